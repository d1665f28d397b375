using Angler.Game.Tasks;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Hub;

// The hub's tree. It stands over the lake's controls, which keep the middle of the screen: the feature
// entries run down both edges under the resource bar, the main-task bar and the bottom row sit under the
// joystick's area, and the world menu opens over the bottom row's right end.
public sealed partial class MainUI
{
    /// <summary>A feature entry: its icon, its name under it, and a red dot at the top right.</summary>
    public const float EntryWidth = 96, EntryHeight = 104, EntryIcon = 76, EntryGap = 4, CountdownHeight = 28;
    /// <summary>The side columns begin this far under the screen's top, below the resource bar and the lake's map button.</summary>
    public const float ColumnTop = 300, ColumnInset = 8;
    /// <summary>An entry's caption is wider than its icon, and hangs past it either side.</summary>
    public const float CaptionWidth = EntryWidth + 24;
    /// <summary>How far in from the screen's edge the side columns reach, their captions included.</summary>
    public const float ColumnReach = ColumnInset + (EntryWidth + CaptionWidth) / 2;
    public const float BottomBarHeight = 136;
    public const string IconFolder = "icon/hub/";

    static readonly Color EntryText = Color.White;
    static readonly Color BarBack = new(0.08f, 0.07f, 0.06f, 0.55f);
    static readonly Color CountdownGold = Color.FromHex("#ffe08a");

    // Built at the design size, so that the edges the entries are anchored to are where the canvas will put them.
    public Node Build() => Node.Size(Canvas.DesignWidth, Canvas.DesignHeight).Children(
        // Left edge: the daily road and the social entries. (The lake's map button stands above them.)
        Column(EntryGap,
            btnSign = Entry("btnSign", "签到", "sign", OnClickSignBoard),
            btnTask = Entry("btnTask", "任务", "task", OnClickTask),
            btnEmail = Entry("btnEmail", "邮件", "email", OnClickEmail),
            btnRank = Entry("btnRank", "排行", "rank", OnClickRank),
            Entry("btnInvite", "邀请", "invite", OnClickInvite),
            // Entries of a mini-game host, which this build has none of.
            goFavorite = Entry("goFavorite", "收藏", "favorite", OnClickFavorite).Active(false).Node,
            goSubscribe = Entry("goSubscribe", "订阅", "subscribe", OnClickSubscribe).Active(false).Node)
            .Pin(Edge.TopLeft, ColumnInset, ColumnTop),
        // Right edge: the events tied to the registration day, and the small worlds.
        Column(EntryGap,
            btnSevenReward = Entry("btnSevenReward", "七日", "seven", OnClickSevenReward,
                textSevenRewardCountDown = Countdown("textSevenRewardCountDown")),
            goNextDayReward = Entry("goNextDayReward", "次日礼", "nextday", OnClickNextDatReward,
                textNextDayCountDown = Countdown("textNextDayCountDown").Active(false)).Active(false).Node,
            btnPond = Entry("btnPond", "鱼塘", "pond", OnClickFishpond),
            btnFarmland = Entry("btnFarmland", "灵田", "farmland", OnClickFarmland),
            // Never open in this build: drawn locked for good.
            Entry("btnPasture", "牧场", "pasture", OnClickPasture).With(b => b.IsUnlock = false),
            goSideBar = Entry("goSideBar", "侧边栏", "favorite", OnClickSideBar).Active(false).Node,
            Entry("btnTapSign", "社区签到", "sign", OnClickTapSign).Active(false),
            Entry("switchRecord", "录屏", "record", OnClickRecord).Active(false)
                .With(entry => switchRecord = entry.imgIcon.Add((SwitchSprite s) => s.sprites = [Icon("record"), Icon("record_on")])
                    .GetComponent<SwitchSprite>()!))
            .Pin(Edge.TopRight, ColumnInset, ColumnTop),
        // The main-task bar, over the bottom row's left half.
        mainTask = MainTask.Create("MainTask").Pin(Edge.BottomLeft, 18, BottomBarHeight + 14).With(bar => goTaskTips = bar.Node),
        // The bottom row in the middle of its bar: the player's own progress and the way into the world.
        Panel("bottomBar", (Canvas.DesignWidth, BottomBarHeight), BarBack).NoRaycast().Pin(Edge.Bottom).Children(
            Row(42,
                btnUpgrade = Entry("btnUpgrade", "修炼", "upgrade", OnClickUpgrade).With(b => b.IsUnlock = false),
                btnRelic = Entry("btnRelic", "法宝", "relic", OnClickRelic).With(b => b.IsUnlock = false),
                btnBag = Entry("btnBag", "储物袋", "bag", OnClickBag).With(b => b.IsUnlock = false),
                btnBook = Entry("btnBook", "功法", "book", OnClickBook).With(b => b.IsUnlock = false),
                btnWorld = Entry("btnWorld", "世界", "world", OnClickWorldMenu).With(b => b.IsUnlock = false))),
        // The world menu, with the catcher behind it that closes it.
        rtPanel = Ui.Button<ButtonExt>("rtPanel", "", (Canvas.DesignWidth, Canvas.DesignHeight), Color.Clear).OnClick(OnClickPanel)
            .GetComponent<Image>()!.Active(false),
        goWorldMenu = Panel("goWorldMenu", (EntryWidth + 36, 4 * (EntryHeight + EntryGap) + 28), Palette.Paper.WithAlpha(0.92f), Palette.RadiusLarge).Children(
            Column(EntryGap,
                btnAlchemy = Entry("btnAlchemy", "炼丹阁", "alchemy", OnClickAlchemy, dark: true),
                btnArea = Entry("btnArea", "秘境", "area", OnClickArea, dark: true),
                btnArena = Entry("btnArena", "仙武台", "arena", OnClickArena, dark: true),
                Entry("btnWorldMap", "世界地图", "worldmap", OnClickWorld, dark: true)))
            .Pin(Edge.BottomRight, ColumnInset, BottomBarHeight + 8).Active(false).Node);

    /// <summary>
    /// An entry: the icon of <c>icon/hub/&lt;icon&gt;</c>, its caption under it and the red dot; an extra label
    /// (a countdown) goes under the caption and makes the entry that much taller.
    /// </summary>
    TipsButton Entry(string name, string caption, string icon, Action onClick, Label? extra = null, bool dark = false)
    {
        float height = EntryHeight + (extra is null ? 0 : CountdownHeight);
        var button = Ui.Button<ButtonExt>(name, "", (EntryWidth, height), Color.Clear).OnClick(onClick);
        button.audioEffect = true;
        var tips = button.Node.AddComponent<TipsButton>();
        button.Children(
            tips.imgIcon = Image("imgIcon", (EntryIcon, EntryIcon), Icon(icon)).NoRaycast().Pin(Edge.Top),
            Text("txtName", caption, 22, dark ? Palette.Ink : EntryText, (CaptionWidth, 28)).Pin(Edge.Top, 0, EntryIcon)
                .With(t => { if (!dark) t.Outline(0.18f, Palette.Ink); }),
            extra?.Pin(Edge.Bottom),
            tips.goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, 8, 4).Active(false).Node);
        return tips;
    }

    static Label Countdown(string name) => Text(name, "", 21, CountdownGold, (EntryWidth + 24, CountdownHeight)).Outline(0.2f, Palette.Ink);

    // Loaded at once, so that a locked entry's half-transparent icon is not made opaque by a late arrival.
    static Sprite Icon(string name) => ResourceLoader.Load<Sprite>(IconFolder + name) ?? Angler.Engine.Platform.Resources.MissingSprite;
}
