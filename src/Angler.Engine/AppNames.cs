namespace Angler.Engine;

/// <summary>
/// The names a program gives the engine for what it keeps on the machine: its data folder under the per-user
/// folder, its log file and the prefix of its environment variables. The engine builds none in. The program sets
/// <see cref="Current"/> once, before the data folder is resolved; until then no folder is chosen by default, the log
/// writes to the console only and no variable is read.
/// </summary>
public sealed class AppNames
{
    public AppNames(string dataFolderName, string logFileName, string environmentPrefix)
    {
        DataFolderName = PlainName(dataFolderName, nameof(dataFolderName));
        LogFileName = PlainName(logFileName, nameof(logFileName));
        ArgumentException.ThrowIfNullOrWhiteSpace(environmentPrefix);
        EnvironmentPrefix = environmentPrefix;
    }

    /// <summary>The names of this run; null until the program sets them.</summary>
    public static AppNames? Current { get; set; }

    /// <summary>The data folder's name under the per-user data folder.</summary>
    public string DataFolderName { get; }
    /// <summary>The log's file name in the data folder.</summary>
    public string LogFileName { get; }
    /// <summary>What every environment variable the engine reads for the program starts with, e.g. "APP_".</summary>
    public string EnvironmentPrefix { get; }

    /// <summary>The variable that moves the data folder: prefix + DATA_DIR.</summary>
    public string DataFolderVariable => EnvironmentPrefix + "DATA_DIR";
    /// <summary>The variable that overrides the device identity: prefix + DEVICE_ID.</summary>
    public string DeviceIdVariable => EnvironmentPrefix + "DEVICE_ID";

    // A name, not a path: the engine puts it inside folders of its own choosing.
    static string PlainName(string name, string parameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name, parameter);
        if (name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\'))
            throw new ArgumentException("A plain file or folder name is needed, not \"" + name + "\".", parameter);
        return name;
    }
}
