/*
 * Computes corners, centre and overlaps from a stored corner and size, which RectTransform uses
 * for local rectangles, hit tests and bounds of transformed corners.
 */
namespace Angler.Engine.UI;

/// <summary>An axis-aligned rectangle by its lower-left corner and size (y up in node spaces).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// Edges count as inside, so a zero-size rectangle still contains its own corner although
    /// IsEmpty is true.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Intersect(RectF other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        // Disjoint spans, say 0 to 10 and 20 to 30, give x1 - x0 = -10, clamped to width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The smallest rectangle holding all the points.</summary>
    public static RectF Bounds(ReadOnlySpan<Vector2> points)
    {
        // Inverted seeds let the first point replace both; with no points the size comes out
        // negative infinity, so IsEmpty holds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return FromMinMax(min, max);
    }
}
