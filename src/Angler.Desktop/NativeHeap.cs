using System.Runtime.InteropServices;

namespace Angler.Desktop;

/// <summary>
/// How glibc's allocator keeps the native heap (the GL driver's, the picture decoder's, SQLite's). Elsewhere (another
/// system, or a Linux C library without these calls) every method here does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    // mallopt's parameters (malloc.h).
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    static readonly delegate* unmanaged<int, int, int> Mallopt;
    static readonly delegate* unmanaged<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        // Only glibc names this; another C library may share the file name but not these calls' meaning.
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) Mallopt = (delegate* unmanaged<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) MallocTrim = (delegate* unmanaged<nuint, int>)trim;
    }

    /// <summary>
    /// Called first thing, before the window and the driver's threads: glibc gives every thread that allocates an
    /// arena of its own (the driver's fifteen rasteriser threads, the thread pool's, the audio's), each keeping what
    /// was freed in it, and raises its threshold for mapping large blocks each time one is freed, so a decoded
    /// picture's buffer later stays in an arena after it is freed. Two arenas and a fixed threshold give freed
    /// blocks back (about 4 MiB less at the lake, no measurable CPU).
    /// </summary>
    public static void Configure()
    {
        if (Mallopt == null) return;
        _ = Mallopt(ArenaMax, 2);
        // Setting it at all stops glibc from moving it (and the trim threshold with it); this is its starting value.
        _ = Mallopt(MmapThreshold, 128 * 1024);
        // Each frame the GL driver frees and takes again about a megabyte at the heap's top on the main thread; trimmed
        // at glibc's 128 KiB, it went back to the system and was faulted in anew every frame (some 750 brk calls a second).
        _ = Mallopt(TrimThreshold, 2 * 1024 * 1024);
    }

    /// <summary>Gives the native heap's free pages back to the system (glibc keeps them resident until asked).</summary>
    public static void Trim()
    {
        if (MallocTrim != null) _ = MallocTrim(0);
    }
}
