namespace Angler.Tests.KitUI;

public class GridViewLayoutTests
{
    // A 700 x 1000 view of 200 x 150 cells, padding 20/20/10/10, spacing 10 x 10.
    static readonly GridViewLayout Grid = new(700, 1000, 200, 150, 20, 20, 10, 10, 10, 10);

    [Theory]
    [InlineData(700f, 1000f, 3, 7)]   // floor(670 / 210) = 3, ceil(1010 / 160) = 7
    [InlineData(100f, 100f, 1, 1)]    // narrower than one cell: still one column
    [InlineData(0f, 0f, 1, 1)]
    public void Columns_and_rows_follow_the_view(float width, float height, int columns, int rows)
    {
        var grid = Grid with { ViewWidth = width, ViewHeight = height };
        Assert.Equal(columns, grid.Columns);
        Assert.Equal(rows, grid.Rows);
    }

    [Theory]
    [InlineData(0, 10f)]          // 0 rows: only padding minus one spacing
    [InlineData(1, 170f)]
    [InlineData(7, 490f)]         // 3 rows: 160 * 3 + 20 - 10
    public void Content_height_counts_whole_rows(int count, float height) =>
        Assert.Equal(height, Grid.ContentHeight(count), 3);

    [Fact]
    public void A_cell_reads_back_the_index_of_where_it_sits()
    {
        for (int row = 0; row < 20; row++)
            for (int column = 0; column < Grid.Columns; column++)
                Assert.Equal(column + row * Grid.Columns, Grid.IndexAt(Grid.CellCentre(row, column)));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 480f)]           // 160 * 3 + 10 - 10
    [InlineData(50, 5450f - 1000f)] // 100 entries: 34 rows, content 5450: never past the end
    public void Scrolling_to_an_index_is_limited_to_the_content(int index, float offset) =>
        Assert.Equal(offset, Grid.ScrollOffsetForIndex(index, 100), 3);

    [Fact]
    public void Scrolling_to_an_index_of_a_list_shorter_than_the_view_stays_at_the_top() =>
        Assert.Equal(0f, Grid.ScrollOffsetForIndex(5, 4));

    [Theory]
    [InlineData(0f, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(530f, new[] { 8, 9, 10, 3, 4, 5, 6, 7 })]      // scrolled past rows 0 to 2: those slots start below
    [InlineData(4450f, new[] { 32, 33, 26, 27, 28, 29, 30, 31 })] // at the end: never past the 34th row
    public void New_cells_made_while_scrolled_start_on_the_row_grid_in_their_slot_s_rows(float offset, int[] rows)
    {
        Assert.Equal(rows, Enumerable.Range(0, 8).Select(slot => Grid.RowForSlot(slot, offset, 100)));
        Assert.All(rows, r => Assert.InRange(r, 0, 33));
    }

    [Fact]
    public void Recycling_moves_a_cell_by_whole_blocks_and_keeps_it_in_the_content()
    {
        float block = 8 * 160;
        float y = Grid.CellCentre(0, 0).Y;
        // Scrolled down past the first row: the top cell goes below the others.
        Assert.Equal(y - block, Grid.RecycledY(y, 200, Grid.ContentHeight(100)));
        // A jump far down moves it as often as it takes.
        float far = Grid.RecycledY(y, 1500, Grid.ContentHeight(100));
        Assert.InRange(1500 + far, 75 - block, 75);
        // Not past the content's bottom: a short list keeps its cells.
        Assert.Equal(y, Grid.RecycledY(y, 200, Grid.ContentHeight(10)));
        // And back up again.
        Assert.Equal(y, Grid.RecycledY(y - block, 0, Grid.ContentHeight(100)));
    }
}

public class TableViewLayoutTests
{
    static (List<List<TablePlacement>> Rows, float Height) Lay(params int[][] groups) =>
        TableViewLayout.Layout(groups, viewWidth: 600, titleHeight: 40, itemWidth: 180, itemHeight: 100,
            paddingLeft: 20, paddingTop: 10, paddingBottom: 30, spacingX: 10, spacingY: 10);

    [Fact]
    public void Groups_get_a_title_row_then_their_elements_flow_in_rows()
    {
        var (rows, height) = Lay([1, 2, 3, 4], [5]);
        // title, [1 2 3] (centres 110, 300, 490; the fourth at 680 passes 600), [4], title, [5]
        Assert.Equal([1, 3, 1, 1, 1], rows.Select(r => r.Count));
        Assert.Equal(TableView.ItemType.Title, rows[0][0].Type);
        Assert.Equal(300f, rows[0][0].X);
        Assert.Equal(-40f, rows[0][0].Y);            // 50 - 10 - (20 + 10 + 50)
        Assert.Equal([110f, 300f, 490f], rows[1].Select(p => p.X));
        Assert.Equal(-120f, rows[1][0].Y);
        Assert.Equal(-230f, rows[2][0].Y);           // one item height and spacing lower
        Assert.Equal(4, rows[2][0].Data);
        Assert.Equal(-310f, rows[3][0].Y);
        Assert.Equal(-390f, rows[4][0].Y);
        Assert.Equal(50f + 390f + 30f, height);
    }

    [Fact]
    public void An_empty_group_shows_its_title_and_leaves_one_row_gap()
    {
        var (rows, height) = Lay([], [7]);
        Assert.Equal(3, rows.Count);
        Assert.Equal(-40f, rows[0][0].Y);
        Assert.Equal(-200f, rows[1][0].Y);           // the title after the gap
        Assert.Equal(TableView.ItemType.Title, rows[1][0].Type);
        Assert.Equal(-280f, rows[2][0].Y);
        Assert.Equal(50f + 280f + 30f, height);
    }
}
