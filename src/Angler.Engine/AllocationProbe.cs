using System.Diagnostics;
using System.Globalization;

namespace Angler.Engine;

/// <summary>
/// A diagnostic aid for the benchmarks: with ANGLER_ALLOC_TRACE set to a file, the bytes each frame allocates on the
/// main thread are counted part by part (a phase of the frame, and within it each component's update, timer, posted
/// action, coroutine or tween), and every part that allocated is kept with its frame and written to that file when
/// the process ends: one line each, then grouped by source. ANGLER_ALLOC_TRACE_FROM sets the seconds after the
/// process started from which the grouping counts (20 unless set). Off, each probe is a test of a flag read once,
/// which the compiler folds away; on, it allocates only as it writes the file.
/// </summary>
public static class AllocationProbe
{
    public const string Variable = "ANGLER_ALLOC_TRACE";
    public const string FromVariable = "ANGLER_ALLOC_TRACE_FROM";

    /// <summary>Whether the probe counts (read once from the environment).</summary>
    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    struct Entry
    {
        public long Frame, Ticks, Bytes;
        public string Phase;
        public string? Scene;
        public object? Source;
    }

    const int Capacity = 1 << 18;
    static readonly Entry[] Entries = On ? new Entry[Capacity] : [];
    static int _count;
    static long _dropped, _frame, _mark, _ticksAtStart;
    static double _secondsAtStart;
    static bool _written;

    static AllocationProbe()
    {
        if (!On) return;
        _ticksAtStart = Stopwatch.GetTimestamp();
        using var process = Process.GetCurrentProcess();
        _secondsAtStart = (DateTime.Now - process.StartTime).TotalSeconds;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
    }

    /// <summary>A frame begins: its parts count from here.</summary>
    public static void BeginFrame()
    {
        if (!On) return;
        _frame++;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Starts counting from here, dropping what was allocated since the last mark (the probe's own caller).</summary>
    public static void Restart()
    {
        if (!On) return;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The part since the last mark ends: kept under <paramref name="phase"/> (a literal) and its source if it allocated.</summary>
    public static void Mark(string phase, object? source = null)
    {
        if (!On) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _mark) Add(phase, source, now - _mark);
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Bytes the caller counted itself (the input), kept as a part of the current frame.</summary>
    public static void Add(string phase, object? source, long bytes)
    {
        if (!On || bytes == 0) return;
        if (_count == Capacity) { _dropped++; return; }
        ref var e = ref Entries[_count++];
        e.Frame = _frame;
        e.Ticks = Stopwatch.GetTimestamp();
        e.Bytes = bytes;
        e.Phase = phase;
        e.Scene = SceneManager.ActiveScene?.Name;
        e.Source = source;
    }

    static double Seconds(long ticks) => _secondsAtStart + (ticks - _ticksAtStart) / (double)Stopwatch.Frequency;

    static string Describe(object? source) => source switch
    {
        null => "",
        Delegate d => $"{d.Method.DeclaringType?.FullName}.{d.Method.Name}",
        Component c => $"{c.GetType().FullName} on \"{c.Name}\"",
        Tweening.Tween t => $"{t.GetType().FullName} on \"{t.Target?.Name}\"",
        Texture t => $"texture \"{t.Path}\"",
        Node n => $"node \"{n.Name}\"",
        string text => $"text \"{text}\"",
        _ => source.GetType().FullName ?? "",
    };

    /// <summary>Writes what was kept (once; the process's end calls it).</summary>
    public static void Write()
    {
        if (!On || _written) return;
        _written = true;
        var path = Environment.GetEnvironmentVariable(Variable)!;
        double from = double.TryParse(Environment.GetEnvironmentVariable(FromVariable), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var f) ? f : 20;
        try
        {
            using var w = new StreamWriter(path);
            var inv = CultureInfo.InvariantCulture;
            w.WriteLine(string.Create(inv, $"# {_frame} frames, {_count} parts that allocated, {_dropped} dropped; grouped from {from:F0} s"));
            var groups = new Dictionary<string, (long bytes, int parts, long first, long last)>();
            long total = 0;
            for (int i = 0; i < _count; i++)
            {
                ref var e = ref Entries[i];
                string source = Describe(e.Source);
                double t = Seconds(e.Ticks);
                w.WriteLine(string.Create(inv, $"frame={e.Frame} t={t:F3} scene={e.Scene} phase={e.Phase} bytes={e.Bytes} source={source}"));
                if (t < from) continue;
                string key = $"{e.Scene} | {e.Phase} | {source}";
                groups.TryGetValue(key, out var g);
                groups[key] = (g.bytes + e.Bytes, g.parts + 1, g.parts == 0 ? e.Frame : g.first, e.Frame);
                total += e.Bytes;
            }
            w.WriteLine(string.Create(inv, $"# grouped from {from:F0} s: {total} B in all"));
            foreach (var (key, g) in groups.OrderByDescending(kv => kv.Value.bytes))
                w.WriteLine(string.Create(inv, $"{g.bytes,9} B {g.parts,6} parts  frames {g.first}-{g.last}  {key}"));
        }
        catch (IOException ex) { Log.Warn($"Allocation trace not written to {path}: {ex.Message}"); }
    }
}
