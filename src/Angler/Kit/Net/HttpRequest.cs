using System.Text;
using System.Text.Json;
using Angler.Engine;
using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Kit.Net;

/// <summary>
/// One request to the backend: an encrypted JSON form posted as plain text, or a bare GET. Callbacks
/// run on the main thread in a later frame, and only while the owner lives. No time-out, no retry.
/// </summary>
public sealed class HttpRequest
{
    public const string TooManyRequests = "Too Many Requests";

    static readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly Component _root;
    readonly string _url;
    Dictionary<string, string>? _requestHeader;
    List<KeyValuePair<string, object?>>? _form;

    /// <param name="owner">The component whose life bounds the callbacks; none means the resident object.</param>
    public HttpRequest(Component? owner, string url)
    {
        _root = owner ?? SingletonDontDestroy<ResidentObject>.Instance;
        _url = url;
    }

    /// <summary>Adds a header; a name may be added once per request.</summary>
    public void SetRequestHeader(string key, string value) => (_requestHeader ??= new(StringComparer.OrdinalIgnoreCase)).Add(key, value);

    public void AddField(string fieldName, bool value) => AddFormField(fieldName, value);

    public void AddField(string fieldName, int value) => AddFormField(fieldName, value);

    public void AddField(string fieldName, long value) => AddFormField(fieldName, value);

    public void AddField(string fieldName, string? value) => AddFormField(fieldName, value);

    void AddFormField(string fieldName, object? value)
    {
        _form ??= [];
        foreach (var member in _form)
        {
            if (member.Key == fieldName)
                throw new ArgumentException($"The form already holds \"{fieldName}\".", nameof(fieldName));
        }
        _form.Add(new(fieldName, value));
    }

    /// <summary>Posts the encrypted form (no body when no field was added) as "text/plain".</summary>
    public void PostPlain(Action<string>? onSuccess, Action<string>? onError)
    {
        SetRequestHeader("content-Type", "text/plain");
        var body = _form == null ? null : Encoding.UTF8.GetBytes(Crypto.AesEncrypt(FormJson()));
        WebRequest(HttpMethod.Post, body, onSuccess, onError);
    }

    public void Get(Action<string>? onSuccess, Action<string>? onError) => WebRequest(HttpMethod.Get, null, onSuccess, onError);

    /// <summary>The form as one JSON object, members in the order they were added.</summary>
    internal string FormJson()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonMapper.Options.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in _form ?? [])
            {
                switch (value)
                {
                    case bool flag: writer.WriteBoolean(name, flag); break;
                    case int number: writer.WriteNumber(name, number); break;
                    case long number: writer.WriteNumber(name, number); break;
                    case string text: writer.WriteString(name, text); break;
                    default: writer.WriteNull(name); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void WebRequest(HttpMethod method, byte[]? body, Action<string>? onSuccess, Action<string>? onError)
    {
        var message = new HttpRequestMessage(method, _url);
        if (body != null)
            message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in _requestHeader ?? [])
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content headers ride on the body, which a bodiless post still needs for them.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        // Always completes on a worker, so the callbacks come in a later frame.
        _ = Task.Run(async () =>
        {
            var (ok, text) = await Send(message);
            MainThreadDispatcher.Post(() => Complete(ok, text, onSuccess, onError));
        });
    }

    static async Task<(bool Ok, string Text)> Send(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var reply = await _client.SendAsync(message).ConfigureAwait(false))
            {
                var status = (int)reply.StatusCode;
                if (status < 400)
                    return (true, await reply.Content.ReadAsStringAsync().ConfigureAwait(false));
                var reason = string.IsNullOrEmpty(reply.ReasonPhrase) ? StandardReason(status) : reply.ReasonPhrase;
                return (false, $"HTTP/1.1 {status} {reason}".TrimEnd());
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
        {
            return (false, e.Message);
        }
    }

    void Complete(bool ok, string text, Action<string>? onSuccess, Action<string>? onError)
    {
        if (!_root.IsAlive)
            return;
        if (ok)
        {
            onSuccess?.Invoke(text);
            return;
        }
        Log.Error(_url + " is error: " + text);
        if (text.Contains(TooManyRequests, StringComparison.Ordinal))
            ToastHook.Show("请勿频繁请求");
        onError?.Invoke(text);
    }

    static string StandardReason(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        429 => TooManyRequests,
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "",
    };
}
