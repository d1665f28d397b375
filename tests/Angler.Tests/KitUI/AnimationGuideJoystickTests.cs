/*
 * Drives animation, the newbie guide, the joystick, camera gestures, screen adaptation and the
 * statistics overlay through a headless host. KitUiTest supplies the Host, the GUI Manager and
 * helpers such as Open, Tap and Find. A test builds its nodes, runs a frame so that they start and
 * lay out, then sends touches or steps time and checks the resulting state. Touch positions are in
 * screen coordinates, where y grows downwards, while node positions grow upwards. Static hooks,
 * events and device sizes changed here are put back after use.
 */
using System.Numerics;
using Angler.Engine.Platform;
using Angler.Engine.World;
using Angler.Kit.Input;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.KitUI;

public sealed class SpriteAnimationTests : KitUiTest
{
    /// <summary>
    /// Each sprite has its own texture, so a check by reference tells which frame is showing.
    /// </summary>
    static Sprite[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Sprite(new Texture(10, 10, path: "frame" + i))).ToArray();

    [Fact]
    public void A_one_shot_animation_completes_once_after_its_frames_and_rests_on_the_first()
    {
        var node = new Node("visitor");
        var image = node.AddComponent<Image>();
        var animator = node.AddComponent<SpriteAnimator>();
        animator.spriteClips = Frames(3);
        animator.loop = false;
        int completed = 0;
        animator.onComplete.AddListener(() => completed++);
        Host.RunFrames(1);
        Assert.Same(animator.spriteClips[0], image.Sprite);
        // The second frame shows at 0.6 s and the pass is over by 1.52 s, when the first frame is
        // back.
        Host.Step(0.6f);
        Assert.Same(animator.spriteClips[1], image.Sprite);
        Host.Step(0.92f);
        Assert.Equal(1, completed);
        Assert.Same(animator.spriteClips[0], image.Sprite);
        // Three more seconds would leave time for another pass, so a count still at 1 proves that
        // the animation has stopped.
        Host.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_faster_rate_shortens_the_wait_at_once_and_world_sprites_animate_too()
    {
        var node = new Node("visitor");
        var renderer = node.AddComponent<SpriteRenderer>();
        var animator = node.AddComponent<SpriteAnimator>();
        animator.spriteClips = Frames(2);
        Host.RunFrames(1);
        Host.Step(0.2f);
        // Ten samples a second make a frame last 0.1 s, so the 0.11 s step must bring the second
        // frame. The new rate has to apply to the wait already under way.
        animator.Samples = 10;
        Host.Step(0.11f);
        Assert.Same(animator.spriteClips[1], renderer.Sprite);
    }

    [Fact]
    public void A_fly_in_makes_five_copies_that_are_gone_by_about_1_1_seconds()
    {
        // A fixed seed gives the same random values on each run.
        ResAnimator.Random = new Random(3);
        var icon = Image("icon", (60, 60)).Under(Manager.canvasNormal).Node;
        icon.SetActive(false);
        var copies = ResAnimator.Create(icon, new Vector2(0, -300), new Vector2(-280, 700));
        Assert.Equal(5, copies.Count);
        // Five copies plus the hidden icon itself, which stays under the canvas with the same
        // name.
        Assert.Equal(6, Manager.canvasNormal.Children.Count(c => c.Name == "icon"));
        Host.Step(0.5f);
        Assert.All(copies, c => Assert.True(c.IsAlive));
        // 0.5 + 0.65 = 1.15 s after the start, just past the 1.1 s by which the copies are gone.
        Host.Step(0.65f);
        Assert.All(copies, c => Assert.False(c.IsAlive));
    }
}

public sealed class NewbieGuideTests : KitUiTest
{
    /// <summary>
    /// Guide sets the target and adds the click counter, so a test must call it before reading
    /// either field.
    /// </summary>
    ButtonExt _target = null!;
    int _clicks;

    /// <summary>
    /// Distances between the frame's top and the arrow's lower edge: Gap is left at the lowest
    /// point, and Drop is the extra height at the highest.
    /// </summary>
    const float Gap = 8, Drop = 128;

    /// <summary>
    /// Pivot and size are changed before Create, so the guide measures the target in its final
    /// shape. The frame run afterwards lets the overlay lay itself out before a test reads its
    /// bounds.
    /// </summary>
    NewbieGuide Guide(Vector2 pivot, Vector2? size = null)
    {
        var screen = Open("TestPopup");
        _target = screen.GetComponent<TestPopup>()!.btnInside;
        _target.Node.Rect.Pivot = pivot;
        if (size is { } s) _target.Node.Rect.SizeDelta = s;
        _target.OnClick.AddListener(() => _clicks++);
        var guide = NewbieGuide.Create(_target.Node.Rect);
        Host.RunFrames(1);
        return guide;
    }

