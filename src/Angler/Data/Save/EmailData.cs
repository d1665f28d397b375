using System.Text.Json;
using Angler.Kit.Config;

namespace Angler.Data.Save;

public static class EmailKey
{
    public const string Update = "EventUpdateEmail";
}

/// <summary>
/// The mail list while the game runs, newest first; the server holds the mailbox, and every change replaces its
/// copy whole. The local store keeps a ledger of what the server may not know yet, until an upload that carries
/// it has succeeded: mails the bag could not take (mailed before the server's list arrived, or whose upload has
/// not come back), and the claims and deletes made here. Each fetched list gets the ledger applied again, so a
/// failed upload never brings a claimed or deleted mail back, nor loses a mailed item.
/// </summary>
public static class EmailData
{
    public const int MaxMails = 100;
    public const string MailboxFullToast = "邮件已满，请及时清理";
    public const string LostTitle = "物品遗失";
    public const string LostContent = "由于储物袋空间不足，奖励通过邮件形式发送，请及时查收呦~";
    public const long KeepMilliseconds = 604800000;
    const string PendingKey = "PendingEmail";

    public static List<EmailStruct> EmailList = new();

    /// <summary>
    /// Elements of the last fetched list that are not mails, as they came: kept out of the list shown and of the
    /// uploads (the server takes only mails).
    /// </summary>
    public static IReadOnlyList<string> Unreadable { get; private set; } = [];

