/*
 * Drives the shared screen manager on a headless host: it opens templates, blocks and releases
 * touch, sends taps and drags, and checks the nodes and flags that result. Manager, Host and
 * SoundsPlayed, with the helpers Open and Tap, are inherited from KitUiTest. The tests move time
 * on themselves with Host.RunFrames or Host.Step, so an assertion placed before such a call sees
 * what the manager did inside the call itself.
 */
using System.Numerics;

namespace Angler.Tests.KitUI;

public sealed class ScreenManagerTests : KitUiTest
{
    [Fact]
    public void The_first_open_of_a_template_completes_a_frame_later_and_later_opens_inside_the_call()
    {
        // Both variables start as null, so a null after OpenPopup proves that the callback has not
        // run yet.
        Node? first = null, second = null;
        Manager.OpenPopup("TestPopup", n => first = n);
        Assert.Null(first);
        Assert.True(Manager.IsTouchBlocked);
        // Called between frames, the load lands in the frame after the next one.
        Host.RunFrames(2);
        Assert.NotNull(first);
        Assert.Equal("TestPopup", first!.Name);
        Assert.Same(Manager.canvasNormal, first.Parent);
        Assert.False(Manager.IsTouchBlocked);

        // No frame runs between this call and its assertions, so the callback must have run before
        // OpenPopup returned.
        Manager.OpenPopup("TestPopup", n => second = n);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(Manager.IsTouchBlocked);
    }

    [Fact]
    public void A_missing_template_lowers_the_blocker_and_completes_nothing()
    {
        var logged = new List<string>();
        Log.Written += (_, line) => logged.Add(line);
        bool completed = false;
        Manager.OpenPopup("NoSuchScreen", _ => completed = true);
        Host.RunFrames(2);
        Assert.False(completed);
        Assert.False(Manager.IsTouchBlocked);
        Assert.Contains(logged, l => l.Contains("Prefabs/NoSuchScreen"));
    }

    [Fact]
    public void Only_the_newest_screen_is_dimmed_and_the_dim_passes_back_on_close()
    {
        // This open leaves the template loaded, which lets the next OpenPopup set b before it is
        // read.
        var a = Open("TestPopup");
        Node b = null!;
        Manager.OpenPopup("TestPopup", n => b = n);
        var first = a.GetComponent<PopupBase>()!;
        var second = b.GetComponent<PopupBase>()!;
        Assert.False(first.IsMaskShown);
        Assert.True(second.IsMaskShown);
        Assert.Equal([first, second], PopupBase.GetPopupList());

        second.Close();
        Host.RunFrames(1);
        Assert.True(first.IsMaskShown);
        Assert.Equal([first], PopupBase.GetPopupList());
    }

    [Theory]
    [InlineData(5f, 5.9f, 6.1f)]    // a second timed block replaces the first release
    [InlineData(0f, 1.9f, 2.1f)]    // an untimed block does not cancel the pending release
    public void Timed_blocks_release_on_the_last_schedule(float secondDuration, float stillBlocked, float released)
    {
        // Worked times: the first block would release at 2. After one second, a block of 5 moves
        // the release to 1 + 5 = 6, checked at 5.9 and 6.1. A block of 0 leaves it at 2, checked
        // at 1.9 and 2.1.
        Manager.BlockTouch(2);
        Host.Step(1);
        Manager.BlockTouch(secondDuration);
        Host.Step(stillBlocked - 1);
        Assert.True(Manager.IsTouchBlocked);
        Host.Step(released - stillBlocked);
        Assert.False(Manager.IsTouchBlocked);
    }

    [Fact]
    public void An_untimed_block_stays_until_released_and_a_completed_open_releases_it()
    {
        Manager.BlockTouch(0);
        Host.Step(30);
        Assert.True(Manager.IsTouchBlocked);
        Open("TestPopup");
        Assert.False(Manager.IsTouchBlocked);

        // The timed release would fall due after 3 seconds. Stepping 4 seconds passes that moment,
        // so a release left pending would lower the untimed block.
        Manager.BlockTouch(3);
        Manager.UnblockTouch();
        Manager.BlockTouch(0);
        Host.Step(4);
        Assert.True(Manager.IsTouchBlocked);   // the cancelled release does not fire
    }

    [Fact]
    public void The_blocker_swallows_taps_meant_for_a_screen()
    {
        var screen = Open("TestPopup");
        int clicks = 0;
        screen.GetComponent<TestPopup>()!.btnInside.OnClick.AddListener(() => clicks++);
        Manager.BlockTouch(0);
        Tap("btnInside");
        Assert.Equal(0, clicks);
        Manager.UnblockTouch();
        Tap("btnInside");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_outside_the_panel_closes_the_screen_but_a_press_or_drag_from_inside_does_not()
    {
        var screen = Open("TestPopup");
        var headless = Host.Headless!;
        var inside = new Vector2(375, 812 + 150);
        var outside = new Vector2(375, 200);

        // The drags come first because both need a living screen; the closing tap has to be last.
        // Both points share x = 375, so y alone tells inside from outside.
        headless.Drag(inside, outside);
        Host.RunFrames(1);
        Assert.True(screen.IsAlive);

        headless.Drag(outside, inside);
        Host.RunFrames(1);
        Assert.True(screen.IsAlive);

        headless.Tap(outside);
        Host.RunFrames(1);
        Assert.False(screen.IsAlive);
    }

    [Fact]
    public void Switching_to_the_same_scene_twice_starts_one_transition()
    {
        SceneManager.Register("FishScene", _ => { });
        EventManager.TriggerEvent("EventSwitchScene", "FishScene");
        // No frame runs between the two events, so the second arrives while the first transition
        // still stands among the persistent roots.
        EventManager.TriggerEvent("EventSwitchScene", "FishScene");
        Assert.Single(SceneManager.Persistent.Roots, r => r.Name == SceneTransition.TemplateName);
        Assert.Equal("FishScene", Manager.currScene);
    }

    [Fact]
    public void A_click_of_a_sounding_button_plays_the_shared_click_through_the_manager()
    {
        Open("TestPopup");
        // The count is taken after the open, so a sound made by opening cannot be mistaken for the
        // click.
        int before = SoundsPlayed.Count;
        Tap("btnInside");
        Assert.Equal(before + 1, SoundsPlayed.Count);
        Assert.Contains("click", SoundsPlayed[^1]);
    }
}
