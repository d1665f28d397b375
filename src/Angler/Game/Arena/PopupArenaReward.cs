/*
 * Shows the arena's rank rewards and trades watched videos for arena tokens. The reward popup
 * builds a tab and a grid for each reward type from the config table, sizes the grids once it
 * starts, then selects the first tab; each grid row draws its own rank range and prizes. The token
 * popup keeps its daily count in the player data, starts it over when the date has changed, and
 * pays inside the video's callback. It then raises the token event, on which the open opponent and
 * log popups redraw their token counts.
 */
using Angler.Data.Server;
using Angler.Game.Ads;
using Angler.Game.Battle;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Arena;

/// <summary>The weekly reward table, one tab per reward type; the server pays it.</summary>
public sealed class PopupArenaReward : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArenaReward";
    public static readonly string[] TabNames = ["全服排名", "赛区排名"];

    public TabView tabView = null!;
    /// <summary>
    /// Kept in tab order, since ShowTab matches the clicked index against positions here.
    /// </summary>
    readonly List<Image> _tabButtons = new();
    /// <summary>
    /// Each grid with its row count, gathered in Build so that Start can size the grids.
    /// </summary>
    readonly List<(GridView list, int count)> _lists = new();

    protected override Node Build()
    {
        isTouchClose = true;
        var tabs = new List<Node>();
        var panels = new List<Node>();
        for (int t = 1; t <= TabNames.Length; t++)
        {
            var tab = Ui.Button<ButtonExt>("tab" + t.ToString(CultureInfo.InvariantCulture), TabNames[t - 1], (240, 72), Palette.TitleBand,
                Palette.RadiusMedium, Palette.BodySize, Palette.Ink);
            _tabButtons.Add(tab.GetComponent<Image>()!);
            tabs.Add(tab.Node);
            // Reward types count from 1 like the loop, so the tab at index 0 lists the rows whose
            // reward_type is 1.
            int type = t;
            // Filtered once into a list of this pass's own, so the fill callback's index and the
            // count stored below refer to the same rows.
            var rows = DataSource.dataConfig.pk_reward.Where(r => r.reward_type == type).ToList();
            var list = CellList("panel" + t.ToString(CultureInfo.InvariantCulture), (620, 880), ArenaRewardItem.Create("arenaRewardItem", (600, 120)),
                (int i, ArenaRewardItem item) => item.Init(rows[i]), new Padding(10, 10, 6, 6), (0, 10)).Pin(Edge.Top, 0, 200);
            _lists.Add((list, rows.Count));
            panels.Add(list.Node);
        }
        var root = TitledPanel("仙武台奖励", (680, 1160), Close,
            Row(Palette.Gap, tabs.Select(n => (UiChild)n).ToArray()).Pin(Edge.Top, 0, 104));
        root.Children(panels.Select(n => (UiChild)n).ToArray());
        tabView = root.Node.AddComponent<TabView>();
        tabView.tabController.AddRange(tabs);
        tabView.tabPanel.AddRange(panels);
        tabView.OnClickTab.AddListener(ShowTab);
        return root.Node;
    }

    protected override void Start()
    {
        foreach (var (list, count) in _lists) list.UpdateCount(count);
        tabView.SelectTab(0);
    }

    void ShowTab(int index)
    {
        for (int i = 0; i < _tabButtons.Count; i++)
            _tabButtons[i].Color = i == index ? Palette.Confirm : Palette.TitleBand;
    }
}

/// <summary>A rank range and its reward: a badge for the single top ranks, else "from-to".</summary>
public sealed class ArenaRewardItem : Component
{
    const float CellScale = 0.7f;

    public Image switchRank = null!;
    public Label textRank = null!;
    public HorizontalLayoutGroup layout = null!;
    SwitchSprite _badges = null!;

