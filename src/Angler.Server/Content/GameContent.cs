namespace Angler.Server.Content;

/// <summary>One row of the arena's weekly reward table: a rank range and the items it pays.</summary>
public sealed record ArenaReward(int Type, int RankFrom, int RankTo, string Items);

/// <summary>
/// One row of the arena's point table: for a gap (attacker's points less the defender's) up to <see cref="Gap"/>,
/// both sides' changes when the attacker wins and when the attacker loses.
/// </summary>
public sealed record ArenaPointRow(long Gap, long WinSelf, long WinTarget, long LoseSelf, long LoseTarget);

/// <summary>One furnace prize the content offers: item, speed, start range and draw weight per alchemy level.</summary>
public sealed record FurnaceItem(string ItemId, float Speed, int DistanceMin, int DistanceMax, int WorkerNum, long[] Weights);

/// <summary>
/// What the server takes from the game's tables: the furnace items, their refill pause and the fatigue
/// factors that furnace writes are checked against (<c>alchemy_refresh</c>, <c>game_config</c>), the
/// appearance ids computer players wear (<c>skin</c>), and the arena's point and reward tables with the tokens
/// rewards and tasks pay (<c>pk_point</c>, <c>pk_reward</c>, <c>task_main</c>, <c>task_weekly</c>). The server
/// does not start without the first ones (<see cref="Missing"/>): without the furnace table it could not tell a
/// real item from an invented one.
/// </summary>
public sealed class GameContent
{
    /// <summary>The tables a server cannot run without.</summary>
    static readonly string[] RequiredTables = ["alchemy_refresh", "game_config", "pk_point", "pk_reward", "skin", "alchemy_worker"];

    public static readonly GameContent None = new([], 60, new Dictionary<int, IReadOnlyList<string>>(), [], []);

