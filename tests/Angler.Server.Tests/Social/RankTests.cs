/*
 * Checks the ranking endpoints through uploads and reads over a server started for each test. One
 * class compares the order of the boards with the place each player is told in its own row, ties
 * included. The other uploads numbers that play could not have reached and checks that the save is
 * still accepted while the ranked number stays as it was. The server's clock is set by hand
 * between steps, because the time passed limits how far a number may rise.
 */
namespace Angler.Server.Tests.Social;

public class RankTests
{
    /// <summary>
    /// The week goes into weekly_fish_date, which decides whether the catch count stands on the
    /// fish board of the week asked for. Version 1 suits the creation of an account; an upload to
    /// an existing one needs another.
    /// </summary>
    static (string, object?)[] Stats(long xiuWei, long battle, long weeklyFish, int week) =>
        [("version", 1L), ("xiu_wei", xiuWei), ("battle_level", battle), ("weekly_fish_count", weeklyFish), ("weekly_fish_date", week)];

    [Fact]
    public async Task Each_board_ranks_its_own_number_and_the_fish_board_only_this_weeks_catches()
    {
        await using var t = await TestServer.StartAsync();
        // Uploaded a day after the accounts were made: no play makes a week's catches in no time.
        async Task<long> Player(string uid, (string, object?)[] stats)
        {
            // Set back for each player, so that all three accounts have the same age and the same
            // day in which to earn their numbers.
            t.Clock.Now = TestServer.Start;
            var id = await t.CreateAccount(uid);
            t.Clock.Now = TestServer.Start.AddDays(1);
            // The account exists already, so the version from Stats is replaced by 2 and the other
            // numbers pass unchanged.
            Assert.Equal(200, (await t.Post("user/updateData", [("id", id), .. stats.Select(s => s.Item1 == "version" ? ("version", (object?)2L) : s)])).Code);
            return id;
        }
        var a = await Player("rank-a", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        var b = await Player("rank-b", Stats(xiuWei: 900, battle: 20, weeklyFish: 99, week: 11));
        var c = await Player("rank-c", Stats(xiuWei: 100, battle: 40, weeklyFish: 5, week: 12));

        var boards = (await t.Post("user/getRank", ("id", a), ("region", 1), ("week", 12))).Json;
        long[] Order(string board) => boards[board]!.AsArray().Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToArray();
        Assert.Equal([b, a, c], Order("xiu_wei"));
        // By stage: 40, 30, 20. No two boards share an order, so a board sorted by another's
        // number would show.
        Assert.Equal([c, a, b], Order("battle_level"));
        // b's 99 fish were last week's.
        Assert.Equal([a, c, b], Order("fish_count"));
        // b keeps its place at the end of the board, but with 0 shown instead of 99.
        Assert.Equal(0, boards["fish_count"]![2]!["fish_count"]!.GetValue<long>());
        Assert.Equal([1, 2, 3], boards["xiu_wei"]!.AsArray().Select(e => e!["rank"]!.GetValue<int>()).ToArray());

        // a is second by xiu_wei (500 behind 900), second by stage (30 behind 40) and first by
        // fish, since b's 99 do not count in week 12.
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
        // Equal in all three board numbers, so only the tie-break parts them; a different
        // tie-break in the board and in the own row would swap their places.
        var a = await t.CreateAccount("tie-a", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        var b = await t.CreateAccount("tie-b", Stats(xiuWei: 500, battle: 30, weeklyFish: 10, week: 12));
        // Arena points are written straight to the store, giving both the same 990 without any
        // fights.
        foreach (var id in new[] { a, b })
            t.Store.Update(t.Store.Find(id)! with { ArenaPoints = 990 });

        var arena = (await t.Post("user/getArenaRank", ("region", 1))).Json.AsArray();
        var boards = (await t.Post("user/getRank", ("id", a), ("region", 1), ("week", 12))).Json;
        foreach (var id in new[] { a, b })
        {
            // Single throws if the player is missing from the board or stands on it twice, so this
            // checks that too.
            int Place(JsonArray board) => board.Single(e => e!["playerProfile"]!["id"]!.GetValue<long>() == id)!["rank"]!.GetValue<int>();
            Assert.Equal(Place(arena), (await t.Post("user/getArenaRankSelf", ("id", id))).Json["rank"]!.GetValue<int>());
            var self = (await t.Post("user/getRankSelf", ("id", id), ("week", 12))).Json;
            foreach (var board in new[] { "xiu_wei", "battle_level", "fish_count" })
                Assert.Equal(Place(boards[board]!.AsArray()), self[board]!["rank"]!.GetValue<int>());
        }
    }
}

public class RankBoundsTests
{
    /// <summary>
    /// Sends one save with the two time members at 0; the caller gives only the numbers under test
    /// and a version above the last one.
    /// </summary>
    static Task<Answer> Upload(TestServer t, long id, long version, params (string, object?)[] numbers) =>
        t.Post("user/updateData", [("id", id), ("version", version), ("vitalityTime", 0), ("pondTime", 0), .. numbers]);

    static long[] Board(JsonNode boards, string board) => boards[board]!.AsArray().Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToArray();

    [Fact]
    public async Task A_liars_numbers_take_no_place_on_the_boards_while_its_save_is_stored_and_honest_progress_still_counts()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var honest = await t.CreateAccount("board-honest");
        var liar = await t.CreateAccount("board-liar");
        t.Clock.Now = TestServer.Start.AddHours(1);
        Assert.Equal(200, (await Upload(t, honest, 2, ("xiu_wei", 900L), ("battle_level", 5L), ("weekly_fish_count", 300L), ("weekly_fish_date", 10))).Code);

        // The upload is answered with 200 although none of its three numbers is believable: each
        // is dropped by itself, not the save with it.
        Assert.Equal(200, (await Upload(t, liar, 2, ("xiu_wei", long.MaxValue), ("battle_level", long.MaxValue),
            ("weekly_fish_count", long.MaxValue), ("weekly_fish_date", 10), ("farm_data", "[{\"f\":9}]"))).Code);
        var boards = (await t.Post("user/getRank", ("id", honest), ("region", 1), ("week", 10))).Json;
        foreach (var board in new[] { "xiu_wei", "battle_level", "fish_count" })
            Assert.Equal([honest, liar], Board(boards, board));
        var kept = t.Store.Find(liar)!;
        // The version moved to 2 while the numbers stayed at a new account's 0, 1 and 0; the farm
        // data of the same upload was stored.
        Assert.Equal((2, 0, 1, 0), (kept.Version, kept.XiuWei, kept.BattleLevel, kept.WeeklyFishCount));
        Assert.Equal("[{\"f\":9}]", t.Store.GetDocument(liar, "farm_data"));

        // Negative numbers, from the one who led: kept out as well, and the lead stays.
        Assert.Equal(200, (await Upload(t, honest, 3, ("xiu_wei", -5L), ("battle_level", -1L), ("weekly_fish_count", -300L), ("weekly_fish_date", 10))).Code);
        var self = (await t.Post("user/getRankSelf", ("id", honest), ("week", 10))).Json;
        Assert.Equal((900, 5, 300), (self["xiu_wei"]!["xiu_wei"]!.GetValue<long>(), self["battle_level"]!["battle_level"]!.GetValue<long>(),
            self["fish_count"]!["fish_count"]!.GetValue<long>()));

        // A day later the liar's believable progress counts.
        t.Clock.Now = TestServer.Start.AddHours(25);
        // Each number now passes the honest player's: 1000 over 900, 6 over 5 and 400 over 300.
        // The earlier lie does not bar later progress.
        Assert.Equal(200, (await Upload(t, liar, 3, ("xiu_wei", 1000L), ("battle_level", 6L), ("weekly_fish_count", 400L), ("weekly_fish_date", 10))).Code);
        boards = (await t.Post("user/getRank", ("id", honest), ("region", 1), ("week", 10))).Json;
        foreach (var board in new[] { "xiu_wei", "battle_level", "fish_count" })
            Assert.Equal([liar, honest], Board(boards, board));
    }

    // From an account an hour old whose stored numbers are power 1000, stage 5 and 100 of this week's fish, uploaded
    // a minute (or a week) after those were reached. The shipped tables end at stage 201; stages 5 to 9 need 5, 5, 5
    // and 6 catches (and a fight each); no catch takes under a second.
    [Theory]
    [InlineData("battle_level", 202L, 60, false)]
    [InlineData("battle_level", 0L, 60, false)]
    [InlineData("battle_level", 200L, 60, false)]
    [InlineData("battle_level", 8L, 10, false)]
    [InlineData("battle_level", 8L, 60, true)]
    [InlineData("battle_level", 3L, 60, true)]
    [InlineData("weekly_fish_count", 200L, 60, false)]
    [InlineData("weekly_fish_count", 160L, 60, true)]
    [InlineData("weekly_fish_count", 700_000L, 604_800, false)]
    [InlineData("xiu_wei", 10_000_000L, 60, false)]
    [InlineData("xiu_wei", 300_000L, 60, true)]
    [InlineData("xiu_wei", 0L, 60, true)]
    public async Task A_number_enters_the_boards_only_as_far_as_the_tables_and_the_clock_let_play_take_it(string member, long value, int secondsLater, bool counts)
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var id = await t.CreateAccount("board-one");
        t.Clock.Now = TestServer.Start.AddHours(1);
        (string, object?)[] reached = [("xiu_wei", 1000L), ("battle_level", 5L), ("weekly_fish_count", 100L), ("weekly_fish_date", 10)];
        // This upload sets the base that the cases are measured from, so the test first makes sure
        // it was taken whole.
        Assert.Equal(200, (await Upload(t, id, 2, reached)).Code);
        var before = t.Store.Find(id)!;
        Assert.Equal((1000, 5, 100), (before.XiuWei, before.BattleLevel, before.WeeklyFishCount));

        // The seconds passed set the limit. Stage 5 to 8 needs 5 + 5 + 5 = 15 catches: too many
        // for 10 seconds, possible in 60. From 100 fish, 160 is 60 catches in 60 seconds and just
        // fits, while 200 would need 100. In a week of 604,800 seconds, 700,000 fish is still too
        // many.
        t.Clock.Now = t.Clock.Now.AddSeconds(secondsLater);
        // Only the member under test changes; the other two are sent again as they were, so the
        // outcome hangs on that one number.
        Assert.Equal(200, (await Upload(t, id, 3, [.. reached.Where(m => m.Item1 != member), (member, value)])).Code);
        var after = t.Store.Find(id)!;
        long Stored(Angler.Server.Storage.Account a) => member switch { "xiu_wei" => a.XiuWei, "battle_level" => a.BattleLevel, _ => a.WeeklyFishCount };
        // A refused number leaves the stored one standing, not cut down to the highest possible.
        // An accepted one replaces it even when lower, as stage 3 after 5 does.
        Assert.Equal(counts ? value : Stored(before), Stored(after));
        // The save itself goes through in every case, whether or not its number counted.
        Assert.Equal(3, after.Version);
    }
}
