/*
 * Opens the result window after won and lost fights, and the preview before one, and reads back
 * labels, held items and saved progress. A victory is settled as the window opens: the reward is
 * paid and the level moved on before a button is tapped, and the tap then closes the window and
 * leads on to what comes next. The stage tests build the table with TenChapters, set the current
 * stage with At and only then call Result. RunFrames after a tap gives its effects time to happen.
 */
using Angler.Game.Battle;

namespace Angler.Tests.Battles;

/// <summary>The stage preview and the result of stage, elixir and area fights.</summary>
public sealed class StageResultTests : BattleTest
{
    /// <summary>
    /// A main task that counts stages, for the GetCount check after a victory: its count follows
    /// the level, so winning stage 30 makes it 31.
    /// </summary>
    public StageResultTests()
    {
        Save.Config.task_main.Add(new task_main { id = "main_stage", tab = 1, task_type = "mijing_guan", task_value = 100 });
    }

    /// <summary>
    /// Init runs while the window is being opened, so payment and progress can be checked as soon
    /// as this returns.
    /// </summary>
    BattleResult Result(bool victory, BattleType type = BattleType.Fish, alchemy_pass? elixir = null)
    {
        return Manager.Open<BattleResult>(r => r.Init(victory, type, elixir));
    }

    static string Button(BattleResult result) => result.textBtn.Text;

    void At(long battleLevel) => PlayerData.Instance.BattleLevel = battleLevel;

    // Chapters of ten: stage 30 is the 10th of chapter 3, 100 the 10th of chapter 10; one closing stage after.
    void TenChapters()
    {
        // Stage l of chapter c gets the order (c - 1) * 10 + l, up to 100. The chapter number
        // falling back to 1 at order 101 is what sets a finished plane apart from a finished
        // chapter.
        var stages = new List<(long, long)>();
        for (long c = 1; c <= 10; c++) for (long l = 1; l <= 10; l++) stages.Add((c, l));
        // the next plane's first stage, and the closing one that is never reached
        stages.Add((1, 1));
        stages.Add((1, 2));
        Stages(stages.ToArray());
        // Index 29 is stage 30, the tenth of chapter 3; the extra 5 item_b belong to that win
        // alone.
        Save.Config.main_level[29].chapter_reward = "item_b,5";
    }

    /// <summary>
    /// 29 is inside a chapter, 30 ends chapter 3 and 100 ends the tenth chapter and with it the
    /// plane, which covers the three button texts of a won stage that moves on.
    /// </summary>
    [Theory]
    [InlineData(29, BattleResult.Claim, 30, false)]
    [InlineData(30, BattleResult.NewChapter, 31, true)]
    [InlineData(100, BattleResult.NewPlane, 101, true)]
    public void A_stage_victory_pays_moves_on_and_names_the_step_when_a_chapter_or_plane_is_done(long stage, string button, long next, bool passage)
    {
        TenChapters();
        At(stage);
        PlayerData.Instance.LevelFishCount = 7;
        var result = Result(true);

        Assert.Equal((BattleResult.VictoryTips, button), (result.textTips.Text, Button(result)));
        Assert.Equal(next, PlayerData.Instance.BattleLevel);
        Assert.Equal(next, PlayerData.CurrBattleData!.order);
        Assert.Equal(0, PlayerData.Instance.LevelFishCount);
        Assert.Equal(stage, BattleResult.lastBattleData!.order);
        // Stage n pays n of item_a here, so the amount also proves that the stage just won was
        // paid and not the one the level moved to.
        Assert.Equal(stage, Held("item_a"));
        Assert.Equal(stage == 30 ? 5 : 0, Held("item_b"));
        Assert.Equal(next, TaskData.Instance.GetCount("main_stage"));

        // Closing: the passage after a chapter's tenth stage, else the lake again.
        Templates.Register<Angler.Game.Bag.MapPassAnim>(Angler.Game.Bag.MapPassAnim.TemplateName);
        Tap("btnGet");
        Host.RunFrames(2);
        Assert.Equal(passage, IsOpen<Angler.Game.Bag.MapPassAnim>());
        Assert.Equal(!passage, SceneTransitionStarted());
    }

    static bool SceneTransitionStarted() => Canvas.All.Any(c => c.Node.GetComponent<SceneTransition>() is not null);