    public GameContent(IReadOnlyList<FurnaceItem> items, int refillSeconds,
        IReadOnlyDictionary<int, IReadOnlyList<string>> skinsByType, IReadOnlyList<ArenaReward> arenaRewards,
        IReadOnlyList<ArenaPointRow> arenaPoints, IReadOnlyList<(int Threshold, float Factor)>? fatigue = null,
        IReadOnlyList<string>? missing = null)
    {
        Items = items;
        RefillSeconds = refillSeconds;
        SkinsByType = skinsByType;
        ArenaRewards = arenaRewards;
        ArenaPoints = arenaPoints;
        FatigueSteps = fatigue ?? [(0, 1f)];
        _fatigueThresholds = FatigueSteps.Select(s => s.Threshold).ToList();
        _fatigueFactors = FatigueSteps.Select(s => s.Factor).ToList();
        Missing = missing ?? [];
        _byId = items.GroupBy(i => i.ItemId, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
    }

    readonly Dictionary<string, FurnaceItem> _byId;
    readonly List<int> _fatigueThresholds;
    readonly List<float> _fatigueFactors;

    /// <summary>Required tables (or the furnace items and fatigue steps in them) the folder did not hold.</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>The fatigue table (<c>alchemy_vitality</c>): thresholds of prizes won today with their factors, in table order.</summary>
    public IReadOnlyList<(int Threshold, float Factor)> FatigueSteps { get; }

    /// <summary>The factor of a day's fatigue, as the game works it out.</summary>
    public float FatigueFactor(long fatigue) => AlchemyFatigue.Factor(_fatigueThresholds, _fatigueFactors, fatigue);

    /// <summary>The furnace table's row of an item; null for an item furnaces never hold.</summary>
    public FurnaceItem? Item(string itemId) => _byId.GetValueOrDefault(itemId);

    /// <summary>The arena's weekly rewards (<c>pk_reward</c>).</summary>
    public IReadOnlyList<ArenaReward> ArenaRewards { get; }

    /// <summary>The arena's point table (<c>pk_point</c>), in table order.</summary>
    public IReadOnlyList<ArenaPointRow> ArenaPoints { get; }

    /// <summary>
    /// The most arena tokens a week's rewards and tasks can pay one player: the largest token reward of each
    /// reward tab (<c>pk_reward</c>) and every task reward's tokens (<c>task_main</c>, <c>task_weekly</c>).
    /// </summary>
    public long WeeklyRewardTokens { get; init; }

    /// <summary>
    /// The most alchemy workers a player can own: the one held at start, and one for each further row of
    /// <c>alchemy_worker</c> (the row at position n prices the worker bought when n are owned).
    /// </summary>
    public int MaxWorkers { get; init; } = 1;

    /// <summary>How far the leaderboards' numbers can go by the tables.</summary>
    public BoardLimits Boards { get; init; } = BoardLimits.None;

    /// <summary>The point row of a fight between an attacker and a defender of these points (<see cref="ArenaPointRule.Row"/>).</summary>
    public ArenaPointRow? PointRow(long attacker, long defender) => ArenaPointRule.Row(ArenaPoints, r => r.Gap, attacker, defender);

    /// <summary>The items furnaces refine (<c>alchemy_refresh</c>).</summary>
    public IReadOnlyList<FurnaceItem> Items { get; }
    public int RefillSeconds { get; }
    /// <summary>Skin ids by type: 1 head, 2 frame, 3 clothes, 4 rod, 5 ship.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<string>> SkinsByType { get; }

    /// <summary>The weight column of an alchemy level: levels above the last column use the last, below 0 the first.</summary>
    int Column(int level) => Math.Clamp(level, 0, Items.Count == 0 ? 0 : Items[0].Weights.Length - 1);

    /// <summary>Whether a draw at an alchemy level can bring the item (its weight there is not 0).</summary>
    public bool DrawnAt(string itemId, int level) => Item(itemId) is { } item && item.Weights.Length > 0 && item.Weights[Column(level)] > 0;

    /// <summary>Weighted draw at an alchemy level (levels above the last column use the last).</summary>
    public FurnaceItem? Draw(int level, Random random)
    {
        if (Items.Count == 0) return null;
        var column = Column(level);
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
    /// The game's tables (<c>assets/Csv</c> holding the furnace table) in <paramref name="start"/> or the nearest
    /// folder above it that holds them, as the desktop program finds its assets: beside the program, or the
    /// repository's when the server runs from its project or build folder. Null when there are none.
    /// </summary>
    public static string? FindTables(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var csv = Path.Combine(dir.FullName, "assets", "Csv");
            if (File.Exists(Path.Combine(csv, RequiredTables[0] + ".csv"))) return csv;
        }
        return null;
    }

    public static GameContent Load(string? csvDirectory)
    {
        if (csvDirectory == null || !Directory.Exists(csvDirectory))
            return new GameContent([], 60, new Dictionary<int, IReadOnlyList<string>>(), [], [], missing: RequiredTables);
        var missing = RequiredTables.Where(t => !File.Exists(Path.Combine(csvDirectory, t + ".csv"))).ToList();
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
        List<(int, float)>? fatigue = null;
        foreach (var cells in Rows(csvDirectory, "game_config"))
        {
            if (cells.Length >= 3 && cells[0] == "alchemy_refresh_interval" && int.TryParse(cells[2], CultureInfo.InvariantCulture, out var s))
                refill = Math.Max(0, s);
            if (cells.Length >= 3 && cells[0] == "alchemy_vitality") fatigue = FatigueTable(cells[2]);
        }
        if (items.Count == 0 && !missing.Contains("alchemy_refresh")) missing.Add("alchemy_refresh (no furnace item)");
        if (fatigue is not { Count: > 0 } && !missing.Contains("game_config")) missing.Add("game_config (no alchemy_vitality)");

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

        var points = new List<ArenaPointRow>();
        foreach (var cells in Rows(csvDirectory, "pk_point"))
        {
            var n = cells.Take(5).Select(c => long.TryParse(c, CultureInfo.InvariantCulture, out var v) ? v : (long?)null).ToArray();
            if (n.Length == 5 && n.All(v => v != null))
                points.Add(new ArenaPointRow(n[0]!.Value, n[1]!.Value, n[2]!.Value, n[3]!.Value, n[4]!.Value));
        }
        var weeklyTokens = rewards.GroupBy(r => r.Type).Sum(tab => tab.Max(r => TokensIn(r.Items)))
            + Rows(csvDirectory, "task_main").Concat(Rows(csvDirectory, "task_weekly")).Sum(cells => cells.Sum(TokensIn));
        return new GameContent(items, refill, skins.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value), rewards, points,
            fatigue is { Count: > 0 } ? fatigue : null, missing)
        {
            WeeklyRewardTokens = weeklyTokens,
            MaxWorkers = Math.Max(1, Rows(csvDirectory, "alchemy_worker").Count(cells => cells[0].Trim().Length > 0)),
            Boards = BoardLimits.Load(csvDirectory, table => Table(csvDirectory, table)),
        };
    }

    public const string ArenaTokenId = "item_xianwuling";

    /// <summary>How many arena tokens an item list holds.</summary>
    static long TokensIn(string items) =>
        ItemPairs(items).Where(p => p.ItemId.Trim() == ArenaTokenId && p.Count > 0).Sum(p => p.Count);

    /// <summary>The pairs of an item list ("id,count|id,count") whose count reads; the rest are skipped.</summary>
    public static IEnumerable<(string ItemId, long Count)> ItemPairs(string items)
    {
        foreach (var pair in items.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(',');
            if (parts.Length == 2 && long.TryParse(parts[1], CultureInfo.InvariantCulture, out var count))
                yield return (parts[0], count);
        }
    }

    /// <summary>A table with its column names (the first header line).</summary>
    static BoardLimits.Table Table(string directory, string table)
    {
        var path = Path.Combine(directory, table + ".csv");
        var header = File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.TrimEnd('\r').Split(';') ?? [] : [];
        return new BoardLimits.Table(header, Rows(directory, table).ToList());
    }

    /// <summary>Pairs of threshold and factor joined by ",", the pairs by "|"; null when a pair does not read.</summary>
    static List<(int, float)>? FatigueTable(string text)
    {
        List<int> thresholds = [];
        List<float> factors = [];
        return AlchemyFatigue.TryRead(text, thresholds, factors) ? thresholds.Zip(factors).ToList() : null;
    }

    /// <summary>The tables' dialect: one file per table, semicolon cells, empty lines skipped, three header lines.</summary>
    static IEnumerable<string[]> Rows(string directory, string table)
    {
        var path = Path.Combine(directory, table + ".csv");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Trim().Length > 0).Skip(3).Select(l => l.TrimEnd('\r').Split(';'));
    }
}
