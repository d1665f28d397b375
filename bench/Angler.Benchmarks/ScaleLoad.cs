using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Angler.Contract;
using Angler.Server;
using Angler.Server.Endpoints;
using Angler.Server.Protocol;
using Angler.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Angler.Benchmarks;

/// <summary>
/// A large database under load (<c>bench/server/million.sh</c> starts the PostgreSQL cluster): accounts seeded by SQL
/// (levels, power, catches and arena points spread, 81 % of them at the starting points, 21 texts and 8 KB a player),
/// servers on it as child processes on a clock this program moves, players uploading their saves without pause, and
/// beside them callers timing each board and arena route: in the middle of a week, across the week's end (how long
/// from the end until the week is paid, and whether anyone is paid twice) and right after it. With
/// <c>--explain</c> the database logs the plan of every statement of one more pass through the routes, and any
/// plan of a request's statement that reads the accounts or the documents whole fails the run.
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load --scale (--postgres CONNECTION | --postgres-server CONNECTION | --sqlite FILE)
///   [--accounts 100000] [--uploaders 100] [--upload-every 1000] [--servers 1] [--callers 20] [--calls 200] [--bound-ms 50] [--explain SERVER_LOG] [--seeded]</code>
/// It fails when a call fails, when the week is not paid once within ten seconds of its end, or with <c>--bound-ms</c>
/// when the p99 of a route or of the uploads passes it.
/// </summary>
public static class ScaleLoad
{
    static readonly AesCipher Cipher = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);
    static readonly TimeSpan Zone = new ServerOptions().ArenaUtcOffset;
    const long FirstId = 10_001;
    const string SettledKey = "arena_settled_until", DoneKey = "arena_done_until", PayoutsKey = "arena_payouts";

    static readonly string[] Texts = [.. SaveMembers.Restore, Documents.Mail, Documents.ArenaLog, Documents.RankMarks];

    public static int Run(string[] args)
    {
        var postgres = Text(args, "--postgres");
        // A server named without a database: a database of the run's own on it, dropped at the end.
        string? made = null;
        if (Text(args, "--postgres-server") is { } server)
        {
            made = "angler_scale_" + Guid.NewGuid().ToString("N");
            Exec(server, $"CREATE DATABASE {made};");
            postgres = new NpgsqlConnectionStringBuilder(server) { Database = made }.ToString();
        }
        try { return Run(args, postgres); }
        finally
        {
            if (made != null) Exec(Text(args, "--postgres-server")!, $"DROP DATABASE IF EXISTS {made} WITH (FORCE);");
        }
    }

    static int Run(string[] args, string? postgres)
    {
        var sqlite = Text(args, "--sqlite");
        int accounts = ServerLoad.Option(args, "--accounts", 100_000), uploaders = ServerLoad.Option(args, "--uploaders", 100);
        int serverCount = ServerLoad.Option(args, "--servers", 1), callers = ServerLoad.Option(args, "--callers", 20);
        int calls = ServerLoad.Option(args, "--calls", 200), uploadEvery = ServerLoad.Option(args, "--upload-every", 1000);
        var explainLog = Text(args, "--explain");
        // The p99 a route may take; none given: the figures are only printed.
        var boundMs = ServerLoad.Option(args, "--bound-ms", 0);
        var store = postgres != null ? "PostgreSQL" : "SQLite";

        // The week the benchmark plays in: this one, seen from its Wednesday noon in the players' zone.
        var week = ArenaSettlement.WeekStart(DateTimeOffset.UtcNow, Zone);
        var midWeek = week + 3 * 86_400_000L + 14 * 3_600_000L;
        var fishWeek = WeekOfYear.Of(DateTimeOffset.FromUnixTimeMilliseconds(midWeek).ToOffset(Zone).DateTime);

        var seeding = Stopwatch.StartNew();
        var data = Path.Combine(Path.GetTempPath(), "angler-scale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var sqlitePath = sqlite ?? Path.Combine(data, "angler-server.db");
        using (IGameStore schema = postgres != null ? new PostgresGameStore(postgres) : new SqliteGameStore(sqlitePath)) { }
        if (!args.Contains("--seeded")) Seed(postgres, sqlitePath, accounts, week, fishWeek);
        else
        {
            // A database seeded by an earlier run: its week's settlement is made undone again, the mails it sent taken back.
            var paid = Query(postgres, sqlitePath, "SELECT value FROM settings WHERE key = @k;", ("@k", PayoutsKey)) is [var row]
                ? JsonNode.Parse((string)row[0]!)!["list"]!.AsArray().Select(p => p!["id"]!.GetValue<long>()).Distinct() : [];
            var undo = paid.Select(id => $"UPDATE documents SET text = '[]' WHERE account_id = {id} AND name IN ('mail', 'mail_unseen');")
                .Concat(["DELETE FROM settings WHERE key LIKE 'arena_%';", "DELETE FROM documents WHERE name = 'arena_paid';"]);
            foreach (var sql in undo)
                if (postgres != null) Exec(postgres, sql); else ExecSqlite(sqlitePath, sql);
        }
        Console.WriteLine($"{accounts:N0} accounts on {store} seeded in {seeding.Elapsed.TotalSeconds:F0} s; {Size(postgres, sqlitePath)}");

        // On SQLite every server opens the one file, in its data folder.
        var servers = Enumerable.Range(0, serverCount)
            .Select(i => Server.Start(postgres ?? "", postgres != null ? Path.Combine(data, "s" + i) : Path.GetDirectoryName(Path.GetFullPath(sqlitePath))!, midWeek)).ToList();
        try
        {
            var random = new Random(49);
            var atStart = AtStart(postgres, sqlitePath, accounts, week);
            var load = new Uploads(servers, uploaders, accounts, uploadEvery, id =>
                Query(postgres, sqlitePath, "SELECT version, xiu_wei FROM accounts WHERE id = @id;", ("@id", id)) is [var row]
                    ? (Convert.ToInt64(row[0], CultureInfo.InvariantCulture), Convert.ToInt64(row[1], CultureInfo.InvariantCulture)) : (1, 0));
            var uploading = Task.Run(load.Drive);
            var routes = new Routes(servers, accounts, atStart, fishWeek);
            // Warm up: the connections, the prepared statements, the boards' marks.
            routes.Measure(callers, Math.Max(callers, calls / 4), random, quiet: true);
            // The boards' scans for far places, which a server starts beside its first requests, run their course.
            Thread.Sleep(Math.Max(3000, accounts / 50));
            var table = new List<(string Route, string Phase, Timing Timing)>();
            // The uploads are timed from here on, as the routes are: their first ones met a server just started.
            load.Measure();
            foreach (var (route, timing) in routes.Measure(callers, calls, random)) table.Add((route, "mid-week", timing));

            // The week's end: the servers' clock a few seconds before it, then the arena's routes timed while it settles.
            var weekEnd = week + Account.ArenaWeekMs;
            foreach (var s in servers) s.At(weekEnd - 3000);
            var endsAt = Stopwatch.GetTimestamp() + 3 * Stopwatch.Frequency;
            var settlement = Task.Run(() => WaitSettled(postgres, sqlitePath, weekEnd, endsAt));
            Thread.Sleep(3000);
            var during = new List<(string, Timing)>();
            while (!settlement.IsCompleted) during.AddRange(routes.Measure(callers, callers * 2, random, arenaOnly: true));
            var (taken, done) = settlement.GetAwaiter().GetResult();
            foreach (var group in during.GroupBy(d => d.Item1))
                table.Add((group.Key, "while the week settles", Timing.Of(group.SelectMany(g => g.Item2.Samples))));
            foreach (var (route, timing) in routes.Measure(callers, calls, random, arenaOnly: true)) table.Add((route, "after the week's end", timing));
            var (paid, twice) = Paid(postgres, sqlitePath, weekEnd);

            load.Stop();
            var uploaded = uploading.GetAwaiter().GetResult();
            Console.WriteLine();
            Console.WriteLine($"| route | phase | p50 | p99 | calls |");
            Console.WriteLine($"| --- | --- | --- | --- | --- |");
            foreach (var (route, phase, timing) in table)
                Console.WriteLine($"| `{route}` | {phase} | {timing.P50:F1} ms | {timing.P99:F1} ms | {timing.Count} |");
            Console.WriteLine($"| `user/updateData` ({uploaders} players, {(uploadEvery > 0 ? "each every " + uploadEvery + " ms" : "without a pause")}) | mid-week to the end | {uploaded.P50:F1} ms | {uploaded.P99:F1} ms | {uploaded.Count} |");
            Console.WriteLine();
            Console.WriteLine(taken is { } t && done is { } d
                ? $"settlement: ranks taken {t.TotalSeconds:F1} s after the week's end, paid {d.TotalSeconds:F1} s after it; {paid} players paid, {twice} paid twice"
                : "settlement: not done within a minute of the week's end");
            Console.WriteLine($"failed calls: {routes.Failures + load.Failures} ({string.Join(", ", routes.Answers.Concat(load.Answers).Where(p => !p.Key.EndsWith(" 200", StringComparison.Ordinal)).Select(p => p.Key + " " + p.Value))})");
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");

            // The uploads are requests too: the bound holds for them as for the routes.
            var slow = boundMs > 0 ? table.Append((Route: "user/updateData", Phase: "mid-week to the end", Timing: uploaded)).Where(r => r.Timing.P99 > boundMs).ToList() : [];
            var ok = done is { TotalSeconds: <= 10 } && twice == 0 && paid > 0 && routes.Failures + load.Failures == 0;
            if (explainLog != null && postgres != null) ok &= Explain(postgres, explainLog, servers, routes, random, midWeek);
            foreach (var (route, phase, timing) in slow) Console.WriteLine($"over {boundMs} ms at p99: {route} ({phase}) {timing.P99:F1} ms");
            return ok && slow.Count == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The accounts and their texts, as a real server's would be: most players early in the climb, a few far ahead;
    /// this week 19 % of them have fought (their points off the start), the rest are of earlier weeks or none; 60 %
    /// have fished this week. Each has 21 texts of about 400 characters.
    /// </summary>
    static void Seed(string? postgres, string sqlitePath, int accounts, long week, int fishWeek)
    {
        const int Chunk = 50_000;
        var names = string.Join(", ", Texts.Select(n => $"('{n}')"));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var from = 1; from <= accounts; from += Chunk)
        {
            var to = Math.Min(accounts, from + Chunk - 1);
            (string, object)[] args = [("@from", from), ("@to", to), ("@first", FirstId - 1), ("@week", week), ("@fishWeek", fishWeek), ("@created", now - 90 * 86_400_000L)];
            if (postgres != null)
            {
                Exec(postgres, $"""
                    SELECT setseed({from % 997} / 997.0);
                    INSERT INTO accounts (id, uid, channel, region, name, version, create_time, xiu_wei, fish_count, player_level, battle_level,
                        rod_level, ship_level, weekly_fish_count, weekly_fish_date, arena_points, arena_week, arena_prev_points)
                    SELECT @first + g, 'scale-' || g, 'bench', 1 + g % 3, '仙友' || g, 1, @created, level * 1200 + floor(r1 * 5000)::bigint,
                        level * 50 + floor(r2 * 400)::bigint, level, GREATEST(1, level * 2 + floor(r1 * 15)::bigint - 3), 1 + level / 3, 1 + level / 4,
                        CASE WHEN r3 < 0.6 THEN floor(r2 * 300)::bigint ELSE floor(r1 * 300)::bigint END,
                        CASE WHEN r3 < 0.6 THEN @fishWeek ELSE @fishWeek - 1 END,
                        CASE WHEN r4 < 0.19 THEN 1000 + CASE WHEN r2 < 0.55 THEN 1 + floor(r2 * 900)::bigint ELSE -1 - floor((r2 - 0.55) * 600)::bigint END
                             ELSE 800 + floor(r1 * 700)::bigint END,
                        CASE WHEN r4 < 0.19 THEN @week WHEN r4 < 0.5 THEN @week - 604800000 WHEN r4 < 0.7 THEN @week - 1209600000 ELSE 0 END,
                        1000
                    FROM (SELECT g, 1 + floor(59 * random() ^ 2)::bigint AS level, random() AS r1, random() AS r2, random() AS r3, random() AS r4
                          FROM generate_series(@from::bigint, @to::bigint) g) AS s;
                    INSERT INTO documents (account_id, name, text)
                    SELECT @first + g, n.name, '["' || repeat(md5(g::text || n.name), 12) || '"]'
                    FROM generate_series(@from::bigint, @to::bigint) g CROSS JOIN (VALUES {names}) AS n(name);
                    """, args);
            }
            else
            {
                ExecSqlite(sqlitePath, $"""
                    WITH RECURSIVE n(g) AS (SELECT @from UNION ALL SELECT g + 1 FROM n WHERE g < @to),
                    s AS (SELECT g, 1 + CAST(59 * ((abs(random()) % 1000) / 1000.0) * ((abs(random()) % 1000) / 1000.0) AS INTEGER) AS level,
                                 (abs(random()) % 1000000) / 1000000.0 AS r1, (abs(random()) % 1000000) / 1000000.0 AS r2,
                                 (abs(random()) % 1000000) / 1000000.0 AS r3, (abs(random()) % 1000000) / 1000000.0 AS r4 FROM n)
                    INSERT INTO accounts (id, uid, channel, region, name, version, create_time, xiu_wei, fish_count, player_level, battle_level,
                        rod_level, ship_level, weekly_fish_count, weekly_fish_date, arena_points, arena_week, arena_prev_points)
                    SELECT @first + g, 'scale-' || g, 'bench', 1 + g % 3, '仙友' || g, 1, @created, level * 1200 + CAST(r1 * 5000 AS INTEGER),
                        level * 50 + CAST(r2 * 400 AS INTEGER), level, MAX(1, level * 2 + CAST(r1 * 15 AS INTEGER) - 3), 1 + level / 3, 1 + level / 4,
                        CASE WHEN r3 < 0.6 THEN CAST(r2 * 300 AS INTEGER) ELSE CAST(r1 * 300 AS INTEGER) END,
                        CASE WHEN r3 < 0.6 THEN @fishWeek ELSE @fishWeek - 1 END,
                        CASE WHEN r4 < 0.19 THEN 1000 + CASE WHEN r2 < 0.55 THEN 1 + CAST(r2 * 900 AS INTEGER) ELSE -1 - CAST((r2 - 0.55) * 600 AS INTEGER) END
                             ELSE 800 + CAST(r1 * 700 AS INTEGER) END,
                        CASE WHEN r4 < 0.19 THEN @week WHEN r4 < 0.5 THEN @week - 604800000 WHEN r4 < 0.7 THEN @week - 1209600000 ELSE 0 END,
                        1000
                    FROM s;
                    WITH RECURSIVE n(g) AS (SELECT @from UNION ALL SELECT g + 1 FROM n WHERE g < @to), m(name) AS (VALUES {names})
                    INSERT INTO documents (account_id, name, text)
                    SELECT @first + g, m.name, '["' || lower(hex(randomblob(192))) || '"]'
                    FROM n CROSS JOIN m;
                    """, args);
            }
        }
        if (postgres != null)
            foreach (var table in new[] { "accounts", "documents" }) Exec(postgres, $"VACUUM ANALYZE {table};");
        // SQLite plans without statistics, as the server's file has none (nothing runs ANALYZE on it).
    }

    static void Exec(string connection, string sql, params (string Name, object Value)[] args)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name[1..], value);
        cmd.ExecuteNonQuery();
    }

    static void ExecSqlite(string path, string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 0;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    static List<object?[]> Query(string? postgres, string sqlitePath, string sql, params (string Name, object Value)[] args)
    {
        using System.Data.Common.DbConnection c = postgres != null ? new NpgsqlConnection(postgres) : new SqliteConnection("Data Source=" + sqlitePath + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    static string Size(string? postgres, string sqlitePath) => postgres != null
        ? Query(postgres, sqlitePath, "SELECT pg_size_pretty(pg_total_relation_size('accounts')), pg_size_pretty(pg_total_relation_size('documents'));")
            is [var row] ? $"accounts {row[0]}, documents {row[1]} (with their indexes)" : ""
        : $"file {new FileInfo(sqlitePath).Length / 1_048_576:N0} MB";

    /// <summary>Players at the starting points this week, spread over the id range: the ones the arena's routes are timed for.</summary>
    static long[] AtStart(string? postgres, string sqlitePath, int accounts, long week) =>
        Enumerable.Range(0, 500).Select(i => FirstId + (long)i * (accounts - 1) / 500)
            .Where(id => Query(postgres, sqlitePath, "SELECT arena_week FROM accounts WHERE id = @id;", ("@id", id)) is [var row]
                && Convert.ToInt64(row[0], CultureInfo.InvariantCulture) != week)
            .ToArray();

    /// <summary>The time from the week's end until its ranks were taken and until it was paid; null when not within a minute.</summary>
    static (TimeSpan? Taken, TimeSpan? Done) WaitSettled(string? postgres, string sqlitePath, long weekEnd, long endsAt)
    {
        TimeSpan? taken = null;
        long Mark(string key) => Query(postgres, sqlitePath, "SELECT value FROM settings WHERE key = @k;", ("@k", key)) is [var row]
            ? long.Parse((string)row[0]!, CultureInfo.InvariantCulture) : 0;
        while (Stopwatch.GetElapsedTime(endsAt) < TimeSpan.FromMinutes(1))
        {
            if (taken == null && Mark(SettledKey) >= weekEnd) taken = Stopwatch.GetElapsedTime(endsAt);
            if (Mark(DoneKey) >= weekEnd) return (taken ?? Stopwatch.GetElapsedTime(endsAt), Stopwatch.GetElapsedTime(endsAt));
            Thread.Sleep(20);
        }
        return (taken, null);
    }

    /// <summary>The players the settlement stored as paid, and how many of them hold one tab's mail twice.</summary>
    static (int Paid, int Twice) Paid(string? postgres, string sqlitePath, long weekEnd)
    {
        var payouts = Query(postgres, sqlitePath, "SELECT value FROM settings WHERE key = @k;", ("@k", PayoutsKey)) is [var row]
            ? JsonNode.Parse((string)row[0]!)! : null;
        if (payouts?[FormMembers.Week]?.GetValue<long>() != weekEnd) return (0, 0);
        var ids = payouts["list"]!.AsArray().Select(p => p!["id"]!.GetValue<long>()).Distinct().ToList();
        var twice = 0;
        foreach (var id in ids)
        {
            var mail = Query(postgres, sqlitePath, "SELECT text FROM documents WHERE account_id = @a AND name = 'mail';", ("@a", id)) is [var m] ? (string)m[0]! : "[]";
            var titles = (JsonNode.Parse(mail) as JsonArray ?? []).OfType<JsonObject>().Select(x => x["title"]?.GetValue<string>())
                .Where(t => t?.StartsWith("仙武台", StringComparison.Ordinal) == true).ToList();
            if (titles.Count != titles.Distinct().Count()) twice++;
        }
        var marked = Convert.ToInt64(Query(postgres, sqlitePath, "SELECT COUNT(*) FROM documents WHERE name = 'arena_paid';")[0][0], CultureInfo.InvariantCulture);
        // Every account marked paid is one the payouts name: no one else got the week's mail.
        return (ids.Count, twice + (int)Math.Max(0, marked - ids.Count));
    }

    /// <summary>
    /// One pass through the routes with the database logging every statement's plan; a plan that reads the accounts or
    /// the documents whole (a sequential scan) fails it, except for the scans beside the requests, which are marked.
    /// Prints each request statement's plan in one line.
    /// </summary>
    static bool Explain(string postgres, string serverLog, List<Server> servers, Routes routes, Random random, long at)
    {
        var database = new NpgsqlConnectionStringBuilder(postgres).Database!;
        Exec(postgres, $"ALTER DATABASE {database} SET session_preload_libraries = 'auto_explain'; ALTER DATABASE {database} SET auto_explain.log_min_duration = 0;" +
            $" ALTER DATABASE {database} SET auto_explain.log_format = 'json';");
        var from = new FileInfo(serverLog).Length;
        using (var server = Server.Start(postgres, Path.Combine(Path.GetTempPath(), "angler-scale-explain-" + Guid.NewGuid().ToString("N")), at))
        {
            routes.Through(server);
            routes.Measure(4, 8 * routes.Count, random, quiet: true);
            routes.Fight(server);
        }
        Exec(postgres, $"ALTER DATABASE {database} RESET session_preload_libraries; ALTER DATABASE {database} RESET auto_explain.log_min_duration;" +
            $" ALTER DATABASE {database} RESET auto_explain.log_format;");
        using var log = new FileStream(serverLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        log.Seek(from, SeekOrigin.Begin);
        var text = new StreamReader(log).ReadToEnd();
        var plans = ExplainedPlans(text);
        var scans = plans.Where(p => !p.Query.Contains("beside the requests", StringComparison.Ordinal)
            && (p.Plan.Contains("\"Node Type\": \"Seq Scan\"", StringComparison.Ordinal) && (p.Plan.Contains("\"Relation Name\": \"accounts\"", StringComparison.Ordinal) || p.Plan.Contains("\"Relation Name\": \"documents\"", StringComparison.Ordinal))))
            .ToList();
        Console.WriteLine();
        Console.WriteLine($"plans of {plans.Select(p => p.Query).Distinct().Count()} statements logged in the pass:");
        foreach (var group in plans.GroupBy(p => Squeeze(p.Query)).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine($"- {Shorten(group.Key)}: {string.Join("; ", group.Select(p => Nodes(p.Plan)).Distinct())}");
        foreach (var scan in scans) Console.WriteLine("SEQUENTIAL SCAN: " + Squeeze(scan.Query));
        return scans.Count == 0 && plans.Count > 0;
    }

    /// <summary>The statements and their plans in auto_explain's JSON entries of the server's log.</summary>
    static List<(string Query, string Plan)> ExplainedPlans(string log)
    {
        var found = new List<(string, string)>();
        for (var at = log.IndexOf("\"Query Text\":", StringComparison.Ordinal); at >= 0; at = log.IndexOf("\"Query Text\":", at + 1, StringComparison.Ordinal))
        {
            var open = log.LastIndexOf('{', at);
            // An entry ends where its braces close.
            int depth = 0, end = open;
            for (; end < log.Length; end++)
            {
                if (log[end] == '{') depth++;
                else if (log[end] == '}' && --depth == 0) break;
            }
            var entry = log[open..Math.Min(log.Length, end + 1)];
            try
            {
                var json = JsonNode.Parse(entry)!;
                found.Add((json["Query Text"]!.GetValue<string>(), entry));
            }
            catch (System.Text.Json.JsonException) { }
        }
        return found;
    }

    static string Squeeze(string sql) => string.Join(' ', sql.Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));

    static string Shorten(string sql)
    {
        var from = sql.IndexOf(" FROM accounts", StringComparison.Ordinal);
        var shown = sql.StartsWith("SELECT id, uid, channel", StringComparison.Ordinal) && from > 0 ? "SELECT (account)" + sql[from..] : sql;
        return shown.Length > 220 ? shown[..220] + "..." : shown;
    }

    /// <summary>A plan's nodes in one line: each node's type, with its index or table.</summary>
    static string Nodes(string entry)
    {
        var json = JsonNode.Parse(entry)!["Plan"]!;
        var nodes = new List<string>();
        void Walk(JsonNode node)
        {
            var type = node["Node Type"]!.GetValue<string>();
            var on = node["Index Name"]?.GetValue<string>() ?? node["Relation Name"]?.GetValue<string>();
            if (type is not ("Result" or "Aggregate" or "Limit" or "Subquery Scan" or "Append" or "WindowAgg" or "Sort" or "CTE Scan" or "WorkTable Scan" or "Recursive Union"))
                nodes.Add(on == null ? type : type + " " + on);
            foreach (var child in node["Plans"]?.AsArray() ?? []) Walk(child!);
        }
        Walk(json);
        return string.Join(", ", nodes.Distinct());
    }

    /// <summary>Latencies of one route, in milliseconds.</summary>
    sealed record Timing(double P50, double P99, int Count, List<double> Samples)
    {
        public static Timing Of(IEnumerable<double> samples)
        {
            var sorted = samples.Order().ToList();
            double At(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
            return new Timing(At(0.5), At(0.99), sorted.Count, sorted);
        }
    }

    /// <summary>One HTTP/1.1 connection to a server, posting encrypted forms and reading envelopes.</summary>
    sealed class Connection(Uri url) : IDisposable
    {
        readonly byte[] _buffer = new byte[1 << 20];
        Socket? _socket;

        public async Task<(int Status, int Code)> Post(string path, JsonObject form)
        {
            var (status, code, _) = await Send(path, form, token: false);
            return (status, code);
        }

        /// <summary>The handshake for the account's device: its reply hands out a token the acting routes need.</summary>
        public async Task<string?> Handshake(long id, long version) =>
            (await Send("user/findUid", new() { [FormMembers.Uid] = "scale-" + (id - FirstId + 1).ToString(CultureInfo.InvariantCulture), [FormMembers.Version] = version }, token: true)).Token;

        async Task<(int Status, int Code, string? Token)> Send(string path, JsonObject form, bool token)
        {
            try
            {
                if (_socket == null)
                {
                    _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await _socket.ConnectAsync(IPAddress.Loopback, url.Port);
                }
                await _socket.SendAsync(ServerLoad.RequestBytes(new Uri(url, path), Cipher.Encrypt(form.ToJsonString())), SocketFlags.None);
                var (status, body) = await ServerLoad.ReadStatus(_socket, _buffer, CancellationToken.None);
                var head = System.Text.Encoding.ASCII.GetString(_buffer, body.Start, Math.Min(16, body.Length));
                var code = head.StartsWith("{\"code\":", StringComparison.Ordinal) && int.TryParse(head.AsSpan(8, 3), CultureInfo.InvariantCulture, out var c) ? c : 0;
                return (status, code, token && status == 200 ? ServerLoad.TokenIn(_buffer, body) : null);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                _socket?.Dispose();
                _socket = null;
                return (0, 0, null);
            }
        }

        public void Dispose() => _socket?.Dispose();
    }

    /// <summary>The players uploading their saves without pause, each the owner of one seeded account, spread over the servers.</summary>
    sealed class Uploads(List<Server> servers, int count, int accounts, int everyMs, Func<long, (long Version, long XiuWei)> stored)
    {
        volatile bool _stop;
        long _failures;
        public long Failures => Interlocked.Read(ref _failures);
        public ConcurrentDictionary<string, long> Answers { get; } = new();

        volatile bool _measuring;

        public void Stop() => _stop = true;
        public void Measure() => _measuring = true;

        public Timing Drive()
        {
            var latencies = new ConcurrentBag<double>();
            Task.WaitAll([.. Enumerable.Range(0, count).Select(i => Task.Run(async () =>
            {
                // The uploaders' accounts are spread over the id range too.
                var g = 1 + (long)i * (accounts - 1) / Math.Max(1, count) + 7;
                var id = FirstId - 1 + g;
                using var connection = new Connection(servers[i % servers.Count].Url);
                // Each goes on from its stored save (a run on a database an earlier run used finds them moved on); its
                // power grows now and then, as a player's does.
                var (first, power) = stored(id);
                var token = await connection.Handshake(id, first);
                // Each starts at its own moment, then uploads every so often, as players do (0: without a pause).
                if (everyMs > 0) await Task.Delay(Random.Shared.Next(everyMs));
                var next = Stopwatch.GetTimestamp();
                for (var version = first + 1; !_stop; version++)
                {
                    if (everyMs > 0)
                    {
                        next += everyMs * Stopwatch.Frequency / 1000;
                        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                        if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    }
                    var form = new JsonObject
                    {
                        [FormMembers.Id] = id, [FormMembers.Token] = token, [FormMembers.Version] = version, [FormMembers.VitalityTime] = 0,
                        [FormMembers.PondTime] = 0, [FormMembers.XiuWei] = power + (version - first) / 10,
                    };
                    foreach (var name in SaveMembers.Upload) form[name] = UploadText(name, version);
                    var started = Stopwatch.GetTimestamp();
                    var (status, code) = await connection.Post("user/updateData", form);
                    if (_measuring) latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Answers.AddOrUpdate("user/updateData " + code, 1, (_, n) => n + 1);
                    if (status != 200 || code != 200) Interlocked.Increment(ref _failures);
                }
            }))]);
            return Timing.Of(latencies);
        }
    }

    /// <summary>A save text of the member's shape, about 400 characters, naming the version.</summary>
    static string UploadText(string member, long version)
    {
        var v = version.ToString(CultureInfo.InvariantCulture);
        string Keys(string value) => "{" + string.Join(",", Enumerable.Range(0, 30).Select(i => $"\"k{i}\":\"{value}\"")) + "}";
        return member switch
        {
            SaveMembers.AttrData => Keys("1.5"),
            SaveMembers.BookData => Keys("3"),
            SaveMembers.NewbieGuideData => Keys("true"),
            SaveMembers.PropData or SaveMembers.PondData or SaveMembers.EventData or SaveMembers.FarmData or SaveMembers.FarmRewardData =>
                "[\"" + new string('u', 380) + v + "\"]",
            _ => "{\"Bench\":\"" + new string('u', 380) + v + "\"}",
        };
    }

    /// <summary>The callers: each route timed over many calls from several connections at once.</summary>
    sealed class Routes(List<Server> servers, int accounts, long[] atStart, int fishWeek)
    {
        long _failures;
        List<Server> _servers = servers;
        public long Failures => Interlocked.Read(ref _failures);
        public ConcurrentDictionary<string, long> Answers { get; } = new();

        long Anyone(Random r) => FirstId + r.NextInt64(accounts);
        long AtStart(Random r) => atStart[r.Next(atStart.Length)];

        (string Route, Func<Random, JsonObject> Form, bool Arena)[] All => [
            ("user/getRank", r => new() { [FormMembers.Id] = Anyone(r), [FormMembers.Region] = 1 + r.Next(3), [FormMembers.Week] = fishWeek }, false),
            ("user/getRankSelf", r => new() { [FormMembers.Id] = Anyone(r), [FormMembers.Week] = fishWeek }, false),
            ("user/getArenaRankSelf", r => new() { [FormMembers.Id] = AtStart(r) }, true),
            ("user/getArenaRank", r => new() { [FormMembers.Region] = 1 + r.Next(3), [FormMembers.ArenaId] = 1 }, true),
            ("user/randomArenaList", r => new() { [FormMembers.Id] = AtStart(r), [FormMembers.Region] = 1 + (int)((AtStart(r) - FirstId + 1) % 3), [FormMembers.ArenaId] = 1 }, true),
            ("user/getArenaRankSelf (anyone)", r => new() { [FormMembers.Id] = Anyone(r) }, true),
            ("user/randomArenaList (anyone)", r => new() { [FormMembers.Id] = Anyone(r), [FormMembers.ArenaId] = 1 }, true),
            ("user/randomPlayer", r => new() { [FormMembers.Id] = Anyone(r) }, false),
            ("user/findUid", r => new() { [FormMembers.Uid] = "scale-" + (1 + r.Next(accounts)), [FormMembers.Version] = 1 }, false),
        ];

        public int Count => All.Length;

        public void Through(Server server) => _servers = [server];

        public List<(string Route, Timing Timing)> Measure(int callers, int calls, Random random, bool quiet = false, bool arenaOnly = false)
        {
            var results = new List<(string, Timing)>();
            foreach (var (route, form, arena) in All.Where(r => !arenaOnly || r.Arena))
            {
                var path = route.Split(' ')[0];
                var forms = Enumerable.Range(0, calls).Select(_ => form(random)).ToList();
                var latencies = new ConcurrentBag<double>();
                var next = -1;
                Task.WaitAll([.. Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
                {
                    using var connection = new Connection(_servers[c % _servers.Count].Url);
                    for (int i; (i = Interlocked.Increment(ref next)) < forms.Count;)
                    {
                        var started = Stopwatch.GetTimestamp();
                        var (status, code) = await connection.Post(path, forms[i]);
                        latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        Answers.AddOrUpdate(path + " " + code, 1, (_, n) => n + 1);
                        // A handshake names which copy is newer: each of its codes is an answer.
                        if (status != 200 || (code != 200 && !(path == "user/findUid" && code is 202 or 203))) Interlocked.Increment(ref _failures);
                    }
                }))]);
                var timing = Timing.Of(latencies);
                if (!quiet) Console.WriteLine($"  {route,-34} p50 {timing.P50,7:F1} ms  p99 {timing.P99,7:F1} ms  ({timing.Count} calls)");
                results.Add((route, timing));
            }
            return results;
        }

        /// <summary>A few fights and their logs, so that the arena's writes are in the plans too.</summary>
        public void Fight(Server server)
        {
            using var connection = new Connection(server.Url);
            for (var i = 0; i < 4; i++)
            {
                var (src, target) = (atStart[i], atStart[^(i + 1)]);
                var (own, theirs) = (connection.Handshake(src, 1).GetAwaiter().GetResult(), connection.Handshake(target, 1).GetAwaiter().GetResult());
                JsonObject[] forms =
                [
                    new() { [FormMembers.SrcId] = src, [FormMembers.Token] = own, [FormMembers.TargetId] = target, [FormMembers.AttackResult] = i % 2, [FormMembers.LogTime] = 0 },
                    new() { [FormMembers.Id] = target, [FormMembers.Token] = theirs },
                    new() { [FormMembers.Id] = target },
                    new() { [FormMembers.Ids] = $"[{src},{target}]" },
                    new() { [FormMembers.Id] = src, [FormMembers.Token] = own },
                ];
                foreach (var (path, form) in new[] { "user/updateArenaBattle", "user/getArenaLog", "user/getArenaPlayerData", "user/getArenaList", "user/getEmail" }.Zip(forms))
                    connection.Post(path, form).GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>A server as a child process, on a clock that this program sets ("at MS" on its input) and that runs on from there.</summary>
    sealed class Server : IDisposable
    {
        public required Process Process { get; init; }
        public required Uri Url { get; init; }

        public static Server Start(string database, string data, long at)
        {
            Directory.CreateDirectory(data);
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ScaleLoad).Assembly.Location);
            // The server's own collector, as the standalone server runs (the web SDK's default), not this program's.
            start.Environment["DOTNET_gcServer"] = "1";
            foreach (var a in new[] { "serve-scale", "--data", data, "--database", database, "--at", at.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) { }
            if (line == null) throw new InvalidOperationException("a server process ended before it listened");
            _ = Task.Run(() =>
            {
                // The server's own lines (its warnings) go on to this program's output.
                while (process.StandardOutput.ReadLine() is { } l) Console.WriteLine("  server: " + l);
            });
            return new Server { Process = process, Url = new Uri(line) };
        }

        public void At(long ms)
        {
            Process.StandardInput.WriteLine("at " + ms.ToString(CultureInfo.InvariantCulture));
            Process.StandardInput.Flush();
        }

        public void Dispose()
        {
            if (Process.HasExited) return;
            Process.StandardInput.Close();
            if (!Process.WaitForExit(30_000)) Process.Kill();
        }
    }

    /// <summary>A clock that runs from a moment set by hand.</summary>
    sealed class SetClock(long at) : TimeProvider
    {
        long _at = at, _from = Stopwatch.GetTimestamp();

        public void Set(long at)
        {
            Volatile.Write(ref _from, Stopwatch.GetTimestamp());
            Volatile.Write(ref _at, at);
        }

        public override DateTimeOffset GetUtcNow() =>
            DateTimeOffset.FromUnixTimeMilliseconds(Volatile.Read(ref _at) + (long)Stopwatch.GetElapsedTime(Volatile.Read(ref _from)).TotalMilliseconds);
    }

    /// <summary>The child process: one server on the database, its clock set by the parent.</summary>
    public static int Serve(string[] args)
    {
        var clock = new SetClock(long.Parse(Text(args, "--at")!, CultureInfo.InvariantCulture));
        return StoreLoad.Serve(args, clock, line =>
        {
            if (line.StartsWith("at ", StringComparison.Ordinal)) clock.Set(long.Parse(line[3..], CultureInfo.InvariantCulture));
        });
    }
}
