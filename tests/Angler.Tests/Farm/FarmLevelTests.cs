/*
 * Drives the farm screens with simulated taps and drags, then compares what they show with the
 * stored player, reward and guide data. A test first writes that data, usually lays the cells with
 * Board, and loads the scene with LoadFarm or a scene request; only then does it act through the
 * host and let frames run before it reads a screen. The level, codex, tutorial, scene change and
 * shop are covered in turn. The data lives in shared singletons such as PlayerData.Instance and
 * FarmRewardData.Instance, so a screen and the stored values can be checked side by side.
 */
using Angler.Game.Farm;

namespace Angler.Tests.Farm;

public sealed class FarmLevelTests : FarmTest
{
    /// <summary>
    /// Needs a loaded farm, because the button it taps stands there. The screen does not have to be
    /// active at once, so it waits for it, then runs one more frame before handing out the
    /// component.
    /// </summary>
    FarmLevel OpenLevel()
    {
        Tap("btnLevel");
        Host.RunUntil(() => UiTesting.FindActive(FarmScene.LevelScreen) is not null, 1);
        Host.RunFrames(1);
        return UiTesting.Require(FarmScene.LevelScreen).GetComponent<FarmLevel>()!;
    }

    /// <summary>
    /// Gives one string per reward in display order, such as "box_1 1": the id, a space and the
    /// decoded count. A child of the layout without a PropItem would fail here with a null
    /// reference.
    /// </summary>
    static List<string> Rewards(FarmLevel screen) =>
        screen.layout.Children.Select(c => c.GetComponent<Angler.Game.Widgets.PropItem>()!).Select(p => p.propData!.id + " " + p.propCount.Decode()).ToList();

    /// <summary>
    /// Stored experience is a running total. At level 1 the first 100 are behind the player, so 150
    /// shows 50/200 and fills 0.25, while 320 shows 220/200 with the fill held at 1. Level 2 begins
    /// at 300 (100 + 200), so 350 shows 50, and with no level after it the need reads "--" and the
    /// bar is full.
    /// </summary>
    [Theory]
    [InlineData(1, 150, "50/200", 0.25f, false)]
    [InlineData(1, 320, "220/200", 1f, true)]
    [InlineData(2, 350, "50/--", 1f, false)]
    public void The_level_bar_shows_the_experience_within_the_level_and_the_last_level_has_no_next(int level, long exp, string text, float fill, bool hint)
    {
        PlayerData.Instance.FarmLevel = level;
        PlayerData.Instance.FarmExp = exp;
        Board();
        LoadFarm();
        Assert.Equal((level + "级", text, fill, hint), (Board0.textLevel.Text, Board0.textExp.Text, Board0.progressBar.value, Board0.goLevelTips.ActiveSelf));

        var screen = OpenLevel();
        Assert.Equal((text, fill), (screen.textExp.Text, screen.progressBar.value));
        // The button is tapped in every row, but only the row with the hint may rise, from 1 to 2.
        // The experience must stay as it was, since a level is reached by the total and does not
        // spend it.
        Tap("btnUpgrade");
        Assert.Equal(hint ? level + 1 : level, PlayerData.Instance.FarmLevel);
        Assert.Equal(exp, PlayerData.Instance.FarmExp);
    }

    [Fact]
    public void Leaving_level_zero_pays_its_rewards_and_then_shows_the_next_levels()
    {
        // 120 passes the 100 that level zero asks for and leaves 20, which is the "20/200"
        // expected after the upgrade.
        PlayerData.Instance.FarmExp = 120;
        Board();
        LoadFarm();
        var screen = OpenLevel();
        Assert.Equal(["item_lingtianbi 20", "box_1 1"], Rewards(screen));

        Tap("btnUpgrade");
        Host.RunFrames(1);

        Assert.Equal(1, PlayerData.Instance.FarmLevel);
        // The two rewards take different ways: the coins go straight to the bag, while the box
        // joins the queue of field rewards. That queue is why a reward card must be on the board
        // at the end.
        Assert.Equal((20L, 1), (Bag(FarmScene.FarmCoin), FarmRewardData.Instance.GetCount()));
        Assert.Equal(["item_lingtianbi 30"], Rewards(screen));
        Assert.Equal(("1级", "20/200"), (Board0.textLevel.Text, Board0.textExp.Text));
        Assert.Equal("20", Board0.textFarmCoin.Text);
        Assert.NotNull(Board0.RewardCard);
    }

