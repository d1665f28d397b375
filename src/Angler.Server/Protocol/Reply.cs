using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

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
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        WriteEnvelope(buffer, cipher);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the envelope's UTF-8 text, escaped as <see cref="Json.Options"/> escapes.</summary>
    public void WriteEnvelope(System.Buffers.IBufferWriter<byte> output, AesCipher cipher)
    {
        using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = Json.Options.Encoder });
        writer.WriteStartObject();
        writer.WriteNumber("code", Code);
        writer.WriteString("data", string.IsNullOrEmpty(Data) ? "" : cipher.Encrypt(Data));
        writer.WriteString("message", Message);
        writer.WriteEndObject();
    }
}

static class Json
{
    /// <summary>Whether every text and member name in the element reads: an escaped lone surrogate parses, but does not.</summary>
    public static bool TextsRead(JsonElement element) => SaveTextCheck.TextsRead(element);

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

    // Only what JSON requires is escaped: a restore carries the save texts as strings, and the stock encoders'
    // \u0022 for every quote made a reply several times the stored text (see SaveBounds).
    public static readonly JsonSerializerOptions Options = new() { Encoder = MinimalJsonEncoder.Instance };
}

/// <summary>
/// Escapes the quote, the backslash and control characters (line breaks as two characters) and nothing else:
/// Chinese names and emoji travel as they are, and no character grows past two bytes but the rare other control
/// characters, which a save text (JSON) holds only escaped already.
/// </summary>
sealed class MinimalJsonEncoder : JavaScriptEncoder
{
    public static readonly MinimalJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar is < 0x20 or '"' or '\\' || !Rune.IsValid(unicodeScalar);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            if (c is < (char)0x20 or '"' or '\\')
                return i;
            if (!char.IsSurrogate(c))
                continue;
            // A lone surrogate is no character; the writer replaces it.
            if (!char.IsHighSurrogate(c) || i + 1 == textLength || !char.IsLowSurrogate(text[i + 1]))
                return i;
            i++;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var escaped = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            < 0x20 => "\\u" + unicodeScalar.ToString("x4", CultureInfo.InvariantCulture),
            _ when Rune.IsValid(unicodeScalar) => new Rune(unicodeScalar).ToString(),
            _ => "\\ufffd",
        };
        numberOfCharactersWritten = 0;
        if (escaped.Length > bufferLength)
            return false;
        for (var i = 0; i < escaped.Length; i++)
            buffer[i] = escaped[i];
        numberOfCharactersWritten = escaped.Length;
        return true;
    }
}
