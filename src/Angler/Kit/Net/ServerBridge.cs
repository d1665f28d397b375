using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Kit.Net;

/// <summary>The backend's base address and the unpacking of its reply envelope.</summary>
public static partial class ServerBridge
{
    static string? _domain;

    /// <summary>
    /// The base URL every endpoint path is appended to, ending in "/": the deployment setting
    /// <c>ServerBaseUrl</c> unless start-up sets another (the embedded server's address when that is empty).
    /// </summary>
    public static string Domain
    {
        get => _domain ??= WithSeparator(DeploymentSettings.Current.ServerBaseUrl);
        set => _domain = WithSeparator(value);
    }

    /// <summary>Forgets a set address, so the next read takes the deployment setting again.</summary>
    internal static void ResetDomain() => _domain = null;

    static string WithSeparator(string url) => url.Length == 0 || url.EndsWith('/') ? url : url + "/";

    /// <summary>
    /// Unpacks a reply body: (200, "") for an empty body; otherwise the integer <c>code</c> and the
    /// decrypted <c>data</c>, else the <c>message</c>, else null. A body that is not JSON, lacks a code,
    /// or carries data that is not a cipher text throws.
    /// </summary>
    public static (int code, string? text) ParseResponse(string? res)
    {
        if (string.IsNullOrEmpty(res))
            return (200, "");
        var envelope = JsonMapper.ParseObject(res);
        var code = ReadCode(envelope["code"]);
        var data = Text(envelope["data"]);
        if (!string.IsNullOrEmpty(data))
            return (code, Crypto.AesDecrypt(data));
        var message = Text(envelope["message"]);
        return (code, string.IsNullOrEmpty(message) ? null : message);
    }

    static int ReadCode(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            if (value.TryGetValue<int>(out var number))
                return number;
            if (value.TryGetValue<string>(out var text))
                return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        throw new JsonException("The reply has no integer code.");
    }

    static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
