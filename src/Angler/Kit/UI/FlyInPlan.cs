using Angler.Kit.Util;

namespace Angler.Kit.UI;

/// <summary>Where each of a fly-in's copies starts, the curve it follows and how long it waits.</summary>
public readonly record struct FlyInCopy(Vector2 Start, Vector2[] Path, float Delay);

public static class FlyInPlan
{
    public const int Copies = 5;
    public const int Segments = 5;

    public static FlyInCopy[] Make(Random random, Vector2 startPoint, Vector2 targetPoint)
    {
        var copies = new FlyInCopy[Copies];
        var start = startPoint;
        for (int i = 0; i < Copies; i++)
        {
            // Each copy starts where the previous one did, scattered once more.
            start += new Vector2(random.Next(-50, 50), random.Next(-50, 50));
            float r = 0.1f + random.NextSingle() * 0.8f;
            var control = new Vector2(start.X + (targetPoint.X - start.X) * r, targetPoint.Y);
            var path = BezierUtility.GetBezierCurvePointList(start, control, targetPoint, Segments);
            float delay = 0.02f + random.NextSingle() * 0.28f;
            copies[i] = new FlyInCopy(start, path, delay);
        }
        return copies;
    }
}
