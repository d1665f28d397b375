using Angler.Game.Tasks;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Rewards;

/// <summary>
/// The next-day gift: a fixed reward, claimable once from the day after registration on. On the registration day
/// it counts down to midnight instead. Leaving it (by the player's close or the claim) opens the sign board when
/// today is not signed yet.
/// </summary>
public sealed class NextDayReward : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabNextDayReward";
    public const string RewardsKey = "ciri_rewards";
    const float PanelWidth = 620, PanelHeight = 560;

    public Node layoutReward = null!;
    public Node goGetBtn = null!, goCloseTips = null!;
    public Label textCountDown = null!;
    readonly Action _countDown;
    bool _claimed;

    public NextDayReward() => _countDown = CountDown;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("次日礼包", (PanelWidth, PanelHeight)).Children(
            Text("txtDesc", "注册次日登录即可领取以下奖励", Palette.BodySize, Palette.InkSoft, (560, 50)).Pin(Edge.Top, 0, TitleBandBottom + 19),
            layoutReward = Row(20, PropItem.Cell("template", 120).Active(false)).Pin(Edge.Top, 0, TitleBandBottom + 104).Node,
            // Until the next day the count-down, then in its place the claim.
            textCountDown = Text("textCountDown", "", Palette.BodySize, Palette.Confirm, (560, 50)).Pin(Edge.Bottom, 0, 135).Active(false),
            goGetBtn = Button("goGetBtn", "领取", (240, 84)).Pin(Edge.Bottom, 0, 68).OnClick(OnClickReward).Active(false).Node,
            // Under the panel.
            goCloseTips = Text("goCloseTips", "点击空白处关闭", Palette.SmallSize, Palette.Glow, (400, 40)).Pin(Edge.Bottom, 0, -60).Node).Node;
    }

    protected override void Start()
    {
        var template = layoutReward.Children[0];
        foreach (var (id, number) in ItemIdList.ParseLongs(DataSource.GetConfig(RewardsKey)))
        {
            var cell = Node.Instantiate(template, layoutReward);
            cell.SetActive(true);
            var prop = cell.GetComponent<PropItem>()!;
            prop.SetData(id, number);
            prop.AddPrpIntro();
        }
        if (TaskRules.Days <= 0)
        {
            textCountDown.Node.SetActive(true);
            InvokeRepeating(_countDown, 0, 1);
        }
        else goGetBtn.SetActive(true);
    }

    public void CountDown()
    {
        if (TaskRules.Days > 0)
        {
            CancelInvoke(_countDown);
            textCountDown.Node.SetActive(false);
            goGetBtn.SetActive(true);
            return;
        }
        const string After = "后可领取";
        Span<char> text = stackalloc char[TimeUtility.LongestTime + After.Length];
        int length = TimeUtility.WriteMidnightText(text, TimeUtility.SecondsUntilMidnight(), true);
        After.CopyTo(text[length..]);
        textCountDown.SetText(text[..(length + After.Length)]);
    }

    /// <summary>The lake opens the gift by itself on a later day: it stays until claimed.</summary>
    public void SetNextDay()
    {
        isTouchClose = false;
        goGetBtn.SetActive(true);
        goCloseTips.SetActive(false);
    }

    /// <summary>
    /// Pays the gift once, from the day after registration on; nothing when its overflow would meet a full mailbox,
    /// and then a tap outside closes the gift however it was opened.
    /// </summary>
    public void OnClickReward()
    {
        var player = PlayerData.Instance;
        if (_claimed || player.IsNextDayReward || TaskRules.Days <= 0) return;
        var rewards = DataSource.GetConfig(RewardsKey);
        if (!PropData.Instance.CanReceive(rewards))
        {
            // The lake opens the gift until it is claimed: a refusal must let the player go and make room.
            isTouchClose = true;
            goCloseTips.SetActive(true);
            return;
        }
        _claimed = true;
        player.IsNextDayReward = true;
        PropData.Instance.AddPropList(rewards, 1);
        GameHooks.Hub.NextDayClaimed();
        Close();
    }

    // Only a close that the player made, or the claim, leads on to the sign board; a scene change that clears the
    // screens does not.
    public override void Close()
    {
        if (IsClosed) return;
        base.Close();
        var player = PlayerData.Instance;
        if (player.BattleLevel != 1 && player.SignInDate != SaveClock.Today) GUIManager.Instance.OpenSignBoard();
    }
}
