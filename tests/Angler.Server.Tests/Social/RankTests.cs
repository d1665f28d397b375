using System.Text.Json.Nodes;

namespace Angler.Server.Tests.Social;

public class RankTests
{
    static (string, object?)[] Stats(long xiuWei, long battle, long weeklyFish, int week) =>
        [("version", 1L), ("xiu_wei", xiuWei), ("battle_level", battle), ("weekly_fish_count", weeklyFish), ("weekly_fish_date", week)];

    [Fact]
    public async Task Each_board_ranks_its_own_number_and_the_fish_board_only_this_weeks_catches()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("rank-a", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        var b = await t.CreateAccount("rank-b", Stats(xiuWei: 900, battle: 20, weeklyFish: 99, week: 11));
        var c = await t.CreateAccount("rank-c", Stats(xiuWei: 100, battle: 40, weeklyFish: 5, week: 12));

        var boards = (await t.Post("user/getRank", ("id", a), ("region", 1), ("week", 12))).Json;
        long[] Order(string board) => boards[board]!.AsArray().Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToArray();
        Assert.Equal([b, a, c], Order("xiu_wei"));
        Assert.Equal([c, a, b], Order("battle_level"));
        // b's 99 fish were last week's.
        Assert.Equal([a, c, b], Order("fish_count"));
        Assert.Equal(0, boards["fish_count"]![2]!["fish_count"]!.GetValue<long>());
        Assert.Equal([1, 2, 3], boards["xiu_wei"]!.AsArray().Select(e => e!["rank"]!.GetValue<int>()).ToArray());

        var self = (await t.Post("user/getRankSelf", ("id", a), ("week", 12))).Json;
        Assert.Equal(2, self["xiu_wei"]!["rank"]!.GetValue<int>());
        Assert.Equal(2, self["battle_level"]!["rank"]!.GetValue<int>());
        Assert.Equal(1, self["fish_count"]!["rank"]!.GetValue<int>());
        Assert.Equal(10, self["fish_count"]!["fish_count"]!.GetValue<long>());
    }

    [Fact]
    public async Task Tied_players_stand_in_the_same_places_on_the_boards_as_in_their_own_rows()
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 40);
        var a = await t.CreateAccount("tie-a", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        var b = await t.CreateAccount("tie-b", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        foreach (var id in new[] { a, b })
            t.Store.Update(t.Store.Find(id)! with { ArenaPoints = 990 });

        var arena = (await t.Post("user/getArenaRank", ("region", 1))).Json.AsArray();
        var boards = (await t.Post("user/getRank", ("id", a), ("region", 1), ("week", 12))).Json;
        foreach (var id in new[] { a, b })
        {
            int Place(JsonArray board) => board.Single(e => e!["playerProfile"]!["id"]!.GetValue<long>() == id)!["rank"]!.GetValue<int>();
            Assert.Equal(Place(arena), (await t.Post("user/getArenaRankSelf", ("id", id))).Json["rank"]!.GetValue<int>());
            var self = (await t.Post("user/getRankSelf", ("id", id), ("week", 12))).Json;
            foreach (var board in new[] { "xiu_wei", "battle_level", "fish_count" })
                Assert.Equal(Place(boards[board]!.AsArray()), self[board]!["rank"]!.GetValue<int>());
        }
    }
}
