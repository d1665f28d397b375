using System.Globalization;

namespace Angler.Engine.UI;

/// <summary>One stretch of text with a single style, or one inline sprite.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, int Sprite = -1)
{
    public bool IsSprite => Sprite >= 0;
}

/// <summary>
/// Parses the small rich-text dialect the screens use: &lt;color=#rrggbb&gt; or a colour name,
/// &lt;size=N&gt; (or N%), &lt;sprite=n&gt;, with closing tags, and &lt;lt&gt; for a literal "&lt;"
/// (<see cref="Escape"/>). Anything else is shown as written.
/// </summary>
public static class RichText
{

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(1, 1, 1), ["red"] = new(1, 0, 0),
        ["green"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 1, 0),
        ["orange"] = new(1, 0.5f, 0), ["purple"] = new(0.63f, 0.13f, 0.94f),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>Splits <paramref name="text"/> into runs. In plain mode tags are literal text.</summary>
    public static List<TextRun> Parse(string text, Color color, float size, bool richText = true)
    {
        var runs = new List<TextRun>();
        Parse(text, color, size, richText, runs);
        return runs;
    }

    [ThreadStatic] static Stack<Color>? _colors;
    [ThreadStatic] static Stack<float>? _sizes;
    [ThreadStatic] static System.Text.StringBuilder? _pending;

    /// <summary>As <see cref="Parse(string, Color, float, bool)"/>, into <paramref name="runs"/> (emptied first).</summary>
    public static void Parse(string text, Color color, float size, bool richText, List<TextRun> runs)
    {
        runs.Clear();
        text = NormaliseLineBreaks(text);
        // Text without a tag is one run of itself.
        if (!richText || !text.Contains('<'))
        {
            if (text.Length > 0) runs.Add(new TextRun(text, color, size));
            return;
        }
        var colors = _colors ??= new Stack<Color>();
        var sizes = _sizes ??= new Stack<float>();
        var pending = _pending ??= new System.Text.StringBuilder();
        colors.Clear();
        sizes.Clear();
        pending.Clear();
        Color currentColor = color;
        float currentSize = size;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                pending.Append(c);
                i++;
                continue;
            }
            string tag = text.Substring(i + 1, close - i - 1);
            if (tag == EscapedBracket)
            {
                pending.Append('<');
                i = close + 1;
                continue;
            }
            // What a tag changes starts a run of its own: the text before it goes first, in the style before it.
            var (colorBefore, sizeBefore) = (currentColor, currentSize);
            if (TryApplyTag(tag, size, colors, sizes, ref currentColor, ref currentSize, color, out int sprite))
            {
                Flush(runs, pending, colorBefore, sizeBefore);
                if (sprite >= 0) runs.Add(new TextRun("", currentColor, currentSize, sprite));
                i = close + 1;
            }
            else
            {
                pending.Append(c);
                i++;
            }
        }
        Flush(runs, pending, currentColor, currentSize);
    }

    static void Flush(List<TextRun> runs, System.Text.StringBuilder pending, Color color, float size)
    {
        if (pending.Length == 0) return;
        runs.Add(new TextRun(pending.ToString(), color, size));
        pending.Clear();
    }

    const string EscapedBracket = "lt";

    /// <summary>
    /// Makes <paramref name="text"/> (a name another player typed) show exactly as written inside rich text:
    /// every "&lt;" becomes the tag &lt;lt&gt;, so nothing in it can open a tag of its own.
    /// </summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<" + EscapedBracket + ">", StringComparison.Ordinal);

    /// <summary>The text without its tags, as a player reads it.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var run in Parse(text, Color.White, 1))
            if (!run.IsSprite) sb.Append(run.Text);
        return sb.ToString();
    }

    // Texts from tables carry a literal backslash-n for a line break.
    static string NormaliseLineBreaks(string text) =>
        text.Contains("\\n", StringComparison.Ordinal) ? text.Replace("\\n", "\n", StringComparison.Ordinal) : text;

    static bool TryApplyTag(string tag, float baseSize, Stack<Color> colors, Stack<float> sizes,
        ref Color currentColor, ref float currentSize, Color baseColor, out int sprite)
    {
        sprite = -1;
        string name = tag, value = "";
        int eq = tag.IndexOf('=');
        if (eq >= 0)
        {
            name = tag[..eq].Trim();
            value = tag[(eq + 1)..].Trim().Trim('"');
        }
        switch (name.ToLowerInvariant())
        {
            case "color" when eq >= 0:
                if (!TryParseColor(value, out var parsed)) return false;
                colors.Push(currentColor);
                currentColor = parsed;
                return true;
            case "/color" when eq < 0:
                currentColor = colors.Count > 0 ? colors.Pop() : baseColor;
                return true;
            case "size" when eq >= 0:
                if (!TryParseSize(value, baseSize, out float s)) return false;
                sizes.Push(currentSize);
                currentSize = s;
                return true;
            case "/size" when eq < 0:
                currentSize = sizes.Count > 0 ? sizes.Pop() : baseSize;
                return true;
            case "sprite" when eq >= 0:
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out sprite)) return false;
                return true;
            default:
                return false;
        }
    }

    static bool TryParseSize(string value, float baseSize, out float size)
    {
        bool percent = value.EndsWith('%');
        string number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
        if (percent) size = baseSize * size / 100f;
        return true;
    }

    /// <summary>Reads "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        if (Named.TryGetValue(value, out color)) return true;
        if (value.Length < 4 || value[0] != '#') return false;
        var hex = value.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int k = 0; k < hex.Length; k++) wide[2 * k] = wide[2 * k + 1] = hex[k];
            return TryParseHex(wide, out color);
        }
        return TryParseHex(hex, out color);
    }

    static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length is not (6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
