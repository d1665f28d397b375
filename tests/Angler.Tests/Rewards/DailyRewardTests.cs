/*
 * Tests three reward screens: the seven-day task and chest popup, the next-day gift and the
 * sign-in board. Each class's constructor writes the items and config rows its screens read; the
 * tests then set a registration age or sign-in state, open the popup, and act by tapping nodes or
 * calling click handlers. Results are read both from the screen's nodes and from shared singletons
 * such as PlayerData, TaskData and PropData. Dates and counts are mostly set before a screen
 * opens, and frames are run where a change shows only later.
 */
using Angler.Game.Hub;
using Angler.Game.Rewards;
using Angler.Game.Tasks;
using Angler.Tests.Hub;

namespace Angler.Tests.Rewards;

public sealed class SevenRewardTests : HubTest
{
    public SevenRewardTests()
    {
        Save.Item("item_xianyu");
        var config = Save.Config;
        // One task a day, done at a count of 1, lets a test tell from the first listed id which
        // day is on show.
        for (int day = 1; day <= 7; day++)
            config.task_seven.Add(new task_seven
            {
                id = $"task_seven_{day}_1", desc = "第" + day + "天", open_day = day, task_type = "diaoyu_id", task_value = 1,
                point = 60, reward_item = "item_xianyu,1",
            });
        // The seven tasks give 7 × 60 = 420 points, so the first three chests are within reach and
        // the 450 chest is not until a test adds more.
        long[] chestPoints = [60, 120, 180, 450, 600, 720, 840];
        for (int i = 0; i < 7; i++)
            config.task_seven_chest.Add(new task_seven_chest { id = "seven_chest_" + (i + 1), activity_point = chestPoints[i], reward_item = "item_xianyu,5" });
        config.task_power.Add(new task_power { id = "task_power_1", desc = "战力", task_type = "power", task_value = 500, reward_item = "item_xianyu,1" });
        config.shop_list.Add(new shop_list { id = "shop_qiri_1", type = "qiri", limit_type = 4, limit_time = 1, product = "item_xianyu,1", expend_item = "item_xianyu,1" });
        // The reset comes after the rows above, so it runs against the filled tables.
        TaskData.Instance.ResetTask();
    }

    PopupSevenReward OpenSeven() => Open<PopupSevenReward>("PrefabSevenReward");

    /// <summary>
    /// The lock and the dot are found by child position (1 and 2) under the day's node, so
    /// reordering those children breaks both helpers.
    /// </summary>
    static bool Locked(SevenRewardDaily daily, int day) => daily.layout.Children[day].Children[1].ActiveSelf;
    static bool Dot(SevenRewardDaily daily, int day) => daily.layout.Children[day].Children[2].ActiveSelf;

    [Fact]
    public void On_the_registration_day_only_the_first_day_opens_and_shows_its_own_tasks()
    {
        // One hour into the first day, only index 0 is unlocked, and the seven-day countdown has 7
        // days minus 1 hour left.
        RegisteredAgo(Save.Now, TimeSpan.FromHours(1));
        var popup = OpenSeven();
        var daily = popup.sevenRewardDaily;
        Assert.Equal([false, true, true, true, true, true, true], Enumerable.Range(0, 7).Select(d => Locked(daily, d)));
        Assert.Equal(["task_seven_1_1"], daily._currList.Select(r => r.id));

        // A tap on the locked second day must change neither the selection nor the list.
        TapNode(daily.layout.Children[1]);
        Assert.Equal((0, "task_seven_1_1"), (daily.SelectedDayIndex, daily._currList[0].id));
        Assert.Equal(SevenRewardDaily.SelectedDay, daily.layout.Children[0].GetComponent<BorderRadius>()!.Color);
        Assert.Equal("剩余时间：6天23小时0分0秒", popup.textTime.Text);
        // The argument is in milliseconds and part seconds are dropped: 59,999 shows 59 seconds,
        // not a full minute.
        Assert.Equal("剩余时间：0天0小时0分59秒", PopupSevenReward.TimeLeftText(59_999));
    }

