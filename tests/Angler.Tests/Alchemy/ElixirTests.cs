/*
 * Tests the elixir list, the ladder of elixir trials and the alchemy level dialog against small
 * tables filled in by the constructor. xUnit builds a new instance for each test, so those rows
 * are added before each one runs. A test first sets the save singletons (uses on record, items in
 * the bag, trial progress), then opens a screen, which reads them. It then presses a button or
 * calls its handler, and compares the labels on the canvas with what the singletons now hold. Rows
 * are looked up again for each check instead of being kept across an action.
 */
using Angler.Game;
using Angler.Game.Alchemy;
using Angler.Game.Fishing;
using Angler.Tests.Widgets;

namespace Angler.Tests.Alchemy;

/// <summary>
/// The elixir list and the elixir trials over small tables: an elixir with a limit of 5, one without a limit, the
/// vitality pill, and three trial stages.
/// </summary>
public sealed class ElixirTests : GameUiTest
{
    const string Limited = "item_el_limited", Unlimited = "item_el_free", Fragment = "item_danyao_danpo", UseTask = "weekly_elixirs";
    /// <summary>
    /// Filled by the PowerRise hook set in the constructor, so its length tells how many times a
    /// rise was reported, not how many elixirs were taken.
    /// </summary>
    readonly List<(long Before, long After)> _rises = new();

    public ElixirTests()
    {
        var c = Save.Config;
        c.attribute.Add(new attribute { id = "battle_gongji", name = "攻击", type = "battle", value_type = 0 });
        // Each use adds 2 to the attribute: three recorded uses read 攻击+6, and the full five read
        // 攻击+10.
        var limited = Save.Item(Limited, type: 3);
        (limited.name, limited.use_limit, limited.add_attr) = ("聚气丹", 5, "battle_gongji,2");
        // A use_limit of -1 means no limit. Each use is worth 10, so twelve recorded uses read
        // +120.
        var free = Save.Item(Unlimited, type: 3);
        (free.name, free.use_limit, free.add_res) = ("灵石丹", -1, "lingshi,10");
        Save.Item(Fragment).name = "丹魄";
        // The target of 100 is far above the five elixirs a test takes, so the task is still
        // unfinished when its count is read.
        c.task_weekly.Add(new task_weekly { id = UseTask, task_type = ElixirList.UseTask, task_value = 100 });
        // With no limit on the pill, a pill left in the bag proves that the use button passes it
        // over for its own sake and not because a limit was reached.
        PropData.GetPropData(VitalityTips.PillId)!.use_limit = -1;
        // The first two rows share a name and the third has another, so three elixirs must come
        // out under two titles.
        c.alchemy_list.Add(new alchemy_list { name = "基础丹药", item_id = Limited });
        c.alchemy_list.Add(new alchemy_list { name = "基础丹药", item_id = Unlimited });
        c.alchemy_list.Add(new alchemy_list { name = "珍稀丹药", item_id = VitalityTips.PillId });
        // Reward amounts equal the stage order (stage 2 pays 2 fragments), so an amount also tells
        // which stage paid it.
        for (int order = 1; order <= 3; order++)
            c.alchemy_pass.Add(new alchemy_pass
            {
                id = "pass_" + order, name = "丹道试炼" + order, order = order, monster_id = "monster_" + order, monster_level = 10 * order,
                fight_time = 30, unlock = Limited, reward = Fragment + "," + order,
            });
        Hooks.Save.PowerRise = (before, after) => _rises.Add((before, after));
    }

    /// <summary>
    /// Runs two frames after opening, giving the screen time to build its rows before the caller
    /// reads them.
    /// </summary>
    T Open<T>() where T : Component
    {
        var screen = Manager.Open<T>();
        Host.RunFrames(2);
        return screen;
    }

    /// <summary>
    /// Single makes a missing or doubled row fail the test. The search runs at each call, so it
    /// finds the row as it stands after a refresh.
    /// </summary>
    static ElixirItem Row(string item) => GUIManager_Active<ElixirItem>().Single(i => i.Data!.item_id == item);

    static List<T> GUIManager_Active<T>() where T : class => Angler.Kit.UI.GUIManager.Instance.canvasNormal.GetComponentsInChildren<T>();

    [Fact]
    public void The_list_groups_the_elixirs_and_shows_each_ones_gain_and_its_limit()
    {
        RecordData.Instance.AddUesRecord(Limited, 3);
        RecordData.Instance.AddUesRecord(Unlimited, 12);
        Open<ElixirList>();

        // Y grows upwards, so sorting by its negative reads the titles from top to bottom,
        // whatever their order in the node tree.
        Assert.Equal(["基础丹药", "珍稀丹药"], GUIManager_Active<ElixirTitle>().OrderBy(t => -t.Node.Rect.AnchoredPosition.Y).Select(t => t.txtTitle.Text));
        Assert.Equal(("攻击+6", "3/5"), (Row(Limited).txtDesc.Text, Row(Limited).txtProgress.Text));
        Assert.Equal(("lingshi+120", ElixirList.NoLimit), (Row(Unlimited).txtDesc.Text, Row(Unlimited).txtProgress.Text));
        Assert.Equal(0, Row(Unlimited).progressBar.value);
    }

