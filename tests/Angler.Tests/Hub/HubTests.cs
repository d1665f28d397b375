/*
 * Checks when each entry of the hub unlocks, refuses, counts down or shows its dot. A test sets
 * the save and the config tables first, then calls OpenHub, because the hub draws its first state
 * from them; later changes reach it through an event, a clock step or a new hub. HubTest supplies
 * the two clocks that SetNow moves together, and Opened, which accepts a screen that was merely
 * asked for. Limits are mostly tried in pairs, on the last refused value and the first accepted
 * one.
 */
using Angler.Game.Fishing;
using Angler.Game.Hub;

namespace Angler.Tests.Hub;

public sealed class HubTests : HubTest
{
    /// <summary>
    /// Gives an empty string when no toast shows, so a missing toast fails the comparison with a
    /// readable message instead of an exception.
    /// </summary>
    static string LastToast() => Toasts().LastOrDefault() ?? "";

    [Theory]
    [InlineData("btnRank", 60, "通关人界-第6章后解锁", "PrefabPopupRank")]
    [InlineData("btnAlchemy", 20, "通关人界-第2章后解锁", "PrefabAlchemy")]
    [InlineData("btnArea", 30, "通关人界-第3章后解锁", "PrefabArea")]
    [InlineData("btnArena", 60, "通关人界-第6章后解锁", "PrefabPopupArena")]
    public void A_feature_refuses_at_its_unlock_level_and_opens_one_level_above(string button, long level, string toast, string screen)
    {
        // Stages count ten to a chapter in these toasts: level 60 is named as chapter 6 and still
        // refuses, 61 opens.
        PlayerData.Instance.BattleLevel = level;
        var hub = OpenHub();
        // Locked, it is drawn so (its icon at half opacity) before any tap.
        Assert.Equal(0.5f, hub.Button(button)!.imgIcon.Color.A, 3);
        // The world menu's own entries are reached by the task buttons below the menu's level.
        if (button == "btnRank") Tap(button);
        else Invoke(hub, button);
        Assert.Equal(toast, LastToast());
        Assert.False(Opened(screen));

        // A won stage opens it, and it is drawn open from then on.
        PlayerData.Instance.BattleLevel = level + 1;
        // The level alone does not redraw a standing hub; the battle result event does.
        EventManager.TriggerEvent(Angler.Game.Battle.BattleKey.Result, true);
        Assert.Equal(1f, hub.Button(button)!.imgIcon.Color.A, 3);
        // The other three buttons sit in the world menu, which has to be opened first. It opens
        // from level 21, so even the alchemy case, at 20 + 1, gets in.
        if (button != "btnRank")
        {
            Tap("btnWorld");
            Assert.True(hub.goWorldMenu.ActiveSelf);
        }
        Tap(button);
        Assert.True(Opened(screen));
        // Asking for a screen from the menu must also close the menu.
        Assert.False(hub.goWorldMenu.ActiveSelf);
    }

    /// <summary>
    /// Calls the handler directly, for buttons that cannot be tapped while the menu is shut. A name
    /// without a case does nothing, and the toast check that follows then fails.
    /// </summary>
    static void Invoke(MainUI hub, string button)
    {
        switch (button)
        {
            case "btnAlchemy": hub.OnClickAlchemy(); break;
            case "btnArea": hub.OnClickArea(); break;
            case "btnArena": hub.OnClickArena(); break;
        }
    }

    // A task's go button runs the hub's own handler, lock and all.
    [Theory]
    [InlineData("go_liandange", 20, "通关人界-第2章后解锁")]
    [InlineData("go_xianwutai", 60, "通关人界-第6章后解锁")]
    [InlineData("go_lingtian", 40, "通关人界-第4章后解锁")]
    [InlineData("go_miji", 60, MainUI.FishFirstToast)]
    [InlineData("go_yugan_xilian", 60, MainUI.FishFirstToast)]
    public void A_task_leads_to_the_hubs_handler_which_refuses_while_locked(string go, long level, string toast)
    {
        // At level 60 the last two cases are refused for want of fish, with a toast that names no
        // stage.
        PlayerData.Instance.BattleLevel = level;
        OpenHub();
        Angler.Game.Tasks.MainTask.OnGoTask(go);
        Assert.Equal(toast, LastToast());
    }

