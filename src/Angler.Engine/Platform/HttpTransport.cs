using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Angler.Engine.Platform;

/// <summary>
/// The outcome of one HTTP exchange. <see cref="Succeeded"/> when the transfer completed with a status below 400;
/// otherwise <see cref="Error"/> says why: for an HTTP error the status line ("HTTP/1.1 429 Too Many Requests"),
/// for a transfer failure its message, for the client time-out "Request timeout".
/// </summary>
public sealed record HttpResult(bool Succeeded, int StatusCode, string Body, string Error)
{
    public const string TimeoutError = "Request timeout";

    /// <summary>The error of a reply longer than <see cref="HttpTransport.MaxReplyBytes"/>.</summary>
    public const string TooLargeError = "Reply too large";
}

/// <summary>
/// POST with a raw body and headers, and GET, over one shared client. Requests run concurrently on the thread pool;
/// completions come back through <see cref="MainThreadDispatcher"/>. Every request ends within <see cref="Timeout"/>
/// (30 s by default), a time-out reaching the failure path like any other failure. A reply body is read only up to
/// <see cref="MaxReplyBytes"/>: a longer one is cut off and fails, so a server that streams without end costs no more
/// memory than that.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The default bound of a reply body: 2 MiB.</summary>
    public const long DefaultMaxReplyBytes = 2 * 1024 * 1024;

    static HttpTransport? _shared;
    readonly HttpClient _client;
    readonly Action<Action> _deliver;

    /// <param name="timeout">Per-request limit; 30 s when not given.</param>
    /// <param name="deliver">Where completions run; the main-thread dispatcher when not given.</param>
    public HttpTransport(TimeSpan? timeout = null, Action<Action>? deliver = null, HttpMessageHandler? handler = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        // Our own token enforces the limit, so the client's own is off (it would throw a different exception).
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _deliver = deliver ?? MainThreadDispatcher.Post;
    }

    /// <summary>
    /// A handler that checks a server's certificate as every client does and, where the system does not know the
    /// certificate's issuer, also trusts a chain that ends at <paramref name="extraRoot"/> (a deployment's own
    /// authority, or the server's self-made certificate). The certificate must still name the address asked and be
    /// within its dates.
    /// </summary>
    public static SocketsHttpHandler TrustingAlso(X509Certificate2 extraRoot)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
        {
            if (errors == SslPolicyErrors.None) return true;
            // Only an issuer the system does not know is forgiven; a wrong name or no certificate never is.
            if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;
            using var ours = new X509Chain();
            ours.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            ours.ChainPolicy.CustomTrustStore.Add(extraRoot);
            ours.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            if (chain != null)
                foreach (var element in chain.ChainElements) ours.ChainPolicy.ExtraStore.Add(element.Certificate);
            return ours.Build(certificate as X509Certificate2
                ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        };
        return handler;
    }

    /// <summary>The transport the game uses, created on first use.</summary>
    public static HttpTransport Shared
    {
        get => _shared ??= new HttpTransport();
        set => _shared = value;
    }

    public TimeSpan Timeout { get; }

    long _maxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>Longest reply body read, in bytes; a longer reply fails with <see cref="HttpResult.TooLargeError"/>.</summary>
    public long MaxReplyBytes
    {
        get => Interlocked.Read(ref _maxReplyBytes);
        set => Interlocked.Exchange(ref _maxReplyBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The reply bound must be above 0."));
    }

    /// <summary>Posts <paramref name="body"/> (UTF-8; none when null) with the given headers; <paramref name="onComplete"/> runs on the main thread.</summary>
    public void Post(string url, string? body, IEnumerable<KeyValuePair<string, string>>? headers, Action<HttpResult> onComplete) =>
        Start(HttpMethod.Post, url, body, headers, onComplete);

    /// <summary>Gets <paramref name="url"/> with no body; <paramref name="onComplete"/> runs on the main thread.</summary>
    public void Get(string url, IEnumerable<KeyValuePair<string, string>>? headers, Action<HttpResult> onComplete) =>
        Start(HttpMethod.Get, url, null, headers, onComplete);

    void Start(HttpMethod method, string url, string? body, IEnumerable<KeyValuePair<string, string>>? headers, Action<HttpResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Sent from the pool: the client's first request sets up its whole pipeline before it first waits, a tenth of
        // a second that would otherwise stall the frame that asks. The answer so always comes in a later frame,
        // never inside the sending call, even when the request fails before it leaves (a bad address).
        // One after the other, though: requests leave in the order the game makes them (a new player's name before
        // the profile that follows it), as they did when each started on the asking thread.
        lock (_startOrder)
            _lastStart = _lastStart.ContinueWith(_ => { _ = RunAsync(method, url, body, headers, onComplete); },
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    readonly object _startOrder = new();
    Task _lastStart = Task.CompletedTask;

    async Task RunAsync(HttpMethod method, string url, string? body, IEnumerable<KeyValuePair<string, string>>? headers, Action<HttpResult> onComplete)
    {
        var result = await SendAsync(method, url, body, headers).ConfigureAwait(false);
        _deliver(() => onComplete(result));
    }

    /// <summary>Sends one request and never throws: every failure becomes a failed result.</summary>
    public async Task<HttpResult> SendAsync(HttpMethod method, string url, string? body, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var request = BuildRequest(method, url, body, headers);
            // Headers first, then the body read against the bound: a buffered read would take whatever the server sends.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var text = await ReadBoundedAsync(response.Content, MaxReplyBytes, timeout.Token).ConfigureAwait(false);
            if (text is null) return new HttpResult(false, status, "", HttpResult.TooLargeError);
            if (status < 400) return new HttpResult(true, status, text, "");
            return new HttpResult(false, status, text, StatusLine(response));
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new HttpResult(false, 0, "", HttpResult.TimeoutError);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException or FormatException)
        {
            return new HttpResult(false, 0, "", ex.Message);
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null when it is longer than <paramref name="maxBytes"/>.</summary>
    static async Task<string?> ReadBoundedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        var bytes = new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }

    static HttpRequestMessage BuildRequest(HttpMethod method, string url, string? body, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var request = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute));
        if (body is not null || method == HttpMethod.Post)
            request.Content = new ByteArrayContent(body is null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(body));
        if (headers is null) return request;
        foreach (var (name, value) in headers)
        {
            // Content headers (the game's "content-Type") belong to the body in this client.
            if (request.Content is not null && IsContentHeader(name))
            {
                request.Content.Headers.Remove(name);
                if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new FormatException("bad header " + name);
            }
            else if (!request.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException("bad header " + name);
        }
        return request;
    }

    static bool IsContentHeader(string name) =>
        name.StartsWith("content-", StringComparison.OrdinalIgnoreCase) || name.Equals("expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("last-modified", StringComparison.OrdinalIgnoreCase) || name.Equals("allow", StringComparison.OrdinalIgnoreCase);

    static string StatusLine(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ReasonOf(response.StatusCode) : response.ReasonPhrase;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}");
    }

    // The standard phrase, for servers that send none (HTTP/2 has no reason phrase at all).
    static string ReasonOf(HttpStatusCode code) => code switch
    {
        (HttpStatusCode)429 => "Too Many Requests",
        _ => System.Text.RegularExpressions.Regex.Replace(code.ToString(), "(?<=[a-z])(?=[A-Z])", " "),
    };

    public void Dispose() => _client.Dispose();
}
