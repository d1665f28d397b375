/*
 * Runs GridView and TableView inside real scroll views on a headless host, to check that they show
 * the right entries while reusing a limited set of cells. MakeGrid and MakeTable build a list with
 * fixed measures and record what its fill event reports; the tests then set ContentOffset or
 * update the data and compare the record with the cells' positions. AssertViewCovered repeats
 * MakeGrid's measures as plain numbers, so the two must be changed together.
 */
using System.Collections;
using System.Numerics;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.KitUI;

public sealed class RecyclingListTests : IDisposable
{
    /// <summary>
    /// Started in the field initializer, so the host is running before the constructor creates the
    /// first node.
    /// </summary>
    readonly GameHost _host = GameHost.StartHeadless();
    readonly Node _canvas;

    public RecyclingListTests()
    {
        _canvas = new Node("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes an inactive template under the scroll node. The child must keep the name "txt",
    /// because MakeGrid's fill handler looks it up in each cell.
    /// </summary>
    static Node Cell(Node parent, string name, float w, float h)
    {
        return Image(name, (w, h)).Under(parent).Active(false).Children(
            Text("txt", "", 24, Color.Black, (w, h))).Node;
    }

    (GridView Grid, ScrollView Scroll, Dictionary<Node, int> Shown) MakeGrid(float viewWidth = 700, float viewHeight = 1000)
    {
        var scroll = Scroll("grid", (viewWidth, viewHeight), layout: false).Under(_canvas);
        var grid = scroll.Node.AddComponent<GridView>();
        grid.prefabItem = Cell(scroll.Node, "cell", 200, 150);
        grid.padding = new Padding(20, 20, 10, 10);
        grid.spacing = new Vector2(10, 10);
        var shown = new Dictionary<Node, int>();
        grid.OnGridItem += (index, cell) =>
        {
            // A reused cell overwrites its old index. A cell that is switched off keeps its last
            // one, so readers of this map must look at active cells only.
            shown[cell] = index;
            cell.Find("txt")!.GetComponent<Label>()!.Text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        };
        _host.RunFrames(1);
        return (grid, scroll, shown);
    }

    // Every entry whose row lies in the view is shown by exactly one active cell, and that cell sits where the entry belongs.
    static void AssertViewCovered(GridView grid, ScrollView scroll, Dictionary<Node, int> shown, int count)
    {
        float offset = scroll.ContentOffset.Y;
        var active = grid.Items.Where(c => c.Node.ActiveSelf).ToList();
        var indices = active.Select(c => shown[c.Node]).ToList();
        // No entry may be shown by two cells at once.
        Assert.Equal(indices.Count, indices.Distinct().Count());
        for (int index = 0; index < count; index++)
        {
            int row = index / grid.Columns;
            // Top padding 10, then 160 a row (150 cell and 10 spacing). Row 3 runs from 490 to
            // 640.
            float top = 10 + 160 * row, bottom = top + 150;
            // Rows wholly outside the 1000-high view are skipped; one that only touches its edge
            // counts as outside. At offset 480, row 2 ends at 480 and is skipped, so rows 3 to 9
            // must be shown.
            if (bottom <= offset || top >= offset + 1000) continue;
            Assert.True(indices.Contains(index), $"index {index} not shown at offset {offset}; rows shown: {string.Join(",", active.Select(c => (int)MathF.Round((-c.AnchoredPosition.Y - 85) / 160)).Distinct().Order())}");
        }
        // Spare cells outside the view are checked too. Row 0 has its centre at 10 + 75 = 85 below
        // the top and y falls downwards, so a cell at -565 gives (565 - 85) / 160 = row 3.
        foreach (var cell in active)
            Assert.Equal(shown[cell.Node] / grid.Columns, (int)MathF.Round((-cell.AnchoredPosition.Y - 85) / 160));
    }

    [Fact]
    public void A_grid_lays_out_columns_rows_and_content_and_recycles_a_fixed_set_of_cells_while_scrolling()
    {
        var (grid, scroll, shown) = MakeGrid();
        grid.UpdateCount(100);
        Assert.Equal((3, 7), (grid.Columns, grid.Rows));
        // 100 entries in 3 columns need 34 rows: 34 * 160 + 20 - 10 = 5450. Less the view of 1000,
        // the last offset is 4450.
        Assert.Equal(5450f, scroll.Content!.Size.Y);
        // One row more than the 7 that Rows gives: 3 * 8 = 24 cells. The count must be the same
        // after scrolling both ways.
        Assert.Equal(24, grid.Items.Count);
        AssertViewCovered(grid, scroll, shown, 100);

        // Steps of 37, and 53 on the way back, are shorter than a row and do not divide 160, so
        // rows are cut at many different places by the view's edge.
        for (float offset = 0; offset <= 4450; offset += 37)
        {
            scroll.ContentOffset = new Vector2(0, offset);
            AssertViewCovered(grid, scroll, shown, 100);
        }
        // The loop's last step is 4440, so the very end is set separately.
        scroll.ContentOffset = new Vector2(0, 4450);
        AssertViewCovered(grid, scroll, shown, 100);
        for (float offset = 4450; offset >= 0; offset -= 53)
        {
            scroll.ContentOffset = new Vector2(0, offset);
            AssertViewCovered(grid, scroll, shown, 100);
        }
        Assert.Equal(24, grid.Items.Count);
    }

    [Fact]
    public void An_empty_grid_has_no_cells_until_it_grows_and_a_narrow_view_keeps_one_column()
    {
        var (grid, _, shown) = MakeGrid(viewWidth: 150);
        grid.UpdateCount(0);
        Assert.Empty(grid.Items);
        Assert.Equal(1, grid.Columns);
        grid.UpdateCount(3);
        // Fewer entries than slots make only as many cells as there are entries. With 50 entries
        // the single column is full at 7 + 1 = 8 cells.
        Assert.Equal(3, grid.Items.Count);
        Assert.Equal([0, 1, 2], shown.Values.Order());
        grid.UpdateCount(50);
        Assert.Equal(8, grid.Items.Count);
    }

    [Fact]
    public void Updating_keeps_the_scroll_position_or_scrolls_to_an_index_never_past_the_end()
    {
        var (grid, scroll, shown) = MakeGrid();
        grid.UpdateCount(100);
        scroll.ContentOffset = new Vector2(0, 700);
        grid.UpdateCount(99);
        Assert.Equal(700f, scroll.ContentOffset.Y);
        // The 3 is multiplied by the row height: 3 * 160 + 10 - 10 = 480, just above row 3, which
        // holds entries 9 to 11.
        grid.UpdateCount(100, 3);
        Assert.Equal(480f, scroll.ContentOffset.Y);
        AssertViewCovered(grid, scroll, shown, 100);
        // 80 * 160 = 12800 is past the end, so the offset is held at 5450 - 1000 = 4450.
        grid.UpdateCount(100, 80);
        Assert.Equal(4450f, scroll.ContentOffset.Y);
        AssertViewCovered(grid, scroll, shown, 100);
    }

    [Fact]
    public void Cells_made_while_scrolled_sit_on_the_row_grid()
    {
        var (grid, scroll, shown) = MakeGrid();
        grid.UpdateCount(6);
        Assert.Equal(6, grid.Items.Count);
        grid.UpdateCount(100);
        // 1237 falls inside row 7, which starts at 1130, so the update has to keep cells on row
        // positions rather than align them to the offset.
        scroll.ContentOffset = new Vector2(0, 1237);
        grid.UpdateCount(100);
        Assert.Equal(24, grid.Items.Count);
        AssertViewCovered(grid, scroll, shown, 100);
    }

    (TableView Table, ScrollView Scroll, List<TableView.Item> Filled) MakeTable(params int[][] groups)
    {
        var scroll = Scroll("table", (600, 500), layout: false).Under(_canvas);
        var table = scroll.Node.AddComponent<TableView>();
        table.prefabTitle = Cell(scroll.Node, "title", 600, 40);
        table.prefabItem = Cell(scroll.Node, "item", 180, 100);
        table.padding = new Padding(20, 0, 10, 30);
        table.spacing = new Vector2(10, 10);
        var filled = new List<TableView.Item>();
        // Hooked up before Initialize, which already fills the first rows; later the list would
        // miss them.
        table.OnTableItem += filled.Add;
        _host.RunFrames(1);
        table.Initialize(groups.Cast<IEnumerable>());
        return (table, scroll, filled);
    }

    [Fact]
    public void A_table_shows_the_rows_in_its_band_and_reuses_cells_that_left_when_scrolled_back()
    {
        // Six groups of seven: a title and rows of 3, 3 and 1 each, far more than the 500-high
        // view holds.
        var groups = Enumerable.Range(0, 6).Select(g => Enumerable.Range(g * 10, 7).ToArray()).ToArray();
        var (table, scroll, filled) = MakeTable(groups);
        Assert.True(table.IsTop());
        Assert.Equal(TableView.ItemType.Title, filled[0].type);
        Assert.Same(groups[0], filled[0].data);
        int titles = table.TitleCells.Count, items = table.ItemCells.Count;
        // Filled rows lie within the view or at most 100 beyond its top or bottom.
        Assert.All(filled, r => Assert.InRange(r.y, -500 - 100, 100));

        scroll.ContentOffset = new Vector2(0, scroll.MaxOffset.Y);
        Assert.True(table.IsBottom());
        scroll.ContentOffset = Vector2.Zero;
        filled.Clear();
        // Moving by 1 and back makes the table look at its rows again after the jump, before the
        // counts are taken.
        scroll.ContentOffset = new Vector2(0, 1);
        scroll.ContentOffset = Vector2.Zero;
        // Back at the top: the first rows are shown again by cells that already existed.
        var counts = (table.TitleCells.Count, table.ItemCells.Count);
        scroll.ContentOffset = new Vector2(0, scroll.MaxOffset.Y);
        scroll.ContentOffset = Vector2.Zero;
        Assert.Equal(counts, (table.TitleCells.Count, table.ItemCells.Count));
        // The trip may add at most one row of three item cells to those first made.
        Assert.InRange(table.ItemCells.Count, items, items + 3);
        var visible = table.ItemCells.Where(c => c.Node.ActiveSelf).Select(c => c.AnchoredPosition).ToList();
        // Two active cells at one position would mean a row was shown twice.
        Assert.Equal(visible.Count, visible.Distinct().Count());
    }

    [Fact]
    public void A_group_without_elements_shows_only_its_title()
    {
        var (table, _, filled) = MakeTable([], [7]);
        Assert.Equal([TableView.ItemType.Title, TableView.ItemType.Title, TableView.ItemType.Item], filled.Select(r => r.type));
        // The first title is at -40; the empty group still takes the space of one row, 80 down to
        // it and 80 on to the next title.
        Assert.Equal(-200f, filled[1].y);
        filled.Clear();
        table.RefreshView();
        Assert.Equal(3, filled.Count);
        // Refreshing fills all three rows again, yet leaves no extra title cells active.
        Assert.Equal(2, table.TitleCells.Count(c => c.Node.ActiveSelf));
    }
}
