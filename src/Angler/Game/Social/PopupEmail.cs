/*
 * Shows the player's mail as a scrolling list and opens a single mail in a popup where it is
 * claimed or deleted. PopupEmail asks the server for the mail, then draws from
 * EmailData.EmailList, which the grid's EmailItem cells read by index through Fill. Tapping a cell
 * opens EmailDetail, which marks the mail read and later claims or removes it through MailRules or
 * EmailData. The two popups don't call each other: the detail raises EmailKey.Update and the
 * mailbox recounts on hearing it. Changes are made to the local list first and then sent with
 * ServerBridge.UpdateEmail, so the upload has to follow the change it should carry.
 */
using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Social;

/// <summary>
/// The mailbox: the server's mail, newest first, each opened in its own detail; claim every attachment at once,
/// and delete every mail that is read and claimed.
/// </summary>
public sealed class PopupEmail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPopupEmail";
    /// <summary>
    /// The grid is pinned 175 from the top and ends at 175 + 930 = 1105, while the button row
    /// begins at 1300 - 38 - 84 = 1178. GridHeight can therefore grow by at most 73 before the list
    /// runs under the buttons.
    /// </summary>
    const float Width = 700, Height = 1300, GridWidth = 640, GridHeight = 930;

    public GridView gridView = null!;
    public Label textUnread = null!, textCapacity = null!;
    public Node goTips = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        const float CountsTop = 118, Side = 50;
        // The panel starts out as an empty mailbox, with zero counts and the no-mail hint showing,
        // and stays so until OnList runs.
        return TitledPanel("邮件", (Width, Height), Close,
            textUnread = Text("textUnread", "未读: 0", Palette.SmallSize, Palette.InkSoft, (300, 44), HorizontalAlign.Left).Pin(Edge.TopLeft, Side, CountsTop),
            textCapacity = Text("textCapacity", "邮件总数: 0/" + EmailData.MaxMails.ToString(CultureInfo.InvariantCulture),
                Palette.SmallSize, Palette.InkSoft, (300, 44), HorizontalAlign.Right).Pin(Edge.TopRight, Side, CountsTop),
            gridView = CellList("gridView", (GridWidth, GridHeight), EmailItem.Create("cell", (GridWidth - 20, EmailItem.Height)), Fill,
                new Padding(10, 10, 8, 8), (0, 14)).Pin(Edge.Top, 0, 175),
            goTips = Text("goTips", "暂无邮件", Palette.BodySize, Palette.InkSoft, (400, 60)).Pin(Edge.Centre, 0, 40).Node,
            Row(Palette.GapLarge,
                Button("btnDelete", "一键删除", (240, 84), Palette.Cancel).OnClick(OnClickDelete),
                Button("btnGet", "一键领取", (240, 84)).OnClick(OnClickGet)).Pin(Edge.Bottom, 0, 38)).Node;
    }

    protected override void Start()
    {
        // Without a user id there is nobody to fetch mail for, so neither the request nor the
        // listener is set up and the screen keeps its empty look.
        if (UserData.Instance.Id == 0)
        {
            Toast.ShowToast(ServerBridge.UserIdErrorToast);
            return;
        }
        ServerBridge.GetEmail(this, OnList);
        EventManager.AddListener(this, EmailKey.Update, _ => OnUpdateEmail());
    }

    void OnList()
    {
        var list = EmailData.EmailList;
        goTips.SetActive(list.Count == 0);
        UpdateTexts();
        gridView.UpdateCount(list.Count);
    }

    /// <summary>
    /// The number of mails may have changed as well as their marks, since a detail can delete its
    /// mail and a claim can mail back what the bag could not take; hence the grid gets a new count.
    /// </summary>
    void OnUpdateEmail()
    {
        UpdateTexts();
        gridView.UpdateCount(EmailData.EmailList.Count);
    }

    // The count shown follows every change, a single delete or a mailed item included.
    void UpdateTexts()
    {
        var list = EmailData.EmailList;
        textUnread.Text = "未读: " + list.Count(m => !m.isRead).ToString(CultureInfo.InvariantCulture);
        textCapacity.Text = "邮件总数: " + list.Count.ToString(CultureInfo.InvariantCulture) + "/" + EmailData.MaxMails.ToString(CultureInfo.InvariantCulture);
    }

    void Fill(int index, EmailItem cell)
    {
        // The list can be shorter than the count the grid was last given, so an index past its end
        // leaves the cell as it was instead of throwing.
        if (index < EmailData.EmailList.Count) cell.SetData(EmailData.EmailList[index]);
    }

    /// <summary>Claims mail after mail until one does not fit (<see cref="MailRules.ClaimAll"/>), then shows and uploads the list.</summary>
    public void OnClickGet()
    {
        MailRules.ClaimAll(EmailData.EmailList, PropData.Instance);
        // Runs whatever ClaimAll answered, so the list is redrawn and uploaded even when the first
        // mail did not fit.
        Refresh();
    }

    /// <summary>
    /// RefreshView redraws the claimed marks; the event then reaches this screen's own
    /// OnUpdateEmail, which renews the texts and the grid's count in case claiming added mails.
    /// </summary>
    void Refresh()
    {
        gridView.RefreshView();
        ServerBridge.UpdateEmail();
        EventManager.TriggerEvent(EmailKey.Update);
    }

    /// <summary>Deletes every mail that is both read and claimed.</summary>
    public void OnClickDelete()
    {
        // Finished builds a separate list, so removing from EmailList does not disturb a walk over
        // it. Opening a mail sets only isRead, so one without attachments stays here until isGet
        // is set too.
        EmailData.RemoveEmail(MailRules.Finished(EmailData.EmailList));
        UpdateTexts();
        gridView.UpdateCount(EmailData.EmailList.Count);
        ServerBridge.UpdateEmail();
    }

    /// <summary>Redraws the cells on show and uploads the list.</summary>
    public void UpdateEmail()
    {
        gridView.RefreshView();
        ServerBridge.UpdateEmail();
    }
}

