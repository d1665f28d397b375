namespace Angler.Kit.Util;

public static class MathUtility
{
    /// <summary>
    /// A point on a jump from start to end: x and z linear in t (limited to 0..1), y linear plus the arc
    /// 4·height·(t − t²); at t = 0.5 the point is <paramref name="height"/> above the straight line.
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        var a = Math.Clamp(t, 0f, 1f);
        var p = Vector3.Lerp(start, end, a);
        return p with { Y = p.Y + 4 * height * (t - t * t) };
    }

    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        var p = Parabola(new Vector3(start, 0), new Vector3(end, 0), height, t);
        return new Vector2(p.X, p.Y);
    }
}

public static class BezierUtility
{
    public static Vector2 BezierCurve(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        var u = 1 - t;
        return u * (u * p0 + t * p1) + t * (u * p1 + t * p2);
    }

    /// <summary>segmentCount points at t = k / segmentCount for k from 1: the start is left out, the last is the end.</summary>
    public static Vector2[] GetBezierCurvePointList(Vector2 startPoint, Vector2 controlPoint, Vector2 endPoint, int segmentCount)
    {
        var points = new Vector2[segmentCount];
        for (var k = 1; k <= segmentCount; k++)
            points[k - 1] = BezierCurve(startPoint, controlPoint, endPoint, k / (float)segmentCount);
        return points;
    }
}
