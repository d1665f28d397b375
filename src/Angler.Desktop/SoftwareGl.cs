using System.Runtime.InteropServices;

namespace Angler.Desktop;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), read from the environment when the GL driver loads; any other
/// driver ignores them. The runtime keeps its own copy of the environment, so they are set in the C library's.
/// </summary>
internal static unsafe class SoftwareGl
{
    /// <summary>
    /// Called before the window opens. <c>LP_PERF=no_linear</c> is llvmpipe's "no linear filtering": it samples every
    /// texture nearest, whatever the sampler state asks, so pictures look coarser than under a GPU driver (which ignores
    /// it) and cost about a fifth less to draw. (Its eight-bit linear rasteriser path is <c>no_rast_linear</c>.) A value
    /// the user set stays.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "setenv", out var export)) return;
        var setenv = (delegate* unmanaged<byte*, byte*, int, int>)export;
        fixed (byte* name = "LP_PERF\0"u8, value = "no_linear\0"u8)
            _ = setenv(name, value, 0);
    }
}
