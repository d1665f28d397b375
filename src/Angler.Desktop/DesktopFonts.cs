using System.Globalization;
using Angler.Engine.UI;
using FontStashSharp;

namespace Angler.Desktop;

/// <summary>
/// The text fonts: the bundled fonts under assets/Fonts first (Latin, then CJK), then the system's CJK fonts as fallbacks,
/// in one FontStashSharp system whose glyph atlases grow as new characters appear.
/// With no font at all, text is measured by the fixed metrics and not drawn (one log line).
/// </summary>
internal static class DesktopFonts
{
    static readonly string[] SystemFontFolders =
    {
        "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
        "/System/Library/Fonts", "/Library/Fonts",
    };

    // Files with these name parts cover Chinese; the first found wins, the rest are further fallbacks.
    static readonly string[] CjkNames =
    {
        "notosanscjk", "notosanssc", "sourcehansans", "droidsansfallback", "wqy-microhei", "wqy-zenhei",
        "msyh", "simhei", "simsun", "pingfang", "stheiti", "hiragino sans gb", "arial unicode",
    };

    // Some CJK fonts (Droid Sans Fallback) carry no Latin letters or digits; one of these fills in.
    static readonly string[] LatinNames = { "notosans-regular.ttf", "dejavusans.ttf", "liberationsans-regular.ttf", "arial.ttf", "segoeui.ttf" };

    const int AtlasSize = 512;

    static FontSystem? _system;
    static bool _loaded;
    static Task? _loading;

    /// <summary>The fonts' system, or null when none was found.</summary>
    public static FontSystem? System
    {
        get
        {
            if (_loading is { } loading)
            {
                _loading = null;
                loading.GetAwaiter().GetResult();
            }
            else if (!_loaded) Load();
            return _system;
        }
    }

    /// <summary>Starts reading the font files on the thread pool (megabytes of them, while the window opens); the first use waits for it.</summary>
    public static void Preload()
    {
        if (!_loaded && _loading is null) _loading = Task.Run(Load);
    }

    /// <summary>Loads the fonts and lets labels measure with them.</summary>
    public static void Install()
    {
        if (System is { } fs) FontMetrics.Current = new FontStashMetrics(fs);
    }

    /// <summary>Frees the glyph atlases on the device (a renderer that goes away calls this); glyphs are drawn anew when asked again.</summary>
    public static void ReleaseTextures()
    {
        if (_system is not { } system) return;
        foreach (var atlas in system.Atlases) atlas.Texture?.Dispose();
        system.Reset();
        KerningTables.Forget();
    }

    static void Load()
    {
        _loaded = true;
        var files = new List<string>();
        var bundled = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts");
        // Latin fonts first so Latin text keeps its own shapes, then the CJK ones; system fonts only fill gaps.
        if (Directory.Exists(bundled)) files.AddRange(FontFiles(bundled).OrderBy(IsCjk).ThenBy(f => f, StringComparer.Ordinal));
        files.AddRange(SystemFonts(CjkNames, 3));
        files.AddRange(SystemFonts(LatinNames, 1));
        if (files.Count == 0)
        {
            Log.Warn("No font found (assets/Fonts nor a system CJK font); text will not be drawn.");
            return;
        }
        // Glyph atlases of 512 x 512 (1 MB each; another is added when one fills) rather than the default 4 MB one.
        // The files are mapped rather than copied whole into native memory (see MappedFontLoader).
        var loader = new MappedFontLoader(kernelWidth: 0, kernelHeight: 0);
        var system = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0, TextureWidth = AtlasSize, TextureHeight = AtlasSize,
            FontLoader = loader,
        });
        int added = 0;
        // A system copy of a bundled font adds nothing.
        foreach (var file in files.DistinctBy(f => Path.GetFileName(f).ToLowerInvariant()))
        {
            try
            {
                loader.Add(system, file);
                added++;
                Log.Info($"Font: {file}");
            }
            // The font library throws a plain Exception on a file it cannot parse: one unreadable system font must
            // not stop the game, the others still draw.
            catch (Exception ex)
            {
                Log.Warn($"Font {file} could not be read: {ex.Message}");
            }
        }
        _system = added > 0 ? system : null;
    }

    static bool IsCjk(string file)
    {
        var name = Path.GetFileName(file).ToLowerInvariant();
        foreach (var part in CjkNames)
            if (name.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    static IEnumerable<string> FontFiles(string folder)
    {
        IEnumerable<string> all;
        try { all = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var f in all)
        {
            // Font collections (.ttc) are left out: the font library reads only a file's first font table, so it
            // refuses them after reading megabytes.
            var ext = Path.GetExtension(f).ToLowerInvariant();
            if (ext is ".ttf" or ".otf") yield return f;
        }
    }

    static IEnumerable<string> SystemFonts(string[] names, int most)
    {
        var found = new List<(int Rank, string File)>();
        foreach (var folder in SystemFontFolders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var f in FontFiles(folder))
            {
                var name = Path.GetFileName(f).ToLowerInvariant();
                // Bold and light cuts only as a last resort.
                int weight = name.Contains("bold", StringComparison.Ordinal) || name.Contains("light", StringComparison.Ordinal) ? 100 : 0;
                for (int i = 0; i < names.Length; i++)
                    if (name.Contains(names[i], StringComparison.Ordinal)) { found.Add((i + weight, f)); break; }
            }
        }
        return found.OrderBy(x => x.Rank).ThenBy(x => x.File, StringComparer.Ordinal).Take(most).Select(x => x.File);
    }
}

/// <summary>Advances and line heights from the loaded fonts, cached per character and size.</summary>
internal sealed class FontStashMetrics(FontSystem fonts) : IFontMetrics
{
    readonly Dictionary<(int, int), float> _advances = new();
    readonly Dictionary<int, float> _lineHeights = new();

    // Sizes are kept to tenths of a pixel so the caches stay small.
    static int Key(float size) => (int)MathF.Round(size * 10);

    public float Advance(int codepoint, float size)
    {
        var key = (codepoint, Key(size));
        if (_advances.TryGetValue(key, out var a)) return a;
        var text = char.ConvertFromUtf32(Math.Clamp(codepoint, 0, 0x10FFFF) is var cp && (cp < 0xD800 || cp > 0xDFFF) ? cp : '?');
        a = fonts.GetFont(key.Item2 / 10f).MeasureString(text).X;
        _advances[key] = a;
        return a;
    }

    public float LineHeight(float size)
    {
        int key = Key(size);
        if (_lineHeights.TryGetValue(key, out var h)) return h;
        h = fonts.GetFont(key / 10f).LineHeight;
        _lineHeights[key] = h;
        return h;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"font metrics ({_advances.Count} advances)");
}
