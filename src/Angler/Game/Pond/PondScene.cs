using Angler.Data.Server;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Game.Fishing;
using Angler.Kit.Res;
using Angler.Kit.Util;

namespace Angler.Game.Pond;

/// <summary>One hourly item of the pond level: how many an idle hour brings and how many the current period has brought.</summary>
public sealed class PropEfficiency
{
    public string propId = "";
    public float efficiency;
    public int count;
}

/// <summary>
/// The fish pond: the player's activated fish swim in it, visitors walk the shore and leave a spirit stone, and
/// stones lie on the ground for the idle minutes. It earns spirit stones and items for the time since the last
/// collection, up to the idle cap, whether the game is open or not.
/// </summary>
public sealed class PondScene : SingletonReadOnly<PondScene>
{
    public const string GuideStep = "yutang_1";
    public const string BagToast = "储物袋请至少保留3个空位";
    public const int FreeCellsNeeded = 3;
    public const string SpiritStone = "item_ziyuan_lingshi";
    /// <summary>The resource bar's spirit-stone icon, lying on the ground.</summary>
    public const string StonePicture = "icon/item_ziyuan_lingshi";

    /// <summary>The water is the screen's width, and 3 units deeper than half the screen.</summary>
    public const float PondWidth = 7.5f, PondExtraDepth = 3;
    public const float VisitorSeconds = 5, IncomeSeconds = 0.5f;
    /// <summary>Ground stones lie at this height on the shore, anywhere between the walk's two ends.</summary>
    public const float GroundY = 0.65f, GroundMinX = -2.5f, GroundMaxX = 1.4f, StoneScale = 0.3f;
    public const int StoneOrder = 4;
    /// <summary>One stone lies for every whole idle minute, 20 at most (from a little over 20 minutes).</summary>
    public const int MaxGroundStones = 20;
    const long ManyStonesAfterMs = 1_201_000;

    public FishPond fishpond = null!;
    public Node transformGround = null!;
    public FishObject prefabFish = null!;
    public PondNpc prefabPondNpc = null!;
    public Label txtElapsed = null!;
    public TipsButton btnEarnings = null!, btnBook = null!;

    public List<PropEfficiency> ListPropEfficiency = new();
    /// <summary>Ids of the visitors walking now; the same visitor may walk several times at once.</summary>
    public List<string> _currNpc = new();
    public long _startTime;
    public PondDetail? _pondDetail;
    public pond_level? _data;
    public int _earnings;
    public List<Node> _listLingShi = new();

    Action? _updateTime;
    Action UpdateTimeAction => _updateTime ??= UpdateTime;

    static long Now => SaveClock.Timestamp();

