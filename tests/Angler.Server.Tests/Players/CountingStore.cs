/*
 * Wraps another game store and passes calls on to it, adding to one shared total as reads return
 * accounts, ids or documents. A test calls ResetCount after its setup, sends a request and then
 * reads Rows. The total is of rows handed back, not of rows the database scans, and writes and
 * summary reads such as CountAccounts or PlaceOf leave it alone.
 */
namespace Angler.Server.Tests.Players;

/// <summary>The server's store with a count of the account and document rows each call reads.</summary>
sealed class CountingStore(IGameStore inner) : IGameStore
{
    /// <summary>
    /// Touched through Interlocked alone, since server requests may run on several threads at once.
    /// </summary>
    long _rows;

    public long Rows => Interlocked.Read(ref _rows);

    public void ResetCount() => Interlocked.Exchange(ref _rows, 0);

    /// <summary>
    /// The inner call is evaluated as the argument before this runs, so a read that throws adds
    /// nothing.
    /// </summary>
    T Count<T>(T result, long rows)
    {
        Interlocked.Add(ref _rows, rows);
        return result;
    }

    /// <summary>
    /// Needs a collection with a Count, so callers copy the inner result into a List first. A list
    /// of five adds 5 and an empty one adds 0.
    /// </summary>
    T CountMany<T>(T result) where T : System.Collections.ICollection => Count(result, result.Count);

    /// <summary>
    /// A single lookup adds 1 even when it finds nothing.
    /// </summary>
    public Account? Find(long id) => Count(inner.Find(id), 1);
    public Account? FindByUid(string uid) => Count(inner.FindByUid(uid), 1);
    public AccountVersion? FindVersionByUid(string uid) => Count(inner.FindVersionByUid(uid), 1);
    public string? TokenHashes(long id) => Count(inner.TokenHashes(id), 1);
    public void AddTokenHash(long id, string hash, int keep) => inner.AddTokenHash(id, hash, keep);
    public bool IsNameTaken(string name) => inner.IsNameTaken(name);
    public int CountAccounts() => inner.CountAccounts();
    public IReadOnlyList<long> AccountIds() => CountMany((List<long>)[.. inner.AccountIds()]);
    public Account Insert(Account account) => inner.Insert(account);
    public void Update(Account account) => inner.Update(account);
    public IReadOnlyList<Account> Top(Ranking ranking, int? region, int limit, long week = 0) => CountMany((List<Account>)[.. inner.Top(ranking, region, limit, week)]);
    public int PlaceOf(Ranking ranking, Account account, long week = 0) => inner.PlaceOf(ranking, account, week);
    public void PreparePlaces(Ranking ranking, int region, long week) => inner.PreparePlaces(ranking, region, week);
    public IReadOnlyList<Account> InvitedBy(long inviterId) => CountMany((List<Account>)[.. inner.InvitedBy(inviterId)]);
    public string? GetDocument(long accountId, string name) => Count(inner.GetDocument(accountId, name), 1);
    /// <summary>
    /// Adds 1 however many documents the account has.
    /// </summary>
    public IReadOnlyDictionary<string, string> GetDocuments(long accountId) => Count(inner.GetDocuments(accountId), 1);
    public void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents) => inner.PutDocuments(accountId, documents);
    public string? GetSetting(string key) => inner.GetSetting(key);
    public void SetSetting(string key, string value) => inner.SetSetting(key, value);
    public int AccountsMadeFrom(string address, long sinceMs) => inner.AccountsMadeFrom(address, sinceMs);
    public void CountAccountMade(string address, long atMs, long forgetBeforeMs) => inner.CountAccountMade(address, atMs, forgetBeforeMs);
    /// <summary>
    /// Reads that the work makes through this wrapper are still counted one by one.
    /// </summary>
    public T Atomically<T>(Func<T> work) => inner.Atomically(work);
    public (long First, long Last)? IdRange() => inner.IdRange();
    public IReadOnlyList<Account> AccountsFrom(long fromId, int limit, bool computersOnly = false) => CountMany((List<Account>)[.. inner.AccountsFrom(fromId, limit, computersOnly)]);
    public IReadOnlyList<long> HoldersFrom(string name, long fromId, int limit) => CountMany((List<long>)[.. inner.HoldersFrom(name, fromId, limit)]);
    public IReadOnlyList<Account> NearestInPoints(int region, long points, long excludeId, int limit, long week) =>
        CountMany((List<Account>)[.. inner.NearestInPoints(region, points, excludeId, limit, week)]);
    public IReadOnlyList<Account> EndedWeekTop(int? region, long week, int limit) => CountMany((List<Account>)[.. inner.EndedWeekTop(region, week, limit)]);
    public IReadOnlyList<int> Regions() => inner.Regions();
    /// <summary>
    /// The wrapper owns the inner store, so disposing it closes that too.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
