using System.Diagnostics;
using System.Globalization;

namespace Angler.Desktop;

/// <summary>
/// Whole-process figures for the desktop benchmark (bench/desktop), on when ANGLER_DESKTOP_STATS is set to a number
/// of seconds: one line when a scene is first drawn (time since the process started), then one line per window of
/// that many seconds: CPU of the whole process and of the main thread per drawn frame, bytes allocated per update on the main thread and in
/// the whole process, draw calls, resident memory and the managed heap. The lines go to standard output, beginning
/// with "stats:". Self-contained, so the bare reference window compiles the same file.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "ANGLER_DESKTOP_STATS";

    readonly double _window;
    readonly Process _process = Process.GetCurrentProcess();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly DateTime _started;
    string _scene = "";
    bool _sceneDrawn = true;
    double _windowStart;
    int _updates, _drawn;
    long _mainBytes, _processBytes, _desktopBytes, _gameBytes, _gameTicks;
    TimeSpan _cpu;
    double _mainCpu;
    int _gc0, _gc1, _gc2;

    FrameStats(double window)
    {
        _window = window;
        _started = _process.StartTime;
        Reset();
    }

    /// <summary>The statistics asked for by the environment, or null.</summary>
    public static FrameStats? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return null;
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? new FrameStats(seconds) : new FrameStats(10);
    }

    /// <summary>A scene was loaded: its first drawn frame prints the time since the process started.</summary>
    public void SceneLoaded(string name)
    {
        _scene = name;
        _sceneDrawn = false;
    }

    public void Updated() => _updates++;

    /// <summary>Bytes the desktop side (drawing, input) allocated, counted apart from the game's.</summary>
    public void AddDesktopBytes(long bytes) => _desktopBytes += bytes;

    /// <summary>Bytes the game's own frame (the engine host) allocated.</summary>
    public void AddGameBytes(long bytes) => _gameBytes += bytes;

    /// <summary>Stopwatch ticks the game's own frame (the engine host's update, without the drawing) took.</summary>
    public void AddGameTicks(long ticks) => _gameTicks += ticks;

    /// <summary>
    /// A frame was drawn with <paramref name="drawCalls"/> draw calls covering <paramref name="fillScreens"/> window areas;
    /// ends the window when its time is up.
    /// </summary>
    public void Drawn(int drawCalls, float fillScreens)
    {
        _drawn++;
        if (!_sceneDrawn)
        {
            _sceneDrawn = true;
            double ms = (DateTime.Now - _started).TotalMilliseconds;
            // How much of the start the main thread spent compiling, and how many methods were compiled in all.
            long jitMain = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            double jitMainMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            long jitAll = System.Runtime.JitInfo.GetCompiledMethodCount();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats: first-frame scene={_scene} ms={ms:F0} jit_main={jitMain} jit_main_ms={jitMainMs:F0} jit_all={jitAll}"));
        }
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _windowStart < _window) return;

        // Read the counters before anything here allocates; the figures are per update and per drawn frame.
        long mainBytes = GC.GetAllocatedBytesForCurrentThread() - _mainBytes;
        long processBytes = GC.GetTotalAllocatedBytes() - _processBytes;
        double mainCpu = MainThreadSeconds() - _mainCpu;
        _process.Refresh();
        var cpu = _process.TotalProcessorTime - _cpu;
        int updates = Math.Max(1, _updates), drawn = Math.Max(1, _drawn);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"stats: window t={(DateTime.Now - _started).TotalSeconds:F1} scene={_scene} seconds={now - _windowStart:F1} updates={_updates} drawn={_drawn} " +
            $"cpu_ms_per_frame={cpu.TotalMilliseconds / drawn:F2} main_ms_per_frame={mainCpu * 1000 / drawn:F3} main_bytes_per_update={(double)mainBytes / updates:F1} " +
            $"process_bytes_per_update={(double)processBytes / updates:F1} desktop_bytes_per_update={(double)_desktopBytes / updates:F1} " +
            $"game_bytes_per_update={(double)_gameBytes / updates:F1} " +
            $"game_ms_per_update={_gameTicks * 1000.0 / Stopwatch.Frequency / updates:F3} " +
            $"draw_calls={drawCalls} fill_screens={fillScreens:F2} " +
            $"rss_mib={_process.WorkingSet64 / 1048576.0:F1} heap_mib={GC.GetTotalMemory(false) / 1048576.0:F1} " +
            $"gc_committed_mib={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} " +
            $"gc={GC.CollectionCount(0) - _gc0}/{GC.CollectionCount(1) - _gc1}/{GC.CollectionCount(2) - _gc2}");
        Console.WriteLine(line);
        Reset();
    }

    void Reset()
    {
        _process.Refresh();
        _cpu = _process.TotalProcessorTime;
        _updates = _drawn = 0;
        _desktopBytes = _gameBytes = _gameTicks = 0;
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _processBytes = GC.GetTotalAllocatedBytes();
        _windowStart = _clock.Elapsed.TotalSeconds;
        _mainBytes = GC.GetAllocatedBytesForCurrentThread();
        _mainCpu = MainThreadSeconds();
    }

    // CPU time of the calling thread (the main one: updates and draws call in): its update, drawing and the GL
    // driver's work on it, without the rasteriser's threads. Linux only; elsewhere 0.
    static double MainThreadSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);
}
