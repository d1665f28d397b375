namespace Angler.Engine;

/// <summary>The player's data folder: the key-value store, the device identity and the log live here.</summary>
public static class DataFolder
{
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

    /// <summary>
    /// The command-line folder if given, else the program's <see cref="AppNames.DataFolderVariable"/>, else its
    /// <see cref="AppNames.DataFolderName"/> in the per-user data folder. Without a folder given, the program's names must be set.
    /// </summary>
    public static string Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return System.IO.Path.GetFullPath(commandLineDir);
        var names = AppNames.Current
            ?? throw new InvalidOperationException("No data folder was given and the program has not set its AppNames.");
        var env = Environment.GetEnvironmentVariable(names.DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(local, names.DataFolderName);
    }

    internal static void Reset(string? path)
    {
        _path = path;
        Log.CloseFile();
    }
}
