using Angler.Data.Server;
using Angler.Game.Rewards;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Social;

/// <summary>Events of the invitations.</summary>
public static class InviteKey
{
    /// <summary>Raised, without payload, when an invitation task was claimed.</summary>
    public const string UpdateInvite = "EventUpdateInvite";
}

/// <summary>
/// The invitation screen: the invitation shop's showcase, the players this account invited, the invitation
/// tasks that count them, the share of the own id and the way into the invitation shop.
/// </summary>
public sealed class PopupInvite : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabInvite";
    public const string ShopType = "yaoqing";
    public const string ShareText = "今日登录领豪华福利！我的邀请码:";
    public const string HelpText = "分享你的UID给仙友，仙友在新手阶段（通关1-10前）于邀请界面填写即可绑定。仙友成长后可领取邀请任务奖励，仙友令可在邀请商店兑换道具。";
    const float Width = 700, Height = 1360, GridWidth = 640, GridHeight = 640;

    /// <summary>The invited players of the last fetch in this run.</summary>
    static List<InvitePlayer> _invitePlayerList = new();
    /// <summary>The invitation tasks by priority, made once per table set.</summary>
    static List<task_main> _taskList = new();
    static List<task_main>? _taskSource;

    public HorizontalLayoutGroup layoutProp = null!, layoutPlayer = null!;
    public GridView gridView = null!;
    public Node goTips = null!;
    public Label textCount = null!;
    List<task_main> _taskData = new();

    public static IReadOnlyList<InvitePlayer> InvitePlayers => _invitePlayerList;
    public IReadOnlyList<task_main> Tasks => _taskData;

    protected override Node Build()
    {
        isTouchClose = true;
        // From the top: the shop's showcase, the count and heads of the invited, the tasks; the buttons at the bottom.
        // The showcase and the heads fill in later, so each line keeps its own pin rather than a column's flow.
        return TitledPanel("邀请仙友", (Width, Height), Close,
            Text("txtShow", "邀请商店", Palette.SmallSize, Palette.InkSoft, (300, 40)).Pin(Edge.Top, 0, 110),
            layoutProp = Row(20).Named("layoutProp").Pin(Edge.Top, 0, 160),
            textCount = Text("textCount", "已邀请仙友: 0", Palette.SmallSize, Palette.InkSoft, (400, 40)).Pin(Edge.Top, 0, 290),
            // The heads are the scroll's own row, so that it grows with them and more than fit can be scrolled to.
            Scroll("scrollPlayer", (GridWidth, 150), vertical: false, spacing: 60, padding: new Padding(40, 40, 8, 0)).Pin(Edge.Top, 0, 325)
                .Children(PlayerHead.Create("head", 90, withName: true).Active(false))
                .With(view => layoutPlayer = view.Content!.Node.Named("layoutPlayer").GetComponent<HorizontalLayoutGroup>()!.Align(Alignment.UpperLeft)),
            gridView = CellList("gridView", (GridWidth, GridHeight), InviteItem.Create("cell", (GridWidth - 20, InviteItem.Height)), Fill,
                new Padding(10, 10, 8, 8), (0, 12)).Pin(Edge.Bottom, 0, 190),
            Row(Palette.Gap,
                Button("btnHelp", "说明", (150, 84), Palette.Cancel).OnClick(OnClickHelp),
                Button("btnShop", "邀请商店", (200, 84), Palette.Video).OnClick(OnClickShop),
                Button("btnShare", "分享邀请", (200, 84)).OnClick(OnClickShare)).Pin(Edge.Bottom, 0, 38),
            // Over the tasks' list.
            goTips = Panel("goTips", (600, 300), Palette.TitleBand, Palette.RadiusMedium).Pin(Edge.Bottom, 0, 390).Active(false).Children(
                Text("text", HelpText, Palette.SmallSize, Palette.Ink, (560, 260), HorizontalAlign.Left)).Node).Node;
    }

    protected override void Start()
    {
        foreach (var id in DataSource.GetConfig("shop_yaoqing_show").Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var cell = PropItem.Cell("prop").Under(layoutProp).Scale(0.8f);
            cell.SetData(id, 0);
            cell.AddPrpIntro();
        }
        ServerBridge.GetInviter(this, OnInviter);
        BuildTaskList();
        EventManager.AddListener(this, InviteKey.UpdateInvite, _ =>
        {
            UpdateTaskData();
            gridView.UpdateCount(_taskData.Count);
        });
    }

    static void BuildTaskList()
    {
        var rows = DataSource.dataConfig.task_main;
        if (ReferenceEquals(rows, _taskSource) && _taskList.Count > 0) return;
        _taskSource = rows;
        _taskList = rows.Where(r => r.tab == 2).OrderBy(r => r.priority).ToList();
    }

    void OnInviter(List<InvitePlayer> players)
    {
        _invitePlayerList = players;
        var template = layoutPlayer.Node.Children[0];
        foreach (var player in players)
        {
            var head = Node.Instantiate(template, layoutPlayer.Node);
            head.SetActive(true);
            head.GetComponent<PlayerHead>()!.Init(player.playerProfile ?? new PlayerProfile());
        }
        textCount.Text = "已邀请仙友: " + players.Count.ToString(CultureInfo.InvariantCulture);
        UpdateTaskData();
        gridView.UpdateCount(_taskData.Count);
    }

    /// <summary>The tasks not yet claimed whose earlier task, if any, is claimed.</summary>
    public void UpdateTaskData()
    {
        var tasks = TaskData.Instance;
        _taskData = _taskList.Where(r => tasks.GetCount(r.id) != TaskData.Claimed &&
            (r.pre_task.Length == 0 || tasks.GetCount(r.pre_task) == TaskData.Claimed)).ToList();
    }

    void Fill(int index, InviteItem cell)
    {
        if (index < _taskData.Count) cell.SetData(_taskData[index]);
    }

    /// <summary>How many invited players meet an invitation task's condition.</summary>
    public static int Progress(task_main row, IReadOnlyList<InvitePlayer> players)
    {
        int c = int.TryParse(row.task_condition, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        Func<InvitePlayer, bool> counts = row.task_type switch
        {
            "yaoqing_num" => p => p.player_level >= c,
            "yaoqing_pass" => p => p.battle_level > c,
            "yaoqing_ad" => p => p.ad_count >= c,
            _ => _ => false,
        };
        return players.Count(counts);
    }

    public void OnClickHelp() => goTips.SetActive(!goTips.ActiveSelf);

    public void OnClickShop() =>
        GUIManager.Instance.Open<PopupMall>(mall => mall.Init(ShopType));

    public void OnClickShare() =>
        MiniGameBridge.ShareAppMessage(ShareText + UserData.Instance.Id.ToString(CultureInfo.InvariantCulture), "", null);

    /// <summary>Forgets the run's invited players and tasks (tests).</summary>
    internal static void ResetState()
    {
        _invitePlayerList = new List<InvitePlayer>();
        _taskList = new List<task_main>();
        _taskSource = null;
    }
}

