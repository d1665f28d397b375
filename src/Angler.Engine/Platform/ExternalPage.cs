namespace Angler.Engine.Platform;

/// <summary>
/// Opens a web page outside the program, in the system's browser. Only absolute http and https addresses are
/// opened; anything else is refused and logged. Without a host that can open pages (headless, tests) the
/// address is only logged.
/// </summary>
public static class ExternalPage
{
    /// <summary>What opens a checked address; the desktop sets its system browser here.</summary>
    public static Action<Uri>? Opener { get; set; }

    /// <summary>Opens <paramref name="address"/>; false when it was refused.</summary>
    public static bool Open(string? address)
    {
        if (!TryCheck(address, out var uri))
        {
            Log.Warn("external page refused: not an http(s) address: " + Log.Digest(address ?? ""));
            return false;
        }
        if (Opener is not { } opener)
        {
            Log.Info("external page: " + uri.AbsoluteUri);
            return true;
        }
        try
        {
            opener(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            Log.Warn("external page could not be opened: " + e.Message);
            return false;
        }
    }

    /// <summary>An absolute http or https address without user information, or false.</summary>
    public static bool TryCheck(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (parsed.UserInfo.Length > 0 || parsed.Host.Length == 0) return false;
        uri = parsed;
        return true;
    }

    internal static void Reset() => Opener = null;
}
