using Angler.Engine.Tweening;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Alchemy;

/// <summary>
/// One furnace: its item in the frame of the item's quality, moving between its owner's end (0, below) and the
/// thief's (1000, above), with the time to the end it moves towards. Fixed in place it only shows the furnace
/// (the worker dialog, the rob list).
/// </summary>
public sealed class FurnaceItem : Component
{
    public const float Size = 100, Spacing = 112, FirstX = -280;
    public const float OwnerY = -223, ThiefY = 198;
    /// <summary>The time hangs this far past the frame's edge.</summary>
    const float CountdownHang = 27.5f;

    public SwitchSprite switchSprite = null!;
    public Image imgIcon = null!;
    public Node goCountdown = null!;
    public Label textCountdown = null!;
    public Image rtTime = null!;
    public PlayerWorker? selfWorker, otherWorker;

    int _index;
    bool _isSelf;
    Action<int>? _onClick;
    item_list? _dataProp;
    float _x, _targetY;
    bool _isFixedPosition;
    bool _countdownOver;
    bool _isShowTime = true;
    FurnaceStruct? _data;
    FurnaceDocuments? _documents;

    public static float SlotX(int index) => index * Spacing + FirstX;

    public static float PositionY(float lastPos) => lastPos * 0.3f - 150;

    public int Index => _index;
    public float TargetY => _targetY;
    public item_list? Prop => _dataProp;

    /// <summary>A widget for a tree or for a layout that holds several.</summary>
    public static FurnaceItem Create(string name)
    {
        var frame = Image(name, (Size, Size), color: Color.White);
        frame.CornerRadius = Palette.RadiusSmall;
        // The button first: the widget takes it up as it wakes.
        frame.AddComponent<ButtonExt>().TargetGraphic = frame;
        var item = frame.AddComponent<FurnaceItem>();
        item.switchSprite = frame.AddComponent<SwitchSprite>();
        item.switchSprite.sprites = FrameSprites();
        frame.Children(
            item.imgIcon = Image("imgIcon", (78, 78)).NoRaycast().Add(out ImageFitter _),
            // The countdown hangs just under the frame, or over it near the owner's end (see PlaceCountdown).
            item.goCountdown = Group("goCountdown", (116, 23)).Pin(Edge.Bottom, 0, -CountdownHang).Active(false).Children(
                item.rtTime = Panel("rtTime", (84, 23), AlchemyUi.CountdownBack, 11).NoRaycast(),
                item.textCountdown = Text("textCountdown", "", 20, Color.White, (116, 23)).NoRaycast()
                    .With(t => t.VerticalAlignment = VerticalAlign.Middle)));
        return item;
    }

    static Sprite[] FrameSprites()
    {
        var sprites = new Sprite[PropItem.FrameCount];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = ResourceLoader.Load<Sprite>("Textures/Frame/frame_" + i.ToString(CultureInfo.InvariantCulture))
                ?? Angler.Engine.Platform.Resources.MissingSprite;
        return sprites;
    }

    /// <summary>The furnace shown: the one handed over, or the one at the index of the own or the shown document.</summary>
    public FurnaceStruct? Furnace
    {
        get
        {
            if (_data != null)
                return _data;
            var doc = _isSelf ? _documents?.Self : _documents?.Shown;
            return doc != null && _index < doc.list.Count ? doc.list[_index] : null;
        }
    }

    public void SetData(FurnaceStruct furnace, Action<int>? onClick)
    {
        _data = furnace;
        _index = furnace.index;
        Apply(furnace, onClick);
    }

    /// <summary>Shows the furnace at <paramref name="index"/> of the own or the shown document of <paramref name="documents"/>.</summary>
    public void SetData(int index, bool isSelf, Action<int>? onClick, FurnaceDocuments? documents = null)
    {
        _data = null;
        _documents = documents;
        _index = index;
        _isSelf = isSelf;
        if (Furnace is { } furnace)
            Apply(furnace, onClick);
    }

