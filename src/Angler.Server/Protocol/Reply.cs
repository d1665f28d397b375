using System.Text.Json;
using System.Text.Json.Nodes;

namespace Angler.Server.Protocol;

/// <summary>One reply envelope before encryption: a code, an optional JSON payload, a plain message.</summary>
public readonly record struct Reply(int Code, string? Data = null, string Message = "")
{
    public static Reply Ok(string? data = null) => new(200, data);
    public static Reply Ok(JsonNode data) => new(200, data.ToJsonString(Json.Options));
    public static Reply Code201(string message = "") => new(201, null, message);

    /// <summary>The envelope text: <c>{"code":..,"data":"&lt;cipher&gt;","message":".."}</c>.</summary>
    public string ToEnvelope(AesCipher cipher)
    {
        var envelope = new JsonObject
        {
            ["code"] = Code,
            ["data"] = string.IsNullOrEmpty(Data) ? "" : cipher.Encrypt(Data),
            ["message"] = Message,
        };
        return envelope.ToJsonString(Json.Options);
    }
}

static class Json
{
    /// <summary>Whether every text and member name in the element reads: an escaped lone surrogate parses, but does not.</summary>
    public static bool TextsRead(JsonElement element) => Angler.Data.Save.SaveTextCheck.TextsRead(element);

    /// <summary>A JSON text whose every text reads, as a node; null for anything else.</summary>
    public static JsonNode? ParseReadable(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using (var doc = JsonDocument.Parse(text))
                if (!TextsRead(doc.RootElement)) return null;
            return JsonNode.Parse(text);
        }
        catch (JsonException) { return null; }
    }

    // Chinese names travel unescaped (smaller bodies, readable database); markup characters stay escaped.
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };
}