    [Fact]
    public void The_use_button_takes_what_each_limit_still_allows_and_never_the_vitality_pill()
    {
        RecordData.Instance.AddUesRecord(Limited, 3);
        PropData.Instance.AddProp(Limited, 4, 0, false);
        PropData.Instance.AddProp(Unlimited, 3, 0, false);
        PropData.Instance.AddProp(VitalityTips.PillId, 2, 0, false);
        var list = Open<ElixirList>();
        Assert.True(list.goTips.ActiveSelf);

        Tap("btnUse");
        Host.RunFrames(1);
        var bag = PropData.Instance;
        // Three of five uses are spent, so only two of the four limited elixirs go and two stay.
        // All three unlimited ones go, and both pills stay.
        Assert.Equal((2L, 0L, 2L), (bag.GetPropCountById(Limited), bag.GetPropCountById(Unlimited), bag.GetPropCountById(VitalityTips.PillId)));
        Assert.Equal((5L, 3L), (RecordData.Instance.GetUesRecord(Limited), RecordData.Instance.GetUesRecord(Unlimited)));
        // Two limited and three unlimited elixirs make five for the task, while the whole press
        // reports a single rise in power.
        Assert.Equal(5, TaskData.Instance.GetCount(UseTask));
        Assert.Single(_rises);
        Assert.Equal(("攻击+10", "5/5"), (Row(Limited).txtDesc.Text, Row(Limited).txtProgress.Text));
        Assert.False(list.goTips.ActiveSelf);
        // What was taken is in the store, not only in memory.
        Assert.Contains(Unlimited, Angler.Tests.Data.SaveFixture.Stored("RecordData"));
    }

    [Fact]
    public void An_elixir_whose_use_drops_new_items_into_the_bag_is_taken_without_upsetting_the_walk()
    {
        var box = Save.Item("item_el_box", type: 3);
        (box.use_limit, box.drop_group) = (-1, "el_drop");
        // The bag holds no fragment at first, so the first box used adds a new kind of item while
        // the button is still working through the bag. A List or Dictionary changed like that
        // during a foreach would throw.
        Save.Config.drop.Add(new drop { id = "d1", group_id = "el_drop", type = 2, chance = 10000, item_id = Fragment, min_value = 1, max_value = 1 });
        PropData.Instance.AddProp(box.id, 2, 0, false);
        PropData.Instance.AddProp(Unlimited, 1, 0, false);
        var list = Open<ElixirList>();

        list.OnClickUse();
        var bag = PropData.Instance;
        Assert.Equal((0L, 0L), (bag.GetPropCountById(box.id), bag.GetPropCountById(Unlimited)));
        Assert.InRange(bag.GetPropCountById(Fragment), 2, 4);
    }

    [Fact]
    public void With_nothing_to_take_nothing_is_saved_or_counted_but_the_tips_go()
    {
        RecordData.Instance.AddUesRecord(Limited, 5);
        PropData.Instance.AddProp(Limited, 1, 0, false);
        PropData.Instance.AddProp(VitalityTips.PillId, 1, 0, false);
        // Taken after the bag is filled, so the comparison below covers only what opening the list
        // and pressing the button write.
        var stored = Angler.Tests.Data.SaveFixture.Stored("PropData");
        var list = Open<ElixirList>();
        // Switched on by hand, otherwise the last check could pass on tips that were never
        // showing.
        list.goTips.SetActive(true);

        list.OnClickUse();
        Assert.Equal(stored, Angler.Tests.Data.SaveFixture.Stored("PropData"));
        Assert.Equal(0, TaskData.Instance.GetCount(UseTask));
        Assert.Empty(_rises);
        Assert.False(list.goTips.ActiveSelf);
    }