    [Fact]
    public void The_last_stage_is_won_without_moving_on_and_goes_back_to_the_lake_without_a_passage()
    {
        TenChapters();
        // Winning stage 100 first puts a row in lastBattleData, so the null at the end shows that
        // the last stage does not leave an earlier win's row behind.
        At(100);
        Result(true);
        Tap("btnGet");
        Host.RunFrames(2);
        At(101);
        KitFixtureToasts.Clear();
        var result = Result(true);
        Assert.Equal(BattleResult.Confirm, Button(result));
        // Row 102 exists but is not entered: the level stays at 101 and the button is the plain
        // confirm.
        Assert.Equal(101, PlayerData.Instance.BattleLevel);
        Assert.Null(BattleResult.lastBattleData);
    }

    [Fact]
    public void After_travelling_back_to_an_earlier_lake_the_fight_is_still_the_frontier_stage_so_no_progress_is_lost()
    {
        TenChapters();
        At(30);
        // Only the map goes back; BattleLevel stays 30. The title is therefore still chapter 3,
        // stage 10, and the win pays 30 and leads to 31.
        PlayerData.SetMap(12);
        Assert.Equal("第3章 第10关", BattleInfo.StageTitle(BattleInfo.CurrentStage()!));
        Result(true);
        Assert.Equal((31L, 30L), (PlayerData.Instance.BattleLevel, Held("item_a")));
    }

    [Fact]
    public void A_defeat_pays_nothing_shows_one_button_where_the_two_were_and_still_uploads_a_stage_fight()
    {
        TenChapters();
        At(5);
        // The version going up by one stands for the upload; it must rise although the level and
        // the items stay as they were.
        long version = UserData.Instance.Version;
        // The battle window stays open under the result, so the tap further down can be seen to
        // close both.
        var battle = Fight(Enemy(("battle_qixue", 10)));
        var result = Result(false);
        Assert.Equal((BattleResult.DefeatTips, BattleResult.Confirm), (result.textTips.Text, Button(result)));
        Assert.False(result.rewardLayout.Node.ActiveSelf);
        Assert.True(result.goUpgrade.ActiveSelf);
        Assert.False(result.btnVideoAd.Node.ActiveSelf);
        // Alone, the claim stands in the middle of the panel's bottom.
        var panel = result.Node.FindDeep("rectBackground")!.Rect;
        // The button's place is read only after a frame in which the layout can run, and rounding
        // takes out small float errors.
        Host.RunFrames(1);
        var claim = result.btnGet.Node.Rect.GetBoundsIn(panel);
        Assert.Equal((0f, BattleResult.ButtonsBottom), (MathF.Round(claim.Center.X), MathF.Round(claim.Y - panel.LocalRect.Y)));
        Assert.Equal((5L, 0L, version + 1), (PlayerData.Instance.BattleLevel, Held("item_a"), UserData.Instance.Version));

        Tap("btnGet");
        Host.RunFrames(2);
        Assert.False(battle.IsAlive);
        Assert.False(result.IsAlive);
        Assert.False(SceneTransitionStarted());
    }

    [Fact]
    public void The_video_pays_the_reward_a_second_time_and_the_plain_button_only_once()
    {
        TenChapters();
        At(3);
        Result(true);
        Assert.Equal(3, Held("item_a"));
        Tap("btnVideoAd");
        // Opening the window paid 3 and the video adds another 3, not at once, so the test waits
        // for 6. The plain button tapped afterwards must leave it at 6.
        Host.RunUntil(() => Held("item_a") == 6, 2);
        Host.RunFrames(3);
        Tap("btnGet");
        Host.RunFrames(3);
        Assert.Equal(6, Held("item_a"));
    }

    [Fact]
    public void Winning_the_tenth_stage_opens_the_world_button()
    {
        TenChapters();
        At(10);
        // A bare button starts locked and is handed out by the HubButton hook under its name, so
        // the victory can find and unlock it without the hub being open.
        var world = new Node("btnWorld").AddComponent<TipsButton>();
        world.imgIcon = world.Node.AddComponent<Image>();
        world.IsUnlock = false;
        Angler.Game.GameHooks.Hub.HubButton = name => name == "btnWorld" ? world : null;
        Result(true);
        Assert.True(world.IsUnlock);
    }