    [Fact]
    public void Touches_reach_the_target_only_and_its_click_removes_the_overlay()
    {
        var guide = Guide(new Vector2(0.5f, 0.5f));
        var screen = _target.Node.Parent!.Parent!;
        Host.Headless!.Tap(new Vector2(375, 100));          // outside the panel: would close the screen without the guide
        Host.RunFrames(1);
        Assert.True(screen.IsAlive);
        Assert.True(guide.IsAlive);
        Assert.Equal(0, _clicks);
        // This tap lands in the hole of the overlay, so it reaches the button, and the button's
        // click also ends the guide.
        Tap("btnInside");
        Assert.Equal(1, _clicks);
        Assert.False(guide.IsAlive);
    }

    /// <summary>
    /// Pivot (0, 1) is the top left corner. A frame placed on the pivot instead of the rectangle's
    /// centre would be off by half the target's size.
    /// </summary>
    [Fact]
    public void A_target_with_its_pivot_at_a_corner_still_gets_a_centred_frame()
    {
        var guide = Guide(new Vector2(0, 1));
        var targetCentre = _target.Node.Rect.LocalToScreen(_target.Node.Rect.LocalRect.Center);
        var frameCentre = guide.border.LocalToScreen(guide.border.LocalRect.Center);
        Assert.True(Vector2.Distance(targetCentre, frameCentre) < 0.01f, $"{targetCentre} vs {frameCentre}");
        // The frame is 13 larger in each direction, 6.5 on each side.
        Assert.Equal(_target.Node.Rect.Size + new Vector2(13, 13), guide.border.Size);
        // The ring leaves the target uncovered: its inner corners are the target's bounds.
        var (min, max) = guide.TargetBounds;
        Assert.Equal(_target.Node.Rect.Size, max - min);
        // Four outer corners and four inner ones: a square-cornered target needs no points along
        // an arc.
        Assert.Equal(8, guide.Mesh.Vertices.Count);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(200, 200)]
    [InlineData(420, 90)]
    public void The_arrow_bounces_above_the_frame_down_to_a_small_gap_whatever_the_target_size(float width, float height)
    {
        var guide = Guide(new Vector2(0.5f, 0.5f), new Vector2(width, height));
        // Both edges are taken in the guide's own space, where y grows upwards, so a positive
        // result means free space between frame and arrow.
        float GapAbove() => guide.arrow.Rect.GetBoundsIn(guide.Rect).Y - guide.border.GetBoundsIn(guide.Rect).YMax;
        // One way takes 0.8 s: the gap goes from 136 through 72 at 0.4 s to 8, and is back at 136
        // after 1.6 s. The later checks round to whole units because a step ends on a frame, not
        // on the exact time.
        Assert.Equal(Gap + Drop, GapAbove(), 1);
        Host.Step(0.4f);
        Assert.Equal(Gap + Drop / 2, GapAbove(), 0);
        Host.Step(0.4f);
        Assert.Equal(Gap, GapAbove(), 0);
        Host.Step(0.8f);
        Assert.Equal(Gap + Drop, GapAbove(), 0);
    }

    // A round button low on the right with a labelled button just above it, as the lake's cast and auto buttons stand.
    NewbieGuide RoundGuide(bool labelAbove)
    {
        var canvas = Manager.canvasNormal;
        // A corner radius of 100 on a 200 square makes a full circle. Its top is at -460 and the
        // labelled button's lower edge at -425, so just 35 units are free between them, too few
        // for the arrow.
        var round = Panel("btnRound", (200, 200), Palette.Confirm, 100).Under(canvas).At(240, -560).Add(out ButtonExt _);
        if (labelAbove) KitUi.Button("btnAbove", "自动", (130, 130)).Under(canvas).At(250, -360);
        var guide = NewbieGuide.Create(round.Rect);
        Host.RunFrames(1);
        return guide;
    }

