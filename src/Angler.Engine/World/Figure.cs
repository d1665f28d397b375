using Angler.Engine.Platform;
using Angler.Engine.Rendering;

namespace Angler.Engine.World;

/// <summary>
/// A character figure: plays named animations (looping or once, with a completion callback), at a time scale,
/// wearing a look combined from named skins, tinted. It stands in for a skeletal runtime: each skin is a layer
/// drawn from the picture "figure/&lt;skin&gt;" (bottom-centre on the node), or a plain shape where that picture is missing.
/// It keeps what it was asked to play so tests can check it. Draws in the world and under UI canvases alike.
/// </summary>
public sealed class Figure : WorldRenderer
{
    public const string ArtFolder = "figure/";
    public const float DefaultAnimationSeconds = 1f;
    /// <summary>How many of the latest animations asked for <see cref="Played"/> keeps.</summary>
    public const int PlayedKept = 64;

    readonly List<string> _skins = new();
    readonly List<Sprite?> _layers = new();
    // At its full length from the start: a boat's figure plays two a catch, and each growth of the list was garbage
    // in a frame well after the lake had settled.
    readonly List<(string Animation, bool Loop)> _played = new(PlayedKept);
    readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    Action? _onComplete;
    float _elapsed;

    /// <summary>Drawn size in design pixels (at 100 pixels per unit in the world).</summary>
    public Vector2 Size { get; set; } = new(160, 240);
    public Color Color { get; set; } = Color.White;
    float _flash;

    /// <summary>How far the figure is washed towards white, 0 to 1 (the hit flash).</summary>
    public float Flash
    {
        get => _flash;
        set => _flash = Math.Clamp(value, 0, 1);
    }
    /// <summary>Playback speed; 0 holds the pose.</summary>
    public float TimeScale { get; set; } = 1f;

    public string? Animation { get; private set; }
    public bool Looping { get; private set; }
    /// <summary>Seconds into the current animation (at its own speed).</summary>
    public float AnimationTime => _elapsed;
    /// <summary>The skins of the current look, in layering order.</summary>
    public IReadOnlyList<string> Skins => _skins;
    /// <summary>The latest animations asked for (at most <see cref="PlayedKept"/>), oldest first; a boat plays two a cast for hours.</summary>
    public IReadOnlyList<(string Animation, bool Loop)> Played => _played;

    /// <summary>How long an animation lasts (<see cref="DefaultAnimationSeconds"/> unless set).</summary>
    public float LengthOf(string animation) => _lengths.TryGetValue(animation, out var s) ? s : DefaultAnimationSeconds;

    public void SetAnimationLength(string animation, float seconds)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        _lengths[animation] = seconds;
    }

    /// <summary>Wears the given skins combined into one look (later ones on top); empty names are skipped.</summary>
    public void SetSkins(params string[] skins)
    {
        _skins.Clear();
        _layers.Clear();
        foreach (var skin in skins)
        {
            if (string.IsNullOrEmpty(skin)) continue;
            _skins.Add(skin);
            var art = Resources.Load<Sprite>(ArtFolder + skin);
            _layers.Add(art is null || art.Texture.IsPlaceholder ? null : art);
        }
    }

    /// <summary>
    /// Plays <paramref name="animation"/> from its start. <paramref name="onComplete"/> runs each time it reaches its
    /// end: once for a single play, at the end of every cycle when looping, as the skeletal runtime's notice does.
    /// </summary>
    public void Play(string animation, bool loop, Action? onComplete = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(animation);
        Animation = animation;
        Looping = loop;
        _onComplete = onComplete;
        _elapsed = 0;
        if (_played.Count == PlayedKept) _played.RemoveAt(0);
        _played.Add((animation, loop));
    }

    protected internal override void Update()
    {
        if (Animation is null || TimeScale <= 0) return;
        float length = LengthOf(Animation);
        if (!Looping && _elapsed >= length) return;
        _elapsed += Time.DeltaTime * TimeScale;
        if (_elapsed < length) return;
        var callback = _onComplete;
        if (Looping) _elapsed %= length;
        else
        {
            _elapsed = length;
            _onComplete = null;
        }
        callback?.Invoke();
    }

    // Under a canvas: local units are design pixels.
    protected internal override void Draw(DrawContext ctx) => DrawLayers(ctx, 1f);

    // In the world: local units are world units.
    protected internal override void RenderWorld(DrawContext ctx) => DrawLayers(ctx, 1f / Camera2D.PixelsPerUnit);

    void DrawLayers(DrawContext ctx, float unitsPerPixel)
    {
        if (Color.A <= 0) return;
        float w = Size.X * unitsPerPixel, h = Size.Y * unitsPerPixel;
        // A slight breathing sway shows the figure is playing even without art.
        float length = Animation is null ? 1 : LengthOf(Animation);
        float sway = Animation is null ? 0 : MathF.Sin(_elapsed / length * MathF.Tau) * 0.02f * h;
        if (_layers.Count == 0)
        {
            DrawShape(ctx, 0, w, h, sway, "figure");
            return;
        }
        for (int i = 0; i < _layers.Count; i++)
        {
            var art = _layers[i];
            if (art is null) DrawShape(ctx, i, w, h, sway, _skins[i]);
            else ctx.AddLocalRect(-w / 2, sway, w / 2, h + sway, Color, art.Texture, art.Uv, flash: _flash);
        }
    }

    // The stand-in shape of layer i: a body with a head for the first, narrower bands for the others.
    void DrawShape(DrawContext ctx, int layer, float w, float h, float sway, string name)
    {
        var tint = ColorOf(name) * Color;
        if (layer == 0)
        {
            ctx.AddLocalRect(-w * 0.25f, sway, w * 0.25f, h * 0.7f + sway, tint, flash: _flash);
            ctx.AddLocalRect(-w * 0.17f, h * 0.72f + sway, w * 0.17f, h * 0.95f + sway, tint, flash: _flash);
            return;
        }
        float x = w * (0.25f + 0.1f * layer);
        ctx.AddLocalRect(x, h * 0.2f + sway, x + w * 0.06f, h * (0.5f + 0.1f * layer) + sway, tint, flash: _flash);
    }

    static Color ColorOf(string name)
    {
        uint hash = 2166136261;
        foreach (var ch in name) hash = (hash ^ ch) * 16777619;
        return new Color(0.35f + (hash & 0xFF) / 512f, 0.35f + ((hash >> 8) & 0xFF) / 512f, 0.35f + ((hash >> 16) & 0xFF) / 512f);
    }
}