/// <summary>One invitation task: its progress over the invited players, its reward and its claim.</summary>
public sealed class InviteItem : Component
{
    public const float Height = 130;

    public Label textTitle = null!;
    public PropCost propCost = null!;
    public ButtonExt goGet = null!;
    public Node goUndone = null!;
    task_main? _taskData;

    public task_main? Data => _taskData;

    public static InviteItem Create(string name, (float W, float H) size)
    {
        var item = Panel(name, size, Color.White, Palette.RadiusMedium).Node.AddComponent<InviteItem>();
        item.Children(
            Column(0,
                item.textTitle = Text("textTitle", "", Palette.SmallSize + 2, Palette.Ink, (size.W - 230, 56), HorizontalAlign.Left),
                item.propCost = PropCost.Create("propCost", (200, 48), fontSize: Palette.SmallSize)).Align(Alignment.UpperLeft).Pin(Edge.Left, 20, -2),
            // One of the two stands at the end: the claim when the task is done, else the words.
            item.goGet = Button("goGet", "领取", (150, 72)).Pin(Edge.Right, 20, 0),
            item.goUndone = Text("goUndone", "未完成", Palette.SmallSize, Palette.InkSoft, (150, 72))
                .With(l => l.VerticalAlignment = VerticalAlign.Middle).Pin(Edge.Right, 20, 0).Node);
        return item;
    }

