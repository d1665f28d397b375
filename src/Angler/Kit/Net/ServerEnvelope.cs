using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Angler.Engine;
using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Kit.Net;

/// <summary>The backend's reply envelope: <c>{"code":..,"data":"&lt;cipher text&gt;","message":".."}</c>.</summary>
public static class ServerEnvelope
{
    /// <summary>
    /// Unpacks a reply body: (200, "") for an empty body; otherwise the integer <c>code</c> and the
    /// decrypted <c>data</c>, else the <c>message</c>, else null. A body that is not JSON, lacks a code,
    /// or carries data that is not a cipher text throws.
    /// </summary>
    public static (int code, string? text) Parse(string? res)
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

    /// <summary>Unpacks a reply; false (and a log line) when the body is not our envelope.</summary>
    public static bool TryParse(string res, out int code, out string? text)
    {
        try
        {
            (code, text) = Parse(res);
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warn("A reply could not be read: " + e.Message);
            code = 0;
            text = null;
            return false;
        }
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
