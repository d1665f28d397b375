using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Angler.Server.Storage;

/// <summary>
/// SQLite store in WAL mode. Reads run on connections of their own, taken from a pool, so they neither wait for
/// each other nor for a write: each sees the last committed state. Writes go through the one writer connection,
/// one at a time (SQLite allows one writer anyway); a read inside <see cref="Atomically{T}"/> or a write runs on
/// the writer and sees the unit's own changes, which keeps compound checks (version compare then write) free of
/// races. Every statement is prepared once per connection and kept; every value goes in as a parameter.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IBoardReads
{
    /// <summary>Account ids start above this, so a default name such as 修仙者10001 never collides with small numbers.</summary>
    public const long FirstIdAfter = 10000;

    // Readers kept open between requests; more are opened while more requests read at once.
    const int KeptReaders = 64;

    readonly string _readerConnectionString;
    readonly Session _writer;
    readonly object _writeGate = new();
    readonly ConcurrentBag<Session> _readers = new();
    // Copies the log back into the file beside the requests: left to the writer, every thousand pages or so one
    // commit would do it and wait for the disk while every other write waits for that commit.
    readonly SqliteConnection _checkpointer;
    readonly Timer _checkpoints;
    SqliteTransaction? _tx;
    // The managed thread that holds the writer, 0 when none: its reads go to the writer.
    int _writerThread;
    volatile bool _disposed;

    readonly BoardPlaces _places;
    readonly BoardTops _tops = new();
    readonly List<Account> _unitWrites = [];

    // SQLite counts every allocation under one lock of the whole process, for statistics nothing here reads: reads on
    // many connections at once then take turns. Off before the first connection opens (when another part of the
    // process opened one first, SQLite refuses, and the count stays on).
    static SqliteGameStore()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteGameStore(string databasePath) : this(databasePath, BoardPlaces.ExactPlaces, BoardPlaces.MarkStep) { }

    /// <summary>A store whose far places count from marks past <paramref name="exactPlaces"/> (tests use a small board).</summary>
    internal SqliteGameStore(string databasePath, int exactPlaces, int markStep)
    {
        _places = new BoardPlaces(this, exactPlaces, markStep);
        var builder = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        _writer = new Session(connection);
        Exec("PRAGMA journal_mode = WAL;");
        Exec("PRAGMA foreign_keys = ON;");
        Migrate(connection);
        Exec("PRAGMA wal_autocheckpoint = 0;");
        builder.Mode = SqliteOpenMode.ReadWrite;
        _checkpointer = new SqliteConnection(builder.ToString());
        _checkpointer.Open();
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEveryMs, CheckpointEveryMs);
        builder.Mode = SqliteOpenMode.ReadOnly;
        _readerConnectionString = builder.ToString();
    }

    const int CheckpointEveryMs = 1000;

    // Passive: it copies what no reader still needs and waits for no one; what it leaves goes at the next one.
    void Checkpoint()
    {
        lock (_checkpointer)
        {
            if (_disposed) return;
            using var command = _checkpointer.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            try { command.ExecuteNonQuery(); }
            catch (SqliteException) { } // busy or closing: the next tick copies it
        }
    }

    /// <summary>The schema's steps (see <see cref="StoreSql.Steps"/>).</summary>
    internal static readonly string[] Steps = StoreSql.Steps("INTEGER", "id INTEGER PRIMARY KEY AUTOINCREMENT",
        $"INSERT INTO sqlite_sequence(name, seq) VALUES ('accounts', {FirstIdAfter});", columns => ", " + columns);

    // A database made before the version row kept its version in the file's header.
    static void Migrate(SqliteConnection connection) =>
        Schema.Upgrade(connection, Steps, lockStatement: null, scalar => Convert.ToInt64(scalar("PRAGMA user_version;")));

    public Account? Find(long id) => Reading(s => ReadOne(s, StoreSql.ById, id));
    public Account? FindByUid(string uid) => Reading(s => ReadOne(s, StoreSql.ByUid, uid));
    public AccountVersion? FindVersionByUid(string uid) => Reading(s => StoreSql.ReadVersion(s.Command(StoreSql.VersionByUid, ("@v", uid))));

    public string? TokenHashes(long id) => Reading(s => s.Command(StoreSql.TokenHashes, ("@v", id)).ExecuteScalar() as string);

    public void AddTokenHash(long id, string hash, int keep) => Writing(s =>
        s.Command(StoreSql.AddTokenHash, ("@id", id), ("@h", hash), ("@keep", keep)).ExecuteNonQuery());

    public bool IsNameTaken(string name) => Reading(s => Convert.ToInt64(s.Command(StoreSql.NameCount, ("@n", name)).ExecuteScalar()) > 0);

    public int CountAccounts() => Reading(s => Convert.ToInt32(s.Command(StoreSql.AccountCount).ExecuteScalar()));

    public IReadOnlyList<long> AccountIds() => Reading(s => StoreSql.ReadIds(s.Command(StoreSql.AllIds)));

    public Account Insert(Account account) => Writing(s =>
    {
        var withId = account.Id != 0;
        var id = Convert.ToInt64(s.Command(withId ? StoreSql.InsertWithId : StoreSql.InsertNew, StoreSql.Values(account, withId)).ExecuteScalar());
        return Wrote(account with { Id = id });
    });

    public void Update(Account account) => Writing(s =>
    {
        s.Command(StoreSql.UpdateAll, StoreSql.Values(account, withId: true)).ExecuteNonQuery();
        return Wrote(account);
    });

    // The kept boards hear of a write once it is committed: at once on its own, at the end of its unit within one.
    // Called holding the writer.
    Account Wrote(Account account)
    {
        if (_tx != null) _unitWrites.Add(account);
        else _tops.Written(account);
        return account;
    }

    public IReadOnlyList<Account> Top(Ranking ranking, int? region, int limit, long week = 0) => region is { } r
        ? _tops.Of(ranking, r, limit, week, () => [.. Boards.Top(Many, Regions, ranking, r, limit, week)])
        : Boards.Top(Many, Regions, ranking, region, limit, week);

    public int PlaceOf(Ranking ranking, Account account, long week = 0) => _places.PlaceOf(ranking, account, week);

    public void PreparePlaces(Ranking ranking, int region, long week) => _places.Refresh((ranking, region, week));

    /// <summary>Scans for far places still running beside the requests.</summary>
    internal Task Scanning => _places.Scanning;

    List<Account> Many(string sql, params (string Name, object? Value)[] args) => Reading(s => StoreSql.ReadMany(s.Command(sql, args)));

    long[] IBoardReads.Row(string sql, params (string Name, object? Value)[] args) => ((IBoardReads)this).Rows(sql, args)[0];

    List<long[]> IBoardReads.Rows(string sql, params (string Name, object? Value)[] args) => Reading(s => StoreSql.ReadNumbers(s.Command(sql, args)));

    public IReadOnlyList<Account> InvitedBy(long inviterId) => Reading(s => StoreSql.ReadMany(s.Command(StoreSql.ByInviter, ("@inviter", inviterId))));

    public string? GetDocument(long accountId, string name) => Reading(s =>
        s.Command(StoreSql.OneDocument, ("@a", accountId), ("@n", name)).ExecuteScalar() as string);

    public IReadOnlyDictionary<string, string> GetDocuments(long accountId) => Reading(s =>
        (IReadOnlyDictionary<string, string>)StoreSql.ReadDocuments(s.Command(StoreSql.AllDocuments, ("@a", accountId))));

    public void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents) => Atomically(() =>
    {
        foreach (var (name, text) in documents)
            _writer.Command(StoreSql.PutDocument, ("@a", accountId), ("@n", name), ("@t", text)).ExecuteNonQuery();
        return 0;
    });

    public string? GetSetting(string key) => Reading(s => s.Command(StoreSql.OneSetting, ("@k", key)).ExecuteScalar() as string);

    public void SetSetting(string key, string value) => Writing(s =>
    {
        s.Command(StoreSql.PutSetting, ("@k", key), ("@v", value)).ExecuteNonQuery();
        return 0;
    });

    public int AccountsMadeFrom(string address, long sinceMs) => Reading(s =>
        Convert.ToInt32(s.Command(StoreSql.MadeFrom, ("@a", address), ("@since", sinceMs)).ExecuteScalar()));

    public void CountAccountMade(string address, long atMs, long forgetBeforeMs) => Atomically(() =>
    {
        _writer.Command(StoreSql.ForgetMade, ("@before", forgetBeforeMs)).ExecuteNonQuery();
        _writer.Command(StoreSql.CountMade, ("@a", address), ("@at", atMs)).ExecuteNonQuery();
        return 0;
    });

    public T Atomically<T>(Func<T> work)
    {
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_tx != null) return work();
            int previous = _writerThread;
            _writerThread = Environment.CurrentManagedThreadId;
            _tx = _writer.Connection.BeginTransaction();
            _writer.Transaction = _tx;
            try
            {
                var result = work();
                _tx.Commit();
                foreach (var account in _unitWrites) _tops.Written(account);
                return result;
            }
            catch
            {
                _tx.Rollback();
                throw;
            }
            finally
            {
                _unitWrites.Clear();
                _tx.Dispose();
                _tx = null;
                _writer.Transaction = null;
                _writerThread = previous;
            }
        }
    }

    public (long First, long Last)? IdRange() => Reading<(long, long)?>(s =>
    {
        using var r = s.Command(StoreSql.IdBounds).ExecuteReader();
        return r.Read() && !r.IsDBNull(0) ? (r.GetInt64(0), r.GetInt64(1)) : null;
    });

    public IReadOnlyList<Account> AccountsFrom(long fromId, int limit, bool computersOnly = false) => Reading(s =>
        StoreSql.ReadMany(s.Command(computersOnly ? StoreSql.ComputersFrom : StoreSql.AnyFrom, ("@from", fromId), ("@limit", limit))));

    public IReadOnlyList<long> HoldersFrom(string name, long fromId, int limit) => Reading(s =>
        (IReadOnlyList<long>)StoreSql.ReadIds(s.Command(StoreSql.HoldersFrom, ("@n", name), ("@from", fromId), ("@limit", limit))));

    public IReadOnlyList<Account> NearestInPoints(int region, long points, long excludeId, int limit, long week) =>
        Boards.Nearest(Many, region, points, excludeId, limit, week);

    public IReadOnlyList<Account> EndedWeekTop(int? region, long week, int limit) => Boards.EndedWeekTop(Many, Regions, region, week, limit);

    public IReadOnlyList<int> Regions() => Reading(s => (IReadOnlyList<int>)StoreSql.ReadInts(s.Command(StoreSql.Regions)));

    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
            _checkpoints.Dispose();
            lock (_checkpointer) _checkpointer.Dispose();
            _writer.Dispose();
            while (_readers.TryTake(out var reader)) reader.Dispose();
        }
    }

    // A read: on the writer when this thread holds it (inside a unit or a write), else on a reader of its own.
    T Reading<T>(Func<Session, T> work)
    {
        if (_writerThread == Environment.CurrentManagedThreadId) return work(_writer);
        var session = TakeReader();
        try { return work(session); }
        finally { GiveBack(session); }
    }

    // A write on its own is one statement and commits at once; inside a unit it joins the unit's transaction.
    T Writing<T>(Func<Session, T> work)
    {
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int previous = _writerThread;
            _writerThread = Environment.CurrentManagedThreadId;
            try { return work(_writer); }
            finally { _writerThread = previous; }
        }
    }

    Session TakeReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_readers.TryTake(out var session)) return session;
        var connection = new SqliteConnection(_readerConnectionString);
        connection.Open();
        return new Session(connection);
    }

    void GiveBack(Session session)
    {
        if (_disposed || _readers.Count >= KeptReaders) session.Dispose();
        else
        {
            _readers.Add(session);
            // A reader returned while the store closed is closed here rather than left open.
            if (_disposed && _readers.TryTake(out var late)) late.Dispose();
        }
    }

    static Account? ReadOne(Session s, string sql, object value)
    {
        using var r = s.Command(sql, ("@v", value)).ExecuteReader();
        return r.Read() ? StoreSql.Read(r) : null;
    }

    void Exec(string sql, params (string Name, object? Value)[] args) => _writer.Command(sql, args).ExecuteNonQuery();

    /// <summary>One connection and the statements prepared on it, by their text.</summary>
    sealed class Session(SqliteConnection connection) : IDisposable
    {
        readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection => connection;
        public SqliteTransaction? Transaction { get; set; }

        /// <summary>The statement for <paramref name="sql"/>, prepared on first use, with its parameters set to <paramref name="args"/>.</summary>
        public SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                foreach (var name in StoreSql.ParameterNames(sql)) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
                _commands[sql] = cmd;
            }
            cmd.Transaction = Transaction;
            StoreSql.SetValues(cmd, args);
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
            connection.Dispose();
        }
    }
}
