using Angler.Engine.Tweening;
using Angler.Engine.World;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>The flashes over a hooked fish: one picture per quality step, each growing and fading.</summary>
public sealed class FishLight : Component
{
    public const float StepSeconds = 0.3f, SoundEndsEarly = 0.1f;

    /// <summary>The flash's pictures, one per quality step.</summary>
    public static readonly string[] Pictures = ["Textures/Flash/flash_1", "Textures/Flash/flash_2", "Textures/Flash/flash_3",
        "Textures/Flash/flash_4", "Textures/Flash/flash_5", "Textures/Flash/flash_6"];

    public SpriteRenderer? spriteRenderer;
    public List<Sprite?> sprites = new();
    /// <summary>The pond that made this flash takes it back once it has played; without one it is destroyed.</summary>
    internal FishPond? pond;
    Action? _callback;
    float _scale = 1;

    // The steps are run here as a sequence of them would run: from the frame after the start, a picture shown at the
    // start of each step, then growing to twice the fish's scale and fading out, eased out; the callback at the end.
    // Every catch of quality flashes, and a sequence of tweens and callbacks per catch is garbage.
    int _last = -1, _shown = -1, _startFrame;
    bool _used;
    double _elapsed;
    Vector2 _scaleFrom;
    float _alphaFrom;

    public void SetScale(float scale) => _scale = scale;

    /// <summary>Starts the sequence; returns the last picture index shown (clamped to the pictures there are).</summary>
    public int SwitchToSprite(int targetIndex, Action callback)
    {
        _callback = callback;
        spriteRenderer ??= Node.GetComponent<SpriteRenderer>();
        if (sprites.Count == 0)
            foreach (var picture in Pictures) sprites.Add(Angler.Kit.Res.ResourceLoader.Load<Sprite>(picture));
        // A flash used before starts as a new one: no picture until its first step.
        if (_used && spriteRenderer is not null)
        {
            spriteRenderer.Sprite = null;
            spriteRenderer.Color = Color.White;
            Node.LocalScale = Vector2.One;
        }
        _used = true;
        _last = Math.Clamp(targetIndex, 0, sprites.Count - 1);
        _shown = -1;
        _elapsed = 0;
        _startFrame = Time.FrameCount;
        return _last;
    }

    // Where the frame's tweens run: after the updates, before the late ones.
    protected override void LateUpdate()
    {
        if (_last < 0 || _startFrame == Time.FrameCount) return;
        _elapsed += Time.DeltaTime;
        double step = StepSeconds;
        double length = step * (_last + 1);
        // The timeline's point as the sequence reads it, through its single-precision progress.
        double local = (float)Math.Clamp(_elapsed / (float)length, 0, 1) * length;
        int k = Math.Min(_last, (int)Math.Floor(local / step));
        while (k > 0 && k * step > local) k--;
        while (_shown < k)
        {
            _shown++;
            if (spriteRenderer is not null)
            {
                spriteRenderer.Color = Color.White;
                spriteRenderer.Sprite = sprites[_shown];
            }
            Node.LocalScale = Vector2.Zero;
            _scaleFrom = Node.LocalScale;
            _alphaFrom = spriteRenderer?.Color.A ?? 0;
        }
        float t = (float)Math.Clamp(Math.Min(local - k * step, step) / step, 0, 1);
        float eased = Easing.Evaluate(Tween.DefaultEase, t);
        var target = new Vector2(_scale * 2, _scale * 2);
        Node.LocalScale = Vector2.Lerp(_scaleFrom, target, eased);
        if (spriteRenderer is not null) spriteRenderer.Color = spriteRenderer.Color.WithAlpha(_alphaFrom + (0 - _alphaFrom) * eased);
        if (local < length) return;
        _last = -1;
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
        if (pond is not null) pond.Recycle(this);
        else Node.Destroy(Node);
    }
}
