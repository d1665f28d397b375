namespace Angler.Engine.Platform;

/// <summary>
/// What the game asks of the device. On a desktop: a random identifier kept in a file of the data folder
/// (outside the key-value store, so erasing every key keeps it), the window's size, and hooks for things
/// a desktop has not (screen sleep, vibration) that only log.
/// </summary>
public static class Device
{
    public const string IdFileName = "device-id.txt";
    public const string PlatformName = "desktop";

    /// <summary>The variable that overrides the identifier: the program's <see cref="AppNames.DeviceIdVariable"/>; null until its names are set.</summary>
    public static string? IdEnvironmentVariable => AppNames.Current?.DeviceIdVariable;

    static readonly object Gate = new();
    static string? _idFolder, _id;
    static IReadOnlyList<string>? _fontPaths;

    /// <summary>The device's unique identifier: <see cref="IdEnvironmentVariable"/> when set (to run several players on one machine), else the one kept in the data folder, created on first use.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            var variable = IdEnvironmentVariable;
            var fromEnvironment = variable is null ? null : Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
            var folder = DataFolder.Path;
            lock (Gate)
            {
                if (_id is null || _idFolder != folder)
                {
                    _id = ReadOrCreateIdentifier(folder);
                    _idFolder = folder;
                }
                return _id;
            }
        }
    }

    public static string Platform => PlatformName;

    /// <summary>Window size in pixels, kept up to date by the backend.</summary>
    public static int ScreenWidth { get; set; } = 540;
    public static int ScreenHeight { get; set; } = 1169;

    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    /// <summary>Whether the screen may dim and sleep. A desktop window has no say; the wish is logged.</summary>
    public static bool ScreenSleepAllowed { get; private set; } = true;

    public static void SetScreenSleep(bool allowed)
    {
        ScreenSleepAllowed = allowed;
        Log.Info(allowed ? "device: screen sleep allowed" : "device: screen sleep turned off");
    }

    /// <summary>A short vibration; a desktop has none, so it is logged.</summary>
    public static void Vibrate(int milliseconds = 15) =>
        Log.Info("device: vibrate " + milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");

    /// <summary>Font files of the operating system (TrueType and OpenType), from the usual Linux, Windows and macOS folders.</summary>
    public static IReadOnlyList<string> SystemFontPaths
    {
        get
        {
            lock (Gate) return _fontPaths ??= FindFontFiles(SystemFontFolders());
        }
    }

    internal static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0) yield return windows;
    }

    internal static IReadOnlyList<string> FindFontFiles(IEnumerable<string> folders)
    {
        var found = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders.Distinct())
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var pattern in new[] { "*.ttf", "*.ttc", "*.otf", "*.otc" })
                found.AddRange(Directory.EnumerateFiles(folder, pattern, options));
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    static string ReadOrCreateIdentifier(string folder)
    {
        var path = Path.Combine(folder, IdFileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0) return stored;
            Log.Warn("device: the identifier file is empty; making a new identifier");
        }
        var id = Guid.NewGuid().ToString("N");
        // Written beside and moved into place, so a crash never leaves half an identifier.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, id);
        File.Move(temporary, path, overwrite: true);
        return id;
    }

    internal static void ResetForTests()
    {
        lock (Gate) { _id = null; _idFolder = null; _fontPaths = null; }
        ScreenSleepAllowed = true;
    }
}
