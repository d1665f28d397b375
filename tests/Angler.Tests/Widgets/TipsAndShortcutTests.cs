/*
 * Checks the power popup, the notification dots on shortcut buttons and the flights of reward
 * icons by driving the game through its hooks, managers and events, then reading the nodes and
 * data that result. Both test classes build on GameUiTest and move time forward with Host.Step or
 * Host.RunFrames, so an assertion after a step describes the state at that point of an animation.
 * xUnit makes a new instance for each test, so the ShortcutTests constructor lays down its fish
 * rows and pond entries afresh before each one. The nested Hub and the PondBook helper plug
 * buttons into GameHooks.Hub, and the game code finds its targets through those hooks.
 */
using System.Numerics;
using Angler.Game;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.Widgets;

public sealed class RiseTipsTests : GameUiTest
{
    /// <summary>
    /// Looks up living popups by node name under canvasTop; the IsAlive test leaves out a node that
    /// is destroyed but still listed as a child.
    /// </summary>
    static List<RiseTips> Standing() =>
        GUIManager.Instance.canvasTop.Children.Where(c => c.IsAlive && c.Name == RiseTips.InstanceName)
            .Select(c => c.GetComponent<RiseTips>()!).ToList();

    [Fact]
    public void No_change_shows_nothing_and_leaves_the_power_task()
    {
        Hooks.Save.PowerRise(1000, 1000);
        // A frame runs before the check, so a popup that came up one frame late would be caught
        // too.
        Host.RunFrames(1);
        Assert.Empty(Standing());
        Assert.Equal(0, TaskData.Instance.GetCount(PowerTask));
    }

    [Fact]
    public void A_rise_counts_up_in_green_records_the_power_and_goes_after_its_pause()
    {
        // The popup shows the difference of the two values, 1500 - 1000 = +500, while the power
        // task gets the new total.
        Hooks.Save.PowerRise(1000, 1500);
        var tips = Assert.Single(Standing());
        Assert.Equal(("+500", GameUtility.GreenColor), (tips.textDelta.Text, tips.textDelta.Color));
        Assert.Equal(1500, TaskData.Instance.GetCount(PowerTask));
        Assert.Equal(1000, tips.Shown);
        Host.Step(0.4f);
        // The range leaves out both ends, so it fails if the count has not started or has already
        // finished.
        Assert.InRange(tips.Shown, 1001, 1499);
        Host.Step(0.5f);
        Assert.Equal(1500, tips.Shown);
        // The steps add up to 1.5 here and to 1.9 after the next one, so the popup has to go
        // between those two moments, well after the count ended.
        Host.Step(0.6f);
        Assert.Single(Standing());
        Host.Step(0.4f);
        Assert.Empty(Standing());
    }

    [Fact]
    public void A_second_change_replaces_the_first_and_counts_from_its_own_start()
    {
        Hooks.Save.PowerRise(1000, 1100);
        Host.Step(0.3f);
        // The second change starts at 1200, not at the first one's end of 1100, so a popup that
        // went on from the old number would show up in Shown.
        Hooks.Save.PowerRise(1200, 1000);
        var tips = Assert.Single(Standing());
        Assert.Equal(("-200", GameUtility.RedColor), (tips.textDelta.Text, tips.textDelta.Color));
        Assert.Equal(1200, tips.Shown);
        Host.Step(0.4f);
        Assert.InRange(tips.Shown, 1001, 1199);
        Host.Step(0.5f);
        Assert.Equal(1000, tips.Shown);
    }
}

public sealed class ShortcutTests : GameUiTest
{
    const string Fish = "item_yu_2_1";

    /// <summary>
    /// Gives the test fish two level rows, lv 0 at cost 10 and lv 1 at cost 20. With no row for lv
    /// 2, level 1 is its last level.
    /// </summary>
    public ShortcutTests()
    {
        Save.Config.pond_list.Add(new pond_list { id = Fish, type = 1, get_exp = "5,5" });
        Save.Config.pond_item.Add(new pond_item { id = Fish, lv = 0, cost_exp = 10 });
        Save.Config.pond_item.Add(new pond_item { id = Fish, lv = 1, cost_exp = 20 });
        Save.Config.attribute.Find(a => a.id == "guajishijian")!.base_value = 60;   // an hour of idle time
        // Every pond entry the save starts with is let in, so only the rules under test light the dot.
        foreach (var entry in PondData.Instance.GetPondItems()) entry.isActive = true;
    }

