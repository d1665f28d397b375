using Angler.Engine.World;
using Angler.Kit.Res;
using Angler.Kit.Util;

namespace Angler.Game.Pond;

/// <summary>
/// A visitor on the pond's shore: it strolls between random points, now and then stops for a moment, and when its
/// stay is over it drops a spirit stone and walks off to the left.
/// </summary>
public sealed class PondNpc : Component
{
    /// <summary>Where a visitor comes in and goes out, on the ground's line.</summary>
    public const float EnterX = -3.13f, WalkY = 0.48f;
    public const int FramesPerSecond = 4, StayFrom = 15, StayTo = 24;
    /// <summary>A visitor stops with a chance of 15 in 10,000 a frame, for 1.5 to 2.5 s.</summary>
    public const int IdleChance = 15, IdleOutOf = 10_000;
    public const float IdleFrom = 1.5f, IdleTo = 2.5f, ArriveWithin = 0.02f;
    public const float IconFadeSeconds = 0.5f, IconShowFrom = 3, IconShowTo = 4;

    /// <summary>The spirit-stone icon over the head, shown as the visitor leaves.</summary>
    public SpriteRenderer srIcon = null!;
    /// <summary>The visitor's picture, standing on the node.</summary>
    public SpriteRenderer srBody = null!;
    public SpriteAnimator animator = null!;
    public float _elapsed;
    public int _duration;
    public float _speed = 0.3f;
    public int _dir = 1;
    public float _minX = -2.5f, _maxX = 1.4f;
    public float _targetX;
    public bool _isBack;
    public bool _isIdle;
    public string _id = "";

    Action? _move;
    // The visitor whose frames the animator holds (a visitor that comes again as the same one keeps them).
    string? _framesOf;

    /// <summary>What the visitor's picture path ends in for each of its two frames.</summary>
    public const string FirstFrame = "_1", SecondFrame = "_2";

    /// <summary>Takes the visitor's two frames, its stay and its first target, at the left end of the walk.</summary>
    public void Init(string id)
    {
        // A visitor coming again starts as a new copy would: walking, its stay from the start, no stone shown.
        if (_framesOf is not null)
        {
            _elapsed = 0;
            _isBack = _isIdle = false;
            animator.Enabled = true;
            animator.Rewind();
            _iconElapsed = -1;
            srIcon.Node.SetActive(false);
        }
        _id = id;
        if (_framesOf != id)
        {
            animator.spriteClips = PondScene.Instance?.VisitorFrames(id) ?? MakeFrames(id);
            _framesOf = id;
        }
        animator.Samples = FramesPerSecond;
        srBody.Sprite = animator.spriteClips[0];
        // The node stands at the feet: the picture rises from it.
        srBody.Node.LocalPosition = new Vector2(0, srBody.NativeSize.Y / 2);
        _duration = QuillUtility.Random.Next(StayFrom, StayTo + 1);
        Node.LocalPosition = new Vector2(EnterX, WalkY);
        RandomTarget();
    }

    /// <summary>A visitor's two frames, read from its row.</summary>
    internal static Sprite[] MakeFrames(string id)
    {
        string pic = PondData.GetNpcItemData(id)?.pic ?? "";
        return [Frame(pic + FirstFrame), Frame(pic + SecondFrame)];
    }

    static Sprite Frame(string path) => ResourceLoader.Load<Sprite>(path) ?? Angler.Engine.Platform.Resources.MissingSprite;

    public void RandomTarget()
    {
        _targetX = Range(_minX, _maxX);
        _dir = _targetX > Node.LocalPosition.X ? 1 : -1;
        Face(_dir);
    }

    void Face(int dir)
    {
        var scale = Node.LocalScale;
        Node.LocalScale = new Vector2(MathF.Abs(scale.X) * dir, scale.Y);
    }

    protected override void Update()
    {
        StepIcon();
        float dt = Time.DeltaTime;
        var position = Node.LocalPosition;
        if (!_isBack)
        {
            _elapsed += dt;
            if (_elapsed >= _duration)
            {
                _isBack = true;
                _dir = -1;
                Face(_dir);
                DropLingShi();
            }
            else if (!_isIdle && MathF.Abs(position.X - _targetX) <= ArriveWithin)
                RandomTarget();
        }
        if (_isIdle) return;
        if (QuillUtility.Random.Next(0, IdleOutOf) < IdleChance)
        {
            Idle();
            Invoke(_move ??= Move, Range(IdleFrom, IdleTo));
            return;
        }
        position.X += _speed * dt * _dir;
        Node.LocalPosition = position;
        if (_isBack && position.X < EnterX)
        {
            if (PondScene.Instance is { } scene) scene.NpcLeft(this);
            else Node.Destroy(Node);
        }
    }

    /// <summary>Stands still, the step stopped.</summary>
    public void Idle()
    {
        _isIdle = true;
        animator.Enabled = false;
    }

    public void Move()
    {
        _isIdle = false;
        animator.Enabled = true;
    }

    /// <summary>The stone shows over the head for a while, and one falls to the ground where the visitor stands.</summary>
    public void DropLingShi()
    {
        float height = srBody.Sprite is null ? 1 : srBody.NativeSize.Y;
        srIcon.Node.LocalPosition = new Vector2(0, height + 0.5f);
        srIcon.Node.SetActive(true);
        srIcon.Color = srIcon.Color.WithAlpha(0);
        _iconElapsed = 0;
        _iconFrame = Time.FrameCount;
        _iconFadeOutAt = IconFadeSeconds + Range(IconShowFrom, IconShowTo);
        var at = Node.LocalPosition;
        PondScene.Instance?.AddLingShi(at.X, at.Y + 0.5f, true);
    }

    // The icon fades in, shows and fades out, stepped here from the frame after the drop as two linear fades would
    // run: a visitor leaves every half minute or so, and two fades a visit made tweens and their closures.
    double _iconElapsed = -1, _iconFadeOutAt;
    int _iconFrame;

    void StepIcon()
    {
        if (_iconElapsed < 0 || _iconFrame == Time.FrameCount) return;
        _iconElapsed += Time.DeltaTime;
        float alpha = _iconElapsed < _iconFadeOutAt
            ? (float)Math.Clamp(_iconElapsed / IconFadeSeconds, 0, 1)
            : 1 - (float)Math.Clamp((_iconElapsed - _iconFadeOutAt) / IconFadeSeconds, 0, 1);
        srIcon.Color = srIcon.Color.WithAlpha(alpha);
        if (_iconElapsed >= _iconFadeOutAt + IconFadeSeconds) _iconElapsed = -1;
    }

    static float Range(float min, float max) => min + (float)QuillUtility.Random.NextDouble() * (max - min);
}
