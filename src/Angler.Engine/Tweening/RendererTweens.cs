using Angler.Engine.World;

namespace Angler.Engine.Tweening;

/// <summary>
/// Fades, tints and turns of the world's renderers (sprites, figures, world labels), beside the node tweens of
/// <see cref="TweenExtensions"/>. Each belongs to the renderer's node and dies with it; the start is read when it
/// begins, and a fade keeps the colour's own red, green and blue.
/// </summary>
public static class RendererTweens
{
    public static Tween TweenAlpha(this SpriteRenderer sprite, float target, float duration) =>
        Alpha(sprite.Node, () => sprite.Color, c => sprite.Color = c, target, duration);

    public static Tween TweenAlpha(this Figure figure, float target, float duration) =>
        Alpha(figure.Node, () => figure.Color, c => figure.Color = c, target, duration);

    public static Tween TweenAlpha(this WorldLabel label, float target, float duration) =>
        Alpha(label.Node, () => label.Color, c => label.Color = c, target, duration);

    public static Tween TweenColor(this SpriteRenderer sprite, Color target, float duration) =>
        Tint(sprite.Node, () => sprite.Color, c => sprite.Color = c, target, duration);

    public static Tween TweenColor(this Figure figure, Color target, float duration) =>
        Tint(figure.Node, () => figure.Color, c => figure.Color = c, target, duration);

    public static Tween TweenColor(this WorldLabel label, Color target, float duration) =>
        Tint(label.Node, () => label.Color, c => label.Color = c, target, duration);

    /// <summary>To a flash strength (0 none, 1 a white silhouette).</summary>
    public static Tween TweenFlash(this Figure figure, float target, float duration)
    {
        float start = 0;
        return Tween.Custom(figure.Node, duration, () => start = figure.Flash, v => figure.Flash = start + (target - start) * v);
    }

    /// <summary>To a drawn size in units (the sprite is drawn at it in the sliced mode).</summary>
    public static Tween TweenSize(this SpriteRenderer sprite, Vector2 target, float duration)
    {
        Vector2 start = default;
        return Tween.Custom(sprite.Node, duration, () => start = sprite.Size, v => sprite.Size = Vector2.Lerp(start, target, v));
    }

    /// <summary>Turns the renderer's node without end, once every <paramref name="secondsPerTurn"/> seconds (see <see cref="TweenExtensions.TweenSpin"/>).</summary>
    public static Tween TweenSpin(this WorldRenderer renderer, float secondsPerTurn, bool clockwise = true) =>
        renderer.Node.TweenSpin(secondsPerTurn, clockwise);

    static Tween Alpha(Node owner, Func<Color> get, Action<Color> set, float target, float duration)
    {
        float start = 0;
        return Tween.Custom(owner, duration, () => start = get().A, v => set(get().WithAlpha(start + (target - start) * v)));
    }

    static Tween Tint(Node owner, Func<Color> get, Action<Color> set, Color target, float duration)
    {
        Color start = default;
        return Tween.Custom(owner, duration, () => start = get(), v => set(Color.LerpUnclamped(start, target, v)));
    }
}
