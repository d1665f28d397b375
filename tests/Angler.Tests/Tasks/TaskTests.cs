/*
 * Checks how tasks behave from rule to screen: first the title and reward arithmetic, then the
 * task popup with its rows, activity bar and chests, and last the task bar in the hub. In the
 * popup and bar tests the config tables are filled and ResetTask is called, a test moves counts
 * through SetCount or UpdateTask, and a tap then claims, leads on or is refused. Results are read
 * both from the shown nodes and from the singletons TaskData, PlayerData and PropData. Table rows
 * have to be in place before the popup or the hub opens, because the lists are drawn from them.
 */
using Angler.Game.Tasks;
using Angler.Game.Widgets;
using Angler.Tests.Hub;

namespace Angler.Tests.Tasks;

/// <summary>
/// Calls TaskRules directly, with no screen open: the inputs are a bare table row, the stored
/// count, the player's stage and the price factor.
/// </summary>
public sealed class TaskRuleTests : HubTest
{
    /// <summary>
    /// The shown count is held between zero and the target: 7 of 5 reads 5/5, and -1 reads as full.
    /// A count below the target is red. For mijing_guan the value is a stage, the shown target is
    /// 1, and the player's stage has to be beyond the value: with value 10, stage 10 gives 0/1 and
    /// stage 11 gives 1/1. A count of -1 is full there even at stage 1. xiulian_dengji also shows a
    /// target of 1 instead of its value, 2.
    /// </summary>
    [Theory]
    [InlineData("diaoyu_id", 5, 5, 1, "钓鱼（5/5）")]
    [InlineData("diaoyu_id", 5, 7, 1, "钓鱼（5/5）")]
    [InlineData("diaoyu_id", 5, 3, 1, "钓鱼（<color=#ff0000>3</color>/5）")]
    [InlineData("diaoyu_id", 5, -1, 1, "钓鱼（5/5）")]
    [InlineData("mijing_guan", 10, 0, 10, "钓鱼（<color=#ff0000>0</color>/1）")]
    [InlineData("mijing_guan", 10, 0, 11, "钓鱼（1/1）")]
    [InlineData("mijing_guan", 10, -1, 1, "钓鱼（1/1）")]
    [InlineData("xiulian_dengji", 2, 0, 1, "钓鱼（<color=#ff0000>0</color>/1）")]
    public void A_row_shows_its_progress_capped_at_its_target_and_the_stage_task_needs_the_stage_passed(string type, long value, long count, long stage, string title)
    {
        PlayerData.Instance.BattleLevel = stage;
        // A zero is not stored, so those cases check a task for which the test has set no count.
        if (count != 0) TaskData.Instance.SetCount("t", count, false);
        var line = TaskLine.Of(new task_daily { id = "t", desc = "钓鱼", task_type = type, task_value = value }, TaskType.Daily);
        Assert.Equal(title, TaskRules.Title(line));
    }

    /// <summary>
    /// 100 stones at 1.5 give 150, while item_guanggaoquan keeps its 100 under the same factor. The
    /// last case multiplies out to 2e19, above long.MaxValue at about 9.2e18, so the result has to
    /// stop at that maximum instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData("item_ziyuan_lingshi", 100, 1.5f, 150)]
    [InlineData("item_ziyuan_lingshi", 1000, 2f, 2000)]
    [InlineData("item_guanggaoquan", 100, 1.5f, 100)]
    [InlineData("item_ziyuan_lingshi", 2_000_000_000, 1e10f, long.MaxValue)]
    public void Spirit_stone_rewards_scale_by_the_stage_price_factor_without_wrapping(string id, long number, float para, long amount)
    {
        PlayerData.CurrBattleData!.price_para = para;
        Assert.Equal(amount, TaskRules.Scaled(id, number));
    }
}

