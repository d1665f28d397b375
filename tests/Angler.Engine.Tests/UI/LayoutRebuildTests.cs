/*
 * Checks that a layout is rebuilt when something it depends on changes, and left alone otherwise.
 * The main test moves a child by hand as a marker: the marker survives quiet frames and disappears
 * once a rebuild runs. A second test checks that alignment and padding set while building give the
 * same place before any frame as after two.
 */
namespace Angler.Engine.Tests.UI;

public class LayoutRebuildTests
{
    /// <summary>
    /// Each name must match a case in the switch below. One without a case would change nothing,
    /// and the test would fail because the marker stays.
    /// </summary>
    public static TheoryData<string> Changes =>
        ["add child", "destroy child", "resize child", "hide child", "reorder", "padding", "spacing", "fitted text", "nested resize"];

    /// <summary>
    /// A column of a box, a second box, a fitted label and a fitted row holding one box. The first box is then
    /// moved by hand: a layout that is not rebuilt leaves it there, a rebuilt one puts it back in line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_layout_is_left_alone_and_each_change_rebuilds_it(string change)
    {
        using var ui = new UiFixture();
        var column = Ui.Column(10, Ui.Group("a", (100, 50)), Ui.Group("b", (200, 30)));
        column.Node.SetParent(ui.Canvas.Node);
        var label = Ui.Text("t", "一");
        label.Node.SetParent(column.Node);
        // The fitter ties the label's size to its text, so the added line in "fitted text" reaches
        // the column as a size change.
        var labelFit = label.AddComponent<ContentSizeFitter>();
        labelFit.HorizontalFit = labelFit.VerticalFit = FitMode.PreferredSize;
        var row = Ui.Row(Ui.Group("inner", (40, 40)));
        row.Node.SetParent(column.Node);
        ui.Host.RunFrames(3);
        var a = column.Node.Find("a")!;
        var b = column.Node.Find("b")!;

        var moved = a.LocalPosition + new Vector2(0, 77);
        a.LocalPosition = moved;
        // Three frames without a change must leave the marker in place; otherwise its later
        // disappearance would prove nothing.
        ui.Host.RunFrames(3);
        Assert.False(column.IsDirty);
        Assert.Equal(moved, a.LocalPosition);

        switch (change)
        {
            case "add child": Ui.Group("c", (10, 10)).SetParent(column.Node); break;
            case "destroy child": Node.Destroy(b); break;
            case "resize child": b.Rect.Size = new Vector2(200, 60); break;
            case "hide child": b.SetActive(false); break;
            case "reorder": b.SetAsFirstSibling(); break;
            case "padding": column.Padding = Padding.All(4); break;
            case "spacing": column.Spacing = 3; break;
            case "fitted text": label.Text = "一\n二"; break;
            // The box sits one level down, so the change has to pass from the inner row up to the
            // column.
            case "nested resize": row.Node.Find("inner")!.Rect.Size = new Vector2(40, 90); break;
        }
        ui.Host.RunFrames(3);

        Assert.NotEqual(moved, a.LocalPosition);
        Assert.False(column.IsDirty);
        // What the frames arranged is what a forced rebuild gives.
        var arranged = column.Node.Children.Select(c => (c.LocalPosition, c.Rect.Size)).ToArray();
        var size = column.Node.Rect.Size;
        // Both readings were taken before this call. Without `ToArray` the query would run only at
        // the comparison and set the rebuilt layout against itself.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column.Node.Rect);
        Assert.Equal(arranged, column.Node.Children.Select(c => (c.LocalPosition, c.Rect.Size)).ToArray());
        Assert.Equal(size, column.Node.Rect.Size);
    }

    [Fact]
    public void A_row_aligned_or_padded_in_the_tree_places_its_children_at_once_where_the_frame_leaves_them()
    {
        using var ui = new UiFixture();
        var row = Ui.Row(20, Ui.Group("tall", (100, 200)), Ui.Group("short", (100, 50))).Align(Alignment.UpperCenter).Padding(left: 8, top: 6);
        row.Node.SetParent(ui.Canvas.Node);
        // Read before any frame runs, so the position comes from building the tree alone.
        var placed = row.Node.Find("short")!.Rect.GetBoundsIn(row.Node.Rect);

        ui.Host.RunFrames(2);
        Assert.Equal(row.Node.Find("short")!.Rect.GetBoundsIn(row.Node.Rect), placed);
        // Aligned to the top, the short box starts 6 below the row's upper edge, however tall its
        // neighbour is.
        Assert.Equal(row.Node.Rect.LocalRect.YMax - 6, placed.YMax, 3);
    }
}
