using Angler.Kit.Config;

namespace Angler.Kit.Net;

/// <summary>The backend's base address, which every endpoint path is appended to.</summary>
public static class ServerAddress
{
    static string? _domain;
    static Task<string>? _pending;

    /// <summary>
    /// The base URL, ending in "/": the deployment setting <c>ServerBaseUrl</c> unless start-up sets another
    /// (the embedded server's address when that is empty).
    /// </summary>
    public static string Domain
    {
        get
        {
            // Read before the address is known, it waits for it.
            if (_pending is { } pending)
            {
                _pending = null;
                _domain = WithSeparator(pending.GetAwaiter().GetResult());
            }
            return _domain ??= WithSeparator(DeploymentSettings.Current.ServerBaseUrl);
        }
        set
        {
            _pending = null;
            _domain = WithSeparator(value);
        }
    }

    /// <summary>
    /// The address as it will be known (a server still starting in-process): the first screen can stand before it,
    /// and waits for <see cref="IsPending"/> to clear before its first request.
    /// </summary>
    public static void SetPending(Task<string> address)
    {
        _domain = null;
        _pending = address;
    }

    /// <summary>Whether the address is still being found; reading <see cref="Domain"/> then would wait for it.</summary>
    public static bool IsPending => _pending is { IsCompleted: false };

    /// <summary>Forgets a set address, so the next read takes the deployment setting again.</summary>
    public static void Reset()
    {
        _domain = null;
        _pending = null;
    }

    static string WithSeparator(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";
}
