/*
 * Checks what a boat rolls when a fish meets its hook and what becomes of the fish, the line and
 * the lake afterwards. Most tests set FishCount, which selects the scripted catch, and
 * FishScene.CurrMapDrop, the rows to roll from, and then call RandomDropItem or CatchFish
 * directly. Setting FishCount to 100 moves past the scripted catches so that the rows decide. The
 * other tests cover a full cast, the reading of other players' boats and the animator that times
 * the pull.
 */
using System.Numerics;
using Angler.Game.Fishing;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Tests.Fishing;

/// <summary>Draws the smallest value every time: every chance below 100 % succeeds.</summary>
sealed class LowestRandom : Random
{
    public override int Next(int minValue, int maxValue) => minValue;
    public override int Next(int maxValue) => 0;
    public override double NextDouble() => 0;
}

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class FisherTests
{
    /// <summary>
    /// The weight argument is the row's share in the roll; weight_min and weight_max bound how
    /// heavy the fish is. The defaults of 0 for getMax and luck mean no lifetime cap and no luck
    /// floor.
    /// </summary>
    static map_drop Row(string id, long weight, long getMax = 0, long luck = 0, string item = "item_yu_1_1") =>
        new() { id = id, item_weight = weight, get_max = getMax, qiyun_min = luck, item_id = item, weight_min = 1, weight_max = 2 };

    static void SetAttr(params (string id, float value)[] values) =>
        AttrModuleData.Instance.SetAttr(AttrModuleType.Book, values.ToDictionary(v => v.id, v => v.value));

    [Fact]
    public void The_scripted_catch_decides_the_nth_catch_but_never_on_a_treasure_map()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        // With a single row the ordinary roll has one possible result, so any other drop must come
        // from the script.
        FishScene.CurrMapDrop = [Row("plain", 1, item: "item_yu_1_3")];

        player.RandomDropItem();
        Assert.Equal(("item_yu_1_1", 1f, 2f), (player.Drop.propID, player.Drop.minWeight, player.Drop.maxWeight));
        // FishCount holds the catches already made, so 5 asks for the sixth, which is scripted as
        // an encounter: the event id is set and the item id stays empty.
        PlayerData.Instance.FishCount = new EncodeNumber(5);
        player.RandomDropItem();
        Assert.Equal(("", "fishing_times_event_1_6"), (player.Drop.propID, player.Drop.eventID));

        // Back at the first catch, which gave item_yu_1_1 above; with the treasure map flag set
        // the roll falls through to the row.
        PlayerData.Instance.FishCount = new EncodeNumber(0);
        DataManager.SetTreasureMap(true);
        player.RandomDropItem();
        Assert.Equal("item_yu_1_3", player.Drop.propID);
    }

    [Fact]
    public void Lifetime_caps_and_luck_floors_leave_rows_out_of_the_players_roll_but_not_of_other_boats()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        // The weights make the outcome all but certain: a row of 1,000,000 wins over "plain" with
        // its 1 whenever it may be rolled. So "rare" turns up once and reaches its cap of 1,
        // "lucky" is held back by its floor of 5, and "plain" fills the other rolls.
        FishScene.CurrMapDrop = [Row("rare", 1_000_000, getMax: 1, item: "item_yu_1_5"), Row("lucky", 1_000_000, luck: 5, item: "item_yu_1_4"), Row("plain", 1)];

        var rolled = new List<string>();
        for (int i = 0; i < 20; i++) { player.RandomDropItem(); rolled.Add(player.Drop.propID); }
        Assert.Equal(1, rolled.Count(r => r == "item_yu_1_5"));
        Assert.DoesNotContain("item_yu_1_4", rolled);
        Assert.Equal(1, PlayerData.Instance.GetDropCount("rare"));

        // Luck of exactly 5 meets the floor of 5. "rare" is still capped, so "lucky" now outweighs
        // "plain" by a million to one.
        SetAttr(("body_qiyun", 5));
        player.RandomDropItem();
        Assert.Equal("item_yu_1_4", player.Drop.propID);

        // Another player's boat rolls the capped row freely.
        var npc = scene.SpawnNpc(new OtherBoat("路人", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        var npcRolled = new List<string>();
        for (int i = 0; i < 10; i++) { npc.RandomDropItem(); npcRolled.Add(npc.Drop.propID); }
        // More than one is enough to show that the cap of 1, already reached by the player, does
        // not bind the other boat.
        Assert.True(npcRolled.Count(r => r == "item_yu_1_5") > 1);

        // Nothing left to roll: an empty roll, logged, that the hook treats as a miss.
        FishScene.CurrMapDrop = [Row("rare", 1, getMax: 1)];
        player.RandomDropItem();
        Assert.Equal(("", ""), (player.Drop.propID, player.Drop.eventID));
        Assert.Contains(lake.EngineLog, l => l.Contains("No catch", StringComparison.Ordinal));
    }

    /// <summary>
    /// The values sit on both sides of each boundary: 5 and 6, 15 and 16, 30 and 31.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 10)]
    [InlineData(6, 5)]
    [InlineData(15, 5)]
    [InlineData(16, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 5)]
    public void The_arena_token_chance_steps_down_with_the_tokens_dropped_today(int droppedToday, int percent) =>
        Assert.Equal(percent, FisherPlayer.TokenChance(droppedToday));

    [Fact]
    public void Arena_tokens_drop_only_from_the_arena_stage_and_while_at_most_four_are_held()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        // Makes each token chance succeed, so only the stage and the number held can stop a drop.
        // The fixture puts the earlier random source back when it is disposed.
        QuillUtility.Random = new LowestRandom();
        var store = SaveStore.Current;

        // The starting stage is not the arena stage, so no token drops and the daily record is not
        // even begun.
        player.RandomDropItem();
        Assert.Equal(0, PropData.Instance.GetDouFaLing());
        Assert.False(store.HasKey(FisherPlayer.TokenDateKey));

        PlayerData.Instance.BattleLevel = DataSource.UnlockArenaLevel;
        // Order matters: the current rows follow from the battle level, and the drop rows are then
        // read for the new stage.
        PlayerData.Instance.SetCurrentRows();
        FishScene.CurrMapDrop = FishScene.GetMapDrop();
        // Seven rolls give only five tokens: each drops while 0 to 4 are held, and the last two
        // rolls find five in the bag.
        for (int i = 0; i < 7; i++) player.RandomDropItem();
        Assert.Equal(5, PropData.Instance.GetDouFaLing());
        Assert.Equal(TimeManager.GetToday(), store.GetString(FisherPlayer.TokenDateKey));
        Assert.Equal(5, store.GetInt(FisherPlayer.TokenCountKey));

        // A new day starts the count again.
        store.SetString(FisherPlayer.TokenDateKey, "2000-01-01");
        // Leaves four tokens in the bag, so the next roll may drop one again. The stored date is
        // no longer today, so the count restarts and ends at 1 instead of 6.
        PropData.Instance.RemoveProp(FisherPlayer.TokenId, 1);
        player.RandomDropItem();
        Assert.Equal(1, store.GetInt(FisherPlayer.TokenCountKey));
    }

    [Fact]
    public void A_fish_heavier_than_the_rod_escapes_fast_with_a_toast_and_the_line_comes_back()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        // Cancels the rod's own strength and adds 10, so the total is 10 whatever the table holds.
        // The lightest possible fish below weighs 10.5, so each roll is too heavy.
        SetAttr(("other_yuganqiangdu", -PlayerData.CurrRodData!.other_yuganqiangdu + 10));
        Assert.Equal(10, player.GetYuGanQiangDu());
        FishScene.CurrMapDrop = [new map_drop { id = "big", item_weight = 1, item_id = "item_yu_1_1", weight_min = 10.5f, weight_max = 12 }];
        lake.Host.Step(1);
        var fish = FishPond.fishes[0];

        scene.OnClickCastUp();
        Assert.True(DataManager.isCatchingFish);
        // Stands in for the fish touching the hook, so the test need not wait for one to swim
        // there.
        player.CatchFish(fish.Node);

        Assert.Equal(0, fish.catcherId);
        Assert.Contains(fish, FishPond.fishes);
        Assert.Equal(FishObject.EscapeRate, fish._speedRate);
        Assert.Contains(FisherPlayer.EscapeToast, lake.ScreenTexts());
        // Long enough for the empty line to come back up and for the fish's burst of speed to end.
        lake.Host.Step(3);
        Assert.False(player.IsCasting);
        Assert.False(DataManager.isCatchingFish);
        Assert.Equal(FisherBase.RestingLine, player.LineHeight, 3);
        Assert.Equal(1, fish._speedRate);
        Assert.Empty(lake.Opened);
        Assert.Empty(LakeFixture.CatchScreens());
    }

    [Fact]
    public void A_roll_with_no_candidate_is_a_miss_without_the_escape_toast()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        // Brings the row's lifetime count to its cap of 1 before the cast, which leaves nothing to
        // roll.
        PlayerData.Instance.AddDropCount("capped");
        FishScene.CurrMapDrop = [Row("capped", 1, getMax: 1)];
        lake.Host.Step(1);
        var fish = FishPond.fishes[0];

        scene.OnClickCastUp();
        player.CatchFish(fish.Node);

        Assert.Equal(0, fish.catcherId);
        Assert.Contains(fish, FishPond.fishes);
        // The toast belongs to a fish too heavy for the rod; an empty roll frees the fish without
        // it.
        Assert.DoesNotContain(FisherPlayer.EscapeToast, lake.ScreenTexts());
        lake.Host.Step(3);
        Assert.False(player.IsCasting);
        Assert.False(DataManager.isCatchingFish);
        Assert.Equal(FisherBase.RestingLine, player.LineHeight, 3);
        Assert.Empty(lake.Opened);
        Assert.Empty(LakeFixture.CatchScreens());
        // A miss is not a catch, so the count stays where it was.
        Assert.Equal(100, PlayerData.Instance.FishCount.Decode());
    }

    [Fact]
    public void A_hook_takes_one_fish_a_frame_and_a_held_fish_is_left_to_its_catcher()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        FishScene.CurrMapDrop = [Row("plain", 1)];
        var npc = scene.SpawnNpc(new OtherBoat("路人", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        lake.Host.Step(1);
        var (first, second) = (FishPond.fishes[0], FishPond.fishes[1]);

        // No host step runs between these calls, so they all fall in one frame. The other boat
        // keeps the first fish and ignores the second; the player's hook then meets the first
        // fish, finds it held and stays empty.
        npc.CastRod();
        npc.CatchFish(first.Node);
        npc.CatchFish(second.Node);
        player.CastRod();
        player.CatchFish(first.Node);

        Assert.Equal(npc.ObjectId, first.catcherId);
        Assert.Equal(0, second.catcherId);
        // A held fish becomes a child of the hook, so it moves with the line.
        Assert.Same(npc.hook, first.Node.Parent);
        Assert.Null(player.hook.Children.FirstOrDefault());
    }

    [Fact]
    public void A_manual_catch_reels_in_plays_the_pull_and_opens_the_catch_popup()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        ResData.Instance.Vitality = new EncodeNumber(10);
        lake.Host.Step(1);
        var fish = FishPond.fishes[0];
        // The first catch is scripted: a small crucian carp, hooked as soon as the line goes down.
        fish.Node.Position = player.hook.Position + new Vector2(0, -0.5f);
        fish.Swims = false;

        scene.OnClickCastUp();
        // Runs the whole path of cast, hook, reel and pull; the second argument limits the wait
        // should the popup not come.
        lake.Host.RunUntil(() => LakeFixture.CatchScreens().Count > 0, 10);

        Assert.Equal(["catch item_yu_1_1"], LakeFixture.CatchScreens());
        Assert.Equal(9, ResData.Instance.Vitality.Decode());
        Assert.Equal(1, PlayerData.Instance.FishCount.Decode());
        Assert.Equal("1/3", scene.textCount!.Text);
        Assert.False(fish.IsAlive);
        Assert.False(DataManager.isCatchingFish);
        // The first catch is one of those that upload the save.
        Assert.Equal(1, lake.Uploads);
    }

    [Fact]
    public void Other_players_boats_are_read_leniently_clamped_to_the_tables_and_named_as_plain_text()
    {
        using var lake = new LakeFixture();
        // The first entry has unknown skin and ship ids and levels outside the tables, the second
        // a profile that is no JSON object, the third a rod level that is no number, and the
        // fourth its profile as JSON inside a string. The second and third are dropped; the others
        // are kept.
        string text = """
            [
              {"playerProfile": {"name": " <b>钓翁</b> ", "gender": 1, "skin": "clothes_x", "rod": "rod_1", "ship": "nope"}, "rodLevel": "999", "shipLevel": 0},
              {"playerProfile": "not a profile", "rodLevel": 1, "shipLevel": 1},
              {"playerProfile": {"name": "渔童", "gender": 0, "skin": "clothes_1", "rod": "rod_1", "ship": "ship_1"}, "rodLevel": "x", "shipLevel": 1},
              {"playerProfile": "{\"name\":\"老渔夫\",\"gender\":0,\"skin\":\"clothes_1\",\"rod\":\"rod_1\",\"ship\":\"ship_1\"}", "rodLevel": 2, "shipLevel": 2}
            ]
            """;

        var boats = OtherBoat.ParseAll(text);

        Assert.Equal(2, boats.Count);
        var rods = DataSource.dataConfig.rod_level.Count;
        // Unknown ids fall back to clothes_1 and ship_1, the text "999" is read as a number and
        // cut to the last rod level, and ship level 0 is raised to 1. The name is still untouched
        // here.
        Assert.Equal(new OtherBoat(" <b>钓翁</b> ", 1, "clothes_1", "rod_1", "ship_1", rods, 1), boats[0]);
        Assert.Equal("老渔夫", boats[1].Name);

        var scene = lake.LoadLake();
        var npc = scene.SpawnNpc(boats[0])!;
        // The spaces around the name go when it is shown, while the tags stay as visible
        // characters.
        Assert.Equal("<b>钓翁</b>", npc.playerName!.Text);
        Assert.InRange(npc.Node.LocalPosition.X, DataManager.minPlayerX, DataManager.maxPlayerX);
        // Levels count from 1 and rows from 0, so the highest level picks the last row.
        Assert.Same(DataSource.dataConfig.rod_level[^1], npc._rodData);
    }
}

