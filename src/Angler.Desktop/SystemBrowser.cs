using System.Diagnostics;
using Angler.Engine.Platform;

namespace Angler.Desktop;

/// <summary>
/// Opens checked web addresses in the system's browser: the platform's opener started directly (no shell), the
/// address its one argument, so nothing in it is read as a command or an option.
/// </summary>
internal static class SystemBrowser
{
    public static void Install() => ExternalPage.Opener = Open;

    static void Open(Uri address)
    {
        var start = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start);
        Log.Info("external page opened in the system browser");
    }

    static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