public sealed class TaskPopupTests : HubTest
{
    public TaskPopupTests()
    {
        var config = Save.Config;
        config.task_weekly.Clear();
        // With stacked at 0 each gift takes a bag entry of its own, which the full-bag test relies
        // on when it counts entries.
        Save.Item("item_gift", stacked: 0);
        Save.Item("item_xianyu");
        // The points, 20, 19, 1 and 60, add up to 100. The first three tasks make exactly 40, the
        // mark of the first chest, and task_daily_3 is worth the single point that can lift a
        // total from just under a mark onto it.
        config.task_daily.AddRange([
            new task_daily { id = "task_daily_1", desc = "登录", task_type = "denglu", task_value = 1, activity_point = 20, reward_item = "item_ziyuan_lingshi,100" },
            new task_daily { id = "task_daily_2", desc = "钓鱼", task_type = "diaoyu_id", task_value = 3, activity_point = 19, go = "go_beibao", reward_item = "item_xianyu,2" },
            new task_daily { id = "task_daily_3", desc = "看视频", task_type = "guanggao_cishu", task_value = 1, activity_point = 1, reward_item = "item_gift,3" },
            new task_daily { id = "task_daily_4", desc = "出售", task_type = "lingshi_chushouyu", task_value = 9, activity_point = 60, reward_item = "" },
        ]);
        config.task_daily_chest.AddRange([
            new task_daily_chest { id = "daily_chest_1", activity_point = 40, reward_item = "item_xianyu,10" },
            new task_daily_chest { id = "daily_chest_2", activity_point = 50, reward_item = "item_xianyu,20" },
            new task_daily_chest { id = "daily_chest_3", activity_point = 80, reward_item = "item_xianyu,30" },
            new task_daily_chest { id = "daily_chest_4", activity_point = 100, reward_item = "item_xianyu,40" },
        ]);
        // The day has been seen already: no login report comes in the middle of a test.
        TaskData.Instance.ResetTask();
    }

    /// <summary>
    /// Tab 1 is the daily list and tab 0 the main line. The frame after the selection gives the
    /// list time to fill before a test looks for its rows.
    /// </summary>
    PopupTask OpenTasks(int tab = 1)
    {
        var popup = Open<PopupTask>("PrefabTask");
        popup.tabView.SelectTab(tab);
        Host.RunFrames(1);
        return popup;
    }

    /// <summary>
    /// The active check comes first because a cell not in use may hold no line. Single makes the
    /// lookup fail if the id is missing or shown twice.
    /// </summary>
    static TaskItem Row(TaskRoutinely list, string id) =>
        list.gridView.Items.Select(c => c.Node.GetComponent<TaskItem>()!).Single(i => i.Node.ActiveSelf && i.Line!.id == id);

    /// <summary>
    /// Fails unless exactly one state node is active, so a row that should show no button has to be
    /// checked through stateList itself.
    /// </summary>
    static string StateShown(TaskItem row) => row.stateList.Single(s => s.ActiveSelf).Name;

    [Fact]
    public void Rows_show_go_claim_or_claimed_and_a_claim_pays_scaled_rewards_and_raises_the_activity()
    {
        // 2 of 9 leaves this task undone, and its row has no go target, so neither a claim nor a
        // go button fits it.
        TaskData.Instance.SetCount("task_daily_4", 2, false);
        var popup = OpenTasks();
        var daily = popup.taskDaily;
        Assert.Equal("btnGet", StateShown(Row(daily, "task_daily_1")));
        Assert.Equal("btnGo", StateShown(Row(daily, "task_daily_2")));
        Assert.DoesNotContain(Row(daily, "task_daily_4").stateList, s => s.ActiveSelf);
        Assert.Equal("0/100", TaskUi.BarText(daily.progressBar).Text);
        Assert.True(Under(popup, "tabDaily").Find("goTips")!.ActiveSelf);

        long stones = Stones;
        // Index 1 of stateList is the claim button, index 0 the go button. The row's 100 stones
        // pay 150 at the price factor of 1.5, and its 20 points move the bar to 20 of 100, or 0.2.
        // The dot on the tab goes out because no other daily task can be claimed.
        TapNode(Row(daily, "task_daily_1").stateList[1]);
        Assert.Equal(stones + 150, Stones);
        Assert.Equal(TaskData.Claimed, TaskData.Instance.GetCount("task_daily_1"));
        Assert.Equal("goClaimed", StateShown(Row(daily, "task_daily_1")));
        Assert.Equal("20/100", TaskUi.BarText(daily.progressBar).Text);
        Assert.Equal(0.2f, daily.progressBar.progress, 3);
        Assert.False(Under(popup, "tabDaily").Find("goTips")!.ActiveSelf);
    }

