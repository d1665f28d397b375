namespace Angler.Engine.UI;

/// <summary>Glyph measures the text layout needs; each backend supplies its own.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at a font size, in design pixels.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Height of one line at a font size, in design pixels.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Fixed measures for headless runs, so tests can predict sizes: a CJK or full-width character is
/// one font size wide, anything else half of it; a line is 1.2 font sizes high.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float Advance(int codepoint, float size) => TextLayout.IsWide(codepoint) ? size : size * 0.5f;

    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>The metrics labels measure with; the desktop backend swaps in its font's.</summary>
public static class FontMetrics
{
    static IFontMetrics _current = HeadlessFontMetrics.Instance;

    public static IFontMetrics Current
    {
        get => _current;
        set
        {
            if (ReferenceEquals(_current, value)) return;
            _current = value ?? HeadlessFontMetrics.Instance;
            Version++;
        }
    }

    /// <summary>Bumped when the metrics change, so cached layouts know to rebuild.</summary>
    public static int Version { get; private set; }
}
