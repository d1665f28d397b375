using System.Collections.Concurrent;
using System.Diagnostics;

namespace Angler.Server.Storage;

/// <summary>The few reads <see cref="BoardPlaces"/> needs of a store: one row of numbers, or several.</summary>
interface IBoardReads
{
    long[] Row(string sql, params (string Name, object? Value)[] args);
    List<long[]> Rows(string sql, params (string Name, object? Value)[] args);
}

/// <summary>
/// A player's place in a ranking without counting the whole board. The accounts ahead are counted along the
/// ranking's indexes up to <see cref="ExactPlaces"/> in each part: below that the place is exact, so every player a
/// board lists (and many more) sees the place the board gives. Past it, the count starts from the nearest of the
/// part's marks (every <see cref="MarkStep"/>-th account, taken by a scan beside the requests, refreshed every ten
/// seconds or so) and counts live from there, so the place is off only by the players who passed that mark since
/// its scan. Until a board's first scan is in, such a place reads as the bound itself.
/// </summary>
sealed class BoardPlaces(IBoardReads reads, int exactUpTo = BoardPlaces.ExactPlaces, int step = BoardPlaces.MarkStep)
{
    /// <summary>The accounts ahead counted exactly in each part of a board before the marks are used.</summary>
    public const int ExactPlaces = 100;
    /// <summary>Accounts between two marks.</summary>
    public const int MarkStep = 100;

    /// <summary>The marks of one board: per part, its size and every step-th account's number, id and position.</summary>
    sealed record Marks(long[] Sizes, long[][] Values, long[][] Ids, long[][] Positions, long BuiltAt, long TookMs);

    readonly ConcurrentDictionary<(Ranking, int, long), Marks> _marks = new();
    readonly ConcurrentDictionary<(Ranking, int, long), long> _used = new();
    readonly ConcurrentDictionary<(Ranking, int, long), Task> _building = new();
    // One scan at a time, whatever is asked: the scans read whole boards.
    readonly SemaphoreSlim _scanning = new(1, 1);
    const int KeptBoards = 32;
    static readonly long RefreshMs = 10_000;
    // A board whose scan takes long is scanned less often, so the scans take at most a hundredth of the time.
    const int QuietFactor = 100;

    /// <summary>Scans beside the requests that are still running (tests wait for them).</summary>
    public Task Scanning => Task.WhenAll(_building.Values);

    /// <summary>The 1-based place of <paramref name="account"/> among its region in the ranking.</summary>
    public int PlaceOf(Ranking ranking, Account account, long week)
    {
        week = Boards.WeekOf(ranking, week);
        var value = Boards.Value(ranking, account, week);
        var parts = Boards.PartsOf(ranking);
        // A ranking has at most one part that stands at one number.
        var fixedPart = parts.FirstOrDefault(p => p.ById);
        var relation = fixedPart == null ? Boards.Relation.Below : Boards.RelationOf(fixedPart, value);
        var args = Args(account.Region, week, value, account.Id, ("@cap", (long)exactUpTo));
        var counts = reads.Row(Boards.Ahead(ranking, relation), args);
        var shape = Boards.AheadShape(ranking, relation);
        long place = 1;
        for (int part = 0, column = 0; part < parts.Count; column += shape[part], part++)
        {
            long ahead = 0;
            var bounded = false;
            for (var i = column; i < column + shape[part]; i++)
            {
                ahead += counts[i];
                bounded |= counts[i] >= exactUpTo;
            }
            place += bounded ? Math.Max(ahead, Estimate(ranking, part, relation, account, week, value)) : ahead;
        }
        return (int)Math.Min(place, int.MaxValue);
    }

    static (string, object?)[] Args(int region, long week, long value, long id, params (string, object?)[] more) =>
        [("@region", region), ("@week", week), ("@value", value), ("@id", id), .. more];

    long Estimate(Ranking ranking, int part, Boards.Relation relation, Account account, long week, long value)
    {
        var key = (ranking, account.Region, week);
        _used[key] = Environment.TickCount64;
        if (!_marks.TryGetValue(key, out var marks))
        {
            Refresh(key);
            return exactUpTo;
        }
        if (Environment.TickCount64 - marks.BuiltAt > Math.Max(RefreshMs, QuietFactor * marks.TookMs)) Refresh(key);
        var p = Boards.PartsOf(ranking)[part];
        if (p.ById && relation == Boards.Relation.Above) return marks.Sizes[part];
        // The last mark ahead of the player; marks stand in the part's order.
        var values = marks.Values[part];
        var ids = marks.Ids[part];
        int lo = 0, hi = ids.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (p.ById ? ids[mid] < account.Id : Boards.IsAhead(values[mid], ids[mid], value, account.Id)) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (found < 0) return exactUpTo;
        var cap = 4L * step;
        var between = reads.Row(Boards.Between(ranking, part, !p.ById && values[found] == value),
            Args(account.Region, week, value, account.Id, ("@markValue", values[found]), ("@markId", ids[found]), ("@cap", cap))).Sum();
        return marks.Positions[part][found] + between;
    }

    /// <summary>Starts a scan of the board beside the requests, unless one is running or it was scanned a moment ago.</summary>
    public void Refresh((Ranking Ranking, int Region, long Week) key)
    {
        key.Week = Boards.WeekOf(key.Ranking, key.Week);
        _used.TryAdd(key, Environment.TickCount64);
        if (_building.ContainsKey(key)) return;
        var task = new Task(() => Scan(key));
        if (!_building.TryAdd(key, task)) return;
        task.ContinueWith(_ => _building.TryRemove(key, out Task? _), TaskScheduler.Default);
        task.Start(TaskScheduler.Default);
    }

    void Scan((Ranking Ranking, int Region, long Week) key)
    {
        _scanning.Wait();
        try
        {
            if (_marks.TryGetValue(key, out var fresh) && Environment.TickCount64 - fresh.BuiltAt < RefreshMs / 2) return;
            var started = Stopwatch.GetTimestamp();
            var parts = Boards.PartsOf(key.Ranking);
            var sizes = new long[parts.Count];
            var values = new long[parts.Count][];
            var ids = new long[parts.Count][];
            var positions = new long[parts.Count][];
            for (var part = 0; part < parts.Count; part++)
            {
                var rows = reads.Rows(Boards.Marks(key.Ranking, part), ("@region", key.Region), ("@week", key.Week), ("@step", (long)step));
                sizes[part] = rows.Count == 0 ? 0 : rows[0][3];
                values[part] = rows.Select(r => r[0]).ToArray();
                ids[part] = rows.Select(r => r[1]).ToArray();
                positions[part] = rows.Select(r => r[2]).ToArray();
            }
            var took = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _marks[key] = new Marks(sizes, values, ids, positions, Environment.TickCount64, took);
            Forget();
        }
        catch (Exception)
        {
            // Best effort beside the requests (the store may be closing): the next far place asked for starts another.
        }
        finally { _scanning.Release(); }
    }

    // The boards asked for least lately go first.
    void Forget()
    {
        while (_marks.Count > KeptBoards)
        {
            var oldest = _marks.Keys.MinBy(k => _used.GetValueOrDefault(k));
            _marks.TryRemove(oldest, out _);
            _used.TryRemove(oldest, out _);
        }
    }
}
