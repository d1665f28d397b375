/*
 * Shows three weekly rankings in one popup, each on its own tab. Build creates the tabs and one
 * RankPanel per tab; Start then selects the first tab and asks the server for the lists and for
 * the player's own entries. The two answers arrive separately through OnList and OnSelf, which
 * hand each panel its share. One number ties it all together: a ranking's type is its index in
 * TabNames and in panels, and it picks the score format in ValueText.
 */
using Angler.Data.Server;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Social;

/// <summary>The three weekly leaderboards (fish caught, cultivation, stage), one tab each.</summary>
public sealed class PopupRank : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPopupRank";
    /// <summary>
    /// The order fixes the type numbers: OnList and OnSelf address panels 0, 1 and 2 directly, so a
    /// reordering here must be matched there and in ValueText.
    /// </summary>
    public static readonly string[] TabNames = ["渔获榜", "修为榜", "关卡榜"];
    const float Width = 720, Height = 1480, PanelWidth = 680, PanelHeight = 1200, TabWidth = 200;

    public TabView tabView = null!;
    public readonly List<RankPanel> panels = new();

    protected override Node Build()
    {
        isTouchClose = true;
        HorizontalLayoutGroup tabs;
        Node holder;
        var root = TitledPanel("排行榜", (Width, Height), Close,
            tabs = Row(12).Named("tabs").Pin(Edge.Top, 0, TitleBandBottom + 9),
            holder = Group("panels", (PanelWidth, PanelHeight)).Pin(Edge.Bottom, 0, 30)).Add(out tabView);
        for (int type = 0; type < TabNames.Length; type++)
        {
            // Tab and panel are added in the same pass, so both get the index of their ranking
            // type.
            tabView.tabController.Add(Tab("tab_" + type.ToString(CultureInfo.InvariantCulture), TabNames[type]).Under(tabs).Node);
            var panel = RankPanel.Create("panel_" + type.ToString(CultureInfo.InvariantCulture), (PanelWidth, PanelHeight), type).Under(holder);
            tabView.tabPanel.Add(panel.Node);
            panels.Add(panel);
        }
        return root.Node;
    }

    // A tab: a rounded button the tab view colours.
    static ButtonExt Tab(string name, string text)
    {
        var back = Group(name, (TabWidth, 70)).Add((BorderRadius r) => r.cornerRadius = Palette.RadiusSmall);
        var button = back.AddComponent<ButtonExt>();
        button.TargetGraphic = back.GetComponent<BorderRadius>();
        button.audioEffect = true;
        back.Children(Text("text", text, Palette.BodySize - 2, Palette.Ink, (TabWidth, 70)).NoRaycast().With(l => l.VerticalAlignment = VerticalAlign.Middle));
        return button;
    }

    /// <summary>
    /// The tabs are set up before the id check, so a player with id 0 still sees the popup, with
    /// empty panels and a toast, and no request is sent.
    /// </summary>
    protected override void Start()
    {
        tabView.Initialize();
        tabView.SelectTab(0);
        if (UserData.Instance.Id == 0)
        {
            Toast.ShowToast(ServerBridge.UserIdErrorToast);
            return;
        }
        ServerBridge.GetRank(this, OnList);
        ServerBridge.GetRankSelf(this, OnSelf);
    }

    /// <summary>
    /// A ranking missing from the answer becomes an empty list, which hides its podium and leaves
    /// no cells.
    /// </summary>
    void OnList(RankList list)
    {
        panels[0].InitList(0, list.fish_count ?? []);
        panels[1].InitList(1, list.xiu_wei ?? []);
        panels[2].InitList(2, list.battle_level ?? []);
    }

    void OnSelf(RankSelf self)
    {
        panels[0].InitSelf(self.fish_count);
        panels[1].InitSelf(self.xiu_wei);
        panels[2].InitSelf(self.battle_level);
    }

    /// <summary>The score of an entry in a ranking: fish with "次", cultivation bare, the stage with "关".</summary>
    public static string ValueText(int type, PlayerRankInfo info) => type switch
    {
        0 => info.fish_count.ToString(CultureInfo.InvariantCulture) + "次",
        1 => info.xiu_wei.ToString(CultureInfo.InvariantCulture),
        _ => info.battle_level.ToString(CultureInfo.InvariantCulture) + "关",
    };
}

/// <summary>One ranking: a podium for the first three, a list from the fourth on, and the player's own row.</summary>
public sealed class RankPanel : Component
{
    const float CellHeight = 110;