    [Fact]
    public void A_claim_is_refused_whole_with_a_full_bag_or_when_its_overflow_would_meet_a_full_mailbox()
    {
        // The count meets the target of 1, so the claim button shows and a refusal can only come
        // from the lack of room for the three gifts.
        TaskData.Instance.SetCount("task_daily_3", 1, false);
        var bag = PropData.Instance;
        for (int i = 0; i < 19; i++) bag.AddProp("item_gift", 1, 0, false);
        for (int i = 0; i < 99; i++) EmailData.EmailList.Add(new EmailStruct());
        var popup = OpenTasks();
        var row = Row(popup.taskDaily, "task_daily_3");

        TapNode(row.stateList[1]);
        Assert.Equal(EmailData.MailboxFullToast, Save.Toasts[^1]);
        // Nothing may be half done after a refusal: the task is still claimable at 1, no gift
        // entered the bag and no mail was added.
        Assert.Equal((1L, 19, 99), (TaskData.Instance.GetCount("task_daily_3"), bag.GetPropCount(), EmailData.EmailList.Count));

        // The twentieth gift fills the bag, which changes the reason given: the bag toast now
        // comes instead of the mailbox one.
        bag.AddProp("item_gift", 1, 0, false);
        TapNode(row.stateList[1]);
        Assert.Equal(PropData.BagFullToast, Save.Toasts[^1]);
        Assert.Equal(1L, TaskData.Instance.GetCount("task_daily_3"));
    }

    /// <summary>
    /// The points match the chest at that index, 40 for the first and 100 for the fourth. The
    /// expected x is the chest's centre measured in the progress bar's own space.
    /// </summary>
    [Theory]
    [InlineData(0, 40, -63f)]
    [InlineData(3, 100, 296.1f)]    // at its mark, 97, hanging past the bar's end
    public void A_chest_sits_at_its_mark_whole_in_its_band_and_pays_at_its_own_points(int index, long points, float x)
    {
        // One point short: the chest shows what it holds instead.
        Save.Config.task_daily.Add(new task_daily { id = "task_daily_x", activity_point = points - 1, task_value = 1 });
        // Claimed tasks are what the activity is summed from, so this one claim puts the total at
        // 39 or 99.
        TaskData.Instance.SetCount("task_daily_x", TaskData.Claimed);
        var daily = OpenTasks().taskDaily;
        var chest = daily.propItemList[index];
        var barRect = daily.progressBar.Node.Rect;
        Assert.Equal(x, chest.Node.Rect.GetBoundsIn(barRect).Center.X, 2);
        // The band is the bar's parent. Both edges of the chest have to lie inside it, even where
        // the chest reaches past the end of the bar.
        var band = daily.progressBar.Node.Parent!.Rect;
        var (inner, bounds) = (band.LocalRect, chest.Node.Rect.GetBoundsIn(band));
        Assert.InRange(bounds.X, inner.X, inner.XMax);
        Assert.InRange(bounds.XMax, inner.X, inner.XMax);
        TapNode(chest.Node);
        Assert.True(Opened("PrefabPropIntro"));
        Assert.False(chest.Node.Find("Image")!.ActiveSelf);
        // The intro popup has to go before the next tap, so that the chest is what answers. ToList
        // takes a copy first, since destroying a child changes the collection being walked.
        foreach (var popup in Manager.canvasNormal.Children.Where(c => c.Name == "PrefabPropIntro").ToList()) Node.DestroyImmediate(popup);

        // The missing point arrives while the popup stays open, so the second tap has to judge the
        // chest by the new total: 39 + 1 = 40, or 99 + 1 = 100.
        TaskData.Instance.SetCount("task_daily_3", TaskData.Claimed);
        long held = PropData.Instance.GetPropCountById("item_xianyu");
        TapNode(chest.Node);
        Assert.True(chest.Node.Find("Image")!.ActiveSelf);
        Assert.True(PropData.Instance.GetPropCountById("item_xianyu") > held);
        Assert.Contains("daily_chest_", PlayerData.Instance.TaskDailyReward);
    }