/// <summary>One mail in the mailbox: its title, the time it has left, and a mark while its attachments wait.</summary>
public sealed class EmailItem : Component
{
    public const float Height = 140;
    static readonly Color ReadGrey = new(126 / 255f, 126 / 255f, 126 / 255f);

    public Image imgIcon = null!;
    public Label textTitle = null!, textCountdown = null!;
    public Node goProp = null!;
    public ButtonExt button = null!;
    EmailStruct? _data;

    public EmailStruct? Data => _data;

    public static EmailItem Create(string name, (float W, float H) size)
    {
        var back = Panel(name, size, Color.White, Palette.RadiusMedium);
        var item = back.Node.AddComponent<EmailItem>();
        item.button = back.Node.AddComponent<ButtonExt>();
        item.button.TargetGraphic = back;
        item.button.audioEffect = true;
        // In the mailbox's 620 wide cell the texts are 620 - 260 = 360 wide: they run from 22 + 96
        // + 22 = 140 to 500, just short of the attachment mark, which begins at 620 - 30 - 80 =
        // 510. The parts in front ignore raycasts so that taps reach the back panel, which carries
        // the button.
        back.Children(
            Row(22,
                item.imgIcon = Panel("imgIcon", (96, 96), Palette.Confirm, Palette.RadiusSmall).NoRaycast().Children(
                    Text("seal", "信", 52, Color.White, (96, 96)).NoRaycast().With(l => l.VerticalAlignment = VerticalAlign.Middle)),
                Column(8,
                    item.textTitle = Text("textTitle", "", Palette.BodySize, Color.Black, (size.W - 260, 48), HorizontalAlign.Left, rich: false)
                        .NoRaycast().With(t => t.Wrap = false),
                    item.textCountdown = Text("textCountdown", "", Palette.SmallSize, Color.Black, (size.W - 260, 40), HorizontalAlign.Left)
                        .NoRaycast())).Pin(Edge.Left, 22, 0),
            item.goProp = Panel("goProp", (80, 44), Palette.RedDot, 22).NoRaycast().Pin(Edge.Right, 30, 0).Children(
                Text("text", "附件", Palette.SmallSize - 4, Color.White, (80, 44)).NoRaycast().With(l => l.VerticalAlignment = VerticalAlign.Middle)).Node);
        return item;
    }

    /// <summary>
    /// The grid may fill the same cell again with another mail, so each visible property is set in
    /// both directions, never only switched on.
    /// </summary>
    public void SetData(EmailStruct mail)
    {
        _data = mail;
        // One listener, bound to this copy of the cell.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(OnClickSelf);
        textTitle.Text = mail.title ?? "";
        // Worked out once per fill, in milliseconds; the text does not tick while the cell stays
        // on show.
        textCountdown.Text = Countdown(mail.deadTime - SaveClock.Timestamp());
        SetRead(mail.isRead);
        goProp.SetActive((mail.list?.Count ?? 0) > 0 && !mail.isGet);
    }

    /// <summary>"剩余" and the whole days left, or under a day the hours and minutes. A mail past its end shows 0 until the next fetch drops it.</summary>
    public static string Countdown(long milliseconds)
    {
        // Clamping keeps an expired mail from showing negative hours. For example, 5,400,000 ms
        // reads as 1 hour 30 minutes, 90,000,000 ms (25 hours) as 1 day with the rest dropped, and
        // 59 seconds as 0 hours 0 minutes.
        var left = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
        return left.Days <= 0
            ? "剩余" + left.Hours.ToString(CultureInfo.InvariantCulture) + "小时" + left.Minutes.ToString(CultureInfo.InvariantCulture) + "分钟"
            : "剩余" + left.Days.ToString(CultureInfo.InvariantCulture) + "天";
    }

    void SetRead(bool isRead)
    {
        imgIcon.Color = imgIcon.Color.WithAlpha(isRead ? 0.3f : 1f);
        var color = isRead ? ReadGrey : Color.Black;
        textTitle.Color = color;
        textCountdown.Color = color;
    }

