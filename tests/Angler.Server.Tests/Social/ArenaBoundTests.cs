using Angler.Server.Endpoints;
using Angler.Server.Tests.Storage;

namespace Angler.Server.Tests.Social;

/// <summary>What a lying client can move in the arena, on both stores: no more than the same time of honest play.</summary>
public sealed class ArenaBoundTests
{
    static Task<Answer> Fight(TestServer t, long src, long target, int result) =>
        t.Post("user/updateArenaBattle", ("srcId", src), ("targetId", target), ("attackResult", result),
            ("selfPoints", 1000), ("targetPoints", 1000), ("logTime", 0L));

    static async Task<(TestDatabase Database, TestServer Server)> Start(StoreKind kind)
    {
        var database = new TestDatabase(kind);
        var t = await TestServer.StartOnAsync(database);
        return (database, t);
    }

    static int LogLength(TestServer t, long id) => ProfileJson(t.Store.GetDocument(id, Documents.ArenaLog)).Count;

    static JsonArray ProfileJson(string? text) => JsonNode.Parse(text ?? "[]")!.AsArray();

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_liars_burst_gets_the_tokens_a_day_starts_with_and_then_the_drops_pace_while_an_honest_pace_is_never_refused(StoreKind kind)
    {
        var (database, t) = await Start(kind);
        using var _ = database;
        await using var __ = t;
        var liar = t.InArena(await t.CreateAccount("bucket-liar"));
        var defenders = new List<long>();
        for (int i = 0; i < 12; i++) defenders.Add(await t.CreateAccount("bucket-defender-" + i));

        // Claimed wins, a few over each defender, all in one second: the bucket's 55 are taken, the next is refused.
        var codes = new List<int>();
        for (int i = 0; i < 56; i++) codes.Add((await Fight(t, liar, defenders[i % defenders.Count], 1)).Code);
        Assert.Equal([.. Enumerable.Repeat(200, 55), 203], codes);
        var points = defenders.Select(d => t.Store.Find(d)!.ArenaPoints).Append(t.Store.Find(liar)!.ArenaPoints).ToList();
        var refused = await Fight(t, liar, defenders[11], 1);
        Assert.Equal((203, ArenaApi.DailyBoundMessage), (refused.Code, refused.Message));
        Assert.Equal(points, defenders.Select(d => t.Store.Find(d)!.ArenaPoints).Append(t.Store.Find(liar)!.ArenaPoints));
        Assert.Equal(55, defenders.Sum(d => LogLength(t, d)));

        // Then one fight in ten seconds, as the best drop chance at a roll a second brings tokens.
        t.Clock.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(200, (await Fight(t, liar, defenders[1], 0)).Code);
        Assert.Equal(203, (await Fight(t, liar, defenders[2], 0)).Code);

        // An honest player: what it holds as the day begins (a purse of 5, two exchanges of 3, the week's 13) at once,
        // then a fight for each token fishing brings at its 5 %, one every twenty seconds, for an hour.
        var honest = t.InArena(await t.CreateAccount("bucket-honest"));
        for (int i = 0; i < 5 + 6 + 13; i++) Assert.Equal(200, (await Fight(t, honest, defenders[i % defenders.Count], 0)).Code);
        for (int i = 0; i < 180; i++)
        {
            t.Clock.Now += TimeSpan.FromSeconds(20);
            Assert.Equal(200, (await Fight(t, honest, defenders[i % defenders.Count], 0)).Code);
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_fresh_accounts_fight_is_answered_with_the_arenas_locked_words_and_moves_nothing(StoreKind kind)
    {
        var (database, t) = await Start(kind);
        using var _ = database;
        await using var __ = t;
        var friend = await t.CreateAccount("sock-friend");
        var sock = await t.CreateAccount("sock");
        // A stage claimed at once is more than the climb allows, so the server keeps believing the first.
        Assert.Equal(200, (await t.Post("user/updateData", ("id", sock), ("version", 2L), ("battle_level", 61L))).Code);
        Assert.Equal(1, t.Store.Find(sock)!.BattleLevel);

        foreach (var result in new[] { 0, 1 })
        {
            var answer = await Fight(t, sock, friend, result);
            Assert.Equal((203, ArenaApi.LockedMessage), (answer.Code, answer.Message));
        }
        Assert.Equal((1000L, 1000L), (t.Store.Find(friend)!.ArenaPoints, t.Store.Find(sock)!.ArenaPoints));
        Assert.Equal(0, LogLength(t, friend));

        // At stage 60 the game still shows no arena; past it the fight is recorded.
        t.Store.Update(t.Store.Find(sock)! with { BattleLevel = ArenaApi.UnlockStage });
        Assert.Equal(203, (await Fight(t, sock, friend, 0)).Code);
        t.InArena(sock);
        Assert.Equal(200, (await Fight(t, sock, friend, 0)).Code);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Past_five_claimed_losses_to_one_defender_a_day_a_loss_is_recorded_and_moves_nothing(StoreKind kind)
    {
        var (database, t) = await Start(kind);
        using var _ = database;
        await using var __ = t;
        var sock = t.InArena(await t.CreateAccount("loser"));
        var friend = await t.CreateAccount("loser-friend");
        var other = await t.CreateAccount("loser-other");

        var changes = new List<(long Self, long Target)>();
        for (int i = 0; i < 7; i++)
        {
            t.Clock.Now += TimeSpan.FromSeconds(1);
            var reply = (await Fight(t, sock, friend, 0)).Json;
            changes.Add((reply["selfPoints"]!.GetValue<long>(), reply["targetPoints"]!.GetValue<long>()));
        }
        Assert.All(changes.Take(ArenaApi.PairLosses), c => Assert.True(c.Self < 0 && c.Target > 0, $"{c}"));
        Assert.Equal([(0L, 0L), (0L, 0L)], changes.Skip(ArenaApi.PairLosses));
        var log = ProfileJson(t.Store.GetDocument(friend, Documents.ArenaLog));
        Assert.Equal(7, log.Count);
        Assert.Equal([0, 0], log.Take(2).Select(e => e!["points"]!.GetValue<int>()));
        Assert.Equal(1000 + changes.Sum(c => c.Target), t.Store.Find(friend)!.ArenaPoints);
        Assert.Equal(1000 + changes.Sum(c => c.Self), t.Store.Find(sock)!.ArenaPoints);

        // The bound is the pair's: another defender still gains, and the next day the friend does again.
        Assert.True((await Fight(t, sock, other, 0)).Json["targetPoints"]!.GetValue<long>() > 0);
        t.Clock.Now = new DateTimeOffset(2026, 3, 3, 0, 0, 1, TimeSpan.FromHours(8));
        Assert.True((await Fight(t, sock, friend, 0)).Json["targetPoints"]!.GetValue<long>() > 0);
    }
}
