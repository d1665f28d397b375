using System.Runtime.InteropServices;

namespace Angler.Desktop;

/// <summary>
/// Settings for Mesa's software rasteriser (llvmpipe), read from the environment when the GL driver loads; any other
/// driver ignores them. The runtime keeps its own copy of the environment, so they are set in the C library's.
/// </summary>
internal static unsafe class SoftwareGl
{
    /// <summary>
    /// Called before the window opens. llvmpipe's eight-bit "linear" path, which it takes for a target without a depth
    /// buffer, costs more than its general path for this game's scaled, filtered pictures; a value the user set stays.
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
