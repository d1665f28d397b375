using Angler.Engine.Rendering;
using Angler.Engine.UI;

namespace Angler.Engine.World;

/// <summary>
/// Text in the world (a name over a character), centred on its node. <see cref="FontSize"/> is in design
/// pixels at 100 pixels per unit; the text grows with the node's scale and stays readable when mirrored. The
/// colour's alpha is the whole label's: the outline is drawn at it too, so a fade takes the label away entire.
/// </summary>
public sealed class WorldLabel : WorldRenderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    /// <summary>Width and height of the text in world units, by the current font metrics.</summary>
    public Vector2 Measure()
    {
        var metrics = FontMetrics.Current;
        float widest = 0, width = 0;
        int lines = 1;
        foreach (var rune in Text.EnumerateRunes())
        {
            if (rune.Value == '\n') { widest = MathF.Max(widest, width); width = 0; lines++; continue; }
            width += metrics.Advance(rune.Value, FontSize);
        }
        widest = MathF.Max(widest, width);
        return new Vector2(widest, lines * metrics.LineHeight(FontSize)) / Camera2D.PixelsPerUnit;
    }

    protected internal override void RenderWorld(DrawContext ctx)
    {
        if (Text.Length == 0 || Color.A <= 0) return;
        var t = ctx.Transform;
        // Pixels per local unit on screen; the sign of the scale is dropped so a mirrored node's text reads forwards.
        float scale = MathF.Sqrt(t.M21 * t.M21 + t.M22 * t.M22);
        var size = Measure() * scale;
        var centre = Vector2.Transform(Vector2.Zero, t);
        float pixels = FontSize / Camera2D.PixelsPerUnit * scale;
        var metrics = FontMetrics.Current;
        float lineHeight = metrics.LineHeight(pixels);
        float y = centre.Y - size.Y / 2;
        var outline = OutlineColor.WithAlpha(OutlineColor.A * Color.A);
        if (!Text.Contains('\n'))
        {
            ctx.List.AddText(Text, new Vector2(centre.X - size.X / 2, y), pixels, Color, outline, OutlineWidth, null, Node);
            return;
        }
        foreach (var line in Text.Split('\n'))
        {
            float width = 0;
            foreach (var rune in line.EnumerateRunes()) width += metrics.Advance(rune.Value, pixels);
            ctx.List.AddText(line, new Vector2(centre.X - width / 2, y), pixels, Color, outline, OutlineWidth, null, Node);
            y += lineHeight;
        }
    }
}
