namespace Angler.Server;

/// <summary>How one server instance runs.</summary>
public sealed record ServerOptions
{
    /// <summary>The pair the client's development settings ship with; used only by a development run given no pair.</summary>
    public const string DevelopmentCipherKey = "AnglerDevKey0001";
    public const string DevelopmentCipherIv = "AnglerDevIv00001";

    /// <summary>Folder of the database file; created when missing.</summary>
    public string DataDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "server-data");

    /// <summary>
    /// A PostgreSQL connection string: the server keeps everything in that database, which several server processes
    /// may share. Empty: the SQLite file in <see cref="DataDirectory"/>. Never logged (it may hold a password).
    /// </summary>
    public string Database { get; init; } = "";

    /// <summary>The cipher pair shared with the clients (16 characters each). Empty: not configured (see <see cref="ServerApp.Build(ServerOptions, WebApplicationBuilder)"/>).</summary>
    public string CipherKey { get; init; } = "";
    public string CipherIv { get; init; } = "";

    /// <summary>Largest request body of an upload (saves, profile, skins, mailbox); a full save upload is well below this.</summary>
    public long MaxBodyBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Largest body of every other route; also the size up to which a body is read without waiting for a place.</summary>
    public long MaxSmallBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Bodies above <see cref="MaxSmallBodyBytes"/> read and handled at once; the rest wait for a place.</summary>
    public int LargeBodiesAtOnce { get; init; } = 8;

    /// <summary>How long a large body waits for a place before it is answered 503.</summary>
    public TimeSpan LargeBodyWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>New accounts one client address (an IPv6 /64) may make in an hour; further createData calls are answered 429.</summary>
    public int NewAccountsPerAddressPerHour { get; init; } = 10;

    /// <summary>
    /// Proxies in front of the server, as addresses or networks ("10.0.0.2", "10.1.0.0/16"): only from these is the
    /// client's address read from X-Forwarded-For. Empty: the socket's address counts, and the header is ignored.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Largest total of one account's stored texts; an upload that would pass it is answered 413 and not stored.</summary>
    public long MaxAccountBytes { get; init; } = SaveBounds.MaxAccountBytes;

    /// <summary>Computer-made players put into a fresh database.</summary>
    public int SeedPlayers { get; init; } = 40;

    /// <summary>Players handed out per request for the lake's other boats.</summary>
    public int RandomPlayerCount { get; init; } = 6;

    /// <summary>
    /// The game's table folder (furnace items, fatigue, arena rewards, skins); null looks for <c>assets/Csv</c>
    /// beside the executable and above it. The server does not start without it.
    /// </summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The players' time zone, in which the arena's week ends on Sunday at 22:00.</summary>
    public TimeSpan ArenaUtcOffset { get; init; } = TimeSpan.FromHours(8);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Seed of the server's random choices; null draws one per start.</summary>
    public int? RandomSeed { get; init; }

    public string DatabasePath => Path.Combine(DataDirectory, "angler-server.db");
}
