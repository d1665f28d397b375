using System.Data.Common;

namespace Angler.Server.Storage;

/// <summary>
/// The statements both stores run, in the SQL that SQLite and PostgreSQL read alike. Every value goes in as an
/// <c>@name</c> parameter; the few expressions that vary (the ranking scores) are chosen from fixed lists, never
/// built from input.
/// </summary>
static class StoreSql
{
    public static readonly string[] Columns =
    [
        "id", "uid", "channel", "region", "name", "version", "create_time", "forbidden", "is_computer",
        "gender", "head", "frame", "skin", "rod", "ship",
        "xiu_wei", "fish_count", "player_level", "battle_level", "ad_count", "ling_shi", "ti_li", "guang_gao_quan",
        "weekly_fish_count", "weekly_fish_date", "rod_level", "ship_level", "vitality_time", "pond_time",
        "arena_points", "inviter_id", "arena_week", "arena_prev_points",
    ];

    public static readonly string SelectAccounts = $"SELECT {string.Join(", ", Columns)} FROM accounts";
    public static readonly string ById = SelectAccounts + " WHERE id = @v;";
    public static readonly string ByUid = SelectAccounts + " WHERE uid = @v;";
    public const string VersionByUid = "SELECT id, version, forbidden FROM accounts WHERE uid = @v;";
    public static readonly string ByInviter = SelectAccounts + " WHERE inviter_id = @inviter ORDER BY id;";
    public static readonly string InsertWithId =
        $"INSERT INTO accounts ({string.Join(", ", Columns)}) VALUES ({string.Join(", ", Columns.Select(c => "@" + c))}) RETURNING id;";
    public static readonly string InsertNew =
        $"INSERT INTO accounts ({string.Join(", ", Columns[1..])}) VALUES ({string.Join(", ", Columns[1..].Select(c => "@" + c))}) RETURNING id;";
    public static readonly string UpdateAll = $"UPDATE accounts SET {string.Join(", ", Columns[1..].Select(c => c + " = @" + c))} WHERE id = @id;";
    public const string TokenHashes = "SELECT token_hashes FROM accounts WHERE id = @v AND forbidden = 0 AND is_computer = 0;";
    // One statement, no read before it: handshakes of one account at once each put their hash in front.
    public const string AddTokenHash = "UPDATE accounts SET token_hashes = substr(@h || ' ' || token_hashes, 1, @keep) WHERE id = @id;";
    public const string NameCount = "SELECT COUNT(*) FROM accounts WHERE name = @n;";
    public const string AccountCount = "SELECT COUNT(*) FROM accounts;";
    public const string AllIds = "SELECT id FROM accounts ORDER BY id;";
    public const string OneDocument = "SELECT text FROM documents WHERE account_id = @a AND name = @n;";
    public const string AllDocuments = "SELECT name, text FROM documents WHERE account_id = @a;";
    public const string PutDocument = """
        INSERT INTO documents (account_id, name, text) VALUES (@a, @n, @t)
        ON CONFLICT (account_id, name) DO UPDATE SET text = excluded.text;
        """;
    public const string MadeFrom = "SELECT COUNT(*) FROM new_accounts WHERE address = @a AND made_at >= @since;";
    public const string ForgetMade = "DELETE FROM new_accounts WHERE made_at < @before;";
    public const string CountMade = "INSERT INTO new_accounts (address, made_at) VALUES (@a, @at);";
    public const string OneSetting = "SELECT value FROM settings WHERE key = @k;";
    public const string PutSetting = "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
    // The regions one after another, each found by a step down the region index rather than by reading every account.
    public const string Regions = """
        WITH RECURSIVE r(region) AS (
            SELECT MIN(region) FROM accounts
            UNION ALL
            SELECT (SELECT MIN(region) FROM accounts WHERE region > r.region) FROM r WHERE r.region IS NOT NULL)
        SELECT region FROM r WHERE region IS NOT NULL;
        """;

