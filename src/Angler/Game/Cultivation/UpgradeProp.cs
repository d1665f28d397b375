/*
 * Builds and drives the cultivation popup for either a rod or a ship. Build creates the widgets
 * without knowing the item; Init then sets the type, loads the level rows, skins and recast state,
 * and subscribes to the events that refresh the red dots. From there IsRod and the properties
 * derived from it steer reads and writes to the rod's or the ship's data. The pages draw on one
 * bag of materials, so a level-up, a recast or a click on the skin button also redraws the
 * counters and the prices of the other pages.
 */
using Angler.Game.Appearance;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Cultivation;

/// <summary>
/// The rod and ship screen: the item's level-up with materials, its skins, and the recast of its extra
/// attributes, each on a page of its own. The opener says which item it serves (<see cref="Init"/>).
/// </summary>
public sealed partial class UpgradeProp : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabUpgradeProp";
    /// <summary>
    /// Shown by both the level-up and the recast when the bag holds too little.
    /// </summary>
    public const string ShortToast = "材料不足，无法强化";
    /// <summary>
    /// MaxLevel is more than a caption: UpdateLevelData compares the button's text with it to tell
    /// whether the item is at its top level.
    /// </summary>
    public const string Breakthrough = "突破", Strengthen = "强化", MaxLevel = "已满级";
    const float Width = 700, Height = 1440, PageHeight = 860, LevelMargin = 21.5f;

    public PropCost prop0 = null!, prop1 = null!;
    public Image imgIcon = null!;
    public Label textName = null!, textLevel = null!;
    public RectTransform rtLevelBg = null!;
    public Node upgradeAttr = null!, upgradeCost = null!;
    public string audioPractice = "sound/levelup";
    public ButtonExt btnUpgrade = null!, btnSelect = null!;
    public Label textUpgradeBtn = null!, textSkinAttr = null!, textBtn = null!, textCondition = null!;
    public GridView gridView = null!;
    public Node goUpgradeTips = null!, goUpgradeBtnTips = null!, goSkinTips = null!, goSkinBtnTips = null!;
    Label _title = null!;
    /// <summary>
    /// Parallel to _pages: entry i of one belongs to entry i of the other. Tab and Page append to
    /// them while Build runs, so tabs and pages must be created in the same order: upgrade, skin,
    /// recast.
    /// </summary>
    readonly List<ButtonExt> _tabs = new();
    readonly List<Node> _pages = new();

    UpgradeType _upgradeType;
    /// <summary>
    /// UpdateLevelData fills at most one of these two, the one for the item served; both are null
    /// at the top level.
    /// </summary>
    rod_level? _nextRodLevelData;
    ship_level? _nextShipLevelData;
    /// <summary>
    /// Grid cell i shows entry i, so the count given to the grid has to be this list's count.
    /// </summary>
    List<skin> _skinList = new();
    SkinChooser _chooser = null!;

    public UpgradeType Type => _upgradeType;

    /// <summary>
    /// The widget fields are assigned inside the nested calls. C# evaluates arguments from left to
    /// right, so the tabs are registered before the pages, and each group in the order written.
    /// </summary>
    protected override Node Build()
    {
        // Top to bottom: the costs held, the item's picture with its level beside it, its name and the tabs; the page of
        // the tab shown fills the rest (the pages are one size; only one shows at a time).
        var panel = TitledPanel("", (Width, Height), Close,
            Column(8,
                Row(36,
                    prop0 = ItemCost("prop0", (190, 56), Palette.SmallSize + 2),
                    prop1 = ItemCost("prop1", (190, 56), Palette.SmallSize + 2)),
                Row(36,
                    Panel("iconDisc", (230, 230), Palette.TitleBand, 115,
                        imgIcon = Image("imgIcon", (128, 128)).NoRaycast()),
                    // The level reads top to bottom on a plate its text's length long, with a margin above and below.
                    Panel("rtLevelBg", (38, 120), Palette.Ink, 19,
                        textLevel = Text("textLevel", "", Palette.SmallSize, Palette.Glow, (30, 400)).With(t => t.VerticalAlignment = VerticalAlign.Middle).Stacked())
                        .AutoSize(Axes.Y, new Padding(Top: LevelMargin, Bottom: LevelMargin)).With(p => rtLevelBg = p.Rect)),
                textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (400, 56)),
                Row(16,
                    Tab("btnTabUpgrade", Strengthen, 0, out goUpgradeTips),
                    Tab("btnTabSkin", "外观", 1, out goSkinTips),
                    Tab("btnTabRecast", "洗练", 2, out _)))
                .Pin(Edge.Top, 0, 114),
            Page("pageUpgrade",
                upgradeAttr = Column(12,
                    Panel("line", (600, 66), Palette.TitleBand.WithAlpha(0.55f), Palette.RadiusSmall,
                        Row(0,
                            Text("textValue", "", Palette.BodySize, Palette.Ink, (300, 66), HorizontalAlign.Left),
                            Text("imgArrow", "→", Palette.BodySize, Palette.InkSoft, (60, 66)),
                            Text("textNext", "", Palette.BodySize, GameUtility.GreenColor, (180, 66), HorizontalAlign.Left)).Pin(Edge.Left, 20)).Active(false))
                    .Pin(Edge.Top, 0, 30).Node,
                Column(48,
                    upgradeCost = Row(40,
                        ItemCost("cost0", (220, 64)),
                        ItemCost("cost1", (220, 64))).Node,
                    btnUpgrade = Button("btnUpgrade", Strengthen, (300, 100)).OnClick(OnClickUpgrade)
                        .With(b => textUpgradeBtn = CaptionOf(b)).Children(
                            goUpgradeBtnTips = Panel("goUpgradeBtnTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, 1).Active(false).Node))
                    .Pin(Edge.Bottom, 0, 140)),
            Page("pageSkin",
                Column(35,
                    gridView = CellList("gridView", (640, 330), PlayerHeadItem.Cell().GetComponent<PlayerHeadItem>()!, OnGridItem,
                        new Padding(PlayerHeadPanel.CellPadding(640), PlayerHeadPanel.CellPadding(640), 20, 20),
                        (PlayerHeadPanel.CellGap, PlayerHeadPanel.CellGap)),
                    textSkinAttr = Text("textSkinAttr", "", Palette.BodySize, Palette.InkSoft, (620, 100)))
                    .Pin(Edge.Top, 0, 35),
                SkinChooser.Foot(620, OnClickSelect, out textCondition, out btnSelect, out textBtn, out goSkinBtnTips).Pin(Edge.Bottom, 0, 186)),
            RecastPage());
        // The panel is built with an empty title; its label is kept here so that Init can write
        // the item's name once the type is known.
        _title = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
        return panel.Node;
    }

    // An item price whose icon keeps one size, whatever size the item's picture was drawn at.
    static PropCost ItemCost(string name, (float W, float H) size, float fontSize = Palette.BodySize)
    {
        var cost = PropCost.Create(name, size, fontSize: fontSize);
        // The row's height serves for both sides, so a 220 by 64 price gets a 64 by 64 icon. The
        // layout group below must control its children's size for this to count.
        cost.imgIcon.Layout(size.H, size.H);
        var row = cost.GetComponent<HorizontalLayoutGroup>()!;
        row.ControlChildWidth = row.ControlChildHeight = true;
        return cost;
    }

    /// <summary>
    /// The index has to equal the tab's position in _tabs, because SelectTab uses it for both
    /// lists.
    /// </summary>
    ButtonExt Tab(string name, string caption, int index, out Node tips)
    {
        var tab = Button(name, caption, (200, 72), Palette.Cancel).OnClick(() => SelectTab(index));
        tab.Children(tips = Panel("tips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -3, -5).Active(false).Node);
        _tabs.Add(tab);
        return tab;
    }

    /// <summary>
    /// Pages share one size and one place, so they lie on top of each other until SelectTab leaves
    /// a single one active.
    /// </summary>
    Node Page(string name, params UiChild[] children)
    {
        var page = Panel(name, (640, PageHeight), Palette.Paper, Palette.RadiusMedium).Pin(Edge.Bottom, 0, 20).Children(children).Node;
        _pages.Add(page);
        return page;
    }

    /// <summary>
    /// Walks both lists with one index, so each page needs a tab. An index outside the range would
    /// hide all the pages.
    /// </summary>
    public void SelectTab(int index)
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].SetActive(i == index);
            _tabs[i].GetComponent<Image>()!.Color = i == index ? Palette.Confirm : Palette.Cancel;
        }
    }

    /// <summary>
    /// Anything but Rod counts as a ship, and so does a screen before Init, since Ship is the
    /// enum's zero value.
    /// </summary>
    bool IsRod => _upgradeType == UpgradeType.Rod;
    int SkinType => IsRod ? SkinChooser.Rod : SkinChooser.Ship;
    /// <summary>
    /// The one attribute line that differs between the items; the three battle attributes are
    /// common to both.
    /// </summary>
    string OwnAttr => IsRod ? "other_yuganqiangdu" : "other_yidongsudu";
    /// <summary>
    /// The order matters: the first id goes to prop0 and the second to prop1.
    /// </summary>
    string[] Materials => IsRod ? ["item_cailiao_1", "item_cailiao_3"] : ["item_cailiao_2", "item_cailiao_4"];
    /// <summary>
    /// Typed as object because rod and ship rows are different classes; their columns are read by
    /// name through GetFieldValue.
    /// </summary>
    object? CurrentRow => IsRod ? PlayerData.CurrRodData : PlayerData.CurrShipData;
    object? NextRow => IsRod ? _nextRodLevelData : _nextShipLevelData;

    /// <summary>Sets the screen up for the rod or the ship; the opener calls it once, when the screen stands.</summary>
    public void Init(UpgradeType type)
    {
        // Has to come first, as the title, level rows, skin list and recast lists below all depend
        // on IsRod.
        _upgradeType = type;
        _title.Text = IsRod ? "鱼竿" : "渔船";
        SelectTab(0);
        UpdateLevelData();
        _skinList = SkinData.GetSkinList(SkinType);
        // The chooser must exist before the grid gets its count, because OnGridItem reads the
        // chooser's selection and hands it the clicks.
        _chooser = new SkinChooser(SkinType, true, btnSelect, textBtn, textCondition, goSkinBtnTips)
        {
            RefreshList = () => gridView.RefreshView(),
            ShowDetail = ShowSkinDetail,
        };
        gridView.UpdateCount(_skinList.Count);
        ShowProp();
        ShowSkin(true);
        GetRecastGroup();
        ShowCurrAttr();
        ShowNewAttr();
        // Both handlers run once by hand to set the first state of the dots; they ignore their
        // argument, so null will do.
        UpdateUpgradeTips(null);
        UpdateSkinTips(null);
        EventManager.AddListener(this, UpgradeKey.UpgradeProp, UpdateUpgradeTips);
        EventManager.AddListener(this, "EventUpdateHead", UpdateSkinTips);
    }

    void OnGridItem(int index, PlayerHeadItem item)
    {
        // Worn and selected ids are read anew for each cell, so refreshing the grid is enough to
        // move both marks.
        item.InitHead(_skinList[index], GetSkinId(), _chooser.selectId);
        item.SetClickListener(_chooser.Select);
    }

    /// <summary>The worn rod or ship skin.</summary>
    public string GetSkinId() => SkinChooser.WornId(SkinType);

    /// <summary>A column of the current rod or ship row by name; the type's default when the row or the column is missing.</summary>
    public T GetCurrDataFieldValue<T>(string field)
    {
        var row = CurrentRow;
        // For a string column the default is null, which callers have to handle.
        return row is null ? default! : QuillUtility.GetFieldValue(row, field, default(T)!);
    }

    /// <summary>
    /// Has to run after each level change. It looks up the next row first, because the top-level
    /// check and the attribute lines both read it.
    /// </summary>
    public void UpdateLevelData()
    {
        int level = IsRod ? PlayerData.Instance.RodLevel : PlayerData.Instance.ShipLevel;
        // Looks one level ahead: an item at level 7 gets row 8. No such row means the top level,
        // and the other item's field is cleared.
        _nextRodLevelData = IsRod ? DataSource.GetRod(level + 1) : null;
        _nextShipLevelData = IsRod ? null : DataSource.GetShip(level + 1);
        if (NextRow is null) ShowMaxLevel();
        textLevel.Text = GetCurrDataFieldValue<long>("show_order").ToString(CultureInfo.InvariantCulture) + "阶"
            + GetCurrDataFieldValue<long>("show_level").ToString(CultureInfo.InvariantCulture) + "级";
        foreach (var attrId in new[] { OwnAttr, "battle_qixue", "battle_gongji", "battle_fangyu" }) ShowUpgradeAttr(attrId);
        // ShowMaxLevel has already written its caption at the top level, and this must not
        // overwrite it. Otherwise an advance of 1 in the current row names the step a breakthrough
        // and any other value a strengthening.
        if (textUpgradeBtn.Text != MaxLevel)
            textUpgradeBtn.Text = GetCurrDataFieldValue<long>("advance") == 1 ? Breakthrough : Strengthen;
        // At the top level this still fills the widgets, but they stay out of sight because
        // ShowMaxLevel switched off their parent.
        ShowCosts();
    }

    // The i-th material of the level being left in the i-th cost widget, red when the bag holds fewer.
    void ShowCosts()
    {
        var costs = CostItems();
        var bag = PropData.Instance;
        for (int i = 0; i < upgradeCost.Children.Count; i++)
        {
            var widget = upgradeCost.Children[i];
            if (i >= costs.Count)
            {
                // With a single material the second widget goes away; the first is not hidden
                // here.
                if (i >= 1) widget.SetActive(false);
                continue;
            }
            widget.SetActive(true);
            var cost = widget.GetComponent<PropCost>()!;
            var (id, count) = costs[i];
            cost.SetCost(id, count, true);
            cost.SetEnable(bag.GetPropCountById(id) >= count);
        }
    }

    /// <summary>
    /// A missing row or column yields null, which becomes an empty text before parsing.
    /// </summary>
    List<(string id, long value)> CostItems() => ItemIdList.ParseLongs(GetCurrDataFieldValue<string>("cost_item") ?? "");

    /// <summary>
    /// Finds the line by attribute id and copies the hidden template only the first time, so later
    /// calls update it in place. The order of the first calls is therefore the order on screen.
    /// </summary>
    public void ShowUpgradeAttr(string attrId)
    {
        var line = upgradeAttr.Find(attrId);
        if (line is null)
        {
            line = Node.Instantiate(upgradeAttr.Children[0], upgradeAttr);
            line.Name = attrId;
            line.SetActive(true);
        }
        var attr = AttrData.GetAttrData(attrId);
        long valueType = attr?.value_type ?? 0;
        line.FindDeep("textValue")!.GetComponent<Label>()!.Text =
            (attr?.name ?? attrId) + "  " + AttrData.FormatAttrValue(GetCurrDataFieldValue<float>(attrId), valueType);
        // Zero stands for nothing to show: no next row, no such column or a value of 0 in it all
        // hide the arrow and the next value.
        float next = NextRow is { } row ? QuillUtility.GetFieldValue(row, attrId, 0f) : 0;
        bool hasNext = next != 0;
        line.FindDeep("imgArrow")!.SetActive(hasNext);
        var nextText = line.FindDeep("textNext")!;
        nextText.SetActive(hasNext);
        if (hasNext) nextText.GetComponent<Label>()!.Text = AttrData.FormatAttrValue(next, valueType);
    }

    /// <summary>The two material counters: what the bag holds of each.</summary>
    public void ShowProp()
    {
        var bag = PropData.Instance;
        var ids = Materials;
        prop0.SetCost(ids[0], bag.GetPropCountById(ids[0]), true);
        prop1.SetCost(ids[1], bag.GetPropCountById(ids[1]), true);
    }

    /// <summary>
    /// Nothing in this class switches the button or the costs back on, so the state lasts as long
    /// as the screen does.
    /// </summary>
    public void ShowMaxLevel()
    {
        textUpgradeBtn.Text = MaxLevel;
        btnUpgrade.SetEnable(false);
        upgradeCost.SetActive(false);
    }

    /// <summary>
    /// Checks the materials, spends them, raises the level, redraws and then announces the new
    /// power. Each material is checked before any is removed, so falling short on the second does
    /// not cost the player the first.
    /// </summary>
    public void OnClickUpgrade()
    {
        if (NextRow is null) return;
        // Read before the level rises, since the price belongs to the row being left.
        var costs = CostItems();
        var bag = PropData.Instance;
        // The bag itself decides, so a material the recast just spent cannot pay part of this.
        foreach (var (id, count) in costs)
            if (bag.GetPropCountById(id) < count)
            {
                Toast.ShowToast(ShortToast);
                return;
            }
        // The removals share one Changes scope, which ends before the sound plays and the level
        // changes.
        using (bag.Changes())
            foreach (var (id, count) in costs) bag.RemoveProp(id, count, true);
        AudioManager.PlayEffect(audioPractice);
        var player = PlayerData.Instance;
        // Taken before the level rises; read any later, it would already include the gain that
        // RiseTips is to show.
        long before = player.GetXiuWei();
        if (IsRod) player.RodLevel += 1;
        else player.ShipLevel += 1;
        ShowProp();
        UpdateLevelData();
        // The level-up may have used up a material the recast needs, so its price is checked
        // against the bag again.
        ShowRecastPrice();
        long after = player.GetXiuWei();
        RiseTips.Create(before, after);
        // Sent last, when the new level is in place; this screen's own listener then sets the
        // level-up dots from the new row.
        EventManager.TriggerEvent(UpgradeKey.UpgradeProp, after);
    }

    /// <summary>
    /// The dot on the tab and the one on the button follow the same test of the current row. The
    /// parameter is there only to fit the event listener.
    /// </summary>
    public void UpdateUpgradeTips(object? _)
    {
        bool tips = DataSource.IsPropTips(CurrentRow);
        goUpgradeTips.SetActive(tips);
        goUpgradeBtnTips.SetActive(tips);
    }

    public void UpdateSkinTips(object? _) => goSkinTips.SetActive(IsRod ? DataSource.IsRodSkinTips() : DataSource.IsShipSkinTips());

    /// <summary>
    /// The chooser calls this through ShowDetail. The name and picture sit above the tabs, so the
    /// skin shown stays in view on each page.
    /// </summary>
    void ShowSkinDetail(skin row)
    {
        textName.Text = row.name;
        GameUtility.LoadProp(imgIcon, row.pic_boy, true);
        textSkinAttr.Text = SkinChooser.AttrText(row);
    }

    /// <summary>
    /// This and the two methods below pass straight on to the chooser, so they can only be called
    /// after Init.
    /// </summary>
    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect()
    {
        // The chooser acts first, because the redraws below read the bag as it stands afterwards.
        _chooser.OnClickSelect();
        // A claim may have spent a material the level-up or the recast asks for.
        ShowProp();
        ShowCosts();
        ShowRecastPrice();
    }
}
