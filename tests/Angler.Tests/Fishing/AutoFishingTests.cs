/*
 * Checks automatic fishing at the lake: when it may start, what stops it, and where its catches
 * go. Each test builds a LakeFixture, loads the scene, usually raises the required book to level 1
 * and presses the auto button, then calls CatchFish or the cast handler directly instead of
 * waiting for a bite. The scene's own switch and the static flag DataManager.isAutoFish have to
 * agree, and the flag outlives a scene, so many tests check both.
 */
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

/// <summary>
/// The tests change static data such as DataManager.isAutoFish. Sharing one xUnit collection keeps
/// them from running in parallel with the other tests in it.
/// </summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class AutoFishingTests
{
    /// <summary>
    /// Loads the lake first and then sets vitality and a fish count of 100. Auto fishing is still
    /// off afterwards: a test must raise the book and press the button itself.
    /// </summary>
    static FishScene AutoLake(LakeFixture lake, long vitality = 100)
    {
        var scene = lake.LoadLake();
        ResData.Instance.Vitality = new EncodeNumber(vitality);
        PlayerData.Instance.FishCount = new EncodeNumber(100);
        return scene;
    }

    static DropProp Fish => new() { propID = "item_yu_1_1", minWeight = 1, maxWeight = 2 };

    [Fact]
    public void Auto_fishing_needs_the_book_and_then_switches_on_and_off()
    {
        using var lake = new LakeFixture();
        var scene = AutoLake(lake);

        // No book has been raised yet, so the press must leave the mode off and only show the
        // toast.
        scene.OnClickAuto();
        Assert.False(scene.IsAutoOn);
        Assert.Contains(FishScene.AutoLockedToast, lake.ScreenTexts());

        BookData.Instance.SetLevel(FishScene.AutoBook, 1);
        scene.OnClickAuto();
        Assert.True(scene.IsAutoOn);
        Assert.True(DataManager.isAutoFish);
        Assert.Equal(FishScene.AutoOnColor, scene.buttonAuto!.Node.GetComponent<Angler.Engine.UI.Image>()!.Color);
        Assert.True(scene.fisherPlayer.isAuto);
        // The probe line is visible only while the mode waits for a fish, so it shows whether the
        // player has really been switched along with the scene.
        Assert.True(scene.fisherPlayer.testLine!.ActiveSelf);

        scene.OnClickAuto();
        Assert.False(scene.IsAutoOn);
        Assert.False(DataManager.isAutoFish);
        Assert.False(scene.fisherPlayer.testLine.ActiveSelf);
        Assert.Equal(Angler.Engine.Color.White, scene.buttonAuto.Node.GetComponent<Angler.Engine.UI.Image>()!.Color);
    }

    [Fact]
    public void Auto_fishing_stops_when_a_catch_spends_the_last_vitality()
    {
        using var lake = new LakeFixture();
        var scene = AutoLake(lake, vitality: 1);
        BookData.Instance.SetLevel(FishScene.AutoBook, 1);
        scene.OnClickAuto();

        // The catch costs one vitality, taking it from 1 to 0, and that must end the mode within
        // the same call; the asserts run before any frame does.
        scene.CatchFish(Fish, 1.5f);

        Assert.Equal(0, ResData.Instance.Vitality.Decode());
        Assert.False(scene.IsAutoOn);
        Assert.False(DataManager.isAutoFish);
        lake.Host.RunFrames(2);
        // The refill screen opens (or, where its template is not built, the attempt is logged).
        Assert.True(Angler.Kit.UI.GUIManager.Instance.FindPopup(FishScene.VitalityPopup) is not null
                    || lake.EngineLog.Exists(l => l.Contains(FishScene.VitalityPopup, StringComparison.Ordinal)));
    }

    [Fact]
    public void Auto_fishing_stops_on_a_full_bag_even_with_more_than_two_hundred_stored_encounters()
    {
        using var lake = new LakeFixture();
        var scene = AutoLake(lake);
        BookData.Instance.SetLevel(FishScene.AutoBook, 1);
        scene.OnClickAuto();
        // 205 is above the 200 stored encounters at which a cast is refused, so this shows that
        // the full bag still ends the mode when that limit is passed too.
        for (int i = 0; i < 205; i++) EventData.Instance.AddEvent("fishing_times_event_1_6", EventType.Event);
        var bag = PropData.Instance;
        var items = DataSource.dataConfig.item_list.Where(r => r.type == 1).ToList();
        // Different items are added so that each takes a slot of its own, until one slot is free.
        // Afterwards k points at an item not yet in the bag, so the catch below must use the last
        // slot. The config needs enough items of type 1, or the index runs out.
        int k = 0;
        while (bag.GetFreeCount() > 1) bag.AddProp(items[k++].id, 1, 0, false);

        scene.CatchFish(new DropProp { propID = items[k].id, minWeight = 1, maxWeight = 2 }, 2);

        Assert.True(bag.IsFull(false));
        Assert.False(scene.IsAutoOn);
        Assert.False(DataManager.isAutoFish);
        // The button itself says so: it is drawn as off again.
        Assert.Equal(Angler.Engine.Color.White, scene.buttonAuto!.Node.GetComponent<Angler.Engine.UI.Image>()!.Color);
        // Stored in the bag, at the day's price, and registered in the pond.
        var cell = bag.GetPropById(items[k].id)!;
        Assert.Equal(FishScene.CatchPrice(items[k], 2), cell.cost);
        // The catch was stored silently: in auto mode neither an encounter nor a catch screen may
        // open and hold up the fishing.
        Assert.Empty(lake.Opened);
        Assert.Empty(LakeFixture.CatchScreens());
    }

    [Fact]
    public void In_auto_mode_encounters_and_bags_are_stored_and_the_button_opens_the_oldest_first()
    {
        using var lake = new LakeFixture();
        var scene = AutoLake(lake);
        BookData.Instance.SetLevel(FishScene.AutoBook, 1);
        scene.OnClickAuto();
        var bagItem = DataSource.dataConfig.item_list.First(r => r.type == 2);

        // The bag is caught before the encounter, which fixes the order in which the button has to
        // open them.
        scene.CatchFish(new DropProp { propID = bagItem.id }, 0);
        scene.CatchFish(new DropProp { eventID = "fishing_times_event_1_6" }, 0);
        lake.Host.RunFrames(1);

        var button = FishEvent.Instance!;
        Assert.True(button.Node.ActiveSelf);
        Assert.Equal("2", button.textEventCount!.Text);
        button.OnClickEventTips();
        Assert.Equal(["bag " + bagItem.id], LakeFixture.CatchScreens());
        Assert.Empty(lake.Opened);
        // Opening the bag takes it out of the store, from 2 to 1. Opening the encounter next
        // leaves the count at 1, so showing it does not remove it.
        Assert.Equal(1, EventData.Instance.GetCount());
        button.OnClickEventTips();
        Assert.Equal("stored event fishing_times_event_1_6", lake.Opened[^1]);
        Assert.Equal(1, EventData.Instance.GetCount());
    }

    [Fact]
    public void The_cast_guards_refuse_in_order_and_a_second_press_during_a_cast_changes_nothing()
    {
        using var lake = new LakeFixture();
        var scene = AutoLake(lake, vitality: 5);
        // Exactly 200 is already refused; the limit does not have to be exceeded. Removing one by
        // its id is enough for the next press to cast.
        for (int i = 0; i < 200; i++) EventData.Instance.AddEvent("fishing_times_event_1_6", EventType.Event);

        scene.OnClickCastUp();
        Assert.Contains(FishScene.EventLimitToast, lake.ScreenTexts());
        Assert.False(DataManager.isCatchingFish);

        EventData.Instance.RemoveEvent("fishing_times_event_1_6");
        scene.OnClickCastUp();
        Assert.True(DataManager.isCatchingFish);
        Assert.False(scene.buttonCast.Enabled);
        // Kept from the start of the cast. If the second press began the cast again, the line
        // would fall back and the last comparison would fail.
        float line = scene.fisherPlayer.LineHeight;
        lake.Host.RunFrames(3);
        // The button is disabled by now, so the handler is called directly to test its own guard.
        scene.OnClickCastUp();
        Assert.True(scene.fisherPlayer.IsCasting);
        Assert.True(scene.fisherPlayer.LineHeight > line);
    }

    [Fact]
    public void A_lake_loaded_with_auto_fishing_remembered_resumes_it_or_clears_the_flag_when_refused()
    {
        using var lake = new LakeFixture();
        // The flag is set before the load, as if left over from an earlier visit. Without the book
        // the resume is refused, and the flag must be cleared so that it does not claim a mode
        // that is off.
        DataManager.isAutoFish = true;
        var scene = lake.LoadLake();
        Assert.False(scene.IsAutoOn);
        Assert.False(DataManager.isAutoFish);

        BookData.Instance.SetLevel(FishScene.AutoBook, 1);
        DataManager.isAutoFish = true;
        scene = lake.LoadLake();
        Assert.True(scene.IsAutoOn);

        // The boat walks on its own and casts when a fish crosses the probe under it.
        var fish = FishPond.fishes[0];
        lake.Host.Step(1);
        // The fish is stopped before it is put on the probe, or it could swim away before the
        // probe meets it.
        fish.Swims = false;
        fish.Node.Position = scene.fisherPlayer.testLine!.Position;
        lake.Host.RunUntil(() => scene.fisherPlayer.IsCasting, 2);
        // The probe is hidden during a cast, so it cannot pick another fish while the line is out.
        Assert.False(scene.fisherPlayer.testLine.ActiveSelf);
    }
}
