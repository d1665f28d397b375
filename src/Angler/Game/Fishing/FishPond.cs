using System.Numerics;
using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Config;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>
/// The water: the swim rectangle shared by whichever scene is loaded, the fish free to be hooked, and the
/// creation of fish and of catch flashes.
/// </summary>
public sealed class FishPond : Component
{
    public Node fishLayer = null!;
    public Node lightLayer = null!;
    public Node? prefabFishLight;
    public AudioChannel? audioSource;

    FishObject? _prefabFish;

    /// <summary>The live fish, the ones free to be hooked.</summary>
    public static readonly List<FishObject> fishes = new();
    public static float minX, maxX, minY, maxY;
    public static Vector2 targetPosition = Vector2.Zero;

    public FishObject? PrefabFish => _prefabFish;

    /// <summary>Keeps the fish template and lays the swim rectangle out from the top of the water down.</summary>
    public void Initialize(FishObject prefabFish, float width, float height)
    {
        _prefabFish = prefabFish;
        float h = DesignSpace.Height;
        var centre = new Vector2(width / 2 - 3.75f, height / 2 - h / 200);
        Node.Position = centre;
        minX = centre.X - width / 2;
        maxX = centre.X + width / 2;
        minY = centre.Y - height / 2;
        maxY = centre.Y + height / 2;
    }

    public static Vector2 RandomPosition() => new(FishRandom.Range(minX, maxX), FishRandom.Range(minY, maxY));

    public FishObject CreateFish()
    {
        var fish = Instantiate(_prefabFish ?? throw new InvalidOperationException("The pond has no fish template."));
        float scale = FishRandom.Range(0.3f, 0.6f);
        fish.Node.LocalScale = new Vector2(scale, scale);
        fish.Node.Position = RandomPosition();
        float angle;
        if (FishRandom.Range(0, 100) < 50)
        {
            angle = FishRandom.Range(150, 210);
            fish.spriteRenderer.FlipY = true;
        }
        else
            angle = FishRandom.Range(-30, 30);
        fish.Node.LocalRotation = angle;
        fishes.Add(fish);
        fish.Initialize();
        return fish;
    }

    /// <summary>A fish from the template under the fish layer, not yet in the live list (the first-catch guide uses it).</summary>
    public FishObject Instantiate(FishObject prefab)
    {
        var node = Node.Instantiate(prefab.Node, fishLayer);
        node.SetActive(true);
        return node.GetComponent<FishObject>()!;
    }

    /// <summary>Plays index + 1 flashes over the fish, then runs the callback.</summary>
    public void CreateLight(FishObject fishObject, int index, bool isAudio, Action callback)
    {
        Node node;
        if (prefabFishLight is null)
        {
            node = new Node("FishLight");
            node.AddComponent<SpriteRenderer>().SortingOrder = 30;
            node.AddComponent<FishLight>();
            node.SetParent(lightLayer);
        }
        else
        {
            node = Node.Instantiate(prefabFishLight, lightLayer);
            node.SetActive(true);
        }
        node.Position = fishObject.Node.Position;
        var light = node.GetComponent<FishLight>()!;
        light.SetScale(fishObject.Node.LocalScale.X);
        int shown = light.SwitchToSprite(index, callback);
        if (isAudio && SettingsData.Instance.Effect && audioSource is not null)
        {
            audioSource.Play();
            CancelInvoke(InvokeStopAudio);
            Invoke(InvokeStopAudio, (shown + 1) * FishLight.StepSeconds - 0.1f);
        }
    }