/// <summary>
/// Needs neither a save nor a lake: one node with a two-picture clip is enough. At 10 pictures a
/// second the clip lasts 0.2 s, so each half-second step runs well past its end.
/// </summary>
public sealed class PlayerAnimatorTests
{
    [Fact]
    public void A_pull_plays_the_clip_from_its_start_runs_its_action_at_the_end_and_switches_the_clip_off()
    {
        using var host = Angler.Engine.GameHost.StartHeadless();
        var node = new Angler.Engine.Node("rod");
        var animator = node.AddComponent<Angler.Engine.World.FrameAnimator>();
        var texture = new Angler.Engine.Texture(1, 1);
        animator.Frames = [new Angler.Engine.Sprite(texture), new Angler.Engine.Sprite(texture)];
        animator.Samples = 10;
        animator.Loop = false;
        var player = node.AddComponent<PlayerAnimator>();
        // Lets the clip run out before the first pull, so the pull has to start it again from the
        // beginning.
        host.Step(0.5f);
        int pulls = 0;

        player.PullUpRod(() => pulls++);
        Assert.True(animator.Enabled);
        host.Step(0.5f);
        Assert.Equal(1, pulls);
        Assert.False(animator.Enabled);

        // The end of another node's clip must not run the action.
        player.OnAnimationCompleted(new Angler.Engine.Node("other"));
        Assert.Equal(1, pulls);
        player.PullUpRod(() => pulls += 10);
        host.Step(0.5f);
        // 1 + 10 = 11: the second pull runs its own action once and does not repeat the first.
        Assert.Equal(11, pulls);
    }
}
