/*
 * Builds databases in the state an older or newer schema would leave, using raw SQL, then opens
 * them through the store and checks what became of them. `Steps` gives the schema scripts of each
 * kind, and a database that has run the first n of them is at version n. Each test sets
 * `_database` first and `Dispose` drops it. Raw connections are closed before a store opens the
 * same database.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Angler.Server.Tests.Storage;

/// <summary>Every store keeps its schema's version in a row and upgrades an older database in place.</summary>
public sealed class SchemaTests : IDisposable
{
    TestDatabase _database = null!;

    public void Dispose() => _database?.Dispose();

    static IReadOnlyList<string> Steps(StoreKind kind) => kind == StoreKind.Postgres ? PostgresGameStore.Steps : SqliteGameStore.Steps;

    DbConnection Connect()
    {
        // Without pooling, closing the connection really releases the SQLite file instead of
        // keeping a handle for reuse.
        DbConnection c = _database.Kind == StoreKind.Postgres ? new NpgsqlConnection(_database.ConnectionString) : new SqliteConnection("Data Source=" + _database.SqlitePath + ";Pooling=False");
        c.Open();
        return c;
    }

    static void Exec(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void A_database_of_the_first_version_is_upgraded_with_its_players_kept(StoreKind kind)
    {
        _database = new TestDatabase(kind);
        using (var c = Connect())
        {
            Exec(c, Steps(kind)[0]);
            // Written by hand so that the store finds version 1 and has to run the steps from
            // index 1 on.
            Exec(c, "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES (1);");
            Exec(c, "INSERT INTO accounts (uid, name, version) VALUES ('old-device', '老渔夫', 9);");
            // The id is assigned by the database, so the document takes it from the account's row.
            Exec(c, "INSERT INTO documents (account_id, name, text) SELECT id, 'player_data', '{}' FROM accounts;");
        }

        using (var store = _database.Open())
        {
            var old = store.FindByUid("old-device")!;
            // Arena points and inviter were not in the insert above, so these are the values an
            // old row is given.
            Assert.Equal(("老渔夫", 9L, Account.StartingArenaPoints, 0L), (old.Name, old.Version, old.ArenaPoints, old.InviterId));
            Assert.Equal("{}", store.GetDocument(old.Id, "player_data"));
            // No token yet: the next handshake brings one.
            Assert.Equal("", store.TokenHashes(old.Id));
            store.SetSetting("k", "v");
            // An insert after the upgrade must not hand out an id that an old player holds.
            Assert.NotEqual(old.Id, store.Insert(new Account { Uid = "new-device" }).Id);
        }
        // The recorded version equals the number of steps once all have run.
        using (var c = Connect()) Assert.Equal(Steps(kind).Count, Schema.VersionOf(c));
        // Opening again runs no step twice.
        using var again = _database.Open();
        Assert.Equal("v", again.GetSetting("k"));
    }

    [Fact]
    public void A_sqlite_file_from_before_the_version_row_reads_its_version_from_the_header()
    {
        _database = new TestDatabase(StoreKind.Sqlite);
        using (var c = Connect())
        {
            // Three steps are run and no version table is made, so SQLite's `user_version` is the
            // only record of the schema. Taking this file for a new one would run steps over
            // tables that already exist.
            foreach (var step in SqliteGameStore.Steps.Take(3)) Exec(c, step);
            Exec(c, "INSERT INTO accounts (uid, arena_points) VALUES ('kept', 1234); INSERT INTO settings VALUES ('arena_settled_until', '5'); PRAGMA user_version = 3;");
        }

        using var store = _database.Open();

        Assert.Equal(1234, store.FindByUid("kept")!.ArenaPoints);
        Assert.Equal("5", store.GetSetting("arena_settled_until"));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public void Stores_opening_a_fresh_database_at_once_make_it_once_and_a_newer_schema_is_refused_untouched(StoreKind kind)
    {
        _database = new TestDatabase(kind);
        // Each opening checks the schema and may create it, so the four can meet on an empty
        // database.
        var stores = Enumerable.Range(0, 4).AsParallel().Select(_ => _database.Open()).ToList();
        stores[0].Insert(new Account { Uid = "one" });
        // An account inserted through one store is counted by all four, so they share one schema
        // and one set of rows.
        Assert.All(stores, s => Assert.Equal(1, s.CountAccounts()));
        stores.ForEach(s => s.Dispose());

        using (var c = Connect()) Exec(c, "UPDATE schema_version SET version = 999;");
        var refused = Assert.Throws<InvalidOperationException>(_database.Open);
        Assert.Contains("999", refused.Message);
        // The row still says 999: the refusal came before anything wrote a version over it.
        using (var c = Connect()) Assert.Equal(999, Schema.VersionOf(c));
    }
}
