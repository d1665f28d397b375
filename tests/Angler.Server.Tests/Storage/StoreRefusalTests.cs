/*
 * Sends requests to a test server whose store or database cannot do the work and checks the
 * answer: 400 for text with a NUL in it, 503 with Retry-After for a failure that may pass, 500 for
 * a fault of the request's own. Failures come from two sources. `FailingStore` wraps the real
 * store and throws from `Atomically`, while `DatabaseRelay` stands between the server and
 * PostgreSQL and can be stopped and started. `LogLines` collects the log, so that an outage can be
 * shown to be reported once.
 */
using System.Diagnostics;
using System.Net;
using System.Reflection;
using Angler.Server.Tests.Protocol;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Angler.Server.Tests.Storage;

/// <summary>What a store cannot do is answered alike on both, and never as a server fault.</summary>
public sealed class StoreRefusalTests
{
    static string Profile(string member, string value) => new JsonObject { [member] = value }.ToJsonString();

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_nul_in_a_uid_a_channel_a_name_or_a_profile_id_is_refused_with_400_and_stores_nothing(StoreKind kind)
    {
        using var database = new TestDatabase(kind);
        await using var t = await TestServer.StartAsync(dataDirectory: database.Folder, keepData: true,
            configure: o => o with { Database = database.ConnectionString });
        // Gives the update cases an account to aim at, whose row must be unchanged at the end.
        var id = await t.CreateAccount("clean-device");
        // Each case has a NUL in one field and ordinary values in the others, so that field alone
        // accounts for the 400.
        var cases = new (string Path, (string, object?)[] Form)[]
        {
            ("user/createData", [("uid", "nul\0device"), ("channel", "TapTap"), ("version", 1L)]),
            ("user/createData", [("uid", "nul-channel"), ("channel", "Tap\0Tap"), ("version", 1L)]),
            ("user/findUid", [("uid", "clean\0device"), ("version", 1L)]),
            ("user/updateName", [("id", id), ("name", "独钓\0寒江"), ("force", true)]),
            ("user/updateProfile", [("id", id), ("data", Profile("Head", "head\0_102"))]),
            ("user/updateProfile", [("id", id), ("data", Profile("Skin", "clothes\0_2"))]),
        };

        foreach (var (path, form) in cases)
        {
            var answer = await t.Post(path, form);
            // The path stands on both sides so that a failed comparison names its case.
            Assert.Equal((path, HttpStatusCode.BadRequest, 400), (path, answer.Status, answer.Code));
        }

        // Only "clean-device" counts: neither refused registration left a row.
        Assert.Equal(1, t.Store.CountAccounts());
        var stored = t.Store.Find(id)!;
        // The values a new account starts with, so no refused update got through in part.
        Assert.Equal(("", "head_101", "clothes_1"), (stored.Name, stored.Head, stored.Skin));
        // The same texts without the NUL go in.
        Assert.Equal(200, (await t.Post("user/updateProfile", ("id", id), ("data", Profile("Head", "head_102")))).Code);
        Assert.Equal("head_102", t.Store.Find(id)!.Head);
    }

    /// <summary>The server's store, whose units fail with <see cref="Failure"/> while it is set.</summary>
    public class FailingStore : DispatchProxy
    {
        /// <summary>
        /// `DispatchProxy.Create` builds the instance without arguments, so this has to be set
        /// before the first call reaches the proxy.
        /// </summary>
        public IGameStore Inner { get; set; } = null!;
        public Exception? Failure { get; set; }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            // Thrown before the inner store is called, so the unit never begins; other methods
            // still work while a failure is set.
            if (method!.Name == nameof(IGameStore.Atomically) && Failure is { } failure) throw failure;
            // Reflection wraps what the store throws in a `TargetInvocationException`. The inner
            // exception is thrown on, so that callers can catch it by its real type.
            try { return method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }

    public static TheoryData<string, int> Failures => new()
    {
        { "PostgreSQL 40001", 503 },
        { "PostgreSQL 40P01", 503 },
        { "PostgreSQL 53200", 503 },
        { "PostgreSQL 55P03", 503 },
        { "SQLite busy", 503 },
        { "connection refused", 503 },
        // A fault of the request's own (a NOT NULL broken) stays a server error: trying again would not help.
        { "PostgreSQL 23502", 500 },
    };

