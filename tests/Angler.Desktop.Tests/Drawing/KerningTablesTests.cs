using System.Text;
using FontStashSharp;

namespace Angler.Desktop.Tests.Drawing;

/// <summary>The desktop's bounded kerning caches, on the bundled fonts as the game loads them.</summary>
public sealed class KerningTablesTests
{
    // Latin letters (NotoSans kerns many of their pairs), a countdown's digits and colon, and CJK from the other font:
    // some 5,000 pairs, ten times what one table keeps.
    static readonly string Characters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789:" + "储物袋钓鱼修仙者青石溪";

    static FontSystem Fonts(bool mapped)
    {
        var loader = new MappedFontLoader(0, 0);
        var settings = new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 };
        if (mapped) settings.FontLoader = loader;
        var system = new FontSystem(settings);
        foreach (var name in new[] { "NotoSans-Regular.ttf", "DroidSansFallbackFull.ttf" })
        {
            var path = Path.Combine(MappedFontSourceTests.Fonts, name);
            if (mapped) loader.Add(system, path);
            else system.AddFont(File.ReadAllBytes(path));
        }
        return system;
    }

    [Fact]
    public void NewPairsAllocateNothingAndKeepTheirKerning()
    {
        Assert.True(KerningTables.Bounded);
        var pairs = new List<string>();
        foreach (char a in Characters)
            foreach (char b in Characters)
                pairs.Add(new string([a, b]));
        using var plain = Fonts(mapped: false);
        var reference = plain.GetFont(24);
        var expected = pairs.Select(p => reference.MeasureString(p).X).ToArray();
        // Kerning is on: some pairs stand closer than their two glyphs apart.
        Assert.Contains(pairs.Select((p, i) => expected[i] < reference.MeasureString(p[..1]).X + reference.MeasureString(p[1..]).X), kerned => kerned);

        using var system = Fonts(mapped: true);
        try
        {
            var font = system.GetFont(24);
            // Each glyph's first sight is the font's own growth, once a character; a pair's is what is bounded.
            foreach (char c in Characters) font.MeasureString(c.ToString());
            KerningTables.Prepare(font, 2);
            font.MeasureString("AV");
            var widths = new float[pairs.Count];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < pairs.Count; i++)
            {
                KerningTables.Prepare(font, 2);
                widths[i] = font.MeasureString(pairs[i]).X;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.Equal(expected, widths);
            // A countdown's texts, laid out after the table has been emptied many times, as the library lays them out.
            var clock = new StringBuilder();
            for (int s = 0; s < 3600; s += 7)
            {
                clock.Clear().Append($"{s / 3600:00}:{s / 60 % 60:00}:{s % 60:00}");
                var text = clock.ToString();
                KerningTables.Prepare(font, text.Length);
                Assert.Equal(reference.MeasureString(text).X, font.MeasureString(text).X);
            }
        }
        finally { KerningTables.Forget(); }
    }
}
