using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Arena;

/// <summary>What every arena screen shares: the weekly closing, the token count and the arena's toasts.</summary>
public static class ArenaRules
{
    public const string TokenId = "item_xianwuling";
    public const string ClosedToast = "结算中，次日将重新开启";
    public const string NoTokenToast = "斗法令不足";
    public const string LoadingToast = "正在加载数据";
    public const string PointsPrefix = "积分:";

    /// <summary>Closed from Sunday 22:00 until midnight, by the device's clock, while the server settles the week.</summary>
    public static bool IsClosed() => TimeUtility.IsPastSunday22();

    /// <summary>The tokens held, out of the five shown.</summary>
    public static string TokenText() => PropData.Instance.GetDouFaLing().ToString(CultureInfo.InvariantCulture) + "/5";

    public static string Points(int points) => PointsPrefix + points.ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives back a token spent on a fight that did not open.</summary>
    public static void Refund()
    {
        PropData.Instance.AddProp(TokenId, 1, 0, false);
        EventManager.TriggerEvent(ArenaKey.UpdateDouFaLing);
    }

    /// <summary>The token icon, the count held and the "+" that opens the token exchange, as the fight lists show them.</summary>
    public static HorizontalLayoutGroup TokenRow(out Label count, Action onAdd) =>
        Row(8,
            Image("imgToken", (48, 48)).NoRaycast().Picture("icon/" + TokenId),
            count = Text("textTokenCount", "", Palette.BodySize, Palette.Ink),
            Button("btnAdd", "+", (56, 56)).OnClick(onAdd));

    /// <summary>The token icon and count for a tree.</summary>
    public static PropCost TokenCount(string name) =>
        PropCost.Create(name, (200, 48), "icon/" + TokenId, Palette.BodySize).With(c => c.textPrice.Color = Palette.Ink);
}

