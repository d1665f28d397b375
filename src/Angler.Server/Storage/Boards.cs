namespace Angler.Server.Storage;

/// <summary>
/// How each ranking orders a region's accounts (highest number first, ties to the older account), written as parts
/// that one index each reads in its own order, so that a board's top, a player's place and the arena's neighbours
/// are stretches of indexes rather than sorts of every account. A part is either ordered by a column, or holds
/// accounts that all stand at one number (those of another week) and is read in id order. The parts of a ranking
/// share no account; their rows are merged by number, so parts may interleave.
/// </summary>
static class Boards
{
    /// <summary>
    /// The accounts of a region (not forbidden) that match <paramref name="Condition"/>: ordered by the column
    /// <paramref name="Score"/>, or, when it is null, all standing at <paramref name="Fixed"/> and read by id.
    /// </summary>
    internal sealed record Part(string Condition, string? Score, long Fixed = 0)
    {
        public bool ById => Score == null;
        public string Order => Score == null ? "id" : Score + " DESC, id";
    }

    static readonly Part[] XiuWei = [new("1 = 1", "xiu_wei")];
    static readonly Part[] BattleLevel = [new("1 = 1", "battle_level")];
    // Players' catches count in their own week; computer players' in every week.
    static readonly Part[] WeeklyFish =
    [
        new("is_computer = 0 AND weekly_fish_date = @week AND weekly_fish_count <> 0", "weekly_fish_count"),
        new("is_computer = 1 AND weekly_fish_count <> 0", "weekly_fish_count"),
        new("weekly_fish_count = 0 OR (is_computer = 0 AND weekly_fish_date <> @week)", null, 0),
    ];
    static readonly Part[] ArenaPoints =
    [
        new("arena_week = @week", "arena_points"),
        new("arena_week <> @week", null, Account.StartingArenaPoints),
    ];

    public static IReadOnlyList<Part> PartsOf(Ranking ranking) => ranking switch
    {
        Ranking.XiuWei => XiuWei,
        Ranking.BattleLevel => BattleLevel,
        Ranking.WeeklyFish => WeeklyFish,
        Ranking.ArenaPoints => ArenaPoints,
        _ => throw new ArgumentOutOfRangeException(nameof(ranking)),
    };

    /// <summary>The week the ranking reads (0 for the rankings that read none), so that asking with any week finds one board.</summary>
    public static long WeekOf(Ranking ranking, long week) => ranking is Ranking.WeeklyFish or Ranking.ArenaPoints ? week : 0;

    /// <summary>The account's number in the ranking; <paramref name="week"/> is the fish week or the arena week's start.</summary>
    public static long Value(Ranking ranking, Account a, long week) => ranking switch
    {
        Ranking.XiuWei => a.XiuWei,
        Ranking.BattleLevel => a.BattleLevel,
        Ranking.WeeklyFish => a.IsComputer || a.WeeklyFishDate == week ? a.WeeklyFishCount : 0,
        Ranking.ArenaPoints => a.ArenaWeek == week ? a.ArenaPoints : Account.StartingArenaPoints,
        _ => throw new ArgumentOutOfRangeException(nameof(ranking)),
    };

    /// <summary>The account as the ranking shows it: an arena account of another week at the starting points.</summary>
    public static Account AsShown(Ranking ranking, Account a, long week) => ranking == Ranking.ArenaPoints ? a.InArenaWeek(week) : a;

    /// <summary>Whether (value, id) stands ahead of (otherValue, otherId) on a board.</summary>
    public static bool IsAhead(long value, long id, long otherValue, long otherId) => value > otherValue || (value == otherValue && id < otherId);

    const string OfRegion = "region = @region AND forbidden = 0";

    static string TopOf(IEnumerable<Part> parts) => string.Join(" UNION ALL ",
        parts.Select((p, i) => $"SELECT * FROM ({StoreSql.SelectAccounts} WHERE {OfRegion} AND ({p.Condition}) ORDER BY {p.Order} LIMIT @limit) AS p{i}")) + ";";

    static readonly Dictionary<Ranking, string> TopScored = Enum.GetValues<Ranking>().ToDictionary(r => r, r => TopOf(PartsOf(r).Where(p => !p.ById)));
    static readonly Dictionary<Ranking, string> TopFixed = Enum.GetValues<Ranking>()
        .Where(r => PartsOf(r).Any(p => p.ById)).ToDictionary(r => r, r => TopOf(PartsOf(r).Where(p => p.ById)));

