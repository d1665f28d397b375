/*
 * Checks that panels, rows and labels take their size from their content, and that layout groups
 * shrink, wrap or hold room as told. Each test opens a `UiFixture`, builds a tree with the `Ui`
 * helpers, puts it under the canvas and reads the rectangles. Sizes straight after building are
 * read without running a frame; after a later change the tests run one or two frames first.
 * Expected numbers are written as sums of child sizes, spacing and padding, so they show which
 * part of the layout broke.
 */
namespace Angler.Engine.Tests.UI;

public class AutoSizeTests
{
    /// <summary>
    /// Converts the child's box into the parent's own space, so it can be compared directly with
    /// the parent's `LocalRect`.
    /// </summary>
    static RectF BoundsIn(Node child, Node parent) => child.Rect.GetBoundsIn(parent.Rect);

    /// <summary>
    /// A corner pin puts its margin on one side and the padding on the other: 20 + 100 + 5 = 125
    /// wide. A centred pin grows the panel evenly about its centre, so the farther side counts
    /// twice: 2 * (30 + 50 + 5) = 170 wide and 2 * (8 + 20 + 5) = 66 high, the sign of the offset
    /// not mattering.
    /// </summary>
    public static TheoryData<string, Edge, float, float, float, float> Pins => new()
    {
        // name, pin, margin x, margin y, expected width, expected height (child 100 × 40, padding 5 all round)
        { "top-left", Edge.TopLeft, 20, 10, 20 + 100 + 5, 10 + 40 + 5 },
        { "bottom-right", Edge.BottomRight, 20, 10, 20 + 100 + 5, 10 + 40 + 5 },
        { "centred, offset", Edge.Centre, 30, -8, 2 * (30 + 50 + 5), 2 * (8 + 20 + 5) },
        { "top edge", Edge.Top, 0, 12, 100 + 10, 12 + 40 + 5 },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void A_panel_holds_its_pinned_child_with_the_pin_margin_on_one_side_and_the_padding_on_the_other(
        string name, Edge edge, float x, float y, float width, float height)
    {
        using var ui = new UiFixture();
        var child = Ui.Group("child", (100, 40)).Pin(edge, x, y);
        var panel = Ui.Panel("panel", (10, 10), children: child).AutoSize(Axes.Both, Padding.All(5)).Under(ui.Canvas.Node);

        Assert.Equal(new Vector2(width, height), panel.Rect.Size);
        var inside = BoundsIn(child, panel.Node);
        var own = panel.Rect.LocalRect;
        // The right size alone could still leave the child hanging out on one side, so this checks
        // containment as well. The row's name is the failure message.
        Assert.True(inside.X >= own.X - 0.01f && inside.XMax <= own.XMax + 0.01f && inside.Y >= own.Y - 0.01f && inside.YMax <= own.YMax + 0.01f, name);
    }

    [Fact]
    public void A_panel_sizes_on_one_axis_only_follows_its_largest_shown_child_and_ignores_a_stretched_one()
    {
        using var ui = new UiFixture();
        var wide = Ui.Group("wide", (300, 20));
        var panel = Ui.Panel("panel", (50, 80), children: [Ui.Group("small", (100, 20)), wide, Ui.Image("back").Fill()])
            .AutoSize(Axes.X).Under(ui.Canvas.Node);
        // Only the width follows the content; the height stays at the 80 it was given.
        Assert.Equal(new Vector2(300, 80), panel.Rect.Size);

        wide.SetActive(false);
        ui.Host.RunFrames(2);
        Assert.Equal(new Vector2(100, 80), panel.Rect.Size);
        // The stretched child follows the panel rather than holding it open.
        Assert.Equal(new Vector2(100, 80), panel.Node.Find("back")!.Rect.Size);

        // Resized while hidden, so the new width has to be picked up when the child is shown
        // again.
        wide.Rect.Size = new Vector2(400, 20);
        wide.SetActive(true);
        ui.Host.RunFrames(2);
        Assert.Equal(400, panel.Rect.Width);
    }

    [Fact]
    public void A_bubble_is_as_wide_as_its_line_up_to_a_bound_then_the_line_wraps_and_the_bubble_grows_down()
    {
        using var ui = new UiFixture();
        Label text = null!;
        // The label is assigned inside the argument list so the test keeps hold of it while the
        // panel is built around it.
        var bubble = Ui.Panel("bubble", (10, 10), children:
                text = Ui.Text("text", "一二", 20, box: (10, 10)).AutoSize(Axes.Both, maxWidth: 100))
            .AutoSize(Axes.Both, new Padding(10, 10, 6, 6)).Under(ui.Canvas.Node);
        float oneLine = text.Rect.Height;
        Assert.Equal(text.PreferredWidth, text.Rect.Width, 3);
        // The padding adds 10 + 10 across and 6 + 6 down.
        Assert.Equal(new Vector2(text.Rect.Width + 20, oneLine + 12), bubble.Rect.Size);

        // Sixteen characters of 20 would need 320 on one line, far over the bound of 100, so the
        // width stops there and the height has to grow.
        text.Text = "一二三四五六七八九十一二三四五六";
        ui.Host.RunFrames(2);
        Assert.Equal(100, text.Rect.Width);
        Assert.True(text.Rect.Height > oneLine * 1.5f);
        Assert.Equal(new Vector2(120, text.Rect.Height + 12), bubble.Rect.Size);
    }

    [Fact]
    public void A_plate_round_stacked_characters_is_as_tall_as_their_line_is_long_with_its_padding_and_follows_the_text()
    {
        using var ui = new UiFixture();
        Label text = null!;
        // Headless measures: a CJK character is one font size wide, a digit half of it.
        var plate = Ui.Panel("plate", (38, 120), children:
                text = Ui.Text("text", "1阶3级", 20, box: (24, 400)).Stacked())
            .AutoSize(Axes.Y, new Padding(Top: 21.5f, Bottom: 21.5f)).Under(ui.Canvas.Node);
        // The stacked length is the line's length: 10 + 20 + 10 + 20 = 60. The plate adds 21.5
        // above and below, 43 in all, and keeps its width of 38.
        Assert.Equal(new Vector2(24, 60), text.Rect.Size);
        Assert.Equal(new Vector2(38, 60 + 43), plate.Rect.Size);
        // Wrapped at its width, the text stands one character a line, centred on the plate.
        Assert.Equal(4, text.Layout.Segments.Count);

        // Four digits and two characters give 4 * 10 + 2 * 20 = 80.
        text.Text = "10阶10级";
        ui.Host.RunFrames(1);
        Assert.Equal(new Vector2(38, 80 + 43), plate.Rect.Size);
        // Empty text has no length, which leaves the plate with its padding alone.
        text.Text = "";
        ui.Host.RunFrames(1);
        Assert.Equal(new Vector2(38, 43), plate.Rect.Size);
    }

    [Fact]
    public void A_least_size_holds_a_panel_and_a_row_open_until_their_content_needs_more()
    {
        using var ui = new UiFixture();
        var child = Ui.Group("child", (100, 40));
        var panel = Ui.Panel("panel", (10, 10), children: child).AutoSize(Axes.Both, minWidth: 150, minHeight: 30).Under(ui.Canvas.Node);
        var item = Ui.Group("item", (40, 20));
        var row = Ui.Row(0, item).AutoSize(Axes.X, minWidth: 90).Under(ui.Canvas.Node);
        // The least size works on each axis by itself: the width is held at 150 over a child of
        // 100, while the height follows the child's 40 past the least 30. After the change below
        // the two axes swap roles.
        Assert.Equal((new Vector2(150, 40), 90f), (panel.Rect.Size, row.Node.Rect.Width));

        child.Rect.Size = new Vector2(200, 20);
        item.Rect.Size = new Vector2(120, 20);
        ui.Host.RunFrames(2);
        Assert.Equal((new Vector2(200, 30), 120f), (panel.Rect.Size, row.Node.Rect.Width));
    }

    [Fact]
    public void A_hidden_child_that_keeps_its_room_holds_the_rows_length_and_the_shown_ones_stand_aligned_in_it()
    {
        using var ui = new UiFixture();
        var button = Ui.Group("button", (60, 30));
        var row = Ui.Row(10, Ui.Group("text", (100, 20)), button.KeepRoom().Active(false)).Padding(5, 5).Under(ui.Canvas.Node);
        var text = row.Node.Find("text")!;
        // Along the row the button counts hidden; across it, only what shows.
        Assert.Equal(new Vector2(5 + 100 + 10 + 60 + 5, 20), row.Node.Rect.Size);
        var own = row.Node.Rect.LocalRect;
        // The 100 wide text stands in the middle of the 180, as if the button were not there,
        // although its room is still counted in the length.
        Assert.Equal(own.Center.X, BoundsIn(text, row.Node).Center.X, 3);

        button.SetActive(true);
        ui.Host.RunFrames(2);
        Assert.Equal(new Vector2(180, 30), row.Node.Rect.Size);
        own = row.Node.Rect.LocalRect;
        // Once shown, the button takes its place in line: 5 padding + 100 text + 10 spacing = 115
        // from the left edge.
        Assert.Equal((own.X + 5, own.X + 115), (BoundsIn(text, row.Node).X, BoundsIn(button, row.Node).X));
    }

    /// <summary>
    /// The cast gives an array of `UiChild`, which `Ui.Row` takes; an array of another element type
    /// would not convert element by element.
    /// </summary>
    static HorizontalLayoutGroup Tabs(UiFixture ui, int count) =>
        Ui.Row(6, Enumerable.Range(0, count).Select(i => (UiChild)Ui.Group("tab" + i, (128, 64))).ToArray()).Under(ui.Canvas.Node);

    [Fact]
    public void A_fitted_row_keeps_its_length_shrinks_its_children_to_stand_inside_it_and_gives_the_length_back()
    {
        using var ui = new UiFixture();
        // Five tabs need 5 * 128 + 4 * 6 = 664, which fits in 690, so none shrinks.
        var row = Tabs(ui, 5).FitTo(690);
        Assert.Equal(new Vector2(690, 64), row.Node.Rect.Size);
        Assert.All(row.Node.Children, c => Assert.Equal(128, c.Rect.Width));

        Ui.Group("tab5", (128, 64)).Under(row.Node);
        ui.Host.RunFrames(2);
        var own = row.Node.Rect.LocalRect;
        var boxes = row.Node.Children.Select(c => BoundsIn(c, row.Node)).ToList();
        // Six tabs would need 798. The spacing is kept and the tabs share the rest: (690 - 30) / 6
        // = 110 each.
        Assert.All(boxes, b => Assert.Equal((690 - 5 * 6) / 6f, b.Width, 3));
        Assert.Equal(own.X, boxes[0].X, 3);
        Assert.Equal(own.XMax, boxes[^1].XMax, 3);
        for (int i = 1; i < boxes.Count; i++) Assert.Equal(6, boxes[i].X - boxes[i - 1].XMax, 3);

        // With five shown again the full 128 comes back, so shrinking must not lose the width a
        // child was given.
        row.Node.Children[5].SetActive(false);
        ui.Host.RunFrames(2);
        Assert.All(row.Node.Children.Take(5), c => Assert.Equal(128, c.Rect.Width));
    }

    [Fact]
    public void A_wrapping_row_starts_a_new_line_for_what_does_not_fit_and_grows_down_by_the_lines()
    {
        using var ui = new UiFixture();
        var row = Tabs(ui, 6).WrapAt(690, lineSpacing: 10).Align(Alignment.UpperLeft);
        Assert.Equal(new Vector2(690, 64 + 10 + 64), row.Node.Rect.Size);
        var boxes = row.Node.Children.Select(c => BoundsIn(c, row.Node)).ToList();
        var own = row.Node.Rect.LocalRect;
        Assert.All(boxes.Take(5), b => Assert.Equal(own.YMax, b.YMax, 3));
        Assert.Equal((own.X, own.YMax - 74), (boxes[5].X, boxes[5].YMax));
        Assert.Equal(boxes[0].X + 4 * 134, boxes[4].X, 3);

        // Hiding any one tab leaves five, which fit on a single line.
        row.Node.Children[0].SetActive(false);
        ui.Host.RunFrames(2);
        Assert.Equal(64, row.Node.Rect.Height);
    }
}

/// <summary>
/// Checks what a layout built in the middle of a frame looks like when that same frame ends.
/// `Opener` runs an action from its update, and the test records the geometry from the host's
/// `FrameEnded` event.
/// </summary>
public class LayoutSettlingTests
{
    /// <summary>
    /// Runs the given action in its next update and then clears it, so the row is built once and
    /// not again in later frames.
    /// </summary>
    sealed class Opener : Component
    {
        public Action? Open;
        protected internal override void Update()
        {
            Open?.Invoke();
            Open = null;
        }
    }

