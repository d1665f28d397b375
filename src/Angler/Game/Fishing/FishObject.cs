using Angler.Engine.World;

namespace Angler.Game.Fishing;

/// <summary>One fish: keeps a heading, looks ahead, bounces off the pond's edges, speeds up after an escape.</summary>
public sealed class FishObject : Component
{
    public const float FadeSeconds = 0.8f, EscapeSeconds = 3f, EscapeRate = 3f, StruggleSpeed = 6.6f;

    public SpriteRenderer spriteRenderer = null!;
    public BoxCollider? boxCollider;
    public Vector2 direction;
    public int catcherId;
    public float _moveSpeed = 0.5f;
    public float _rotateSpeed = 2.2f;
    public float _speedRate = 1;
    public bool _isCaught;
    /// <summary>Speed of the swim animation (the tail's beat).</summary>
    public float AnimationSpeed { get; private set; } = 1;
    /// <summary>Off for the guide fish, which waits under the hook.</summary>
    public bool Swims { get; set; } = true;
    /// <summary>How many times its own size a picture given by <see cref="SetSprite"/> is drawn.</summary>
    public float pictureScale = 1;

    float _wiggle;
    TimerHandle _resetSpeed;
    Vector2 _baseSize;
    // The fade-in, stepped here as a linear tween would run it (from the frame after it began, its start read then):
    // the lake makes a fish every few seconds, and a tween with its callbacks per fish is garbage.
    double _fadeElapsed = -1;
    float _fadeFrom;
    int _fadeFrame;
    bool _fadeBegun;
    Action? _resetSpeedCall;

    /// <summary>The template this fish was made from, so that the pond reuses it only as one of those.</summary>
    internal FishObject? template;

    /// <summary>Object id of this fish, used as the catcher id by the fishers.</summary>
    public int ObjectId => Node.Id;

    public bool IsCatchable => boxCollider is { Enabled: true };

