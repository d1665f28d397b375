using System.Text.Json;

namespace Angler.Server.Protocol;

/// <summary>
/// The decrypted JSON form of one request. Readers are lenient about number and flag forms
/// (JSON number or its text) because the client's mapper writes either. A form read from a body refers to the
/// body's bytes and lives while the request does: texts are made only for the members a handler asks for, so a
/// handler that refuses an unknown id never turns the save texts into strings.
/// </summary>
public sealed class RequestForm
{
    readonly Dictionary<string, JsonElement> _members;

    RequestForm(Dictionary<string, JsonElement> members) => _members = members;

    public static RequestForm Empty { get; } = new(new Dictionary<string, JsonElement>());

    /// <summary>The address of the client that sent the form, when known.</summary>
    public System.Net.IPAddress? ClientAddress { get; private init; }

    public RequestForm From(System.Net.IPAddress? address) => new(_members) { ClientAddress = address };

    /// <summary>
    /// Reads a JSON object of UTF-8 bytes; throws <see cref="FormatException"/> for anything else, or for a text
    /// that does not read (an escaped lone surrogate) or that holds a NUL, which PostgreSQL cannot store in a text
    /// (both stores refuse it alike, here). The form is valid while <paramref name="document"/> is not
    /// disposed and <paramref name="utf8"/> is not changed.
    /// </summary>
    public static RequestForm Read(ReadOnlyMemory<byte> utf8, out JsonDocument document)
    {
        if (!EscapesRead(utf8.Span)) throw new FormatException("The form holds a text that is not Unicode.");
        try { document = JsonDocument.Parse(utf8); }
        catch (JsonException e) { throw new FormatException("The form is not JSON.", e); }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new FormatException("The form is not a JSON object.");
        }
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in document.RootElement.EnumerateObject())
            members[p.Name] = p.Value;
        return new RequestForm(members);
    }

    // One pass of the reader over every text and name, looking only at the escaped ones: an escaped lone surrogate
    // parses but can never be read as a text, and a NUL (JSON holds one only escaped) cannot be stored. Nothing is
    // allocated, whatever the size of the texts.
    static bool EscapesRead(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped && !EscapesStore(reader.ValueSpan))
                    return false;
        }
        catch (JsonException e) { throw new FormatException("The form is not JSON.", e); }
        return true;
    }

    // The reader has checked every escape's form already: a backslash and one character, or \u and four hex digits.
    static bool EscapesStore(ReadOnlySpan<byte> raw)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\') continue;
            if (raw[++i] != (byte)'u') continue;
            var unit = Hex(raw.Slice(i + 1, 4));
            i += 4;
            if (unit is 0 or (>= 0xDC00 and <= 0xDFFF)) return false;
            if (unit is < 0xD800 or > 0xDBFF) continue;
            if (i + 6 >= raw.Length || raw[i + 1] != (byte)'\\' || raw[i + 2] != (byte)'u' || Hex(raw.Slice(i + 3, 4)) is < 0xDC00 or > 0xDFFF)
                return false;
            i += 6;
        }
        return true;
    }

    static int Hex(ReadOnlySpan<byte> four)
    {
        int value = 0;
        foreach (var b in four)
            value = value * 16 + (b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10);
        return value;
    }

    public bool Has(string name) => _members.ContainsKey(name);

    public string? Text(string name)
    {
        if (!_members.TryGetValue(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    public long? Long(string name)
    {
        if (!_members.TryGetValue(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number)
            return v.TryGetInt64(out var n) ? n : null;
        if (v.ValueKind == JsonValueKind.String
            && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            return s;
        return null;
    }

    public bool? Flag(string name)
    {
        if (!_members.TryGetValue(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            JsonValueKind.Number when v.TryGetInt64(out var n) => n != 0,
            _ => null,
        };
    }
}
