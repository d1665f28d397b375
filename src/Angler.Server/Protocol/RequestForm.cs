using System.Globalization;
using System.Text.Json;

namespace Angler.Server.Protocol;

/// <summary>
/// The decrypted JSON form of one request. Readers are lenient about number and flag forms
/// (JSON number or its text) because the client's mapper writes either.
/// </summary>
public sealed class RequestForm
{
    readonly Dictionary<string, JsonElement> _members;

    RequestForm(Dictionary<string, JsonElement> members) => _members = members;

    public static RequestForm Empty { get; } = new(new Dictionary<string, JsonElement>());

    /// <summary>The address of the client that sent the form, when known.</summary>
    public System.Net.IPAddress? ClientAddress { get; private init; }

    public RequestForm From(System.Net.IPAddress? address) => new(_members) { ClientAddress = address };

    /// <summary>Parses a JSON object; throws <see cref="FormatException"/> for anything else.</summary>
    public static RequestForm Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("The form is not JSON.", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("The form is not a JSON object.");
            if (!Json.TextsRead(doc.RootElement))
                throw new FormatException("The form holds a text that is not Unicode.");
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                members[p.Name] = p.Value.Clone();
            return new RequestForm(members);
        }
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