    /// <summary>
    /// For a PostgreSQL case the text after the prefix is the SQLSTATE: "PostgreSQL 40001" becomes
    /// an exception with the state "40001".
    /// </summary>
    static Exception Failure(string name) => name switch
    {
        "SQLite busy" => new SqliteException("database is locked", 5),
        "connection refused" => new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused)),
        _ => new PostgresException("failed", "ERROR", "ERROR", name["PostgreSQL ".Length..]),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_unit_the_database_turns_back_for_good_is_answered_503_with_retry_after_and_a_fault_500(string failure, int status)
    {
        // Filled in by the factory below when the server first asks for its store, and used
        // afterwards to switch the failure on and off.
        FailingStore? failing = null;
        await using var t = await TestServer.StartAsync(services: (services, options) => services.AddSingleton<IGameStore>(_ =>
        {
            var proxy = DispatchProxy.Create<IGameStore, FailingStore>();
            // The proxy derives from `FailingStore` only at run time, so the compiler needs the
            // detour through `object`.
            failing = (FailingStore)(object)proxy;
            failing.Inner = new SqliteGameStore(options.DatabasePath);
            return proxy;
        }));
        // Created while the store still works, since creating it under a failure would be turned
        // back too.
        var id = await t.CreateAccount("turned-back");

        failing!.Failure = Failure(failure);
        var answer = await t.Post("user/updateData", ("id", id), ("version", 2L), ("player_data", "{}"));

        // Only the 503 tells the client when to try again; the 500 carries no Retry-After.
        Assert.Equal(((HttpStatusCode)status, status == 503 ? "1" : null), (answer.Status, answer.RetryAfter));
        failing.Failure = null;
        // The very same upload, version 2 again, is accepted once the failure is lifted, so the
        // refused one did not use up the version.
        Assert.Equal(200, (await t.Post("user/updateData", ("id", id), ("version", 2L), ("player_data", "{}"))).Code);
    }

    [Theory]
    [PostgresData]
    public async Task A_database_that_stops_is_answered_503_with_retry_after_and_one_log_line_and_the_server_recovers_when_it_returns(StoreKind kind)
    {
        using var database = new TestDatabase(kind);
        // The server name cannot be null here: `TestDatabase` above throws for PostgreSQL when
        // none is set.
        using var relay = new DatabaseRelay(TestDatabase.PostgresServer!);
        var log = new LogLines();
        await using var t = await TestServer.StartAsync(dataDirectory: database.Folder, keepData: true,
            configure: o => o with { Database = relay.Through(database.ConnectionString) },
            services: (services, _) =>
            {
                services.AddSingleton<ILoggerProvider>(log);
                services.Configure<LoggerFilterOptions>(o => o.MinLevel = LogLevel.Information);
            });
        // Needs the database, so it comes before the relay is stopped.
        var id = await t.CreateAccount("outage");

        relay.Stop();
        var down = new List<Answer>();
        // Ten uploads, versions 2 to 11, and two reads after them make twelve refused requests.
        for (var version = 2L; version < 12; version++)
            down.Add(await t.Post("user/updateData", ("id", id), ("version", version), ("player_data", "{}")));
        down.Add(await t.Post("user/findUid", ("uid", "outage"), ("version", 1L)));
        down.Add(await t.Post("user/getArenaRankSelf", ("id", id)));

        Assert.All(down, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, "1"), (a.Status, a.RetryAfter)));
        // Twelve failures, one line: the log reports the outage and not each request that meets
        // it.
        var line = Assert.Single(log.Lines, l => l.Contains("database", StringComparison.Ordinal));
        Assert.StartsWith("The database cannot be reached (connection failed", line);
        // The relay's port is part of the address the server connects to, and the log line must
        // not give it away.
        Assert.DoesNotContain(relay.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), line);

        relay.Start();
        var clock = Stopwatch.StartNew();
        // The first request after the return has to succeed, and within a second, so the server
        // may not sit out a long pause before it tries the database again.
        Assert.Equal(200, (await t.Post("user/updateData", ("id", id), ("version", 12L), ("player_data", "{}"))).Code);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"recovered in {clock.Elapsed}");
        Assert.Equal(12, t.Store.Find(id)!.Version);
        Assert.Contains("The database answers again", log.Lines);
    }

    [Theory]
    [PostgresData]
    public async Task A_server_started_before_its_database_waits_for_it_logging_once_and_starts_when_it_comes(StoreKind kind)
    {
        using var database = new TestDatabase(kind);
        using var relay = new DatabaseRelay(TestDatabase.PostgresServer!);
        relay.Stop();
        var log = new LogLines();
        // On a task of its own, because starting does not finish while the database is away and
        // the test has to go on to bring it back.
        var starting = Task.Run(() => TestServer.StartAsync(dataDirectory: database.Folder, keepData: true,
            configure: o => o with { Database = relay.Through(database.ConnectionString) },
            services: (services, _) =>
            {
                services.AddSingleton<ILoggerProvider>(log);
                services.Configure<LoggerFilterOptions>(o => o.MinLevel = LogLevel.Information);
            }));

        // Long enough to show that the server keeps waiting and does not repeat its log line
        // meanwhile.
        await Task.Delay(2500);
        Assert.False(starting.IsCompleted);
        var line = Assert.Single(log.Lines, l => l.Contains("database", StringComparison.Ordinal));
        Assert.StartsWith("The database cannot be reached (connection failed", line);
        Assert.EndsWith("waiting for it", line);

        relay.Start();
        // Bounds the wait, so a server that misses the database's return fails the test instead of
        // hanging it.
        await using var t = await starting.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("The database answers: starting", log.Lines);
        Assert.Equal(200, (await t.Post("user/createData", ("uid", "came-late"), ("channel", "TapTap"), ("version", 1L))).Code);
    }
}
