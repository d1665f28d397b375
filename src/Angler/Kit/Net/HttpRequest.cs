using System.Text;
using System.Text.Json;
using Angler.Engine.Platform;
using Angler.Kit.Config;

namespace Angler.Kit.Net;

/// <summary>
/// One request to the backend: an encrypted JSON form posted as plain text, or a bare GET. Callbacks
/// run on the main thread in a later frame, and only while the owner lives. No retry.
/// </summary>
public sealed class HttpRequest
{
    public const string TooManyRequests = "Too Many Requests";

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

    HttpRequest(Component root, string url, Dictionary<string, string>? headers, List<KeyValuePair<string, object?>>? form)
    {
        _root = root;
        _url = url;
        _requestHeader = headers == null ? null : new(headers, StringComparer.OrdinalIgnoreCase);
        _form = form == null ? null : [.. form];
    }

    /// <summary>A request to the same address for the same owner, with the headers and form members this one holds so far.</summary>
    public HttpRequest Copy() => new(_root, _url, _requestHeader, _form);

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
        var body = _form == null ? null : Crypto.AesEncrypt(FormJson());
        WebRequest(HttpMethod.Post, body, onSuccess, onError);
    }

    /// <summary>
    /// Posts an encrypted form as <see cref="PostPlain"/> does, from the calling thread, with no owner, callback or log:
    /// the unpacked reply, or null when the request failed or its reply does not unpack. Never throws for a failure of
    /// the request or its reply.
    /// </summary>
    public static async Task<(int Code, string? Text)?> PostQuietlyAsync(string url, IEnumerable<KeyValuePair<string, object?>> form)
    {
        var body = Crypto.AesEncrypt(FormJson(form));
        var result = await HttpTransport.Shared.SendAsync(HttpMethod.Post, url, body, PlainText).ConfigureAwait(false);
        if (!result.Succeeded) return null;
        try { return ServerEnvelope.Parse(result.Body); }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e)) { return null; }
    }

    static readonly KeyValuePair<string, string>[] PlainText = [new("content-Type", "text/plain")];

    public void Get(Action<string>? onSuccess, Action<string>? onError) => WebRequest(HttpMethod.Get, null, onSuccess, onError);

    /// <summary>The form as one JSON object, members in the order they were added.</summary>
    internal string FormJson() => FormJson(_form ?? []);

    static string FormJson(IEnumerable<KeyValuePair<string, object?>> form)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JsonMapper.Options.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in form)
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

    void WebRequest(HttpMethod method, string? body, Action<string>? onSuccess, Action<string>? onError)
    {
        // The transport completes on a worker and comes back through the dispatcher, so always in a later frame.
        if (method == HttpMethod.Post)
            HttpTransport.Shared.Post(_url, body, _requestHeader, result => Complete(result, onSuccess, onError));
        else
            HttpTransport.Shared.Get(_url, _requestHeader, result => Complete(result, onSuccess, onError));
    }

    void Complete(HttpResult result, Action<string>? onSuccess, Action<string>? onError)
    {
        if (!_root.IsAlive)
            return;
        if (result.Succeeded)
        {
            onSuccess?.Invoke(result.Body);
            return;
        }
        var text = result.Error;
        Log.Error(_url + " is error: " + Log.Digest(text, 240));
        if (text.Contains(TooManyRequests, StringComparison.Ordinal))
            Toast.ShowToast("请勿频繁请求");
        onError?.Invoke(text);
    }
}
