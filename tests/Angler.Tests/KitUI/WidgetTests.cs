/*
 * Exercises the kit's widgets on a headless host: buttons under presses, holds and taps, then
 * bars, tabs, images, labels and the input field. Each class builds a canvas in its constructor,
 * and xUnit creates a new instance for each case, so widgets do not carry over. Tests that aim a
 * pointer run a frame first, because ScreenCentreOf needs a laid-out node; Host.Step then lets
 * tweens and hold timers run.
 */
using System.Numerics;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.KitUI;

public sealed class ButtonTests : KitUiTest
{
    readonly Node _canvas;

    public ButtonTests()
    {
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Returns the button after one frame, so its position is settled when a test reads it. The
    /// scale switch is set before that frame.
    /// </summary>
    ButtonExt MakeButton(bool transitionScale = true, Edge pin = Edge.Centre)
    {
        var button = KitUi.Button("btnTest", "测试", (200, 80)).Pin(pin, 30).Under(_canvas);
        button.transitionScale = transitionScale;
        Host.RunFrames(1);
        return button;
    }

    [Theory]
    [InlineData(Edge.Centre)]
    [InlineData(Edge.TopRight)]
    [InlineData(Edge.BottomLeft)]
    public void A_press_shrinks_the_button_about_its_middle_to_90_percent_in_a_tenth_and_the_release_restores_it(Edge pin)
    {
        var button = MakeButton(pin: pin);
        // The centre and the anchored position are taken before the press; later checks compare
        // against them to show that the scaling shifts nothing.
        var at = ScreenCentreOf(button.Node);
        var home = button.Node.Rect.AnchoredPosition;
        Host.Headless!.Press(at);
        // This stops halfway through the tenth of a second, so the centre is checked in mid-tween
        // as well. The further 0.07 brings the total to 0.12, past the end of the tween.
        Host.Step(0.05f);
        Assert.True(Vector2.Distance(at, ScreenCentreOf(button.Node)) < 0.01f);
        Host.Step(0.07f);
        Assert.Equal(0.9f, button.Node.LocalScale.X, 3);
        Assert.True(Vector2.Distance(at, ScreenCentreOf(button.Node)) < 0.01f);
        Host.Headless!.Release(at);
        Host.Step(0.12f);
        Assert.Equal(1f, button.Node.LocalScale.X, 3);
        Assert.True(Vector2.Distance(home, button.Node.Rect.AnchoredPosition) < 0.01f);
    }

    [Fact]
    public void Without_the_zoom_a_press_does_not_move_the_button()
    {
        var button = MakeButton(transitionScale: false);
        Host.Headless!.Press(ScreenCentreOf(button.Node));
        // The wait is twice the length of the press tween, so a zoom would have shown by now.
        Host.Step(0.2f);
        Assert.Equal(Vector2.One, button.Node.LocalScale);
    }

    [Fact]
    public void A_greyed_button_still_clicks_and_sounds_but_a_disabled_one_takes_nothing()
    {
        var button = MakeButton();
        int sounds = SoundsPlayed.Count;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // This greys the button and makes IsInteractable false, yet the tap below still counts:
        // one click and one more sound.
        button.SetInteractable(false);
        Assert.False(button.IsInteractable());
        Assert.Equal(0.5f, button.GetComponent<Image>()!.Alpha);
        Tap("btnTest");
        Assert.Equal((1, sounds + 1), (clicks, SoundsPlayed.Count));

        // Interactable is restored first, so that SetEnable alone explains why the next tap does
        // nothing. The expected totals stay those of the first tap.
        button.SetInteractable(true);
        button.SetEnable(false);
        Tap("btnTest");
        Host.Step(0.2f);
        Assert.Equal((1, sounds + 1), (clicks, SoundsPlayed.Count));
        Assert.Equal(Vector2.One, button.Node.LocalScale);
    }

    ButtonEvent MakeEventButton()
    {
        var button = Panel("btnEvent", (200, 80), Palette.Confirm, Palette.RadiusLarge).Under(_canvas).Node.AddComponent<ButtonEvent>();
        Host.RunFrames(1);
        return button;
    }

    [Fact]
    public void Holding_fires_the_long_press_every_half_second_and_the_release_over_the_button_still_clicks()
    {
        var button = MakeEventButton();
        int longPresses = 0, clicks = 0;
        button.onLongPress.AddListener(() => longPresses++);
        button.onClick.AddListener(() => clicks++);
        var at = ScreenCentreOf(button.Node);
        // The timer fires at 0.5, 1.0 and 1.5 seconds, so a hold of 1.7 gives three long presses.
        // The release must carry the same pointer id as the press to end it.
        Host.Headless!.Press(at, pointerId: -1);
        Host.Step(1.7f);
        Assert.Equal(3, longPresses);
        Host.Headless!.Release(at, pointerId: -1);
        Host.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sliding_off_stops_the_repeats()
    {
        var button = MakeEventButton();
        int longPresses = 0;
        button.onLongPress.AddListener(() => longPresses++);
        Host.Headless!.Press(ScreenCentreOf(button.Node), pointerId: -1);
        // One long press fires at 0.5 before the pointer leaves. A timer still running would fire
        // again at 1.0, 1.5 and 2.0 within the following step.
        Host.Step(0.6f);
        Host.Headless!.Move(new Vector2(20, 20), pointerId: -1);
        Host.Step(1.5f);
        Assert.Equal(1, longPresses);
    }

    [Fact]
    public void Two_quick_taps_give_a_click_then_a_double_click()
    {
        var button = MakeEventButton();
        var events = new List<string>();
        button.onClick.AddListener(() => events.Add("click"));
        button.onDoubleClick.AddListener(() => events.Add("double"));
        // No time is stepped here between the taps, which keeps them close enough to pair. The
        // second tap raises the double click in place of another click, so the list holds two
        // entries.
        Tap("btnEvent");
        Tap("btnEvent");
        Assert.Equal(["click", "double"], events);
    }
}

public sealed class SmallWidgetTests : KitUiTest
{
    readonly Node _canvas;

    public SmallWidgetTests()
    {
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Builds a track 400 wide with a fill that starts at zero width, anchored at the left. The
    /// fill must stay the first child, because the tests read its width through Children[0].
    /// </summary>
    ProgressBar MakeBar()
    {
        return Panel("bar", (400, 30), Palette.PaperEdge, 15).Under(_canvas).Children(
            Panel("fill", (0, 30), Palette.Confirm, 15).Anchor(0, 0.5f)).Node.AddComponent<ProgressBar>();
    }

    /// <summary>
    /// The stored value is clamped to 0 through 1, and the width is that share of 400: 0.25 gives
    /// 100, while 1.7 is held at 1 and gives 400.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 400f)]
    [InlineData(-0.2f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 100f)]
    public void Progress_is_clamped_and_fills_its_share_of_the_width(float set, float stored, float width)
    {
        var bar = MakeBar();
        bar.progress = set;
        Assert.Equal(stored, bar.progress);
        // The stored progress is readable at once, but the width follows by a tween, which this
        // step lets finish.
        Host.Step(0.25f);
        Assert.Equal(width, bar.Node.Children[0].Rect.Width, 2);
        bar.SetProgress(set);
        Assert.Equal(width, bar.Node.Children[0].Rect.Width, 2);
    }

    [Fact]
    public void A_second_progress_within_the_tween_ends_at_the_second_value_and_set_stops_a_running_tween()
    {
        var bar = MakeBar();
        bar.progress = 1;
        // The tween towards 1 is still running when the second value arrives. The fill must then
        // settle at 0.5 × 400 = 200.
        Host.Step(0.1f);
        bar.progress = 0.5f;
        Host.Step(0.3f);
        Assert.Equal(200f, bar.Node.Children[0].Rect.Width, 2);
        bar.progress = 1;
        Host.Step(0.05f);
        bar.SetProgress(0.1f);
        // The wait is long enough for a leftover tween towards 1 to widen the fill; 0.1 × 400 = 40
        // shows that SetProgress ended it.
        Host.Step(0.3f);
        Assert.Equal(40f, bar.Node.Children[0].Rect.Width, 2);
    }

    [Fact]
    public void A_locked_tips_button_shows_its_icon_at_half_alpha()
    {
        var tips = Group("btnTips", (100, 100)).Under(_canvas).AddComponent<TipsButton>();
        // The icon is assigned before the lock is set, because the lock shows on the icon's alpha.
        tips.Children(
            tips.imgIcon = Image("imgIcon", (100, 100)),
            tips.goTips = Panel("goTips", (20, 20), Palette.RedDot, 10).Node);
        tips.IsUnlock = false;
        tips.ActiveTips(false);
        Assert.Equal(0.5f, tips.imgIcon.Color.A);
        Assert.False(tips.IsUnlock);
        Assert.False(tips.IsTips());
    }

    [Fact]
    public void An_image_fitter_fits_the_sprite_inside_its_box()
    {
        var image = Image("imgIcon", (100, 100)).Under(_canvas);
        var node = image.Node;
        var fitter = node.AddComponent<ImageFitter>();
        image.Sprite = new Sprite(new Texture(200, 100, path: "wide"));
        fitter.SizeFitter();
        Assert.Equal(new Vector2(100, 50), node.Rect.Size);
        // The second fit must use the first box of 100 by 100, not the 100 by 50 left by the wide
        // sprite. From the box, 50 by 80 scales by 1.25 to 62.5 by 100; from the shrunk size it
        // would come out as 31.25 by 50.
        image.Sprite = new Sprite(new Texture(50, 80, path: "tall"));
        fitter.SizeFitter();
        Assert.Equal(new Vector2(62.5f, 100), node.Rect.Size);
    }

    [Fact]
    public void Tabs_show_their_panel_and_colour_the_chosen_tab()
    {
        var view = Group("tabs", (600, 600)).Under(_canvas).AddComponent<TabView>();
        var chosen = new List<int>();
        view.OnClickTab.AddListener(chosen.Add);
        for (int i = 0; i < 3; i++)
        {
            var tab = Group("tab" + i, (150, 60)).Under(view).At(-200 + 200 * i, 250);
            tab.AddComponent<BorderRadius>();
            tab.AddComponent<Button>();
            // Tab and panel are paired by their index in the two lists, so both must be filled in
            // the same order.
            view.tabController.Add(tab);
            view.tabPanel.Add(Group("panel" + i, (600, 400)).Under(view));
        }
        Host.RunFrames(1);
        Tap("tab2");
        // The list holds the tapped index alone, so nothing in the first frame raised OnClickTab.
        Assert.Equal([2], chosen);
        Assert.Equal([false, false, true], view.tabPanel.Select(p => p.ActiveSelf));
        Assert.Equal(view.selectedColor, view.tabController[2].GetComponent<BorderRadius>()!.Color);
        Assert.Equal(view.normalColor, view.tabController[0].GetComponent<BorderRadius>()!.Color);
    }

    [Fact]
    public void An_art_number_draws_its_digits_from_its_sprite_set()
    {
        var label = Text("number", "", 40, Color.White, (300, 60)).Under(_canvas);
        var art = label.Node.AddComponent<ArtNumber>();
        art.number = label;
        // A digit is also its index in the sprite set, so the ten sprites must be in order from 0
        // to 9.
        art.font = Enumerable.Range(0, 10).Select(d => new Sprite(new Texture(20, 30, path: "digit" + d))).ToArray();
        art.SetNumber(305);
        Assert.Equal("<sprite=3><sprite=0><sprite=5>", label.Text);
        Assert.Same(art.font, label.SpriteSet);
        art.SetNumber(0);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Auto_size_fixes_the_text_at_the_size_the_fitting_chose()
    {
        const string text = "一二三四五六七八九十一二三四五六七八九十";
        // This label finds the size by live fitting and serves as the measure for the second one.
        // The range ends at 59, below the maximum, to prove that the text really had to shrink.
        var fitted = Text("fitted", text, 60, Color.White, (200, 50)).Under(_canvas);
        fitted.AutoSize = true;
        fitted.MinSize = 10;
        fitted.MaxSize = 60;
        float chosen = fitted.ResolvedFontSize;
        Assert.InRange(chosen, 10, 59);

        var label = Text("label", text, 60, Color.White, (200, 50)).Under(_canvas);
        label.MinSize = 10;
        label.MaxSize = 60;
        label.Node.AddComponent<TextAutoSize>().AutoSize(label);

        Assert.False(label.AutoSize);
        Assert.Equal((chosen, chosen), (label.FontSize, label.ResolvedFontSize));
        // One character would fit at a larger size. The unchanged size shows that fitting is off
        // and does not run again.
        label.Text = "一";
        Assert.Equal(chosen, label.ResolvedFontSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_outline_gives_its_text_its_colour_and_width_when_it_starts(bool set)
    {
        var label = Text("label", "描边", 30, Color.White).Under(_canvas);
        label.OutlineColor = Color.White;
        // The node is switched off so that the outline does not start when it is added. This
        // leaves time to set its fields, and lets the next assertion show that the label is still
        // untouched.
        label.Node.SetActive(false);
        var outline = label.Node.AddComponent<TextOutline>();
        if (set) (outline.color, outline.width) = (Palette.Ink, 0.25f);
        Assert.Equal((Color.White, 0f), (label.OutlineColor, label.OutlineWidth));
        label.Node.SetActive(true);
        Host.RunFrames(1);
        Assert.Equal(set ? (Palette.Ink, 0.25f) : (Color.Black, 0.1f), (label.OutlineColor, label.OutlineWidth));
    }

    /// <summary>
    /// Runs a frame after the move, so that the field sees the pointer there before the next move.
    /// </summary>
    void MoveTo(Vector2 at)
    {
        Host.Headless!.Move(at);
        Host.RunFrames(1);
    }

    [Fact]
    public void The_mini_game_field_raises_its_keyboard_flag_on_a_click_and_takes_the_keyboard_s_text_only_while_it_accepts_input()
    {
        var field = Input("txtName", (400, 80)).Under(_canvas);
        var hooks = field.Node.AddComponent<MiniGameInputField>();
        Host.RunFrames(1);

        Tap("txtName");
        Assert.True(hooks.IsShowKeyboard);
        hooks.OnKeyboardInput("渔夫");
        Assert.Equal("渔夫", field.Text);
        hooks.OnKeyboardConfirm("渔夫");
        Assert.False(hooks.IsShowKeyboard);
        hooks.ShowKeyboard();
        hooks.OnKeyboardComplete("渔夫");
        Assert.False(hooks.IsShowKeyboard);

        // Leaving the field keeps the keyboard while the field accepts input.
        var centre = ScreenCentreOf(field.Node);
        // The pointer has to enter the field first, or the move away would not count as leaving
        // it.
        MoveTo(centre);
        hooks.ShowKeyboard();
        MoveTo(centre + new Vector2(0, 300));
        Assert.True(hooks.IsShowKeyboard);

        // The flag is still raised from the step above. With input refused, new text is dropped
        // and the same enter and leave now lowers the flag.
        field.Interactable = false;
        hooks.OnKeyboardInput("别人");
        Assert.Equal("渔夫", field.Text);
        MoveTo(centre);
        MoveTo(centre + new Vector2(0, 300));
        Assert.False(hooks.IsShowKeyboard);
    }

    [Fact]
    public void The_rounded_image_draws_a_fan_per_corner_in_its_colour()
    {
        var image = Group("panel", (200, 100)).Under(_canvas).AddComponent<BorderRadius>();
        image.Color = new Color(0.5f, 0.25f, 1f, 1f);
        // A corner fan of 8 triangles takes a centre and 9 rim points, so four corners use 40
        // vertices. The other 12 carry the remaining 6 triangles, as three quads would.
        Assert.Equal(52, image.Mesh.Vertices.Count);
        Assert.Equal(6 + 4 * 8, image.Mesh.TriangleCount);
        // Vertex colours are rounded to 255 steps: 0.5 becomes 128 / 255 and 0.25 becomes 64 /
        // 255, so comparing with the colour as set would fail.
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(new Color(128 / 255f, 64 / 255f, 1f, 1f), v.Color));
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv));
    }
}
