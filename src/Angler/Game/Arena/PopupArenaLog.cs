using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Arena;

/// <summary>The attacks other players made on this one, newest first; one lost and not yet avenged can be avenged once.</summary>
public sealed class PopupArenaLog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArenaLog";
    public static readonly (float W, float H) CellSize = (600, 160);

    public GridView gridView = null!;
    public Label textTokenCount = null!;
    readonly List<ArenaLog> _list = new();
    Func<int?> _ownPoints = static () => null;

    public IReadOnlyList<ArenaLog> List => _list;

    /// <summary>A revenge starts from the points <paramref name="ownPoints"/> gives then (none until the lobby's
    /// own-rank reply came).</summary>
    public void Initialize(Func<int?> ownPoints) => _ownPoints = ownPoints;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("斗法记录", (680, 1200), Close,
            gridView = CellList("gridView", (640, 900), ArenaLogItem.Create("arenaLogItem", CellSize), Fill,
                new Padding(20, 20, 6, 6), (0, 10)).Pin(Edge.Top, 0, 140),
            ArenaRules.TokenRow(out textTokenCount, OnClickAdd).Pin(Edge.Bottom, 0, 62)).Node;
    }

    protected override void Start()
    {
        ServerBridge.GetArenaLog(this, entries =>
        {
            _list.Clear();
            _list.AddRange(entries.OrderByDescending(e => e.time));
            gridView.UpdateCount(_list.Count);
        });
        ShowTokens();
        EventManager.AddListener(this, ArenaKey.UpdateDouFaLing, _ => ShowTokens());
        EventManager.AddListener(this, ArenaKey.Battle, _ => Close());
    }

    void Fill(int index, ArenaLogItem cell)
    {
        if (index < _list.Count) cell.SetData(_list[index], _ownPoints);
    }

    void ShowTokens() => textTokenCount.Text = ArenaRules.TokenText();

    public void OnClickAdd() => GUIManager.Instance.Open<ExchangeToken>();
}

/// <summary>One attack on the player: who, when, with what power, how it ended, and the revenge button.</summary>
public sealed class ArenaLogItem : Component
{
    public const string Lost = "失败", Won = "成功";

    public PlayerHead playerHead = null!;
    public Label textName = null!, textTime = null!, textXiuWei = null!, textResult = null!, textPoints = null!;
    public ButtonExt btnGo = null!;
    ArenaLog? _data;
    Func<int?> _ownPoints = static () => null;

    public ArenaLog? Data => _data;

    public static ArenaLogItem Create(string name, (float W, float H) size)
    {
        PlayerHead head;
        Label nameText, power, time, result, points;
        ButtonExt go;
        var panel = PlayerRow(name, size,
            head = PlayerHead.Create("playerHead", 96),
            [
                nameText = Text("textName", "", Palette.BodySize, Palette.Ink, (250, 44), HorizontalAlign.Left),
                power = Text("textXiuWei", "", Palette.SmallSize, Palette.InkSoft, (250, 36), HorizontalAlign.Left),
                time = Text("textTime", "", Palette.SmallSize, Palette.InkSoft, (250, 36), HorizontalAlign.Left),
            ],
            trailing: Row(20,
                Column(6,
                    result = Text("textResult", "", Palette.BodySize, Palette.Ink, (110, 44)),
                    points = Text("textPoints", "", Palette.BodySize, Palette.Ink, (110, 44))),
                // The revenge keeps its place when it is hidden, so the result does not slide into it.
                Group("goSlot", (130, 72)).Children(go = Button("btnGo", "复仇", (130, 72)))));
        // Attached whole, so that its waking finds its parts (a row copied by the grid wakes as a copy).
        return panel.Node.AddComponent(new ArenaLogItem
        {
            playerHead = head, textName = nameText, textXiuWei = power, textTime = time, textResult = result, textPoints = points, btnGo = go,
        });
    }

    protected override void Awake() => btnGo.OnClick.AddListener(OnClickGo);

    public void SetData(ArenaLog entry, Func<int?>? ownPoints = null)
    {
        _data = entry;
        _ownPoints = ownPoints ?? (static () => null);
        var profile = entry.playerProfile ?? new PlayerProfile();
        playerHead.Init(profile);
        textName.Text = RichText.Escape(PlayerHead.DisplayName(profile));
        textTime.Text = TimeUtility.TimestampToRelativeTime(entry.time);
        textXiuWei.Text = "修为:" + entry.xiu_wei.ToString(CultureInfo.InvariantCulture);
        bool attackerWon = entry.attackResult == 1;
        textResult.Text = attackerWon ? Lost : Won;
        textPoints.Text = attackerWon ? entry.points.ToString(CultureInfo.InvariantCulture) : "+" + entry.points.ToString(CultureInfo.InvariantCulture);
        textResult.Color = textPoints.Color = attackerWon ? GameUtility.RedColor : GameUtility.GreenColor;
        btnGo.Node.SetActive(entry.attackResult != 0 && entry.revengeResult != 1);
    }

    /// <summary>Takes revenge on the attacker: a token, then the fight; a fetch that fails gives the token back.</summary>
    public void OnClickGo()
    {
        if (_data?.playerProfile is not { } profile) return;
        if (ArenaRules.IsClosed())
        {
            Toast.ShowToast(ArenaRules.ClosedToast);
            return;
        }
        // The points of the result are reckoned from the own rank, so it must have arrived.
        if (_ownPoints() is not { } mine)
        {
            Toast.ShowToast(ArenaRules.LoadingToast);
            return;
        }
        if (!PropData.Instance.CostDouFaLing(1))
        {
            Toast.ShowToast(ArenaRules.NoTokenToast);
            return;
        }
        ArenaFight.Start(profile.id, mine, _data, onFailed: ArenaRules.Refund);
    }
}
