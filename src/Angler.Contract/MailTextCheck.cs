namespace Angler.Contract;

/// <summary>
/// What one element of the server's mail list is: an object holding exactly the members the game's mail record
/// writes, each of its kind (texts, whole numbers, flags, and an attachment list of the same strictness). The
/// server refuses an upload holding anything else; the game reads a fetched list element by element with it, so
/// one element that is not a mail hides no other.
/// </summary>
public static class MailTextCheck
{
    static readonly string[] MailMembers =
    [
        nameof(EmailStruct.title), nameof(EmailStruct.sendTime), nameof(EmailStruct.deadTime), nameof(EmailStruct.isRead),
        nameof(EmailStruct.content), nameof(EmailStruct.isGet), nameof(EmailStruct.list),
    ];
    static readonly string[] PropMembers = [nameof(EmailProp.propId), nameof(EmailProp.worth), nameof(EmailProp.count)];

    public static bool IsMail(JsonElement mail) =>
        Exactly(mail, MailMembers) && SaveTextCheck.TextsRead(mail)
        && Text(mail, nameof(EmailStruct.title)) && Whole(mail, nameof(EmailStruct.sendTime))
        && Whole(mail, nameof(EmailStruct.deadTime)) && Flag(mail, nameof(EmailStruct.isRead))
        && Text(mail, nameof(EmailStruct.content)) && Flag(mail, nameof(EmailStruct.isGet))
        && mail.GetProperty(nameof(EmailStruct.list)) is { ValueKind: JsonValueKind.Array } list
        && list.EnumerateArray().All(p => Exactly(p, PropMembers) && Text(p, nameof(EmailProp.propId))
            && Whole(p, nameof(EmailProp.worth)) && Whole(p, nameof(EmailProp.count)));

    /// <summary>A JSON array of mails only, with its length; false for any other text.</summary>
    public static bool IsMailList(string text, out int count)
    {
        count = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            count = doc.RootElement.GetArrayLength();
            return doc.RootElement.EnumerateArray().All(IsMail);
        }
        catch (JsonException) { return false; }
    }

    // Each member once, no other; a repeated name is not a mail either.
    static bool Exactly(JsonElement e, string[] members)
    {
        if (e.ValueKind != JsonValueKind.Object) return false;
        var seen = 0;
        foreach (var property in e.EnumerateObject())
        {
            var at = Array.IndexOf(members, property.Name);
            if (at < 0 || (seen & (1 << at)) != 0) return false;
            seen |= 1 << at;
        }
        return seen == (1 << members.Length) - 1;
    }

    static bool Text(JsonElement e, string name) => e.GetProperty(name).ValueKind == JsonValueKind.String;

    static bool Whole(JsonElement e, string name) => e.GetProperty(name) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt64(out _);

    static bool Flag(JsonElement e, string name) => e.GetProperty(name).ValueKind is JsonValueKind.True or JsonValueKind.False;
}
