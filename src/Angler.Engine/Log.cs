using System.Globalization;

namespace Angler.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>
/// Diagnostics as plain lines: to the console and, once the data folder and the program's names are known, to the
/// program's log file (<see cref="AppNames.LogFileName"/>) in that folder.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Whether lines also go to the console (tests may switch it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log's file name in the data folder; null (no file) until the program sets its names.</summary>
    public static string? FileName => AppNames.Current?.LogFileName;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string context, Exception ex) => Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {Tag(level)} {message}");
        lock (Gate)
        {
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try
            {
                EnsureFile();
                _file?.WriteLine(line);
            }
            catch (IOException) { CloseFile(); }
            catch (UnauthorizedAccessException) { CloseFile(); }
        }
        Written?.Invoke(level, message);
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Warn => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };

    static void EnsureFile()
    {
        var dir = DataFolder.PathOrNull;
        var name = FileName;
        if (dir is null || name is null) { CloseFile(); return; }
        var path = System.IO.Path.Combine(dir, name);
        if (_file is not null && _filePath == path) return;
        CloseFile();
        Directory.CreateDirectory(dir);
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
        _filePath = path;
    }

    /// <summary>Closes the log file (the next line reopens it in whatever the data folder is then).</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }
}