    protected override void Start()
    {
        GUIManager.Instance.currScene = SceneNames.Pond;

        // The first visit starts the first idle period.
        var player = PlayerData.Instance;
        _startTime = player.PondTime;
        if (_startTime == 0)
        {
            _startTime = Now;
            player.PondTime = _startTime;
        }

        fishpond.Initialize(prefabFish, PondWidth, DesignSpace.Height / LakeLayout.ScreenPixelsPerPondUnit + PondExtraDepth);
        foreach (var entry in PondData.Instance.GetActivePondItem(PondType.Fish))
            if (entry.propId is { } id) AddFish(id, takeScale: true);

        UpgradePond();
        CreateNpc();
        // A visitor's first walk reads and decodes its two frames (some 400 KB) in the middle of the pond's frames:
        // those of every other visitor that can come are decoded ahead on the pool.
        Angler.Engine.Platform.Resources.Prefetch(VisitorFrames(), keepCopies: false);
        InvokeRepeating(CreateNpc, VisitorSeconds, VisitorSeconds);
        RestartIncome();

        long idleMs = Math.Max(0, Now - _startTime);
        long stones = idleMs > ManyStonesAfterMs ? MaxGroundStones : idleMs / 60_000;
        for (long i = 0; i < stones; i++) AddLingShi(Range(GroundMinX, GroundMaxX), GroundY, false);

        EventManager.AddListener(this, PondKey.ActiveFish, OnActiveFish);
        EventManager.TriggerEvent(PondKey.UpdatePond);

        if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep)) NewbieGuide.Create(btnBook.Node.Rect);
    }

    /// <summary>Seconds left until the idle period is full; 0 before the first visit and once it is full.</summary>
    public static int GetPondTime() => ServerBridge.PondTime();

    // A fish of the book in the pond: its item's picture, at its book size once it has one (a fish just let in swims at
    // the pond's random size until the next visit).
    void AddFish(string propId, bool takeScale)
    {
        var item = PropData.GetPropData(propId);
        if (item is null)
        {
            ContentErrors.ReportOnce("item_list has no row for the pond fish " + propId);
            return;
        }
        ResourceLoader.LoadAsync<Sprite>(this, item.pic, sprite =>
        {
            var book = DataSource.dataConfig.pond_list.Find(r => r.id == propId);
            if (takeScale && book is null) return;
            var fish = fishpond.CreateFish(sprite ?? Angler.Engine.Platform.Resources.MissingSprite);
            if (takeScale) fish.Node.LocalScale = new Vector2(book!.scale, book.scale);
        });
    }

    public void OnActiveFish(object? arg)
    {
        if (arg is item_list item) AddFish(item.id, takeScale: false);
    }

    /// <summary>The pond level's row and its hourly items, then the income for them.</summary>
    public void UpgradePond()
    {
        int level = PondData.Instance.GetPond().level;
        _data = PondData.GetPondDataByLevel(level);
        ListPropEfficiency = new List<PropEfficiency>();
        if (_data is null)
            ContentErrors.ReportOnce("pond_level has no row for the pond level " + level.ToString(CultureInfo.InvariantCulture));
        else
            foreach (var pair in _data.item.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = pair.Split(',');
                float rate = parts.Length > 1 && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
                ListPropEfficiency.Add(new PropEfficiency { propId = parts[0], efficiency = rate });
            }
        UpdateTime();
    }

    /// <summary>Runs the income tick again from now on, first at once (after a collection, or when the pond changed).</summary>
    public void RestartIncome()
    {
        CancelInvoke(UpdateTimeAction);
        InvokeRepeating(UpdateTimeAction, IncomeSeconds, IncomeSeconds);
        UpdateTime();
    }

    /// <summary>Whether the income tick is running (it stops once the period is full).</summary>
    public bool IsCounting => IsInvoking(UpdateTimeAction);

    /// <summary>Whole seconds of the idle period: never below 0 (a clock that ran backwards takes nothing away).</summary>
    public long IdleSeconds() => Math.Max(0, (Now - _startTime) / 1000);

    /// <summary>The idle time, the income it has earned and the red dot; the tick stops once the period is full.</summary>
    public void UpdateTime()
    {
        long s = IdleSeconds();
        int cap = Math.Max(0, AttrData.Instance.GetMaxDuration());
        bool full = s >= cap;
        if (full)
        {
            CancelInvoke(UpdateTimeAction);
            s = cap;
        }
        SetEarningsTips(full);
        Span<char> elapsed = stackalloc char[TimeUtility.LongestTime];
        txtElapsed.SetText(elapsed[..TimeUtility.WriteTime(elapsed, (int)s)]);
        // In single precision, as the rates are: the seconds to hours, then times the rate.
        float hours = (float)s / 3600f;
        float para = _data?.para ?? 0;
        _earnings = (int)MathF.Floor(hours * (AttrData.Instance.GetLingShiEfficiency() * para));
        foreach (var item in ListPropEfficiency) item.count = (int)MathF.Floor(hours * item.efficiency);
        // The open detail screen shows the counts of this tick.
        if (_pondDetail is { IsClosed: false } detail) detail.UpdateTime(s);
    }

    /// <summary>The earnings button's red dot: the period is full, or the stage progress allows the next pond level.</summary>
    public void SetEarningsTips(bool force)
    {
        bool tips = force;
        if (!tips)
        {
            var next = PondData.GetPondDataByLevel(PondData.Instance.GetPond().level + 1);
            tips = next is not null && next.req_level < PlayerData.Instance.BattleLevel;
        }
        btnEarnings.ActiveTips(tips);
    }

    /// <summary>Collects the period's income, twice over after a video; refused with fewer than 3 free bag cells.</summary>
    public void GetEarnings(int multi)
    {
        if (PropData.Instance.GetFreeCount() < FreeCellsNeeded)
        {
            Toast.ShowToast(BagToast);
            return;
        }
        // An empty period still pays one stone, not multiplied.
        long amount = _earnings == 0 ? 1 : (long)_earnings * multi;
        var res = ResData.Instance;
        res.LingShi = res.LingShi + amount;
        if (PropData.GetPropData(SpiritStone) is { } stone) Toast.ShowProp(stone, amount);
        using (PropData.Instance.Changes())
            foreach (var item in ListPropEfficiency)
                PropData.Instance.AddProp(item.propId, (long)multi * item.count, 0, true);

        foreach (var ground in _listLingShi) Node.Destroy(ground);
        _listLingShi.Clear();

        _startTime = Now;
        PlayerData.Instance.PondTime = _startTime;
        RestartIncome();
    }

    // Each visitor's frames, made the first time it comes: a spare that comes again as another visitor takes them
    // from here, where it made their paths and the pair anew each time.
    readonly Dictionary<string, Sprite[]> _visitorFrames = new(StringComparer.Ordinal);

    internal Sprite[] VisitorFrames(string id)
    {
        if (!_visitorFrames.TryGetValue(id, out var frames)) _visitorFrames[id] = frames = PondNpc.MakeFrames(id);
        return frames;
    }

    /// <summary>A visitor comes while fewer than the prosperity level allows are walking.</summary>
    public void CreateNpc()
    {
        var pond = PondData.Instance;
        int level = pond.GetProsperity().level;
        var prosperity = PondData.GetProsperityDataByLevel(level);
        if (prosperity is null)
        {
            ContentErrors.ReportOnce("pond_prosperity has no row for the prosperity level " + level.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (_currNpc.Count >= prosperity.npc_num) return;
        if (pond.RandomActivePondItem(PondType.Npc, QuillUtility.Random) is not { } entry)
        {
            ContentErrors.ReportOnce("the pond has no visitor to send: no active visitor and no starting one in pond_npc");
            return;
        }
        string id = entry.propId ?? "";
        if (PondData.GetNpcItemData(id) is null)
        {
            ContentErrors.ReportOnce("pond_npc has no row for the visitor " + id);
            return;
        }
        var visitor = TakeSpareNpc(id);
        if (visitor is null)
        {
            var node = Node.Instantiate(prefabPondNpc.Node, transformGround);
            node.SetActive(true);
            visitor = node.GetComponent<PondNpc>()!;
        }
        visitor.Init(id);
        _currNpc.Add(id);
    }

    // Visitors that have walked off wait here, inactive, to come again: one comes every few seconds all the while the
    // pond is open, and a copy of the template per visit is garbage.
    readonly List<PondNpc> _spareNpc = new();
    Node? _spares;

    /// <summary>A visitor walked off: one walk of its id ends, and it waits out of sight for a next visit.</summary>
    public void NpcLeft(PondNpc visitor)
    {
        RemoveNpc(visitor._id);
        if (!IsAlive)
        {
            Node.Destroy(visitor.Node);
            return;
        }
        if (_spares is not { IsAlive: true })
        {
            _spares = new Node("spare visitors");
            _spares.SetParent(Node);
            _spares.SetActive(false);
        }
        visitor.Node.SetParent(_spares);
        _spareNpc.Add(visitor);
    }

    /// <summary>A visitor waiting to come again, one that last came as <paramref name="id"/> first (its frames are still set).</summary>
    PondNpc? TakeSpareNpc(string id)
    {
        _spareNpc.RemoveAll(static v => !v.IsAlive);
        if (_spareNpc.Count == 0) return null;
        int pick = _spareNpc.Count - 1;
        for (int i = 0; i < _spareNpc.Count; i++)
            if (_spareNpc[i]._id == id) pick = i;
        var visitor = _spareNpc[pick];
        _spareNpc.RemoveAt(pick);
        // Back as the newest visitor of the ground, where a copy would have gone.
        visitor.Node.SetParent(transformGround);
        return visitor;
    }

    /// <summary>The pictures of the visitors that can come now, as <see cref="PondNpc.Init"/> loads them.</summary>
    public static IEnumerable<string> VisitorFrames()
    {
        foreach (var entry in PondData.Instance.GetActivePondItem(PondType.Npc))
            if (PondData.GetNpcItemData(entry.propId ?? "") is { } row)
            {
                yield return row.pic + PondNpc.FirstFrame;
                yield return row.pic + PondNpc.SecondFrame;
            }
    }

    /// <summary>A visitor left: one walk of its id ends.</summary>
    public void RemoveNpc(string id) => _currNpc.Remove(id);

    /// <summary>A spirit stone on the ground at a point of the shore (a tap opens the income screen); a dropped one bounces twice.</summary>
    public Node AddLingShi(float x, float y, bool action)
    {
        var node = new Node("lingshi");
        node.SetParent(transformGround);
        node.LocalPosition = new Vector2(x, y);
        node.LocalScale = new Vector2(StoneScale, StoneScale);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = ResourceLoader.Load<Sprite>(StonePicture);
        sprite.SortingOrder = StoneOrder;
        node.AddComponent<BoxCollider>().Size = sprite.Sprite is null ? Vector2.One : sprite.NativeSize;
        node.AddComponent<SpriteButton>().OnClick.AddListener(OnClickEarnings);
        _listLingShi.Add(node);
        if (!action) return node;

        // Away from the ends of the walk, or either way in the middle.
        bool right = x > 0.5f ? false : x < -1.6f || QuillUtility.Random.Next(0, 2) == 1;
        float a = right ? x + 0.5f : x - 0.5f, b = right ? a + 0.3f : a - 0.3f;
        node.AddComponent<StoneHops>().Begin(new Vector2(x, y), new Vector2(a, GroundY), new Vector2(b, GroundY));
        return node;
    }

    /// <summary>Moves a stone along a low arc from one point to another, then runs the callback.</summary>
    public static Tween LingShiAnim(Node go, Vector2 startPoint, Vector2 endPoint, float height, float duration, Action? callback)
    {
        float value = 0;
        var tween = Tween.To(() => value, v =>
            {
                value = v;
                if (go.IsAlive) go.LocalPosition = MathUtility.Parabola(startPoint, endPoint, height, v);
            }, 1, duration, go)
            .SetEase(Ease.Linear);
        if (callback is not null) tween.OnComplete(callback);
        return tween;
    }

    public void OnClickBack() => SceneTransition.LoadScene(SceneNames.Fish);

    public void OnClickEarnings()
    {
        if (_pondDetail is { IsClosed: false }) return;
        _pondDetail = GUIManager.Instance.Open<PondDetail>(detail => detail.scene = this);
    }

    public void OnClickBook() => GUIManager.Instance.Open<PopupPondBook>();

    static float Range(float min, float max) => min + (float)QuillUtility.Random.NextDouble() * (max - min);
}

/// <summary>
/// A dropped stone's two low hops, each along the arc <see cref="PondScene.LingShiAnim"/> tweens, stepped here as
/// those two linear tweens run (the second from the frame after the first ends): a visitor drops one every half
/// minute or so, and two tweens a stone made their closures.
/// </summary>
internal sealed class StoneHops : Component
{
    public const float Height = 0.04f, FirstSeconds = 0.25f, SecondSeconds = 0.2f;

    Vector2 _from, _first, _last;
    double _elapsed;
    int _hop = 2, _frame;

    public void Begin(Vector2 from, Vector2 first, Vector2 last)
    {
        (_from, _first, _last) = (from, first, last);
        _hop = 0;
        _elapsed = 0;
        _frame = Time.FrameCount;
    }

    protected override void Update()
    {
        if (_hop > 1 || _frame == Time.FrameCount) return;
        _elapsed += Time.DeltaTime;
        float seconds = _hop == 0 ? FirstSeconds : SecondSeconds;
        float t = (float)Math.Clamp(_elapsed / seconds, 0, 1);
        Node.LocalPosition = _hop == 0 ? MathUtility.Parabola(_from, _first, Height, t) : MathUtility.Parabola(_first, _last, Height, t);
        if (_elapsed < seconds) return;
        _hop++;
        _elapsed = 0;
        _frame = Time.FrameCount;
        if (_hop > 1) Enabled = false;
    }
}
