using System.Numerics;

namespace Angler.Tests.KitUI;

/// <summary>Where a laid-out node stands on screen, for tests that check things sit beside or inside each other.</summary>
public static class WorldBoxes
{
    public readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public float CentreX => (Left + Right) / 2;
        public bool Inside(Box outer, float slack = 0.5f) =>
            Left >= outer.Left - slack && Right <= outer.Right + slack && Bottom >= outer.Bottom - slack && Top <= outer.Top + slack;
    }

    public static Box WorldBox(this Node node)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.Rect.GetWorldCorners(c);
        var r = RectF.Bounds(c);
        return new Box(r.X, r.Y, r.XMax, r.YMax);
    }
}
