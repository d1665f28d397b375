namespace Angler.Engine.Tweening;

/// <summary>Tweens of a node's transform. Each belongs to the node and dies with it.</summary>
public static class TweenExtensions
{
    /// <summary>To a world position.</summary>
    public static Tween TweenMove(this Node node, Vector2 worldTarget, float duration)
    {
        Vector2 start = default;
        return Tween.Custom(node, duration, () => start = node.Position, v => node.Position = Vector2.Lerp(start, worldTarget, v));
    }

    public static Tween TweenLocalMove(this Node node, Vector2 localTarget, float duration)
    {
        Vector2 start = default;
        return Tween.Custom(node, duration, () => start = node.LocalPosition, v => node.LocalPosition = Vector2.Lerp(start, localTarget, v));
    }

    /// <summary>
    /// Moves by <paramref name="delta"/> (world) over the duration, adding only its own change each frame,
    /// so it composes with other moves of the same node.
    /// </summary>
    public static Tween TweenMoveBy(this Node node, Vector2 delta, float duration)
    {
        float applied = 0;
        return Tween.Custom(node, duration, () => applied = 0, v =>
        {
            node.Position += delta * (v - applied);
            applied = v;
        });
    }

    public static Tween TweenScale(this Node node, Vector2 target, float duration)
    {
        Vector2 start = default;
        return Tween.Custom(node, duration, () => start = node.LocalScale, v => node.LocalScale = Vector2.Lerp(start, target, v));
    }

    public static Tween TweenScale(this Node node, float target, float duration) => node.TweenScale(new Vector2(target, target), duration);

    /// <summary>To a local rotation in degrees (no wrapping: 0 → 360 turns once).</summary>
    public static Tween TweenRotate(this Node node, float degrees, float duration)
    {
        float start = 0;
        return Tween.Custom(node, duration, () => start = node.LocalRotation, v => node.LocalRotation = start + (degrees - start) * v);
    }

    /// <summary>Turns without end, once every <paramref name="secondsPerTurn"/> seconds, clockwise unless asked otherwise.</summary>
    public static Tween TweenSpin(this Node node, float secondsPerTurn, bool clockwise = true)
    {
        float turn = clockwise ? -360 : 360;
        return node.TweenRotate(node.LocalRotation + turn, secondsPerTurn).SetEase(Ease.Linear).SetLoops(-1);
    }

    /// <summary>Through world points in straight segments, at an even speed, from where the node is when it begins.</summary>
    public static Tween TweenPath(this Node node, Vector2[] points, float duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        var path = new Vector2[points.Length + 1];
        var cumulative = new float[points.Length + 1];
        return Tween.Custom(node, duration, () =>
        {
            path[0] = node.Position;
            Array.Copy(points, 0, path, 1, points.Length);
            for (int i = 1; i < path.Length; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        }, v => node.Position = PointOnPath(path, cumulative, v));
    }

    static Vector2 PointOnPath(Vector2[] path, float[] cumulative, float v)
    {
        float total = cumulative[^1];
        if (total <= 0) return path[^1];
        float d = Math.Clamp(v, 0, 1) * total;
        for (int i = 1; i < path.Length; i++)
        {
            if (d > cumulative[i] && i < path.Length - 1) continue;
            float seg = cumulative[i] - cumulative[i - 1];
            float f = seg <= 0 ? 1 : (d - cumulative[i - 1]) / seg;
            return Vector2.Lerp(path[i - 1], path[i], f);
        }
        return path[^1];
    }

    public static int KillTweens(this Node node, bool complete = false) => Tween.Kill(node, complete);
}
