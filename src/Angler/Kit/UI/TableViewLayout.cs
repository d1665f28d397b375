namespace Angler.Kit.UI;


/// <summary>One placed record of a table: a group's title or one of its elements, centred at (X, Y)
/// in content coordinates (y up from the content's top).</summary>
public readonly record struct TablePlacement(TableView.ItemType Type, float X, float Y, object? Data);

/// <summary>Lays out groups as a title row followed by their elements flowing in rows.</summary>
public static class TableViewLayout
{
    /// <returns>The rows, top to bottom, and the content height.</returns>
    public static (List<List<TablePlacement>> Rows, float ContentHeight) Layout(
        IEnumerable<System.Collections.IEnumerable> groups, float viewWidth,
        float titleHeight, float itemWidth, float itemHeight,
        float paddingLeft, float paddingTop, float paddingBottom, float spacingX, float spacingY)
    {
        var rows = new List<List<TablePlacement>>();
        float h = itemHeight / 2 - paddingTop;
        float groupStep = titleHeight / 2 + spacingY + itemHeight / 2;
        foreach (var group in groups)
        {
            h -= groupStep;
            rows.Add([new TablePlacement(TableView.ItemType.Title, viewWidth / 2, h, group)]);
            h -= groupStep;
            var row = new List<TablePlacement>();
            float x = paddingLeft + itemWidth / 2;
            foreach (var element in group)
            {
                // A row wraps only once a centre passes the width, as the lists were tuned to.
                if (x > viewWidth)
                {
                    rows.Add(row);
                    row = [];
                    h -= spacingY + itemHeight;
                    x = paddingLeft + itemWidth / 2;
                }
                row.Add(new TablePlacement(TableView.ItemType.Item, x, h, element));
                x += itemWidth + spacingX;
            }
            if (row.Count > 0) rows.Add(row);
        }
        return (rows, itemHeight / 2 - h + paddingBottom);
    }
}
