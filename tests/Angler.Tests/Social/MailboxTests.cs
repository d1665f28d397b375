/*
 * Tests the mailbox from the server's stored document to the bag and back. Most tests put mails on
 * the test server, open the screen, wait for the fetch, then tap to claim or delete and check
 * three places: the cells, the local EmailData list and, after a wait, the server's copy. The last
 * tests call MailRules directly on a list of their own. Many cases turn on how many bag cells are
 * free, which FillBag sets after the mailbox is open.
 */
using Angler.Data.Server;
using Angler.Game.Social;
using Angler.Kit.Config;
using Angler.Server.Storage;

namespace Angler.Tests.Social;

public sealed class MailboxTests : SocialTest
{
    PopupEmail OpenMailbox()
    {
        var mailbox = Open<PopupEmail>();
        // Cells can be read only after the fetch has ended; one more frame lets the grid lay them
        // out.
        RunUntil(() => EmailData.IsFetched);
        Host.RunFrames(1);
        return mailbox;
    }

    List<EmailItem> Cells(PopupEmail mailbox) =>
        mailbox.gridView.Items.Where(r => r.Node.ActiveSelf).Select(r => r.Node.GetComponent<EmailItem>()!).ToList();

    EmailItem Cell(PopupEmail mailbox, string title) => Cells(mailbox).Single(c => c.Data!.title == title);

    /// <summary>
    /// Uploads finish some frames after a tap, so the stored box is polled until it meets the
    /// condition.
    /// </summary>
    void WaitForServerMails(Func<List<EmailStruct>, bool> condition) => RunUntil(() => condition(ServerMails()));

    [Fact]
    public void The_mailbox_lists_the_server_mail_with_its_counts_times_and_marks()
    {
        PutServerMails(
            Mail("礼包", TimeSpan.FromHours(23) + TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(20), items: (Pill, 2, 0)),
            Mail("<color=red>公告</color>", TimeSpan.FromDays(3) + TimeSpan.FromHours(5), read: true),
            Mail("已领", TimeSpan.FromDays(1), read: true, claimed: true, items: (Pill, 1, 0)));

        var mailbox = OpenMailbox();

        // Two of the three mails are already read, which leaves one unread.
        Assert.Equal(("未读: 1", "邮件总数: 3/100"), (mailbox.textUnread.Text, mailbox.textCapacity.Text));
        Assert.False(mailbox.goTips.ActiveSelf);
        var gift = Cell(mailbox, "礼包");
        // Under a day the text gives hours and minutes, and the 20 seconds are dropped.
        Assert.Equal(("剩余23小时10分钟", true, 1f), (gift.textCountdown.Text, gift.goProp.ActiveSelf, gift.imgIcon.Color.A));
        // A title from the server is shown as written, tags and all; read mails are faded.
        var notice = Cell(mailbox, "<color=red>公告</color>");
        Assert.Equal(("剩余3天", false, 0.3f), (notice.textCountdown.Text, notice.goProp.ActiveSelf, notice.imgIcon.Color.A));
        Assert.Equal("<color=red>公告</color>", notice.textTitle.PlainText);
        // Once claimed, a mail no longer shows its attachment mark, though the item is still in
        // it.
        Assert.False(Cell(mailbox, "已领").goProp.ActiveSelf);
    }

    [Fact]
    public void One_element_that_is_not_a_mail_is_kept_aside_with_one_log_line_and_the_rest_is_shown_and_uploaded()
    {
        // A box written before the server checked uploads: two mails around three elements that are not mails.
        var good = JsonMapper.Serialize(new List<EmailStruct> { Mail("礼包", TimeSpan.FromDays(2), items: (Pill, 2, 0)), Mail("公告", TimeSpan.FromDays(1)) });
        // The index plus 2 lands just after the comma between the two mails. The inserted text
        // ends in a comma of its own, so the array stays valid JSON.
        var planted = good.Insert(good.IndexOf("},{", StringComparison.Ordinal) + 2, "{\"title\":1},7,\"x\",");
        Game.Store.PutDocuments(Id, new Dictionary<string, string> { [Documents.Mail] = planted });
        var lines = new List<(LogLevel Level, string Line)>();
        void Heard(LogLevel level, string line) => lines.Add((level, line));
        Log.Written += Heard;
        PopupEmail mailbox;
        try { mailbox = OpenMailbox(); }
        finally { Log.Written -= Heard; }

        Assert.Equal(["礼包", "公告"], Cells(mailbox).Select(c => c.Data!.title));
        Assert.False(mailbox.goTips.ActiveSelf);
        // The elements are kept as their raw JSON text, in the order they stood.
        Assert.Equal(["{\"title\":1}", "7", "\"x\""], EmailData.Unreadable);
        // Three bad elements must give one line between them, not one each.
        Assert.Single(lines, l => l.Line.Contains("user/getEmail", StringComparison.Ordinal));

        // The next upload carries the mails only, which the server takes.
        mailbox.UpdateEmail();
        RunUntil(() => !Game.Store.GetDocument(Id, Documents.Mail)!.Contains("\"x\"", StringComparison.Ordinal));
        Assert.Equal(["礼包", "公告"], ServerMails().Select(m => m.title));
    }