    [Fact]
    public void A_round_target_gets_a_round_frame_and_a_round_hole()
    {
        var guide = RoundGuide(labelAbove: false);
        // The frame is 200 + 13 wide, and half of 213 is 106.5, so it stays a circle around the
        // target.
        Assert.Equal(106.5f, guide.border.Node.GetComponent<Image>()!.CornerRadius);
        // Four outer corners, then CornerSegments + 1 points for each of the four rounded inner
        // corners, since an arc of n segments has n + 1 points.
        Assert.Equal(4 + 4 * (GuideRingMesh.CornerSegments + 1), guide.Mesh.Vertices.Count);
        Assert.Equal(NewbieGuide.Side.Above, guide.ArrowSide);
    }

    [Fact]
    public void The_arrow_moves_beside_the_target_rather_than_cover_a_label_above_it()
    {
        var guide = RoundGuide(labelAbove: true);
        Assert.Equal(NewbieGuide.Side.Left, guide.ArrowSide);
        var label = Find("btnAbove").Rect;
        // Twelve steps of 0.15 s make 1.8 s, longer than a full bounce of 1.6 s, so the arrow is
        // checked along its whole way.
        for (int i = 0; i < 12; i++)
        {
            Host.Step(0.15f);
            Assert.True(guide.arrow.Rect.GetBoundsIn(guide.Rect).Intersect(label.GetBoundsIn(guide.Rect)).IsEmpty);
            // Beside the target the arrow moves only sideways, and its height stays that of the
            // button's centre.
            Assert.Equal(-560f, guide.arrow.LocalPosition.Y, 1);
        }
    }

    [Fact]
    public void Zero_bounds_cover_the_whole_screen()
    {
        // Instantiated from the template without Create, the guide has no target. Its bounds are
        // zero and the mesh is a plain rectangle of four vertices with no hole.
        var node = Templates.TryInstantiate(NewbieGuide.TemplateName, Manager.canvasNormal)!;
        var guide = node.GetComponent<NewbieGuide>()!;
        Assert.Equal(4, guide.Mesh.Vertices.Count);
    }
}

public sealed class JoystickTests : KitUiTest
{
    readonly Joystick _stick;
    /// <summary>
    /// Records the raised actions in order, so tests can check both how many there were and which
    /// came last.
    /// </summary>
    readonly List<(Joystick.MoveType, float, float)> _actions = new();
    /// <summary>
    /// A screen point inside the stick's touch area, near the bottom because screen y grows
    /// downwards.
    /// </summary>
    static readonly Vector2 Centre = new(375, 1300);

    public JoystickTests()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        _stick = Joystick.Build((750, 600), Joystick.PositionType.Followed).Under(canvas).At(0, -500);
        _stick.OnStickAction += (m, x, y) => _actions.Add((m, x, y));
        Host.RunFrames(1);
    }

    public override void Dispose()
    {
        // The hook is static and one test sets it to true; left that way, it would silence the
        // joystick in later tests.
        Hooks.Kit.IsJoystickHeld = static () => false;
        base.Dispose();
    }

    [Fact]
    public void A_drag_to_the_right_raises_full_length_moves_every_frame_and_one_stop_on_release()
    {
        var headless = Host.Headless!;
        headless.Press(Centre);
        Host.RunFrames(1);
        Assert.True(_stick.Panel.ActiveSelf);
        Assert.Equal([(Joystick.MoveType.Move, 0f, 0f)], _actions);   // a resting finger still raises a move
        // Drops the resting moves, so the next count covers the three frames after the finger has
        // moved.
        _actions.Clear();
        headless.Move(Centre + new Vector2(10, 0));
        Host.RunFrames(3);
        Assert.Equal(3, _actions.Count);
        // Ten pixels already give a length of 1: the action carries the direction, not how far the
        // finger has gone.
        Assert.All(_actions, a => Assert.Equal((Joystick.MoveType.Move, 1f, 0f), a));
        headless.Release(Centre + new Vector2(10, 0));
        Host.RunFrames(3);
        Assert.Equal((Joystick.MoveType.Stop, 0f, 0f), _actions[^1]);
        // Three frames run after the release, so a stop repeated on each frame would show up here.
        Assert.Single(_actions, a => a.Item1 == Joystick.MoveType.Stop);
        Assert.False(_stick.Panel.ActiveSelf);   // a followed stick shows only while dragging
    }