    public void InvokeStopAudio() => audioSource?.Stop();
}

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

    float _wiggle;
    Vector2 _baseSize;

    /// <summary>Object id of this fish, used as the catcher id by the fishers.</summary>
    public int ObjectId => RuntimeHelpersId.Of(Node);

    public bool IsCatchable => boxCollider is { Enabled: true };

    public void Initialize()
    {
        _baseSize = spriteRenderer.Size;
        spriteRenderer.Color = spriteRenderer.Color.WithAlpha(0);
        if (boxCollider is not null) boxCollider.Enabled = false;
        Tween.To(() => spriteRenderer.Color.A, a => spriteRenderer.Color = spriteRenderer.Color.WithAlpha(a), 1, FadeSeconds, Node)
            .SetEase(Ease.Linear)
            .OnComplete(() => { if (boxCollider is not null && !_isCaught) boxCollider.Enabled = true; });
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
        CancelInvoke(ResetSpeed);
        Invoke(ResetSpeed, EscapeSeconds);
        _speedRate = EscapeRate;
        AnimationSpeed = EscapeRate;
    }

    public void ResetSpeed()
    {
        _speedRate = 1;
        AnimationSpeed = 1;
    }

    /// <summary>Shows a pond fish's picture, mirrored to face its heading.</summary>
    public void SetSprite(Sprite? sprite)
    {
        spriteRenderer.Sprite = sprite;
        spriteRenderer.FlipX = true;
        if (spriteRenderer.DrawMode == SpriteDrawMode.Simple) _baseSize = spriteRenderer.NativeSize;
    }

    protected override void LateUpdate()
    {
        // The tail's beat: a slight squeeze across the body, faster while struggling or fleeing.
        if (spriteRenderer is null) return;
        float beat = 1 + 0.06f * MathF.Sin(_wiggle * 10);
        spriteRenderer.Size = new Vector2(_baseSize.X, _baseSize.Y * beat);
    }

    protected override void OnDestroy() => FishPond.fishes.Remove(this);
}

/// <summary>The flashes over a hooked fish: one picture per quality step, each growing and fading.</summary>
public sealed class FishLight : Component
{
    public const float StepSeconds = 0.3f;

    public SpriteRenderer? spriteRenderer;
    public List<Sprite?> sprites = new();
    Action? _callback;
    float _scale = 1;

    public void SetScale(float scale) => _scale = scale;

    /// <summary>Starts the sequence; returns the last picture index shown (clamped to the pictures there are).</summary>
    public int SwitchToSprite(int targetIndex, Action callback)
    {
        _callback = callback;
        spriteRenderer ??= Node.GetComponent<SpriteRenderer>();
        if (sprites.Count == 0)
            for (int i = 1; i <= 6; i++) sprites.Add(Angler.Kit.Res.ResourceLoader.Load<Sprite>("Textures/Flash/flash_" + i));
        int last = Math.Clamp(targetIndex, 0, sprites.Count - 1);
        var seq = Sequence.Create(Node);
        for (int i = 0; i <= last; i++)
        {
            int index = i;
            seq.AppendCallback(() =>
            {
                if (spriteRenderer is null) return;
                spriteRenderer.Color = Color.White;
                spriteRenderer.Sprite = sprites[index];
                Node.LocalScale = Vector2.Zero;
            });
            seq.Append(Node.TweenScale(_scale * 2, StepSeconds));
            if (spriteRenderer is not null)
                seq.Join(Tween.To(() => spriteRenderer.Color.A, a => spriteRenderer.Color = spriteRenderer.Color.WithAlpha(a), 0, StepSeconds, Node));
        }
        seq.AppendCallback(() =>
        {
            var cb = _callback;
            _callback = null;
            cb?.Invoke();
            Node.Destroy(Node);
        });
        return last;
    }
}

/// <summary>On a fisher's hook: hands a touching fish to the fisher.</summary>
public sealed class FishHook : Component, ITriggerHandler
{
    public FisherBase fisher = null!;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.Node.GetComponent<FishObject>() is not null) fisher.CatchFish(other.Node);
    }

    public void OnTriggerExit(Collider2D other) { }
}

/// <summary>The auto-fishing probe under the player's boat: a fish crossing it makes the boat cast.</summary>
public sealed class TestLine : Component, ITriggerHandler
{
    public FisherPlayer fisherPlayer = null!;

    public void OnTriggerEnter(Collider2D other)
    {
        if (fisherPlayer.isAuto && other.Node.GetComponent<FishObject>() is not null) fisherPlayer.TestFish();
    }

    public void OnTriggerExit(Collider2D other) { }
}

/// <summary>Stable small ids for nodes, standing in for the engine's object ids.</summary>
internal static class RuntimeHelpersId
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, object> Ids = new();
    static int _next;

    public static int Of(Node node) => (int)Ids.GetValue(node, _ => ++_next);
}
