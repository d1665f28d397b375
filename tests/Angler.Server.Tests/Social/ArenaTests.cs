using System.Text.Json.Nodes;

namespace Angler.Server.Tests.Social;

public class ArenaTests
{
    [Fact]
    public async Task A_fight_moves_both_sides_points_and_lands_in_the_defenders_log_once_avengeable()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("arena-a", ("version", 1L), ("xiu_wei", 777L), ("attr_module_data", "{\"Attr\":{\"battle_gongji\":12}}"));
        var b = await t.CreateAccount("arena-b");

        var build = (await t.Post("user/getArenaPlayerData", ("id", a))).Json;
        Assert.Equal("{\"Attr\":{\"battle_gongji\":12}}", build["attr_module_data"]!.GetValue<string>());
        Assert.Equal("{}", build["book_data"]!.GetValue<string>());
        Assert.Equal(1000, build["points"]!.GetValue<long>());

        t.Clock.Now = TestServer.Start.AddMinutes(5);
        Assert.Equal(200, (await t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", 1),
            ("selfPoints", 30), ("targetPoints", -20), ("logTime", 0L))).Code);
        Assert.Equal(1030, t.Store.Find(a)!.ArenaPoints);
        Assert.Equal(980, t.Store.Find(b)!.ArenaPoints);

        var entry = (await t.Post("user/getArenaLog", ("id", b))).Json.AsArray().Single()!;
        Assert.Equal(a, entry["playerProfile"]!["id"]!.GetValue<long>());
        Assert.Equal(777, entry["xiu_wei"]!.GetValue<long>());
        Assert.Equal(-20, entry["points"]!.GetValue<long>());
        var time = entry["time"]!.GetValue<long>();
        Assert.Equal(TestServer.Start.AddMinutes(5).ToUnixTimeMilliseconds(), time);

        // Revenge: b attacks a naming the entry; a second revenge of it is refused.
        Assert.Equal(200, (await t.Post("user/updateArenaBattle", ("srcId", b), ("targetId", a), ("attackResult", 1),
            ("selfPoints", 25), ("targetPoints", -25), ("logTime", time))).Code);
        Assert.Equal(1, (await t.Post("user/getArenaLog", ("id", b))).Json[0]!["revengeResult"]!.GetValue<int>());
        Assert.Equal(202, (await t.Post("user/updateArenaBattle", ("srcId", b), ("targetId", a), ("attackResult", 1),
            ("selfPoints", 25), ("targetPoints", -25), ("logTime", time))).Code);
        Assert.Equal(1005, t.Store.Find(b)!.ArenaPoints);

        // a fell back to 1005 too; the older account wins the tie.
        var rank = (await t.Post("user/getArenaRankSelf", ("id", b))).Json;
        Assert.Equal((2, 1005), (rank["rank"]!.GetValue<int>(), rank["points"]!.GetValue<long>()));
    }

    [Theory]
    [InlineData(2, 10, -10)]
    [InlineData(1, 5000, 0)]
    [InlineData(0, 0, -5000)]
    public async Task Implausible_fights_change_nothing(int result, int selfPoints, int targetPoints)
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("arena-c");
        var b = await t.CreateAccount("arena-d");
        Assert.NotEqual(200, (await t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", result),
            ("selfPoints", selfPoints), ("targetPoints", targetPoints), ("logTime", 0L))).Code);
        Assert.NotEqual(200, (await t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", a), ("attackResult", 1),
            ("selfPoints", 1), ("targetPoints", -1), ("logTime", 0L))).Code);
        Assert.Equal(1000, t.Store.Find(a)!.ArenaPoints);
        Assert.Equal(1000, t.Store.Find(b)!.ArenaPoints);
    }

    [Fact]
    public async Task Opponents_are_other_players_near_in_points_and_can_be_fetched_again_by_id()
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 30);
        var me = await t.CreateAccount("arena-e");
        var drawn = (await t.Post("user/randomArenaList", ("id", me), ("region", 1), ("arena_id", 1))).Json.AsArray();
        Assert.Equal(5, drawn.Count);
        var ids = drawn.Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToList();
        Assert.DoesNotContain(me, ids);

        var again = (await t.Post("user/getArenaList", ("ids", new JsonArray(ids.Select(i => (JsonNode)i).ToArray()).ToJsonString()))).Json.AsArray();
        Assert.Equal(ids, again.Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()));

        var board = (await t.Post("user/getArenaRank", ("region", 1), ("arena_id", 1))).Json.AsArray();
        var points = board.Select(e => e!["points"]!.GetValue<long>()).ToList();
        Assert.Equal(points.OrderByDescending(p => p), points);
    }
}

public class ArenaWeekTests
{
    [Fact]
    public async Task The_week_ends_on_sunday_at_ten_at_night_paying_ranks_by_mail_once_and_resetting_points()
    {
        var content = TestServer.RepositoryContent();
        var firstPlace = File.ReadAllLines(Path.Combine(content, "pk_reward.csv")).Skip(3).Select(l => l.Split(';'))
            .First(c => c[0] == "1" && c[1] == "1")[3]
            .Split('|').Select(p => (p.Split(',')[0], long.Parse(p.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        await using var t = await TestServer.StartAsync(contentDirectory: content);
        var a = await t.CreateAccount("week-a");
        var b = await t.CreateAccount("week-b");
        await t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", 1),
            ("selfPoints", 30), ("targetPoints", -20), ("logTime", 0L));

        // Start is Monday 16:00 in the players' zone (UTC+8); Sunday 21:59 is still the same week.
        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 21, 59, 0, TimeSpan.FromHours(8));
        await t.Post("user/getArenaRankSelf", ("id", a));
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", a))).Data);

        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));
        var self = (await t.Post("user/getArenaRankSelf", ("id", a))).Json;
        Assert.Equal(1000, self["points"]!.GetValue<long>());
        await t.Post("user/getArenaRank", ("region", 1), ("arena_id", 1));

        var first = Assert.Single((await t.Post("user/getEmail", ("id", a))).Json.AsArray())!;
        Assert.Contains("第1名", first["content"]!.GetValue<string>());
        var paid = first["list"]!.AsArray().Select(p => (p!["propId"]!.GetValue<string>(), p["count"]!.GetValue<long>())).ToList();
        Assert.Equal(firstPlace, paid);
        Assert.Equal(t.Clock.Now.AddDays(7).ToUnixTimeMilliseconds(), first["deadTime"]!.GetValue<long>());
        var second = Assert.Single((await t.Post("user/getEmail", ("id", b))).Json.AsArray())!;
        Assert.Contains("第2名", second["content"]!.GetValue<string>());
        Assert.Equal(1000, t.Store.Find(b)!.ArenaPoints);
    }
}
