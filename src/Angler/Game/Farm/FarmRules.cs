namespace Angler.Game.Farm;

/// <summary>
/// The spirit field's rules over the stored board, without its screen: what an element is, which two merge and
/// into what, which stones a merge reveals, where a drop lands, how a producer refills and what a speed-up costs.
/// The board and its tiles call these; tests can too.
/// </summary>
public static class FarmRules
{
    public const int Columns = 7, Rows = 9, CellCount = Columns * Rows;
    public const float CellPitch = 96, FirstCellX = -292, FirstCellY = 388;

    /// <summary>The centre of cell <paramref name="index"/> in the board's own units, row by row from the top left.</summary>
    public static Vector2 CellCentre(int index) =>
        new(index % Columns * CellPitch + FirstCellX, FirstCellY - index / Columns * CellPitch);

    // ---- what an element is ----

    /// <summary>Drops elements when tapped (energy elements aside).</summary>
    public static bool IsProducer(field_item row) => row.drop_grop.Length > 0;

    /// <summary>A producer that holds its first units only and is used up.</summary>
    public static bool IsOneShot(field_item row) => IsProducer(row) && row.output_interval == -1;

    /// <summary>Gives sunshine when collected.</summary>
    public static bool IsEnergy(field_item row) => row.energy != 0;

    /// <summary>A one-shot producer merges only while untouched; everything else always.</summary>
    public static bool CouldFusion(field_item row, FarmStruct record) =>
        row.output_interval != -1 || record.count == row.output_initial;

    // ---- merging ----

    /// <summary>
    /// The element two cells merge into: both the same element, each still mergeable, and a next level of its kind
    /// in <paramref name="items"/>; null when they do not merge.
    /// </summary>
    public static field_item? MergeResult(field_item onto, FarmStruct ontoRecord, field_item dragged, FarmStruct draggedRecord,
        IReadOnlyList<field_item> items)
    {
        if (onto.id != dragged.id || !CouldFusion(onto, ontoRecord) || !CouldFusion(dragged, draggedRecord)) return null;
        foreach (var row in items)
            if (row.type == onto.type && row.level == onto.level + 1) return row;
        return null;
    }

    /// <summary>The cells a merge on <paramref name="index"/> reveals: itself, then left, right, above and below, never across a row's end.</summary>
    public static int Neighbours(int index, Span<int> into)
    {
        int c = index % Columns, r = index / Columns, n = 0;
        if (c - 1 >= 0) into[n++] = index - 1;
        if (c + 1 < Columns) into[n++] = index + 1;
        if (r - 1 >= 0) into[n++] = index - Columns;
        if (r + 1 < Rows) into[n++] = index + Columns;
        into[n++] = index;
        return n;
    }

    /// <summary>A stone cell holding an element becomes soil when revealed; true when it changed.</summary>
    public static bool Reveal(FarmStruct record)
    {
        if (record.propId.Length == 0 || record.state != FarmTile.Stone) return false;
        record.state = FarmTile.Soil;
        return true;
    }

    /// <summary>The empty cell nearest to <paramref name="from"/> where a drop lands (the first of equals), or -1 when none is empty.</summary>
    public static int NearestEmpty(int from, Func<int, bool> isEmpty, int cellCount = CellCount)
    {
        var centre = CellCentre(from);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < cellCount; i++)
        {
            if (!isEmpty(i)) continue;
            float d = Vector2.DistanceSquared(CellCentre(i), centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    // ---- refilling ----

    /// <summary>
    /// Credits every whole interval since the cycle began, up to the most the producer holds; a cycle that starts
    /// after <paramref name="now"/> (a clock that went back) starts now instead. True when the record changed.
    /// </summary>
    public static bool Refill(field_item row, FarmStruct record, long now)
    {
        if (record.count >= row.output_times) return false;
        long interval = row.output_interval;
        if (interval <= 0) return false;
        bool changed = false;
        if (record.time > now)
        {
            record.time = now;
            changed = true;
        }
        long n = (now - record.time) / 1000 / interval;
        if (n < 1) return changed;
        record.count = (int)Math.Min(record.count + n, row.output_times);
        record.time += n * interval * 1000;
        return true;
    }

    /// <summary>Seconds until the producer's next unit, held within [0, interval] whatever the clock did.</summary>
    public static int Remaining(field_item row, FarmStruct record, long now)
    {
        long interval = Math.Max(0, row.output_interval);
        long waited = (now - record.time) / 1000;
        return (int)Math.Clamp(interval - waited, 0, interval);
    }

    /// <summary>Xianyu for <paramref name="seconds"/> of waiting: one per started <paramref name="secondsPerXianYu"/>; 0 without a price.</summary>
    public static long SpeedPrice(int seconds, long secondsPerXianYu) =>
        secondsPerXianYu > 0 ? (long)Math.Ceiling(seconds / (double)secondsPerXianYu) : 0;
}