    [Fact]
    public void A_drag_down_points_the_arrow_at_minus_90_and_the_stick_stays_on_the_rim()
    {
        var headless = Host.Headless!;
        headless.Press(Centre);
        Host.RunFrames(1);
        headless.Move(Centre + new Vector2(0, 400));   // screen y grows downwards
        Host.RunFrames(1);
        // A downward drag on the screen becomes y = -1, because the action uses upward y. X is
        // rounded since the direction is computed and may miss zero by a tiny amount.
        Assert.Equal((Joystick.MoveType.Move, 0f, -1f), (_actions[^1].Item1, MathF.Round(_actions[^1].Item2, 3), _actions[^1].Item3));
        Assert.Equal(-90f, _stick.Direction.LocalRotation, 2);
        // The finger is 400 away, but the knob is held at 120 from the middle.
        Assert.Equal(120f, _stick.Stick.LocalPosition.Length(), 2);
    }

    [Fact]
    public void A_second_finger_does_not_affect_the_drag_of_the_first()
    {
        var headless = Host.Headless!;
        headless.Press(Centre, pointerId: 0);
        Host.RunFrames(1);
        headless.Move(Centre + new Vector2(30, 0), pointerId: 0);
        // The second finger pulls left, against the first. If its moves or its release counted,
        // the last action would be a move to the left or a stop.
        headless.Press(Centre + new Vector2(-200, 0), pointerId: 1);
        Host.RunFrames(1);
        headless.Move(Centre + new Vector2(-300, 0), pointerId: 1);
        headless.Release(Centre + new Vector2(-300, 0), pointerId: 1);
        Host.RunFrames(2);
        Assert.True(_stick.IsDragging);
        Assert.Equal((Joystick.MoveType.Move, 1f, 0f), _actions[^1]);
    }

    [Fact]
    public void Touching_while_fishing_shows_nothing_and_raises_nothing()
    {
        Hooks.Kit.IsJoystickHeld = () => true;
        // Drag presses, moves and releases, so neither a move nor the closing stop may be raised
        // while the hook returns true.
        Host.Headless!.Drag(Centre, Centre + new Vector2(50, 0));
        Host.RunFrames(2);
        Assert.Empty(_actions);
        Assert.False(_stick.Panel.ActiveSelf);
    }

    [Fact]
    public void The_tracker_follows_a_press_on_the_stick_but_not_on_other_interface()
    {
        var fingers = new List<int>();
        // Adds one entry for each event, so the list's length counts the touches that began. The
        // delegate is kept in a variable because the same one must be removed from the static
        // event in the finally block.
        Action<List<TouchEvent.Finger>> began = f => fingers.Add(f.Count);
        TouchEvent.OnTouchBegan += began;
        try
        {
            // The value is dropped; the read alone has to get the tracker going before the first
            // tap.
            _ = TouchEvent.Instance;
            Host.Headless!.Tap(Centre);
            Assert.Single(fingers);
            var screen = Open("TestPopup");
            Host.Headless!.Tap(ScreenCentreOf(screen.GetComponent<TestPopup>()!.btnInside.Node));
            // The count is still 1, so the tap on the popup's button raised no event.
            Assert.Single(fingers);
        }
        finally
        {
            TouchEvent.OnTouchBegan -= began;
        }
    }
}

public sealed class GestureAndAdapterTests : KitUiTest
{
    readonly Camera2D _camera;

    public GestureAndAdapterTests()
    {
        var node = new Node("Main Camera");
        _camera = node.AddComponent<Camera2D>();
        _camera.IsMain = true;
        // The orthographic size is half the view's height: 16.24 units tall and, in this portrait
        // shape, 7.5 wide.
        _camera.OrthographicSize = 8.12f;
        Host.RunFrames(1);
    }

    [Fact]
    public void One_finger_drags_the_camera_within_the_map_and_two_fingers_or_vertical_drags_do_not()
    {
        var gesture = new Node("gesture").AddComponent<GestureRecognizer>();
        gesture.Initialize(11.38f, 16.24f, 5, 10);
        _ = TouchEvent.Instance;
        var headless = Host.Headless!;
        // A drag of 100 pixels to the left moves the camera one unit to the right, so 100 pixels
        // make a unit.
        headless.Drag(new Vector2(500, 800), new Vector2(400, 800));
        Assert.Equal(1f, _camera.Node.Position.X, 2);          // the map follows the finger
        headless.Drag(new Vector2(400, 800), new Vector2(400, 500));
        Assert.Equal(1f, _camera.Node.Position.X, 2);
        Assert.Equal(0f, _camera.Node.Position.Y);
        headless.Drag(new Vector2(700, 800), new Vector2(0, 800));
        // The camera's centre may go as far as half the map minus half the view: 5.69 - 3.75 =
        // 1.94. The 700 pixel drag would otherwise carry it from 1 to 8.
        float edge = 11.38f / 2 - 3.75f;
        Assert.Equal(edge, _camera.Node.Position.X, 2);         // not past the map's right edge
        headless.Drag(new Vector2(0, 800), new Vector2(740, 800), seconds: 0.5f);
        headless.Drag(new Vector2(0, 800), new Vector2(740, 800), seconds: 0.5f);
        Assert.Equal(-edge, _camera.Node.Position.X, 2);

        headless.Press(new Vector2(300, 800), 0);
        headless.Press(new Vector2(500, 800), 1);
        Host.RunFrames(1);
        headless.Move(new Vector2(600, 800), 0);
        headless.Move(new Vector2(700, 800), 1);
        Host.RunFrames(1);
        Assert.Equal(-edge, _camera.Node.Position.X, 2);
    }

