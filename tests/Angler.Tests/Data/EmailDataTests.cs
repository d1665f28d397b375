using Angler.Data.Save;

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
}
