using System.Text;

namespace Angler.Engine.UI;

public enum HorizontalAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A laid-out piece of one line: text of one style, or one inline sprite.</summary>
/// <remarks>X and Y are the top-left corner relative to the box's top-left, y growing down.</remarks>
public readonly record struct TextSegment(string Text, float X, float Y, float Width, float Height, float Size, Color Color, int Sprite);

public sealed class TextLayoutResult
{
    public List<TextSegment> Segments { get; } = new();
    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of all lines together.</summary>
    public float Height { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>The font size the layout was made with (the fitted size under auto-size).</summary>
    public float FontSize { get; internal set; }
    /// <summary>Characters and sprites in the text, whether revealed or not.</summary>
    public int CharacterCount { get; internal set; }
}

public struct TextLayoutSettings
{
    public float Width, Height;
    public bool Wrap;
    public HorizontalAlign Horizontal;
    public VerticalAlign Vertical;
    /// <summary>Line height factor (1 = the font's own).</summary>
    public float LineSpacing;
    /// <summary>How many characters to show; negative shows all (the typewriter reveal).</summary>
    public int MaxVisibleCharacters;
    /// <summary>Width over height of each inline sprite; null means square.</summary>
    public Func<int, float>? SpriteAspect;
}

/// <summary>Greedy line breaking over rich-text runs: CJK breaks between characters, other scripts at spaces.</summary>
public static class TextLayout
{
    struct Glyph
    {
        public int Run, CharStart, CharLength, Codepoint;
        public float Advance, Size;
    }

    [ThreadStatic] static List<Glyph>? _glyphs;
    [ThreadStatic] static List<(int Start, int End)>? _lines;

    public static bool IsWide(int cp) =>
        cp >= 0x2E80 && cp <= 0xD7FF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFE30 && cp <= 0xFE4F
        || cp >= 0xFF00 && cp <= 0xFF60 || cp >= 0xFFE0 && cp <= 0xFFE6 || cp >= 0x20000 && cp <= 0x3FFFF;

    // Closing punctuation stays with the character before it; opening punctuation with the one after.
    const string NoBreakBefore = "，。！？、；：）》」』】〕…—,.!?;:)]}%";
    const string NoBreakAfter = "（《「『【〔([{";

    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, IFontMetrics metrics, float defaultSize) =>
        Layout(runs, settings, metrics, defaultSize, new TextLayoutResult());

