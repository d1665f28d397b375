/*
 * Draws the bag as tabs over recycling grids, from the popup down to the single cell. The popup
 * builds an empty frame, then on start makes a tab button and a panel for each item tab row and
 * pairs them by position in the tab view. A panel lists the bag's cells that fit its tab and fills
 * grid cells by index as locked, empty or holding an item. The popup and its panels share no list:
 * both listen for the bag's change event and reread the bag and its capacity. A panel needs its
 * tab row before it is first shown.
 */
using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>
/// The bag: one tab per item tab row, each a grid of 500 cells of which the first <see cref="PlayerData.BagCapacity"/>
/// are usable. It sorts the bag, buys two cells a video and opens the bulk sale.
/// </summary>
public sealed class PopupBag : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBag";
    public const string UpdateEvent = PropData.ChangedEvent;
    public const string RelicGuideBefore = "fabao_2", RelicGuide = "fabao_3";
    public const int ExpandCells = 2;
    const float Width = 720, Height = 1420, PanelWidth = 690, PanelHeight = 1060, TabWidth = 128;

    public TabView tabView = null!;
    public Label capacity = null!;
    public VideoAd btnVideoAd = null!;
    public HorizontalLayoutGroup tabs = null!;
    public Node panels = null!;
    public readonly List<BagPanel> panelList = new();

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("储物袋", (Width, Height), Close,
            // As wide as the panels: more tabs than fit share the width.
            tabs = Row(6).Named("tabs").FitTo(PanelWidth).Pin(Edge.Top, 0, TitleBandBottom + 22),
            panels = Group("panels", (PanelWidth, PanelHeight)).Pin(Edge.Top, 0, TitleBandBottom + 104),
            capacity = Text("capacity", "", Palette.SmallSize, Palette.InkSoft, (260, 48), HorizontalAlign.Left).Pin(Edge.BottomLeft, 30, 46),
            // Against the right edge, so the other buttons stay in place when the capacity button goes.
            Row(12,
                VideoButton("btnVideoAd", "扩容+2", (170, 76), Palette.SmallSize + 2).OnClick(OnClickExpand).Add(out btnVideoAd),
                Button("btnSort", "整理", (120, 76), Palette.Cancel).OnClick(OnClickSort),
                Button("btnSell", "一键出售", (170, 76)).OnClick(OnClickSell)).Pin(Edge.BottomRight, 24, 32))
            .Add(out tabView).Node;
    }

    // A tab: a rounded button the tab view colours, its text as its first child.
    static ButtonExt Tab(string name, string text)
    {
        // The rounded back is also the button's target graphic, so it must exist before the button
        // is wired to it.
        var back = Group(name, (TabWidth, 64)).Add((BorderRadius r) => r.cornerRadius = Palette.RadiusSmall);
        var button = back.AddComponent<ButtonExt>();
        button.TargetGraphic = back.GetComponent<BorderRadius>();
        button.audioEffect = true;
        back.Children(Text("text", text, Palette.SmallSize + 2, Palette.Ink, (TabWidth, 64)).With(l => l.VerticalAlignment = VerticalAlign.Middle).Fill());
        return button;
    }

    protected override void Start()
    {
        // This is the config's own list, reordered in place, so later readers of the table see the
        // priority order too. The sorted copy has to be made before Clear, because a lazy OrderBy
        // would then read an emptied list. Rows of equal priority keep their order.
        var rows = DataSource.dataConfig.item_tab;
        var sorted = rows.OrderBy(r => r.priority).ToList();
        rows.Clear();
        rows.AddRange(sorted);

        OnUpdateProp(null);
        // Tab and panel are added in the same pass, so the same index in tabController and
        // tabPanel belongs to one row. Both lists are full before the tab view is initialised and
        // the first tab selected.
        foreach (var row in rows)
        {
            var tab = Tab("tab_" + row.id, row.name).Under(tabs);
            tabView.tabController.Add(tab.Node);
            var panel = BagPanel.Create("panel_" + row.id, (PanelWidth, PanelHeight)).Under(panels);
            panel.Initialize(row);
            tabView.tabPanel.Add(panel.Node);
            panelList.Add(panel);
        }
        tabView.Initialize();
        tabView.SelectTab(0);
        EventManager.AddListener(this, UpdateEvent, OnUpdateProp);

        var guides = NewbieGuideData.Instance;
        // The relic guide appears once the guide before it is finished and until a relic is
        // clicked, which finishes it in OnClickItem.
        if (panelList.Count > 0 && guides.IsFinishGuide(RelicGuideBefore) && !guides.IsFinishGuide(RelicGuide))
        {
            // The guide needs a filled grid to point at, and the panel's own Start may not have
            // run yet. Showing it here is harmless, since the later call from Start returns at
            // once.
            panelList[0].Show();
            if (panelList[0].GetFirstPropTransformByType((int)PropType.UnRelic) is { } cell) NewbieGuide.Create(cell);
        }
    }

    /// <summary>The capacity label, and the video button while the bag can still grow.</summary>
    public void OnUpdateProp(object? _)
    {
        var player = PlayerData.Instance;
        long cap = player.BagCapacity();
        // The button is only ever hidden here, not shown again, so this relies on the capacity not
        // shrinking while the popup is open.
        if (cap >= PlayerData.MaxBagUnlockCount) btnVideoAd.SetActive(false);
        capacity.Text = "背包容量：" + PropData.Instance.GetPropCount().ToString(CultureInfo.InvariantCulture) + "/"
            + cap.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickExpand() => btnVideoAd.ShowAd(() =>
    {
        var player = PlayerData.Instance;
        using (PropData.Instance.Changes())
        {
            player.BagUnlockCount = player.BagUnlockCount + ExpandCells;
            // The popup may have been closed during the video. The two cells are added all the
            // same, and only the label needs a living popup.
            if (IsAlive) OnUpdateProp(null);
        }
    });

    /// <summary>
    /// Nothing is redrawn here; the grids follow through their listeners when the bag raises its
    /// change.
    /// </summary>
    public void OnClickSort() => PropData.Instance.Sort();

    public void OnClickSell() => GUIManager.Instance.Open<BagSell>();
}

