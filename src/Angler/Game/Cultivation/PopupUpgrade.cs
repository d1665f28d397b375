/*
 * Builds the realm screen and carries out its level-up. Build creates the nodes and stores them in
 * the fields, and Start then fills them and subscribes to the events that repaint the name, power,
 * attributes, icons and red dots. OnClickUpgrade tests lifespan and stones, spends them, raises
 * the level, and then repaints through UpdateAttr, UpdateXiuWei and ShowMaxLevel. ShowMaxLevel has
 * to follow UpdateAttr, because both write the practice button's caption. Player state stays in
 * the shared data singletons, so the repaint methods read it afresh instead of keeping copies.
 */
using Angler.Data.Server;
using Angler.Game.Appearance;
using Angler.Game.Rewards;
using Angler.Game.Social;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Cultivation;

/// <summary>
/// The realm screen: the power, the name, the realm with its list, the figure, the battle attributes, age and
/// lifespan, and the level-up that spends spirit stones and lifespan. It also leads to the rod, the ship and
/// the clothes.
/// </summary>
public sealed class PopupUpgrade : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabUpgrade";
    public const string GuideStep = "xiulian_3";
    /// <summary>
    /// Save key for the last age whose encounter was opened. Under another key, existing saves
    /// would read 0 and the encounter of the present age could open again.
    /// </summary>
    public const string AgeEventKey = "AgeEvent";
    public const string LifeToast = "寿元不足，无法闭关", StonesToast = "灵石不足，无法闭关";
    public const string RodLockToast = "通关4-10解锁", ShipLockToast = "通关6-10解锁";
    public const string MaxLevel = "已满级";
    /// <summary>
    /// Compared with &lt;=, so stage 40 still locks the rod and 41 opens it; likewise 60 and 61 for
    /// the ship. Start, UpdateSkin and the click handlers share these limits, so look and behaviour
    /// change together.
    /// </summary>
    public const long RodFromStage = 40, ShipFromStage = 60;
    public static readonly Color CurrentRealmColor = new(238 / 255f, 211 / 255f, 134 / 255f);
    public static readonly Color LockedTint = new(0, 0, 0, 0.6f);
    const string Blanks = "   ";
    /// <summary>
    /// Serves as the height of the name text and, halved to 31, as the plate's corner radius, which
    /// keeps its ends round.
    /// </summary>
    const float PlateHeight = 62;

    /// <summary>
    /// These fields are null until Build assigns them, so a method that can run earlier must check
    /// first, as UpdateBtnState does.
    /// </summary>
    public Label txtXiuWei = null!, nickName = null!, bigLevel = null!, smallLevel = null!, txtAge = null!, txtLife = null!;
    public Node battleAttr = null!;
    public ButtonExt btnPractice = null!;
    public PropCost propCost = null!;
    public string audioPractice = "sound/levelup";
    public RectTransform transformRename = null!;
    public Label txtBtnUpgrade = null!;
    public Node goLevelList = null!, transformLevelList = null!;
    public PlayerAvatar playerAvatar = null!;
    public Image imgRodIcon = null!, imgShipIcon = null!, imgSkinIcon = null!;
    public Node goRodTips = null!, goShipTips = null!, goSkinTips = null!;

    static readonly Color Sheet = Palette.TitleBand.WithAlpha(0.45f);

    /// <summary>
    /// Two containers start with an inactive first child that serves as a template: "line" in
    /// battleAttr for SetAttr and "entry" in transformLevelList for FillLevelList. Putting another
    /// node before either would make the copies come from the wrong node.
    /// </summary>
    protected override Node Build() =>
        TitledPanel("修炼", (700, 1440), Close,
            // Under the title band: the power, and the name on its plate with the rename button beside it.
            Column(14,
                txtXiuWei = Text("txtXiuWei", "", 46, Palette.Ink, (560, 64)).Outline(0.06f, Palette.Glow),
                // The plate is as wide as the name and a margin either side.
                TextBand("namePlate", Palette.TitleBand, PlateHeight / 2,
                    nickName = Text("nickName", "", Palette.BodySize, Palette.Ink, (520, PlateHeight), rich: false).With(t => t.Wrap = false),
                    // Just outside the plate's right end, however long the name makes it.
                    Button("btnRename", "改名", (110, 52), Palette.Cancel, Palette.SmallSize).IgnoreLayout().Pin(Edge.Right, -155, 0).OnClick(OnClickName)
                        .With(b => transformRename = b.Node.Rect)))
                .Pin(Edge.Top, 0, TitleBandBottom + 20),
            // The figure stands on the left, freely.
            playerAvatar = Group("playerAvatar", (160, 240)).At(-176, 60).Scale(1.45f).AddComponent<PlayerAvatar>(),
            // On the right: the realm (the hint under its name says to tap here, so the button takes it in too), the
            // rod, the ship and the clothes.
            Column(38,
                Button<ButtonExt>("btnLevel", "", (240, 212), Color.Clear).OnClick(OnClickLevel).Children(
                    Column(12,
                        bigLevel = Text("bigLevel", "", 60, Palette.Ink, (200, 84)).Outline(0.08f, Palette.Glow).NoRaycast(),
                        smallLevel = Text("smallLevel", "", Palette.TitleSize, Palette.InkSoft, (200, 56)).NoRaycast(),
                        Text("txtLevelHint", "点击查看境界", Palette.SmallSize - 4, Palette.InkSoft, (240, 36)).NoRaycast())),
                Row(14,
                    Entry("btnRod", "鱼竿", OnClickRod, out imgRodIcon, out goRodTips),
                    Entry("btnShip", "渔船", OnClickShip, out imgShipIcon, out goShipTips),
                    Entry("btnSkin", "外观", OnClickSkin, out imgSkinIcon, out goSkinTips)))
                .Pin(Edge.TopRight, 30, 285),
            // From the age up to the practice button, along the bottom.
            Column(20,
                Row(120,
                    txtAge = Text("txtAge", "", Palette.BodySize, Palette.Ink, (240, 48)),
                    txtLife = Text("txtLife", "", Palette.BodySize, Palette.Ink, (240, 48))),
                Panel("attrSheet", (640, 400), Sheet, Palette.RadiusMedium,
                    battleAttr = Grid("battleAttr", (290, 46), (20, 0), columns: 2, size: (600, 376)).Children(
                        Text("line", "", 28, Palette.Ink, (290, 46), HorizontalAlign.Left).Active(false)).Node),
                propCost = PropCost.Create("propCost", (360, 48), "icon/item_ziyuan_lingshi"),
                btnPractice = Button("btnPractice", "闭关", (320, 100)).OnClick(OnClickUpgrade)
                    .With(b => txtBtnUpgrade = CaptionOf(b)))
                .Pin(Edge.Bottom, 0, 90),
            goLevelList = Button<ButtonExt>("goLevelList", "", (760, 1640), Palette.Dim.WithAlpha(0.4f)).OnClick(OnClickLevelList).Children(
                Panel("levelListPanel", (440, 820), Palette.Paper, Palette.RadiusLarge,
                    Text("txtListTitle", "境界", Palette.TitleSize, Palette.Ink, (400, 60)).Pin(Edge.Top, 0, 20),
                    transformLevelList = Column(8,
                        Panel("entry", (380, 58), Palette.TitleBand, Palette.RadiusSmall,
                            Panel("imgSelect", (380, 58), Palette.Ink, Palette.RadiusSmall).NoRaycast().Active(false),
                            Text("txtRealm", "", Palette.BodySize, Palette.Ink, (380, 58)).NoRaycast()).Active(false)).Align(Alignment.UpperCenter)
                        .Pin(Edge.Top, 0, 110).Node)).Active(false).Node).Node;

    // A round icon button with its red dot and its name under it.
    static Node Entry(string name, string caption, Action onClick, out Image icon, out Node tips)
    {
        // The radius of 52 is half the 104 side, which makes the button a circle.
        var button = Button<ButtonExt>(name, "", (104, 104), Palette.PaperEdge, 52).OnClick(onClick).With(b => b.audioEffect = true);
        // The icon must stay a direct child of the button: DrawLocked takes the icon's parent as
        // the node to fade.
        button.Children(
            icon = Image("icon", (84, 84)).NoRaycast().Add(out ImageFitter _),
            tips = Panel("tips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -1).Active(false).Node);
        // The caption is a sibling of the button, so the fade DrawLocked puts on the button does
        // not reach it. The column needs 104 + 2 + 36 = 142 of the 150 height.
        return Group(name + "Entry", (104, 150),
            Column(2, button, Text("caption", caption, Palette.SmallSize, Palette.Ink, (104, 36)).NoRaycast()).Pin(Edge.Top));
    }

    /// <summary>
    /// Stones and lifespan may have changed while the screen was hidden, so the button's look is
    /// tested again on showing.
    /// </summary>
    protected override void OnEnable() => UpdateBtnState();

    protected override void Start()
    {
        playerAvatar.SetSelfSkin();
        // Has to come before UpdateAttr: the first ShowAttr creates the lines in table order and
        // later calls just find them by name, so a later sort would not move them.
        SortAttributes();
        UpdateXiuWei(PlayerData.Instance.GetXiuWei());
        UpdateName(null);
        UpdateAttr();
        if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep))
        {
            // The guide is given the button's rectangle, so the layout is settled now; otherwise
            // the guide could start from a position the columns have not yet worked out.
            LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Rect);
            NewbieGuide.Create(btnPractice.Node.Rect);
        }
        FillLevelList();
        UpdateSkin(null);
        // Runs after UpdateAttr, which would otherwise replace the max-level caption with the cost
        // in years.
        ShowMaxLevel();
        EventManager.AddListener(this, "EventRename", UpdateName);
        // The payload counts as the new power when it is a boxed long. With any other type or null
        // the attribute lines still refresh and the power text stays as it was.
        EventManager.AddListener(this, UpgradeKey.UpgradeProp, power =>
        {
            ShowAttr();
            if (power is long value) UpdateXiuWei(value);
        });
        EventManager.AddListener(this, "EventUpdateAvatar", UpdateSkin);
        var player = PlayerData.Instance;
        bool rodLocked = player.BattleLevel <= RodFromStage, shipLocked = player.BattleLevel <= ShipFromStage;
        // UpdateSkin tints a locked icon too, but in the callback of its picture. Tinting here as
        // well covers the time before the picture arrives and the case where the skin has no row
        // and nothing is loaded.
        if (rodLocked) imgRodIcon.Color = LockedTint;
        if (shipLocked) imgShipIcon.Color = LockedTint;
        // A locked entry is drawn at half opacity as a whole, as the hub draws its locked entries.
        DrawLocked(imgRodIcon, rodLocked);
        DrawLocked(imgShipIcon, shipLocked);
        UpdateItemTips();
        goSkinTips.SetActive(DataSource.IsSkinTips());
        EventManager.AddListener(this, UpgradeKey.UpgradeProp, _ => UpdateItemTips());
        EventManager.AddListener(this, "EventUpdateHead", _ => goSkinTips.SetActive(DataSource.IsSkinTips()));
    }

    void UpdateItemTips()
    {
        goRodTips.SetActive(DataSource.IsRodTips());
        goShipTips.SetActive(DataSource.IsShipTips());
    }

    // Stable, so attributes of equal priority keep their table order for every later walk of the table.
    static void SortAttributes()
    {
        var table = DataSource.dataConfig.attribute;
        // OrderBy is lazy, so ToList must run before the table is cleared; without it the sort
        // would read an already emptied table. The shared list is refilled in place, so whoever
        // holds it sees the new order.
        var sorted = table.OrderBy(a => a.priority).ToList();
        table.Clear();
        table.AddRange(sorted);
    }

    void FillLevelList()
    {
        // Null when no realm is reached yet; the list is then filled with no entry marked.
        var realm = CurrentRealm();
        var template = transformLevelList.Children[0];
        foreach (var row in DataSource.dataConfig.player_level_show)
        {
            // Copies are appended and none are removed, so a second call would list the realms
            // twice. The template is inactive, hence the SetActive below.
            var entry = Node.Instantiate(template, transformLevelList);
            entry.Name = "entry_" + row.level.ToString(CultureInfo.InvariantCulture);
            entry.SetActive(true);
            var text = entry.Find("txtRealm")!.GetComponent<Label>()!;
            text.Text = row.realm;
            if (row != realm) continue;
            entry.Find("imgSelect")!.SetActive(true);
            text.Color = CurrentRealmColor;
        }
    }

    /// <summary>The last realm, in table order, whose first level is reached.</summary>
    public static player_level_show? CurrentRealm()
    {
        long level = PlayerData.Instance.PlayerLevel;
        // The loop does not stop at the first match, so rows must stand in ascending level order.
        // With first levels 1, 10 and 20, level 12 passes the first two rows and ends on the one
        // for 10.
        player_level_show? realm = null;
        foreach (var row in DataSource.dataConfig.player_level_show)
            if (row.level <= level) realm = row;
        return realm;
    }

    public void UpdateXiuWei(long value) => txtXiuWei.Text = "修为:" + value.ToString(CultureInfo.InvariantCulture);

    public void UpdateName(object? _)
    {
        // The event's payload is ignored and the stored name read instead, which lets Start call
        // this with null.
        nickName.Text = UserData.Instance.Name;
    }

    public void UpdateAttr()
    {
        ShowAttr();
        var row = PlayerData.CurrPlayerData;
        // Without a row for the level, the realm names, price and caption keep their last text,
        // while age and lifespan below still refresh.
        if (row is not null)
        {
            bigLevel.Text = row.name_main;
            smallLevel.Text = row.name_minor;
            propCost.SetCost(row.cost_lingshi);
            txtBtnUpgrade.Text = "闭关" + row.cost_life.ToString(CultureInfo.InvariantCulture) + "年";
        }
        UpdateBtnState();
        var res = ResData.Instance;
        txtAge.Text = "年龄" + Blanks + res.Age.ToString(CultureInfo.InvariantCulture);
        txtLife.Text = "寿元" + Blanks + res.Life.Decode().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One line per listed battle attribute: its name and its total.</summary>
    public void ShowAttr()
    {
        foreach (var row in DataSource.dataConfig.attribute)
        {
            if (!IsListed(row)) continue;
            string value = AttrData.FormatAttrValue(AttrModuleData.Instance.GetAttr(row.id), row.value_type);
            // The attribute id is the line's node name, so the next call finds and rewrites the
            // same line instead of adding another.
            SetAttr(battleAttr, row.id, row.name + Blanks + value);
        }
    }

    /// <summary>
    /// Shared by ShowAttr and the level-up toasts, so a gain is announced just for attributes that
    /// have a line on this screen.
    /// </summary>
    static bool IsListed(attribute row) => row.show != 0 && row.type == "battle";

    /// <summary>The line named <paramref name="id"/> under <paramref name="parent"/>, made from the first child when missing, reads <paramref name="value"/>.</summary>
    public static void SetAttr(Node parent, string id, string value)
    {
        var line = parent.Find(id);
        if (line is null)
        {
            // Needs a first child carrying a Label, itself or below it; an empty parent fails
            // here. Renaming the copy to the id is what lets the next call find it.
            line = Node.Instantiate(parent.Children[0], parent);
            line.Name = id;
            line.SetActive(true);
        }
        (line.GetComponent<Label>() ?? line.GetComponentInChildren<Label>())!.Text = value;
    }

    // Looks only: the button keeps taking clicks, and the click tests again.
    public void UpdateBtnState()
    {
        var row = PlayerData.CurrPlayerData;
        // OnEnable may call this before Build has set the button, and a level may have no row;
        // either way there is nothing to test.
        if (row is null || btnPractice is null) return;
        var res = ResData.Instance;
        if (res.LingShi < row.cost_lingshi)
        {
            propCost.SetEnable(false);
            btnPractice.SetInteractable(false);
        }
        // Lifespan must exceed the cost, while stones may equal it: at a cost of 10, 10 stones are
        // enough but 10 years are not, and 11 years leave 1. OnClickUpgrade uses the same
        // comparisons, and the two must agree.
        if (res.Life <= row.cost_life) btnPractice.SetInteractable(false);
    }

    public void ShowMaxLevel()
    {
        // The top level is the one with no row after it, so adding rows to the table raises the
        // cap without a change here. If the last row is level 50, level 49 returns and level 50
        // goes on.
        if (PlayerData.GetPlayerLevelData(PlayerData.Instance.PlayerLevel + 1) is not null) return;
        txtBtnUpgrade.Text = MaxLevel;
        propCost.Node.SetActive(false);
        btnPractice.SetEnable(false);
    }

    public void UpdateSkin(object? _)
    {
        var profile = PlayerProfileData.Instance;
        playerAvatar.SetSelfSkin();
        playerAvatar.SetRod(profile.Rod);
        var player = PlayerData.Instance;
        // Gender 0 selects pic_boy, so rods and ships take their picture from that column whatever
        // the player's gender; the clothes below pass the real one.
        ShowIcon(imgRodIcon, profile.Rod, 0, player.BattleLevel <= RodFromStage);
        ShowIcon(imgShipIcon, profile.Ship, 0, player.BattleLevel <= ShipFromStage);
        ShowIcon(imgSkinIcon, profile.Skin, profile.Gender, false);
    }

    public const float LockedAlpha = 0.5f;

    static void DrawLocked(Image icon, bool locked)
    {
        var button = icon.Node.Parent!;
        // Reuses a group already on the button, so repeated calls do not stack components, and an
        // alpha of 1 undoes an earlier lock.
        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        group.Alpha = locked ? LockedAlpha : 1;
    }

    // The worn skin's picture; a locked entry keeps its dark look once the picture arrives.
    static void ShowIcon(Image icon, string skinId, int gender, bool locked)
    {
        var row = SkinData.GetSkinData(skinId);
        if (row is null)
        {
            KitLog.Error("The worn skin has no row: " + skinId);
            return;
        }
        GameUtility.LoadProp(icon, gender == 0 ? row.pic_boy : row.pic_girl, false, () =>
        {
            if (locked) icon.Color = LockedTint;
        });
    }

    public void OnClickUpgrade()
    {
        // The guide step ends with the click itself, even when the level-up is then refused.
        NewbieGuideData.Instance.FinishGuide(GuideStep);
        var player = PlayerData.Instance;
        var current = PlayerData.CurrPlayerData;
        if (current is null) return;
        var res = ResData.Instance;
        // Both refusals come before anything is spent. Lifespan is tested first, so a player short
        // of both sees the lifespan message.
        if (res.Life <= current.cost_life)
        {
            Toast.ShowToast(LifeToast);
            return;
        }
        if (res.LingShi < current.cost_lingshi)
        {
            Toast.ShowToast(StonesToast);
            return;
        }
        AudioManager.PlayEffect(audioPractice);
        var next = PlayerData.GetPlayerLevelData(player.PlayerLevel + 1);
        // The last exit before state changes: from here on the costs are taken and the level is
        // raised.
        if (next is null) return;
        foreach (var row in DataSource.dataConfig.attribute)
        {
            if (!IsListed(row)) continue;
            // The attribute id doubles as the name of the row's field. Rows hold totals, so the
            // gain is their difference: 12 now and 15 next toasts 3, and an unchanged attribute
            // toasts nothing.
            float gain = QuillUtility.GetFieldValue(next, row.id, 0f) - QuillUtility.GetFieldValue(current, row.id, 0f);
            if (gain != 0) Hooks.Save.AttrToast(row.name, gain, (int)row.value_type);
        }
        // Read before the level changes; RiseTips needs the power from both sides of the step.
        long before = player.GetXiuWei();
        // The price stands in the row of the level being left, so going from 1 to 2 costs what row
        // 1 says. The row was fetched before the raise and must not be fetched again before these
        // lines.
        res.LingShi = res.LingShi - current.cost_lingshi;
        res.Age += current.cost_life;
        res.Life = res.Life - current.cost_life;
        player.PlayerLevel += 1;
        Analytics.LevelUp(player.PlayerLevel);
        // Follows the spending and the raise, so the labels and the button test use the new
        // level's costs and the reduced balances.
        UpdateAttr();
        long after = player.GetXiuWei();
        RiseTips.Create(before, after);
        UpdateXiuWei(after);
        TaskData.Instance.UpdateTask("xiulian_cishu", 1, true);
        EventManager.TriggerEvent(TaskData.UpdateTaskEvent, TaskType.Mainly);
        EventManager.TriggerEvent(ResData.LingShiId);
        ServerBridge.UpdateData();
        ShowMaxLevel();
        // Depends on the age raised above; called earlier, it would look up the previous age.
        AgeEvent();
        // Opened as the hub opens it: the lake's own opening (a gift already due that stays until claimed) would
        // leave a gift not due yet with no way to close it.
        if (player.PlayerLevel == 2) GUIManager.Instance.Open<NextDayReward>();
    }

    /// <summary>Opens the encounter of the age reached, once for each age.</summary>
    public void AgeEvent()
    {
        long age = ResData.Instance.Age;
        var store = SaveStore.Current;
        // A missing entry reads as 0, so age 0 counts as already handled.
        if (age == store.GetInt(AgeEventKey, 0)) return;
        // The match is exact, and a level-up can add several years at once: from 18 to 23, a row
        // for 20 opens nothing.
        var row = DataSource.dataConfig.age_event.Find(r => r.age == age);
        if (row is null) return;
        // Stored before the encounter opens, so another call at the same age returns early. Ages
        // without a row are not stored.
        store.SetInt(AgeEventKey, (int)age);
        GameHooks.Fishing.OpenEncounter(row.event_id);
    }

    public void OnClickName() => GUIManager.Instance.Open<PopupRename>();

    public void OnClickLevel() => goLevelList.SetActive(true);

    /// <summary>
    /// The dimmed backdrop is itself the button, so a tap on it closes the list.
    /// </summary>
    public void OnClickLevelList() => goLevelList.SetActive(false);

    public void OnClickRod()
    {
        // A locked entry still takes clicks, and the answer is a message naming the stage that
        // opens it.
        if (PlayerData.Instance.BattleLevel <= RodFromStage) Toast.ShowToast(RodLockToast);
        else OpenUpgradeProp(UpgradeType.Rod);
    }

    public void OnClickShip()
    {
        if (PlayerData.Instance.BattleLevel <= ShipFromStage) Toast.ShowToast(ShipLockToast);
        else OpenUpgradeProp(UpgradeType.Ship);
    }

    /// <summary>
    /// Rod and ship share one screen; Init tells it which of the two to show.
    /// </summary>
    static void OpenUpgradeProp(UpgradeType type) =>
        GUIManager.Instance.Open<UpgradeProp>(screen => screen.Init(type));

    public void OnClickSkin() => GUIManager.Instance.Open<PlayerSkin>();
}
