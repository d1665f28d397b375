/*
 * Formats one set of renderer counters as labelled lines of text in a StringBuilder that the
 * caller owns and can reuse, as nothing is kept between calls.
 */
using System.Text;

namespace Angler.Kit.UI;

/// <summary>The last frame's renderer counters, as the statistics overlay shows them.</summary>
public readonly record struct RenderCounters(long DrawCalls, long Batches, long Triangles, long Vertices, long SetPassCalls, long ShadowCasters);

public static class RenderingStatisticsText
{
    public static void Write(StringBuilder text, float framesPerSecond, RenderCounters counters, int screenWidth, int screenHeight)
    {
        // Keeps the decimal point a point whatever the device's language.
        var c = CultureInfo.InvariantCulture;
        // Drops the previous text, so the builder never accumulates frames.
        text.Clear();
        text.Append("  >>> Statistics <<<\n");
        text.Append("FPS: ").Append(framesPerSecond.ToString("0.0", c)).Append('\n');
        text.Append("Draw Calls: ").Append(counters.DrawCalls.ToString(c)).Append('\n');
        text.Append("Batches: ").Append(counters.Batches.ToString(c)).Append('\n');
        // The float divisor keeps the fraction: 12345 triangles give "12.3k", where whole-number
        // division would give "12.0k".
        text.Append("Tris: ").Append((counters.Triangles / 1000f).ToString("0.0", c)).Append("k\n");
        text.Append("Verts: ").Append((counters.Vertices / 1000f).ToString("0.0", c)).Append("k\n");
        text.Append("Screen: ").Append(screenWidth.ToString(c)).Append('x').Append(screenHeight.ToString(c)).Append('\n');
        text.Append("SetPass Calls: ").Append(counters.SetPassCalls.ToString(c)).Append('\n');
        // The last line ends without a line break.
        text.Append("Shadow Casters: ").Append(counters.ShadowCasters.ToString(c));
    }
}
