using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Net;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// One furnace up close: both sides' workers, and for its owner or its thief the workers to place or withdraw with
/// the time it would take. A bystander only watches a furnace that a thief works on.
/// </summary>
public sealed class FurnaceDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabFurnaceDetail";
    public const string NoIdleToast = "没有空闲帝江";
    const float Width = 600, Height = 820, SideInset = 75, OperateGap = 56, ContentTop = TitleBandBottom + 18, ContentBottom = 28, OperateBottom = 36;

    public Label textName = null!, textCountdown = null!, textProgress = null!;
    public PropItem propItem = null!;
    public PlayerWorker selfWorker = null!, otherWorker = null!;
    public Node goNull = null!, goOperate = null!, goWatch = null!;
    public ProgressBar progressBar = null!;
    public RectTransform rtBackground = null!;
    int _index;
    int _curr, _max;
    bool _isOwner;
    PopupAlchemy? _owner;

    public int Current => _curr;
    public int Max => _max;

    protected override Node Build()
    {
        isTouchClose = true;
        // The panel is as tall as what it holds: without the controls it ends under the watch line.
        return TitledPanel("丹炉", (Width, Height), Close).With(p => rtBackground = p.Node.Rect).With(FitHeight).Children(
            // The prize, both sides, then what the player may do, or only watch: one of the last two shows.
            Column(8,
                Column(8,
                    propItem = PropItem.Cell("propItem", 120),
                    textName = Text("textName", "", Palette.BodySize, Palette.Ink, (520, 44))),
                // The owner on the left, the thief or the free seat in the same place on the right.
                Group("sides", (520, 150),
                    selfWorker = PlayerWorker.Create("selfWorker", true, false).Pin(Edge.Left, SideInset, 0).Active(false),
                    Text("txtVersus", "VS", Palette.TitleSize, Palette.InkSoft),
                    otherWorker = PlayerWorker.Create("otherWorker", false, false).Pin(Edge.Right, SideInset, 0).Active(false),
                    goNull = Panel("goNull", (110, 110), Palette.PaperEdge, 55,
                        Text("txtNull", "虚位\n以待", Palette.SmallSize, Palette.InkSoft, (110, 110)).With(t => t.VerticalAlignment = VerticalAlign.Middle))
                        .Pin(Edge.Right, SideInset, 0).Active(false).Node),
                goOperate = Column(Palette.Gap,
                    Row(16,
                        Button("btnReduce", "-", (72, 72), Palette.Cancel).OnClick(OnClickReduce),
                        AlchemyUi.Bar("progressBar", (300, 40), out progressBar, out textProgress),
                        Button("btnAdd", "+", (72, 72)).OnClick(OnClickAdd)),
                    textCountdown = Text("textCountdown", "", Palette.BodySize, Palette.Ink, (520, 44)),
                    Row(Palette.GapLarge,
                        Button("btnBuy", "雇佣帝江", (200, 84), Palette.Cancel).OnClick(OnClickBuy),
                        Button("btnGather", "确定", (200, 84)).OnClick(OnClickGather))).Padding(top: OperateGap, bottom: OperateBottom).Named("goOperate").Node,
                goWatch = Text("goWatch", "有人正在偷炼，只能观看", Palette.BodySize, Palette.InkSoft, (520, 44 + 2 * OperateGap))
                    .With(t => t.VerticalAlignment = VerticalAlign.Middle).Active(false).Node)).Node;
    }

    // The title band and the close button keep their pins; the content column below them sets the panel's height.
    static void FitHeight(Image panel)
    {
        foreach (var pinned in panel.Node.Children)
            pinned.IgnoreLayout();
        panel.Add((VerticalLayoutGroup column) =>
        {
            column.ChildAlignment = Alignment.UpperCenter;
            column.Padding = new Padding(0, 0, ContentTop, ContentBottom);
        }).Add((ContentSizeFitter fit) => fit.VerticalFit = FitMode.PreferredSize);
    }

    protected override void Awake()
    {
        base.Awake();
        TimeManager.GetServerTime();
        PlayerData.Instance.ResetAlchemyFatigue();
    }

    static long OwnId => UserData.Instance.Id;

    FurnaceStruct? Furnace =>
        _owner?.Docs.Shown is { } doc && _index < doc.list.Count ? doc.list[_index] : null;

    int IdleWorkers => _owner?.GetIdleWorker() ?? FurnaceWorkers.GetIdleWorker([], PlayerData.Instance.AlchemyWorker);

    /// <summary>Shows the furnace at <paramref name="index"/> of the document on <paramref name="owner"/>, which takes the change.</summary>
    public void Init(int index, PopupAlchemy? owner = null)
    {
        _index = index;
        _owner = owner;
        if (Furnace is not { } furnace)
            return;
        var prop = PropData.GetPropData(furnace.propId);
        propItem.SetData(prop, 0);
        textName.Text = prop?.name ?? "";
        if (furnace.selfWorker > 0)
        {
            selfWorker.SetActive(true);
            selfWorker.Init(furnace.selfProfile ?? new PlayerProfile(), furnace.selfWorker);
        }
        goNull.SetActive(furnace.selfWorker > 0 && furnace.otherWorker == 0);
        if (furnace.otherWorker > 0)
        {
            otherWorker.SetActive(true);
            otherWorker.Init(furnace.otherProfile ?? new PlayerProfile(), furnace.otherWorker);
        }
        _isOwner = furnace.selfId == OwnId;
        bool isThief = furnace.otherId == OwnId && furnace.otherWorker > 0;
        if (!_isOwner && !isThief && furnace.otherWorker > 0)
        {
            goOperate.SetActive(false);
            goWatch.SetActive(true);
            return;
        }
        _curr = _isOwner ? furnace.selfWorker : furnace.otherWorker;
        _max = (int)(FurnaceRules.RefreshRow(furnace.propId)?.worker_num ?? 0);
        if (IdleWorkers > 0 && _curr == 0)
            _curr = 1;
        UpdateBar();
        if (furnace.selfWorker > 0 || furnace.otherWorker > 0)
            InvokeRepeating(UpdateEstimate, PopupAlchemy.StepSeconds, PopupAlchemy.StepSeconds);
    }

    void UpdateBar()
    {
        progressBar.SetProgress(_max <= 0 ? 0 : (float)_curr / _max);
        textProgress.Text = _curr.ToString(CultureInfo.InvariantCulture) + "/" + _max.ToString(CultureInfo.InvariantCulture);
        UpdateEstimate();
    }

    /// <summary>The time the furnace would take with the workers meant for it: the player's side at today's factor.</summary>
    public void UpdateEstimate()
    {
        if (Furnace is not { } furnace)
            return;
        double? seconds = FurnaceRules.Estimate(furnace, _isOwner, _curr, DataSource.GetCurrFatigue());
        textCountdown.Text = seconds is { } s ? "预计时间 " + AlchemyUi.FormatSeconds(s, out _) : "预计时间 --:--";
    }

    int OnFurnace => Furnace is { } f ? (_isOwner ? f.selfWorker : f.otherWorker) : 0;

    public void OnClickReduce()
    {
        _curr = Math.Max(0, _curr - 1);
        UpdateBar();
    }

    public void OnClickAdd()
    {
        if (_curr >= _max)
            return;
        if (_curr >= OnFurnace + IdleWorkers)
        {
            Toast.ShowToast(NoIdleToast);
            return;
        }
        _curr += 1;
        UpdateBar();
    }

    public void OnClickBuy()
    {
        Close();
        var owner = _owner;
        GUIManager.Instance.Open<AlchemyWorker>(w => w.Initialize(owner));
    }

    /// <summary>Places or withdraws the workers meant for the furnace, when that changes anything, and closes.</summary>
    public void OnClickGather()
    {
        if (Furnace is not { } furnace || furnace.propId.Length == 0)
        {
            Close();
            return;
        }
        if (IdleWorkers < 0)
            return;
        if (_curr != OnFurnace)
        {
            FurnaceRules.PlaceWorkers(furnace, _isOwner, _curr, DataSource.GetCurrFatigue(), OwnId,
                PlayerProfileData.Instance.GetProfile(), SaveClock.Timestamp());
            _owner?.UpdateFurnace(_isOwner, furnace);
        }
        Close();
    }
}