    [Fact]
    public void The_world_menu_opens_above_stage_20_closes_on_the_catcher_and_stays_shut_on_a_treasure_map()
    {
        PlayerData.Instance.BattleLevel = 20;
        var hub = OpenHub();
        Tap("btnWorld");
        Assert.Equal("通关人界-第2章后解锁", LastToast());
        Assert.False(hub.goWorldMenu.ActiveSelf);

        PlayerData.Instance.BattleLevel = 21;
        Tap("btnWorld");
        // rtPanel is the catcher: it is shown and hidden together with the menu, and a tap on it
        // closes both.
        Assert.True(hub.goWorldMenu.ActiveSelf && hub.rtPanel.Node.ActiveSelf);
        Tap("rtPanel");
        Assert.False(hub.goWorldMenu.ActiveSelf || hub.rtPanel.Node.ActiveSelf);

        // The catcher has closed the menu, so it is opened again to reach the map button inside.
        Tap("btnWorld");
        Tap("btnWorldMap");
        Assert.Equal(SceneNames.World, Manager.currScene);

        DataManager.SetTreasureMap(true);
        // The treasure map refuses at level 21 too, where the stage alone would let the menu open.
        hub.OnClickWorldMenu();
        Assert.Equal("宝藏地图中无法进入小世界", LastToast());
        // A refusal whose toast still shows is not stacked again: clear it to see the second one.
        Angler.Tests.Kit.KitFixture.ClearToasts();
        Tap("btnPond");
        Assert.Equal("宝藏地图中无法进入小世界", LastToast());
        Assert.False(hub.goWorldMenu.ActiveSelf);
    }

    [Fact]
    public void The_spirit_field_refuses_at_stage_40_and_loads_at_41_and_the_pasture_never_opens()
    {
        PlayerData.Instance.BattleLevel = 40;
        var hub = OpenHub();
        Assert.Equal(0.5f, hub.btnFarmland.imgIcon.Color.A, 3);
        // The pasture has the same half-faded look as a locked feature, but its refusal does not
        // depend on the stage: the tap at level 41 still gets the "not open yet" toast.
        Assert.Equal(0.5f, Angler.Engine.UI.UiTesting.Require("btnPasture").GetComponent<TipsButton>()!.imgIcon.Color.A, 3);
        Tap("btnFarmland");
        Assert.Equal("通关人界-第4章后解锁", LastToast());
        Assert.NotEqual(SceneNames.Farm, Manager.currScene);

        PlayerData.Instance.BattleLevel = 41;
        // No event is sent in between, so the handler has to read the level at the tap and not
        // rely on how the button was last drawn.
        Tap("btnFarmland");
        Assert.Equal(SceneNames.Farm, Manager.currScene);

        Tap("btnPasture");
        Assert.Equal("暂未开放，敬请期待", LastToast());
    }