    /// <summary>
    /// Values are milliseconds, and a day is 86,400,000. One less still shows 23 hours 59 minutes,
    /// and from a full day on the hours are dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "剩余0小时0分钟")]
    [InlineData(-60_000, "剩余0小时0分钟")]          // past its end, until the next fetch drops it
    [InlineData(86_399_999, "剩余23小时59分钟")]
    [InlineData(86_400_000, "剩余1天")]
    [InlineData(3 * 86_400_000L + 5 * 3_600_000L, "剩余3天")]
    public void A_mail_counts_down_in_days_and_under_a_day_in_hours_and_minutes(long left, string shown) =>
        Assert.Equal(shown, EmailItem.Countdown(left));

    [Fact]
    public void An_empty_mailbox_shows_its_hint_and_no_account_shows_the_account_error()
    {
        var mailbox = OpenMailbox();
        Assert.True(mailbox.goTips.ActiveSelf);
        mailbox.Close();

        // An id of 0 means no account, so the second opening can't fetch and reports the error.
        UserData.Instance.Id = 0;
        Open<PopupEmail>();
        Assert.Contains(ServerBridge.UserIdErrorToast, Toasts());
    }

    [Fact]
    public void A_claim_pays_at_the_mails_sale_value_and_reaches_the_server_and_a_delete_removes_the_mail()
    {
        // The fish carry a sale value of 77, which must pass from the mail to each fish in the
        // bag.
        PutServerMails(Mail("鱼", TimeSpan.FromDays(2), items: (Fish, 2, 77)), Mail("信", TimeSpan.FromDays(2)));
        var mailbox = OpenMailbox();

        Host.Headless!.Tap(Cell(mailbox, "鱼").Node);
        Host.RunFrames(2);
        // The detail popup is reached from its button, whichever node holds it.
        var detail = UiTesting.Require("btnAction").GetComponentInParent<EmailDetail>()!;
        Assert.Equal(EmailDetail.Claim, detail.textBtn.Text);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", detail.textTime.Text);
        // Opening the fish's mail already counted it as read; the one left is the letter.
        Assert.Equal("未读: 1", mailbox.textUnread.Text);
        Tap("btnAction");

        Assert.True(detail.IsClosed);
        // Two fish give two separate entries, each with the mail's sale value.
        Assert.Equal([77L, 77L], PropData.Instance.GetPropsById(Fish).Select(c => c.cost));
        WaitForServerMails(list => list.Single(m => m.title == "鱼").isGet);
        Assert.False(Cell(mailbox, "鱼").goProp.ActiveSelf);

        // Opened again, a claimed mail offers only its delete.
        Host.Headless.Tap(Cell(mailbox, "鱼").Node);
        Host.RunFrames(2);
        Assert.Equal(EmailDetail.Delete, UiTesting.Require("btnAction").GetComponentInParent<EmailDetail>()!.textBtn.Text);
        Tap("btnAction");
        WaitForServerMails(list => list.Count == 1);
        Assert.Equal("邮件总数: 1/100", mailbox.textCapacity.Text);

        // A mail without attachments offers its delete at once; closing it sends the read mark.
        Host.Headless.Tap(Cell(mailbox, "信").Node);
        Host.RunFrames(2);
        var letter = UiTesting.Require("btnAction").GetComponentInParent<EmailDetail>()!;
        Assert.Equal(EmailDetail.Delete, letter.textBtn.Text);
        Assert.False(letter.goProp.ActiveSelf);
        Host.Headless.Tap(letter.Node.FindDeep("btnClose")!);
        Host.RunFrames(1);
        WaitForServerMails(list => list.Single().isRead);
    }

    [Fact]
    public void A_claim_that_does_not_fit_is_refused_and_pays_nothing()
    {
        PutServerMails(Mail("鱼", TimeSpan.FromDays(2), items: (Fish, 1, 0)));
        var mailbox = OpenMailbox();
        FillBag(0);
        // Read after the fill, because the filler is itself fish and would otherwise look like a
        // payout.
        long fish = Held(Fish);

        Host.Headless!.Tap(Cell(mailbox, "鱼").Node);
        Host.RunFrames(2);
        Tap("btnAction");

        Assert.Contains(PropData.BagFullToast, Toasts());
        Assert.Equal(fish, Held(Fish));
        Assert.False(EmailData.EmailList.Single().isGet);
    }

