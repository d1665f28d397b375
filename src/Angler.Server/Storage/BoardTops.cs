using System.Collections.Concurrent;

namespace Angler.Server.Storage;

/// <summary>
/// The boards' tops as read a moment ago: a board opened by many players at once is read once. A top is read again
/// beside the requests when it is a second old (they are handed the top of a moment before meanwhile; with none, or
/// one too old, they wait for a read), and dropped
/// as soon as this process writes an account that stands on it or that could enter it; another server's writes show
/// within the second.
/// </summary>
sealed class BoardTops
{
    const long KeepMs = 1000;
    // How long past its second a top is still handed out while one reader reads it again.
    const long StaleMs = 1000;
    // The last writes kept, to tell whether one that came while a top was read touches it.
    const int RecentWrites = 4096;

    sealed record Top(List<Account> Accounts, long ReadAt, long Least);

    readonly ConcurrentDictionary<(Ranking Ranking, int Region, long Week, int Limit), Top> _tops = new();
    readonly ConcurrentDictionary<(Ranking, int, long, int), Lazy<List<Account>>> _reading = new();
    readonly ConcurrentQueue<(long Seq, Account Account)> _recent = new();
    long _writes;

    /// <summary>The region's top, as kept or as <paramref name="read"/> gives it now.</summary>
    public IReadOnlyList<Account> Of(Ranking ranking, int region, int limit, long week, Func<List<Account>> read)
    {
        var key = (ranking, region, Boards.WeekOf(ranking, week), limit);
        var now = Environment.TickCount64;
        var kept = _tops.GetValueOrDefault(key);
        if (kept != null && now - kept.ReadAt < KeepMs) return kept.Accounts;
        var mine = new Lazy<List<Account>>(() =>
        {
            var before = Interlocked.Read(ref _writes);
            var accounts = read();
            var least = accounts.Count < limit ? long.MinValue : Boards.Value(ranking, accounts[^1], key.Item3);
            if (Untouched(key, before, accounts, least)) _tops[key] = new Top(accounts, now, least);
            return accounts;
        });
        var reading = _reading.GetOrAdd(key, mine);
        if (kept != null && now - kept.ReadAt < KeepMs + StaleMs)
        {
            // A second old: read again beside the requests, which meanwhile take the top of a moment before, so no
            // player waits for the read of a board that many open at once.
            if (reading == mine) ThreadPool.QueueUserWorkItem(_ => ReadBeside(key, mine));
            return kept.Accounts;
        }
        if (reading != mine)
        {
            try { return reading.Value; }
            catch (Exception) { return read(); }
        }
        try { return mine.Value; }
        finally { _reading.TryRemove(KeyValuePair.Create(key, mine)); }
    }

    void ReadBeside((Ranking, int, long, int) key, Lazy<List<Account>> read)
    {
        // A read that fails here is read by the next request once the kept top is too old to hand out.
        try { _ = read.Value; }
        catch (Exception) { }
        finally { _reading.TryRemove(KeyValuePair.Create(key, read)); }
    }

    /// <summary>An account was written (its unit committed): the tops it stood on or could enter are read afresh.</summary>
    public void Written(Account a)
    {
        _recent.Enqueue((Interlocked.Increment(ref _writes), a));
        while (_recent.Count > RecentWrites) _recent.TryDequeue(out _);
        foreach (var (key, top) in _tops)
            if (Touches(key, a, top.Accounts, top.Least)) _tops.TryRemove(key, out _);
    }

    static bool Touches((Ranking Ranking, int Region, long Week, int) key, Account a, List<Account> accounts, long least) =>
        accounts.Exists(x => x.Id == a.Id) || (key.Region == a.Region && !a.Forbidden && Boards.Value(key.Ranking, a, key.Week) >= least);

    // Whether no write that came while the top was read could have changed it (a read may stand from before one).
    bool Untouched((Ranking, int, long, int) key, long before, List<Account> accounts, long least)
    {
        var after = Interlocked.Read(ref _writes);
        if (after == before) return true;
        var seen = 0L;
        foreach (var (seq, a) in _recent)
        {
            if (seq <= before || seq > after) continue;
            seen++;
            if (Touches(key, a, accounts, least)) return false;
        }
        // Writes pushed out of the queue meanwhile cannot be told apart.
        return seen == after - before;
    }
}