    /// <summary>Lays the runs out into <paramref name="result"/>, which is emptied first (a label re-lays its text into its own).</summary>
    public static TextLayoutResult Layout(IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, IFontMetrics metrics, float defaultSize,
        TextLayoutResult result)
    {
        var glyphs = _glyphs ??= new List<Glyph>();
        var lines = _lines ??= new List<(int, int)>();
        glyphs.Clear();
        lines.Clear();
        CollectGlyphs(runs, settings, metrics, glyphs);
        BreakLines(glyphs, settings, lines);

        result.Segments.Clear();
        result.FontSize = defaultSize;
        result.CharacterCount = glyphs.Count;
        result.LineCount = lines.Count;
        float lineSpacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1f;
        float total = 0, widest = 0;
        Span<float> heights = lines.Count <= 256 ? stackalloc float[lines.Count] : new float[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            float h = 0;
            for (int g = start; g < end; g++) h = MathF.Max(h, metrics.LineHeight(glyphs[g].Size));
            if (h == 0) h = metrics.LineHeight(defaultSize);
            heights[l] = h * lineSpacing;
            total += heights[l];
            widest = MathF.Max(widest, LineWidth(glyphs, start, end));
        }
        result.Width = widest;
        result.Height = total;

        float y = settings.Vertical switch
        {
            VerticalAlign.Middle => (settings.Height - total) / 2,
            VerticalAlign.Bottom => settings.Height - total,
            _ => 0,
        };
        int visibleLeft = settings.MaxVisibleCharacters < 0 ? int.MaxValue : settings.MaxVisibleCharacters;
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            float width = LineWidth(glyphs, start, end);
            float x = settings.Horizontal switch
            {
                HorizontalAlign.Center => (settings.Width - width) / 2,
                HorizontalAlign.Right => settings.Width - width,
                _ => 0,
            };
            int g = start;
            while (g < end && visibleLeft > 0)
            {
                var first = glyphs[g];
                var run = runs[first.Run];
                float segHeight = metrics.LineHeight(first.Size) * lineSpacing;
                // Smaller text sits on the line's bottom, close to a shared baseline.
                float segY = y + heights[l] - segHeight;
                if (run.IsSprite)
                {
                    result.Segments.Add(new TextSegment("", x, segY, first.Advance, first.Size, first.Size, run.Color, run.Sprite));
                    x += first.Advance;
                    g++;
                    visibleLeft--;
                    continue;
                }
                int charStart = first.CharStart, charEnd = charStart;
                float segWidth = 0;
                while (g < end && visibleLeft > 0 && glyphs[g].Run == first.Run)
                {
                    charEnd = glyphs[g].CharStart + glyphs[g].CharLength;
                    segWidth += glyphs[g].Advance;
                    g++;
                    visibleLeft--;
                }
                // A run laid on one line whole keeps its own string.
                string piece = charStart == 0 && charEnd == run.Text.Length ? run.Text : run.Text.Substring(charStart, charEnd - charStart);
                result.Segments.Add(new TextSegment(piece, x, segY, segWidth, segHeight, first.Size, run.Color, -1));
                x += segWidth;
            }
            y += heights[l];
        }
        return result;
    }

    /// <summary>
    /// The largest whole font size from <paramref name="maxSize"/> down to <paramref name="minSize"/>
    /// whose layout fits the box; the smallest when none does.
    /// </summary>
    public static TextLayoutResult FitSize(string text, Color color, bool richText, float minSize, float maxSize,
        in TextLayoutSettings settings, IFontMetrics metrics) =>
        FitSize(text, color, richText, minSize, maxSize, settings, metrics, new TextLayoutResult(), new List<TextRun>());

    /// <summary>As <see cref="FitSize(string, Color, bool, float, float, in TextLayoutSettings, IFontMetrics)"/>, laying out into <paramref name="result"/> with <paramref name="runs"/> as scratch.</summary>
    public static TextLayoutResult FitSize(string text, Color color, bool richText, float minSize, float maxSize,
        in TextLayoutSettings settings, IFontMetrics metrics, TextLayoutResult result, List<TextRun> runs)
    {
        bool laid = false;
        for (float size = MathF.Floor(maxSize); size >= minSize; size--)
        {
            RichText.Parse(text, color, size, richText, runs);
            Layout(runs, settings, metrics, size, result);
            laid = true;
            if (Fits(result, settings)) return result;
        }
        if (laid) return result;
        RichText.Parse(text, color, minSize, richText, runs);
        return Layout(runs, settings, metrics, minSize, result);
    }

    static bool Fits(TextLayoutResult r, in TextLayoutSettings s) =>
        r.Height <= s.Height + 0.01f && r.Width <= s.Width + 0.01f;

    static void CollectGlyphs(IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, IFontMetrics metrics, List<Glyph> glyphs)
    {
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.IsSprite)
            {
                float aspect = settings.SpriteAspect?.Invoke(run.Sprite) ?? 1f;
                glyphs.Add(new Glyph { Run = r, Codepoint = -1, Advance = run.Size * aspect, Size = run.Size });
                continue;
            }
            int i = 0;
            while (i < run.Text.Length)
            {
                Rune.DecodeFromUtf16(run.Text.AsSpan(i), out var rune, out int used);
                int cp = rune.Value;
                float advance = cp == '\n' ? 0 : metrics.Advance(cp, run.Size);
                glyphs.Add(new Glyph { Run = r, CharStart = i, CharLength = used, Codepoint = cp, Advance = advance, Size = run.Size });
                i += used;
            }
        }
    }

    static void BreakLines(List<Glyph> glyphs, in TextLayoutSettings settings, List<(int, int)> lines)
    {
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            if (glyph.Codepoint == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (i > lineStart && CanBreakBefore(glyphs, i)) lastBreak = i;
            if (settings.Wrap && i > lineStart && glyph.Codepoint != ' ' && x + glyph.Advance > settings.Width + 0.01f)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                for (int k = breakAt; k < i; k++) x += glyphs[k].Advance;
            }
            x += glyph.Advance;
        }
        lines.Add((lineStart, glyphs.Count));
    }

    static bool CanBreakBefore(List<Glyph> glyphs, int i)
    {
        int cur = glyphs[i].Codepoint, prev = glyphs[i - 1].Codepoint;
        if (cur == ' ') return false;
        if (cur >= 0 && cur < 0x10000 && NoBreakBefore.Contains((char)cur)) return false;
        if (prev >= 0 && prev < 0x10000 && NoBreakAfter.Contains((char)prev)) return false;
        return prev == ' ' || cur < 0 || prev < 0 || IsWide(cur) || IsWide(prev);
    }

    // Trailing spaces do not count toward a line's width.
    static float LineWidth(List<Glyph> glyphs, int start, int end)
    {
        while (end > start && glyphs[end - 1].Codepoint == ' ') end--;
        float w = 0;
        for (int g = start; g < end; g++) w += glyphs[g].Advance;
        return w;
    }
}