    [Fact]
    public void One_fish_opens_the_bag_only_and_two_open_the_realm_and_the_books()
    {
        PlayerData.Instance.FishCount = new EncodeNumber(1);
        var hub = OpenHub();
        // The bag needs one fish, the realm and the books more than one, and the relics wait for
        // finished tasks instead.
        Assert.Equal((true, false, false, false), (hub.btnBag.IsUnlock, hub.btnUpgrade.IsUnlock, hub.btnBook.IsUnlock, hub.btnRelic.IsUnlock));
        Tap("btnBag");
        Assert.True(Opened("PrefabBag"));
        foreach (var name in new[] { "btnUpgrade", "btnBook" })
        {
            Tap(name);
            Assert.Equal("钓鱼1次后解锁", LastToast());
        }
        Tap("btnRelic");
        Assert.Equal("累计完成7个任务后开启", LastToast());
        Assert.False(Opened("PrefabUpgrade") || Opened("PrefabBook"));

        PlayerData.Instance.FishCount = new EncodeNumber(2);
        // Destroying the canvas takes the hub with it, and the frame lets that finish before a new
        // hub is built from the changed count.
        Angler.Engine.Node.Destroy(hub.Node.Parent!);
        Host.RunFrames(1);
        hub = OpenHub();
        Tap("btnUpgrade");
        Assert.True(Opened("PrefabUpgrade"));
        // Opening the realm screen from its button also finishes the guide that points there.
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(MainUI.UpgradeGuide));
        Tap("btnBook");
        Assert.True(Opened("PrefabBook"));
    }

    [Theory]
    [InlineData(25, false)]
    [InlineData(26, true)]
    public void The_world_button_draws_locked_to_stage_25_without_the_menu_dots(long level, bool unlocked)
    {
        // Gives the area a free try from stage 10, the reason for its dot. The dot still waits for
        // the world button to unlock at 26.
        Save.Config.transfer_group.Add(new transfer_group { id = "jindan", open_condition = 10, free_times = 2 });
        PlayerData.Instance.BattleLevel = level;
        var hub = OpenHub();
        Assert.Equal(unlocked, hub.btnWorld.IsUnlock);
        Assert.Equal((unlocked, unlocked), (hub.btnArea.IsTips(), hub.btnWorld.IsTips()));
        Tap("btnWorld");
        // The menu opens even at 25, where its button is drawn locked: the handler's limit is 20,
        // the drawing's 25.
        Assert.True(hub.goWorldMenu.ActiveSelf);
    }

    [Fact]
    public void The_alchemy_dot_comes_when_its_answer_comes_and_the_hub_never_waits_for_it()
    {
        Action<int>? answer = null;
        // Keeps the callback instead of answering, so the test decides when the reply comes. The
        // hub must already stand without a dot, and the late answer of 2 lights both the alchemy
        // button and the world button above it.
        Hooks.Config.AskIdleWorkers = (_, a) => answer = a;
        PlayerData.Instance.BattleLevel = 30;
        var hub = OpenHub();
        Assert.False(hub.btnAlchemy.IsTips() || hub.btnWorld.IsTips());
        answer!(2);
        Assert.True(hub.btnAlchemy.IsTips() && hub.btnWorld.IsTips());
    }

    [Fact]
    public void On_the_registration_day_the_gift_entry_counts_down_to_midnight_and_stops_once_the_day_turns()
    {
        RegisteredAgo(Save.Now, TimeSpan.FromHours(2));
        var hub = OpenHub();
        Assert.True(hub.goNextDayReward.ActiveSelf);
        Assert.True(hub.textNextDayCountDown.Node.ActiveSelf);
        // Twelve hours to midnight, as the test clock stands at noon.
        Assert.Equal("12:00:00", hub.textNextDayCountDown.Text);

        SetNow(Save.Now.Date.AddDays(1).AddSeconds(3));
        // A little over a second, so that a countdown refreshed once a second has run at least
        // once since the clock moved.
        Host.Step(1.1f);
        Assert.False(hub.textNextDayCountDown.Node.ActiveSelf);
        // The entry stays when the countdown goes: from the next day on the gift can be claimed.
        Assert.True(hub.goNextDayReward.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false, true, true)]
    [InlineData(1, true, false, true)]
    [InlineData(7, false, true, false)]
    [InlineData(7, true, false, false)]
    public void The_gift_entry_shows_until_claimed_and_the_seven_day_button_goes_from_day_7(int days, bool claimed, bool gift, bool seven)
    {
        // A day later by the date, though less than a day later by the clock.
        RegisteredAgo(Save.Now, TimeSpan.FromDays(days - 1) + TimeSpan.FromHours(13));
        PlayerData.Instance.IsNextDayReward = claimed;
        var hub = OpenHub();
        Assert.Equal((gift, false, seven), (hub.goNextDayReward.ActiveSelf, hub.textNextDayCountDown.Node.ActiveSelf, hub.btnSevenReward.Node.ActiveSelf));
    }

    [Theory]
    [InlineData(23 * 3600 + 5 * 60 + 9, "23:05:09")]
    [InlineData(3 * 86400 + 2 * 3600, "3天后结束")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "1天后结束")]
    public void The_seven_day_countdown_shows_hours_under_a_day_and_days_from_a_day(int secondsLeft, string text)
    {
        // The countdown ends a full seven days after the moment of registration. With 86399
        // seconds left it shows 23:59:59; one second more turns it into whole days, rounded down,
        // so 3 days and 2 hours read as 3.
        RegisteredAgo(Save.Now, TimeSpan.FromDays(7) - TimeSpan.FromSeconds(secondsLeft));
        var hub = OpenHub();
        Assert.Equal(text, hub.textSevenRewardCountDown.Text);

        // Lands exactly on the end, where nothing is left to count and the text must hide.
        AdvanceBoth(TimeSpan.FromSeconds(secondsLeft));
        Host.Step(1.1f);
        Assert.False(hub.textSevenRewardCountDown.Node.ActiveSelf);
    }

    [Fact]
    public void A_done_seven_day_task_of_today_lights_the_seven_day_dot_and_one_of_tomorrow_does_not()
    {
        // The registration day is day 1, so two days later is day 3: the task of day 4 is done but
        // not yet open.
        RegisteredDaysAgo(2);
        Save.Config.task_seven.Add(new task_seven { id = "task_seven_4_1", open_day = 4, task_type = "denglu", task_value = 1 });
        TaskData.Instance.SetCount("task_seven_4_1", 1);
        var hub = OpenHub();
        Assert.False(hub.btnSevenReward.IsTips());

        Save.Config.task_seven.Add(new task_seven { id = "task_seven_3_1", open_day = 3, task_type = "denglu", task_value = 1 });
        TaskData.Instance.SetCount("task_seven_3_1", 1);
        // Tells the standing hub to look at its tasks again; the new row alone would not.
        EventManager.TriggerEvent(TaskData.UpdateTaskEvent, TaskType.Seven);
        Assert.True(hub.btnSevenReward.IsTips());
    }

    [Fact]
    public void The_dots_follow_the_save_and_their_events()
    {
        var config = Save.Config;
        config.task_daily.Add(new task_daily { id = "task_daily_1", task_type = "denglu", task_value = 1 });
        config.book.Add(new book { id = "book_a", type = 1 });
        // Level 2 costs 10 of the item, and the 10 added later are exactly enough to light the
        // book's dot.
        config.book_level.Add(new book_level { book_id = "book_a", level = 2, cost_item = "item_gongfa_xinde,10" });
        Save.Item("item_gongfa_xinde");
        config.relic_tab.Add(new relic_tab { id = "renjie" });
        config.relic_list.Add(new relic_list { relic_id = "item_relic", tab_id = "renjie" });
        Save.Item("item_relic", stacked: 0);
        BookData.Instance.SetLevel("book_a", 1);
        PlayerData.Instance.FishCount = new EncodeNumber(2);
        NewbieGuideData.Instance.FinishGuide(MainUI.RelicGuide);
        TaskData.Instance.SetCount("task_daily_1", 1);
        var hub = OpenHub();
        // The daily task is done; nothing else is there yet.
        Assert.Equal((false, false, false, true), (hub.btnBook.IsTips(), hub.btnRelic.IsTips(), hub.btnEmail.IsTips(), hub.btnTask.IsTips()));
        Assert.Equal(MainUI.AccountErrorToast, Toasts()[0]);

        PropData.Instance.AddProp("item_gongfa_xinde", 10, 0, false);
        PropData.Instance.AddProp("item_relic", 1, 0, false);
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
        EmailData.EmailList.Add(new EmailStruct { title = "信" });
        EventManager.TriggerEvent(EmailKey.Update);
        Assert.Equal((true, true, true), (hub.btnBook.IsTips(), hub.btnRelic.IsTips(), hub.btnEmail.IsTips()));

        // Claimed takes the place of the progress count, so a collected task no longer counts as
        // waiting for the player.
        TaskData.Instance.SetCount("task_daily_1", TaskData.Claimed);
        EmailData.EmailList[0].isRead = true;
        EventManager.TriggerEvent(TaskData.UpdateTaskEvent, TaskType.Daily);
        EventManager.TriggerEvent(EmailKey.Update);
        Assert.Equal((false, false), (hub.btnTask.IsTips(), hub.btnEmail.IsTips()));
    }

    [Fact]
    public void The_sign_dot_shows_until_today_is_signed_and_the_hub_lends_its_buttons_to_the_other_screens()
    {
        var hub = OpenHub();
        Assert.True(hub.btnSign.IsTips());
        Assert.True(Angler.Game.GameHooks.Hub.IsHubLoaded());
        // Other screens receive the very button that stands in the hub, not a copy.
        Assert.Same(hub.btnPond, Angler.Game.GameHooks.Hub.HubButton("btnPond"));
        Assert.Same(hub.goTaskTips, Angler.Game.GameHooks.Hub.TaskTips());

        PlayerData.Instance.SignInDate = SaveClock.Today;
        Angler.Engine.Node.Destroy(hub.Node.Parent!);
        Host.RunFrames(1);
        // The hook has to notice that the hub is gone, or other screens would reach for destroyed
        // buttons.
        Assert.False(Angler.Game.GameHooks.Hub.IsHubLoaded());
        Assert.False(OpenHub().btnSign.IsTips());
    }

    [Theory]
    [InlineData(false, 10, "PrefabInvitee")]
    [InlineData(false, 11, "PrefabInvite")]
    [InlineData(true, 1, "PrefabInvite")]
    public void Invitations_open_the_inviter_side_once_bound_or_past_stage_10(bool bound, long level, string screen)
    {
        // Being bound is enough at any stage, as the case at level 1 shows. Unbound, level 10
        // still gets the invitee screen and 11 the inviter's.
        PlayerData.Instance.IsInviteBind = bound;
        PlayerData.Instance.BattleLevel = level;
        OpenHub();
        Tap("btnInvite");
        Assert.True(Opened(screen));
    }
}