    /// <summary>
    /// The expected x follows (points / 900 − 0.5) × 630, measured from the bar's centre. For 60
    /// points that is (0.0667 − 0.5) × 630 = −273, and for 900 it is 315.
    /// </summary>
    [Theory]
    [InlineData(0, 60, -273f)]
    [InlineData(3, 450, 0f)]       // the bar's middle
    [InlineData(6, 900, 315f)]     // the bar's end, hanging half past it
    public void A_chest_stands_at_its_points_along_the_bar_and_whole_in_its_band(int index, long points, float x)
    {
        // The points are changed before the popup opens, since the chests take their places from
        // the config. Only the last case differs from the constructor's value, 840.
        Save.Config.task_seven_chest[index].activity_point = points;
        var daily = OpenSeven().sevenRewardDaily;
        var chest = daily.propItemList[index].Node.Rect;
        // The position is checked against the bar, while the ends below are checked against the
        // bar's parent, the band that must hold the whole chest.
        Assert.Equal(x, chest.GetBoundsIn(daily.progressBar.Node.Rect).Center.X, 2);
        var band = daily.progressBar.Node.Parent!.Rect;
        var (inner, bounds) = (band.LocalRect, chest.GetBoundsIn(band));
        Assert.InRange(bounds.X, inner.X, inner.XMax);
        Assert.InRange(bounds.XMax, inner.X, inner.XMax);
    }

    // The last chest short of the bar's end, then at it (hanging half past the end): the bar and its chests stand
    // centred in their band either way, every chest whole.
    [Theory]
    [InlineData(840)]
    [InlineData(900)]
    public void The_bar_and_its_chests_stand_centred_in_their_band(long lastPoints)
    {
        Save.Config.task_seven_chest[^1].activity_point = lastPoints;
        var daily = OpenSeven().sevenRewardDaily;
        var band = daily.progressBar.Node.Parent!.Rect;
        var inner = band.LocalRect;
        // The box starts as the bar's own bounds and grows by each chest, so it ends as the
        // smallest box around them all.
        var content = daily.progressBar.Node.Rect.GetBoundsIn(band);
        foreach (var chest in daily.propItemList.Select(c => c.Node.Rect.GetBoundsIn(band)))
        {
            Assert.True(chest.X >= inner.X && chest.XMax <= inner.XMax, $"a chest {chest} is cut at the band's edge {inner}");
            content = RectF.FromMinMax(System.Numerics.Vector2.Min(content.Min, chest.Min), System.Numerics.Vector2.Max(content.Max, chest.Max));
        }
        // Equal margins left and right of that box mean it is centred, even when the last chest
        // sticks out past the bar.
        Assert.Equal(content.X - inner.X, inner.XMax - content.XMax, 1);
        // The points stand over the bar's right end, with the bar.
        var text = TaskUi.BarText(daily.progressBar).Node.Rect.GetBoundsIn(band);
        Assert.True(text.X >= inner.X && text.XMax <= inner.XMax, "the points leave the band");
        // The total reads 900 with the last chest at 840 as well as at 900, so it does not simply
        // repeat the last chest's points.
        Assert.Equal("0/900", TaskUi.BarText(daily.progressBar).Text);
    }