    /// <summary>The first <c>@limit</c> accounts of <c>@region</c> of each part ordered by a column (or, with <paramref name="fixedPart"/>, of the part at one number), to be merged by <see cref="Merge"/>.</summary>
    public static string Top(Ranking ranking, bool fixedPart = false) => (fixedPart ? TopFixed : TopScored)[ranking];

    /// <summary>The rows of the parts in board order, as the ranking shows them, the first <paramref name="limit"/>.</summary>
    public static List<Account> Merge(Ranking ranking, IEnumerable<Account> rows, long week, int limit)
    {
        var seen = new HashSet<long>();
        return rows.Where(a => seen.Add(a.Id))
            .OrderByDescending(a => Value(ranking, a, week)).ThenBy(a => a.Id)
            .Take(limit).Select(a => AsShown(ranking, a, week)).ToList();
    }

    /// <summary>The reads of a store: the accounts a statement returns.</summary>
    public delegate List<Account> Many(string sql, params (string Name, object? Value)[] args);

    /// <summary>A region's board, or every region's (each region's top, merged).</summary>
    public static IReadOnlyList<Account> Top(Many many, Func<IReadOnlyList<int>> regions, Ranking ranking, int? region, int limit, long week)
    {
        IEnumerable<int> of = region is { } r ? [r] : regions();
        var rows = new List<Account>();
        var at = PartsOf(ranking).FirstOrDefault(p => p.ById)?.Fixed;
        foreach (var g in of)
        {
            var scored = many(Top(ranking), ("@region", g), ("@limit", limit), ("@week", week));
            rows.AddRange(scored);
            // The accounts at one number enter the board only where too few stand above them.
            if (at is { } fixedValue && scored.Count(a => Value(ranking, a, week) > fixedValue) < limit)
                rows.AddRange(many(Top(ranking, fixedPart: true), ("@region", g), ("@limit", limit), ("@week", week)));
        }
        return Merge(ranking, rows, week, limit);
    }

    /// <summary>See <see cref="IGameStore.NearestInPoints"/>: the week's accounts on each side of the points, and those of other weeks by id.</summary>
    public static IReadOnlyList<Account> Nearest(Many many, int region, long points, long excludeId, int limit, long week)
    {
        (string, object?)[] Args(long at, int count) => [("@region", region), ("@self", excludeId), ("@points", at), ("@limit", count), ("@week", week)];
        var rows = many(StoreSql.Near, Args(points, limit));
        var above = rows.Where(a => a.ArenaWeek == week && a.ArenaPoints >= points).ToList();
        var near = rows.Where(a => a.ArenaWeek == week && a.ArenaPoints < points).Concat(rows.Where(a => a.ArenaWeek != week).Select(a => a.InArenaWeek(week))).ToList();
        List<Account> Nearest() => near.Concat(above).DistinctBy(a => a.Id)
            .OrderBy(a => Math.Abs(a.ArenaPoints - points)).ThenByDescending(a => a.ArenaPoints).ThenBy(a => a.Id)
            .Take(limit).ToList();
        if (above.Count < limit) return Nearest();
        // The last points taken above may hold more accounts than were read; they are read again in id order only
        // when accounts at those points could stand among the nearest: when the farthest of the nearest is no nearer.
        var last = above.Max(a => a.ArenaPoints);
        var farthest = Nearest()[^1];
        var (gap, lastGap) = (Math.Abs(farthest.ArenaPoints - points), Math.Abs(last - points));
        if (gap < lastGap || (gap == lastGap && farthest.ArenaPoints > last)) return Nearest();
        var tied = above.RemoveAll(a => a.ArenaPoints == last);
        above.AddRange(many(StoreSql.NearAboveAt, Args(last, tied)));
        return Nearest();
    }

    /// <summary>See <see cref="IGameStore.EndedWeekTop"/>.</summary>
    public static IReadOnlyList<Account> EndedWeekTop(Many many, Func<IReadOnlyList<int>> regions, int? region, long week, int limit)
    {
        IEnumerable<int> of = region is { } r ? [r] : regions();
        var rows = new List<Account>();
        foreach (var g in of)
            foreach (var sql in (string[])[StoreSql.EndedOther, StoreSql.EndedOf, StoreSql.EndedNext])
                rows.AddRange(many(sql, ("@region", g), ("@week", week), ("@next", week + Account.ArenaWeekMs), ("@limit", limit)));
        return rows.DistinctBy(a => a.Id).Select(a => a with { ArenaPoints = a.ArenaPointsOfWeek(week) })
            .OrderByDescending(a => a.ArenaPoints).ThenBy(a => a.Id).Take(limit).ToList();
    }

