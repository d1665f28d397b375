/*
 * Builds tweens that carry one UI property from its current value to a target. Each method hands
 * Tween.Custom the owning node, a callback that captures the start value, and a callback that
 * writes the property for a progress v. The two callbacks share a local variable, so concurrent
 * tweens keep separate starts.
 */
using Angler.Engine.Tweening;

namespace Angler.Engine.UI;

/// <summary>Tweens of UI state. Each belongs to the node it changes and dies with it; the start is read when it begins.</summary>
public static class UiTweens
{
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 target, float duration)
    {
        // Only a placeholder: the begin callback overwrites it before it is used for
        // interpolation.
        Vector2 start = default;
        return Tween.Custom(rect.Node, duration, () => start = rect.AnchoredPosition, v => rect.AnchoredPosition = Vector2.Lerp(start, target, v));
    }

    public static Tween TweenSize(this RectTransform rect, Vector2 target, float duration)
    {
        Vector2 start = default;
        return Tween.Custom(rect.Node, duration, () => start = rect.Size, v => rect.Size = Vector2.Lerp(start, target, v));
    }

    public static Tween TweenColor(this Graphic graphic, Color target, float duration)
    {
        Color start = default;
        // Unclamped, so a v of 1.1 from an overshooting ease goes past the target instead of
        // stopping there.
        return Tween.Custom(graphic.Node, duration, () => start = graphic.Color, v => graphic.Color = Color.LerpUnclamped(start, target, v));
    }

    public static Tween TweenAlpha(this Graphic graphic, float target, float duration)
    {
        float start = 0;
        // From 0.2 to 1, v = 0.5 gives 0.2 + 0.8 * 0.5 = 0.6.
        return Tween.Custom(graphic.Node, duration, () => start = graphic.Alpha, v => graphic.Alpha = start + (target - start) * v);
    }

    public static Tween TweenAlpha(this CanvasGroup group, float target, float duration)
    {
        float start = 0;
        return Tween.Custom(group.Node, duration, () => start = group.Alpha, v => group.Alpha = start + (target - start) * v);
    }

    /// <summary>To a flash strength (0 none, 1 a white silhouette), linearly unless eased otherwise.</summary>
    public static Tween TweenFlash(this Graphic graphic, float target, float duration)
    {
        float start = 0;
        return Tween.Custom(graphic.Node, duration, () => start = graphic.Flash, v => graphic.Flash = start + (target - start) * v);
    }

    public static Tween TweenFill(this Image image, float target, float duration)
    {
        float start = 0;
        return Tween.Custom(image.Node, duration, () => start = image.FillAmount, v => image.FillAmount = start + (target - start) * v);
    }

    /// <summary>The typewriter: reveals the label's characters one by one over <paramref name="duration"/>, evenly.</summary>
    public static Tween TweenReveal(this Label label, float duration)
    {
        int total = 0;
        // Hides the text at the call itself, so it does not show in full until the tween begins.
        label.MaxVisibleCharacters = 0;
        // The limit is lifted (-1) while the characters are counted, then set to 0. Text assigned
        // before the begin is therefore counted. With 10 characters, v = 0.55 shows 5; at v = 1
        // the limit is lifted again.
        return Tween.Custom(label.Node, duration, () =>
        {
            label.MaxVisibleCharacters = -1;
            total = label.CharacterCount;
            label.MaxVisibleCharacters = 0;
        }, v => label.MaxVisibleCharacters = v >= 1 ? -1 : (int)(total * v))
            .SetEase(Ease.Linear);
    }
}