    [Fact]
    public void Claiming_a_task_adds_its_points_and_a_chest_pays_at_its_points()
    {
        // Registered six days ago, the player is on day seven, so every day can be tapped in the
        // loop below.
        RegisteredDaysAgo(6);
        // A count of 1 meets each task's value, which makes it claimable but not yet claimed;
        // points come only with the claim.
        for (int day = 1; day <= 7; day++) TaskData.Instance.SetCount($"task_seven_{day}_1", 1);
        var daily = OpenSeven().sevenRewardDaily;
        var chest = daily.propItemList[3];
        Assert.Equal(0f, chest.Node.Rect.AnchoredPosition.X, 2);
        Assert.Equal("0/900", TaskUi.BarText(daily.progressBar).Text);

        // Seven claims of 60 points: 420 is short of the 450 chest, which shows what it holds.
        for (int day = 0; day < 7; day++)
        {
            TapNode(daily.layout.Children[day]);
            // Choosing a day refills the list, so its first cell is fetched again on each pass.
            // Entry 1 of the state list is the node that takes the claim.
            TapNode(daily.gridView.Items[0].Node.GetComponent<TaskItem>()!.stateList[1]);
            Assert.Equal(((day + 1) * 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/900", TaskUi.BarText(daily.progressBar).Text);
            // The fill is points over 900: the first claim gives 60 / 900 = 0.0667 and the seventh
            // 420 / 900 = 0.4667.
            Assert.Equal((day + 1) * 60 / 900f, daily.progressBar.progress, 4);
        }
        Assert.Equal(420, SevenRewardDaily.Points());
        TapNode(chest.Node);
        Assert.True(Opened("PrefabPropIntro"));
        // The tap below the chest's points must record no claim.
        Assert.Equal("", PlayerData.Instance.TaskSevenReward);
        // The intro popups are removed before the chest is tapped again. The list is copied first
        // because destroying a node changes the children being walked.
        foreach (var intro in Manager.canvasNormal.Children.Where(c => c.Name == "PrefabPropIntro").ToList()) Node.DestroyImmediate(intro);

        // The extra task is set straight to claimed and lifts the sum to 420 + 30 = 450. The chest
        // must therefore pay when its points are met exactly, and the open popup must count points
        // that no tap of its own added.
        Save.Config.task_seven.Add(new task_seven { id = "task_seven_extra", open_day = 1, task_value = 1, point = 30 });
        TaskData.Instance.SetCount("task_seven_extra", TaskData.Claimed);
        TapNode(chest.Node);
        Assert.True(chest.Node.Find("Image")!.ActiveSelf);
        Assert.Contains("seven_chest_4", PlayerData.Instance.TaskSevenReward);
    }

    [Fact]
    public void The_day_dots_light_done_tasks_of_open_days_and_stop_at_the_first_locked_day()
    {
        // Registered yesterday, days one and two are open. The tasks of days two and three are
        // both done, yet only day two may light, because day three is still locked.
        RegisteredDaysAgo(1);
        TaskData.Instance.SetCount("task_seven_2_1", 1);
        TaskData.Instance.SetCount("task_seven_3_1", 1);
        var daily = OpenSeven().sevenRewardDaily;
        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(d => Dot(daily, d)));
        Assert.True(Locked(daily, 2));
        // The tab button carries the hint as well, so a claimable task shows from the other tabs.
        Assert.True(Under(Screen<PopupSevenReward>(), "tabDaily").Find("goTips")!.ActiveSelf);
    }

    [Fact]
    public void From_the_seventh_day_on_every_day_is_open_and_the_last_is_chosen()
    {
        // Nine days is past the seven-day span: the selection stays at the last index, 6, and the
        // time left is hidden.
        RegisteredDaysAgo(9);
        var daily = OpenSeven().sevenRewardDaily;
        Assert.All(Enumerable.Range(0, 7), d => Assert.False(Locked(daily, d)));
        Assert.Equal((6, "task_seven_7_1"), (daily.SelectedDayIndex, daily._currList[0].id));
        Assert.False(Screen<PopupSevenReward>().textTime.Node.ActiveSelf);
    }

    [Fact]
    public void Jade_claimed_on_the_task_tab_shows_on_the_shop_tab()
    {
        RegisteredDaysAgo(0);
        TaskData.Instance.SetCount("task_seven_1_1", 1);
        var popup = OpenSeven();
        // The shop tab is shown once before the claim, so the later check proves that an already
        // built tab picks up the new amount.
        popup.tabView.SelectTab(2);
        Host.RunFrames(1);
        Assert.Equal("0", popup.sevenRewardMall.propCost.textPrice.Text);

        popup.tabView.SelectTab(0);
        Host.RunFrames(1);
        TapNode(popup.sevenRewardDaily.gridView.Items[0].Node.GetComponent<TaskItem>()!.stateList[1]);
        popup.tabView.SelectTab(2);
        Host.RunFrames(1);
        Assert.Equal("1", popup.sevenRewardMall.propCost.textPrice.Text);
    }

    [Fact]
    public void The_power_and_shop_tabs_show_their_rows_and_the_currency()
    {
        PropData.Instance.AddProp("item_xianyu", 7, 0, false);
        var popup = OpenSeven();
        popup.tabView.SelectTab(1);
        Host.RunFrames(1);
        // The power is short of 500, so the current value is wrapped in red.
        Assert.Equal("战力（<color=#ff0000>0</color>/500）", popup.powerTask.gridView.Items[0].Node.GetComponent<TaskItem>()!.title.Text);
        popup.tabView.SelectTab(2);
        Host.RunFrames(1);
        Assert.Equal(("7", "shop_qiri_1"), (popup.sevenRewardMall.propCost.textPrice.Text, popup.sevenRewardMall._data.Single().id));
        // This row costs one jade and pays one jade, so the amount stays 7 − 1 + 1 = 7. Only the
        // limit, down from 1 to 0, shows that the purchase went through.
        TapNode(popup.sevenRewardMall.gridView.Items[0].Node.GetComponent<MallItem>()!.btnBuy.Node);
        Assert.Equal("7", popup.sevenRewardMall.propCost.textPrice.Text);
        Assert.Equal("终生限购:0次", popup.sevenRewardMall.gridView.Items[0].Node.GetComponent<MallItem>()!.textDesc.Text);
    }
}

public sealed class NextDayRewardTests : HubTest
{
    public NextDayRewardTests()
    {
        Save.Item("item_xianyu");
        // Rewards are written as id,count pairs parted by a bar: here 50 jade and 30 stones.
        Save.Config.game_config.Add(new game_config { id = NextDayReward.RewardsKey, config = "item_xianyu,50|item_ziyuan_lingshi,30" });
        // The sign board can open when the gift closes, so it needs a week of rows even in this
        // class.
        Save.Config.daily_attendance.AddRange(Enumerable.Range(0, 7).Select(_ => new daily_attendance { reward_item = "item_xianyu,1" }));
    }