    /// <summary>
    /// Builds five buttons with their dots switched off and plugs them into the hub hooks, which
    /// makes the game behave as if the hub screen were loaded.
    /// </summary>
    sealed class Hub
    {
        public readonly Dictionary<string, TipsButton> Buttons = new();

        public Hub(Node canvas)
        {
            foreach (var name in new[] { "btnPond", "btnBag", "btnRelic", "btnUpgrade", "btnBook" })
            {
                // Buttons.Count rises by one at the end of each pass, so the x positions run -300,
                // -180, -60, 60 and 180.
                var node = Group(name, (100, 100)).Under(canvas).At(-300 + 120 * Buttons.Count, -700);
                var button = node.AddComponent<TipsButton>();
                button.imgIcon = node.AddComponent<Image>();
                button.goTips = Group("goTips", (20, 20)).Under(node);
                button.goTips.SetActive(false);
                Buttons[name] = button;
            }
            GameHooks.Hub.IsHubLoaded = () => true;
            // An unknown name gives null instead of an exception.
            GameHooks.Hub.HubButton = name => Buttons.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// Plugs in the pond book's button but leaves IsHubLoaded alone, so the test using it runs away
    /// from the hub.
    /// </summary>
    TipsButton PondBook()
    {
        var node = Group("btnBook", (100, 100)).Under(Manager.canvasNormal);
        var button = node.AddComponent<TipsButton>();
        button.imgIcon = node.AddComponent<Image>();
        button.goTips = Group("goTips", (20, 20)).Under(node);
        GameHooks.Hub.PondBookButton = () => button;
        return button;
    }

    /// <summary>
    /// Counts living direct children of canvasNormal that carry an Image and whose name starts with
    /// "Prefab"; renaming the flying copies would silently turn this count into 0.
    /// </summary>
    int FlyingCopies() => Manager.canvasNormal.Children.Count(c => c.IsAlive && c.GetComponent<Image>() is { } i && i.Node.Name.StartsWith("Prefab"));

    [Fact]
    public void Fish_experience_away_from_the_hub_lights_the_pond_book_and_flies_nothing()
    {
        var book = PondBook();
        book.ActiveTips(false);
        // The experience goes in first because the next line dereferences the fish's pond entry
        // and needs it to exist.
        PondData.Instance.AddFishExp(Fish, 1, true);
        PondData.Instance.GetPondItem(Fish)!.isActive = true;
        Manager.AddFishExpAnim(Vector2.Zero, Fish, 1);   // 5 + 5 = 10: enough for level 1
        Assert.Equal(10, PondData.Instance.GetPondItem(Fish)!.exp);
        Assert.True(book.IsTips());
        Assert.Equal(0, FlyingCopies());
    }

    [Fact]
    public void A_fish_at_its_last_level_never_lights_the_dot_however_much_experience()
    {
        PondData.Instance.AddFishExp(Fish, 100, true);
        var entry = PondData.Instance.GetPondItem(Fish)!;
        entry.isActive = true;
        entry.level = 1;
        Assert.False(GUIManager.PondItemCondition());
        // Back at level 0 the cost is 10 again and the stored experience covers it, so the same
        // entry lights the dot.
        entry.level = 0;
        Assert.True(GUIManager.PondItemCondition());
        entry.isActive = false;
        entry.exp = 0;
        Assert.True(GUIManager.PondItemCondition());   // an entry not yet let in
    }

    [Fact]
    public void On_the_hub_idle_time_lights_the_dot_only_once_a_stamp_is_set_and_its_time_is_full()
    {
        var hub = new Hub(Manager.canvasNormal);
        var pondButton = hub.Buttons["btnPond"];
        // A stamp of 0 stands for no stamp at all; read as a time it would lie far in the past and
        // count as full.
        PlayerData.Instance.PondTime = 0;
        GUIManager.UpdatePondTips();
        Assert.False(pondButton.IsTips());

        // One second short of the hour, so the dot must stay dark; the stamp of 3,600,000 below is
        // exactly the hour and already counts.
        PlayerData.Instance.PondTime = SaveClock.Timestamp() - 3_599_000;
        EventManager.TriggerEvent("EventUpdatePond");
        Assert.False(pondButton.IsTips());
        PlayerData.Instance.PondTime = SaveClock.Timestamp() - 3_600_000;
        EventManager.TriggerEvent("EventUpdatePond");
        Assert.True(pondButton.IsTips());
    }

    [Fact]
    public void The_pond_event_also_runs_the_refresh_the_pond_scene_plugged_in()
    {
        int refreshed = 0;
        GameHooks.Hub.RefreshPond = () => refreshed++;
        EventManager.TriggerEvent("EventUpdatePond");
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void Rewards_are_credited_without_a_resource_bar_and_fly_to_it_when_it_stands()
    {
        Manager.AddLingShiAnim(Vector2.Zero, 120);
        Manager.AddVitalityAnim(Vector2.Zero, 30);
        // The 130 shows that vitality stood at 100 before the 30 were added.
        Assert.Equal((120L, 130L), (Stones, ResData.Instance.Vitality.Decode()));
        Assert.Equal(120, TaskData.Instance.GetCount(SaleTask));
        Assert.Equal(0, FlyingCopies());

        var bar = Templates.TryInstantiate(ResUI.TemplateName, Manager.canvasNormal)!.GetComponent<ResUI>()!;
        Host.RunFrames(1);
        // The copies fly to the icon's node: it stands in the icon's middle.
        foreach (var icon in new[] { bar.goLingShi, bar.goVitality })
        {
            var drawn = icon.Rect.GetBoundsIn(Manager.canvasNormal.Rect);
            Assert.True(Vector2.Distance(drawn.Center, Manager.canvasNormal.InverseTransformPoint(icon.Position)) < 0.01f, icon.Parent!.Name);
        }
        Manager.AddLingShiAnim(new Vector2(0, -300), 5);
        // Five stones give five copies; the credit must then reach 120 + 5 = 125 in the sale task.
        Assert.Equal(5, FlyingCopies());
        Host.Step(1.5f);
        Assert.Equal(0, FlyingCopies());
        Assert.Equal(125, TaskData.Instance.GetCount(SaleTask));
    }

    [Fact]
    public void The_closers_remove_only_their_own_screen()
    {
        Manager.CloseBag();   // nothing open: nothing happens
        var bag = Manager.Open<Angler.Game.Bag.PopupBag>();
        var other = Manager.Open<Angler.Game.Social.PopupSettings>();
        // No battle is open, so this call must leave both the bag and the settings screen
        // standing.
        Manager.CloseBattle();
        Manager.CloseBag();
        Host.RunFrames(1);
        Assert.False(bag.IsAlive);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void Unlocking_the_relic_button_flies_its_icon_unlocks_it_and_points_the_guide_at_the_bag()
    {
        var hub = new Hub(Manager.canvasNormal);
        // Locked by hand first, so that the unlocking at the end of the flight can be seen.
        hub.Buttons["btnRelic"].IsUnlock = false;
        var tips = Templates.TryInstantiate(UnlockTips.TemplateName, Manager.canvasNormal)!.GetComponent<UnlockTips>()!;
        tips.Initialize(1);
        Host.Step(0.5f);
        Assert.False(hub.Buttons["btnRelic"].IsUnlock);
        // The steps add up to 1.1; the button was still locked at 0.5, so the unlock belongs to
        // the icon's arrival and not to its start.
        Host.Step(0.6f);
        Assert.True(hub.Buttons["btnRelic"].IsUnlock);
        Assert.False(tips.IsAlive);
        // Single also fails when two guides stand, not just when there is none.
        var guide = Manager.canvasNormal.Children.Select(c => c.GetComponent<NewbieGuide>()).Single(g => g is not null)!;
        Assert.Same(hub.Buttons["btnBag"].Node.Rect, guide.Target);
    }
}