    public void OnClickSelf()
    {
        if (_data is not { } mail) return;
        // This only paints the cell; the mail's own isRead is set by EmailDetail.Init.
        SetRead(true);
        EmailDetail.Create(mail);
    }
}

/// <summary>One mail opened: its text and attachments, and one button that claims them or deletes the mail.</summary>
public sealed class EmailDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabEmailDetail";
    /// <summary>
    /// These captions also hold the button's state: OnClickBtn compares the shown text with Claim
    /// to choose between claiming and deleting, so a caption changed elsewhere changes what a tap
    /// does.
    /// </summary>
    public const string Claim = "领取", Delete = "删除";
    const float Width = 640, Height = 980;

    public Label textTitle = null!, textTime = null!, textContent = null!, textBtn = null!;
    public Node goProp = null!;
    public HorizontalLayoutGroup propContent = null!;
    /// <summary>
    /// Null before Init and again once the button has done its work, which makes further taps do
    /// nothing.
    /// </summary>
    EmailStruct? _data;
    bool _uploaded;

    protected override Node Build()
    {
        isTouchClose = true;
        ButtonExt action;
        var panel = TitledPanel("邮件详情", (Width, Height), Close,
            Column(2,
                textTitle = Text("textTitle", "", Palette.TitleSize - 4, Palette.Ink, (Width - 80, 56), rich: false),
                textTime = Text("textTime", "", Palette.SmallSize - 2, Palette.InkSoft, (Width - 80, 40))).Pin(Edge.Top, 0, 122),
            Panel("contentBack", (Width - 60, 360), Palette.TitleBand.WithAlpha(0.5f), Palette.RadiusMedium).Pin(Edge.Centre, 0, 50).Children(
                textContent = Text("textContent", "", Palette.BodySize - 2, Palette.Ink, (Width - 100, 330), HorizontalAlign.Left, rich: false)
                    .With(l => l.VerticalAlignment = VerticalAlign.Top)),
            goProp = Group("goProp", (Width - 60, 170)).Pin(Edge.Centre, 0, -240).Children(
                Text("propTitle", "附件", Palette.SmallSize, Palette.InkSoft, (200, 36)).Pin(Edge.Top, 0, 5),
                propContent = Row(16).Named("propContent").Pin(Edge.Centre, 0, -20)),
            action = Button("btnAction", Claim, (260, 88)).Pin(Edge.Bottom, 0, 36).OnClick(OnClickBtn));
        textBtn = CaptionOf(action);
        return panel.Node;
    }

    public static EmailDetail Create(EmailStruct mail) => GUIManager.Instance.Open<EmailDetail>(detail => detail.Init(mail));

    /// <summary>
    /// Needs the labels Build made, and should run once per popup because it appends attachment
    /// cells without clearing old ones. Unclaimed attachments leave the button on Claim; claimed
    /// ones are still shown, but the button turns to Delete; a null or empty list hides the
    /// attachment area and also gives Delete.
    /// </summary>
    public void Init(EmailStruct mail)
    {
        _data = mail;
        mail.isRead = true;
        textTitle.Text = mail.title ?? "";
        textTime.Text = TimeUtility.FormatTime(mail.sendTime, "yyyy-MM-dd HH:mm:ss");
        textContent.Text = mail.content ?? "";
        var list = mail.list ?? [];
        if (list.Count > 0)
        {
            foreach (var prop in list)
            {
                var cell = PropItem.Cell("prop", PropItem.CellSize).Under(propContent);
                cell.SetData(prop.propId, prop.count);
                cell.AddPrpIntro();
            }
            if (mail.isGet) textBtn.Text = Delete;
        }
        else
        {
            goProp.SetActive(false);
            textBtn.Text = Delete;
        }
        // Lets the mailbox lower its unread count at once; the upload waits for the button or for
        // closing.
        EventManager.TriggerEvent(EmailKey.Update);
    }

    public void OnClickBtn()
    {
        if (_data is not { } mail) return;
        if (textBtn.Text == Claim)
        {
            // When the attachments do not fit, nothing has changed: the popup stays open with its
            // mail, so the player can make room and tap again.
            if (!MailRules.Claim(mail, PropData.Instance)) return;
        }
        else EmailData.RemoveEmail(new List<EmailStruct> { mail });
        // The mail is let go before the rest, so a second tap cannot claim or delete again. Upload
        // comes after the change so that the list sent includes it, and before Close so that
        // OnDestroy finds it already done.
        _data = null;
        Upload();
        EventManager.TriggerEvent(EmailKey.Update);
        Close();
    }

    // However the detail closes, the list goes up once, so the read mark reaches the server.
    protected override void OnDestroy()
    {
        Upload();
        base.OnDestroy();
    }

    void Upload()
    {
        if (_uploaded) return;
        // Set before the call, so this popup sends the list at most once; a later change made here
        // would not be uploaded by it.
        _uploaded = true;
        ServerBridge.UpdateEmail();
    }
}