    /// <summary>
    /// The two ways in lead to the same screen but set it up differently: by the lake it can't be
    /// closed by a touch at first.
    /// </summary>
    NextDayReward OpenGift(bool byTheLake = false)
    {
        if (byTheLake) Angler.Game.GameHooks.Fishing.OpenNextDayReward();
        else Manager.OpenPopup("PrefabNextDayReward");
        Host.RunFrames(3);
        return Screen<NextDayReward>();
    }

    [Fact]
    public void On_the_registration_day_the_gift_counts_down_to_midnight_and_offers_its_claim_when_the_day_turns()
    {
        // Three hours back is still the same calendar day, and the 12 hours shown are what is left
        // until midnight.
        RegisteredAgo(Save.Now, TimeSpan.FromHours(3));
        var gift = OpenGift();
        Assert.Equal(("12小时00分00秒后可领取", false), (gift.textCountDown.Text, gift.goGetBtn.ActiveSelf));
        Assert.Equal(2, gift.layoutReward.Children.Count(c => c.ActiveSelf));
        // The handler is called directly because the button is hidden; it has to refuse by itself
        // before the day turns.
        gift.OnClickReward();
        Assert.False(PlayerData.Instance.IsNextDayReward);

        SetNow(Save.Now.Date.AddDays(1));
        // The step is a little over one second, so the open gift notices the new date without
        // being opened again.
        Host.Step(1.1f);
        Assert.Equal((false, true), (gift.textCountDown.Node.ActiveSelf, gift.goGetBtn.ActiveSelf));
    }

    [Fact]
    public void The_next_day_the_gift_pays_once_and_the_hub_drops_its_entry()
    {
        // Thirteen hours back falls on the day before, although fewer than 24 hours have passed:
        // the gift goes by calendar day.
        RegisteredAgo(Save.Now, TimeSpan.FromHours(13));
        // Marking today as signed keeps the sign board from opening when the gift closes.
        PlayerData.Instance.SignInDate = SaveClock.Today;
        var hub = OpenHub();
        var gift = OpenGift();
        Assert.True(gift.goGetBtn.ActiveSelf);
        long stones = Stones;
        TapNode(gift.goGetBtn);
        Assert.True(PlayerData.Instance.IsNextDayReward);
        Assert.Equal((50L, stones + 30), (PropData.Instance.GetPropCountById("item_xianyu"), Stones));
        Assert.True(gift.IsClosed);
        Host.RunFrames(1);
        Assert.True(hub.goNextDayReward.IsDestroyed);

        // A further call on the closed gift must not pay again.
        gift.OnClickReward();
        Assert.Equal(50L, PropData.Instance.GetPropCountById("item_xianyu"));
    }

    [Fact]
    public void Opened_by_the_lake_the_gift_stays_until_claimed()
    {
        RegisteredDaysAgo(2);
        var gift = OpenGift(byTheLake: true);
        Assert.Equal((false, true, false), (gift.isTouchClose, gift.goGetBtn.ActiveSelf, gift.goCloseTips.ActiveSelf));
    }

