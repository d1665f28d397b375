namespace Angler.Server.Storage;

/// <summary>
/// Everything the server keeps: accounts (identity, profile, summary numbers) and named text
/// documents per account (save texts, mail, later feature documents).
/// </summary>
public interface IGameStore : IDisposable
{
    Account? Find(long id);
    Account? FindByUid(string uid);
    /// <summary>What start-up asks of a device uid first: its account's id, save version and forbidden flag.</summary>
    AccountVersion? FindVersionByUid(string uid) => FindByUid(uid) is { } a ? new(a.Id, a.Version, a.Forbidden) : null;
    bool IsNameTaken(string name);
    int CountAccounts();
    IReadOnlyList<long> AccountIds();

    /// <summary>
    /// The hashes of the account's live tokens, newest first, each followed by a space; null when there is no such
    /// account or no client may act as it (forbidden, computer-made).
    /// </summary>
    string? TokenHashes(long id);
    /// <summary>
    /// Puts <paramref name="hash"/> and a space before the account's token hashes and keeps the first
    /// <paramref name="keep"/> characters, in one statement that commits at once.
    /// </summary>
    void AddTokenHash(long id, string hash, int keep);

    /// <summary>Adds an account; an <see cref="Account.Id"/> of 0 asks for the next id.</summary>
    Account Insert(Account account);
    void Update(Account account);

    /// <summary>
    /// Accounts of a region (null: of every region), best first; ties go to the older account. <paramref name="week"/>
    /// is the week of the fish board, or the start of the arena's week (an arena account of another week stands, and is
    /// returned, at the starting points).
    /// </summary>
    IReadOnlyList<Account> Top(Ranking ranking, int? region, int limit, long week = 0);
    /// <summary>
    /// 1-based place of the account among its region in that ranking: exact while a thousand or so stand ahead of it,
    /// past that counted from the board's marks of the last few seconds (see <see cref="BoardPlaces"/>).
    /// </summary>
    int PlaceOf(Ranking ranking, Account account, long week = 0);
    /// <summary>Starts, beside the requests, the scan that places far down a board are counted from.</summary>
    void PreparePlaces(Ranking ranking, int region, long week) { }
    IReadOnlyList<Account> InvitedBy(long inviterId);

    string? GetDocument(long accountId, string name);
    IReadOnlyDictionary<string, string> GetDocuments(long accountId);
    void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents);

    /// <summary>Server-wide values (not tied to an account), such as the last arena settlement.</summary>
    string? GetSetting(string key);
    void SetSetting(string key, string value);

    /// <summary>New accounts made from a client address key (such as "203.0.113.5" or "2001:db8::/64") at or after <paramref name="sinceMs"/>.</summary>
    int AccountsMadeFrom(string address, long sinceMs);
    /// <summary>Counts a new account made from <paramref name="address"/> at <paramref name="atMs"/>, and forgets every one made before <paramref name="forgetBeforeMs"/>.</summary>
    void CountAccountMade(string address, long atMs, long forgetBeforeMs);

    /// <summary>
    /// Runs a read-check-write sequence as one unit: one transaction whose outcome is as if the units of every server
    /// on the database ran one after another. A store may run <paramref name="work"/> again when the database finds
    /// it overlapped another unit, so the work reads what it decides on inside the unit and changes nothing outside
    /// the store; calls inside a unit join it.
    /// </summary>
    T Atomically<T>(Func<T> work);

    // Reads whose cost does not grow with the number of accounts: each walks an index from a given key.

    /// <summary>The lowest and highest account id; null while there is no account.</summary>
    (long First, long Last)? IdRange();

    /// <summary>Up to <paramref name="limit"/> accounts that are not forbidden, from id <paramref name="fromId"/> on, in id order; only computer-made ones when asked.</summary>
    IReadOnlyList<Account> AccountsFrom(long fromId, int limit, bool computersOnly = false);

    /// <summary>Up to <paramref name="limit"/> ids of accounts holding the document <paramref name="name"/>, from id <paramref name="fromId"/> on, in id order.</summary>
    IReadOnlyList<long> HoldersFrom(string name, long fromId, int limit);

    /// <summary>
    /// Up to <paramref name="limit"/> accounts of a region, not forbidden and other than <paramref name="excludeId"/>,
    /// nearest in arena points to <paramref name="points"/> in the arena week starting at <paramref name="week"/>;
    /// ties go to the higher points, then the older account.
    /// </summary>
    IReadOnlyList<Account> NearestInPoints(int region, long points, long excludeId, int limit, long week);

    /// <summary>
    /// The arena's ranking of a region (null: of every region) for the week that started at <paramref name="week"/> and
    /// has ended, best first, each account at the points it ended that week with (<see cref="Account.ArenaPointsOfWeek"/>),
    /// read from the rows as they stand; fights of the week after do not move it.
    /// </summary>
    IReadOnlyList<Account> EndedWeekTop(int? region, long week, int limit);

    /// <summary>The regions that hold accounts, in order.</summary>
    IReadOnlyList<int> Regions();
}

public static class GameStoreChecks
{
    /// <summary>An account the server issued, of any kind.</summary>
    public static Account? Known(this IGameStore store, long? id) => id is { } v and > 0 ? store.Find(v) : null;

    /// <summary>An account a client may act as: issued to a device and not forbidden.</summary>
    public static Account? Writable(this IGameStore store, long? id) =>
        store.Known(id) is { IsComputer: false, Forbidden: false } a ? a : null;
}