    [Fact]
    public void The_codex_lists_the_chain_with_unseen_levels_grey_and_the_producers_always_in_colour()
    {
        // a_1 is known from the record alone and stands on no cell; a_2 and a_3 are only on the
        // board. All three must count as seen in the codex.
        RecordData.Instance.AddFarmRecord("a_1");
        Board(Free(10, "a_3"), Free(11, "a_2"));
        LoadFarm();
        // The codex opens for the selected cell, so this tap decides both the title and the one
        // entry with its background lit, index 2 for a_3.
        TapCell(10);
        Tap("btnTips");
        Host.RunUntil(() => UiTesting.FindActive(FarmScene.ListScreen) is not null, 1);
        var codex = UiTesting.Require(FarmScene.ListScreen).GetComponent<FarmList>()!;

        Assert.Equal("名a_3 3级别", codex.textTitle.Text);
        var chain = codex.farmLayout.Children.Select(c => c.GetComponent<FarmListItem>()!).ToList();
        Assert.Equal(9, chain.Count);
        Assert.Equal([false, false, true, false, false, false, false, false, false], chain.Select(c => c.goBg.ActiveSelf));
        Assert.Equal([true, true, true, false, false, false, false, false, false], chain.Select(c => c.IsActive));
        Assert.True(chain[3].imgIcon.Grey);
        var sources = codex.sourceLayout.Children.Select(c => c.GetComponent<FarmListItem>()!).ToList();
        Assert.Equal(["p_1", "p_2", "box_1"], sources.Select(s => s.Data.id));
        Assert.All(sources, s => Assert.False(s.imgIcon.Grey));

        // Entry 5 is an unseen level. The frames give a tips screen the chance to appear, so that
        // finding none means the tap was refused and not merely that it was too early to look.
        Host.Headless!.Tap(chain[5].Node);
        Host.RunFrames(2);
        Assert.Null(UiTesting.FindActive(FarmList.TipsScreen));

        Host.Headless!.Tap(chain[0].Node);
        Host.RunUntil(() => UiTesting.FindActive(FarmList.TipsScreen) is not null, 1);
        var tips = UiTesting.Require(FarmList.TipsScreen).GetComponent<FarmItemTips>()!;
        Assert.Equal(("名a_1  1级", "说a_1"), (tips.textTitle.Text, tips.textDesc.Text));
        Tap("rectBackground");
        Host.RunFrames(1);
        Assert.False(tips.IsAlive);
    }

