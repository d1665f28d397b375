using Microsoft.Data.Sqlite;

namespace Angler.Server.Storage;

/// <summary>
/// SQLite store. One connection, serialised by a lock: the game's traffic is small and this keeps
/// compound checks (version compare then write) free of races. Every value goes in as a parameter.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>Account ids start above this, so a default name such as 修仙者10001 never collides with small numbers.</summary>
    public const long FirstIdAfter = 10000;

    readonly SqliteConnection _db;
    readonly object _gate = new();
    SqliteTransaction? _tx;

    static readonly string[] Columns =
    [
        "id", "uid", "channel", "region", "name", "version", "create_time", "forbidden", "is_computer",
        "gender", "head", "frame", "skin", "rod", "ship",
        "xiu_wei", "fish_count", "player_level", "battle_level", "ad_count", "ling_shi", "ti_li", "guang_gao_quan",
        "weekly_fish_count", "weekly_fish_date", "rod_level", "ship_level", "vitality_time", "pond_time",
        "arena_points", "inviter_id",
    ];

    public SqliteGameStore(string databasePath)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode = WAL;");
        Exec("PRAGMA foreign_keys = ON;");
        Migrate();
        CreateSamplingIndexes();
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
    }

    public Account? Find(long id) => Locked(() => ReadOne("WHERE id = $v", id));
    public Account? FindByUid(string uid) => Locked(() => ReadOne("WHERE uid = $v", uid));

    public bool IsNameTaken(string name) =>
        Locked(() => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM accounts WHERE name = $n;", ("$n", name))) > 0);

    public int CountAccounts() => Locked(() => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM accounts;")));

    public IReadOnlyList<long> AccountIds() => Locked(() =>
    {
        using var cmd = Command("SELECT id FROM accounts ORDER BY id;");
        using var r = cmd.ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    });

    public Account Insert(Account account) => Locked(() =>
    {
        var cols = account.Id == 0 ? Columns[1..] : Columns;
        var sql = $"INSERT INTO accounts ({string.Join(", ", cols)}) VALUES ({string.Join(", ", cols.Select(c => "$" + c))}) RETURNING id;";
        using var cmd = Command(sql);
        Bind(cmd, account, cols);
        var id = Convert.ToInt64(cmd.ExecuteScalar());
        return account with { Id = id };
    });

    public void Update(Account account) => Locked(() =>
    {
        var cols = Columns[1..];
        var sql = $"UPDATE accounts SET {string.Join(", ", cols.Select(c => c + " = $" + c))} WHERE id = $id;";
        using var cmd = Command(sql);
        Bind(cmd, account, Columns);
        cmd.ExecuteNonQuery();
        return 0;
    });

    // Score expressions are chosen from this fixed list, never built from input.
    static string Score(Ranking ranking) => ranking switch
    {
        Ranking.WeeklyFish => "(CASE WHEN is_computer = 1 OR weekly_fish_date = $week THEN weekly_fish_count ELSE 0 END)",
        Ranking.XiuWei => "xiu_wei",
        Ranking.BattleLevel => "battle_level",
        Ranking.ArenaPoints => "arena_points",
        _ => throw new ArgumentOutOfRangeException(nameof(ranking)),
    };

    public IReadOnlyList<Account> Top(Ranking ranking, int region, int limit, long week = 0) => Locked(() =>
        ReadMany($"WHERE region = $region AND forbidden = 0 ORDER BY {Score(ranking)} DESC, id ASC LIMIT $limit",
            ("$region", region), ("$limit", limit), ("$week", week)));

    public int PlaceOf(Ranking ranking, Account account, long week = 0) => Locked(() =>
    {
        var score = Score(ranking);
        var better = Scalar($"""
            SELECT COUNT(*) FROM accounts, (SELECT {score} AS mine FROM accounts WHERE id = $id) AS me
            WHERE region = $region AND forbidden = 0 AND ({score} > me.mine OR ({score} = me.mine AND id < $id));
            """, ("$id", account.Id), ("$region", account.Region), ("$week", week));
        return Convert.ToInt32(better) + 1;
    });

    public IReadOnlyList<Account> InvitedBy(long inviterId) => Locked(() =>
        ReadMany("WHERE inviter_id = $inviter ORDER BY id", ("$inviter", inviterId)));

    public string? GetDocument(long accountId, string name) => Locked(() =>
        Scalar("SELECT text FROM documents WHERE account_id = $a AND name = $n;", ("$a", accountId), ("$n", name)) as string);

    public IReadOnlyDictionary<string, string> GetDocuments(long accountId) => Locked(() =>
    {
        using var cmd = Command("SELECT name, text FROM documents WHERE account_id = $a;", ("$a", accountId));
        using var r = cmd.ExecuteReader();
        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read()) docs[r.GetString(0)] = r.GetString(1);
        return (IReadOnlyDictionary<string, string>)docs;
    });

    public void PutDocuments(long accountId, IReadOnlyDictionary<string, string> documents) => Atomically(() =>
    {
        foreach (var (name, text) in documents)
            Exec("""
                INSERT INTO documents (account_id, name, text) VALUES ($a, $n, $t)
                ON CONFLICT (account_id, name) DO UPDATE SET text = excluded.text;
                """, ("$a", accountId), ("$n", name), ("$t", text));
        return 0;
    });

    public string? GetSetting(string key) => Locked(() =>
        Scalar("SELECT value FROM settings WHERE key = $k;", ("$k", key)) as string);

    public void SetSetting(string key, string value) => Locked(() =>
    {
        Exec("INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            ("$k", key), ("$v", value));
        return 0;
    });

    public T Atomically<T>(Func<T> work)
    {
        lock (_gate)
        {
            if (_tx != null) return work();
            _tx = _db.BeginTransaction();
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
            }
        }
    }

    public (long First, long Last)? IdRange() => Locked<(long, long)?>(() =>
    {
        using var cmd = Command("SELECT MIN(id), MAX(id) FROM accounts;");
        using var r = cmd.ExecuteReader();
        return r.Read() && !r.IsDBNull(0) ? (r.GetInt64(0), r.GetInt64(1)) : null;
    });

    public IReadOnlyList<Account> AccountsFrom(long fromId, int limit, bool computersOnly = false) => Locked(() =>
        ReadMany(computersOnly
                ? "WHERE is_computer = 1 AND id >= $from AND forbidden = 0 ORDER BY id LIMIT $limit"
                : "WHERE id >= $from AND forbidden = 0 ORDER BY id LIMIT $limit",
            ("$from", fromId), ("$limit", limit)));

    public IReadOnlyList<long> HoldersFrom(string name, long fromId, int limit) => Locked(() =>
    {
        using var cmd = Command("SELECT account_id FROM documents WHERE name = $n AND account_id >= $from ORDER BY account_id LIMIT $limit;",
            ("$n", name), ("$from", fromId), ("$limit", limit));
        using var r = cmd.ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return (IReadOnlyList<long>)ids;
    });

    public IReadOnlyList<Account> NearestInPoints(int region, long points, long excludeId, int limit) => Locked(() =>
    {
        const string mine = "WHERE region = $region AND forbidden = 0 AND id <> $self AND arena_points";
        var near = ReadMany($"{mine} >= $points ORDER BY arena_points ASC, id ASC LIMIT $limit",
            ("$region", region), ("$self", excludeId), ("$points", points), ("$limit", limit));
        near.AddRange(ReadMany($"{mine} < $points ORDER BY arena_points DESC, id DESC LIMIT $limit",
            ("$region", region), ("$self", excludeId), ("$points", points), ("$limit", limit)));
        return (IReadOnlyList<Account>)near
            .OrderBy(a => Math.Abs(a.ArenaPoints - points)).ThenByDescending(a => a.ArenaPoints).ThenBy(a => a.Id)
            .Take(limit).ToList();
    });

    public void Dispose()
    {
        lock (_gate)
        {
            // Let go of the file too, so a data folder can be moved or removed once the server stops.
            SqliteConnection.ClearPool(_db);
            _db.Dispose();
        }
    }

    T Locked<T>(Func<T> work)
    {
        lock (_gate) return work();
    }

    Account? ReadOne(string where, object value)
    {
        using var cmd = Command($"SELECT {string.Join(", ", Columns)} FROM accounts {where};", ("$v", value));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    List<Account> ReadMany(string tail, params (string Name, object Value)[] args)
    {
        using var cmd = Command($"SELECT {string.Join(", ", Columns)} FROM accounts {tail};", args);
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

    static void Bind(SqliteCommand cmd, Account a, IEnumerable<string> cols)
    {
        var values = new Dictionary<string, object?>
        {
            ["id"] = a.Id, ["uid"] = a.Uid, ["channel"] = a.Channel, ["region"] = a.Region, ["name"] = a.Name,
            ["version"] = a.Version, ["create_time"] = a.CreateTime, ["forbidden"] = a.Forbidden ? 1 : 0,
            ["is_computer"] = a.IsComputer ? 1 : 0, ["gender"] = a.Gender, ["head"] = a.Head, ["frame"] = a.Frame,
            ["skin"] = a.Skin, ["rod"] = a.Rod, ["ship"] = a.Ship, ["xiu_wei"] = a.XiuWei, ["fish_count"] = a.FishCount,
            ["player_level"] = a.PlayerLevel, ["battle_level"] = a.BattleLevel, ["ad_count"] = a.AdCount,
            ["ling_shi"] = a.LingShi, ["ti_li"] = a.TiLi, ["guang_gao_quan"] = a.GuangGaoQuan,
            ["weekly_fish_count"] = a.WeeklyFishCount, ["weekly_fish_date"] = a.WeeklyFishDate,
            ["rod_level"] = a.RodLevel, ["ship_level"] = a.ShipLevel, ["vitality_time"] = a.VitalityTime,
            ["pond_time"] = a.PondTime, ["arena_points"] = a.ArenaPoints, ["inviter_id"] = a.InviterId,
        };
        foreach (var c in cols) cmd.Parameters.AddWithValue("$" + c, values[c] ?? DBNull.Value);
    }

    SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteScalar();
    }

    void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(sql, args);
        cmd.ExecuteNonQuery();
    }
}