    [Fact]
    public void The_trials_fight_the_current_stage_on_the_battle_screen_and_pay_a_passed_one_again_for_a_video()
    {
        // Level 2 makes stage 2 the current one, with stage 1 passed and stage 3 locked. State 1
        // on a passed stage means its video reward is still to be had.
        PlayerData.Instance.AlchemyBattleLevel = 2;
        PlayerData.Instance.SetElixirBattleState(1, 1);
        var started = new List<alchemy_pass>();
        // Replaces the start of a fight with a recorder, so no battle opens and the test plays the
        // victory itself.
        GameHooks.Alchemy.StartElixirBattle = started.Add;
        var trials = Open<PopupElixirBattle>();
        ElixirBattleItem Stage(int order) => GUIManager_Active<ElixirBattleItem>().Single(i => i.Data!.order == order);

        Assert.Equal((false, true, false), (Stage(1).btnBattle.Node.ActiveSelf, Stage(1).btnVideoAd.Node.ActiveSelf, Stage(1).goDone.ActiveSelf));
        Assert.Equal(("挑战", true), (Stage(2).txtButton.Text, Stage(2).btnBattle.Enabled));
        Assert.Equal(("未解锁", false), (Stage(3).txtButton.Text, Stage(3).btnBattle.Enabled));
        Assert.Equal(2, Stage(2).layout.Children.Count);

        // The current stage is fought.
        Stage(2).OnClickBattle();
        Host.RunFrames(2);
        var fight = Assert.Single(started);
        Assert.Equal("pass_2", fight.id);

        // Won and taken with the plain button: the ladder moves on and a second reward waits for a video.
        var won = ElixirBattles.OnVictory(fight);
        Assert.Equal(new ElixirVictory(2, Fragment + ",2", false), won);
        // Progress has to be recorded before the event is raised, because the open screen redraws
        // its stages from it.
        ElixirBattles.OnRewardTaken(won.Level);
        EventManager.TriggerEvent(AlchemyKey.BattleResult, true);
        Host.RunFrames(1);
        Assert.True(Stage(2).btnVideoAd.Node.ActiveSelf);
        Assert.Equal(("挑战", true), (Stage(3).txtButton.Text, Stage(3).btnBattle.Enabled));

        // The video pays the passed stage once more, and only once.
        Stage(2).OnClickReward();
        Host.RunFrames(3);
        // Both fragments come from the video: neither the victory nor the taken reward above put
        // any in the bag.
        Assert.Equal(2, PropData.Instance.GetPropCountById(Fragment));
        Assert.True(Stage(2).goDone.ActiveSelf);
        Assert.Equal(0, PlayerData.Instance.GetElixirBattleState(2));

        // The last stage won: every stage is passed and none offers a fight.
        Assert.Equal(new ElixirVictory(3, Fragment + ",3", true), ElixirBattles.OnVictory(Save.Config.alchemy_pass[2]));
        // One past the last stage, so no stage matches the current level any more.
        Assert.Equal(4, PlayerData.Instance.AlchemyBattleLevel);
        EventManager.TriggerEvent(AlchemyKey.BattleResult, true);
        Host.RunFrames(1);
        Assert.All(GUIManager_Active<ElixirBattleItem>(), s => Assert.False(s.btnBattle.Node.ActiveSelf));

        trials.Close();
        Host.RunFrames(1);
    }

    [Fact]
    public void The_level_dialog_counts_towards_the_next_level_and_marks_the_items_not_drawn_yet()
    {
        var c = Save.Config;
        // The demands are running totals: at level 1 with 7 draws the dialog shows 7/12, measured
        // against level 2's row and not counted from level 1's 5.
        foreach (var (level, demand) in new[] { (0L, 0L), (1L, 5L), (2L, 12L) })
            c.alchemy_level.Add(new alchemy_level { level = level, demand_times = demand });
        c.alchemy_refresh.Add(new alchemy_refresh { item_id = Limited, level_0 = 10 });
        // First drawn at level 4, so at level 1 it alone carries an unlock label; the other item
        // can be drawn from level 0.
        c.alchemy_refresh.Add(new alchemy_refresh { item_id = Unlimited, level_4 = 10 });

        var dialog = Open<AlchemyLevel>();
        dialog.Init(1, 7);
        Assert.Equal(("1级", "炼丹次数: 7/12"), (dialog.textLevel.Text, dialog.textProgress.Text));
        var labels = dialog.layout.Node.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(["4级解锁"], labels);
        dialog.Close();

        dialog = Open<AlchemyLevel>();
        dialog.Init(2, 20);
        // Level 2 is the last row, so there is no next demand: the dialog shows -- and a full bar
        // instead of dividing by a missing number.
        Assert.Equal(("2级", "炼丹次数: 20/--", 1f), (dialog.textLevel.Text, dialog.textProgress.Text, dialog.progressBar.value));
    }

    /// <summary>
    /// Unlike the ladder test, this one leaves the start hook alone, so the real battle screen
    /// opens.
    /// </summary>
    [Fact]
    public void A_trial_fights_its_monster_on_the_battle_screen_as_an_elixir_battle()
    {
        Save.Config.monster_template.Add(new monster_template { id = "monster_1", name = "丹灵" });
        var row = Save.Config.alchemy_pass[0];
        ElixirBattles.Start(row);

        var battle = Find("PrefabBattle").GetComponent<Angler.Game.Battle.Battle>()!;
        // The kind is the fight's own, given as it starts; with the fight gone none is left behind.
        Assert.Equal((Angler.Game.Battle.BattleType.Elixir, Angler.Game.Battle.BattleType.Elixir), (battle.Kind, Angler.Game.Battle.Battle.Type));
        Assert.Equal(("丹道试炼1", "丹灵", "30秒"), (battle.textTile.Text, battle.enemyName.Text, battle.textCountDown.Text));
        Assert.Same(row, battle.BattleElixirData);
        battle.Close();
        Host.RunFrames(1);
        // With no fight open the static type reads Fish, so code that asks for it after an elixir
        // battle does not still see Elixir.
        Assert.Equal(Angler.Game.Battle.BattleType.Fish, Angler.Game.Battle.Battle.Type);
    }
}
