namespace Angler.Game.Social;

/// <summary>
/// What the mailbox does to the mail list and the bag, without a screen: claiming one mail, claiming mail after
/// mail until the bag is full, and which mails delete-all removes.
/// </summary>
public static class MailRules
{
    /// <summary>Whether the bag takes all of a mail's attachments now; a full bag says so with its toast.</summary>
    public static bool Fits(EmailStruct mail, PropData bag) => !bag.IsFull(true) && bag.CanReceive(Attachments(mail));

    /// <summary>
    /// Marks the mail claimed and read and pays its attachments into the bag at their sale value, with the item
    /// toasts; when they do not fit, nothing changes and it answers false.
    /// </summary>
    public static bool Claim(EmailStruct mail, PropData bag)
    {
        if (!Fits(mail, bag)) return false;
        EmailData.Claim(mail);
        using (bag.Changes())
            foreach (var prop in mail.list ?? []) bag.AddProp(prop.propId, prop.count, prop.worth, true);
        return true;
    }

    /// <summary>
    /// Claims the unclaimed mails in list order until one does not fit: those before it are claimed, it and those
    /// after it are not. Answers how many were claimed.
    /// </summary>
    public static int ClaimAll(IReadOnlyList<EmailStruct> mails, PropData bag)
    {
        int claimed = 0;
        using var change = bag.Changes();
        // Claiming may mail what the bag cannot take, which puts new mails at the head of the list: walk it as it stood.
        foreach (var mail in mails.ToList())
        {
            if (mail.isGet) continue;
            if (!Claim(mail, bag)) break;
            claimed++;
        }
        return claimed;
    }

    /// <summary>The mails delete-all removes: those both read and claimed, from the end of the list to its start.</summary>
    public static List<EmailStruct> Finished(IReadOnlyList<EmailStruct> mails)
    {
        var done = new List<EmailStruct>();
        for (int i = mails.Count - 1; i >= 0; i--)
            if (mails[i].isRead && mails[i].isGet) done.Add(mails[i]);
        return done;
    }

    static List<(string propId, long count)> Attachments(EmailStruct mail) =>
        (mail.list ?? []).Select(p => (p.propId, p.count)).ToList();
}
