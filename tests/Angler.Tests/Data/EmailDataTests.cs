namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class EmailDataTests
{
    sealed class Uploads
    {
        public readonly List<List<EmailStruct>> Sent = new();
        public readonly List<Action> Confirm = new();

        public Uploads() => Hooks.Save.UploadEmails = (list, onSuccess) =>
        {
            Sent.Add(new List<EmailStruct>(list));
            Confirm.Add(onSuccess);
        };
    }

    static EmailStruct ServerMail(string title, long sendTime) => new() { title = title, sendTime = sendTime, deadTime = long.MaxValue };

    static EmailStruct Gift(string title, long sendTime) => new()
    {
        title = title, sendTime = sendTime, deadTime = long.MaxValue, list = { new EmailProp { propId = "pearl", count = 2 } },
    };

    // What the server would hand back while its copy is still the old one.
    static List<EmailStruct> Unchanged(params EmailStruct[] mails) =>
        mails.Select(m => Angler.Kit.Config.JsonMapper.Deserialize<EmailStruct>(Angler.Kit.Config.JsonMapper.Serialize(m))!).ToList();

    [Fact]
    public void A_mail_before_the_mailbox_is_fetched_waits_and_goes_on_top_of_the_fetched_list()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();

        EmailData.AddProp("pearl", 1, 30);
        Assert.Empty(uploads.Sent);
        var mail = Assert.Single(EmailData.EmailList);
        Assert.Equal((EmailData.LostTitle, EmailData.LostContent, mail.sendTime + 604800000), (mail.title, mail.content, mail.deadTime));
        Assert.False(mail.isRead || mail.isGet);

        // A new run: only the store remembers the waiting mail.
        EmailData.Reset();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });

        Assert.Equal(new[] { EmailData.LostTitle, "old" }, EmailData.EmailList.Select(m => m.title));
        Assert.Equal(new[] { EmailData.LostTitle, "old" }, Assert.Single(uploads.Sent).Select(m => m.title));
    }

    [Fact]
    public void A_mail_stays_waiting_until_an_upload_holding_it_succeeds()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });

        EmailData.AddProp("pearl", 1, 30);
        Assert.Equal(2, uploads.Sent.Single().Count);

        // The upload has not been confirmed: a refetch that does not know the mail merges it again.
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });
        Assert.Equal(new[] { EmailData.LostTitle, "old" }, EmailData.EmailList.Select(m => m.title));

        // A refetch that holds it adds no copy; once an upload is confirmed nothing waits any more.
        EmailData.SetFetched(new List<EmailStruct>(EmailData.EmailList));
        Assert.Equal(2, EmailData.EmailList.Count);
        uploads.Confirm[^1]();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });
        Assert.Single(EmailData.EmailList);
    }

    [Fact]
    public void Waiting_mails_fill_the_fetched_mailbox_up_to_a_hundred()
    {
        using var f = new SaveFixture();
        _ = new Uploads();
        EmailData.AddProp("a", 1, 0);
        f.Now = f.Now.AddSeconds(1);
        EmailData.AddProp("b", 1, 0);
        EmailData.Reset();

        EmailData.SetFetched(Enumerable.Range(0, 99).Select(i => ServerMail("m" + i, i)).ToList());

        Assert.Equal(100, EmailData.EmailList.Count);
        Assert.Equal("a", EmailData.EmailList[0].list[0].propId);
    }

    [Fact]
    public void A_removed_mail_whose_upload_never_arrived_does_not_come_back_with_the_next_fetch()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });
        EmailData.AddProp("pearl", 1, 30);
        Assert.Single(uploads.Sent);

        // The player takes the mail away before any upload was confirmed.
        EmailData.RemoveEmail(new List<EmailStruct> { EmailData.EmailList[0] });
        EmailData.Reset();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });

        Assert.Equal(new[] { "old" }, EmailData.EmailList.Select(m => m.title));
    }

    [Fact]
    public void The_mailbox_upload_waits_for_the_fetch_and_carries_taken_attachments_into_waiting_mails()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailData.AddProp("pearl", 1, 30);

        // Before the server's list is in, an upload would replace the whole mailbox.
        EmailData.UploadList();
        Assert.Empty(uploads.Sent);

        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });
        EmailData.EmailList[0].isGet = true;
        EmailData.UploadList();
        Assert.True(uploads.Sent[^1][0].isGet);

        // Neither upload was confirmed; a new run merges the waiting mail as it was last seen.
        EmailData.Reset();
        EmailData.SetFetched(new List<EmailStruct> { ServerMail("old", 1) });
        Assert.True(EmailData.EmailList[0].isGet);
    }

    [Fact]
    public void Claims_and_deletes_whose_upload_failed_are_applied_again_to_the_next_fetch()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailStruct a = Gift("a", 3), b = Gift("b", 2), c = Gift("c", 1);
        EmailData.SetFetched(Unchanged(a, b, c));
        EmailData.Claim(EmailData.EmailList[0]);
        EmailData.RemoveEmail(new List<EmailStruct> { EmailData.EmailList[1] });
        EmailData.UploadList();
        Assert.Equal(["a"], uploads.Sent[^1].Where(m => m.isGet).Select(m => m.title));

        // The upload never came back; a new run fetches the server's old copy.
        EmailData.Reset();
        EmailData.SetFetched(Unchanged(a, b, c));

        Assert.Equal(["a", "c"], EmailData.EmailList.Select(m => m.title));
        Assert.True(EmailData.EmailList[0].isGet && EmailData.EmailList[0].isRead);
        Assert.False(EmailData.EmailList[1].isGet);
        // The mended list goes to the server; once it is stored the ledger is settled.
        Assert.Equal(["a", "c"], uploads.Sent[^1].Select(m => m.title));
        uploads.Confirm[^1]();
        EmailData.SetFetched(Unchanged(a, b, c));
        Assert.Equal(3, EmailData.EmailList.Count);
    }

    [Fact]
    public void An_upload_sent_before_a_claim_does_not_settle_that_claim()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailData.SetFetched(new List<EmailStruct>());
        EmailData.AddProp("pearl", 3, 30);
        var mail = EmailData.EmailList[0];
        var overflowUpload = uploads.Confirm[^1];

        EmailData.Claim(mail);
        EmailData.UploadList();
        // Only the upload made before the claim comes back.
        overflowUpload();
        EmailData.Reset();
        mail.isGet = mail.isRead = false;
        EmailData.SetFetched(Unchanged(mail));

        Assert.True(EmailData.EmailList.Single().isGet);
    }

    [Fact]
    public void Mails_beyond_the_hundred_at_the_fetch_keep_waiting_until_the_mailbox_has_room()
    {
        using var f = new SaveFixture();
        var uploads = new Uploads();
        EmailData.AddProp("a", 1, 0);
        f.Now = f.Now.AddSeconds(1);
        EmailData.AddProp("b", 1, 0);
        EmailData.Reset();
        var full = Enumerable.Range(0, 99).Select(i => ServerMail("m" + i, i)).ToList();

        EmailData.SetFetched(Unchanged([.. full]));
        Assert.Equal(100, EmailData.EmailList.Count);
        Assert.Equal([EmailData.MailboxFullToast], f.Toasts);
        uploads.Confirm[^1]();

        // The player clears two mails; the next fetch has room for the one still waiting.
        EmailData.RemoveEmail(EmailData.EmailList.Where(m => m.title is "m0" or "m1").ToList());
        EmailData.UploadList();
        uploads.Confirm[^1]();
        EmailData.SetFetched(Unchanged([.. full.Skip(2), .. EmailData.EmailList.Where(m => m.title == EmailData.LostTitle)]));
        Assert.Equal(99, EmailData.EmailList.Count);
        Assert.Equal(["b", "a"], EmailData.EmailList.Where(m => m.title == EmailData.LostTitle).Select(m => m.list[0].propId));
    }
}
