/*
 * Checks the area screen and one group's stage list through taps on their buttons. A stage not yet
 * won leads from its row to a Battle and then a BattleResult, while a stage already won is swept
 * and leads straight to the result. A win and a sweep each spend one of the group's daily uses,
 * and a lost fight spends none. PlayerData holds the counts: GetAreaCount gives the uses spent and
 * GetAreaBattleCount the uses left, so the two move in opposite directions.
 */
using Angler.Game.Area;
using Angler.Game.Battle;

namespace Angler.Tests.Battles;

/// <summary>The area screen and a group's stage list: daily uses, videos, fights, sweeps and locks.</summary>
public sealed class AreaBattleTests : BattleTest
{
    public AreaBattleTests()
    {
        // Five chapters of ten stages make order 32 stage 4-2 and order 35 stage 4-5, the names
        // the lock texts are checked for.
        var stages = new List<(long, long)>();
        for (long c = 1; c <= 5; c++) for (long l = 1; l <= 10; l++) stages.Add((c, l));
        Stages(stages.ToArray());
        var config = Save.Config;
        config.transfer_group.Add(new transfer_group { id = "g1", name = "妖兽谷", open_condition = 30, free_times = 3, ad_times = 2 });
        config.transfer_group.Add(new transfer_group { id = "g2", name = "魔窟", open_condition = 35, free_times = 3, ad_times = 2 });
        // The three stages have the conditions 30, 31 and 32 and pay 1, 2 and 3 of item_b, so the
        // amount held tells which stage was paid.
        for (long order = 1; order <= 3; order++)
            config.transfer_pass.Add(new transfer_pass
            {
                id = "g1_" + order, type = "g1", name = "妖兽谷第" + order + "层", order = order, open_condition = 29 + order,
                monster_id = "m1", monster_level = 1, fight_time = 30, reward = "item_b," + order,
            });
        PlayerData.Instance.BattleLevel = 32;
    }

    PopupAreaBattle OpenGroup()
    {
        var list = Manager.Open<PopupAreaBattle>(screen => screen.Init(Save.Config.transfer_group[0]));
        Host.RunFrames(1);
        return list;
    }

    /// <summary>
    /// The grid can hold cells it does not show, so these are dropped, and the rest are sorted by
    /// stage so that index 0 is stage 1 wherever its cell lies.
    /// </summary>
    List<AreaBattleItem> Rows(PopupAreaBattle list) =>
        list.gridView.Items.Select(c => c.Node.GetComponent<AreaBattleItem>()!).Where(r => r.Node.ActiveSelf).OrderBy(r => r.Data.order).ToList();

    void TapRow(PopupAreaBattle list, int order) => Host.Headless!.Tap(Rows(list)[order - 1].btnBattle.Node);

    /// <summary>
    /// The result has to stand before its button can be tapped; the two frames afterwards let it
    /// close and the list below catch up.
    /// </summary>
    void CloseResult()
    {
        Standing<BattleResult>();
        Tap("btnGet");
        Host.RunFrames(2);
    }

    [Fact]
    public void The_area_screen_counts_uses_per_group_and_keeps_a_group_locked_until_the_stage_level_is_past_its_condition()
    {
        // Equal to the second group's condition of 35, which must not be enough to open it, and
        // past the first group's 30.
        PlayerData.Instance.BattleLevel = 35;
        var area = Manager.Open<PopupArea>();
        Host.RunFrames(1);
        Assert.Equal(["剩余次数:3", "剩余次数:3"], area.countList.Select(c => c.Text));
        var locked = area.countList[1].Node.Parent!;
        Assert.False(locked.GetComponent<ButtonExt>()!.Enabled);
        Assert.True(locked.GetComponent<Image>()!.Grey);
        Assert.Equal("4-5\n解锁", locked.Find("goLock/textLock")!.GetComponent<Label>()!.Text);

        Host.Headless!.Tap(area.countList[0].Node.Parent!);
        var list = Standing<PopupAreaBattle>();
        // Opening the list sets no kind for fights to come: each fight is given its own.
        Assert.Equal(BattleType.Fish, Battle.Type);
        Assert.Equal("妖兽谷", list.textTitle.Text);

        PlayerData.Instance.AddAreaCount("g1");
        // The count was changed directly in the player data, so the event is what makes the label
        // read it again.
        Angler.Kit.Core.EventManager.TriggerEvent(AreaKey.UpdateCount, "g1");
        Assert.Equal("剩余次数:2", area.countList[0].Text);
        list.Close();
        Host.RunFrames(1);
        Assert.Equal(BattleType.Fish, Battle.Type);
    }