    public void SetData(task_main row)
    {
        _taskData = row;
        goGet.OnClick.RemoveAllListeners();
        goGet.OnClick.AddListener(OnClickGet);
        int progress = PopupInvite.Progress(row, PopupInvite.InvitePlayers);
        bool done = progress >= row.task_value;
        string target = row.task_value.ToString(CultureInfo.InvariantCulture);
        textTitle.Text = done
            ? row.desc + "（" + target + "/" + target + "）"
            : row.desc + "（<color=#ff0000>" + progress.ToString(CultureInfo.InvariantCulture) + "</color>/" + target + "）";
        goGet.Node.SetActive(done);
        goUndone.SetActive(!done);
        var parts = row.reward_item.Split(',');
        // The reward's icon in the cost's own box, then "x" and its number.
        propCost.imgIcon.Node.SetActive(true);
        if (PropData.GetPropData(parts[0]) is { } reward) GameUtility.LoadProp(propCost.imgIcon, reward.pic);
        propCost.SetValue("x" + (parts.Length > 1 ? parts[1] : ""));
    }

    public void OnClickGet()
    {
        if (_taskData is not { } row) return;
        var bag = PropData.Instance;
        if (bag.IsFull(true) || !bag.CanReceive(row.reward_item)) return;
        TaskData.Instance.SetCount(row.id, TaskData.Claimed, false);
        using (bag.Changes())
            foreach (var (id, number) in ItemIdList.ParseLongs(row.reward_item)) bag.AddProp(id, (int)number, 0, true);
        EventManager.TriggerEvent(InviteKey.UpdateInvite);
    }
}

/// <summary>The invitee's screen: enter the inviter's id once, and take the welcome reward.</summary>
public sealed class PopupInvitee : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabInvitee";
    public const string EnterToast = "请输入仙友UID", SelfToast = "无法绑定自己";
    const float Width = 640, Height = 760;

    public InputField inputField = null!;
    public HorizontalLayoutGroup layout = null!;
    public ButtonExt btnBind = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("填写邀请", (Width, Height), Close,
            Text("txtHint", "填写邀请你的仙友UID，领取新人奖励", Palette.SmallSize, Palette.InkSoft, (Width - 60, 44)).Pin(Edge.Top, 0, 118),
            layout = Row(20).Named("layout").Pin(Edge.Centre, 0, 90),
            inputField = Input("inputField", (460, 80), EnterToast, maxLength: 19, digitsOnly: true, fontSize: Palette.BodySize,
                background: Palette.PaperEdge.WithAlpha(0.6f), textColor: Palette.Ink).Pin(Edge.Centre, 0, -90),
            btnBind = Button("btnBind", "绑定", (240, 88)).Pin(Edge.Bottom, 0, 36).OnClick(OnClickBind)).Node;
    }

    protected override void Start()
    {
        foreach (var (id, number) in ItemIdList.ParseLongs(DataSource.GetConfig("yaoqing_rewards")))
        {
            var cell = PropItem.Cell("prop").Under(layout).Scale(0.7f);
            cell.SetData(id, number);
            cell.AddPrpIntro();
        }
    }

    public void OnClickBind()
    {
        string typed = inputField.Text.Trim();
        if (typed.Length == 0 || !typed.All(char.IsAsciiDigit) ||
            !long.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var inviter))
        {
            Toast.ShowToast(EnterToast);
            return;
        }
        var bag = PropData.Instance;
        string rewards = DataSource.GetConfig("yaoqing_rewards");
        if (bag.IsFull(true) || !bag.CanReceive(rewards)) return;
        if (inviter == UserData.Instance.Id)
        {
            Toast.ShowToast(SelfToast);
            return;
        }
        // One request at a time: a second tap before the answer would bind twice or pay twice. The answer is
        // heard even after the screen closed, since the server has bound by then.
        btnBind.SetEnable(false);
        ServerBridge.AddInviter(null, typed, OnReply, _ => { if (IsAlive) btnBind.SetEnable(true); });
    }

    void OnReply(int code, string message)
    {
        if (IsAlive) btnBind.SetEnable(true);
        if (code != 200)
        {
            Toast.ShowToast(RichText.Escape(message));
            return;
        }
        PropData.Instance.AddPropList(DataSource.GetConfig("yaoqing_rewards"), 1);
        PlayerData.Instance.IsInviteBind = true;
        ServerBridge.UpdatePlayerData();
        Close();
    }
}