/// <summary>One tab of the bag: a recycling grid of the bag's cells of that tab's item types.</summary>
public sealed class BagPanel : Component
{
    /// <summary>
    /// The grid is given this many cells whatever the tab holds, so the locked ones can be scrolled
    /// to as well.
    /// </summary>
    public const int Cells = 500;
    public const float CellSize = 125, CellGap = 10;

    public item_tab _dataTab = null!;
    public GridView _gridView = null!;
    public List<PropStruct> _listData = new();
    public List<PropType> _listType = new();
    public long _capacity;
    bool _shown;

    /// <summary>A panel for a tree: its grid fills it, five cells to a row.</summary>
    public static BagPanel Create(string name, (float W, float H) size)
    {
        // Five cells of 125 with four gaps of 10 take 665, which leaves 25 of the popup's 690 for
        // the side margins.
        var panel = Group(name, size).AddComponent<BagPanel>();
        panel._gridView = CellList("gridView", size, BagItem.Cell("cell", CellSize), panel.OnGridItem,
            CentredColumns(size.W, CellSize, 5, CellGap, 8, 8), (CellGap, CellGap)).Under(panel);
        return panel;
    }

    /// <summary>
    /// Must run before Show, because Listener reads the tab row. Parts that are not whole numbers
    /// are dropped: "1, 2,x" gives types 1 and 2, and an empty text gives none.
    /// </summary>
    public void Initialize(item_tab data)
    {
        _dataTab = data;
        _listType = new List<PropType>();
        foreach (var part in data.tab_type.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)) _listType.Add((PropType)type);
    }

    protected override void Start() => Show();

    /// <summary>The first showing: the grid's cells and the refresh on every change of the bag. Once only.</summary>
    public void Show()
    {
        if (_shown) return;
        _shown = true;
        Listener(null);
        EventManager.AddListener(this, PopupBag.UpdateEvent, Listener);
    }

    public void Listener(object? _)
    {
        _capacity = PlayerData.Instance.BagCapacity();
        var bag = PropData.Instance;
        // The tab type "0" means the whole bag and is tested as text, so the parsed type list goes
        // unused there. That list is a copy, so the panel does not hold the bag's own.
        _listData = _dataTab.tab_type == "0" ? new List<PropStruct>(bag.GetProps()) : bag.GetPropsByTypes(_listType);
        _gridView.UpdateCount(Cells);
    }

    /// <summary>
    /// The index counts within this tab's list, not the whole bag. The lock test comes first: with
    /// a capacity of 60 and 12 items, indexes 0 to 11 hold items, 12 to 59 are empty and 60 to 499
    /// are locked.
    /// </summary>
    public void OnGridItem(int index, BagItem cell)
    {
        if (index >= _capacity)
        {
            cell.SetLockState(true);
            return;
        }
        if (index >= _listData.Count)
        {
            cell.SetLockState(false);
            return;
        }
        var propStruct = _listData[index];
        // A missing count is taken as one unit, before the decoding below needs it.
        propStruct.count ??= new EncodeNumber(1);
        // SetData goes first, as SetBagItemData reads the item row and count from the cell.
        cell.SetData(PropData.GetPropData(propStruct.propId), propStruct.count.Decode());
        cell.SetBagItemData(propStruct);
        if (!propStruct.IsEmpty()) cell.SetInteractable(OnClickItem);
    }

    public void OnClickItem(PropStruct propStruct, item_list propData)
    {
        // Relics are tested first, so one that can also be sold or used still opens the relic
        // detail. An item that can be neither sold nor used gets only its introduction.
        if (propData.type is (int)PropType.UnRelic or (int)PropType.Relic)
        {
            NewbieGuideData.Instance.FinishGuide(PopupBag.RelicGuide);
            GameHooks.Bag.OpenRelicDetail(propStruct, propData, true);
        }
        else if (propData.sell_type != 0 || propData.use_type != 0) PropDetail.Create(propStruct, propData);
        else GUIManager.Instance.OpenPropIntro(propData, propStruct.count.Decode());
    }

    /// <summary>The first cell on show whose item has that type, or none.</summary>
    public RectTransform? GetFirstPropTransformByType(int type)
    {
        // Looks only at the cells the grid has active now, so an item scrolled out of view may not
        // be found. Locked and empty cells carry no item row and are passed over.
        foreach (var rect in _gridView.Items)
            if (rect.Node.ActiveSelf && rect.Node.GetComponent<BagItem>() is { propData: { } row } && row.type == type) return rect;
        return null;
    }
}

