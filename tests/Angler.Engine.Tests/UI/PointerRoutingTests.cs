/*
 * Plays simulated touches into a headless host and checks which node gets them, covering hit
 * testing, masks, disabled states, drags and several fingers at once. A test builds its widgets on
 * a fresh UiFixture, sends input by node name or by screen point, and then reads click counters or
 * the event log kept by Recorder. Raw Press, Move and Release calls are followed by Host.Frame,
 * which lets the event system act on them before the next step. Canvas points have their origin in
 * the centre with y up, and UiFixture.Screen turns them into screen points.
 */
using Angler.Engine.Rendering;

namespace Angler.Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void A_tap_clicks_the_button_under_it_and_a_press_that_ends_on_another_clicks_neither()
    {
        using var ui = new UiFixture();
        var (_, clicksA) = ui.AddButton("btnA", -150, 0);
        var (_, clicksB) = ui.AddButton("btnB", 150, 0);

        ui.Host.Tap("btnA");
        Assert.Equal((1, 0), (clicksA(), clicksB()));

        // The buttons span x -200..-100 and 100..200, so the press and the release land on
        // different ones. The frame in between lets the press register on btnA before the finger
        // turns up over btnB.
        var hb = ui.Host.Headless!;
        hb.Press(UiFixture.Screen(-150, 0));
        ui.Host.Frame(1 / 60f);
        hb.Release(UiFixture.Screen(150, 0));
        ui.Host.Frame(1 / 60f);
        Assert.Equal((1, 0), (clicksA(), clicksB()));
    }

    [Fact]
    public void A_drag_beyond_the_threshold_does_not_click_but_a_small_wobble_does()
    {
        using var ui = new UiFixture();
        // The button is made large to leave the drags room to end on it, so that a missing click
        // comes from the drag and not from leaving the button.
        var (_, clicks) = ui.AddButton("btn", 0, 0, 300, 300);
        var scroll = ui.Canvas.Node.AddComponent<ScrollView>(); // a drag handler above the button
        ui.Host.Drag("btn", new Vector2(0, EventSystem.DragThreshold + 5));
        Assert.Equal(0, clicks());
        ui.Host.Drag("btn", new Vector2(0, EventSystem.DragThreshold - 5));
        Assert.Equal(1, clicks());
        Assert.NotNull(scroll);
    }

    [Fact]
    public void Topmost_wins_across_canvases_and_siblings_and_an_invisible_graphic_still_catches()
    {
        using var ui = new UiFixture();
        // Sort order 10 puts this canvas above the fixture's own, which has 0, whatever is added
        // to either later.
        var top = ui.AddCanvas("top", 10);
        var (_, below) = ui.AddButton("below", 0, 0);
        var (_, sibling) = ui.AddButton("sibling", 0, 0); // later sibling: drawn above "below"
        // Both buttons sit at the origin, so aiming at "below" hits the same point as "sibling",
        // and the later sibling takes the click.
        ui.Host.Tap("below");
        Assert.Equal((0, 1), (below(), sibling()));

        // 750 x 1624 covers the whole design screen, whose centre is (375, 812). Being fully
        // transparent does not stop the image from catching the tap, so the counts below stay as
        // they were.
        var blocker = Ui.Image("blocker", (750, 1624), color: Color.Clear);
        blocker.Node.SetParent(top.Node);
        ui.Host.Frame(1 / 60f);
        ui.Host.Tap("sibling");
        Assert.Equal((0, 1), (below(), sibling()));
        Assert.True(EventSystem.IsPointerOverUI(0));

        // With RaycastTarget off the image no longer takes part in hit testing, and the same tap
        // reaches the button on the lower canvas.
        blocker.RaycastTarget = false;
        ui.Host.Tap("sibling");
        Assert.Equal(2, sibling());
    }

    [Fact]
    public void Greyed_buttons_click_while_disabled_or_non_interactable_ones_do_not()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.AddButton("btn", 0, 0);
        ((Image)button.TargetGraphic!).Grey = true;
        ui.Host.Tap("btn");
        Assert.Equal(1, clicks());

        // Three ways of refusing a click follow. The previous one is undone before the next is
        // set, so every tap is refused for a single reason, and the count must still be 1 at the
        // end.
        button.Interactable = false;
        ui.Host.Tap("btn");
        button.Interactable = true;
        button.Enabled = false;
        ui.Host.Tap("btn");
        button.Enabled = true;
        var group = ui.Canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Host.Tap("btn");
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Nested_masks_clip_hits_and_drawing_to_their_intersection()
    {
        using var ui = new UiFixture();
        var outer = Ui.Image("outer", (200, 200), color: Color.Clear);
        outer.Node.SetParent(ui.Canvas.Node);
        outer.AddComponent<Mask>();
        outer.RaycastTarget = false;
        var inner = Ui.Image("inner", (200, 200), color: Color.Clear);
        inner.Node.SetParent(outer.Node);
        inner.At(100, 0);                         // covers x 0..200: the intersection is x 0..100
        inner.AddComponent<Mask>();
        inner.RaycastTarget = false;
        // The button is centred on the inner mask at x 100 and spans x -100..300. All three taps
        // below therefore fall within its own rectangle, and just the masks can turn them away.
        var (_, clicks) = ui.AddButton("btn", 0, 0, 400, 400, inner.Node);
        ui.Host.Frame(1 / 60f);

        var tap = ui.Host.Headless!;
        tap.Tap(UiFixture.Screen(50, 0));     // inside both
        tap.Tap(UiFixture.Screen(-50, 0));    // outside the inner mask
        tap.Tap(UiFixture.Screen(150, 0));    // outside the outer mask
        Assert.Equal(1, clicks());

        var clips = new List<System.Drawing.RectangleF>();
        foreach (var c in ui.Host.DrawList.Commands)
            if (c.Kind == DrawCommandKind.PushClip) clips.Add(c.Clip);
        // The last clip pushed is already the intersection, in screen space: x 0..100 becomes
        // 375..475, and y 100..-100 becomes 712..912.
        Assert.Equal(new System.Drawing.RectangleF(375, 712, 100, 200), clips[^1]);
    }

    /// <summary>
    /// A graphic that refuses hits inside Target's rectangle, so the touch goes on to what lies
    /// beneath. While Target is null it accepts hits everywhere.
    /// </summary>
    sealed class Hole : Image
    {
        public Node? Target;
        public override bool IsRaycastLocationValid(Vector2 screen) => Target is null || !Target.Rect.ContainsScreenPoint(screen);
    }

    [Fact]
    public void An_overlay_with_a_hole_passes_touches_only_inside_its_target()
    {
        using var ui = new UiFixture();
        var (target, targetClicks) = ui.AddButton("target", 0, 0);
        var (_, otherClicks) = ui.AddButton("other", 200, 0);
        // Added to the canvas last, the overlay lies above both buttons. The target spans x
        // -50..50, so the tap on "other" at x 200 is outside the hole and gets caught.
        var overlay = Ui.Group("overlay", (750, 1624));
        overlay.SetParent(ui.Canvas.Node);
        overlay.AddComponent<Hole>().Target = target.Node;
        ui.Host.Frame(1 / 60f);

        ui.Host.Tap("target").Tap("other");
        Assert.Equal((1, 0), (targetClicks(), otherClicks()));
    }

    /// <summary>
    /// Writes all its pointer events into one list, so a test can compare their order as well as
    /// their number. Down and up carry the finger's id, a click carries its running count.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down{e.PointerId}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up{e.PointerId}");
        public void OnPointerClick(PointerEventData e) => Log.Add($"click{e.ClickCount}");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void Presses_reach_the_nearest_handling_ancestor_and_quick_clicks_count_up()
    {
        using var ui = new UiFixture();
        var panel = Ui.Image("panel", (300, 300));
        panel.Node.SetParent(ui.Canvas.Node);
        var rec = panel.AddComponent<Recorder>();
        var icon = Ui.Image("icon", (50, 50));
        icon.Node.SetParent(panel.Node);   // no handler of its own
        ui.Host.Frame(1 / 60f);

        ui.Host.Tap("icon").Tap("icon");
        // Half a second is longer than the pause allowed between quick clicks, so the count starts
        // again at 1 for the third tap.
        ui.Host.Step(0.5f);
        ui.Host.Tap("icon");
        Assert.Equal(new[] { "enter", "down0", "up0", "click1", "exit", "enter", "down0", "up0", "click2", "exit", "enter", "down0", "up0", "click1", "exit" }, rec.Log);
    }

    [Fact]
    public void A_finger_sliding_off_a_button_exits_it_and_its_release_elsewhere_does_not_click()
    {
        using var ui = new UiFixture();
        var panel = Ui.Image("panel", (100, 100));
        panel.Node.SetParent(ui.Canvas.Node);
        var rec = panel.AddComponent<Recorder>();
        ui.Host.Frame(1 / 60f);
        var hb = ui.Host.Headless!;
        hb.Press(UiFixture.Screen(0, 0));
        ui.Host.Frame(1 / 60f);
        // Still inside the panel, which spans -50..50, so this move adds nothing to the log. The
        // next one, to x 300, leaves it.
        hb.Move(UiFixture.Screen(0, 5));
        ui.Host.Frame(1 / 60f);
        hb.Move(UiFixture.Screen(300, 0));
        ui.Host.Frame(1 / 60f);
        hb.Release(UiFixture.Screen(300, 0));
        ui.Host.Frame(1 / 60f);
        // The release still reaches the node that was pressed, hence "up0" after "exit", but no
        // click follows because the finger is elsewhere.
        Assert.Equal(new[] { "enter", "down0", "exit", "up0" }, rec.Log);
    }

    [Fact]
    public void Two_fingers_are_tracked_apart()
    {
        using var ui = new UiFixture();
        var (_, a) = ui.AddButton("a", -200, 0);
        var (_, b) = ui.AddButton("b", 200, 0);
        var hb = ui.Host.Headless!;
        // The optional last argument is the finger's id. Both fingers are down in the same frame
        // and lift in the opposite order, so a press remembered without its id would lose one of
        // the clicks.
        hb.Press(UiFixture.Screen(-200, 0), 0);
        hb.Press(UiFixture.Screen(200, 0), 1);
        ui.Host.Frame(1 / 60f);
        hb.Release(UiFixture.Screen(200, 0), 1);
        hb.Release(UiFixture.Screen(-200, 0), 0);
        ui.Host.Frame(1 / 60f);
        Assert.Equal((1, 1), (a(), b()));
    }

    [Fact]
    public void World_objects_take_touches_no_graphic_covers()
    {
        using var ui = new UiFixture();
        var world = new Node("fish");
        // Claims the right half of the screen for the fish. The button at x 200 maps to screen x
        // 575, inside that half, so the second tap shows that a graphic goes before the world: the
        // log holds one tap's events.
        EventSystem.WorldRaycaster = p => p.X > 375 ? world : null;
        var rec = world.AddComponent<Recorder>();
        ui.AddButton("btn", 200, 0);
        try
        {
            ui.Host.Frame(1 / 60f);
            ui.Host.Headless!.Tap(UiFixture.Screen(100, 300));
            ui.Host.Tap("btn");
            Assert.Equal(new[] { "enter", "down0", "up0", "click1", "exit" }, rec.Log);
        }
        finally { EventSystem.WorldRaycaster = null; }
    }
}
