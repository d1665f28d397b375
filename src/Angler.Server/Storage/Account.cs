namespace Angler.Server.Storage;

/// <summary>One account: identity, public profile and the summary numbers of its last upload.</summary>
public sealed record Account
{
    public long Id { get; init; }
    /// <summary>Device login id; null for computer-made players, whom no client can log in as.</summary>
    public string? Uid { get; init; }
    public string Channel { get; init; } = "";
    public int Region { get; init; } = 1;
    public string Name { get; init; } = "";
    public long Version { get; init; }
    /// <summary>Registration time, Unix milliseconds.</summary>
    public long CreateTime { get; init; }
    public bool Forbidden { get; init; }
    public bool IsComputer { get; init; }

    public int Gender { get; init; }
    public string Head { get; init; } = "head_101";
    public string Frame { get; init; } = "frame_1";
    public string Skin { get; init; } = "clothes_1";
    public string Rod { get; init; } = "rod_1";
    public string Ship { get; init; } = "ship_1";

    public long XiuWei { get; init; }
    public long FishCount { get; init; }
    public long PlayerLevel { get; init; } = 1;
    public long BattleLevel { get; init; } = 1;
    public long AdCount { get; init; }
    public long LingShi { get; init; }
    public long TiLi { get; init; }
    public long GuangGaoQuan { get; init; }
    public long WeeklyFishCount { get; init; }
    public long WeeklyFishDate { get; init; }
    public long RodLevel { get; init; } = 1;
    public long ShipLevel { get; init; } = 1;
    public long VitalityTime { get; init; }
    public long PondTime { get; init; }

    public long ArenaPoints { get; init; } = Account.StartingArenaPoints;
    /// <summary>The account that invited this one; 0 while none is bound.</summary>
    public long InviterId { get; init; }

    /// <summary>
    /// The start (Unix milliseconds) of the arena week <see cref="ArenaPoints"/> belong to. An account of another
    /// week stands at the starting points: a new week resets no row, and a row is brought forward when next written.
    /// </summary>
    public long ArenaWeek { get; init; }
    /// <summary>The points the account ended the week before <see cref="ArenaWeek"/> with, kept for that week's ranks.</summary>
    public long ArenaPrevPoints { get; init; } = Account.StartingArenaPoints;

    public const long StartingArenaPoints = 1000;
    public const long ArenaWeekMs = 7 * 86_400_000L;

    /// <summary>
    /// The account as it stands in the arena week starting at <paramref name="week"/>: as stored when its points are
    /// of that week, else at the starting points, the points it ended the week before with kept aside.
    /// </summary>
    public Account InArenaWeek(long week) => ArenaWeek == week ? this : this with
    {
        ArenaPrevPoints = ArenaWeek == week - ArenaWeekMs ? ArenaPoints : StartingArenaPoints,
        ArenaPoints = StartingArenaPoints,
        ArenaWeek = week,
    };

    /// <summary>The points the account ended the week starting at <paramref name="week"/> with, as far as its row still tells.</summary>
    public long ArenaPointsOfWeek(long week) =>
        ArenaWeek == week ? ArenaPoints : ArenaWeek == week + ArenaWeekMs ? ArenaPrevPoints : StartingArenaPoints;
}

/// <summary>An account's id, save version and forbidden flag, without the rest of its row.</summary>
public readonly record struct AccountVersion(long Id, long Version, bool Forbidden);

/// <summary>The orders the server ranks players by.</summary>
public enum Ranking
{
    /// <summary>Fish caught in the given week; computer players count in every week.</summary>
    WeeklyFish,
    XiuWei,
    BattleLevel,
    ArenaPoints,
}
