/*
 * Exercises the ready-made widgets through a headless host: scroll views, layout columns and
 * grids, input fields and toggles. Tests place a widget on the fixture's canvas, run a frame or
 * force a layout so that it has its size, then send input or set values and read the state back.
 * Expected numbers follow from the sizes given when the widget is built.
 */
namespace Angler.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a list 300 high with rows of 100 and no spacing, so its largest offset is rows * 100
    /// - 300. The frame at the end lays it out, and changes keeps filling after the method returns
    /// because it is the list the listener adds to.
    /// </summary>
    static ScrollView List(UiFixture ui, int rows, out List<Vector2> changes)
    {
        var cells = new UiChild[rows];
        for (int i = 0; i < rows; i++) cells[i] = Ui.Button<Button>($"cell{i}", $"第{i}行", (400, 100));
        var view = Ui.Scroll("list", (400, 300)).Children(cells);
        view.Node.SetParent(ui.Canvas.Node);
        var seen = new List<Vector2>();
        view.OnValueChanged.AddListener(seen.Add);
        changes = seen;
        ui.Host.Frame(1 / 60f);
        return view;
    }

    [Fact]
    public void A_scroll_view_reports_offsets_set_from_code_and_clamps_them()
    {
        using var ui = new UiFixture();
        var view = List(ui, 10, out var changes);
        Assert.Equal(new Vector2(0, 700), view.MaxOffset);

        view.ContentOffset = new Vector2(0, 250);
        Assert.Equal(250, view.ContentOffset.Y);
        // A growing offset moves the content up by the same amount.
        Assert.Equal(new Vector2(0, 250), view.Content!.AnchoredPosition);
        view.ContentOffset = new Vector2(0, 5000);
        Assert.Equal(700, view.ContentOffset.Y);
        // The normalized position runs the other way from the offset: 0 is the end of the list.
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        Assert.NotEmpty(changes);
    }

    [Fact]
    public void Dragging_past_the_end_springs_back_and_a_fling_keeps_moving_then_stops_in_range()
    {
        using var ui = new UiFixture();
        var view = List(ui, 10, out _);
        ui.Host.Drag("cell1", new Vector2(0, 200));      // pull down at the top
        Assert.True(view.ContentOffset.Y < 0);
        ui.Host.Step(1f);
        Assert.Equal(0, view.ContentOffset.Y, 2);

        // 150 units in a tenth of a second leave enough speed at release for a fling.
        ui.Host.Drag("cell1", new Vector2(0, -150), seconds: 0.1f);
        float released = view.ContentOffset.Y;
        ui.Host.Frame(1 / 60f);
        Assert.True(view.ContentOffset.Y > released);   // inertia
        ui.Host.Step(6f);
        // At least the 150 that was dragged, at most the list's end.
        Assert.InRange(view.ContentOffset.Y, 150, 700);
        Assert.Equal(0, view.Velocity.Y);
    }

    [Fact]
    public void A_press_on_a_cells_button_stops_a_fling()
    {
        using var ui = new UiFixture();
        var view = List(ui, 30, out _);
        ui.Host.Drag("cell1", new Vector2(0, -150), seconds: 0.1f);
        // The press lands on a cell's button, yet it has to reach the list behind it and stop the
        // motion. The finger then stays down for 0.3 seconds without the offset moving.
        ui.Host.Headless!.Press(UiFixture.Screen(0, 0));
        ui.Host.Frame(1 / 60f);
        float held = view.ContentOffset.Y;
        ui.Host.Step(0.3f);
        Assert.Equal(held, view.ContentOffset.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        using var ui = new UiFixture();
        var view = List(ui, 10, out _);
        ui.Host.Headless!.Wheel(UiFixture.Screen(0, 0), -2);
        ui.Host.Frame(1 / 60f);
        // Two notches with a negative sign scroll towards the end, so the offset grows.
        Assert.Equal(2 * view.ScrollSensitivity, view.ContentOffset.Y);
    }

    [Fact]
    public void Layout_rebuild_gives_the_sizes_in_the_same_frame()
    {
        using var ui = new UiFixture();
        var column = Ui.Column(10, Ui.Group("a", (100, 50)), Ui.Group("b", (200, 30))).Padding(5, 5, 20, 20);
        column.Node.SetParent(ui.Canvas.Node);
        var c = Ui.Group("c", (150, 40));
        c.SetParent(column.Node);
        var label = Ui.Text("txt", "一二三");
        label.Node.SetParent(column.Node);

        // Sizes the column at once, with no frame run since the children were added.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.Node.Rect);
        // The width is the widest child, 200, plus 5 on both sides. The height adds padding of 40,
        // the three groups, one line of the label at its size of 28, and three gaps of 10.
        Assert.Equal(new Vector2(210, 40 + 50 + 30 + 40 + 28 * 1.2f + 3 * 10), column.Node.Rect.Size);
        // Children run down from the top padding, centred across.
        var top = column.Node.Rect.LocalRect.YMax;
        // Positions are those of the children's centres, so half of the child's own height is
        // taken off as well.
        Assert.Equal(top - 20 - 25, Find(column, "a").LocalPosition.Y, 3);
        Assert.Equal(top - 20 - 50 - 10 - 15, Find(column, "b").LocalPosition.Y, 3);
        Assert.Equal(0, Find(column, "b").LocalPosition.X, 3);
    }

    static Node Find(Component c, string name) => c.Node.Find(name)!;

    [Fact]
    public void A_grid_wraps_cells_into_rows()
    {
        using var ui = new UiFixture();
        var grid = Ui.Grid("grid", (100, 50), (10, 5), columns: 3, size: (400, 400))
            .Children(Ui.Group("0"), Ui.Group("1"), Ui.Group("2"), Ui.Group("3"));
        grid.Node.SetParent(ui.Canvas.Node);
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.Node.Rect);
        // The grid's top-left corner is (-200, 200) and half a cell is (50, 25), giving (-150,
        // 175). One column further adds 100 + 10 to x, one row down takes 50 + 5 from y.
        Assert.Equal(new Vector2(-150, 175), Find(grid, "0").LocalPosition);
        Assert.Equal(new Vector2(-40, 175), Find(grid, "1").LocalPosition);
        Assert.Equal(new Vector2(-150, 120), Find(grid, "3").LocalPosition);
        // Two rows of 50 and one gap of 5; the fixed height of 400 plays no part.
        Assert.Equal(105, grid.PreferredHeight);
    }

    [Fact]
    public void An_input_field_takes_typed_and_pasted_text_within_its_limits_and_submits()
    {
        using var ui = new UiFixture();
        var field = Ui.Input("txtName", (400, 80), "请输入名字", maxLength: 5);
        field.Node.SetParent(ui.Canvas.Node);
        string? submitted = null;
        field.OnSubmit.AddListener(t => submitted = t);
        ui.Host.Frame(1 / 60f);
        Assert.True(field.Placeholder!.ActiveSelf);

        ui.Host.Type("ignored");                   // not focused yet
        // Seven characters are typed in total and the limit of 5 cuts off the last two.
        ui.Host.Tap("txtName").Type("钓鱼").Type("达人abc");
        Assert.Equal("钓鱼达人a", field.Text);
        // The caret need not show in a given frame, so up to a second of frames is searched for
        // it.
        bool caretSeen = false;
        for (int i = 0; i < 60 && !caretSeen; i++)
        {
            ui.Host.Frame(1 / 60f);
            caretSeen = ui.Host.Drawn().Contains("Quad txtName");
        }
        Assert.True(caretSeen);
        Assert.False(field.Placeholder.ActiveSelf);
        // Backspace takes the "a" at the end, then Home and Delete take the first character.
        ui.Host.Press(Key.Backspace).Press(Key.Home).Press(Key.Delete);
        Assert.Equal("鱼达人", field.Text);
        // The line feed, the direction override and the zero-width space are dropped. The rare
        // character counts once against the limit although it is two chars, so 2 + 3 just fits.
        field.Paste("\n𠀀\u202e\u200bx");
        Assert.Equal("𠀀x鱼达人", field.Text);
        // The first press removes "x", the second the whole surrogate pair.
        ui.Host.Press(Key.Backspace).Press(Key.Backspace);
        Assert.Equal("鱼达人", field.Text);
        ui.Host.Press(Key.Enter);
        Assert.Equal("鱼达人", submitted);
        Assert.False(field.IsFocused);

        var digits = Ui.Input("txtCode", (400, 80), digitsOnly: true);
        digits.Node.SetParent(ui.Canvas.Node);
        digits.Node.Rect.AnchoredPosition = new Vector2(0, -200);
        ui.Host.Frame(1 / 60f);
        // The letters and the full-width digit are refused; just ASCII digits get in.
        ui.Host.Tap("txtCode").Type("a1b2３3");
        Assert.Equal("123", digits.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.Node.AddComponent<ToggleGroup>();
        var a = Ui.Toggle("a", (60, 60), isOn: true, group: group).At(-100, 0);
        var b = Ui.Toggle("b", (60, 60), group: group).At(100, 0);
        a.Node.SetParent(ui.Canvas.Node);
        b.Node.SetParent(ui.Canvas.Node);
        ui.Host.Frame(1 / 60f);

        ui.Host.Tap("b");
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(a.Checkmark!.ActiveSelf);
        // Tapping the toggle that is already on must not turn it off, or the group would have none
        // on.
        ui.Host.Tap("b");
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
    }
}