    /// <summary>
    /// Reads a fetched mail list element by element: an element that is not a mail (<see cref="MailTextCheck"/>) is
    /// put aside in <see cref="Unreadable"/> with one log line for all of them, and the others are kept. Null when
    /// the text is not a list at all.
    /// </summary>
    public static List<EmailStruct>? ReadList(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Angler.Engine.Log.Warn(Routes.GetEmail + ": the reply is not a list");
                return null;
            }
            var list = new List<EmailStruct>();
            var aside = new List<string>();
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (MailTextCheck.IsMail(element) && JsonMapper.Deserialize<EmailStruct>(element.GetRawText()) is { } mail)
                    list.Add(mail);
                else
                    aside.Add(element.GetRawText());
            }
            Unreadable = aside;
            if (aside.Count > 0)
                Angler.Engine.Log.Warn(Routes.GetEmail + ": " + aside.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " element(s) of the mail list are not mails and are kept aside");
            return list;
        }
        catch (JsonException e)
        {
            Angler.Engine.Log.Warn(Routes.GetEmail + ": the reply is unreadable: " + Angler.Engine.Log.Digest(e.Message));
            return null;
        }
    }

    /// <summary>Whether the server's list has arrived in this run.</summary>
    public static bool IsFetched { get; private set; }

    /// <summary>What the server may not hold yet; one entry of the local store.</summary>
    sealed class Ledger
    {
        /// <summary>Mails sent here (the bag's overflow).</summary>
        public List<EmailStruct> mails = new();
        /// <summary>Mails whose attachments were taken here.</summary>
        public List<EmailStruct> claims = new();
        /// <summary>Mails removed here.</summary>
        public List<EmailStruct> deletes = new();

        public bool IsEmpty => mails.Count == 0 && claims.Count == 0 && deletes.Count == 0;
    }

    /// <summary>Mails an item the bag could not take; with a full mailbox the item is lost.</summary>
    public static void AddProp(string propId, long count, long cost)
    {
        if (EmailList.Count >= MaxMails)
        {
            Hooks.Save.Toast(MailboxFullToast);
            return;
        }
        var sendTime = SaveClock.Timestamp();
        var mail = new EmailStruct
        {
            title = LostTitle,
            content = LostContent,
            list = { new EmailProp { propId = propId, worth = cost, count = count } },
            sendTime = sendTime,
            deadTime = sendTime + KeepMilliseconds,
        };
        EmailList.Insert(0, mail);
        var ledger = ReadLedger();
        ledger.mails.Add(mail);
        WriteLedger(ledger);
        if (IsFetched)
            Upload();
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>
    /// Takes the server's list (newest first, expired mails already dropped) with the ledger applied: deleted mails
    /// go, claimed ones stay claimed, and waiting mails the server does not hold go on top as far as the mailbox has
    /// room. Those beyond it keep waiting (the mailbox-full toast says so). When anything had to be applied the
    /// list is uploaded; otherwise the server already knows it all and the ledger is settled.
    /// </summary>
    public static void SetFetched(List<EmailStruct> serverList)
    {
        var merged = new List<EmailStruct>(serverList);
        var ledger = ReadLedger();
        var now = SaveClock.Timestamp();
        var changed = false;
        foreach (var deleted in ledger.deletes)
            changed |= merged.RemoveAll(m => SameMail(m, deleted)) > 0;
        foreach (var claimed in ledger.claims)
            foreach (var mail in merged)
                if (SameMail(mail, claimed) && !mail.isGet)
                {
                    mail.isGet = mail.isRead = true;
                    changed = true;
                }
        var waiting = new List<EmailStruct>();
        // Oldest first, so the newest waiting mail ends on top.
        foreach (var mail in ledger.mails.OrderBy(m => m.sendTime))
        {
            if (mail.deadTime <= now || merged.Exists(m => SameMail(m, mail)) || ledger.deletes.Exists(d => SameMail(d, mail)))
                continue;
            if (merged.Count >= MaxMails)
            {
                waiting.Add(mail);
                continue;
            }
            merged.Insert(0, mail);
            changed = true;
        }
        EmailList = merged;
        IsFetched = true;
        if (waiting.Count > 0)
            Hooks.Save.Toast(MailboxFullToast);
        if (changed)
        {
            // Expired mails leave the ledger; the rest wait for the upload to come back.
            ledger.mails.RemoveAll(m => m.deadTime <= now);
            WriteLedger(ledger);
            Upload();
        }
        else
            WriteLedger(new Ledger { mails = waiting });
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>Marks a mail's attachments taken (and the mail read); the ledger keeps the claim until the server has it.</summary>
    public static void Claim(EmailStruct mail)
    {
        mail.isGet = true;
        mail.isRead = true;
        var ledger = ReadLedger();
        if (!ledger.claims.Exists(c => SameMail(c, mail)))
            ledger.claims.Add(mail);
        WriteLedger(ledger);
    }

    /// <summary>Removes the given mails; the mailbox uploads afterwards. The ledger keeps the deletes until the server has them.</summary>
    public static void RemoveEmail(List<EmailStruct> list)
    {
        foreach (var mail in list)
            EmailList.Remove(mail);
        // A removed mail must not come back with the next fetch (its items would be paid twice).
        var ledger = ReadLedger();
        ledger.mails.RemoveAll(p => list.Exists(m => SameMail(m, p)));
        ledger.claims.RemoveAll(p => list.Exists(m => SameMail(m, p)));
        foreach (var mail in list)
            if (!ledger.deletes.Exists(d => SameMail(d, mail)))
                ledger.deletes.Add(mail);
        WriteLedger(ledger);
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>
    /// Sends the whole list after the mailbox changed it. Before the server's list has arrived nothing is
    /// sent, since the upload replaces the whole mailbox. Waiting mails take the state they now have
    /// (read, attachments taken), so a later merge cannot hand their items out again.
    /// </summary>
    public static void UploadList()
    {
        if (!IsFetched)
            return;
        var ledger = ReadLedger();
        for (var i = 0; i < ledger.mails.Count; i++)
            if (EmailList.Find(m => SameMail(m, ledger.mails[i])) is { } current)
                ledger.mails[i] = current;
        WriteLedger(ledger);
        Upload();
    }

    static void Upload()
    {
        // What this upload carries, decided now: the list may change before its reply comes back.
        var sent = EmailList.Select(m => (mail: m, m.isGet)).ToList();
        var ledger = ReadLedger();
        var mails = ledger.mails.Where(p => sent.Exists(s => SameMail(s.mail, p))).ToList();
        var claims = ledger.claims.Where(c => !sent.Exists(s => SameMail(s.mail, c) && !s.isGet)).ToList();
        var deletes = ledger.deletes.Where(d => !sent.Exists(s => SameMail(s.mail, d))).ToList();
        Hooks.Save.UploadEmails(EmailList, () =>
        {
            // Only what this upload carried is settled; anything newer keeps waiting.
            var still = ReadLedger();
            still.mails.RemoveAll(p => mails.Exists(s => SameMail(s, p)));
            still.claims.RemoveAll(p => claims.Exists(s => SameMail(s, p)));
            still.deletes.RemoveAll(p => deletes.Exists(s => SameMail(s, p)));
            WriteLedger(still);
        });
    }

    // The server's copy of a mail is another object; these fields tell it apart from any other.
    static bool SameMail(EmailStruct a, EmailStruct b)
    {
        var left = a.list ?? [];
        var right = b.list ?? [];
        return a.sendTime == b.sendTime && a.title == b.title && left.Count == right.Count &&
               left.Zip(right).All(p => p.First.propId == p.Second.propId && p.First.count == p.Second.count);
    }

    static Ledger ReadLedger()
    {
        var text = SaveStore.Current.GetString(PendingKey, "");
        if (text.Length == 0)
            return new Ledger();
        try
        {
            // An older game kept only the waiting mails, as a list.
            if (text.TrimStart().StartsWith('['))
                return new Ledger { mails = JsonMapper.Deserialize<List<EmailStruct>>(text) ?? new List<EmailStruct>() };
            var ledger = JsonMapper.Deserialize<Ledger>(text) ?? new Ledger();
            ledger.mails ??= new List<EmailStruct>();
            ledger.claims ??= new List<EmailStruct>();
            ledger.deletes ??= new List<EmailStruct>();
            return ledger;
        }
        catch (System.Text.Json.JsonException e)
        {
            Angler.Engine.Log.Error("Mail ledger unreadable: " + e.Message);
            return new Ledger();
        }
    }

    static void WriteLedger(Ledger ledger)
    {
        if (ledger.IsEmpty)
            SaveStore.Current.DeleteKey(PendingKey);
        else
            SaveStore.Current.SetString(PendingKey, JsonMapper.Serialize(ledger));
    }

    /// <summary>Forgets the list of this run (tests, and a full save reset).</summary>
    internal static void Reset()
    {
        EmailList = new List<EmailStruct>();
        Unreadable = [];
        IsFetched = false;
    }
}
