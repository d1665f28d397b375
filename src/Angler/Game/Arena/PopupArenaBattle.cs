using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Arena;

/// <summary>
/// The opponents to attack. The draw is kept for the whole run (refreshed from the server on each opening) until a
/// reroll, which waits a minute between uses even across restarts, or an arena victory.
/// </summary>
public sealed class PopupArenaBattle : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArenaBattle";
    public const string RefreshKey = "ArenaRefreshTime";
    /// <summary>A reroll waits this long after the last one.</summary>
    public const long CooldownMs = 61_000;
    public static readonly (float W, float H) CellSize = (600, 150);

    /// <summary>The opponents drawn, kept for the whole run; emptied after every arena victory.</summary>
    public static readonly List<ArenaPlayerInfo> list = new();

    public Label textTokenCount = null!, textCountdown = null!;
    public ButtonExt btnRefresh = null!;
    public GridView gridView = null!;
    long _startTime;
    int _arenaId;
    TimerHandle _countdown;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("选择对手", (680, 1200), Close,
            gridView = CellList("gridView", (640, 860), ArenaBattleItem.Create("arenaBattleItem", CellSize), Fill,
                new Padding(20, 20, 6, 6), (0, 10)).Pin(Edge.Top, 0, 140),
            ArenaRules.TokenRow(out textTokenCount, OnClickAdd).Pin(Edge.BottomLeft, 85, 72),
            Group("refresh", (240, 84)).Pin(Edge.BottomRight, 50, 58).Children(
                btnRefresh = Button("btnRefresh", "换一批", (220, 84), Palette.Cancel).OnClick(OnClickRefresh),
                // Under the button, while the reroll waits.
                textCountdown = Text("textCountdown", "", Palette.SmallSize, Palette.InkSoft).Pin(Edge.Bottom, 0, -40).Active(false))).Node;
    }

    public int ArenaId => _arenaId;
    Func<int?> _ownPoints = static () => null;

    /// <summary>Lists the opponents of arena <paramref name="arenaId"/>; a fight starts from the points
    /// <paramref name="ownPoints"/> gives then (none until the lobby's own-rank reply came).</summary>
    public void Init(int arenaId, Func<int?>? ownPoints = null)
    {
        _arenaId = arenaId;
        _ownPoints = ownPoints ?? (static () => null);
        if (UserData.Instance.Id == 0)
        {
            Toast.ShowToast(ServerBridge.UserIdErrorToast);
            return;
        }
        gridView.UpdateCount(list.Count);
        if (list.Count > 0)
            ServerBridge.GetArenaList(this, list.Select(o => o.playerProfile?.id ?? 0).ToList(), fresh =>
            {
                list.Clear();
                list.AddRange(fresh);
                gridView.UpdateCount(list.Count);
            });
        else GetList(true);
        StartCooldownIfStored();
        ShowTokens();
        EventManager.AddListener(this, ArenaKey.UpdateDouFaLing, _ => ShowTokens());
        EventManager.AddListener(this, ArenaKey.Battle, _ => Close());
    }

    void Fill(int index, ArenaBattleItem cell)
    {
        if (index < list.Count) cell.SetData(list[index], _ownPoints);
    }

    void ShowTokens() => textTokenCount.Text = ArenaRules.TokenText();

    // A time stored in the future (a clock set back) counts from now, so the wait never grows past a minute.
    void StartCooldownIfStored()
    {
        if (RerollCooldown.Running(RefreshKey, CooldownMs) is not { } started) return;
        _startTime = started;
        StartCountdown();
    }

    /// <summary>A fresh draw; the grid is sized to it.</summary>
    public void GetList(bool isInit)
    {
        list.Clear();
        if (!isInit) gridView.UpdateCount(0);
        ServerBridge.RandomArenaList(this, UserData.Instance.Region, _arenaId, drawn =>
        {
            list.Clear();
            list.AddRange(drawn);
            gridView.UpdateCount(list.Count);
        });
    }

    public void OnClickRefresh()
    {
        GetList(false);
        _startTime = SaveClock.Timestamp();
        SaveStore.Current.SetString(RefreshKey, _startTime.ToString(CultureInfo.InvariantCulture));
        textCountdown.Text = "01:00";
        StartCountdown();
    }

    void StartCountdown()
    {
        btnRefresh.SetEnable(false);
        textCountdown.Node.SetActive(true);
        _countdown.Cancel();
        Countdown();
        if (!btnRefresh.Enabled) _countdown = InvokeRepeating(Countdown, 1, 1);
    }

    /// <summary>The minutes and seconds left of the reroll's wait; at its end the button comes back.</summary>
    public void Countdown()
    {
        long elapsed = SaveClock.Timestamp() - _startTime;
        if (elapsed < CooldownMs)
        {
            int left = (int)(60 - elapsed / 1000);
            Span<char> text = stackalloc char[TimeUtility.LongestTime];
            textCountdown.SetText(text[..TimeUtility.WriteTime(text, Math.Max(0, left))][^5..]);
            return;
        }
        btnRefresh.SetEnable(true);
        textCountdown.Node.SetActive(false);
        SaveStore.Current.DeleteKey(RefreshKey);
        _countdown.Cancel();
    }

    public void OnClickAdd() => GUIManager.Instance.Open<ExchangeToken>();
}

