/*
 * Exercises the store without a server, above all the units of work run by `Atomically`: they must
 * not lose updates, must hide their writes until they commit and must undo them when they throw.
 * `On` has to be the first call of a test, since it creates the database and the store that the
 * test shares with its threads. The remaining tests reopen the database through a second store and
 * compare the narrow read of a uid with the full row.
 */
namespace Angler.Server.Tests.Storage;

/// <summary>The store's own guarantees, on each kind of store.</summary>
public sealed class StoreConcurrencyTests : IDisposable
{
    TestDatabase? _database;
    IGameStore _store = null!;

    /// <summary>
    /// Not done in a constructor, because the kind arrives only as the theory's argument.
    /// </summary>
    void On(StoreKind kind)
    {
        _database = new TestDatabase(kind);
        _store = _database.Open();
    }

    public void Dispose()
    {
        // The store goes first, so that its connections are closed when the database is dropped
        // and the folder deleted.
        _store?.Dispose();
        _database?.Dispose();
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void Units_running_on_many_threads_lose_no_update_while_readers_see_only_committed_versions(StoreKind kind)
    {
        On(kind);
        var id = _store.Insert(new Account { Uid = "device", Version = 0 }).Id;
        _store.PutDocuments(id, new Dictionary<string, string> { ["player_data"] = "0" });
        const int Units = 200;
        var seen = new System.Collections.Concurrent.ConcurrentBag<(long version, string? text)>();

        // Of the 400 rounds the even ones write and the odd ones read, which makes exactly 200
        // increments.
        Parallel.For(0, Units * 2, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            if (i % 2 == 0)
                _store.Atomically(() =>
                {
                    // The read belongs to the unit. Were it outside, two units could both read 5
                    // and both write 6, and the final count would fall short of 200.
                    var account = _store.Find(id)!;
                    _store.Update(account with { Version = account.Version + 1 });
                    // `account` is still the row as read, so this is the same number that the
                    // update above stored.
                    _store.PutDocuments(id, new Dictionary<string, string> { ["player_data"] = (account.Version + 1).ToString() });
                    return 0;
                });
            else
                seen.Add(_store.Atomically(() => (_store.Find(id)!.Version, _store.GetDocument(id, "player_data"))));
        });

        Assert.Equal(Units, _store.Find(id)!.Version);
        Assert.Equal(Units.ToString(), _store.GetDocument(id, "player_data"));
        // Inside a unit the account and its text always agree: no half-written unit is ever seen.
        Assert.All(seen, s => Assert.Equal(s.version.ToString(), s.text));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void A_read_on_another_thread_during_a_unit_sees_the_last_commit_without_waiting_for_the_unit(StoreKind kind)
    {
        On(kind);
        var id = _store.Insert(new Account { Uid = "device", Version = 1 }).Id;

        var (inside, outside) = _store.Atomically(() =>
        {
            // Not committed until the lambda returns, so for now only this unit may see version 2.
            _store.Update(_store.Find(id)! with { Version = 2 });
            // Run on a thread of its own while this unit holds the writer; a read that queued behind the
            // unit would never finish here.
            var other = Task.Factory.StartNew(() => _store.Find(id)!.Version, TaskCreationOptions.LongRunning);
            // The time limit turns a blocked read into a failed test instead of one that hangs.
            Assert.True(other.Wait(TimeSpan.FromMinutes(1)), "the read waited for the unit");
            // The unit reads its own write, 2, while the other thread got the committed 1.
            return (_store.Find(id)!.Version, other.Result);
        });

        Assert.Equal((2L, 1L), (inside, outside));
        Assert.Equal(2, _store.Find(id)!.Version);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void A_unit_that_throws_leaves_nothing_behind_and_the_store_goes_on(StoreKind kind)
    {
        On(kind);
        var id = _store.Insert(new Account { Uid = "device", Version = 1 }).Id;

        Assert.Throws<InvalidOperationException>(() => _store.Atomically<int>(() =>
        {
            // Thrown away by the exception below, although the update itself had succeeded.
            _store.Update(_store.Find(id)! with { Version = 5, Name = "半途" });
            throw new InvalidOperationException("refused");
        }));

        Assert.Equal((1L, ""), (_store.Find(id)!.Version, _store.Find(id)!.Name));
        // A plain write after the failed unit shows that no open transaction or lock was left
        // behind.
        _store.Update(_store.Find(id)! with { Version = 3 });
        Assert.Equal(3, _store.Find(id)!.Version);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void What_one_store_committed_a_new_store_on_the_same_file_reads(StoreKind kind)
    {
        On(kind);
        var id = _store.Insert(new Account { Uid = "device", Version = 7 }).Id;
        _store.PutDocuments(id, new Dictionary<string, string> { ["player_data"] = "{\"a\":1}" });
        _store.SetSetting("arena_week", "12");

        // The first store is still open here, so a value it held only in memory would be missing
        // from the second.
        using var again = _database!.Open();

        Assert.Equal(7, again.FindByUid("device")!.Version);
        Assert.Equal("{\"a\":1}", again.GetDocument(id, "player_data"));
        Assert.Equal("12", again.GetSetting("arena_week"));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void The_narrow_read_of_a_uid_matches_its_row(StoreKind kind)
    {
        On(kind);
        var open = _store.Insert(new Account { Uid = "open", Version = 7 });
        var shut = _store.Insert(new Account { Uid = "shut", Version = 3, Forbidden = true });

        Assert.Equal(new AccountVersion(open.Id, 7, false), _store.FindVersionByUid("open"));
        // A forbidden account is still found, with its flag set; only an unknown uid gives null.
        Assert.Equal(new AccountVersion(shut.Id, 3, true), _store.FindVersionByUid("shut"));
        Assert.Null(_store.FindVersionByUid("nobody"));
    }
}
