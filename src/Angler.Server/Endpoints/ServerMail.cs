using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// Mail the server writes itself (the arena's weekly rewards). A client uploads its whole list, so a mail written
/// after its last fetch would be wiped by its next upload. Until a mail fetch has handed it out, such a mail is
/// also kept apart and put back into every upload that lacks it; once handed out, the client may claim or delete
/// it like any other. Call inside the store's atomic unit.
/// </summary>
public static class ServerMail
{
    public static void Send(IGameStore store, long accountId, JsonObject mail)
    {
        var mails = Read(store, accountId, Documents.Mail);
        mails.Insert(0, mail.DeepClone());
        var unseen = Read(store, accountId, Documents.MailUnseen);
        unseen.Add(mail.DeepClone());
        store.PutDocuments(accountId, new Dictionary<string, string>
        {
            [Documents.Mail] = mails.ToJsonString(Json.Options),
            [Documents.MailUnseen] = unseen.ToJsonString(Json.Options),
        });
    }

    /// <summary>The stored list, about to be handed out: its mails are the client's from now on.</summary>
    public static string HandOut(IGameStore store, long accountId)
    {
        if (Read(store, accountId, Documents.MailUnseen).Count > 0)
            store.PutDocuments(accountId, new Dictionary<string, string> { [Documents.MailUnseen] = "[]" });
        return store.GetDocument(accountId, Documents.Mail) ?? "[]";
    }

    /// <summary>An uploaded list (already checked to hold mails only) with the mails not yet handed out put back on top.</summary>
    public static string WithUnseen(IGameStore store, long accountId, string uploaded)
    {
        var unseen = Read(store, accountId, Documents.MailUnseen);
        if (unseen.Count == 0) return uploaded;
        var mails = ProfileJson.ParseArray(uploaded) ?? [];
        var missing = unseen.Where(u => !mails.Any(m => SameMail(m, u))).ToList();
        if (missing.Count == 0) return uploaded;
        foreach (var mail in missing) mails.Insert(0, mail!.DeepClone());
        return mails.ToJsonString(Json.Options);
    }

    // As the game tells two copies of a mail apart from any other: send time, title and attachments.
    static bool SameMail(JsonNode? a, JsonNode? b) =>
        a is JsonObject x && b is JsonObject y
        && JsonNode.DeepEquals(x[nameof(EmailStruct.sendTime)], y[nameof(EmailStruct.sendTime)]) && JsonNode.DeepEquals(x[nameof(EmailStruct.title)], y[nameof(EmailStruct.title)])
        && Attachments(x).SequenceEqual(Attachments(y));

    static IEnumerable<string> Attachments(JsonObject mail) =>
        (mail[nameof(EmailStruct.list)] as JsonArray ?? []).Select(p => p?[nameof(EmailProp.propId)]?.ToJsonString() + "," + p?[nameof(EmailProp.count)]?.ToJsonString());

    static JsonArray Read(IGameStore store, long accountId, string name) =>
        ProfileJson.ParseArray(store.GetDocument(accountId, name) ?? "") ?? [];
}
