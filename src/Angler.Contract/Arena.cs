namespace Angler.Contract;

/// <summary>The arena's routes, as the game posts them and the server maps them.</summary>
public static class ArenaRoutes
{
    public const string RankSelf = "user/getArenaRankSelf";
    public const string Rank = "user/getArenaRank";
    public const string RandomList = "user/randomArenaList";
    public const string List = "user/getArenaList";
    public const string PlayerData = "user/getArenaPlayerData";
    public const string UpdateBattle = "user/updateArenaBattle";
    public const string Log = "user/getArenaLog";
}

/// <summary>What the server stored of a fight: each side's change (points stop at 0) and its points after it.</summary>
public sealed class ArenaBattleRecord
{
    public int selfPoints;
    public int targetPoints;
    public int selfTotal;
    public int targetTotal;
}

/// <summary>How a fight moves points, by the point table (<c>pk_point</c>): the game reckons what it sends, the server what it stores.</summary>
public static class ArenaPointRule
{
    /// <summary>
    /// The row for the gap between the attacker's points and the defender's: the first in table order whose bound
    /// is at least the gap; past every bound (a table without its catch-all row) the last; none in an empty table.
    /// </summary>
    public static T? Row<T>(IReadOnlyList<T> rows, Func<T, long> bound, long attacker, long defender) where T : class
    {
        var gap = attacker - defender;
        foreach (var row in rows)
            if (bound(row) >= gap)
                return row;
        return rows.Count > 0 ? rows[^1] : null;
    }

    /// <summary>A side's points after a change: never below 0.</summary>
    public static long After(long points, long change) => Math.Max(0, points + change);
}
