/*
 * Starts two test servers on one database, races requests through both and checks the answers as
 * well as what was stored. Every test calls `Start` first, which fills `_database`, `_a` and `_b`.
 * `Race` then releases its requests together, alternating servers through `Through`, and returns
 * the codes in the order of the racers, so that a code can be matched to its player. Results are
 * often read through the server that did not write them, so state kept in one server's memory
 * would show up as a difference.
 */
namespace Angler.Server.Tests.Storage;

/// <summary>
/// Two servers on one database, with requests racing through both: whatever may happen once happens once.
/// Each race sends many requests at once, half through each server, so that units really overlap.
/// </summary>
public sealed class TwoServerTests : IAsyncLifetime
{
    /// <summary>
    /// Even, so each server gets six of the requests.
    /// </summary>
    const int Racers = 12;

    TestDatabase _database = null!;
    TestServer _a = null!, _b = null!;

    /// <summary>
    /// Nothing can start here: the kind of store is known only once the theory's method runs and
    /// calls `Start`.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    async Task Start(StoreKind kind, string? contentDirectory = null, int newAccountsPerHour = 1000)
    {
        _database = new TestDatabase(kind);
        // Written before the servers start, into the folder both of them use, so the two know the
        // same gift code.
        File.WriteAllText(Path.Combine(_database.Folder, "gift-codes.json"), "{\"XINNIAN\": \"item_a,1\"}");
        _a = await Server(contentDirectory, newAccountsPerHour);
        _b = await Server(contentDirectory, newAccountsPerHour);
        // Guards the tests themselves: with the wrong store behind it, a PostgreSQL row could pass
        // without touching PostgreSQL.
        Assert.IsType(kind == StoreKind.Postgres ? typeof(PostgresGameStore) : typeof(SqliteGameStore), _a.Store);
    }

    Task<TestServer> Server(string? contentDirectory, int newAccountsPerHour) => TestServer.StartAsync(dataDirectory: _database.Folder,
        contentDirectory: contentDirectory, keepData: true,
        configure: o => o with { Database = _database.ConnectionString, NewAccountsPerAddressPerHour = newAccountsPerHour });

    public async Task DisposeAsync()
    {
        // `Start` may have failed halfway, hence the null checks. The servers stop before the
        // database they use is dropped.
        if (_a != null) await _a.DisposeAsync();
        if (_b != null) await _b.DisposeAsync();
        _database?.Dispose();
    }

    /// <summary>
    /// Even numbers go to `_a`, odd ones to `_b`.
    /// </summary>
    TestServer Through(int i) => i % 2 == 0 ? _a : _b;