    [Fact]
    public void A_claimed_chest_stays_claimed_that_day_and_comes_back_the_next()
    {
        // 20 + 1 + 19 points come to exactly 40, enough for the first chest alone.
        TaskData.Instance.SetCount("task_daily_1", TaskData.Claimed);
        TaskData.Instance.SetCount("task_daily_3", TaskData.Claimed);
        TaskData.Instance.SetCount("task_daily_2", TaskData.Claimed);
        var popup = OpenTasks();
        TapNode(popup.taskDaily.propItemList[0].Node);
        popup.Close();
        Host.RunFrames(1);

        // A newly opened popup has to show the mark again, which it can only take from the stored
        // claim and not from the closed screen.
        Assert.True(OpenTasks().taskDaily.propItemList[0].Node.Find("Image")!.ActiveSelf);
        Screen<PopupTask>().Close();
        Host.RunFrames(1);

        // The next day clears both the record of claimed chests and the claimed tasks behind the
        // points, so the bar starts from zero again.
        AdvanceBoth(TimeSpan.FromDays(1));
        var next = OpenTasks().taskDaily;
        Assert.False(next.propItemList[0].Node.Find("Image")!.ActiveSelf);
        Assert.Equal("", PlayerData.Instance.TaskDailyReward);
        Assert.Equal("0/100", TaskUi.BarText(next.progressBar).Text);
    }

    [Fact]
    public void The_main_line_lists_unclaimed_tasks_whose_predecessor_is_claimed_and_leaves_out_invitations()
    {
        Save.Config.task_main.AddRange([
            new task_main { id = "task_main_1", tab = 1, desc = "一", task_type = "denglu", task_value = 1, reward_item = "item_xianyu,1" },
            new task_main { id = "task_main_2", tab = 1, desc = "二", pre_task = "task_main_1", task_type = "denglu", task_value = 1, reward_item = "item_xianyu,1" },
            new task_main { id = "task_yaoqing_1", tab = 2, desc = "邀请", task_type = "yaoqing_num", task_value = 1, reward_item = "item_xianyu,1" },
        ]);
        // task_main_2 has already reached its target, yet it has to stay hidden until task_main_1
        // is claimed: being done is not enough to be listed.
        TaskData.Instance.SetCount("task_main_2", 1);
        var mainly = OpenTasks(0).taskMainly;
        Assert.Equal(["task_main_1"], mainly._taskData.Select(r => r.id));

        // The login report brings task_main_1 to 1 of 1 in the open list, which turns on its claim
        // button. Claiming it removes the row and lets its successor in.
        TaskData.Instance.UpdateTask("denglu", 1);
        var row = mainly.gridView.Items[0].Node.GetComponent<TaskItem>()!;
        TapNode(row.stateList[1]);
        Assert.Equal(["task_main_2"], mainly._taskData.Select(r => r.id));
    }

    [Fact]
    public void A_go_button_closes_the_popup_and_the_hub_leads_on()
    {
        // The hub has to be open first, because it is what acts on go_beibao and opens the bag
        // after the popup has closed.
        OpenHub();
        var popup = OpenTasks();
        TapNode(Row(popup.taskDaily, "task_daily_2").stateList[0]);
        Assert.True(popup.IsClosed);
        Assert.True(Opened("PrefabBag"));
    }
}