/// <summary>A bag cell: the item cell with a lock for the cells not yet bought and a bar for synthesis items.</summary>
public sealed class BagItem : PropItem
{
    public const int EmptyFrame = 7;

    public Node lockIcon = null!;
    public ProgressBar progressBar = null!;
    public Label progressText = null!;
    Action<PropStruct, item_list>? _onClick;
    /// <summary>
    /// Null while the cell is locked or empty, which also makes its click do nothing.
    /// </summary>
    PropStruct? _propStruct;

    /// <summary>The bag cell shown, or none.</summary>
    public PropStruct? PropCell => _propStruct;

    /// <summary>A bag cell for a tree, <paramref name="size"/> square.</summary>
    public static new BagItem Cell(string name, float size)
    {
        var node = Group(name);
        BuildCell(node, size);
        var item = node.AddComponent<BagItem>();
        node.Children(
            item.lockIcon = Text("lockIcon", "未开启", Palette.SmallSize - 4, Palette.InkSoft, (size, size)).Active(false).Node,
            Panel("progressBar", (size - 20, 22), Palette.PaperEdge, 11).Pin(Edge.Bottom, 0, 9).Add(out item.progressBar).Active(false).Children(
                Panel("fill", (0, 22), Palette.Video, 11).Anchor(0, 0.5f).Pivot(0, 0.5f),
                item.progressText = Text("progressText", "", 18, Color.White, (size - 20, 22)).Outline(0.1f)));
        return item;
    }

    /// <summary>
    /// Hides the base method instead of overriding it, so a call through PropItem skips the icon
    /// step. A recycled cell may have had its icon hidden by SetLockState, so it is turned on again
    /// here.
    /// </summary>
    public new void SetData(item_list? data, long count)
    {
        base.SetData(data, count);
        if (Icon is { } icon) icon.Node.SetActive(true);
    }

    public void SetBagItemData(PropStruct propStruct)
    {
        if (propStruct.IsEmpty())
        {
            SetLockState(false);
            return;
        }
        _propStruct = propStruct;
        lockIcon.SetActive(false);
        var row = propData;
        if (row is not null && row.use_type == (int)PropUseType.Synthesis)
        {
            long have = propStruct.count.Decode();
            long need = ItemUse.SynthesisUnits(row);
            progressBar.Node.SetActive(true);
            progressText.Text = have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
            // With 7 held and 10 needed the text reads "7/10" and the bar gets 0.7; 25 held gives
            // 2.5, not limited here. A need of 0 fills the bar and avoids the division.
            progressBar.SetProgress(need > 0 ? (float)have / need : 1);
            CountText?.Node.SetActive(false);
        }
        else
        {
            progressBar.Node.SetActive(false);
            // The bar's text already gives the number for synthesis items; other items show a
            // count only when they stack and it is not zero.
            CountText?.Node.SetActive(row is not null && row.stacked == 1 && propCount.Decode() != 0);
        }
    }

    /// <summary>
    /// Clears everything a recycled cell may still carry from its last item, for locked and empty
    /// cells alike; only the lock text differs.
    /// </summary>
    public void SetLockState(bool isLock)
    {
        // The cast picks the item row overload, since SetData also takes an item id.
        base.SetData((item_list?)null, 0);
        _propStruct = null;
        _onClick = null;
        Icon?.Node.SetActive(false);
        CountText?.Node.SetActive(false);
        progressBar.Node.SetActive(false);
        SetQuality(EmptyFrame);
        lockIcon.SetActive(isLock);
    }

    public void SetInteractable(Action<PropStruct, item_list> onClick)
    {
        _onClick = onClick;
        // The handler reads the fields at click time instead of capturing a cell, so a reused grid
        // cell acts on what it shows now.
        AddClickListener((row, _) =>
        {
            if (_onClick is { } click && _propStruct is { } cell) click(cell, row);
        });
    }
}
