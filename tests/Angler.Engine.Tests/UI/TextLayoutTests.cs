/*
 * Checks TextLayout on parsed rich text with fixed headless metrics, so expected sizes can be
 * worked out by hand. Lay parses and lays out a string in a box, and Lines joins the resulting
 * segments back into lines for comparison. The cases cover wrapping, alignment, mixed sizes,
 * gradual reveal and automatic sizing.
 */
namespace Angler.Engine.Tests.UI;

// Headless metrics: a CJK character is one font size wide, anything else half; a line is 1.2 sizes high.
public class TextLayoutTests
{
    static readonly IFontMetrics M = HeadlessFontMetrics.Instance;

    /// <summary>
    /// The default box is too large for the short samples to wrap, and a visible count of -1 hides
    /// nothing.
    /// </summary>
    static TextLayoutResult Lay(string text, float width = 1000, float height = 1000, bool wrap = true,
        HorizontalAlign h = HorizontalAlign.Left, VerticalAlign v = VerticalAlign.Top, int visible = -1, float size = 20) =>
        TextLayout.Layout(RichText.Parse(text, Color.White, size),
            new TextLayoutSettings { Width = width, Height = height, Wrap = wrap, Horizontal = h, Vertical = v, MaxVisibleCharacters = visible },
            M, size);

    /// <summary>
    /// Segments with the same Y count as one line. This holds for text of a single size; smaller
    /// text beside larger has another Y.
    /// </summary>
    static string[] Lines(TextLayoutResult r) =>
        r.Segments.GroupBy(s => s.Y).Select(g => string.Concat(g.Select(s => s.Text))).ToArray();

    [Fact]
    public void Chinese_wraps_between_characters_and_keeps_closing_punctuation_on_its_line()
    {
        // 5 characters of 20 fit in 100; the comma may not start a line, so "五" moves with it.
        var r = Lay("一二三四五，六七", width: 100);
        Assert.Equal(new[] { "一二三四", "五，六七" }, Lines(r));
        Assert.Equal(2 * 24f, r.Height);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_a_word_longer_than_the_line()
    {
        // "aaaa " takes 50 of the 60 and the next word needs 40, so it moves down while the space
        // stays behind. In the second case six letters of 10 fill a line.
        Assert.Equal(new[] { "aaaa ", "bbbb" }, Lines(Lay("aaaa bbbb", width: 60)));
        Assert.Equal(new[] { "aaaaaa", "aa" }, Lines(Lay("aaaaaaaa", width: 60)));
    }

    [Fact]
    public void Line_breaks_and_no_wrap_give_preferred_sizes()
    {
        var r = Lay("abcd\n一二三", width: 10, wrap: false);
        Assert.Equal(2, r.LineCount);
        // The wider line counts: three characters of 20 against four of 10. The width of 10 is
        // ignored because wrapping is off.
        Assert.Equal(60f, r.Width);
        Assert.Equal(48f, r.Height);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0, 0)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 40, 38)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 80, 76)]
    public void Alignment_places_the_line_in_its_box(HorizontalAlign h, VerticalAlign v, float x, float y)
    {
        // The character is 20 x 24 in a box of 100, leaving 80 and 76 to share out; centring takes
        // half of each.
        var seg = Assert.Single(Lay("一", width: 100, height: 100, h: h, v: v).Segments);
        Assert.Equal(x, seg.X);
        Assert.Equal(y, seg.Y);
    }

    [Fact]
    public void Mixed_sizes_share_the_line_bottom_and_the_tallest_sets_the_line_height()
    {
        var r = Lay("小<size=40>大</size>", size: 20);
        Assert.Equal(48f, r.Height);
        // The line is 40 * 1.2 = 48 high and the small text 24, so it starts 24 down.
        Assert.Equal(24f, r.Segments[0].Y);
        Assert.Equal(0f, r.Segments[1].Y);
        Assert.Equal(20f, r.Segments[1].X);
    }

    [Fact]
    public void Typewriter_reveal_shows_only_the_first_characters()
    {
        var r = Lay("你好<color=red>世界</color>", visible: 3);
        Assert.Equal("你好世", string.Concat(r.Segments.Select(s => s.Text)));
        // The count includes the hidden character.
        Assert.Equal(4, r.CharacterCount);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        var settings = new TextLayoutSettings { Width = 100, Height = 60, Wrap = true };
        // Eight characters: at 25 they need 2 lines of 4 (height 60); at 26 they need 3 lines.
        var r = TextLayout.FitSize("一二三四五六七八", Color.White, true, 10, 40, settings, M);
        Assert.Equal(25f, r.FontSize);
        // Even at 10 the text needs 20 lines of 12, far over 60, so the minimum is returned.
        Assert.Equal(10f, TextLayout.FitSize(new string('一', 200), Color.White, true, 10, 40, settings, M).FontSize);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_once()
    {
        // The first character is a surrogate pair, two chars in the string, yet counts once and is
        // 20 wide.
        var r = Lay("𠀀a");
        Assert.Equal(2, r.CharacterCount);
        Assert.Equal(30f, r.Width);
    }
}