    [Fact]
    public void Stages_lock_by_the_stage_level_then_by_the_area_level_and_a_won_stage_is_swept()
    {
        var list = OpenGroup();
        // the third stage opens past stage 32, and the player stands on 32: still locked
        Assert.Equal(["挑战", "未解锁", "4-2解锁"], Rows(list).Select(r => r.txtButton.Text));
        Assert.Equal([true, false, false], Rows(list).Select(r => r.btnBattle.Enabled));

        // a fight won: the stage fought is paid, the area level and the pass recorded, one use counted
        TapRow(list, 1);
        // Ends the fight at once; the result follows after a short delay, which the 1.1 second
        // step covers.
        Standing<Battle>().BattleOver(true);
        Host.Step(1.1f);
        CloseResult();
        Assert.Equal((2L, 2, 1L), (PlayerData.Instance.GetAreaLevel("g1"), PlayerData.Instance.GetAreaBattleCount("g1"), Held("item_b")));
        Assert.Equal(["扫荡", "挑战", "4-2解锁"], Rows(list).Select(r => r.txtButton.Text));
        Assert.Equal("剩余次数:2", list.textCount.Text);

        // a sweep pays and counts at once, without a fight and without raising the area level
        TapRow(list, 1);
        CloseResult();
        Assert.False(IsOpen<Battle>());
        Assert.Equal((2L, 1, 2L), (PlayerData.Instance.GetAreaLevel("g1"), PlayerData.Instance.GetAreaBattleCount("g1"), Held("item_b")));
    }

    [Fact]
    public void Three_free_uses_then_two_by_video_and_the_video_button_switches_off_after_the_second()
    {
        // Records stage 1 as won, so that each tap below is a sweep and no fight has to be played.
        AreaData.Instance.AddPass("g1_1");
        var list = OpenGroup();
        for (int i = 0; i < 3; i++)
        {
            TapRow(list, 1);
            CloseResult();
        }
        Assert.Equal("剩余次数:0", list.textCount.Text);
        TapRow(list, 1);
        Host.RunFrames(2);
        Assert.Equal([AreaBattleItem.NoUsesToast], Toasts());
        Assert.False(IsOpen<BattleResult>());

        for (int i = 1; i <= 2; i++)
        {
            Tap("btnVideoAd");
            // The use is granted only when the video has finished, so the wait is on the video
            // count itself.
            Host.RunUntil(() => PlayerData.Instance.GetAreaAdCount("g1") == i, 2);
            Host.RunFrames(3);
        }
        Assert.Equal("剩余次数:2", list.textCount.Text);
        Assert.False(list.btnVideoAd.GetComponent<ButtonExt>()!.Enabled);
        TapRow(list, 1);
        CloseResult();
        // Three free uses and two by video make five; four sweeps leave one and have paid one item
        // each.
        Assert.Equal((1, 4L), (PlayerData.Instance.GetAreaBattleCount("g1"), Held("item_b")));
    }

    [Fact]
    public void A_fight_opens_the_stage_s_monster_and_a_lost_one_uses_nothing()
    {
        var list = OpenGroup();
        TapRow(list, 1);
        var battle = Standing<Battle>();
        Assert.Equal(("妖兽谷第1层", 100, BattleType.Area, BattleType.Area), (battle.textTile.Text, battle.EnemyHp, battle.Kind, Battle.Type));
        battle.BattleOver(false);
        Host.Step(1.1f);
        CloseResult();
        Assert.False(battle.IsAlive);
        // All three uses are left, the area level is still 1 and nothing was paid.
        Assert.Equal((3, 1L, 0L), (PlayerData.Instance.GetAreaBattleCount("g1"), PlayerData.Instance.GetAreaLevel("g1"), Held("item_b")));
    }

    [Fact]
    public void A_new_day_gives_every_group_its_uses_back_when_the_area_screen_opens()
    {
        PlayerData.Instance.AddAreaCount("g1");
        PlayerData.Instance.SetAreaAdCount("g1", 2);
        // The stored date is what tells a new day: with one long past, opening the screen sets
        // both counts back to zero.
        PlayerData.Instance.AreaDate = "2000-1-1";
        Manager.Open<PopupArea>();
        Host.RunFrames(1);
        Assert.Equal((0, 0), (PlayerData.Instance.GetAreaCount("g1"), PlayerData.Instance.GetAreaAdCount("g1")));
    }
}
