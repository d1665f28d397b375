/*
 * Checks what a catch counts, costs, uploads and is worth by calling CatchFish and CatchPrice
 * directly, without waiting for a fish to reach the hook. Each test opens a LakeFixture, which
 * sets up a fresh save, tables and hooks, then changes the shared PlayerData, ResData,
 * AttrModuleData or DataManager state and reads the results back from there, from the scene or
 * from the open popups. Because that state is static, the class sits in the same xUnit collection
 * as the other lake tests, which keeps them from running in parallel.
 */
using Angler.Game;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class CatchAccountingTests
{
    static DropProp Fish(string id = "item_yu_1_1") => new() { propID = id, minWeight = 1, maxWeight = 2 };

    static void SetAttr(string id, float value) =>
        AttrModuleData.Instance.SetAttr(AttrModuleType.Book, new Dictionary<string, float> { [id] = value });

    [Fact]
    public void Only_the_first_three_catches_and_every_twentieth_upload_the_save_and_encounters_count_too()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        ResData.Instance.Vitality = new EncodeNumber(1000);
        var uploadedAt = new List<long>();
        // Takes the place of the fixture's upload counter and notes the count as the hook sees it,
        // so the list also proves that a catch is counted before its upload is requested.
        GameHooks.Fishing.UploadSave = () => uploadedAt.Add(PlayerData.Instance.FishCount.Decode());

        // Each fifth catch is an encounter instead of a fish: 5, 10 and so on to 40 make 8 of the
        // 41 and leave 33 fish. Catches 20 and 40 are both encounters, so an encounter has to
        // trigger the upload as a fish does.
        for (int i = 1; i <= 41; i++)
            scene.CatchFish(i % 5 == 0 ? new DropProp { eventID = "fishing_times_event_1_6" } : Fish(), 1.5f);

        Assert.Equal([1, 2, 3, 20, 40], uploadedAt);
        Assert.Equal(41, PlayerData.Instance.FishCount.Decode());
        Assert.Equal(41, PlayerData.Instance.LevelFishCount);
        Assert.Equal(41, PlayerData.Instance.WeeklyFishCount);
        // Nothing closes a popup during the loop, so all 33 are still standing and can be counted.
        Assert.Equal(33, LakeFixture.CatchScreens().Count(o => o.StartsWith("catch ", StringComparison.Ordinal)));
        Assert.Equal(8, lake.Opened.Count(o => o.StartsWith("event ", StringComparison.Ordinal)));
        Assert.False(DataManager.isCatchingFish);
        Assert.True(scene.buttonCast.Enabled);
    }

    [Theory]
    [InlineData(0f, 990)]
    [InlineData(1f, 1000)]
    public void The_free_catch_chance_decides_whether_a_catch_costs_vitality(float chance, long vitalityAfter)
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        SetAttr("other_miantilixiaohao", chance);
        ResData.Instance.Vitality = new EncodeNumber(1000);

        // At chance 0 ten catches cost 1 each, 1000 - 10 = 990; at chance 1 they are all free.
        // Only the two ends are tested because their results do not depend on the random draws.
        for (int i = 0; i < 10; i++) scene.CatchFish(Fish(), 1.5f);

        Assert.Equal(vitalityAfter, ResData.Instance.Vitality.Decode());
    }

    [Fact]
    public void A_catch_on_a_treasure_map_costs_counts_and_uploads_nothing()
    {
        using var lake = new LakeFixture();
        // Only the flag changes here: the current stage map stays selected and gets a time limit,
        // and LoadLake then opens it without being given a place.
        DataManager.SetTreasureMap(true);
        PlayerData.CurrMapData!.limited_time = 90;
        var scene = lake.LoadLake();
        ResData.Instance.Vitality = new EncodeNumber(5);
        var tasksBefore = TaskData.Instance.GetLocalStorage();

        for (int i = 0; i < 3; i++) scene.CatchFish(Fish(), 1.5f);

        Assert.Equal(5, ResData.Instance.Vitality.Decode());
        Assert.Equal(0, PlayerData.Instance.FishCount.Decode());
        Assert.Equal(0, PlayerData.Instance.LevelFishCount);
        Assert.Equal(0, lake.Uploads);
        Assert.Equal(tasksBefore, TaskData.Instance.GetLocalStorage());
        Assert.Equal(3, LakeFixture.CatchScreens().Count(o => o.StartsWith("catch ", StringComparison.Ordinal)));
        // The treasure map casts even with no vitality left.
        ResData.Instance.Vitality = new EncodeNumber(0);
        scene.OnClickCastUp();
        Assert.True(DataManager.isCatchingFish);
    }

    [Fact]
    public void A_treasure_map_counts_down_keeps_its_seconds_across_reloads_and_then_returns_to_the_stage_map()
    {
        using var lake = new LakeFixture();
        var stageMap = PlayerData.CurrMapData!;
        var treasure = new map { id = "treasure", group_id = stageMap.group_id, limited_time = 90 };
        var scene = lake.LoadLake(FishingPlace.Treasure(treasure));
        Assert.True(DataManager.IsTreasureMap);
        Assert.Same(treasure, PlayerData.CurrMapData);
        Assert.Equal("90秒", scene.txtCountDown!.Text);
        // The extra 0.02 s carries the clock just past a whole second, so 90 turns to 89. Another
        // 3 s leaves 86, which the reloaded lake has to show.
        lake.Host.Step(1.02f);
        Assert.Equal("89秒", scene.txtCountDown.Text);
        lake.Host.Step(3f);

        // Opened again without a place, the lake stands where it stood.
        scene = lake.LoadLake();
        Assert.Equal("86秒", scene.txtCountDown!.Text);
        Assert.False(scene.autoFish.Parent!.ActiveSelf);

        // Uses up the 86 seconds left with half a second to spare. The toast comes first and the
        // return to the stage map follows within the next 1.5 s, so the two are checked in
        // separate steps.
        lake.Host.Step(86.5f);
        Assert.Contains(FishScene.TimeUpToast, lake.ScreenTexts());
        lake.Host.Step(1.5f);
        Assert.False(DataManager.IsTreasureMap);
        Assert.Same(stageMap, PlayerData.CurrMapData);
    }

    [Fact]
    public void Catch_prices_are_computed_in_single_precision_and_rounded_down()
    {
        using var lake = new LakeFixture();
        PlayerData.CurrBattleData = new main_level { order = 1, price_para = 1.2f };
        var fish = new item_list { id = "f", type = 1, sell_value = 100, weight_para = 2 };
        var stone = new item_list { id = "s", type = 0, sell_value = 53 };

        // A type 1 item is priced by weight: 100 x 2.5 / 2 x 1.2 = 150.
        Assert.Equal(150, FishScene.CatchPrice(fish, 2.5f));
        // In double precision 100 x 2.3 / 2 x 1.2 comes to 137.99999...; in single precision it is 138.
        Assert.Equal(138, FishScene.CatchPrice(fish, 2.3f));
        // The type 0 item is not priced by weight, so a weight of 0 still gives 53 x 1.2 = 63.6,
        // cut to 63.
        Assert.Equal(63, FishScene.CatchPrice(stone, 0));
        // The attribute raises the price by its share: 150 x 1.5 = 225.
        SetAttr("other_shoumaijiqiao", 0.5f);
        Assert.Equal(225, FishScene.CatchPrice(fish, 2.5f));
    }
}