    // The reads that start from a key, so that a draw reads a stretch of an index rather than every account.
    // Each bound a step down the id index on its own: SQLite reads every row for the two in one SELECT.
    public const string IdBounds = "SELECT (SELECT MIN(id) FROM accounts), (SELECT MAX(id) FROM accounts);";
    public static readonly string AnyFrom = SelectAccounts + " WHERE id >= @from AND forbidden = 0 ORDER BY id LIMIT @limit;";
    public static readonly string ComputersFrom = SelectAccounts + " WHERE is_computer = 1 AND id >= @from AND forbidden = 0 ORDER BY id LIMIT @limit;";
    public const string HoldersFrom = "SELECT account_id FROM documents WHERE name = @n AND account_id >= @from ORDER BY account_id LIMIT @limit;";
    // The arena's neighbours, in one read: the accounts of the week on each side of the points, and those of other
    // weeks (at the starting points) by id. Above the points the index runs backwards, which orders ties by the newer
    // account; the last points taken are read again in id order (NearAboveAt), so that ties go to the older account.
    const string NearestOf = " WHERE region = @region AND forbidden = 0 AND id <> @self AND ";
    public static readonly string Near = string.Join(" UNION ALL ",
        ((string[])[
            "arena_week = @week AND arena_points >= @points ORDER BY arena_points ASC, id DESC",
            "arena_week = @week AND arena_points < @points ORDER BY arena_points DESC, id ASC",
            "arena_week <> @week ORDER BY id",
        ]).Select((side, i) => $"SELECT * FROM ({SelectAccounts}{NearestOf}{side} LIMIT @limit) AS n{i}")) + ";";
    public static readonly string NearAboveAt = SelectAccounts + NearestOf + "arena_week = @week AND arena_points = @points ORDER BY arena_points DESC, id ASC LIMIT @limit;";

    // A week's ranking after it ended, in three reads that an account brought into the next week meanwhile cannot
    // slip between (they run in this order, and such an account keeps its ended week's points aside): the accounts of
    // neither week at the starting points by id, those of the week by points, and those already of the next week.
    const string OfRegion = " WHERE region = @region AND forbidden = 0 AND ";
    public static readonly string EndedOther = SelectAccounts + OfRegion + "arena_week <> @week AND arena_week <> @next ORDER BY id LIMIT @limit;";
    public static readonly string EndedOf = SelectAccounts + OfRegion + "arena_week = @week ORDER BY arena_points DESC, id LIMIT @limit;";
    public static readonly string EndedNext = SelectAccounts + OfRegion + "arena_week = @next ORDER BY arena_prev_points DESC, id LIMIT @limit;";