    // In the part's own order, so that the count walks the part's index and stops at the cap, whatever the planner
    // guesses of how many accounts the piece holds.
    static string Capped(Part p, string piece) =>
        $"(SELECT COUNT(*) FROM (SELECT 1 FROM accounts WHERE {OfRegion} AND ({p.Condition}) AND {piece} ORDER BY {p.Order} LIMIT @cap) AS c)";

    /// <summary>How a part that stands at one number relates to the player's: its accounts ahead of all, tied, or behind.</summary>
    public enum Relation { Above, Tied, Below }

    public static Relation RelationOf(Part p, long value) => p.Fixed > value ? Relation.Above : p.Fixed == value ? Relation.Tied : Relation.Below;

    /// <summary>The pieces of one part that stand ahead of the player (<c>@value</c>, <c>@id</c>): each an index range.</summary>
    static string[] AheadPieces(Part p, Relation relation) => p.ById
        ? relation switch { Relation.Above => ["1 = 1"], Relation.Tied => ["id < @id"], _ => [] }
        : [$"{p.Score} > @value", $"{p.Score} = @value AND id < @id"];

    static readonly Dictionary<(Ranking, Relation), string> AheadStatements = new();

    /// <summary>
    /// One row: for each part, then each of its pieces ahead of the player, the count of its accounts, stopping at
    /// <c>@cap</c>. The parts that stand at one number use <paramref name="relation"/>.
    /// </summary>
    public static string Ahead(Ranking ranking, Relation relation)
    {
        lock (AheadStatements)
        {
            if (AheadStatements.TryGetValue((ranking, relation), out var sql)) return sql;
            var pieces = PartsOf(ranking).SelectMany(p => AheadPieces(p, relation).Select(piece => Capped(p, piece))).ToList();
            sql = "SELECT " + (pieces.Count == 0 ? "0" : string.Join(", ", pieces)) + ";";
            AheadStatements[(ranking, relation)] = sql;
            return sql;
        }
    }

    /// <summary>How many columns of <see cref="Ahead(Ranking, Relation)"/> belong to each part.</summary>
    public static int[] AheadShape(Ranking ranking, Relation relation) => PartsOf(ranking).Select(p => AheadPieces(p, relation).Length).ToArray();

    static readonly Dictionary<(Ranking, int, bool), string> BetweenStatements = new();

    /// <summary>
    /// One row of counts (each stopping at <c>@cap</c>) whose sum is the number of accounts of part
    /// <paramref name="part"/> from a mark (<c>@markValue</c>, <c>@markId</c>, counted) to the player (<c>@value</c>,
    /// <c>@id</c>, not counted); <paramref name="sameValue"/> when both stand at one number.
    /// </summary>
    public static string Between(Ranking ranking, int part, bool sameValue)
    {
        lock (BetweenStatements)
        {
            if (BetweenStatements.TryGetValue((ranking, part, sameValue), out var sql)) return sql;
            var p = PartsOf(ranking)[part];
            string[] pieces = p.ById || sameValue
                ? [(p.ById ? "" : $"{p.Score} = @value AND ") + "id >= @markId AND id < @id"]
                : [$"{p.Score} = @markValue AND id >= @markId", $"{p.Score} < @markValue AND {p.Score} > @value", $"{p.Score} = @value AND id < @id"];
            sql = "SELECT " + string.Join(", ", pieces.Select(piece => Capped(p, piece))) + ";";
            BetweenStatements[(ranking, part, sameValue)] = sql;
            return sql;
        }
    }

    /// <summary>
    /// Every <c>@step</c>-th account of one part in its order, from the first: its number (0 for a part read by id),
    /// id and 0-based position in the part, and the part's size. A scan of the whole part, for the refresh beside the
    /// requests, never for a request itself.
    /// </summary>
    public static string Marks(Ranking ranking, int part)
    {
        var p = PartsOf(ranking)[part];
        var score = p.Score ?? "0";
        return $"""
            /* beside the requests */ SELECT v, id, n, total FROM (
                SELECT {score} AS v, id, ROW_NUMBER() OVER (ORDER BY {p.Order}) - 1 AS n, COUNT(*) OVER () AS total
                FROM accounts WHERE {OfRegion} AND ({p.Condition})) AS m
            WHERE n % @step = 0 ORDER BY n;
            """;
    }
}
