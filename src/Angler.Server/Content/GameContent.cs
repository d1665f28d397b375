using System.Globalization;

namespace Angler.Server.Content;

/// <summary>One furnace prize the content offers: item, speed, start range and draw weight per alchemy level.</summary>
/// <summary>One row of the arena's weekly reward table: a rank range and the items it pays.</summary>
public sealed record ArenaReward(int Type, int RankFrom, int RankTo, string Items);

public sealed record FurnaceItem(string ItemId, float Speed, int DistanceMin, int DistanceMax, int WorkerNum, long[] Weights);

/// <summary>
/// What the server takes from the game's tables for its computer players: the furnace items they
/// refine (<c>alchemy_refresh</c>, <c>game_config</c>) and the appearance ids they wear (<c>skin</c>).
/// Every table is optional: without furnace items computer players have no furnaces, without skins
/// they wear the starting set.
/// </summary>
public sealed class GameContent
{
    public static readonly GameContent None = new([], 60, new Dictionary<int, IReadOnlyList<string>>(), []);

    public GameContent(IReadOnlyList<FurnaceItem> items, int refillSeconds,
        IReadOnlyDictionary<int, IReadOnlyList<string>> skinsByType, IReadOnlyList<ArenaReward> arenaRewards)
    {
        Items = items;
        RefillSeconds = refillSeconds;
        SkinsByType = skinsByType;
        ArenaRewards = arenaRewards;
    }

    /// <summary>The arena's weekly rewards (<c>pk_reward</c>).</summary>
    public IReadOnlyList<ArenaReward> ArenaRewards { get; }

    /// <summary>The items furnaces refine (<c>alchemy_refresh</c>).</summary>
    public IReadOnlyList<FurnaceItem> Items { get; }
    public int RefillSeconds { get; }
    /// <summary>Skin ids by type: 1 head, 2 frame, 3 clothes, 4 rod, 5 ship.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<string>> SkinsByType { get; }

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

    /// <summary>
    /// The game's tables (<c>assets/Csv</c>) in <paramref name="start"/> or the nearest folder above it that holds
    /// them: beside the desktop program, or the repository's when the server runs from its project or build folder.
    /// </summary>
    public static string? FindTables(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var csv = Path.Combine(dir.FullName, "assets", "Csv");
            if (Directory.Exists(csv)) return csv;
        }
        return null;
    }

    public static GameContent Load(string? csvDirectory)
    {
        if (csvDirectory == null || !Directory.Exists(csvDirectory)) return None;
        var items = new List<FurnaceItem>();
        foreach (var cells in Rows(csvDirectory, "alchemy_refresh"))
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
        foreach (var cells in Rows(csvDirectory, "game_config"))
            if (cells.Length >= 3 && cells[0] == "alchemy_refresh_interval" && int.TryParse(cells[2], CultureInfo.InvariantCulture, out var s))
                refill = Math.Max(0, s);

        var skins = new Dictionary<int, List<string>>();
        foreach (var cells in Rows(csvDirectory, "skin"))
            if (cells.Length >= 3 && cells[0].Length > 0 && int.TryParse(cells[2], CultureInfo.InvariantCulture, out var type))
                (skins.TryGetValue(type, out var list) ? list : skins[type] = []).Add(cells[0]);

        var rewards = new List<ArenaReward>();
        foreach (var cells in Rows(csvDirectory, "pk_reward"))
            if (cells.Length >= 4 && int.TryParse(cells[0], CultureInfo.InvariantCulture, out var type)
                && int.TryParse(cells[1], CultureInfo.InvariantCulture, out var from)
                && int.TryParse(cells[2], CultureInfo.InvariantCulture, out var to) && from >= 1 && to >= from)
                rewards.Add(new ArenaReward(type, from, to, cells[3]));
        return new GameContent(items, refill, skins.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value), rewards);
    }

    /// <summary>The tables' dialect: one file per table, semicolon cells, empty lines skipped, three header lines.</summary>
    static IEnumerable<string[]> Rows(string directory, string table)
    {
        var path = Path.Combine(directory, table + ".csv");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Trim().Length > 0).Skip(3).Select(l => l.TrimEnd('\r').Split(';'));
    }
}