    /// <summary>
    /// The schema's steps, one list for both stores so that they stay in step: step N takes a database from version
    /// N-1 to N (see <see cref="Schema"/>). <paramref name="integer"/> names the 64-bit integer type, <paramref name="id"/>
    /// defines the account id column (issued after <c>10000</c>), <paramref name="afterAccounts"/> ends the first step,
    /// and <paramref name="beside"/> ends an index's key with columns it carries beside it (PostgreSQL's INCLUDE; more
    /// key columns on SQLite, which has none).
    /// </summary>
    public static string[] Steps(string integer, string id, string afterAccounts, Func<string, string> beside) =>
    [
        $"""
        CREATE TABLE accounts (
            {id},
            uid TEXT UNIQUE,
            channel TEXT NOT NULL DEFAULT '',
            region INTEGER NOT NULL DEFAULT 1,
            name TEXT NOT NULL DEFAULT '',
            version {integer} NOT NULL DEFAULT 0,
            create_time {integer} NOT NULL DEFAULT 0,
            forbidden {integer} NOT NULL DEFAULT 0,
            is_computer {integer} NOT NULL DEFAULT 0,
            gender INTEGER NOT NULL DEFAULT 0,
            head TEXT NOT NULL DEFAULT 'head_101',
            frame TEXT NOT NULL DEFAULT 'frame_1',
            skin TEXT NOT NULL DEFAULT 'clothes_1',
            rod TEXT NOT NULL DEFAULT 'rod_1',
            ship TEXT NOT NULL DEFAULT 'ship_1',
            xiu_wei {integer} NOT NULL DEFAULT 0,
            fish_count {integer} NOT NULL DEFAULT 0,
            player_level {integer} NOT NULL DEFAULT 1,
            battle_level {integer} NOT NULL DEFAULT 1,
            ad_count {integer} NOT NULL DEFAULT 0,
            ling_shi {integer} NOT NULL DEFAULT 0,
            ti_li {integer} NOT NULL DEFAULT 0,
            guang_gao_quan {integer} NOT NULL DEFAULT 0,
            weekly_fish_count {integer} NOT NULL DEFAULT 0,
            weekly_fish_date {integer} NOT NULL DEFAULT 0,
            rod_level {integer} NOT NULL DEFAULT 1,
            ship_level {integer} NOT NULL DEFAULT 1,
            vitality_time {integer} NOT NULL DEFAULT 0,
            pond_time {integer} NOT NULL DEFAULT 0
        );
        CREATE INDEX accounts_name ON accounts(name);
        CREATE TABLE documents (
            account_id {integer} NOT NULL REFERENCES accounts(id),
            name TEXT NOT NULL,
            text TEXT NOT NULL,
            PRIMARY KEY (account_id, name)
        );
        {afterAccounts}
        """,
        $"""
        ALTER TABLE accounts ADD COLUMN arena_points {integer} NOT NULL DEFAULT {Account.StartingArenaPoints};
        ALTER TABLE accounts ADD COLUMN inviter_id {integer} NOT NULL DEFAULT 0;
        CREATE INDEX accounts_inviter ON accounts(inviter_id);
        """,
        "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);",
        // When each recent account was made and from which address, so the per-address bound outlives a restart.
        $"""
        CREATE TABLE new_accounts (address TEXT NOT NULL, made_at {integer} NOT NULL);
        CREATE INDEX new_accounts_by_address ON new_accounts(address, made_at);
        CREATE INDEX new_accounts_by_time ON new_accounts(made_at);
        """,
        // The sampling reads' indexes. Older SQLite files may hold them already: they were once made on every open.
        """
        CREATE INDEX IF NOT EXISTS documents_by_name ON documents(name, account_id);
        CREATE INDEX IF NOT EXISTS accounts_computers ON accounts(is_computer, id);
        CREATE INDEX IF NOT EXISTS accounts_arena_points ON accounts(region, forbidden, arena_points);
        """,
        // The arena week an account's points belong to, so the weekly reset can go in batches and never twice.
        $"ALTER TABLE accounts ADD COLUMN arena_week {integer} NOT NULL DEFAULT 0;",
        // The hashes of the account's live tokens (see Endpoints.AccountTokens); an account made before has none
        // until its next handshake. Outside Columns: a write of the whole account never carries an old list back.
        "ALTER TABLE accounts ADD COLUMN token_hashes TEXT NOT NULL DEFAULT '';",
        // The boards' indexes (see Boards): each ranking's order as a stretch of an index, ties in id order, and the
        // accounts of a region in id order for those that stand at one number, with what tells them apart beside the
        // id, so that they are counted from the index alone. The arena's points index gives way to one led by the
        // week, since a new week resets no row; the points an account ended a week with stay beside it. The computer
        // players' catches, which count in every week, have an index of their own holding only them.
        $"""
        DROP INDEX IF EXISTS accounts_arena_points;
        ALTER TABLE accounts ADD COLUMN arena_prev_points {integer} NOT NULL DEFAULT {Account.StartingArenaPoints};
        CREATE INDEX accounts_by_region ON accounts(region, forbidden, id{beside("arena_week, is_computer, weekly_fish_date, weekly_fish_count")});
        CREATE INDEX accounts_xiu_wei_board ON accounts(region, forbidden, xiu_wei DESC, id);
        CREATE INDEX accounts_battle_level_board ON accounts(region, forbidden, battle_level DESC, id);
        CREATE INDEX accounts_weekly_fish_board ON accounts(region, forbidden, is_computer, weekly_fish_date, weekly_fish_count DESC, id);
        CREATE INDEX accounts_computers_fish_board ON accounts(region, forbidden, weekly_fish_count DESC, id) WHERE is_computer = 1;
        CREATE INDEX accounts_arena_board ON accounts(region, forbidden, arena_week, arena_points DESC, id);
        """,
    ];