    public static ArenaRewardItem Create(string name, (float W, float H) size)
    {
        var item = Panel(name, size, Palette.TitleBand, Palette.RadiusMedium).Node.AddComponent<ArenaRewardItem>();
        item.Node.Children(
            // The badge or the range, one of the two, in the same place.
            item.switchRank = Image("switchRank", (80, 80)).NoRaycast().Pin(Edge.Left, 30, 0)
                .Add(out item._badges, b => b.sprites = Enumerable.Range(1, 3).Select(Badge).ToArray()),
            item.textRank = Text("textRank", "", Palette.BodySize, Palette.Ink, (130, 60)).Pin(Edge.Left, 5, 0),
            item.layout = Row(8).Pin(Edge.Left, 150, 0));
        return item;
    }

    /// <summary>
    /// A missing picture becomes the placeholder sprite, so the badge array keeps its three entries
    /// and rank minus one stays a valid index.
    /// </summary>
    static Sprite Badge(int rank) => ResourceLoader.Load<Sprite>("Textures/Rank/rank_" + rank.ToString(CultureInfo.InvariantCulture))
        ?? Angler.Engine.Platform.Resources.MissingSprite;

    /// <summary>
    /// Sets both visibilities on each call, so a row shown again with other data does not keep its
    /// former badge or text.
    /// </summary>
    public void Init(pk_reward row)
    {
        // A badge needs a single rank with a sprite: 2 to 2 shows sprite index 1, while 4 to 4 is
        // written "4" and 1 to 3 is written "1-3".
        bool badge = row.rand_up == row.rand_down && row.rand_up >= 1 && row.rand_up <= _badges.sprites.Length;
        switchRank.Node.SetActive(badge);
        textRank.Node.SetActive(!badge);
        if (badge) _badges.SwitchIndex(row.rand_up - 1);
        else textRank.Text = row.rand_up == row.rand_down
            ? row.rand_up.ToString(CultureInfo.InvariantCulture)
            : row.rand_up.ToString(CultureInfo.InvariantCulture) + "-" + row.rand_down.ToString(CultureInfo.InvariantCulture);
        RewardCells.Fill(layout, row.reward_item, CellScale);
    }
}

/// <summary>Three tokens for a video, twice a day.</summary>
public sealed class ExchangeToken : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabExchangeToken";
    public const int DailyLimit = 2, TokensPerVideo = 3;
    public const string LimitToast = "今日兑换次数已达上限";

    public Label textCount = null!;
    public VideoAd btnVideoAd = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("兑换斗法令", (580, 480), Close,
            Column(Palette.GapLarge,
                Row(12,
                    Image("imgToken", (72, 72)).NoRaycast().Picture("icon/" + ArenaRules.TokenId),
                    Text("textGain", "x" + TokensPerVideo.ToString(CultureInfo.InvariantCulture), Palette.TitleSize, Palette.Ink)),
                textCount = Text("textCount", "", Palette.BodySize, Palette.InkSoft)).Pin(Edge.Top, 0, 134),
            VideoButton("btnVideoAd", "看视频兑换", (260, 88)).Pin(Edge.Bottom, 0, 46).Add(out btnVideoAd).OnClick(OnClickExchange)).Node;
    }

    protected override void Start()
    {
        var player = PlayerData.Instance;
        // The date and the count are renewed together, before the label reads the count; the limit
        // check on a click relies on this having run.
        if (player.ArenaAdDate != SaveClock.Today)
        {
            player.ArenaAdDate = SaveClock.Today;
            player.ArenaAdCount = 0;
        }
        textCount.Text = "每日次数: " + player.ArenaAdCount.ToString(CultureInfo.InvariantCulture) + "/" + DailyLimit.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickExchange()
    {
        // Checked before the video starts, so that nobody watches one that would pay nothing.
        if (PlayerData.Instance.ArenaAdCount >= DailyLimit)
        {
            Toast.ShowToast(LimitToast);
            return;
        }
        btnVideoAd.ShowAd(() =>
        {
            // A popup closed while the video ran neither uses up one of the day's exchanges nor
            // pays tokens.
            if (IsClosed) return;
            PlayerData.Instance.ArenaAdCount += 1;
            PropData.Instance.AddProp(ArenaRules.TokenId, TokensPerVideo, 0, true);
            // Raised after the tokens are added, because the listeners read the balance again to
            // redraw the count and enable the challenge buttons.
            Kit.Core.EventManager.TriggerEvent(ArenaKey.UpdateDouFaLing);
            Close();
        });
    }
}
