using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Data.Save;

/// <summary>One mail of the server's mailbox.</summary>
public sealed class EmailStruct
{
    public string title = "";
    public long sendTime;
    public long deadTime;
    public bool isRead;
    public string content = "";
    /// <summary>Attachments taken.</summary>
    public bool isGet;
    public List<EmailProp> list = new();
}

public sealed class EmailProp
{
    public string propId = "";
    /// <summary>Sale value of one unit.</summary>
    public long worth;
    public long count;
}

public static class EmailKey
{
    public const string Update = "EventUpdateEmail";
}

/// <summary>
/// The mail list while the game runs, newest first; the server holds the mailbox. Items the bag could
/// not take are mailed from here. Until a fetch has brought the server's list, such mails wait in the
/// local store (an upload then would replace the whole mailbox with them) and are merged at the head
/// when the list arrives; they also wait until an upload holding them has succeeded, so a later fetch
/// that does not know them yet merges them again instead of dropping them.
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

    /// <summary>Whether the server's list has arrived in this run.</summary>
    public static bool IsFetched { get; private set; }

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
        var pending = ReadPending();
        pending.Add(mail);
        WritePending(pending);
        if (IsFetched)
            Upload();
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>
    /// Takes the server's list (newest first, expired mails already dropped). Waiting local mails the
    /// server does not hold yet go on top, as far as the mailbox has room, and the merged list is uploaded.
    /// </summary>
    public static void SetFetched(List<EmailStruct> serverList)
    {
        var merged = new List<EmailStruct>(serverList);
        var now = SaveClock.Timestamp();
        var added = false;
        // Oldest first, so the newest waiting mail ends on top.
        foreach (var mail in ReadPending().OrderBy(m => m.sendTime))
        {
            if (mail.deadTime <= now || merged.Exists(m => SameMail(m, mail)))
                continue;
            if (merged.Count >= MaxMails)
            {
                Angler.Engine.Log.Warn($"Mailbox full: the mailed {mail.list.FirstOrDefault()?.propId} is lost");
                continue;
            }
            merged.Insert(0, mail);
            added = true;
        }
        EmailList = merged;
        IsFetched = true;
        if (added)
            Upload();
        else
            WritePending(new List<EmailStruct>());
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>Removes the given mails; the mailbox uploads afterwards.</summary>
    public static void RemoveEmail(List<EmailStruct> list)
    {
        foreach (var mail in list)
            EmailList.Remove(mail);
        // A removed mail that still waits must not come back with the next fetch (its items would be paid twice).
        var pending = ReadPending();
        if (pending.RemoveAll(p => list.Exists(m => SameMail(m, p))) > 0)
            WritePending(pending);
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
        var pending = ReadPending();
        for (var i = 0; i < pending.Count; i++)
            if (EmailList.Find(m => SameMail(m, pending[i])) is { } current)
                pending[i] = current;
        WritePending(pending);
        Upload();
    }

    static void Upload()
    {
        var sent = ReadPending();
        Hooks.Save.UploadEmails(EmailList, () =>
        {
            // Only the mails this upload carried are settled; any mailed meanwhile keep waiting.
            var still = ReadPending();
            still.RemoveAll(p => sent.Exists(s => SameMail(s, p)));
            WritePending(still);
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

    static List<EmailStruct> ReadPending()
    {
        var text = SaveStore.Current.GetString(PendingKey, "");
        if (text.Length == 0)
            return new List<EmailStruct>();
        try
        {
            return JsonMapper.Deserialize<List<EmailStruct>>(text) ?? new List<EmailStruct>();
        }
        catch (System.Text.Json.JsonException e)
        {
            Angler.Engine.Log.Error("Waiting mails unreadable: " + e.Message);
            return new List<EmailStruct>();
        }
    }

    static void WritePending(List<EmailStruct> pending)
    {
        if (pending.Count == 0)
            SaveStore.Current.DeleteKey(PendingKey);
        else
            SaveStore.Current.SetString(PendingKey, JsonMapper.Serialize(pending));
    }

    /// <summary>Forgets the list of this run (tests, and a full save reset).</summary>
    internal static void Reset()
    {
        EmailList = new List<EmailStruct>();
        IsFetched = false;
    }
}