    [Fact]
    public void An_elixir_victory_climbs_the_ladder_and_the_plain_button_marks_the_stage_taken()
    {
        Save.Config.alchemy_pass.Add(new alchemy_pass { id = "e1", order = 1, reward = "item_b,2" });
        Save.Config.alchemy_pass.Add(new alchemy_pass { id = "e2", order = 2, reward = "item_b,4" });
        PlayerData.Instance.AlchemyBattleLevel = 2;
        // Index 1 is the row of order 2, the level just set, and pays its 4 item_b. The level
        // climbs to 3 although the table has no row of that order.
        var result = Result(true, BattleType.Elixir, Save.Config.alchemy_pass[1]);
        Assert.Equal((3, BattleResult.Confirm, 4L), (PlayerData.Instance.AlchemyBattleLevel, Button(result), Held("item_b")));
        int closed = 0;
        // Counts only results that arrive as true, so the 1 below means the tap announced the
        // victory exactly once.
        Angler.Kit.Core.EventManager.AddListener(Angler.Tests.Data.SaveFixture.NewOwner(), BattleKey.Result, arg => closed += arg is true ? 1 : 0);
        Tap("btnGet");
        Host.RunFrames(2);
        Assert.Equal((1, 1), (PlayerData.Instance.GetElixirBattleState(2), closed));
    }

    [Fact]
    public void The_question_mark_shows_and_hides_the_previews_tips()
    {
        TenChapters();
        At(25);
        var preview = Manager.Open<BattleInfo>();
        Host.RunFrames(1);
        // The third tap shows that hiding the tips does not stop them from opening again.
        foreach (var shown in new[] { true, false, true })
        {
            Tap("btnInfo");
            Host.RunFrames(1);
            Assert.Equal(shown, preview.goTips.ActiveSelf);
        }
    }

    [Fact]
    public void The_preview_shows_the_stage_its_rewards_the_next_chapter_reward_and_the_boss_and_starts_the_fight()
    {
        TenChapters();
        At(25);
        PlayerStats(("battle_qixue", 100000));
        PlayerData.Instance.LevelFishCount = 1;
        var preview = Manager.Open<BattleInfo>();
        Host.RunFrames(1);
        Assert.Equal(BattleType.Fish, Battle.Type);
        // 25 is the fifth stage of chapter 3; the chapter reward on show is the one set on stage
        // 30, hence 3-10.
        Assert.Equal(("第3章 第5关", "(通关3-10)", "修为:160"), (preview.textTile.Text, preview.txtUnlock.Text, preview.txtXiuWei.Text));
        Assert.Single(preview.levelReward.Node.GetComponentsInChildren<Angler.Game.Widgets.PropItem>());
        Assert.Single(preview.chapterReward.Node.GetComponentsInChildren<Angler.Game.Widgets.PropItem>());
        var lines = preview.layoutAttr.Node.Children.Select(c => c.GetComponent<Label>()!.Text).ToList();
        // One line for each battle attribute, in the order of BattleIds, with hit points first.
        Assert.Equal(BattleIds.Length, lines.Count);
        Assert.Equal("battle_qixue   100", lines[0]);

        // one fish short of the two the stage asks
        Tap("btnStart");
        Host.RunFrames(1);
        Assert.Equal([BattleInfo.NotReadyToast], Toasts());
        Assert.False(IsOpen<Battle>());

        PlayerData.Instance.LevelFishCount = 2;
        // With the second fish the same tap closes the preview and opens the battle, which takes
        // over the title and shows the enemy's 100 hit points.
        var ready = Manager.Open<BattleInfo>();
        Host.RunFrames(1);
        Tap("btnStart");
        var battle = Standing<Battle>();
        Assert.False(ready.IsAlive);
        Assert.Equal(("第3章 第5关", "30秒", 100), (battle.textTile.Text, battle.textCountDown.Text, battle.EnemyHp));
        Assert.Equal("PrefabBattle", battle.Node.Name);
    }
}

/// <summary>
/// Reaches the kit tests' fixture by its full name, so that a test here can drop toasts raised in
/// its earlier steps.
/// </summary>
static class KitFixtureToasts
{
    public static void Clear() => Angler.Tests.Kit.KitFixture.ClearToasts();
}