    public static Account Read(DbDataReader r) => new()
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
        ArenaWeek = r.GetInt64(31),
        ArenaPrevPoints = r.GetInt64(32),
    };

    public static AccountVersion? ReadVersion(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? new AccountVersion(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0) : null;
    }

    public static List<Account> ReadMany(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Account>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    public static List<long> ReadIds(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var ids = new List<long>();
        while (r.Read()) ids.Add(r.GetInt64(0));
        return ids;
    }

    /// <summary>Every row of the statement as whole numbers.</summary>
    public static List<long[]> ReadNumbers(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var rows = new List<long[]>();
        while (r.Read())
        {
            var row = new long[r.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        return rows;
    }

    public static List<int> ReadInts(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var values = new List<int>();
        while (r.Read()) values.Add(r.GetInt32(0));
        return values;
    }

    public static Dictionary<string, string> ReadDocuments(DbCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        while (r.Read()) docs[r.GetString(0)] = r.GetString(1);
        return docs;
    }

    /// <summary>The account's values for <see cref="Columns"/>, as named parameters; without the id when it is to be issued.</summary>
    public static (string Name, object? Value)[] Values(Account a, bool withId)
    {
        object?[] values =
        [
            a.Id, a.Uid, a.Channel, a.Region, a.Name, a.Version, a.CreateTime, a.Forbidden ? 1L : 0L, a.IsComputer ? 1L : 0L,
            a.Gender, a.Head, a.Frame, a.Skin, a.Rod, a.Ship,
            a.XiuWei, a.FishCount, a.PlayerLevel, a.BattleLevel, a.AdCount, a.LingShi, a.TiLi, a.GuangGaoQuan,
            a.WeeklyFishCount, a.WeeklyFishDate, a.RodLevel, a.ShipLevel, a.VitalityTime, a.PondTime,
            a.ArenaPoints, a.InviterId, a.ArenaWeek, a.ArenaPrevPoints,
        ];
        var from = withId ? 0 : 1;
        var args = new (string, object?)[Columns.Length - from];
        for (int i = from; i < Columns.Length; i++) args[i - from] = ("@" + Columns[i], values[i]);
        return args;
    }

    /// <summary>The statement's <c>@name</c> parameters, each once.</summary>
    public static List<string> ParameterNames(string sql)
    {
        var names = new List<string>();
        for (int i = 0; i < sql.Length; i++)
        {
            if (sql[i] != '@') continue;
            int end = i + 1;
            while (end < sql.Length && (char.IsLetterOrDigit(sql[end]) || sql[end] == '_')) end++;
            var name = sql[i..end];
            if (end > i + 1 && !names.Contains(name)) names.Add(name);
            i = end - 1;
        }
        return names;
    }

    /// <summary>Sets the values a prepared statement has a place for; a value it has none for (the week of a ranking that ignores it) is left out.</summary>
    public static void SetValues(DbCommand cmd, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            int at = cmd.Parameters.IndexOf(name);
            if (at >= 0) cmd.Parameters[at].Value = value ?? DBNull.Value;
        }
    }
}
