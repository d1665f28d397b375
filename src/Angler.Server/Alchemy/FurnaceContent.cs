using System.Globalization;

namespace Angler.Server.Alchemy;

/// <summary>One furnace prize the content offers: item, speed, start range and draw weight per alchemy level.</summary>
public sealed record FurnaceItem(string ItemId, float Speed, int DistanceMin, int DistanceMax, int WorkerNum, long[] Weights);

/// <summary>
/// What the server needs of the game's tables to keep computer players' furnaces filled. Read from
/// the content folder's <c>alchemy_refresh</c> and <c>game_config</c> files when they are there;
/// without them computer players simply have no furnaces.
/// </summary>
public sealed class FurnaceContent
{
    public static readonly FurnaceContent None = new([], 60);

    public FurnaceContent(IReadOnlyList<FurnaceItem> items, int refillSeconds)
    {
        Items = items;
        RefillSeconds = refillSeconds;
    }

    public IReadOnlyList<FurnaceItem> Items { get; }
    public int RefillSeconds { get; }

    /// <summary>Weighted draw at an alchemy level (levels above the last column use the last).</summary>
    public FurnaceItem? Draw(int level, Random random)
    {
        if (Items.Count == 0) return null;
        var column = Math.Clamp(level, 0, Items[0].Weights.Length - 1);
        var total = Items.Sum(i => i.Weights[column]);
        if (total <= 0) return null;
        var roll = random.NextInt64(total);
        foreach (var item in Items)
        {
            roll -= item.Weights[column];
            if (roll < 0) return item;
        }
        return null;
    }

    public static FurnaceContent Load(string? csvDirectory)
    {
        if (csvDirectory == null) return None;
        var refresh = Path.Combine(csvDirectory, "alchemy_refresh.csv");
        if (!File.Exists(refresh)) refresh = Path.Combine(csvDirectory, "alchemy_refresh.txt");
        if (!File.Exists(refresh)) return None;

        var items = new List<FurnaceItem>();
        foreach (var cells in Rows(refresh))
        {
            if (cells.Length < 5) continue;
            var distance = cells[2].Split(',');
            if (distance.Length != 2 || !int.TryParse(distance[0], CultureInfo.InvariantCulture, out var min)
                || !int.TryParse(distance[1], CultureInfo.InvariantCulture, out var max) || max <= min)
                continue;
            if (!float.TryParse(cells[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed)) continue;
            var weights = cells.Skip(4).Take(41)
                .Select(c => long.TryParse(c, CultureInfo.InvariantCulture, out var weight) ? Math.Max(0, weight) : 0).ToArray();
            var workers = int.TryParse(cells[3], CultureInfo.InvariantCulture, out var w) ? w : 0;
            items.Add(new FurnaceItem(cells[0], speed, min, max, workers, weights));
        }
        var width = items.Count == 0 ? 0 : items.Min(i => i.Weights.Length);
        items = items.Where(i => i.Weights.Length == width).ToList();

        var refill = 60;
        var config = Path.Combine(csvDirectory, "game_config.csv");
        if (File.Exists(config))
            foreach (var cells in Rows(config))
                if (cells.Length >= 3 && cells[0] == "alchemy_refresh_interval" && int.TryParse(cells[2], CultureInfo.InvariantCulture, out var s))
                    refill = Math.Max(0, s);
        return new FurnaceContent(items, refill);
    }

    /// <summary>The tables' dialect: semicolon cells, empty lines skipped, three header lines.</summary>
    static IEnumerable<string[]> Rows(string path) =>
        File.ReadAllLines(path).Where(l => l.Trim().Length > 0).Skip(3).Select(l => l.TrimEnd('\r').Split(';'));
}