    // The view is 16.24 units tall and 7.5 wide: a portrait view is covered along its height.
    [Theory]
    [InlineData(406, 1f, 4f)]      // a sprite a quarter as tall is enlarged to cover the view
    [InlineData(3248, 3f, 1.5f)]   // a larger one shrinks while the x scale stays above 1...
    [InlineData(3248, 1.5f, 1.5f)] // ...and is left alone when it would not
    public void A_full_screen_sprite_is_scaled_to_the_view_on_all_axes_only_while_its_x_scale_stays_above_1(int heightPixels, float scale, float scaled)
    {
        var node = new Node("bg");
        // The node stays inactive until sprite and scale are set, so FullScreen starts with the
        // final values.
        node.SetActive(false);
        // At 100 pixels a unit, 406 pixels are 4.06 units, and 16.24 / 4.06 = 4. For 3248 pixels
        // the factor is 0.5: a scale of 3 becomes 1.5, but 1.5 would become 0.75, not above 1, and
        // is kept.
        node.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture(100, heightPixels, path: "bg"));
        node.LocalScale = new Vector2(scale, scale);
        node.AddComponent<FullScreen>();
        node.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(scaled, node.LocalScale.X, 3);
        Assert.Equal(scaled, node.LocalScale.Y, 3);
    }

    [Fact]
    public void A_full_screen_rectangle_is_stretched_over_its_parent()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var parent = Group("parent", (300, 200)).Under(canvas).At(40, 30);
        var child = Group("child", (50, 50)).Under(parent).At(10, 10);
        child.AddComponent<FullScreen>();
        Host.RunFrames(1);
        var rect = child.Rect;
        // Anchors at the parent's corners with no extra size or offset make the child as large as
        // its parent, so its own 50 by 50 and offset of 10 are overwritten.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(new Vector2(300, 200), rect.Size);
    }

    [Fact]
    public void The_camera_adapter_keeps_the_design_width_or_height()
    {
        var node = new Node("cam");
        node.SetActive(false);
        var camera = node.AddComponent<Camera2D>();
        var adapter = node.AddComponent<CameraAdapter>();
        adapter.resolutionPolicy = CameraAdapter.ResolutionPolicy.FixedWidth;
        // The policy is set while the node is inactive. Activating it must adapt the camera at
        // once, since no frame runs before the check.
        node.SetActive(true);
        Assert.Equal(8.12f, camera.OrthographicSize, 3);
    }

    [Fact]
    public void The_statistics_overlay_toggles_and_rewrites_its_text_about_three_times_a_second()
    {
        var profiler = RenderingProfiler.Create();
        (int width, int height) = (Device.ScreenWidth, Device.ScreenHeight);
        // The device size is static and shared with other tests, so it is restored even when a
        // check fails.
        try
        {
            // The window's pixels, not the design size.
            (Device.ScreenWidth, Device.ScreenHeight) = (1080, 2340);
            Host.RunFrames(1);
            Tap("btnStatistics");
            Assert.True(profiler.IsDisplay);
            // 0.35 s is just over a third of a second, enough for one rewrite of the text. The
            // 60.0 in it relies on the host stepping frames of 1/60 s.
            Host.Step(0.35f);
            Assert.StartsWith("  >>> Statistics <<<\nFPS: 60.0\nDraw Calls: ", profiler.Text);
            Assert.Contains("Screen: 1080x2340", profiler.Text);
            Tap("btnStatistics");
            Assert.False(profiler.IsDisplay);
        }
        finally
        {
            (Device.ScreenWidth, Device.ScreenHeight) = (width, height);
        }
    }
}