    public GridView gridView = null!;
    /// <summary>
    /// Filled in place order, so index 0 is first place; InitList relies on this to match it with
    /// the entry at the same index.
    /// </summary>
    public readonly List<RankTopItem> topList = new();
    public RankItem self = null!;
    List<PlayerRankInfo> _rankList = new();
    /// <summary>
    /// Set already in Create, so InitSelf can format the score even when the player's own entry
    /// arrives before the list.
    /// </summary>
    int _type;

    public IReadOnlyList<PlayerRankInfo> RankList => _rankList;

    public static RankPanel Create(string name, (float W, float H) size, int type)
    {
        var panel = Group(name, size).AddComponent<RankPanel>();
        panel._type = type;
        const float PodiumWidth = 210, PodiumHeight = 330, ListHeight = 560;
        // In place order; the first stands in the middle and raised, the second on the left, the third on the right.
        (int place, float x, float y)[] podium = [(1, 0, 30), (2, -220, 0), (3, 220, 0)];
        var stage = Group("topList", (size.W, PodiumHeight + 40)).Pin(Edge.Top);
        foreach (var (place, x, y) in podium)
        {
            // With the 20 taken off, first place sits at y 10 and the others at -20, 30 apart.
            // Each place stays hidden until InitList has an entry for it.
            var top3 = RankTopItem.Create("top_" + place.ToString(CultureInfo.InvariantCulture), (PodiumWidth, PodiumHeight)).At(x, y - 20).Active(false);
            top3.Children(Image("badge", (72, 72)).NoRaycast().Picture("Textures/Rank/rank_" + place.ToString(CultureInfo.InvariantCulture)).Pin(Edge.TopLeft, 0, 4));
            top3.Under(stage);
            panel.topList.Add(top3);
        }
        // From the top, the stage takes 370 and the list runs from 390 to 950 of the popup's 1200.
        // At the bottom the player's row spans 10 to 120, and its title starts at 132.
        panel.Children(
            stage,
            panel.gridView = CellList("gridView", (size.W, ListHeight), RankItem.Create("cell", (size.W - 20, CellHeight)), panel.Fill,
                new Padding(10, 10, 6, 6), (0, 10)).Pin(Edge.Top, 0, PodiumHeight + 60),
            Text("selfTitle", "我的排名", Palette.SmallSize, Palette.InkSoft, (300, 36)).Pin(Edge.Bottom, 0, CellHeight + 22),
            panel.self = RankItem.Create("self", (size.W - 20, CellHeight)).Pin(Edge.Bottom, 0, 10).Active(false));
        panel.self.GetComponent<Image>()!.Color = Palette.TitleBand;
        return panel;
    }

    /// <summary>
    /// Null entries are dropped first, so podium and cells index the same gapless list. With two
    /// entries the third podium place is hidden.
    /// </summary>
    public void InitList(int type, List<PlayerRankInfo> list)
    {
        _type = type;
        _rankList = list.Where(e => e is not null).ToList();
        for (int i = 0; i < topList.Count; i++)
        {
            bool shown = i < _rankList.Count;
            topList[i].Node.SetActive(shown);
            if (!shown) continue;
            topList[i].Init(_rankList[i].playerProfile ?? new PlayerProfile());
            topList[i].SetValue(PopupRank.ValueText(type, _rankList[i]));
        }
        // Five entries give two cells; two entries would give -1, which is raised to 0.
        gridView.UpdateCount(Math.Max(_rankList.Count - 3, 0));
    }

    /// <summary>The player's own row; without an entry it stays hidden.</summary>
    public void InitSelf(PlayerRankInfo? info)
    {
        self.Node.SetActive(info is not null);
        if (info is null) return;
        self.Init(info.playerProfile ?? new PlayerProfile(), info.rank);
        self.SetValue(PopupRank.ValueText(_type, info));
    }

    /// <summary>
    /// Cell 0 shows entry 3, the fourth in the list. The number shown is the entry's own rank, not
    /// its position; an index past the end leaves the cell as it was.
    /// </summary>
    void Fill(int index, RankItem item)
    {
        if (index + 3 >= _rankList.Count) return;
        var entry = _rankList[index + 3];
        item.Init(entry.playerProfile ?? new PlayerProfile(), entry.rank);
        item.SetValue(PopupRank.ValueText(_type, entry));
    }
}
