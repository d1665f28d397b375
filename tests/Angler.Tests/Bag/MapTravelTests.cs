/*
 * Drives the plane selector and the stage-passed animation through a headless game UI and checks
 * which lake each leads to. The constructor builds a small world of three planes and nine stages,
 * and the tests that depend on progress place the player in it before they open a popup.
 * Travelling has two steps: a tap on goGo closes the popup and starts a scene transition carrying
 * a FishingPlace, and the current lake changes only when Stand is called on that place. The tests
 * call Stand themselves, because they look at the transition and do not wait for it to build a
 * lake.
 */
using System.Numerics;
using Angler.Game.Bag;
using Angler.Game.Fishing;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class MapTravelTests : GameUiTest
{
    public MapTravelTests()
    {
        var config = Save.Config;
        config.map_group.Add(new map_group { id = "1", name = "人界", reward_show = "item_a|item_b" });
        // Plane 2 has the same number for showing and unlocking, yet the two are compared
        // differently: at frontier 6 it is listed but locked, at 5 it is not listed, and at 8 it
        // can be travelled to. Plane 3 asks for 100, beyond the nine stages, so it stays off the
        // list.
        config.map_group.Add(new map_group { id = "2", name = "灵界", show_pass = 6, unlock_pass = 6, unlock_des = "通关人界后开启", reward_show = "item_c" });
        config.map_group.Add(new map_group { id = "3", name = "仙界", show_pass = 100, unlock_pass = 100 });
        foreach (var id in new[] { "item_a", "item_b", "item_c" }) Save.Item(id);
        // Plane 1: four chapters (stages 1-6); plane 2: two (stages 7-9). The treasure lake names plane 1 but has no stage.
        foreach (var (map, group) in new[] { ("m1a", "1"), ("m1b", "1"), ("m1c", "1"), ("m1d", "1"), ("m2a", "2"), ("m2b", "2"), ("treasure", "1") })
            config.map.Add(new map { id = map, group_id = group, reward_show = "item_a" });
        // Cleared so that the nine stages below are the whole table. The order runs on across
        // planes while the chapter starts again: stage 6 is chapter 4 of plane 1, stage 7 is
        // chapter 1 of plane 2.
        config.main_level.Clear();
        foreach (var (order, map, chapter, level) in new[] { (1, "m1a", 1, 1), (2, "m1a", 1, 2), (3, "m1b", 2, 1), (4, "m1b", 2, 2), (5, "m1c", 3, 1),
            (6, "m1d", 4, 1), (7, "m2a", 1, 1), (8, "m2b", 2, 1), (9, "m2b", 2, 2) })
            config.main_level.Add(new main_level { id = "s" + order, order = order, map_id = map, chapter = chapter, level = level, price_para = 1 });
    }

    /// <summary>
    /// The two are set apart because the frontier decides which planes are listed and open, while
    /// the stage decides the plane shown first and the icon the ship lies at.
    /// </summary>
    void At(long frontier, long stage)
    {
        PlayerData.Instance.BattleLevel = frontier;
        PlayerData.SetMap(stage);
    }

    MapSelector Open()
    {
        Manager.OpenPopup("PrefabMapSelector");
        Host.RunFrames(2);
        return UiTesting.Require("chapters").GetComponentInParent<MapSelector>()!;
    }

    static bool TransitionStarted() => SceneManager.Persistent.Roots.Any(r => r.Name == SceneTransition.TemplateName && r.IsAlive);

    // The place the started transition opens the lake on.
    static FishingPlace? Travelled() => SceneManager.Persistent.Roots
        .SingleOrDefault(r => r.Name == SceneTransition.TemplateName && r.IsAlive)?.GetComponent<SceneTransition>()?.Argument as FishingPlace;

    /// <summary>
    /// The treasure lake also names plane 1, so its absence here shows that a map needs a stage to
    /// count as a chapter. The maximum is plane 1's four against plane 2's two.
    /// </summary>
    [Fact]
    public void A_planes_chapters_are_its_lakes_with_stages()
    {
        Assert.Equal(["m1a", "m1b", "m1c", "m1d"], ChapterMap.Chapters("1").Select(m => m.id));
        Assert.Equal(4, ChapterMap.MostChapters());
    }

    [Fact]
    public void The_selector_lists_the_planes_shown_and_tells_the_current_one_from_one_not_yet_open()
    {
        At(6, 3);
        var selector = Open();
        Assert.Equal(["1", "2"], selector._mapList.Select(g => g.id));
        Assert.Equal(("人界", MapSelector.HereText), (selector.textName.Text, selector.textState.Text));
        Assert.True(selector.transShip.Node.ActiveSelf);
        // Stage 3 lies on m1b, the second chapter of its plane, hence icon index 1.
        Assert.Equal(ChapterMap.ShipPlace(selector.rewardList[1]), selector.transShip.Rect.AnchoredPosition);
        Assert.False(selector.goGo.Node.ActiveSelf);
        Assert.True(selector.goReward.ActiveSelf);
        Assert.Equal(["item_a", "item_b"], selector._rewardList);
        Assert.Equal((false, true), (selector.goLeft.Node.ActiveSelf, selector.goRight.Node.ActiveSelf));

        Tap("goRight");
        Host.RunFrames(1);
        Assert.Equal(("灵界", MapSelector.LockedText, "通关人界后开启"), (selector.textName.Text, selector.textState.Text, selector.textDesc.Text));
        // A locked plane offers no travel and no rewards, and the ship is hidden because the
        // player is on another plane.
        Assert.False(selector.goGo.Node.ActiveSelf || selector.goReward.ActiveSelf || selector.transShip.Node.ActiveSelf);
        Assert.Equal((true, false), (selector.goLeft.Node.ActiveSelf, selector.goRight.Node.ActiveSelf));
        // Plane 2 has two chapters: the other icons hide.
        Assert.Equal([true, true, false, false], selector.rewardList.Select(i => i.Node.Parent!.ActiveSelf));
    }

    [Fact]
    public void With_one_plane_listed_both_arrows_hide_and_an_unlisted_lake_starts_on_the_first_plane()
    {
        At(5, 5);
        // Frontier 5 lists plane 1 alone, so a lake of plane 3 matches no entry and the selector
        // falls back to index 0.
        PlayerData.SetMap(new map { id = "elsewhere", group_id = "3" });
        var selector = Open();
        Assert.Single(selector._mapList);
        Assert.Equal(0, selector._currIndex);
        Assert.False(selector.goLeft.Node.ActiveSelf || selector.goRight.Node.ActiveSelf);
    }

    /// <summary>
    /// Plane 2 ends at stage 9, but frontier 8 comes first and is the target. Plane 1 lies wholly
    /// behind the frontier, so its own last stage, 6, is used.
    /// </summary>
    [Theory]
    // frontier, stage now, the way to the other plane -> the stage travelled to
    [InlineData(8, 6, "goRight", 8)]    // to the frontier's plane: the frontier itself
    [InlineData(8, 8, "goLeft", 6)]     // back: the earlier plane's last stage, not its treasure lake
    public void Travelling_puts_the_lake_on_the_planes_last_stage_or_the_frontier(long frontier, long stage, string arrow, long travelled)
    {
        At(frontier, stage);
        Open();
        Tap(arrow);
        Host.RunFrames(1);
        Tap("goGo");
        Host.RunFrames(1);
        Assert.Equal(FishingPlace.Stage(travelled), Travelled());
        Assert.Null(Manager.FindPopup("PrefabMapSelector"));

        // The lake takes the place when it is built.
        Travelled()!.Stand();
        Assert.Equal(travelled, DataSource.currBattleLevel);
        Assert.Equal(travelled, PlayerData.CurrBattleData!.order);
        Assert.Equal(PlayerData.CurrBattleData.map_id, PlayerData.CurrMapData!.id);
    }

    [Fact]
    public void Travelling_from_a_treasure_lake_ends_treasure_mode_and_a_later_treasure_map_has_its_whole_time()
    {
        At(8, 8);
        FishingPlace.Treasure(DataSource.dataConfig.map.Find(m => m.id == "treasure")!).Stand();
        var countdown = new Node("countdown").AddComponent<TreasureCountdown>();
        countdown.Begin(90);
        // Three whole seconds take 90 down to 87; the extra 0.05 keeps rounding from losing the
        // third tick.
        Host.Step(3.05f);
        Assert.Equal(87, countdown._countDown);

        var selector = Open();
        Tap("goRight");
        Host.RunFrames(1);
        Tap("goGo");
        Host.RunFrames(1);

        // Starting the transition leaves treasure mode on; it ends when the new place is taken.
        Assert.True(DataManager.IsTreasureMap);
        Travelled()!.Stand();
        Assert.False(DataManager.IsTreasureMap);
        Assert.Equal("m2b", PlayerData.CurrMapData!.id);
        // A fresh countdown must begin at its own 90, not at the 87 the first one had reached.
        var next = new Node("next").AddComponent<TreasureCountdown>();
        next.Begin(90);
        Assert.Equal(90, next._countDown);
    }

    [Fact]
    public void Winning_a_chapters_last_stage_moves_the_boat_to_the_next_chapter_then_reloads_the_lake()
    {
        Manager.Open<MapPassAnim>(pass => pass.Init(new main_level { order = 5, map_id = "m1c", chapter = 3, level = 10 }));
        Host.RunFrames(2);
        var pass = UiTesting.Require("goChapter").GetComponentInParent<MapPassAnim>()!;
        Assert.Equal("人界", pass.textName.Text);
        Assert.False(pass.goPlanes.ActiveSelf);
        // It has just left the third chapter's icon.
        Assert.True(Vector2.Distance(ChapterMap.ShipPlace(pass.rewardList[2]), pass.transShipChapter.Rect.AnchoredPosition) < 5);

        // The extra 0.05 puts the boat at its goal with the wait already begun, so no transition
        // may have started yet, and stepping the full wait afterwards is sure to pass its end.
        Host.Step(MapPassAnim.MoveSeconds + 0.05f);
        Assert.True(Vector2.Distance(ChapterMap.ShipPlace(pass.rewardList[3]), pass.transShipChapter.Rect.AnchoredPosition) < 0.5f);
        Assert.False(TransitionStarted());
        Host.Step(MapPassAnim.WaitSeconds);
        Assert.True(TransitionStarted());
    }

    [Fact]
    public void Winning_the_tenth_stage_of_the_tenth_chapter_shows_the_plane_view()
    {
        At(7, 7);
        // Chapter 10 with level 10 in the row handed over is enough to choose the plane view,
        // although plane 1 has only four chapters in this table.
        Manager.Open<MapPassAnim>(pass => pass.Init(new main_level { order = 6, map_id = "m1d", chapter = 10, level = 10 }));
        Host.RunFrames(2);
        var pass = UiTesting.Require("goPlanes").GetComponentInParent<MapPassAnim>()!;
        Assert.False(pass.goChapter.ActiveSelf);
        Assert.Equal(("人界", "灵界"), (pass.textCurrPlanes.Text, pass.textNextPlanes.Text));

        Host.Step(MapPassAnim.MoveSeconds + 0.05f);
        Assert.True(Vector2.Distance(MapPassAnim.PlanesTarget, pass.transShipPlanes.Rect.AnchoredPosition) < 0.5f);
        Host.Step(MapPassAnim.WaitSeconds);
        Assert.True(TransitionStarted());
    }
}
