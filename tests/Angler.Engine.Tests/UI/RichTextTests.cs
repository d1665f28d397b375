/*
 * Checks how RichText turns tagged text into runs that carry their own text, colour, size and
 * sprite. Parse is given the label's base colour and size, which hold outside tags and return when
 * a tag closes. StripTags, Escape and TryParseColor are tested on their own or through Parse,
 * including tags that are malformed and must stay visible.
 */
namespace Angler.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Differs from the colours named in the tags, so a run that falls back to the label's colour
    /// can be told from one that does not.
    /// </summary>
    static readonly Color Base = new(0.1f, 0.2f, 0.3f);

    [Fact]
    public void Colour_and_size_tags_split_the_text_into_styled_runs_and_restore_on_close()
    {
        var runs = RichText.Parse("获得<color=#df3131>灵石</color><size=40>x<color=red>5</color></size>!", Base, 24);

        Assert.Equal(new[] { "获得", "灵石", "x", "5", "!" }, runs.Select(r => r.Text));
        Assert.Equal(Base, runs[0].Color);
        // Hex pairs are divided by 255: df is 223 and 31 is 49.
        Assert.Equal(new Color(223 / 255f, 49 / 255f, 49 / 255f), runs[1].Color);
        Assert.Equal(new[] { 24f, 24f, 40f, 40f, 24f }, runs.Select(r => r.Size));
        Assert.Equal(new Color(1, 0, 0), runs[3].Color);
        Assert.Equal(Base, runs[4].Color);
    }

    [Fact]
    public void Plain_text_mode_shows_tags_literally()
    {
        var runs = RichText.Parse("<color=red>玩家</color>", Base, 24, richText: false);
        Assert.Equal("<color=red>玩家</color>", Assert.Single(runs).Text);
    }

    [Theory]
    [InlineData("a<b>c", "a<b>c")]                 // unknown tag
    [InlineData("<color=#12>x</color>", "<color=#12>x")] // bad colour stays; the stray close is consumed
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("a < b", "a < b")]
    public void Malformed_or_unknown_tags_stay_as_text(string input, string shown) =>
        Assert.Equal(shown, RichText.StripTags(input));

    /// <summary>
    /// These names hold tags, stray closers and bare brackets. Once escaped they must neither end
    /// the surrounding colour, start one of their own, nor become a sprite.
    /// </summary>
    [Theory]
    [InlineData("<color=red>红名</color>")]
    [InlineData("a<lt>b")]
    [InlineData("<sprite=1><<>")]
    [InlineData("<<>>")]
    [InlineData("<sprite=1><size=90>x")]
    [InlineData("a</noparse><color=red>b")]
    [InlineData("plain")]
    public void An_escaped_name_shows_as_written_inside_coloured_text(string name)
    {
        var runs = RichText.Parse("<color=#05a602>" + RichText.Escape(name) + "</color>胜", Base, 24);
        // The name may come back in several runs, so the joined text is compared.
        Assert.Equal(name + "胜", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.False(r.IsSprite));
        Assert.Equal(new Color(5 / 255f, 166 / 255f, 2 / 255f), runs[0].Color);
        Assert.Equal(Base, runs[^1].Color);
    }

    [Fact]
    public void Sprite_tags_become_sprite_runs_in_order()
    {
        var runs = RichText.Parse("<sprite=3><sprite=0><sprite=5>", Base, 30);
        Assert.Equal(new[] { 3, 0, 5 }, runs.Select(r => r.Sprite));
    }

    [Fact]
    public void A_literal_backslash_n_is_a_line_break()
    {
        // The input holds a backslash followed by the letter n, two characters, and the result one
        // real line feed.
        Assert.Equal("第一行\n第二行", RichText.StripTags("第一行\\n第二行"));
    }

    /// <summary>
    /// Three digits are short for six, a missing alpha means opaque, and an alpha of 80 is 128 out
    /// of 255.
    /// </summary>
    [Theory]
    [InlineData("#fff", 1, 1, 1, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 128 / 255f)]
    [InlineData("white", 1, 1, 1, 1)]
    public void Colour_forms(string text, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColor(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Fact]
    public void Percent_size_is_relative_to_the_labels_size() =>
        Assert.Equal(12f, RichText.Parse("<size=50%>x", Base, 24)[0].Size);
}