    [Fact]
    public void A_row_made_and_filled_inside_an_update_is_in_place_when_that_frame_is_drawn()
    {
        using var ui = new UiFixture();
        HorizontalLayoutGroup row = null!;
        var opener = ui.Canvas.Node.AddComponent<Opener>();
        ui.Host.RunFrames(1);
        // Made after this frame's starts, as a screen opened from an update or a timer is: its own late update waits a frame.
        opener.Open = () =>
        {
            row = Ui.Row(20, Ui.Text("name", "一")).Under(ui.Canvas.Node);
            Ui.Group("button", (100, 50)).Under(row);
        };
        (Vector2 Size, float Gap)? drawn = null;
        // Capturing from the event ties the reading to the frame that built the row. If it never
        // fired, `drawn` would stay null and fail the comparison.
        ui.Host.FrameEnded += Capture;
        ui.Host.RunFrames(1);
        ui.Host.FrameEnded -= Capture;

        Assert.Equal((new Vector2(row.Node.Find("name")!.Rect.Width + 20 + 100, 50), 20f), drawn);
        void Capture()
        {
            var own = row.Node.Rect;
            drawn = (own.Size, row.Node.Find("button")!.Rect.GetBoundsIn(own).X - row.Node.Find("name")!.Rect.GetBoundsIn(own).XMax);
        }
    }
}