    [Fact]
    public void Opened_by_the_lake_a_claim_refused_for_a_full_mailbox_lets_the_player_close_the_gift_which_stays_claimable()
    {
        RegisteredDaysAgo(2);
        PlayerData.Instance.SignInDate = SaveClock.Today;
        // With stacking at 0 each stone takes a cell of its own, so adding as many as the bag's
        // capacity fills it.
        Save.Item("stone", stacked: 0);
        PropData.Instance.AddProp("stone", PlayerData.Instance.BagCapacity(), toast: false);
        // With the mailbox full too, the rewards have nowhere to go and the claim must be refused.
        for (int i = 0; i < EmailData.MaxMails; i++) EmailData.EmailList.Add(new EmailStruct());
        var hub = OpenHub();
        var gift = OpenGift(byTheLake: true);

        TapNode(gift.goGetBtn);
        Assert.Equal(EmailData.MailboxFullToast, Save.Toasts[^1]);
        Assert.False(gift.IsClosed);
        Assert.True(gift.goCloseTips.ActiveSelf);

        // The tap lands in the screen's corner, away from the panel. It closes the gift only
        // because the refusal turned touch closing on.
        Host.Headless!.Tap(new System.Numerics.Vector2(4, 4));
        Host.RunFrames(2);
        Assert.True(gift.IsClosed);
        Assert.False(PlayerData.Instance.IsNextDayReward);
        Assert.True(hub.goNextDayReward.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(2, "", true)]
    [InlineData(1, "", false)]
    [InlineData(2, "today", false)]
    public void Leaving_the_gift_opens_the_sign_board_when_today_is_unsigned_except_at_the_first_stage(long stage, string signed, bool board)
    {
        RegisteredDaysAgo(1);
        PlayerData.Instance.BattleLevel = stage;
        // An attribute can hold only constants, so the word today stands in the data for the date
        // read here.
        PlayerData.Instance.SignInDate = signed == "today" ? SaveClock.Today : signed;
        OpenGift().Close();
        Host.RunFrames(3);
        Assert.Equal(board, Manager.FindPopup("PrefabSignBoard") is not null);
    }

    [Fact]
    public void A_scene_change_that_clears_the_screens_does_not_open_the_sign_board()
    {
        RegisteredDaysAgo(1);
        PlayerData.Instance.BattleLevel = 2;
        var gift = OpenGift();
        // Stage and registration match the case above in which closing opens the board; here the
        // node is destroyed without a call to Close.
        Node.Destroy(gift.Node);
        Host.RunFrames(3);
        Assert.Null(Manager.FindPopup("PrefabSignBoard"));
    }
}

public sealed class SignBoardTests : HubTest
{
    public SignBoardTests()
    {
        Save.Item("item_xianyu");
        // Gifts don't stack, so the number of cells holding them equals the number paid.
        Save.Item("item_gift", stacked: 0);
        // Two weeks: a stone day first, 仙玉 on days 2 to 6, and two pairs on day 7.
        for (int week = 0; week < 2; week++)
        {
            Save.Config.daily_attendance.Add(new daily_attendance { reward_item = "item_ziyuan_lingshi,1000" });
            for (int day = 2; day <= 6; day++) Save.Config.daily_attendance.Add(new daily_attendance { reward_item = "item_xianyu," + day });
            Save.Config.daily_attendance.Add(new daily_attendance { reward_item = "item_xianyu,70|item_gift,1" });
        }
        // This factor multiplies stone rewards but not jade: 1000 stones become 2000, while day
        // two still pays 2 jade.
        PlayerData.CurrBattleData!.price_para = 2;
    }

    SignBoard OpenBoard() => Open<SignBoard>("PrefabSignBoard");

    static int Marked(SignBoard board) => board._signItemList.Count(c => c.signMask.ActiveSelf);

    /// <summary>
    /// Sets how many days are signed and whether the last was today. The date decides if signing is
    /// open; the count picks the row to pay.
    /// </summary>
    static void SignedBefore(int count, bool today)
    {
        var player = PlayerData.Instance;
        player.SignInCount = count;
        player.SignInDate = today ? SaveClock.Today : "2025-4-9";
    }

    long Xianyu => PropData.Instance.GetPropCountById("item_xianyu");

