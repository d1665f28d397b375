using Angler.Kit.Config;

namespace Angler.Kit.Net;

/// <summary>The backend's base address, which every endpoint path is appended to.</summary>
public static class ServerAddress
{
    static string? _domain;

    /// <summary>
    /// The base URL, ending in "/": the deployment setting <c>ServerBaseUrl</c> unless start-up sets another
    /// (the embedded server's address when that is empty).
    /// </summary>
    public static string Domain
    {
        get => _domain ??= WithSeparator(DeploymentSettings.Current.ServerBaseUrl);
        set => _domain = WithSeparator(value);
    }

    /// <summary>Forgets a set address, so the next read takes the deployment setting again.</summary>
    public static void Reset() => _domain = null;

    static string WithSeparator(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}
