/*
 * Exercises TaskData, which keeps one count per task id and moves it when game code reports a task
 * type. UpdateTask first settles a change of day or week, then moves the configured rows whose
 * type, condition and predecessor fit; SetCount writes one count directly, and GetState turns a
 * count or a live player level into a state. A claimed task is stored as -1 in place of its count.
 * The tests add rows to the fixture's config before reporting, and move the fixture's clock to
 * cross days.
 */
namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class TaskDataTests
{
    /// <summary>
    /// An empty condition takes reports with any condition, and an empty predecessor lets the task
    /// count from the start.
    /// </summary>
    static task_main MainTask(string id, string type, long value, string condition = "", string pre = "") =>
        new() { id = id, task_type = type, task_value = value, task_condition = condition, pre_task = pre };

    static TaskData Tasks => TaskData.Instance;

    [Fact]
    public void A_report_with_a_condition_moves_rows_of_that_condition_or_none()
    {
        using var f = new SaveFixture();
        f.Config.task_main.Add(MainTask("m_any", "diaoyu_id", 5));
        f.Config.task_main.Add(MainTask("m_carp", "diaoyu_id", 5, "item_yu_1"));
        f.Config.task_main.Add(MainTask("m_eel", "diaoyu_id", 5, "item_yu_2"));
        f.Config.task_daily.Add(new task_daily { id = "daily_carp", task_type = "diaoyu_id", task_condition = "item_yu_1" });
        // This row counts as well, although its open_day is 7 and the test does not move the
        // clock.
        f.Config.task_seven.Add(new task_seven { id = "seven_fish", task_type = "diaoyu_id", open_day = 7 });

        Tasks.UpdateTask("diaoyu_id", 1, condition: "item_yu_1");
        Tasks.UpdateTask("diaoyu_id", 1, condition: "item_yu_1");

        // Two reports of 1 give 2 where the condition is empty or equal; m_eel names another fish
        // and stays at 0.
        Assert.Equal((2L, 2L, 0L), (Tasks.GetCount("m_any"), Tasks.GetCount("m_carp"), Tasks.GetCount("m_eel")));
        Assert.Equal((2L, 2L), (Tasks.GetCount("daily_carp"), Tasks.GetCount("seven_fish")));
    }

    [Fact]
    public void A_main_task_waits_for_its_predecessor_to_be_claimed()
    {
        using var f = new SaveFixture();
        f.Config.task_main.Add(MainTask("m1", "jianding", 1));
        f.Config.task_main.Add(MainTask("m2", "jianding", 3, pre: "m1"));

        Tasks.UpdateTask("jianding", 1);
        // m1 has reached its target of 1, but a finished predecessor is not enough: m2 stays at 0
        // until m1 is claimed.
        Assert.Equal((1L, 0L), (Tasks.GetCount("m1"), Tasks.GetCount("m2")));

        Tasks.SetCount("m1", TaskData.Claimed);
        Tasks.UpdateTask("jianding", 1);
        // The claim mark holds against further reports: m1 stays at -1 and does not climb back to
        // 0, while m2 takes the report.
        Assert.Equal((-1L, 1L), (Tasks.GetCount("m1"), Tasks.GetCount("m2")));
    }

    [Fact]
    public void Only_a_report_that_moves_a_main_task_raises_the_task_event()
    {
        using var f = new SaveFixture();
        f.Config.task_main.Add(MainTask("m1", "jianding", 3));
        f.Config.task_daily.Add(new task_daily { id = "daily_ad", task_type = "guanggao_cishu" });
        var raised = new List<object?>();
        EventManager.AddListener(SaveFixture.NewOwner(), TaskData.UpdateTaskEvent, raised.Add);

        // A daily row moves here, yet listeners hear nothing; the event is raised for main tasks,
        // with TaskType.Mainly as its argument.
        Tasks.UpdateTask("guanggao_cishu", 1);
        Assert.Empty(raised);

        Tasks.UpdateTask("jianding", 1);
        Assert.Equal(new object?[] { TaskType.Mainly }, raised);
    }

    /// <summary>
    /// Adding to a missing count starts from 0, and 5 plus 3 gives 8. The value -1 is not added
    /// even when isAdd is true: 5 becomes -1, not 4, because it marks the claim.
    /// </summary>
    [Theory]
    [InlineData(null, 5L, true, 5L)]
    [InlineData(null, -1L, true, -1L)]
    [InlineData(5L, -1L, true, -1L)]
    [InlineData(5L, 3L, true, 8L)]
    [InlineData(5L, 3L, false, 3L)]
    public void SetCount_adds_sets_and_marks_claims(long? stored, long value, bool isAdd, long expected)
    {
        using var f = new SaveFixture();
        if (stored is long s)
            Tasks.SetCount("t", s, false);

        Tasks.SetCount("t", value, isAdd);

        Assert.Equal(expected, Tasks.GetCount("t"));
    }

    [Fact]
    public void A_set_report_lowers_progress_too()
    {
        using var f = new SaveFixture();
        f.Config.task_power.Add(new task_power { id = "p1", task_type = "power", task_value = 1000 });

        // With isAdd false the report replaces the count, so 900 followed by 700 leaves 700 and
        // not the higher value.
        Tasks.UpdateTask("power", 900, isAdd: false);
        Tasks.UpdateTask("power", 700, isAdd: false);

        Assert.Equal(700, Tasks.GetCount("p1"));
    }

    [Fact]
    public void A_new_day_clears_daily_tasks_then_counts_the_login_then_the_report()
    {
        using var f = new SaveFixture();
        f.Config.task_daily.Add(new task_daily { id = "daily_login", task_type = "denglu", task_value = 1 });
        f.Config.task_daily.Add(new task_daily { id = "daily_fish", task_type = "diaoyu_id", task_value = 3 });
        f.Config.task_weekly.Add(new task_weekly { id = "weekly_login", task_type = "denglu", task_value = 5 });
        f.Config.task_main.Add(MainTask("main_login", "denglu", 1));
        var player = PlayerData.Instance;

        // The day's first report also counts the login, which is why both login tasks stand at 1
        // although nothing reported "denglu".
        Tasks.UpdateTask("diaoyu_id", 1);
        Tasks.SetCount("daily_login", TaskData.Claimed);
        player.TaskDailyReward = "chest_1";
        player.TaskWeeklyReward = "chest_w";
        Assert.Equal((1L, 1L, 1L), (Tasks.GetCount("daily_fish"), Tasks.GetCount("weekly_login"), Tasks.GetCount("main_login")));

        // The next day, same week (Thursday to Friday).
        f.Now = f.Now.AddDays(1);
        // The order matters: daily counts are cleared, the login is counted, then the report is
        // applied. Clearing after the report would leave daily_fish at 0, and not clearing would
        // make it 2. The claimed daily_login starts again and reaches 1.
        Tasks.UpdateTask("diaoyu_id", 1);
        Assert.Equal((1L, 1L, 2L), (Tasks.GetCount("daily_login"), Tasks.GetCount("daily_fish"), Tasks.GetCount("weekly_login")));
        // The daily chest record is emptied with the daily tasks, while the weekly one lasts until
        // the week changes.
        Assert.Equal(("", "chest_w"), (player.TaskDailyReward, player.TaskWeeklyReward));
        Assert.Equal("2025-4-11", player.TaskDailyDate);

        // Monday: a new week as well; the login counts into the fresh weekly task.
        f.Now = f.Now.AddDays(3);
        Tasks.ResetTask();
        // ResetTask counts the login without any report, so daily_fish is 0. weekly_login is
        // cleared from 2 before it counts and ends at 1; main_login is never cleared and runs past
        // its target of 1 to 3.
        Assert.Equal((1L, 0L, 1L, 3L), (Tasks.GetCount("daily_login"), Tasks.GetCount("daily_fish"), Tasks.GetCount("weekly_login"), Tasks.GetCount("main_login")));
        Assert.Equal("", player.TaskWeeklyReward);

        // Same day again: nothing more.
        Tasks.ResetTask();
        Assert.Equal(1, Tasks.GetCount("daily_login"));
    }

    [Fact]
    public void Realm_and_stage_tasks_are_read_live_from_the_levels()
    {
        using var f = new SaveFixture();
        var player = PlayerData.Instance;
        player.PlayerLevel = 5;
        player.BattleLevel = 10;
        Tasks.SetCount("m_done", 3);

        // No count was stored for m_realm: the state comes from PlayerLevel, and 5 reaches the
        // target of 5.
        Assert.Equal(TaskState.Finish, Tasks.GetState("m_realm", "xiulian_dengji", 5));
        // A stage task needs BattleLevel to go past the target: 10 against 10 is still in
        // progress, 11 finishes it. Progress is given as 0 of 1, not as 10 of 10.
        Assert.Equal(TaskState.Progress, Tasks.GetState("m_stage", "mijing_guan", 10));
        Assert.Equal((0L, 1L), Tasks.GetProgress("m_stage", "mijing_guan", 10));
        player.BattleLevel = 11;
        Assert.Equal(TaskState.Finish, Tasks.GetState("m_stage", "mijing_guan", 10));
        Assert.Equal(TaskState.Finish, Tasks.GetState("m_done", "jianding", 3));
        Assert.Equal(TaskState.Progress, Tasks.GetState("m_done", "jianding", 4));

        // The claim mark is looked at before the live level, or a level that still meets the
        // target would let the reward be claimed again.
        Tasks.SetCount("m_realm", TaskData.Claimed);
        Assert.Equal(TaskState.Award, Tasks.GetState("m_realm", "xiulian_dengji", 5));
        Assert.False(Tasks.IsReadyToClaim("m_realm", "xiulian_dengji", 5));
    }
}