/// <summary>
/// The arena's lobby: the player's rank and points, the podium and the board of the player's arena, the tokens,
/// and the ways to the opponents, the log and the reward table. Fights are refused during the weekly closing.
/// </summary>
public sealed class PopupArena : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPopupArena";
    public static readonly (float W, float H) RowSize = (600, 96);
    const float BoardRows = 5, BoardPadding = 4, RowGap = 8, BoardTop = 520;
    static readonly float BoardHeight = BoardRows * RowSize.H + (BoardRows - 1) * RowGap + 2 * BoardPadding;

    /// <summary>The player's points from the newest open lobby's own-rank reply (0 before one came); a fight
    /// carries the points it started from.</summary>
    public static int selfPoints => (GUIManager.HasInstance ? GUIManager.Instance.FindNewestPopup<PopupArena>()?._self?.points : null) ?? 0;

    public GridView gridView = null!;
    public RankTopItem[] topList = [];
    public RankItem self = null!;
    public PropCost propCost = null!;
    public ButtonExt btnBattle = null!;
    List<PlayerArenaInfo> _list = new();
    PlayerArenaInfo? _self;

    public PlayerArenaInfo? Self => _self;
    public IReadOnlyList<PlayerArenaInfo> List => _list;

    protected override Node Build()
    {
        isTouchClose = true;
        RankTopItem first = null!, second = null!, third = null!;
        var panel = TitledPanel("仙武台", (700, 1440), Close,
            // The podium's stagger: the first raised in the middle, the second and third lower at its sides.
            Group("topList", (640, 380)).Pin(Edge.Top, 0, 110).Children(
                second = RankTopItem.Create("top2", (200, 330)).At(-210, -20),
                first = RankTopItem.Create("top1", (200, 330)).At(0, 20),
                third = RankTopItem.Create("top3", (200, 330)).At(210, -30)),
            // The board is as tall as five whole rows, so at its top and at its end no row shows cut at its edge, and
            // it stands on a ground of its own, so a row cut there while it scrolls is seen going under the board's
            // edge rather than standing loose above the own row.
            Panel("boardBack", (640, BoardHeight), Palette.TitleBand.WithAlpha(0.45f), Palette.RadiusMedium).NoRaycast().Pin(Edge.Top, 0, BoardTop),
            gridView = CellList("gridView", (640, BoardHeight), RankItem.Create("rankItem", RowSize), OnGridItem,
                new Padding(20, 20, BoardPadding, BoardPadding), (0, RowGap)).Pin(Edge.Top, 0, BoardTop),
            self = RankItem.Create("self", RowSize).Pin(Edge.Bottom, 0, 262).With(r => r.GetComponent<Image>()!.Color = Palette.TitleBand),
            propCost = ArenaRules.TokenCount("propCost").Pin(Edge.BottomLeft, 40, 186),
            Row(Palette.Gap,
                Button("btnLog", "记录", (170, 84), Palette.Cancel).OnClick(OnClickLog),
                Button("btnReward", "奖励", (170, 84), Palette.Cancel).OnClick(OnClickReward),
                btnBattle = Button("btnBattle", "挑战", (220, 84)).OnClick(OnClickBattle)).Pin(Edge.Bottom, 0, 58));
        topList = [first, second, third];
        foreach (var top in topList) top.Node.SetActive(false);
        return panel.Node;
    }

    protected override void Start()
    {
        if (UserData.Instance.Id == 0)
        {
            Toast.ShowToast(ServerBridge.UserIdErrorToast);
            return;
        }
        ShowRankSelf(ShowRankList);
        EventManager.AddListener(this, ArenaKey.UpdateDouFaLing, _ => propCost.SetValue(ArenaRules.TokenText()));
        // A fight moves the player on the board as well as in the own row: both are read again, so they agree.
        EventManager.AddListener(this, ArenaKey.RefreshArena, _ => ShowRankSelf(ShowRankList));
        if (ArenaRules.IsClosed()) btnBattle.SetInteractable(false);
    }

    public void ShowRankSelf(Action? callback)
    {
        propCost.SetValue(ArenaRules.TokenText());
        ServerBridge.GetArenaRankSelf(this, info =>
        {
            _self = info;
            self.Init(info.playerProfile ?? new PlayerProfile(), info.rank);
            self.SetValue(ArenaRules.Points(info.points));
            callback?.Invoke();
        });
    }

    public void ShowRankList()
    {
        if (_self is null) return;
        ServerBridge.GetArenaRank(this, UserData.Instance.Region, _self.arena_id, list =>
        {
            _list = list;
            InitList();
        });
    }

    /// <summary>The first three on the podium, the rest in the board below.</summary>
    public void InitList()
    {
        for (int i = 0; i < topList.Length; i++)
        {
            bool shown = i < _list.Count;
            topList[i].Node.SetActive(shown);
            if (!shown) continue;
            topList[i].Init(_list[i].playerProfile ?? new PlayerProfile());
            topList[i].SetValue(ArenaRules.Points(_list[i].points));
        }
        gridView.UpdateCount(Math.Max(0, _list.Count - topList.Length));
    }

    public void OnGridItem(int index, RankItem row)
    {
        int at = index + topList.Length;
        if (at >= _list.Count) return;
        var entry = _list[at];
        row.Init(entry.playerProfile ?? new PlayerProfile(), entry.rank);
        row.SetValue(ArenaRules.Points(entry.points));
    }

    public void OnClickBattle()
    {
        if (ArenaRules.IsClosed())
        {
            Toast.ShowToast(ArenaRules.ClosedToast);
            return;
        }
        if (_self is not { } info)
        {
            Toast.ShowToast(ArenaRules.LoadingToast);
            return;
        }
        GUIManager.Instance.Open<PopupArenaBattle>(battle => battle.Init(info.arena_id, OwnPoints));
    }

    // The points as the last own-rank reply left them, read when a fight starts: a fight moves them.
    int? OwnPoints() => _self?.points;

    public void OnClickLog() => GUIManager.Instance.Open<PopupArenaLog>(log => log.Initialize(OwnPoints));

    public void OnClickReward() => GUIManager.Instance.Open<PopupArenaReward>();

    /// <summary>Forgets the run's drawn opponents.</summary>
    public static void ResetStatics() => PopupArenaBattle.list.Clear();
}
