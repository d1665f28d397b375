namespace Angler.Contract;

// The arena's replies as they travel: the game reads them, the server writes them, both by these fields.

/// <summary>A player's place in the arena: own rank and the leaderboard rows.</summary>
public sealed class PlayerArenaInfo
{
    public PlayerProfile? playerProfile;
    public int points;
    public int rank;
    public int arena_id;
}

/// <summary>A possible opponent of the list.</summary>
public sealed class ArenaPlayerInfo
{
    public PlayerProfile? playerProfile;
    public long xiu_wei;
    public int points;
}

/// <summary>Another player's stored build, the opponent of an arena fight.</summary>
public sealed class PlayerBattleInfo
{
    public PlayerProfile? playerProfile;
    public int points;
    public int playerLevel;
    public int rodLevel;
    public int shipLevel;
    /// <summary>JSON text: module name to attribute id to number, as the attribute-module save writes it.</summary>
    public string attr_module_data = "";
    /// <summary>JSON text: book id to level, as the book save writes it.</summary>
    public string book_data = "";
}

/// <summary>An attack another player made on this one.</summary>
public sealed class ArenaLog
{
    /// <summary>The attacker.</summary>
    public PlayerProfile? playerProfile;
    public long xiu_wei;
    /// <summary>1 when the attacker won.</summary>
    public int attackResult;
    /// <summary>How this player's points moved.</summary>
    public int points;
    /// <summary>When, in Unix milliseconds; also the entry's key for a revenge.</summary>
    public long time;
    /// <summary>1 once avenged.</summary>
    public int revengeResult;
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
