namespace Angler.Kit.UI;

/// <summary>Cell geometry of a recycling grid: positions are cell centres in content coordinates
/// (origin at the content's top-left, y up, so rows lie at negative y).</summary>
public readonly record struct GridViewLayout(
    float ViewWidth, float ViewHeight,
    float CellWidth, float CellHeight,
    float PaddingLeft, float PaddingRight, float PaddingTop, float PaddingBottom,
    float SpacingX, float SpacingY)
{
    public int Columns => Math.Max(1, (int)MathF.Floor((ViewWidth - PaddingLeft - PaddingRight + SpacingX) / (CellWidth + SpacingX)));

    /// <summary>Rows of cells that fit the view; the grid keeps one more than this alive.</summary>
    public int Rows => Math.Max(1, (int)MathF.Ceiling((ViewHeight + SpacingY) / (CellHeight + SpacingY)));

    public float RowPitch => CellHeight + SpacingY;

    public int RowCount(int count) => (count + Columns - 1) / Columns;

    public float ContentHeight(int count) =>
        RowPitch * RowCount(count) + PaddingTop + PaddingBottom - SpacingY;

    public Vector2 CellCentre(int row, int column) => new(
        PaddingLeft + CellWidth / 2 + (CellWidth + SpacingX) * column,
        -PaddingTop - CellHeight / 2 - RowPitch * row);

    /// <summary>The entry index a cell shows, read back from where it sits.</summary>
    public int IndexAt(Vector2 centre)
    {
        int column = (int)MathF.Round((centre.X - PaddingLeft - CellWidth / 2) / (CellWidth + SpacingX), MidpointRounding.ToEven);
        int row = (int)MathF.Floor(MathF.Abs((centre.Y + PaddingTop + CellHeight / 2) / RowPitch));
        return column + Columns * row;
    }

    /// <summary>The grid row where a new cell of pool slot row <paramref name="slotRow"/> starts while the content is
    /// scrolled by <paramref name="scrollOffset"/>: on the row grid, inside the band around the view, and in the
    /// row class that recycling keeps for that slot (so no two cells ever share a row).</summary>
    public int RowForSlot(int slotRow, float scrollOffset, int count)
    {
        int block = Rows + 1;
        // The first row whose cell still lies in the recycling band below the view's top edge.
        int first = Math.Max(0, (int)MathF.Ceiling((scrollOffset - PaddingTop - CellHeight) / RowPitch));
        int row = first + (((slotRow - first) % block) + block) % block;
        while (row >= block && row >= RowCount(count)) row -= block;
        return row;
    }

    public float ScrollOffsetForIndex(int index, int count)
    {
        float offset = RowPitch * index + PaddingTop - SpacingY;
        return Math.Max(0, Math.Min(offset, ContentHeight(count) - ViewHeight));
    }

    /// <summary>Where a cell goes when the content scrolls: moved by whole blocks of (rows + 1) row
    /// pitches until it is back in the band around the view, but never out of the content.</summary>
    public float RecycledY(float y, float scrollOffset, float contentHeight)
    {
        float block = (Rows + 1) * RowPitch;
        while (scrollOffset + y > CellHeight / 2 && y - block > -contentHeight) y -= block;
        while (scrollOffset + y < CellHeight / 2 - block && y + block < 0) y += block;
        return y;
    }
}
