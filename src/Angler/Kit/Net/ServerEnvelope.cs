using System.Text.Json;
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Kit.Net;

/// <summary>The backend's reply envelope: <c>{"code":..,"data":"&lt;cipher text&gt;","message":".."}</c>.</summary>
public static class ServerEnvelope
{
    /// <summary>The error text a reader hands its failure path for a body that is not our envelope.</summary>
    public const string UnreadableReply = "unreadable reply";

    /// <summary>
    /// Unpacks a reply body: (200, "") for an empty body; otherwise the integer <c>code</c> and the
    /// decrypted <c>data</c>, else the <c>message</c>, else null. A body that is not JSON, lacks a code
    /// that fits 32 bits, or carries data that is not a cipher text throws.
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

    /// <summary>A reply's code alone, its data left as it is; null when the body is empty or not our envelope.</summary>
    public static int? CodeOf(string? res)
    {
        if (string.IsNullOrEmpty(res))
            return null;
        try { return ReadCode(JsonMapper.ParseObject(res)["code"]); }
        catch (Exception e) when (IsUnreadable(e)) { return null; }
    }

    /// <summary>Unpacks a reply; false (and a log line with a digest of the body) when the body is not our envelope.</summary>
    public static bool TryParse(string res, out int code, out string? text)
    {
        try
        {
            (code, text) = Parse(res);
            return true;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Log.Warn("A reply could not be read (" + Log.Digest(e.Message) + "): " + Log.Digest(res));
            code = 0;
            text = null;
            return false;
        }
    }

    /// <summary>
    /// A success callback for <see cref="HttpRequest"/> that unpacks the envelope: <paramref name="onReply"/> hears
    /// the code and text; a body that does not unpack takes <paramref name="onFailure"/>, as a network failure does.
    /// </summary>
    public static Action<string> Reader(Action<int, string?> onReply, Action<string>? onFailure) => res =>
    {
        if (TryParse(res, out var code, out var text))
            onReply(code, text);
        else
            onFailure?.Invoke(UnreadableReply);
    };

    /// <summary>What reading a text from outside can throw: it is a bad text, not a fault of ours.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is FormatException or JsonException or System.Security.Cryptography.CryptographicException
            or OverflowException or InvalidOperationException or ArgumentException;

    static int ReadCode(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            if (value.TryGetValue<int>(out var number))
                return number;
            if (value.TryGetValue<string>(out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
                return number;
        }
        throw new JsonException("The reply has no code that is a 32-bit integer.");
    }

    static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };
}