/// <summary>One opponent: head, name, power and points, and the button to attack while a token is held.</summary>
public sealed class ArenaBattleItem : Component
{
    public PlayerHead playerHead = null!;
    public Label textName = null!, textPoints = null!, textXiuWei = null!;
    public ButtonExt btnGo = null!;
    ArenaPlayerInfo? _data;
    Func<int?> _ownPoints = static () => null;

    public ArenaPlayerInfo? Data => _data;

    public static ArenaBattleItem Create(string name, (float W, float H) size)
    {
        PlayerHead head;
        Label nameText, power, points;
        ButtonExt go;
        var panel = PlayerRow(name, size,
            head = PlayerHead.Create("playerHead", 100),
            [
                nameText = Text("textName", "", Palette.BodySize, Palette.Ink, (260, 44), HorizontalAlign.Left),
                power = Text("textXiuWei", "", Palette.SmallSize, Palette.InkSoft, (260, 36), HorizontalAlign.Left),
                points = Text("textPoints", "", Palette.SmallSize, Palette.InkSoft, (260, 36), HorizontalAlign.Left),
            ],
            trailing: go = Button("btnGo", "挑战", (150, 76)));
        // Attached whole, so that its waking finds its parts (a row copied by the grid wakes as a copy).
        return panel.Node.AddComponent(new ArenaBattleItem { playerHead = head, textName = nameText, textXiuWei = power, textPoints = points, btnGo = go });
    }

    protected override void Awake()
    {
        btnGo.OnClick.AddListener(OnClickGo);
        EventManager.AddListener(this, ArenaKey.UpdateDouFaLing, _ => UpdateButton());
    }

    public void SetData(ArenaPlayerInfo info, Func<int?>? ownPoints = null)
    {
        _data = info;
        _ownPoints = ownPoints ?? (static () => null);
        var profile = info.playerProfile ?? new PlayerProfile();
        playerHead.Init(profile);
        textName.Text = RichText.Escape(PlayerHead.DisplayName(profile));
        textXiuWei.Text = "修为:" + info.xiu_wei.ToString(CultureInfo.InvariantCulture);
        textPoints.Text = ArenaRules.Points(info.points);
        UpdateButton();
    }

    void UpdateButton() => btnGo.SetEnable(PropData.Instance.GetDouFaLing() > 0);

    /// <summary>Spends a token and fetches the opponent's build; a fetch that fails gives the token back.</summary>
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
        EventManager.TriggerEvent(ArenaKey.UpdateDouFaLing);
        ArenaFight.Start(profile.id, mine,
            onStarted: () => TaskData.Instance.UpdateTask("xianwutai_cishu", 1, true, null),
            onFailed: ArenaRules.Refund);
    }
}