    void Apply(FurnaceStruct furnace, Action<int>? onClick)
    {
        _onClick = onClick;
        Node.Name = furnace.index.ToString(CultureInfo.InvariantCulture);
        if (!_isFixedPosition)
        {
            _x = SlotX(_index);
            _targetY = PositionY(furnace.lastPos);
            Node.Rect.AnchoredPosition = new Vector2(_x, _targetY);
        }
        _dataProp = PropData.GetPropData(furnace.propId);
        if (_dataProp == null)
            return;
        GameUtility.LoadProp(imgIcon, _dataProp.pic);
        if (_dataProp.quality >= 0 && _dataProp.quality < switchSprite.sprites.Length)
            switchSprite.SwitchIndex(_dataProp.quality);
    }

    public void SetFixedPosition(bool isFixed) => _isFixedPosition = isFixed;

    public void SetShowTime(bool isShow) => _isShowTime = isShow;

    /// <summary>The countdown shows while a side with a figure has workers on it.</summary>
    public void UpdateData(FurnaceStruct furnace)
    {
        bool shown = (selfWorker != null && selfWorker.IsAlive && furnace.selfWorker > 0)
            || (otherWorker != null && otherWorker.IsAlive && furnace.otherWorker > 0);
        goCountdown.SetActive(shown);
        UpdateTime();
        UpdateLights(Node.Rect.AnchoredPosition.Y);
    }

    // Copies of a list's cell come without listeners: each widget listens for itself.
    protected override void Awake() => GetComponent<ButtonExt>()?.OnClick.AddListener(OnClickSelf);

    protected override void Start() => InvokeRepeating(UpdateTime, 0, PopupAlchemy.StepSeconds);

    // A widget switched off stops counting for good.
    protected override void OnDisable() => CancelInvoke(UpdateTime);

    protected override void OnDestroy()
    {
        if (selfWorker != null && selfWorker.IsAlive) Node.Destroy(selfWorker.Node);
        if (otherWorker != null && otherWorker.IsAlive) Node.Destroy(otherWorker.Node);
    }

    static bool IsWorked(FurnaceStruct f) => f.propId.Length > 0 && (f.selfWorker > 0 || f.otherWorker > 0);

    protected override void Update()
    {
        if (_isFixedPosition || Furnace is not { } furnace || !IsWorked(furnace) || furnace.lastTime == 0)
            return;
        var rect = Node.Rect;
        var position = rect.AnchoredPosition;
        if (FurnaceRules.IsZero(_targetY - position.Y))
            return;
        position.Y += (_targetY - position.Y) * Math.Clamp(Time.DeltaTime, 0, 1);
        rect.AnchoredPosition = position;
        UpdateLights(position.Y);
    }

    void UpdateLights(float y)
    {
        if (_isFixedPosition)
            return;
        if (selfWorker != null && selfWorker.IsAlive) selfWorker.UpdateLight(y - OwnerY);
        if (otherWorker != null && otherWorker.IsAlive) otherWorker.UpdateLight(ThiefY - y);
    }

    /// <summary>Moves the furnace on to now without finishing it, and writes the time to the end it moves towards.</summary>
    public void UpdateTime()
    {
        if (!_isShowTime || Furnace is not { } furnace || !IsWorked(furnace))
            return;
        long now = Math.Max(Angler.Data.Save.SaveClock.Timestamp(), furnace.lastTime);
        if (furnace.lastTime == 0)
            furnace.lastTime = now;
        float v = FurnaceRules.GetSpeed(furnace);
        furnace.lastPos = (float)Math.Clamp(FurnaceTug.PositionAt(furnace.lastPos, furnace.lastTime, v, now), 0, FurnaceRules.End);
        furnace.lastTime = now;
        _targetY = PositionY(furnace.lastPos);
        PlaceCountdown(furnace.lastPos);
        if (v == 0)
        {
            SetCountdown("--:--", false);
            return;
        }
        double seconds = (v > 0 ? furnace.lastPos : FurnaceRules.End - furnace.lastPos) / MathF.Abs(v);
        Span<char> text = stackalloc char[Angler.Kit.Util.TimeUtility.LongestTime];
        SetCountdown(AlchemyUi.WriteSeconds(text, seconds, out bool isLong), isLong);
    }

    // The time hangs on the side of the frame away from the end the furnace is nearer, where that end's workers
    // stand: under it near the thief's end at the top, over it near the owner's at the bottom.
    void PlaceCountdown(float lastPos)
    {
        bool over = lastPos < FurnaceRules.End / 2;
        if (over == _countdownOver)
            return;
        _countdownOver = over;
        goCountdown.Pin(over ? Edge.Top : Edge.Bottom, 0, -CountdownHang);
    }