public sealed class MainTaskTests : HubTest
{
    public MainTaskTests()
    {
        Save.Item("item_xianyu");
        Save.Config.task_main.AddRange([
            new task_main { id = "task_main_1", tab = 1, desc = "钓鱼", task_type = "diaoyu_id", task_value = 2, go = "go_beibao", reward_item = "item_ziyuan_lingshi,100" },
            new task_main { id = "task_main_7", tab = 1, desc = "通关", pre_task = "task_main_1", task_type = "mijing_guan", task_value = 1, reward_item = "" },
        ]);
        // Marks the bar's guide as done, so that taps in these tests reach the task and not the
        // guide. The guide test below undoes this.
        NewbieGuideData.Instance.FinishGuide(MainTask.GuideTapped);
        TaskData.Instance.ResetTask();
    }

    /// <summary>
    /// Follows the bar through two linked tasks. An undone task leads to its go target, a finished
    /// one pays on the tap and makes way for its successor.
    /// </summary>
    [Fact]
    public void The_bar_leads_while_undone_pays_once_done_and_keeps_the_last_task_once_all_are_claimed()
    {
        var bar = OpenHub().mainTask;
        Assert.Equal(("钓鱼", "<color=#d75757>（0/2）</color>"), (bar.taskTitle.Text, bar.taskProgress.Text));
        TapNode(bar.Node);
        Assert.True(Opened("PrefabBag"));

        // A report of 5 against a target of 2 is shown as 2/2, and the bar's text follows without
        // being reopened.
        TaskData.Instance.UpdateTask("diaoyu_id", 5);
        Assert.Equal("<color=#8bc990>（2/2）</color>", bar.taskProgress.Text);
        long stones = Stones;
        TapNode(bar.Node);
        Assert.Equal(stones + 150, Stones);

        // The next task has no reward to show and needs the first stage passed.
        Assert.Equal(("通关", false), (bar.taskTitle.Text, bar.icon.Node.ActiveSelf));
        // The task's value is stage 1, so the player has to stand at stage 2 for it to count as
        // passed.
        PlayerData.Instance.BattleLevel = 2;
        TaskData.Instance.UpdateTask("mijing_guan", 2, false);
        TapNode(bar.Node);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide("fabao_1"));
        Assert.Equal(TaskData.Claimed, TaskData.Instance.GetCount("task_main_7"));

        // Every task claimed: the last stays, shown done, and a tap only leads on.
        Assert.Equal(("通关", "<color=#8bc990>（1/1）</color>"), (bar.taskTitle.Text, bar.taskProgress.Text));
        stones = Stones;
        TapNode(bar.Node);
        Assert.Equal(stones, Stones);
    }

    [Fact]
    public void The_first_tap_on_the_bar_ends_the_fishing_guide_with_its_tip()
    {
        var guides = NewbieGuideData.Instance;
        var store = Angler.Kit.Config.SaveStore.Current;
        // The constructor finished GuideTapped, so the guide state is dropped from memory and
        // overwritten in the store. The next Instance then starts over, and with just GuideShown
        // finished the hub brings up the guide.
        NewbieGuideData.ResetInstance();
        store.SetString("NewbieGuideData", "");
        NewbieGuideData.Instance.FinishGuide(MainTask.GuideShown);
        var bar = OpenHub().mainTask;
        Assert.NotNull(UiTesting.FindActive("PrefabNewbieGuide") ?? Manager.canvasNormal.Children.FirstOrDefault(c => c.GetComponent<NewbieGuide>() is not null));
        TapNode(bar.Node);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(MainTask.GuideTapped));
        Assert.Contains(Manager.canvasNormal.Children, c => c.GetComponent<LoginTips>() is { IsAlive: true } tips && tips.txtContent.Text == MainTask.TryFishingTip);
    }
}