    public void Initialize()
    {
        _baseSize = spriteRenderer.Size;
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0);
        if (boxCollider is not null) boxCollider.Enabled = false;
        _fadeElapsed = 0;
        _fadeBegun = false;
        _fadeFrame = Time.FrameCount;
        _moveSpeed = FishRandom.Range(0.5f, 0.8f);
        direction = Facing * Time.DeltaTime;
    }

    /// <summary>The fish's rotated x axis.</summary>
    public Vector2 Facing
    {
        get
        {
            float rad = Node.LocalRotation * MathF.PI / 180f;
            return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        }
    }

    protected override void Update()
    {
        _wiggle += Time.DeltaTime * AnimationSpeed;
        if (!_isCaught && Swims) Swim(Time.DeltaTime);
    }

    /// <summary>One frame of swimming over dt seconds.</summary>
    public void Swim(float dt)
    {
        float s = _moveSpeed * _speedRate * dt;
        var p = Node.Position;
        var q = p + s * Facing * 30;
        var n = WallNormal(q);
        if (n != Vector2.Zero)
        {
            n = Vector2.Normalize(n);
            var d = q - p;
            d = d == Vector2.Zero ? Facing : Vector2.Normalize(d);
            direction = d - 2 * Vector2.Dot(d, n) * n;
            if (1 - MathF.Abs(direction.X) <= 0.02f || 1 - MathF.Abs(direction.Y) <= 0.02f)
                direction = FishPond.RandomPosition() - p;
        }
        Rotate(dt);
        Node.Position = p + s * Facing;
    }

    static Vector2 WallNormal(Vector2 q)
    {
        bool left = q.X <= FishPond.minX, right = q.X >= FishPond.maxX;
        bool bottom = q.Y <= FishPond.minY, top = q.Y >= FishPond.maxY;
        if (left && bottom) return new(0.5f, 0.5f);
        if (right && bottom) return new(-0.5f, 0.5f);
        if (right && top) return new(-0.5f, -0.5f);
        if (left && top) return new(0.5f, -0.5f);
        if (bottom) return new(0, 1);
        if (top) return new(0, -1);
        if (left) return new(1, 0);
        if (right) return new(-1, 0);
        return Vector2.Zero;
    }

    void Rotate(float dt)
    {
        if (direction != Vector2.Zero)
        {
            float target = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
            float current = Node.LocalRotation;
            float delta = DeltaAngle(current, target);
            float t = Math.Clamp(_rotateSpeed * dt, 0, 1);
            Node.LocalRotation = current + delta * t;
        }
        float z = Normalise(Node.LocalRotation);
        Node.LocalRotation = z;
        spriteRenderer.FlipY = z < -90 || z > 90;
    }

    static float DeltaAngle(float from, float to) => Normalise(to - from);

    /// <summary>An angle in (-180, 180].</summary>
    static float Normalise(float deg)
    {
        deg %= 360;
        if (deg > 180) deg -= 360;
        if (deg <= -180) deg += 360;
        return deg;
    }

    public void SetCatch(bool isCatch, int catcher)
    {
        if (isCatch)
        {
            _isCaught = true;
            catcherId = catcher;
            AnimationSpeed = StruggleSpeed;
            if (boxCollider is not null) boxCollider.Enabled = false;
            FishPond.fishes.Remove(this);
            return;
        }
        _isCaught = false;
        catcherId = 0;
        if (boxCollider is not null) boxCollider.Enabled = true;
        if (!FishPond.fishes.Contains(this)) FishPond.fishes.Add(this);
        _resetSpeed.Cancel();
        _resetSpeed = Invoke(_resetSpeedCall ??= ResetSpeed, EscapeSeconds);
        _speedRate = EscapeRate;
        AnimationSpeed = EscapeRate;
    }

    public void ResetSpeed()
    {
        _speedRate = 1;
        AnimationSpeed = 1;
    }

    /// <summary>Shows a pond fish's picture at <see cref="pictureScale"/> times its own size, mirrored to face its heading.</summary>
    public void SetSprite(Sprite? sprite)
    {
        spriteRenderer.Sprite = sprite;
        spriteRenderer.FlipX = true;
        _baseSize = spriteRenderer.NativeSize * pictureScale;
        spriteRenderer.Size = _baseSize;
    }

    void StepFade()
    {
        if (_fadeElapsed < 0 || _fadeFrame == Time.FrameCount) return;
        if (!_fadeBegun)
        {
            _fadeBegun = true;
            _fadeFrom = spriteRenderer.Color.A;
        }
        _fadeElapsed += Time.DeltaTime;
        float t = (float)Math.Clamp(_fadeElapsed / FadeSeconds, 0, 1);
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(_fadeFrom + (1 - _fadeFrom) * t);
        if (_fadeElapsed < FadeSeconds) return;
        _fadeElapsed = -1;
        if (boxCollider is not null && !_isCaught) boxCollider.Enabled = true;
    }

    /// <summary>
    /// Back to the state of a fish fresh from <paramref name="from"/>, its template, before the pond lays it out
    /// again: a reused fish must look, swim and be caught as a new one would.
    /// </summary>
    internal void ResetTo(FishObject from)
    {
        _resetSpeed.Cancel();
        _fadeElapsed = -1;
        _isCaught = from._isCaught;
        catcherId = from.catcherId;
        _moveSpeed = from._moveSpeed;
        _rotateSpeed = from._rotateSpeed;
        _speedRate = from._speedRate;
        AnimationSpeed = from.AnimationSpeed;
        Swims = from.Swims;
        pictureScale = from.pictureScale;
        direction = from.direction;
        _wiggle = from._wiggle;
        _baseSize = from._baseSize;
        var sprite = from.spriteRenderer;
        spriteRenderer.Sprite = sprite.Sprite;
        spriteRenderer.Color = sprite.Color;
        spriteRenderer.FlipX = sprite.FlipX;
        spriteRenderer.FlipY = sprite.FlipY;
        spriteRenderer.Size = sprite.Size;
        if (boxCollider is not null && from.boxCollider is not null) boxCollider.Enabled = from.boxCollider.Enabled;
    }

    protected override void LateUpdate()
    {
        if (spriteRenderer is null) return;
        // The fade runs where a tween would have run: after the frame's updates, before these late ones.
        StepFade();
        // The tail's beat: a slight squeeze across the body, faster while struggling or fleeing.
        float beat = 1 + 0.06f * MathF.Sin(_wiggle * 10);
        spriteRenderer.Size = new Vector2(_baseSize.X, _baseSize.Y * beat);
    }

    protected override void OnDestroy() => FishPond.fishes.Remove(this);
}
