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
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>Account ids start above this, so a default name such as 修仙者10001 never collides with small numbers.</summary>
    public const long FirstIdAfter = 10000;

    // Readers kept open between requests; more are opened while more requests read at once.
    const int KeptReaders = 64;

    readonly string _readerConnectionString;
    readonly Session _writer;
    readonly object _writeGate = new();
    readonly ConcurrentBag<Session> _readers = new();
    SqliteTransaction? _tx;
    // The managed thread that holds the writer, 0 when none: its reads go to the writer.
    int _writerThread;
    volatile bool _disposed;

    static readonly string[] Columns =
    [
        "id", "uid", "channel", "region", "name", "version", "create_time", "forbidden", "is_computer",
        "gender", "head", "frame", "skin", "rod", "ship",
        "xiu_wei", "fish_count", "player_level", "battle_level", "ad_count", "ling_shi", "ti_li", "guang_gao_quan",
        "weekly_fish_count", "weekly_fish_date", "rod_level", "ship_level", "vitality_time", "pond_time",
        "arena_points", "inviter_id",
    ];

    static readonly string SelectAccounts = $"SELECT {string.Join(", ", Columns)} FROM accounts";
    static readonly string ById = SelectAccounts + " WHERE id = $v;";
    static readonly string ByUid = SelectAccounts + " WHERE uid = $v;";
    static readonly string ByInviter = SelectAccounts + " WHERE inviter_id = $inviter ORDER BY id;";
    static readonly string InsertWithId =
        $"INSERT INTO accounts ({string.Join(", ", Columns)}) VALUES ({string.Join(", ", Columns.Select(c => "$" + c))}) RETURNING id;";
    static readonly string InsertNew =
        $"INSERT INTO accounts ({string.Join(", ", Columns[1..])}) VALUES ({string.Join(", ", Columns[1..].Select(c => "$" + c))}) RETURNING id;";
    static readonly string UpdateAll = $"UPDATE accounts SET {string.Join(", ", Columns[1..].Select(c => c + " = $" + c))} WHERE id = $id;";
    const string NameCount = "SELECT COUNT(*) FROM accounts WHERE name = $n;";
    const string AccountCount = "SELECT COUNT(*) FROM accounts;";
    const string AllIds = "SELECT id FROM accounts ORDER BY id;";
    const string OneDocument = "SELECT text FROM documents WHERE account_id = $a AND name = $n;";
    const string AllDocuments = "SELECT name, text FROM documents WHERE account_id = $a;";
    const string PutDocument = """
        INSERT INTO documents (account_id, name, text) VALUES ($a, $n, $t)
        ON CONFLICT (account_id, name) DO UPDATE SET text = excluded.text;
        """;
    const string MadeFrom = "SELECT COUNT(*) FROM new_accounts WHERE address = $a AND made_at >= $since;";
    const string ForgetMade = "DELETE FROM new_accounts WHERE made_at < $before;";
    const string CountMade = "INSERT INTO new_accounts (address, made_at) VALUES ($a, $at);";
    const string OneSetting = "SELECT value FROM settings WHERE key = $k;";
    const string PutSetting = "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";

    // Score expressions are chosen from this fixed list, never built from input.
    static string Score(Ranking ranking) => ranking switch
    {
        Ranking.WeeklyFish => "(CASE WHEN is_computer = 1 OR weekly_fish_date = $week THEN weekly_fish_count ELSE 0 END)",
        Ranking.XiuWei => "xiu_wei",
        Ranking.BattleLevel => "battle_level",
        Ranking.ArenaPoints => "arena_points",
        _ => throw new ArgumentOutOfRangeException(nameof(ranking)),
    };

    static string TopOf(Ranking r, string where) => $"{SelectAccounts} WHERE {where} ORDER BY {Score(r)} DESC, id ASC LIMIT $limit;";

    static readonly Dictionary<Ranking, string> TopSql = Enum.GetValues<Ranking>().ToDictionary(r => r, r => TopOf(r, "region = $region AND forbidden = 0"));
    static readonly Dictionary<Ranking, string> TopOfAllSql = Enum.GetValues<Ranking>().ToDictionary(r => r, r => TopOf(r, "forbidden = 0"));

    static readonly Dictionary<Ranking, string> PlaceSql = Enum.GetValues<Ranking>().ToDictionary(r => r, r => $"""
        SELECT COUNT(*) FROM accounts, (SELECT {Score(r)} AS mine FROM accounts WHERE id = $id) AS me
        WHERE region = $region AND forbidden = 0 AND ({Score(r)} > me.mine OR ({Score(r)} = me.mine AND id < $id));
        """);

    public SqliteGameStore(string databasePath)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        _writer = new Session(connection);
        Exec("PRAGMA journal_mode = WAL;");
        Exec("PRAGMA foreign_keys = ON;");
        Migrate();
        CreateSamplingIndexes();
        builder.Mode = SqliteOpenMode.ReadOnly;
        _readerConnectionString = builder.ToString();
    }

    // Indexes for the reads that start from a key (see IdRange and the ones below it); safe to run on every open.
    void CreateSamplingIndexes() => Exec("""
        CREATE INDEX IF NOT EXISTS documents_by_name ON documents(name, account_id);
        CREATE INDEX IF NOT EXISTS accounts_computers ON accounts(is_computer, id);
        CREATE INDEX IF NOT EXISTS accounts_arena_points ON accounts(region, forbidden, arena_points);
        """);

    void Migrate()
    {
        var version = Convert.ToInt64(Scalar("PRAGMA user_version;"));
        if (version < 1)
        {
            Exec("""
                CREATE TABLE accounts (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    uid TEXT UNIQUE,
                    channel TEXT NOT NULL DEFAULT '',
                    region INTEGER NOT NULL DEFAULT 1,
                    name TEXT NOT NULL DEFAULT '',
                    version INTEGER NOT NULL DEFAULT 0,
                    create_time INTEGER NOT NULL DEFAULT 0,
                    forbidden INTEGER NOT NULL DEFAULT 0,
                    is_computer INTEGER NOT NULL DEFAULT 0,
                    gender INTEGER NOT NULL DEFAULT 0,
                    head TEXT NOT NULL DEFAULT 'head_101',
                    frame TEXT NOT NULL DEFAULT 'frame_1',
                    skin TEXT NOT NULL DEFAULT 'clothes_1',
                    rod TEXT NOT NULL DEFAULT 'rod_1',
                    ship TEXT NOT NULL DEFAULT 'ship_1',
                    xiu_wei INTEGER NOT NULL DEFAULT 0,
                    fish_count INTEGER NOT NULL DEFAULT 0,
                    player_level INTEGER NOT NULL DEFAULT 1,
                    battle_level INTEGER NOT NULL DEFAULT 1,
                    ad_count INTEGER NOT NULL DEFAULT 0,
                    ling_shi INTEGER NOT NULL DEFAULT 0,
                    ti_li INTEGER NOT NULL DEFAULT 0,
                    guang_gao_quan INTEGER NOT NULL DEFAULT 0,
                    weekly_fish_count INTEGER NOT NULL DEFAULT 0,
                    weekly_fish_date INTEGER NOT NULL DEFAULT 0,
                    rod_level INTEGER NOT NULL DEFAULT 1,
                    ship_level INTEGER NOT NULL DEFAULT 1,
                    vitality_time INTEGER NOT NULL DEFAULT 0,
                    pond_time INTEGER NOT NULL DEFAULT 0
                );
                CREATE INDEX accounts_name ON accounts(name);
                CREATE TABLE documents (
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    name TEXT NOT NULL,
                    text TEXT NOT NULL,
                    PRIMARY KEY (account_id, name)
                );
                """);
            Exec("INSERT INTO sqlite_sequence(name, seq) VALUES ('accounts', $seq);", ("$seq", FirstIdAfter));
            Exec("PRAGMA user_version = 1;");
        }
        if (version < 2)
        {
            Exec($"""
                ALTER TABLE accounts ADD COLUMN arena_points INTEGER NOT NULL DEFAULT {Account.StartingArenaPoints};
                ALTER TABLE accounts ADD COLUMN inviter_id INTEGER NOT NULL DEFAULT 0;
                CREATE INDEX accounts_inviter ON accounts(inviter_id);
                PRAGMA user_version = 2;
                """);
        }
        if (version < 3)
        {
            Exec("""
                CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                PRAGMA user_version = 3;
                """);
        }
        if (version < 4)
        {
            // When each recent account was made and from which address, so the per-address bound outlives a restart.
            Exec("""
                CREATE TABLE new_accounts (address TEXT NOT NULL, made_at INTEGER NOT NULL);
                CREATE INDEX new_accounts_by_address ON new_accounts(address, made_at);
                CREATE INDEX new_accounts_by_time ON new_accounts(made_at);
                PRAGMA user_version = 4;
                """);
        }
    }

    public Account? Find(long id) => Reading(s => ReadOne(s, ById, id));
    public Account? FindByUid(string uid) => Reading(s => ReadOne(s, ByUid, uid));

    public bool IsNameTaken(string name) => Reading(s => (long)s.Command(NameCount, ("$n", name)).ExecuteScalar()! > 0);

    public int CountAccounts() => Reading(s => Convert.ToInt32(s.Command(AccountCount).ExecuteScalar()));

    public IReadOnlyList<long> AccountIds() => Reading(s =>
    {
        using var r = s.Command(AllIds).ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    });

    public Account Insert(Account account) => Writing(s =>
    {
        var cmd = account.Id == 0 ? s.Command(InsertNew) : s.Command(InsertWithId);
        Bind(cmd, account, withId: account.Id != 0);
        var id = Convert.ToInt64(cmd.ExecuteScalar());
        return account with { Id = id };
    });

    public void Update(Account account) => Writing(s =>
    {
        var cmd = s.Command(UpdateAll);
        Bind(cmd, account, withId: true);
        cmd.ExecuteNonQuery();
        return 0;
    });

    public IReadOnlyList<Account> Top(Ranking ranking, int? region, int limit, long week = 0) => Reading(s =>
        ReadMany(s.Command((region == null ? TopOfAllSql : TopSql)[ranking], ("$region", region), ("$limit", limit), ("$week", week))));

    public int PlaceOf(Ranking ranking, Account account, long week = 0) => Reading(s =>
        Convert.ToInt32(s.Command(PlaceSql[ranking], ("$id", account.Id), ("$region", account.Region), ("$week", week)).ExecuteScalar()) + 1);

    public IReadOnlyList<Account> InvitedBy(long inviterId) => Reading(s => ReadMany(s.Command(ByInviter, ("$inviter", inviterId))));

    public string? GetDocument(long accountId, string name) => Reading(s =>
        s.Command(OneDocument, ("$a", accountId), ("$n", name)).ExecuteScalar() as string);

    public IReadOnlyDictionary<string, string> GetDocuments(long accountId) => Reading(s =>
    {
        using var r = s.Command(AllDocuments, ("$a", accountId)).ExecuteReader();
        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read()) docs[r.GetString(0)] = r.GetString(1);
        return (IReadOnlyDictionary<string, string>)docs;
    });

    public void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents) => Atomically(() =>
    {
        foreach (var (name, text) in documents)
            _writer.Command(PutDocument, ("$a", accountId), ("$n", name), ("$t", text)).ExecuteNonQuery();
        return 0;
    });

    public string? GetSetting(string key) => Reading(s => s.Command(OneSetting, ("$k", key)).ExecuteScalar() as string);

    public void SetSetting(string key, string value) => Writing(s =>
    {
        s.Command(PutSetting, ("$k", key), ("$v", value)).ExecuteNonQuery();
        return 0;
    });

    public int AccountsMadeFrom(string address, long sinceMs) => Reading(s =>
        Convert.ToInt32(s.Command(MadeFrom, ("$a", address), ("$since", sinceMs)).ExecuteScalar()));

    public void CountAccountMade(string address, long atMs, long forgetBeforeMs) => Atomically(() =>
    {
        _writer.Command(ForgetMade, ("$before", forgetBeforeMs)).ExecuteNonQuery();
        _writer.Command(CountMade, ("$a", address), ("$at", atMs)).ExecuteNonQuery();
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
                return result;
            }
            catch
            {
                _tx.Rollback();
                throw;
            }
            finally
            {
                _tx.Dispose();
                _tx = null;
                _writer.Transaction = null;
                _writerThread = previous;
            }
        }
    }

    public (long First, long Last)? IdRange() => Reading<(long, long)?>(s =>
    {
        using var r = s.Command(IdBounds).ExecuteReader();
        return r.Read() && !r.IsDBNull(0) ? (r.GetInt64(0), r.GetInt64(1)) : null;
    });

    public IReadOnlyList<Account> AccountsFrom(long fromId, int limit, bool computersOnly = false) => Reading(s =>
        ReadMany(s.Command(computersOnly ? ComputersFrom : AnyFrom, ("$from", fromId), ("$limit", limit))));

    public IReadOnlyList<long> HoldersFrom(string name, long fromId, int limit) => Reading(s =>
    {
        using var r = s.Command(HoldersFromSql, ("$n", name), ("$from", fromId), ("$limit", limit)).ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return (IReadOnlyList<long>)ids;
    });

    public IReadOnlyList<Account> NearestInPoints(int region, long points, long excludeId, int limit) => Reading(s =>
    {
        (string, object?)[] args = [("$region", region), ("$self", excludeId), ("$points", points), ("$limit", limit)];
        var near = ReadMany(s.Command(NearAbove, args));
        near.AddRange(ReadMany(s.Command(NearBelow, args)));
        return (IReadOnlyList<Account>)near
            .OrderBy(a => Math.Abs(a.ArenaPoints - points)).ThenByDescending(a => a.ArenaPoints).ThenBy(a => a.Id)
            .Take(limit).ToList();
    });

    // The reads that start from a key, so that a draw reads a stretch of an index rather than every account.
    const string IdBounds = "SELECT MIN(id), MAX(id) FROM accounts;";
    static readonly string AnyFrom = SelectAccounts + " WHERE id >= $from AND forbidden = 0 ORDER BY id LIMIT $limit;";
    static readonly string ComputersFrom = SelectAccounts + " WHERE is_computer = 1 AND id >= $from AND forbidden = 0 ORDER BY id LIMIT $limit;";
    const string HoldersFromSql = "SELECT account_id FROM documents WHERE name = $n AND account_id >= $from ORDER BY account_id LIMIT $limit;";
    const string NearestSide = " WHERE region = $region AND forbidden = 0 AND id <> $self AND arena_points";
    static readonly string NearAbove = SelectAccounts + NearestSide + " >= $points ORDER BY arena_points ASC, id ASC LIMIT $limit;";
    static readonly string NearBelow = SelectAccounts + NearestSide + " < $points ORDER BY arena_points DESC, id DESC LIMIT $limit;";

    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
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
        using var r = s.Command(sql, ("$v", value)).ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    static List<Account> ReadMany(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Account>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    static Account Read(SqliteDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Uid = r.IsDBNull(1) ? null : r.GetString(1),
        Channel = r.GetString(2),
        Region = r.GetInt32(3),
        Name = r.GetString(4),
        Version = r.GetInt64(5),
        CreateTime = r.GetInt64(6),
        Forbidden = r.GetInt64(7) != 0,
        IsComputer = r.GetInt64(8) != 0,
        Gender = r.GetInt32(9),
        Head = r.GetString(10),
        Frame = r.GetString(11),
        Skin = r.GetString(12),
        Rod = r.GetString(13),
        Ship = r.GetString(14),
        XiuWei = r.GetInt64(15),
        FishCount = r.GetInt64(16),
        PlayerLevel = r.GetInt64(17),
        BattleLevel = r.GetInt64(18),
        AdCount = r.GetInt64(19),
        LingShi = r.GetInt64(20),
        TiLi = r.GetInt64(21),
        GuangGaoQuan = r.GetInt64(22),
        WeeklyFishCount = r.GetInt64(23),
        WeeklyFishDate = r.GetInt64(24),
        RodLevel = r.GetInt64(25),
        ShipLevel = r.GetInt64(26),
        VitalityTime = r.GetInt64(27),
        PondTime = r.GetInt64(28),
        ArenaPoints = r.GetInt64(29),
        InviterId = r.GetInt64(30),
    };

    static void Bind(SqliteCommand cmd, Account a, bool withId)
    {
        object?[] values =
        [
            a.Id, a.Uid, a.Channel, a.Region, a.Name, a.Version, a.CreateTime, a.Forbidden ? 1 : 0, a.IsComputer ? 1 : 0,
            a.Gender, a.Head, a.Frame, a.Skin, a.Rod, a.Ship,
            a.XiuWei, a.FishCount, a.PlayerLevel, a.BattleLevel, a.AdCount, a.LingShi, a.TiLi, a.GuangGaoQuan,
            a.WeeklyFishCount, a.WeeklyFishDate, a.RodLevel, a.ShipLevel, a.VitalityTime, a.PondTime,
            a.ArenaPoints, a.InviterId,
        ];
        for (int i = withId ? 0 : 1; i < Columns.Length; i++)
            Session.Set(cmd, "$" + Columns[i], values[i]);
    }

    object? Scalar(string sql) => _writer.Command(sql).ExecuteScalar();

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
                foreach (var name in ParameterNames(sql)) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
                _commands[sql] = cmd;
            }
            cmd.Transaction = Transaction;
            foreach (var (name, value) in args)
            {
                // A value the statement has no place for (the week of a ranking that ignores it) is left out.
                int at = cmd.Parameters.IndexOf(name);
                if (at >= 0) cmd.Parameters[at].Value = value ?? DBNull.Value;
            }
            return cmd;
        }

        public static void Set(SqliteCommand cmd, string name, object? value) => cmd.Parameters[name].Value = value ?? DBNull.Value;

        // The statement's $name parameters, each once.
        static List<string> ParameterNames(string sql)
        {
            var names = new List<string>();
            for (int i = 0; i < sql.Length; i++)
            {
                if (sql[i] != '$') continue;
                int end = i + 1;
                while (end < sql.Length && (char.IsLetterOrDigit(sql[end]) || sql[end] == '_')) end++;
                var name = sql[i..end];
                if (end > i + 1 && !names.Contains(name)) names.Add(name);
                i = end - 1;
            }
            return names;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
            connection.Dispose();
        }
    }
}