    /// <summary>Runs <paramref name="racers"/> requests at once, alternately through each server; their envelope codes.</summary>
    async Task<int[]> Race(int racers, Func<TestServer, int, Task<Answer>> request)
    {
        // Holds back the tasks that are already running, so that the time taken to start them does
        // not spread the requests out.
        using var go = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, racers).Select(i => Task.Run(async () =>
        {
            go.Wait();
            return (await request(Through(i), i)).Code;
        })).ToArray();
        go.Set();
        // `WhenAll` keeps the order of the tasks, so the code at index i is racer i's. Awaiting
        // here also keeps the gate alive until every task has passed it.
        return await Task.WhenAll(tasks);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_gift_code_redeemed_at_once_through_both_servers_pays_once(StoreKind kind)
    {
        await Start(kind);
        var id = await _a.CreateAccount("gift-racer");

        var codes = await Race(Racers, (t, _) => t.Post("cdkey/exchangeKey", ("id", id), ("key", "XINNIAN")));

        Assert.Equal(1, codes.Count(c => c == 200));
        // A racer that comes too late gets 202, not an error.
        Assert.All(codes, c => Assert.Contains(c, new[] { 200, 202 }));
        // Read through the other server's store: the key is listed once, however many requests
        // carried it.
        Assert.Equal("[\"XINNIAN\"]", _b.Store.GetDocument(id, Documents.GiftCodes));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_name_one_player_holds_and_a_device_that_registers_twice_stay_one(StoreKind kind)
    {
        await Start(kind);
        var players = new List<long>();
        for (var i = 0; i < Racers; i++) players.Add(await Through(i).CreateAccount("name-racer-" + i));

        // Without `force`, a name that somebody holds is refused, so only one of the twelve
        // players can get it.
        var renamed = await Race(Racers, (t, i) => t.Post("user/updateName", ("id", players[i]), ("name", "独钓寒江"), ("force", false)));
        var created = await Race(Racers, (t, _) => t.Post("user/createData", ("uid", "twice-started"), ("channel", "TapTap"), ("version", 1L)));

        Assert.Equal(1, renamed.Count(c => c == 200));
        Assert.Single(players, p => _a.Store.Find(p)!.Name == "独钓寒江");
        // Registering a device again is answered like the first time; that no second account came
        // of it shows in the count below.
        Assert.All(created, c => Assert.Equal(200, c));
        // The twelve renaming players and the one device that registered twelve times.
        Assert.Equal(Racers + 1, _a.Store.CountAccounts());
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_token_one_server_issued_works_on_the_other_and_handshakes_at_once_all_stay_live(StoreKind kind)
    {
        await Start(kind);
        var created = await _a.PostExactly("user/createData", ("uid", "shared-device"), ("channel", "TapTap"), ("version", 1L));
        var id = created.Json["id"]!.GetValue<long>();

        // The token `_a` has just issued is given to `_b`, which can know it only from the
        // database.
        Assert.Equal(200, (await _b.PostExactly("user/updateName", ("id", id), ("name", "甲发乙收"), ("force", true),
            ("token", created.Json["token"]!.GetValue<string>()))).Code);
        Assert.Equal("甲发乙收", _a.Store.Find(id)!.Name);

        // Windows starting together, half on each server: every token handed out is one the store keeps.
        var tokens = new System.Collections.Concurrent.ConcurrentBag<string>();
        // One handshake fewer than `Live`, because creating the account already issued a token;
        // together they come to exactly that number.
        await Race(Endpoints.AccountTokens.Live - 1, async (t, _) =>
        {
            var answer = await t.PostExactly("user/findUid", ("uid", "shared-device"), ("version", 1L));
            tokens.Add(answer.Json["token"]!.GetValue<string>());
            return answer;
        });
        var i = 0;
        // `i` is raised before the name is built, so the first token goes through `_a` with the
        // name "窗1", the next through `_b` with "窗2".
        foreach (var token in tokens)
            Assert.Equal(200, (await Through(i++).PostExactly("user/updateName", ("id", id), ("name", "窗" + i), ("force", true), ("token", token))).Code);
        // Shows that the tokens above were really checked and not waved through.
        Assert.Equal(AccountProof.RefusedCode, (await _b.PostExactly("user/updateName", ("id", id), ("name", "冒名"), ("force", true), ("token", "forged"))).Code);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task New_accounts_from_one_address_through_both_servers_stop_at_the_hours_bound(StoreKind kind)
    {
        await Start(kind, newAccountsPerHour: 3);

        var codes = await Race(Racers, (t, i) => t.Post("user/createData", ("uid", "quota-" + i), ("channel", "TapTap"), ("version", 1L)));

        // The bound holds for both servers together. Were each to keep its own count, up to six of
        // the twelve could get in.
        Assert.Equal(3, codes.Count(c => c == 200));
        Assert.Equal(Racers - 3, codes.Count(c => c == 429));
        Assert.Equal(3, _a.Store.CountAccounts());
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task An_invitee_binds_one_inviter_and_a_revenge_lands_once(StoreKind kind)
    {
        await Start(kind, TestServer.RepositoryContent());
        var invitee = await _a.CreateAccount("invitee");
        var inviters = new List<long>();
        for (var i = 0; i < Racers; i++) inviters.Add(await Through(i).CreateAccount("inviter-" + i));

        var bound = await Race(Racers, (t, i) => t.Post("invite/addInviter", ("srcId", invitee), ("targetId", inviters[i].ToString())));

        Assert.Equal(1, bound.Count(c => c == 200));
        // Which inviter wins is left to the race, so it is read back and only has to be one of the
        // twelve.
        var inviter = _b.Store.Find(invitee)!.InviterId;
        Assert.Contains(inviter, inviters);
        // The inviters' side must agree with the invitee's: a single one of them lists an invitee.
        Assert.Single(inviters, i => _a.Store.InvitedBy(i).Count == 1);

        // The invitee's log holds one attack to avenge; avenging it at once through both servers moves points once.
        var attacker = _a.InArena(inviters[0]);
        _a.InArena(invitee);
        // An ordinary attack, sent with a log time of 0, puts the entry to avenge into the
        // invitee's log.
        Assert.Equal(200, (await _a.Post("user/updateArenaBattle", ("srcId", attacker), ("targetId", invitee), ("attackResult", 1),
            ("selfPoints", 30), ("targetPoints", -20), ("logTime", 0L))).Code);
        // The entry's time names the attack that a revenge answers, so all racers below claim the
        // same one.
        var time = (await _b.Post("user/getArenaLog", ("id", invitee))).Json[0]!["time"]!.GetValue<long>();

        var avenged = await Race(Racers, (t, _) => t.Post("user/updateArenaBattle", ("srcId", invitee), ("targetId", attacker), ("attackResult", 1),
            ("selfPoints", 25), ("targetPoints", -25), ("logTime", time)));

        // The point table's row for a small gap: +20 to the winner, -10 to the loser, once each way.
        Assert.Equal(1, avenged.Count(c => c == 200));
        // From 1000 each, the attack makes 1020 for the attacker and 990 for the invitee, and one
        // revenge brings both to 1010. A second revenge would give 1030 and 1000. The points sent
        // in the requests (30, -20, 25, -25) would have ended at 1005 each, so the server's table
        // decides.
        Assert.Equal((1010L, 1010L), (_a.Store.Find(invitee)!.ArenaPoints, _a.Store.Find(attacker)!.ArenaPoints));
        Assert.Single((await _a.Post("user/getArenaLog", ("id", attacker))).Json.AsArray());
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Thieves_racing_for_one_furnace_through_both_servers_leave_one_thief_on_it(StoreKind kind)
    {
        await Start(kind);
        var owner = await _a.CreateAccount("furnace-owner");
        // Six furnaces, indexes 0 to 5, with no worker and no thief on them.
        var furnaces = new JsonArray(Enumerable.Range(0, 6).Select(i => (JsonNode)FurnaceJson(i, owner, 0, 0)).ToArray());
        Assert.Equal(200, (await _a.Post("user/createFurnace", ("id", owner), ("furnace_data", furnaces.ToJsonString()))).Code);
        // Puts the owner's worker on furnace 2, the one the thieves race for, through the server
        // that did not create it.
        Assert.Equal(200, (await _b.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", FurnaceJson(2, owner, 0, 0, selfWorker: 1).ToJsonString()))).Code);
        var thieves = new List<long>();
        for (var i = 0; i < Racers; i++) thieves.Add(await Through(i).CreateAccount("thief-" + i));

        // All thieves send the same furnace with two workers and differ only in their own id.
        var codes = await Race(Racers, (t, i) => t.Post("user/updateFurnace", ("id", thieves[i]), ("isSelf", false),
            ("furnace", FurnaceJson(2, owner, thieves[i], 2).ToJsonString())));

        Assert.Equal(1, codes.Count(c => c == 200));
        var stored = (await _b.Post("user/getFurnace", ("id", owner))).Json["list"]![2]!;
        var winner = stored["otherId"]!.GetValue<long>();
        // The codes are in racer order, so the position of the only 200 tells which thief must be
        // on the furnace.
        Assert.Equal(thieves[Array.IndexOf(codes, 200)], winner);
        // Only the winner lists the raid among its furnaces.
        foreach (var thief in thieves)
            Assert.Equal(thief == winner ? 1 : 0, (await _a.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray().Count);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task The_arena_week_is_settled_once_however_many_requests_reach_both_servers_after_it_ends(StoreKind kind)
    {
        await Start(kind, TestServer.RepositoryContent());
        var a = _a.InArena(await _a.CreateAccount("week-a"));
        var b = await _b.CreateAccount("week-b");
        // Separates the two players' points, so the ranks are settled: `a` comes first and `b`
        // second.
        await _a.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", 1), ("selfPoints", 30), ("targetPoints", -20), ("logTime", 0L));

        var weekEnd = new DateTimeOffset(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));
        // Both clocks move together and only after the battle, so the battle falls in the old week
        // and both servers see the new one.
        _a.Clock.Now = _b.Clock.Now = weekEnd;
        // Player `a` is asked for by racers 0, 3, 6 and 9, which reach both servers; the others
        // ask for `b`.
        var codes = await Race(Racers, (t, i) => t.Post("user/getArenaRankSelf", ("id", i % 3 == 0 ? a : b)));
        // The settlement may outlast the requests that set it off, so both servers are waited for
        // before claims and mails are counted.
        await Task.WhenAll(_a.Settled(), _b.Settled());

        Assert.All(codes, c => Assert.Equal(200, c));
        // One server claimed the week and settled it.
        Assert.Equal(1, _a.SettlementClaims + _b.SettlementClaims);
        // One settlement: one mail of each reward tab (the whole server's ranks and the region's).
        foreach (var (id, place) in new[] { (a, "第1名"), (b, "第2名") })
        {
            var mails = (await _b.Post("user/getEmail", ("id", id))).Json.AsArray();
            // Two different titles among two mails: each kind of reward came, and neither came
            // twice.
            Assert.Equal(2, mails.Select(m => m!["title"]!.GetValue<string>()).Distinct().Count());
            Assert.Equal(2, mails.Count);
            Assert.All(mails, m => Assert.Contains(place, m!["content"]!.GetValue<string>()));
            // The new week begins at 1000 points again for winner and loser alike.
            Assert.Equal(1000, _a.InWeek(id).ArenaPoints);
        }
    }

    /// <summary>
    /// A thief of 0 with 0 workers stands for a furnace nobody raids. The thief's fatigue follows
    /// from the workers: 2 workers give `otherFatigue` 1, none give 0.
    /// </summary>
    static JsonObject FurnaceJson(int index, long owner, long thief, int thiefWorkers, int selfWorker = 0) => new()
    {
        ["index"] = index, ["propId"] = "item_danyao_juqi", ["speed"] = 1.5, ["lastPos"] = 400, ["lastTime"] = 0,
        ["selfId"] = owner, ["selfProfile"] = null, ["selfWorker"] = selfWorker, ["selfFatigue"] = 1,
        ["otherId"] = thief, ["otherProfile"] = null, ["otherWorker"] = thiefWorkers, ["otherFatigue"] = thiefWorkers > 0 ? 1 : 0,
    };
}
