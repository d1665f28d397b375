namespace Angler.Engine;

/// <summary>The player's data folder: the key-value store, the device identity and the log live here.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ANGLER_DATA_DIR";
    static string? _path;

    /// <summary>The folder, created on first use. Set by the program (from <see cref="Resolve"/>) or by tests.</summary>
    public static string Path
    {
        get
        {
            var p = _path ??= Resolve(null);
            Directory.CreateDirectory(p);
            return p;
        }
        set
        {
            _path = System.IO.Path.GetFullPath(value);
            Log.CloseFile();
        }
    }

    /// <summary>The folder if one was set, without choosing the default.</summary>
    public static string? PathOrNull => _path;

    /// <summary>The command-line folder if given, else <c>ANGLER_DATA_DIR</c>, else the per-user data folder.</summary>
    public static string Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return System.IO.Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(local, "Angler");
    }

    internal static void Reset(string? path)
    {
        _path = path;
        Log.CloseFile();
    }
}
