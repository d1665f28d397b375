using System.Collections.Concurrent;
using System.Diagnostics;

namespace Angler.Server.Tests.Storage;

/// <summary>
/// Two servers on one database while players upload through both without pause: the arena week settles once and
/// soon, every route answers as usual meanwhile, and a server started in the middle of it starts.
/// </summary>
public sealed class UnderLoadTests : IAsyncLifetime
{
    const int Uploaders = 12;
    static readonly DateTimeOffset WeekEnd = new(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));

    TestDatabase _database = null!;
    // Replaced whole when a server joins, so that the uploaders read it while it grows.
    volatile TestServer[] _servers = [];
    readonly ConcurrentQueue<(string Path, int Status)> _answers = new();
    long[] _uploaders = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in _servers) await s.DisposeAsync();
        _database?.Dispose();
    }

    /// <summary>A server on the database; every server runs on the first one's clock.</summary>
    async Task<TestServer> Server()
    {
        var server = await TestServer.StartAsync(dataDirectory: _database.Folder, contentDirectory: TestServer.RepositoryContent(), keepData: true,
            configure: o => o with { Database = _database.ConnectionString, Time = _servers.Length > 0 ? _servers[0].Clock : o.Time });
        _servers = [.. _servers, server];
        return server;
    }

    /// <summary>Players with points spread over the board, and the uploaders' own accounts.</summary>
    async Task<List<long>> Players(TestServer t, int count)
    {
        var players = new List<long>();
        for (var i = 0; i < count; i++)
        {
            var id = await t.CreateAccount("ranked-" + i);
            t.Store.Update(t.Store.Find(id)! with { ArenaPoints = 1500 - 10 * i });
            players.Add(id);
        }
        _uploaders = new long[Uploaders];
        for (var i = 0; i < Uploaders; i++) _uploaders[i] = await t.CreateAccount("uploader-" + i);
        return players;
    }

    Task<Answer> Send(TestServer t, string path, params (string, object?)[] form) => Record(path, t.Post(path, form));

    async Task<Answer> Record(string path, Task<Answer> request)
    {
        var answer = await request;
        _answers.Enqueue((path, (int)answer.Status));
        return answer;
    }

    /// <summary>Every uploader uploads its save and asks for it, through the servers in turn, until stopped.</summary>
    Task Upload(CancellationToken stop) => Task.WhenAll(_uploaders.Select((id, i) => Task.Run(async () =>
    {
        for (var version = 2L; !stop.IsCancellationRequested; version++)
        {
            var servers = _servers;
            var t = servers[(int)(version + i) % servers.Length];
            await Send(t, "user/updateData", ("id", id), ("version", version), ("player_data", "{\"Written\":\"" + version + "\"}"));
            await Send(t, "user/findUid", ("uid", "uploader-" + i), ("version", version));
        }
    })));

    /// <summary>A first server on a fresh database of the kind, its players, and the uploads running through every server started.</summary>
    async Task<(TestServer First, List<long> Players, Task Uploads)> Loaded(StoreKind kind, int players, CancellationToken stop, int servers = 1)
    {
        _database = new TestDatabase(kind);
        var first = await Server();
        for (var i = 1; i < servers; i++) await Server();
        var ranked = await Players(first, players);
        var uploads = Upload(stop);
        await Task.Delay(300);
        return (first, ranked, uploads);
    }

    static IEnumerable<string> Titles(IGameStore store, long id) =>
        (JsonNode.Parse(store.GetDocument(id, Documents.Mail) ?? "[]")!.AsArray()).Select(m => m!["title"]!.GetValue<string>());

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task The_week_settles_once_within_seconds_while_players_upload_and_every_route_answers_meanwhile(StoreKind kind)
    {
        using var stop = new CancellationTokenSource();
        var (a, players, uploads) = await Loaded(kind, 30, stop.Token, servers: 2);
        var b = _servers[1];

        a.Clock.Now = WeekEnd;
        var clock = Stopwatch.StartNew();
        var fighter = a.InArena(players[^1]);
        var target = players[^2];
        do
        {
            foreach (var t in _servers)
            {
                await Send(t, "user/getArenaRankSelf", ("id", players[0]));
                await Send(t, "user/getArenaRank", ("region", 1), ("arena_id", 1));
                await Send(t, "user/randomArenaList", ("id", players[1]), ("region", 1));
                await Send(t, "user/getArenaList", ("ids", $"[{players[2]},{players[3]}]"));
                await Send(t, "user/getArenaPlayerData", ("id", players[4]));
                await Send(t, "user/getArenaLog", ("id", players[5]));
                await Send(t, "user/updateArenaBattle", ("srcId", fighter), ("targetId", target), ("attackResult", 1), ("selfPoints", 0),
                    ("targetPoints", 0), ("logTime", 0L));
            }
        }
        while (!(a.Settled().IsCompleted && b.Settled().IsCompleted) && clock.Elapsed < TimeSpan.FromSeconds(20));
        await Task.WhenAll(a.Settled(), b.Settled());
        var settledIn = clock.Elapsed;
        await Task.Delay(200);
        stop.Cancel();
        await uploads;

        Assert.True(settledIn < TimeSpan.FromSeconds(15), $"settled in {settledIn}");
        Assert.Equal(1, a.SettlementClaims + b.SettlementClaims);
        Assert.Empty(_answers.Where(x => x.Status >= 500).Select(x => x.Path).Distinct());
        Assert.Contains(_answers, x => x.Path == "user/updateData" && x.Status == 200);
        // Paid once: the first two of the board hold one mail of each tab, whoever settled and however often it ran.
        foreach (var id in players.Take(2))
            Assert.Equal(["仙武台全服排名奖励", "仙武台赛区排名奖励"], Titles(a.Store, id).Order());
        // Everyone back at the start, except the two who fought in the new week, whose fights count in it; the new
        // week wrote no row of those who did not fight.
        Assert.All(players.SkipLast(2).Concat(_uploaders), id => Assert.Equal(Account.StartingArenaPoints, a.InWeek(id).ArenaPoints));
        Assert.Equal(1500, a.Store.Find(players[0])!.ArenaPoints);
        Assert.NotEqual(Account.StartingArenaPoints, a.InWeek(fighter).ArenaPoints);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_server_started_while_players_upload_and_the_week_is_due_starts_at_once_and_settles_the_week(StoreKind kind)
    {
        using var stop = new CancellationTokenSource();
        var (a, players, uploads) = await Loaded(kind, 10, stop.Token);
        a.Clock.Now = WeekEnd;

        var clock = Stopwatch.StartNew();
        var b = await Server();
        var started = clock.Elapsed;
        Assert.Equal(200, (await Send(b, "user/findUid", ("uid", "ranked-0"), ("version", 1L))).Code);
        // Nothing asks for the arena here: the new server settles the week by itself, beside the uploads.
        while (Titles(b.Store, players[0]).Count() < 2 && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        await b.Settled();
        stop.Cancel();
        await uploads;

        Assert.True(started < TimeSpan.FromSeconds(10), $"started in {started}");
        Assert.DoesNotContain(_answers, x => x.Status >= 500);
        Assert.Equal(["仙武台全服排名奖励", "仙武台赛区排名奖励"], Titles(a.Store, players[0]).Order());
        Assert.Equal(Account.StartingArenaPoints, (await Send(b, "user/getArenaRankSelf", ("id", players[0]))).Json["points"]!.GetValue<long>());
    }
}