    [Fact]
    public void Claim_all_stops_at_the_third_of_five_mails_when_the_bag_is_full_there()
    {
        // Sale values 101 to 105 tell the mails' fish apart from the filler in the bag.
        PutServerMails(Enumerable.Range(1, 5).Select(i => Mail("鱼" + i, TimeSpan.FromDays(2), items: (Fish, 1, 100 + i))).ToArray());
        var mailbox = OpenMailbox();
        FillBag(2);
        var bag = PropData.Instance;

        Tap("btnGet");

        // Two free cells take the first two mails. The third finds none, and the walk ends there
        // without trying the rest.
        Assert.Equal([true, true, false, false, false], EmailData.EmailList.Select(m => m.isGet));
        Assert.Equal([true, true, false, false, false], EmailData.EmailList.Select(m => m.isRead));
        Assert.Equal([101L, 102L], bag.GetPropsById(Fish).Select(c => c.cost).Where(c => c > 100));
        Assert.Contains(PropData.BagFullToast, Toasts());
        // Mails that were not claimed also stay unread: 5 − 2 = 3.
        Assert.Equal("未读: 3", mailbox.textUnread.Text);
        WaitForServerMails(list => list.Count(m => m.isGet) == 2);
    }

    [Fact]
    public void Claim_all_walks_the_list_as_it_stood_while_overflow_mails_arrive()
    {
        // Three units of fish, room for one: two are mailed into the list during the walk.
        PutServerMails(Mail("三鱼", TimeSpan.FromDays(2), items: (Fish, 3, 5)), Mail("丹", TimeSpan.FromDays(2), items: (Pill, 1, 0)));
        var mailbox = OpenMailbox();
        FillBag(1);
        long pills = Held(Pill);

        Tap("btnGet");

        // The fish's mail was claimed and its overflow mailed; the bag was full at the pill's mail, so the walk stopped.
        Assert.Equal(2, EmailData.EmailList.Count(m => m.title == EmailData.LostTitle));
        Assert.True(EmailData.EmailList.Single(m => m.title == "三鱼").isGet);
        Assert.False(EmailData.EmailList.Single(m => m.title == "丹").isGet);
        Assert.Equal(pills, Held(Pill));
        // The new mails must not be claimed by the walk that caused them.
        Assert.All(EmailData.EmailList.Where(m => m.title == EmailData.LostTitle), m => Assert.False(m.isGet));
    }

    [Fact]
    public void Delete_all_removes_only_mails_both_read_and_claimed()
    {
        PutServerMails(
            Mail("读领", TimeSpan.FromDays(2), read: true, claimed: true, items: (Pill, 1, 0)),
            Mail("读", TimeSpan.FromDays(2), read: true),
            Mail("未读", TimeSpan.FromDays(2), items: (Pill, 1, 0)),
            Mail("读领2", TimeSpan.FromDays(2), read: true, claimed: true));
        var mailbox = OpenMailbox();

        Tap("btnDelete");

        // The read mail without attachments stays, since its claimed mark is not set; being read
        // is not enough.
        Assert.Equal(["读", "未读"], EmailData.EmailList.Select(m => m.title));
        Assert.Equal("邮件总数: 2/100", mailbox.textCapacity.Text);
        WaitForServerMails(list => list.Count == 2);
    }

    // The rules alone, on a list held here: no mailbox screen is open. A full bag stops the walk even before a
    // mail without attachments.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 3, 2)]
    public void The_mail_rules_claim_in_order_until_the_bag_is_full_and_pay_each_mail_at_its_sale_value(int free, int claimed, int fishPaid)
    {
        var mails = new List<EmailStruct>
        {
            Mail("领过", TimeSpan.FromDays(2), read: true, claimed: true, items: (Fish, 1, 1)),
            Mail("鱼1", TimeSpan.FromDays(2), items: (Fish, 1, 101)),
            Mail("信", TimeSpan.FromDays(2)),
            Mail("鱼2", TimeSpan.FromDays(2), items: (Fish, 1, 102)),
        };
        FillBag(free);
        var bag = PropData.Instance;

        // The result counts mails claimed by this call; the one claimed earlier is passed over.
        Assert.Equal(claimed, MailRules.ClaimAll(mails, bag));

        // Claims run in list order, so the claimed mails form an unbroken run at the front, after
        // the skipped first one.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < claimed), mails.Skip(1).Select(m => m.isGet));
        Assert.Equal(new[] { 101L, 102L }.Take(fishPaid), bag.GetPropsById(Fish).Select(c => c.cost).Where(c => c > 100));
    }

    [Fact]
    public void A_single_claim_by_the_rules_refuses_a_full_bag_without_a_change_and_then_pays_once_it_fits()
    {
        var mail = Mail("鱼", TimeSpan.FromDays(2), items: (Fish, 2, 77));
        FillBag(0);
        long before = Held(Fish);

        Assert.False(MailRules.Claim(mail, PropData.Instance));
        // Neither mark may change on a refusal, or the mail could be deleted with its fish unpaid.
        Assert.Equal((false, false, before), (mail.isGet, mail.isRead, Held(Fish)));
        Assert.Contains(PropData.BagFullToast, Toasts());

        // Taking out the filler fish makes room and also leaves only the mail's two fish for the
        // last check.
        PropData.Instance.RemoveProp(Fish, before);
        Assert.True(MailRules.Claim(mail, PropData.Instance));
        Assert.Equal((true, true), (mail.isGet, mail.isRead));
        Assert.Equal([77L, 77L], PropData.Instance.GetPropsById(Fish).Select(c => c.cost));
    }
}
