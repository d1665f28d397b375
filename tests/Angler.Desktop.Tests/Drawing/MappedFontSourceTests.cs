/*
 * Checks that fonts read through MappedFontSource give the same metrics, glyph ids, pixels and
 * kerning as the library's StbTrueTypeSharp loader, and that files with broken tables are refused.
 * The glyph theory runs both sources side by side over one text at three sizes. The refusal tests
 * write a temporary file, open it with MappedFontFile and expect InvalidDataException. FindFonts
 * locates the bundled fonts once, and KerningTablesTests reads the same folder.
 */
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Angler.Desktop.Tests.Drawing;

/// <summary>The desktop's mapped fonts against the font library's own loader.</summary>
public sealed class MappedFontSourceTests
{
    internal static readonly string Fonts = FindFonts();

    /// <summary>
    /// Walks up from the test binaries until a parent holds assets/Fonts, so the build output's
    /// depth does not matter. It runs in a static initializer: a failure surfaces as a
    /// TypeInitializationException at the first use of the class.
    /// </summary>
    static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "Fonts");
            if (Directory.Exists(fonts)) return fonts;
        }
        throw new DirectoryNotFoundException("assets/Fonts above " + AppContext.BaseDirectory);
    }

    // Latin, digits and punctuation, the CJK of the game's texts, and a codepoint neither font has.
    const string Text = "Ag0/9:+×储物袋钓鱼修仙者未开启青石溪，（）\uE000";

    [Theory]
    [InlineData("NotoSans-Regular.ttf")]
    [InlineData("DroidSansFallbackFull.ttf")]
    public void DrawsEveryGlyphAsTheLibrarysLoader(string name)
    {
        var path = Path.Combine(Fonts, name);
        using IFontSource expected = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(path));
        using var actual = new MappedFontSource(MappedFontFile.Open(path), kernelWidth: 0, kernelHeight: 0);
        foreach (float size in new[] { 12f, 24.5f, 40f })
        {
            expected.GetMetricsForSize(size, out int a0, out int d0, out int h0);
            actual.GetMetricsForSize(size, out int a1, out int d1, out int h1);
            Assert.Equal((a0, d0, h0), (a1, d1, h1));
            int? previous = null;
            foreach (var rune in Text.EnumerateRunes())
            {
                var glyph = expected.GetGlyphId(rune.Value);
                Assert.Equal(glyph, actual.GetGlyphId(rune.Value));
                // Both sources have just agreed that the glyph is missing. Skipping leaves
                // previous at the last glyph found, so the next kerning pair reaches across the
                // gap.
                if (glyph is not { } id) continue;
                expected.GetGlyphMetrics(id, size, out int adv0, out int x0, out int y0, out int x1, out int y1);
                actual.GetGlyphMetrics(id, size, out int adv1, out int mx0, out int my0, out int mx1, out int my1);
                Assert.Equal((adv0, x0, y0, x1, y1), (adv1, mx0, my0, mx1, my1));
                // The bitmap starts at index 5 and each row has 3 spare bytes, so comparing whole
                // arrays also shows a wrong offset, a wrong stride or a write into the padding.
                int w = x1 - x0, h = y1 - y0, stride = w + 3;
                var want = new byte[stride * h + 5];
                var got = new byte[stride * h + 5];
                expected.RasterizeGlyphBitmap(id, size, want, 5, w, h, stride);
                actual.RasterizeGlyphBitmap(id, size, got, 5, w, h, stride);
                Assert.Equal(want, got);
                if (previous is { } p) Assert.Equal(expected.GetGlyphKernAdvance(p, id, size), actual.GetGlyphKernAdvance(p, id, size));
                previous = id;
            }
        }
    }

    public static TheoryData<string, byte[]> NoFonts()
    {
        var font = File.ReadAllBytes(Path.Combine(Fonts, "NotoSans-Regular.ttf"));
        // A copy, so that the truncated case below still cuts the unchanged font.
        var lying = (byte[])font.Clone();
        // The first table's length made larger than the file.
        lying[12 + 12] = 0x7F;
        return new()
        {
            { "text", System.Text.Encoding.ASCII.GetBytes(new string('x', 4096)) },
            // A directory of 30,000 tables in 16 bytes: read as it stands, the rasteriser would run off the map.
            { "directory past the end", [0, 1, 0, 0, 0x75, 0x30, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "truncated", font[..(font.Length / 2)] },
            { "table past the end", lying },
            { "collection", System.Text.Encoding.ASCII.GetBytes("ttcf").Concat(new byte[60]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NoFonts))]
    public void RefusesAFileWhoseTablesDoNotLieInIt(string name, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("angler-fonts-");
        try
        {
            var path = Path.Combine(dir.FullName, name + ".ttf");
            File.WriteAllBytes(path, bytes);
            // Opening must succeed here, since only the constructor that reads the tables is
            // expected to throw.
            var file = MappedFontFile.Open(path);
            Assert.Throws<InvalidDataException>(() => new MappedFontSource(file, 0, 0));
            // Refused, the map is the caller's to close; closed, the file can go.
            file.Dispose();
            File.Delete(path);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void RefusesAnEmptyFile()
    {
        // GetTempFileName creates a file of zero bytes. .NET cannot map one, so the refusal is
        // expected from Open itself, before any source exists.
        var path = Path.GetTempFileName();
        try { Assert.Throws<InvalidDataException>(() => MappedFontFile.Open(path)); }
        finally { File.Delete(path); }
    }
}