    [Fact]
    public void With_three_days_signed_the_fourth_pays_and_then_the_video_pays_it_once_more()
    {
        SignedBefore(3, today: false);
        var board = OpenBoard();
        Assert.Equal(3, Marked(board));
        Assert.Equal(["2000", "2", "3", "4", "5", "6"], board._signItemList.Take(6).Select(c => c.CountText!.Text));

        board.OnClickSign();
        // The fourth row pays 4 jade. Sign type 1 means signed without the video, which leaves the
        // video payment open.
        Assert.Equal((4L, 4, 1, 1), (Xianyu, PlayerData.Instance.SignInCount, PlayerData.Instance.SignType, PlayerData.Instance.LoginCount));
        Assert.Equal((SignBoard.SignedText, SignBoard.AgainText, 4), (board.textNormal.Text, board.textAd.Text, Marked(board)));
        board.OnClickSign();
        Assert.Equal(4L, Xianyu);

        board.OnClickSignDouble();
        Host.RunUntil(() => Xianyu == 8, 2);
        // The video raises the sign type to 2 but leaves the count at 4, since it pays the same
        // day again.
        Assert.Equal((2, 4), (PlayerData.Instance.SignType, PlayerData.Instance.SignInCount));
        Assert.False(board.btnVideoAd.Node.ActiveSelf);
        // The sign button alone takes the middle of the panel.
        Host.RunFrames(1);
        var panel = board.textNormal.Node.Parent!.Parent!.Parent!.Rect;
        Assert.Equal(0, board.textNormal.Node.Parent!.Rect.GetBoundsIn(panel).Center.X, 1);
    }

    [Fact]
    public void A_video_first_pays_double_and_ends_the_day()
    {
        SignedBefore(7, today: false);
        long stones = Stones;
        var board = OpenBoard();
        board.OnClickSignDouble();
        Host.RunUntil(() => PlayerData.Instance.SignType == 2, 2);
        // Seven signed days make this the second week's first row: 1000 × 2 for the price factor ×
        // 2 for the video = 4000 stones.
        Assert.Equal(stones + 4000, Stones);
        Assert.False(board.textNormal.Node.Parent!.GetComponent<ButtonExt>()!.Enabled);
        Assert.False(MainUI.Instance?.btnSign.IsTips() ?? false);
    }

    [Fact]
    public void The_seventh_day_pays_every_pair_and_marks_the_whole_week()
    {
        SignedBefore(6, today: false);
        var board = OpenBoard();
        // Day seven has two reward pairs and a cell for each, so a week takes 6 + 2 = 8 cells.
        Assert.Equal(8, board._signItemList.Count);
        board.OnClickSign();
        Assert.Equal((70L, 1), (Xianyu, PropData.Instance.GetPropsById("item_gift").Count));
        Assert.Equal(8, Marked(board));
    }

    [Fact]
    public void The_last_day_of_the_table_wraps_the_count_and_the_board_keeps_showing_that_week_all_signed()
    {
        SignedBefore(13, today: false);
        OpenBoard().OnClickSign();
        // The table has 14 rows, so the count goes from 13 to 14 and wraps to 0.
        Assert.Equal(0, PlayerData.Instance.SignInCount);
        Screen<SignBoard>().Close();
        Host.RunFrames(1);

        var board = OpenBoard();
        // A count of 0 alone would mean a fresh week; because today is signed, the board must show
        // the week just finished.
        Assert.Equal(8, Marked(board));
        Assert.Equal("70", board._signItemList[6].CountText!.Text);
        board.OnClickSignDouble();
        // The video pays the last row's 70 jade again, 140 in all, and must not move on to the
        // first row.
        Host.RunUntil(() => Xianyu == 140, 2);
        Assert.Equal((2, 0), (PlayerData.Instance.SignType, PlayerData.Instance.SignInCount));
    }

    [Fact]
    public void A_device_date_that_is_not_the_server_date_cannot_sign()
    {
        SignedBefore(0, today: false);
        PlayerData.Instance.SignInDate = "";
        var board = OpenBoard();
        Assert.Equal(0, Marked(board));
        SetNow(Save.Now);
        // The device's clock is a day ahead of the server's, at the same hour.
        TimeZoneShift(TimeSpan.FromDays(1));
        // Both buttons must compare the two dates and refuse before they pay or store a sign-in
        // date.
        board.OnClickSign();
        Assert.Equal([SignBoard.WrongDateToast], Toasts());
        // A refusal whose toast still shows is not stacked again: clear it to see the second one.
        Angler.Tests.Kit.KitFixture.ClearToasts();
        board.OnClickSignDouble();
        Host.RunFrames(5);
        Assert.Equal([SignBoard.WrongDateToast], Toasts());
        Assert.Equal(("", 0L), (PlayerData.Instance.SignInDate, Stones));
    }

    /// <summary>
    /// Moves only the kit's clock and leaves the server's time alone. The zone offset stays zero;
    /// it is the moment itself that is shifted.
    /// </summary>
    void TimeZoneShift(TimeSpan ahead) =>
        Angler.Kit.Util.TimeUtility.Clock = new Angler.Tests.Kit.FixedClock(new DateTimeOffset(Save.Now + ahead, TimeSpan.Zero), TimeSpan.Zero);
}
