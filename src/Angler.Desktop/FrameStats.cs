using System.Diagnostics;
using System.Globalization;

namespace Angler.Desktop;

/// <summary>
/// Whole-process figures for the desktop benchmark (bench/desktop), on when ANGLER_DESKTOP_STATS is set to a number
/// of seconds: one line when a scene is first drawn (time since the process started), then one line per window of
/// that many seconds: CPU of the whole process and of the main thread per drawn frame, bytes allocated per update on the main thread and in
/// the whole process, draw calls, resident memory and the managed heap. The lines go to standard output, beginning
/// with "stats:". Self-contained, so the bare reference window compiles the same file. The process figures come from
/// the kernel (/proc/self and the CPU clocks) rather than System.Diagnostics.Process, so the measured program loads no
/// assembly for its own measuring.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "ANGLER_DESKTOP_STATS";

    readonly double _window;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    // Seconds from the process's start to the clock's.
    readonly double _startedAgo;
    string _scene = "";
    bool _sceneDrawn = true;
    double _windowStart;
    int _updates, _drawn;
    long _mainBytes, _processBytes, _desktopBytes, _gameBytes, _gameTicks;
    double _cpu;
    double _mainCpu;
    int _gc0, _gc1, _gc2;

    FrameStats(double window)
    {
        _window = window;
        _startedAgo = SecondsSinceStart();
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
            double ms = (_startedAgo + _clock.Elapsed.TotalSeconds) * 1000;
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
        double cpu = ProcessSeconds() - _cpu;
        int updates = Math.Max(1, _updates), drawn = Math.Max(1, _drawn);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"stats: window t={_startedAgo + now:F1} scene={_scene} seconds={now - _windowStart:F1} updates={_updates} drawn={_drawn} " +
            $"cpu_ms_per_frame={cpu * 1000 / drawn:F2} main_ms_per_frame={mainCpu * 1000 / drawn:F3} main_bytes_per_update={(double)mainBytes / updates:F1} " +
            $"process_bytes_per_update={(double)processBytes / updates:F1} desktop_bytes_per_update={(double)_desktopBytes / updates:F1} " +
            $"game_bytes_per_update={(double)_gameBytes / updates:F1} " +
            $"game_ms_per_update={_gameTicks * 1000.0 / Stopwatch.Frequency / updates:F3} " +
            $"draw_calls={drawCalls} fill_screens={fillScreens:F2} " +
            $"rss_mib={ResidentBytes() / 1048576.0:F1} heap_mib={GC.GetTotalMemory(false) / 1048576.0:F1} " +
            $"gc_committed_mib={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} " +
            $"gc={GC.CollectionCount(0) - _gc0}/{GC.CollectionCount(1) - _gc1}/{GC.CollectionCount(2) - _gc2}");
        Console.WriteLine(line);
        Reset();
    }

    void Reset()
    {
        _cpu = ProcessSeconds();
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
    static double MainThreadSeconds() => ClockSeconds(ThreadCpuClock);

    // CPU time of every thread of the process, the ended ones included (what /proc/self/stat's utime and stime
    // count, at the clock's finer resolution).
    static double ProcessSeconds() => ClockSeconds(ProcessCpuClock);

    // Resident memory: /proc/self/statm's second field, in pages (what the kernel reports as VmRSS).
    static long ResidentBytes()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return fields.Length > 1 && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pages)
                ? pages * Environment.SystemPageSize : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // The process's age: the boot clock now less the start time in /proc/self/stat (field 22, in clock ticks after
    // boot; the fields after the command's closing parenthesis, which may itself hold spaces and parentheses).
    static double SecondsSinceStart()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticksPerSecond = SysConf(ClockTicks);
            if (fields.Length > 19 && ticksPerSecond > 0
                && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var startTicks))
                return ClockSeconds(BootClock) - (double)startTicks / ticksPerSecond;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return 0;
    }

    static double ClockSeconds(int clock)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(clock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID
    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    const int BootClock = 7; // CLOCK_BOOTTIME
    const int ClockTicks = 2; // _SC_CLK_TCK

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sysconf")]
    static extern long SysConf(int name);
}