    void SetCountdown(ReadOnlySpan<char> text, bool isLong)
    {
        textCountdown.SetText(text);
        rtTime.Node.Rect.Size = new Vector2(isLong ? 116 : 84, 23);
    }

    public void OnClickSelf()
    {
        if (Furnace is { } furnace)
            _onClick?.Invoke(furnace.index);
    }
}

/// <summary>
/// One side's workers on a furnace: the player's head, the count and the name, and the beam that joins them to
/// the furnace. The owner's stand below the furnaces, the thief's above.
/// </summary>
public sealed class PlayerWorker : Component
{
    public const string WorkerPicture = "Textures/Alchemy/dijiang";
    public const float Width = 110, Height = 120, BeamWidth = 16;
    /// <summary>
    /// On the pavilion's lanes the owner's figure hangs this far under the foot of its beam, its picture's top at the
    /// foot: a furnace that comes all the way down to its owner stops over the head, bobbing included.
    /// </summary>
    public const float LaneHang = 48;

    public PlayerHead playerHead = null!;
    public Label textCount = null!, textName = null!;
    public Image rtLight = null!;
    public bool isSelf;
    public bool isAnimate = true;
    public Node transformWorker = null!;
    bool _started;

    /// <summary>A side's figure; <paramref name="hang"/> lowers the figure and its name under the point the beam starts from.</summary>
    public static PlayerWorker Create(string name, bool isSelf, bool isAnimate = true, float hang = 0)
    {
        var worker = Group(name, (Width, Height)).AddComponent<PlayerWorker>();
        worker.isSelf = isSelf;
        worker.isAnimate = isAnimate;
        worker.Children(
            worker.rtLight = Panel("rtLight", (BeamWidth, 0), (isSelf ? AlchemyUi.OwnerBeam : AlchemyUi.ThiefBeam).WithAlpha(0.6f), BeamWidth / 2).NoRaycast()
                .Anchor(0.5f, 0.5f).Pivot(0.5f, isSelf ? 0 : 1),
            worker.transformWorker = Group("transformWorker", (Width, Height)).At(0, -hang).Children(
                Image("imgWorker", (88, 88)).NoRaycast().Picture(WorkerPicture),
                worker.playerHead = PlayerHead.Create("playerHead", 46).Pin(Edge.TopLeft, -4, 3),
                worker.textCount = Text("textCount", "", Palette.BodySize, Color.White).Outline(0.12f, Palette.Ink).At(34, -30).NoRaycast()),
            // The name hangs under the owner's figure and over the thief's, away from the furnace.
            worker.textName = Text("textName", "", 22, Palette.Paper, (150, 30), rich: false).Outline(0.08f, Palette.Ink).Pin(isSelf ? Edge.Bottom : Edge.Top, 0, -19 - hang).NoRaycast()
                .With(t => t.Wrap = false));
        worker.Node.Rect.AnchoredPosition = new Vector2(0, isSelf ? FurnaceItem.OwnerY : FurnaceItem.ThiefY);
        return worker;
    }

    public void Init(PlayerProfile profile, int count)
    {
        playerHead.Init(profile);
        textName.Text = (profile.name ?? "").Trim();
        UpdateWorker(count);
    }

    public void UpdateWorker(int count) => textCount.Text = "x" + count.ToString(CultureInfo.InvariantCulture);

    public void SetPosition(float x) => Node.Rect.AnchoredPosition = new Vector2(x, Node.Rect.AnchoredPosition.Y);

    public void UpdateLight(float height) => rtLight.Node.Rect.Size = new Vector2(BeamWidth, Math.Max(0, height));

    public void SetActive(bool active) => Node.SetActive(active);

    public bool IsActive() => Node.ActiveSelf;

    protected override void Start()
    {
        if (!isAnimate || _started)
            return;
        _started = true;
        var rect = transformWorker.Rect;
        var home = rect.AnchoredPosition;
        rect.TweenAnchoredPosition(home + new Vector2(0, isSelf ? 10 : -10), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var beam = rtLight.Node;
        beam.TweenScale(new Vector2(1.3f, 1), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
