using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Angler.Desktop;

/// <summary>
/// A timeline of the start for measurements, on when ANGLER_STARTUP_TRACE names a file: the main thread's marks (the
/// window, each update and draw), every method the runtime compiles (its thread, when it began and ended) and each
/// HTTP request's start and end, written as plain lines once the start is over (bench/desktop/startup-trace.py sums
/// them up). Each mark also carries the monotonic clock, so a perf recording can be cut at the same points. The
/// runtime's events slow the compiling a little while it runs. Self-contained, so the bare window compiles the same file.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "ANGLER_STARTUP_TRACE";

    static string? _file;
    static Listener? _listener;
    static readonly List<string> Lines = [];
    static DateTime _started;

    public static bool On => _file is not null;

    public static void Begin()
    {
        _file = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(_file))
        {
            _file = null;
            return;
        }
        _started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // The runtime's events name threads by the system's ids; on Linux the main thread's is the process's.
        Add(string.Create(CultureInfo.InvariantCulture, $"p {Environment.ProcessId}"));
        Mark("main");
        _listener = new Listener();
    }

    static double Ms(DateTime time) => ((time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time) - _started).TotalMilliseconds;

    static void Add(string line)
    {
        lock (Lines) Lines.Add(line);
    }

    /// <summary>A point on the calling thread's way (the main thread's, unless it says otherwise).</summary>
    public static void Mark(string what)
    {
        if (_file is null) return;
        Add(string.Create(CultureInfo.InvariantCulture,
            $"m {Ms(DateTime.UtcNow):F3} {Stopwatch.GetTimestamp()} {Environment.CurrentManagedThreadId} {what}"));
    }

    /// <summary>Writes the timeline and stops listening; later marks are dropped.</summary>
    public static void Finish()
    {
        if (_file is not { } file) return;
        Mark("finish");
        _file = null;
        _listener?.Dispose();
        var text = new StringBuilder();
        lock (Lines)
            foreach (var line in Lines) text.Append(line).Append('\n');
        File.WriteAllText(file, text.ToString());
    }

    sealed class Listener : EventListener
    {
        readonly Dictionary<(int, long), double> _begun = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
            else if (source.Name == "System.Net.Http") EnableEvents(source, EventLevel.Informational);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || e.Payload is not { } payload || e.PayloadNames is not { } names) return;
            int thread = (int)e.OSThreadId;
            if (name.StartsWith("MethodJittingStarted", StringComparison.Ordinal))
            {
                lock (_begun) _begun[(thread, Convert.ToInt64(payload[names.IndexOf("MethodID")], CultureInfo.InvariantCulture))] = Ms(e.TimeStamp);
            }
            else if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            {
                long id = Convert.ToInt64(payload[names.IndexOf("MethodID")], CultureInfo.InvariantCulture);
                double end = Ms(e.TimeStamp), begin;
                lock (_begun)
                    if (!_begun.Remove((thread, id), out begin)) begin = end;
                Add(string.Create(CultureInfo.InvariantCulture,
                    $"j {begin:F3} {end:F3} {thread} {payload[names.IndexOf("MethodNamespace")]}::{payload[names.IndexOf("MethodName")]}"));
            }
            else if (name is "RequestStart" or "RequestStop")
                Add(string.Create(CultureInfo.InvariantCulture,
                    $"h {Ms(e.TimeStamp):F3} {thread} {name} {(name == "RequestStart" ? payload[names.IndexOf("pathAndQuery")] : payload[0])}"));
        }
    }
}