    [Fact]
    public void The_tutorial_leads_the_seeding_visit_through_two_merges_an_order_and_the_reward_card()
    {
        var config = Save.Config;
        // One row per cell, in board order, since the resulting list is read by cell index below.
        // Cells 30 and 31 merge to a_2, which then merges with the a_2 on 32 to a_3. Cell 32
        // starts in state 2, unlike the rest, and must be free after that merge.
        for (int i = 0; i < FarmScene.CellCount; i++)
        {
            var (item, state) = i switch { 30 or 31 => ("a_1", 1), 32 => ("a_2", 2), 3 => ("p_1", 1), _ => ("", 1) };
            config.field_initial.Add(new field_initial { id = "fi_" + i, item_id = item, initial_type = state });
        }
        // One a_3 is exactly what the two merges yield, so the order is met when the third step
        // begins. Its box reward then supplies the card that the last step points at.
        config.field_order[0].demand = "a_3,1";
        config.field_order[0].reward = "box_1,1";
        LoadFarm(rewardGuide: true);

        var list = FarmData.Instance.FarmList;
        Assert.Equal(FarmScene.CellCount, list.Count);
        Assert.Equal((SaveClock.Timestamp(), 2), (list[3].time, list[3].count));
        Assert.True(Board0.IsGuideVisit);
        Assert.Equal(FarmScene.Guide0Tips, FarmGuide.Current!.textTips.Text);
        Assert.Same(Board0.rtGuide0, FarmGuide.Current.Target);

        TapCell(3);   // outside the hole: the overlay takes it
        Assert.Null(Board0.CurrentGrid);

        DragCell(30, 31);
        Assert.Equal("a_2", At(31));
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FarmScene.GuideStep0));
        Assert.Equal(FarmScene.Guide1Tips, FarmGuide.Current!.textTips.Text);

        DragCell(31, 32);
        Assert.Equal(("a_3", FarmTile.Free), (At(32), Tile(32).GetState()));
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FarmScene.GuideStep1));
        Assert.Equal(FarmScene.Guide2Tips, FarmGuide.Current!.textTips.Text);
        Assert.Same(Card(MainOrder).Node.Rect, FarmGuide.Current.Target);

        Tap("goBtn");
        Host.RunFrames(1);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FarmScene.GuideStep2));
        Assert.Equal(FarmScene.Guide3Tips, FarmGuide.Current!.textTips.Text);

        // The box lands on cell 0, the first empty cell of the seeded board. The step of 0.3 gives
        // the placing time to end before the cell and the guide are read.
        Tap(FarmScene.RewardCardName);
        Host.Step(0.3f);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FarmScene.GuideStep3));
        Assert.Null(FarmGuide.Current);
        Assert.Equal("box_1", At(0));
    }

    [Fact]
    public void A_later_visit_shows_no_tutorial_even_with_its_steps_unfinished()
    {
        // Here the board is already laid before the load, so this is not the seeding visit. The
        // drag is the same merge that finishes step 0 in the tutorial, and it must now leave that
        // step unfinished.
        Board(Free(30, "a_1"), Free(31, "a_1"));
        LoadFarm();
        Assert.False(Board0.IsGuideVisit);
        Assert.Null(FarmGuide.Current);
        DragCell(30, 31);
        Assert.Null(FarmGuide.Current);
        Assert.False(NewbieGuideData.Instance.IsFinishGuide(FarmScene.GuideStep0));
    }

    [Fact]
    public void A_scene_request_for_the_field_reaches_it_and_its_back_button_goes_to_the_lake()
    {
        Board();
        // An empty builder stands in for the lake, so the way back can be followed without
        // building that scene.
        SceneManager.Register(SceneNames.Fish, _ => { });
        Manager.LoadScene(SceneNames.Farm);
        Host.Step(2.5f);
        Assert.Equal(SceneNames.Farm, SceneManager.ActiveScene.Name);
        Assert.NotNull(FarmScene.Instance);

        // Back is asked for twice before any time passes, once by the button and once by its
        // handler. Only one live transition may result; a second would start another scene change
        // on top of the first.
        Tap("btnBack");
        FarmScene.Instance!.OnClickBack();
        Assert.Single(SceneManager.Persistent.Roots, r => r.IsAlive && r.GetComponent<SceneTransition>() is not null);
        Host.Step(2.5f);
        Assert.Equal(SceneNames.Fish, SceneManager.ActiveScene.Name);
        Assert.Equal(SceneNames.Fish, Manager.currScene);
    }
}

public sealed class FarmShopTests : FarmTest
{
    [Fact]
    public void The_shop_button_opens_the_exchange_shop_on_the_fields_own_goods()
    {
        // Two shop rows differ only in id and type. The second is there to prove that the screen
        // picks by type, as a list without a filter would show both.
        Save.Config.shop_list.Add(new shop_list { id = "s_field", type = FarmScene.MallType, product = "box_1,1" });
        Save.Config.shop_list.Add(new shop_list { id = "s_invite", type = "yaoqing", product = "box_1,1" });
        var farm = LoadFarm();
        farm.OnClickMall();
        Host.RunFrames(2);
        var mall = Find("PrefabMall").GetComponent<Angler.Game.Rewards.PopupMall>()!;
        Assert.Equal("灵田商店", mall.textTitle.Text);
        Assert.Equal(["s_field"], mall._data.Select(r => r.id));
    }
}
