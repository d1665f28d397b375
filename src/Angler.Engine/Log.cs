using System.Globalization;
using System.Text;

namespace Angler.Engine;

public enum LogLevel { Info, Warn, Error }

/// <summary>
/// Diagnostics as plain lines: to the console and, once the data folder and the program's names are known, to the
/// program's log file (<see cref="AppNames.LogFileName"/>) in that folder. Every line is printable text of bounded
/// length, and a line repeated more than <see cref="RepeatBurst"/> times within <see cref="RepeatWindowSeconds"/>
/// is held back until the window has passed, when one line tells how many were not written.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;

    /// <summary>Longest message written; the rest is cut off (a stack trace fits well within it).</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>Repeats of one line written within a window; further ones are counted, not written.</summary>
    public const int RepeatBurst = 10;
    public const double RepeatWindowSeconds = 60;

    internal static readonly RepeatLimiter Repeats = new(RepeatBurst, RepeatWindowSeconds);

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
        message = Printable(message ?? "", MaxMessageLength, keepLineBreaks: true);
        var (write, heldBack) = Repeats.Admit(Tag(level) + " " + message);
        if (heldBack > 0)
            Emit(level, string.Create(CultureInfo.InvariantCulture, $"(the next line was held back {heldBack} times in the last {RepeatWindowSeconds:0} s)"));
        if (write)
            Emit(level, message);
    }

    static void Emit(LogLevel level, string message)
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

    /// <summary>
    /// A short printable digest of text that came from outside (a reply body, a peer's error text): at most
    /// <paramref name="maxLength"/> characters, control and invisible characters written as escapes, line breaks
    /// included, and the full length told when it was cut.
    /// </summary>
    public static string Digest(string? text, int maxLength = 120)
    {
        if (text is null) return "(none)";
        if (text.Length == 0) return "(empty)";
        return Printable(text, maxLength, keepLineBreaks: false);
    }

    static string Printable(string text, int maxLength, bool keepLineBreaks)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (!IsPlain(c, keepLineBreaks)) { clean = false; break; }
        }
        if (clean && text.Length <= maxLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 32);
        var i = 0;
        for (; i < text.Length && sb.Length < maxLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (IsPlain(c, keepLineBreaks)) sb.Append(c);
            else if (c < 0x100) sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        if (i < text.Length)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} chars)");
        return sb.ToString();
    }

    // Printable means no control, format, unpaired surrogate, private or unassigned characters.
    static bool IsPlain(char c, bool keepLineBreaks)
    {
        if (c is '\n' or '\r' or '\t') return keepLineBreaks;
        if (c < 0x20 || c == 0x7f) return false;
        if (c < 0x7f) return true;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            _ => true,
        };
    }

    /// <summary>Forgets the lines seen, so each run (and each test's host) starts with a full burst.</summary>
    internal static void ForgetRepeats() => Repeats.Forget();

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

/// <summary>
/// Counts repeats of equal lines: the first <c>burst</c> of a window pass, later ones are held back, and the first
/// line after the window tells how many were held back. Keeps a bounded number of lines in mind.
/// </summary>
internal sealed class RepeatLimiter(int burst, double windowSeconds)
{
    const int MaxTracked = 512;

    sealed class Entry
    {
        public long WindowStart;
        public int Count;
    }

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly long _window = (long)(windowSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Real time in stopwatch ticks; tests move it by hand.</summary>
    public Func<long> Clock { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>Whether to write <paramref name="line"/>, and how many of its repeats were held back before it.</summary>
    public (bool Write, int HeldBack) Admit(string line)
    {
        var now = Clock();
        lock (_entries)
        {
            if (!_entries.TryGetValue(line, out var entry))
            {
                if (_entries.Count >= MaxTracked) Forget(now);
                _entries[line] = new Entry { WindowStart = now, Count = 1 };
                return (true, 0);
            }
            if (now - entry.WindowStart >= _window)
            {
                var heldBack = Math.Max(0, entry.Count - burst);
                entry.WindowStart = now;
                entry.Count = 1;
                return (true, heldBack);
            }
            entry.Count++;
            return (entry.Count <= burst, 0);
        }
    }

    public void Forget()
    {
        lock (_entries) _entries.Clear();
    }

    // Lines whose window is over are dropped first; if every line is recent, all are.
    void Forget(long now)
    {
        foreach (var (line, entry) in _entries.ToArray())
            if (now - entry.WindowStart >= _window) _entries.Remove(line);
        if (_entries.Count >= MaxTracked) _entries.Clear();
    }
}
