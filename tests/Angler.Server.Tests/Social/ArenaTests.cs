/*
 * Plays arena fights, opponent draws and week ends through a test server's endpoints, then checks
 * the replies against the store, the fight logs and the mail. A test creates accounts, calls
 * InArena on those that will attack, since the server refuses an attacker whose arena is still
 * locked, and posts fights. Day and week limits follow t.Clock, which stands still until a test
 * moves it. Starting points and counts that would take long to play for are written straight into
 * t.Store. ArenaTests covers single fights and daily bounds, ArenaWeekTests the weekly reset and
 * its rewards.
 */
using Angler.Server.Endpoints;
using Angler.Server.Tests.Storage;

namespace Angler.Server.Tests.Social;

public class ArenaTests
{
    /// <summary>
    /// A result of 1 is a win for the attacker and 0 a loss. The default claims are far from what
    /// the point table gives, so a server that believed them would fail the point checks. A logTime
    /// of 0 is an ordinary fight; another value names the log entry being avenged.
    /// </summary>
    static Task<Answer> Fight(TestServer t, long src, long target, int result, int selfPoints = 1000, int targetPoints = -1000, long logTime = 0) =>
        t.Post("user/updateArenaBattle", ("srcId", src), ("targetId", target), ("attackResult", result),
            ("selfPoints", selfPoints), ("targetPoints", targetPoints), ("logTime", logTime));

    [Fact]
    public async Task A_fight_moves_both_sides_points_by_the_point_table_and_lands_in_the_defenders_log_once_avengeable()
    {
        // The shipped tables are loaded because the expected changes are rows of the real point
        // table.
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        // A xiu_wei of 777 is set so that the value in the log entry can be traced to this
        // attacker and not to a default.
        var a = t.InArena(await t.CreateAccount("arena-a", ("version", 1L), ("xiu_wei", 777L), ("attr_module_data", "{\"Attr\":{\"battle_gongji\":12}}")));
        var b = t.InArena(await t.CreateAccount("arena-b"));

        var build = (await t.Post("user/getArenaPlayerData", ("id", a))).Json;
        Assert.Equal("{\"Attr\":{\"battle_gongji\":12}}", build["attr_module_data"]!.GetValue<string>());
        // This part was never uploaded; it reads as an empty JSON object and not as null.
        Assert.Equal("{}", build["book_data"]!.GetValue<string>());
        Assert.Equal(1000, build["points"]!.GetValue<long>());

        // Equal points: the table's gap-0 row, +20 for the winner and -10 for the loser, whatever the client claims.
        t.Clock.Now = TestServer.Start.AddMinutes(5);
        Assert.Equal(200, (await Fight(t, a, b, 1, selfPoints: 30, targetPoints: -20)).Code);
        Assert.Equal(1020, t.Store.Find(a)!.ArenaPoints);
        Assert.Equal(990, t.Store.Find(b)!.ArenaPoints);

        // The entry sits in the defender's log but shows the attacker's profile and xiu_wei, while
        // points is the defender's own signed change. Single also fails if the fight was logged
        // twice.
        var entry = (await t.Post("user/getArenaLog", ("id", b))).Json.AsArray().Single()!;
        Assert.Equal(a, entry["playerProfile"]!["id"]!.GetValue<long>());
        Assert.Equal(777, entry["xiu_wei"]!.GetValue<long>());
        Assert.Equal(-10, entry["points"]!.GetValue<long>());
        // The client sent 0, so this time is the server's clock in milliseconds. It is also the
        // entry's key: a revenge sends it back as logTime.
        var time = entry["time"]!.GetValue<long>();
        Assert.Equal(TestServer.Start.AddMinutes(5).ToUnixTimeMilliseconds(), time);

        // Revenge: b attacks a naming the entry (a gap of -30, the gap-0 row again); a second revenge of it is refused.
        Assert.Equal(200, (await Fight(t, b, a, 1, logTime: time)).Code);
        // The avenged entry is marked in b's own log, and that mark is what a second revenge runs
        // into, answered with 202.
        Assert.Equal(1, (await t.Post("user/getArenaLog", ("id", b))).Json[0]!["revengeResult"]!.GetValue<int>());
        Assert.Equal(202, (await Fight(t, b, a, 1, logTime: time)).Code);
        // The revenge gives b 990 + 20 and takes a to 1020 - 10, so both hold 1010. The refused
        // second one moved neither.
        Assert.Equal((1010, 1010), (t.Store.Find(a)!.ArenaPoints, t.Store.Find(b)!.ArenaPoints));

        // Both at 1010: the older account wins the tie.
        var rank = (await t.Post("user/getArenaRankSelf", ("id", b))).Json;
        Assert.Equal((2, 1010), (rank["rank"]!.GetValue<int>(), rank["points"]!.GetValue<long>()));
    }

    [Fact]
    public async Task A_report_sent_again_with_its_key_is_answered_with_what_its_first_sending_stored_and_counts_once()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("arena-resender"));
        var b = await t.CreateAccount("arena-defender");
        Task<Answer> Report(string key, int result) => t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", result),
            ("selfPoints", 20), ("targetPoints", -10), ("logTime", 0L), ("fightKey", key));

        var first = await Report("fight-1", 1);
        // Joins both accounts' rows and all their stored documents in a fixed key order, so one
        // comparison shows a change in the log or the counters as well as in the points.
        string Held() => string.Join("\n", new[] { a, b }.Select(id => t.Store.Find(id) + " "
            + string.Join(";", t.Store.GetDocuments(id).OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => d.Key + "=" + d.Value))));
        var held = Held();
        // The same key again, even claiming another result: the first answer, and nothing moves.
        foreach (var result in new[] { 1, 0 })
        {
            // The second pass claims a loss where the first sending claimed a win, and still gets
            // the win's reply: the key decides, not the body sent with it.
            var again = await Report("fight-1", result);
            Assert.Equal((200, first.Data), (again.Code, again.Data));
        }
        Assert.Equal(held, Held());
        Assert.Equal((1020, 990), (t.Store.Find(a)!.ArenaPoints, t.Store.Find(b)!.ArenaPoints));

        // Another key is another fight; a key longer than a key is refused.
        Assert.Equal(200, (await Report("fight-2", 0)).Code);
        // Two entries for four accepted sendings: fight-1 was stored once although it was sent
        // three times, and fight-2 once.
        Assert.Equal(2, (await t.Post("user/getArenaLog", ("id", b))).Json.AsArray().Count);
        Assert.Equal(400, (await Report(new string('k', 65), 1)).Code);
    }

    // The claimed changes are those a lying client sent: a loss paying +1000 to both sides, a win of 1000, a win
    // taking the defender's 1000. Gaps come from the stored points: 1600 against 1000 is past the 500 row (+5 -2 on a
    // win, -20 +20 on a loss), 1000 against 1600 the -500 row (+30 -15, -5 +5).
    [Theory]
    [InlineData(1000, 1000, 0, 1000, 1000, 990, 1010)]
    [InlineData(1000, 1000, 1, 1000, 0, 1020, 990)]
    [InlineData(1600, 1000, 1, 0, -1000, 1605, 998)]
    [InlineData(1600, 1000, 0, 1000, 1000, 1580, 1020)]
    [InlineData(1000, 1600, 1, 1000, -1000, 1030, 1585)]
    [InlineData(1000, 1600, 0, -1000, 1000, 995, 1605)]
    public async Task The_server_works_out_both_changes_from_the_stored_points_and_ignores_the_claimed_ones(
        long attacker, long defender, int result, int selfClaim, int targetClaim, long attackerAfter, long defenderAfter)
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("arena-liar"));
        var victim = await t.CreateAccount("arena-victim");
        // Points are written straight to the row, since reaching 1600 by fights would take dozens
        // of wins and run into the daily bounds.
        t.Store.Update(t.Store.Find(a)! with { ArenaPoints = attacker });
        t.Store.Update(t.Store.Find(victim)! with { ArenaPoints = defender });

        Assert.Equal(200, (await Fight(t, a, victim, result, selfClaim, targetClaim)).Code);
        Assert.Equal((attackerAfter, defenderAfter), (t.Store.Find(a)!.ArenaPoints, t.Store.Find(victim)!.ArenaPoints));
        // The log has to show the change that was really made: for 1600 against 1000 and a win,
        // 998 - 1000 = -2, whatever was claimed.
        Assert.Equal(defenderAfter - defender, (await t.Post("user/getArenaLog", ("id", victim))).Json[0]!["points"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_fight_that_is_no_fight_changes_nothing()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("arena-c"));
        var b = await t.CreateAccount("arena-d");
        // A result that is neither 0 nor 1 is a malformed request and gets 400; the two below are
        // well formed but have no valid opponent and get 201.
        Assert.Equal(400, (await Fight(t, a, b, 2)).Code);
        Assert.Equal(201, (await Fight(t, a, a, 1)).Code);
        // The test relies on no account holding this id.
        Assert.Equal(201, (await Fight(t, a, 999_999, 1)).Code);
        Assert.Equal((1000, 1000), (t.Store.Find(a)!.ArenaPoints, t.Store.Find(b)!.ArenaPoints));
        Assert.Equal("[]", (await t.Post("user/getArenaLog", ("id", b))).Data);
    }

    [Fact]
    public async Task One_attacker_wins_over_a_defender_at_most_five_times_a_day_while_losses_and_revenges_stay_open()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var liar = t.InArena(await t.CreateAccount("arena-bot"));
        // The victim needs an open arena too, because it attacks in the revenges below.
        var victim = t.InArena(await t.CreateAccount("arena-victim"));

        // Losses against the one defender the list keeps showing are honest play and all are recorded.
        for (int i = 0; i < 8; i++) Assert.Equal(200, (await Fight(t, liar, victim, 0)).Code);

        // Twenty claimed wins: five count, the rest are refused with the bound's words and change nothing.
        var codes = new List<int>();
        // Taken after the eight losses, so that the sum further down covers the wins alone.
        var before = t.Store.Find(victim)!.ArenaPoints;
        Answer last = default!;
        for (int i = 0; i < 20; i++)
        {
            // A second apart: a log entry's time is its key for a revenge.
            t.Clock.Now = t.Clock.Now.AddSeconds(1);
            codes.Add((last = await Fight(t, liar, victim, 1)).Code);
        }
        // The 15 is the rest of the twenty tries after the five allowed wins, so it has to change
        // together with PairWins.
        Assert.Equal([.. Enumerable.Repeat(200, ArenaApi.PairWins), .. Enumerable.Repeat(203, 15)], codes);
        Assert.Equal(ArenaApi.PairBoundMessage, last.Message);
        var log = (await t.Post("user/getArenaLog", ("id", victim))).Json.AsArray();
        Assert.Equal(8 + ArenaApi.PairWins, log.Count);
        // The log is newest first, so its first five entries are the wins. Their negative points
        // added to the earlier total give what the victim holds, which shows that the refused
        // fights took nothing.
        Assert.Equal(before + log.Take(ArenaApi.PairWins).Sum(e => e!["points"]!.GetValue<long>()), t.Store.Find(victim)!.ArenaPoints);

        // The victim avenges itself on each of the five, and may still be beaten back by revenges of the liar's own.
        foreach (var e in log.Take(ArenaApi.PairWins))
            Assert.Equal(200, (await Fight(t, victim, liar, 1, logTime: e!["time"]!.GetValue<long>())).Code);
        // The victim's revenges are logged with the liar, which gives it entries of its own to
        // avenge. That fight is accepted although the liar's five wins for the day are spent, so a
        // revenge does not count against them.
        var revenges = (await t.Post("user/getArenaLog", ("id", liar))).Json.AsArray();
        Assert.Equal(200, (await Fight(t, liar, victim, 1, logTime: revenges[0]!["time"]!.GetValue<long>())).Code);

        // The next day in the players' zone (UTC+8) the count starts again.
        t.Clock.Now = new DateTimeOffset(2026, 3, 3, 0, 0, 1, TimeSpan.FromHours(8));
        // One second past midnight at UTC+8 is still 16:00:01 of the day before in UTC, so a count
        // kept by UTC date would refuse this fight.
        Assert.Equal(200, (await Fight(t, liar, victim, 1)).Code);
    }

    [Fact]
    public async Task A_days_fights_are_bounded_above_what_fishing_all_day_can_bring_and_the_next_day_starts_again()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("arena-busy"));
        var b = await t.CreateAccount("arena-other");
        // 5 in the purse, 6 from videos, 31 stepped drops, 5,000 later drops and the 13 a week's rewards and tasks pay.
        const long Bound = 5 + 6 + 31 + 5_000 + 13;
        // Stands in for thousands of posts: the sum is 5,055, so 5,054 fights are entered under
        // the defender's id and one is left. The day has to be the clock's date at UTC+8, or the
        // count would belong to another day.
        t.Store.PutDocuments(a, new Dictionary<string, string>
        {
            [Documents.ArenaFights] = "{\"day\":\"2026-03-02\",\"targets\":{\"" + b + "\":" + (Bound - 1) + "}}",
        });
        // Losses are sent because the bound on wins over one defender would refuse a win much
        // sooner.
        Assert.Equal(200, (await Fight(t, a, b, 0)).Code);
        var refused = await Fight(t, a, b, 0);
        Assert.Equal((203, ArenaApi.DailyBoundMessage), (refused.Code, refused.Message));
        // The refused fight left no entry, so the log holds just the one that was accepted.
        Assert.Single((await t.Post("user/getArenaLog", ("id", b))).Json.AsArray());

        t.Clock.Now = new DateTimeOffset(2026, 3, 3, 0, 0, 1, TimeSpan.FromHours(8));
        Assert.Equal(200, (await Fight(t, a, b, 0)).Code);
    }

    [Fact]
    public async Task The_reply_holds_the_changes_as_stored_with_points_floored_at_zero()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("arena-strong"));
        var b = await t.CreateAccount("arena-weak");
        t.Store.Update(t.Store.Find(b)! with { ArenaPoints = 1 });

        // A gap of 999 takes the last row: +5 for the winner, -2 for the loser, who holds only 1.
        var reply = (await Fight(t, a, b, 1)).Json;
        // The table takes 2, but the loser has 1, so the change is cut to -1 and the total stops
        // at 0. The reply gives the change that was made, not the table's row.
        Assert.Equal((5L, -1L, 1005L, 0L), (reply["selfPoints"]!.GetValue<long>(), reply["targetPoints"]!.GetValue<long>(),
            reply["selfTotal"]!.GetValue<long>(), reply["targetTotal"]!.GetValue<long>()));
        Assert.Equal(0, t.Store.Find(b)!.ArenaPoints);
        // The log keeps the same cut value, so a defender's entries still add up to its points.
        Assert.Equal(-1, (await t.Post("user/getArenaLog", ("id", b))).Json[0]!["points"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_defender_beaten_nearly_a_days_bound_is_drawn_no_more_that_day()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var me = t.InArena(await t.CreateAccount("arena-drawer"));
        var others = new List<long>();
        for (int i = 0; i < 3; i++) others.Add(await t.CreateAccount("arena-drawn-" + i));
        // Ids are sorted because the order of a draw does not matter here. That matches the others
        // list, whose ids rise in the order of creation. Three candidates do not fill the five
        // places of a draw, so whoever is missing was left out on purpose.
        async Task<List<long>> Draw() => (await t.Post("user/randomArenaList", ("id", me), ("region", 1), ("arena_id", 1))).Json.AsArray()
            .Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).Order().ToList();

        // Three wins of the five are used, and with two left the defender is still drawn.
        for (int i = 0; i < ArenaApi.PairWins - 2; i++) await Fight(t, me, others[0], 1);
        Assert.Equal(others, await Draw());
        await Fight(t, me, others[0], 1);
        // The fourth win takes the defender out of the draw while one win is still allowed.
        Assert.Equal(others.Skip(1), await Draw());
        // The one win left stands, should a draw have overtaken it.
        Assert.Equal(200, (await Fight(t, me, others[0], 1)).Code);

        t.Clock.Now = new DateTimeOffset(2026, 3, 3, 0, 0, 1, TimeSpan.FromHours(8));
        // Wins are counted by day, so after midnight at UTC+8 the beaten defender is drawn again.
        Assert.Equal(others, await Draw());
    }

    [Fact]
    public async Task Opponents_are_other_players_near_in_points_and_can_be_fetched_again_by_id()
    {
        // Thirty seeded players are more than a draw has room for, so the count of five below is
        // the draw's own limit.
        await using var t = await TestServer.StartAsync(seedPlayers: 30);
        var me = await t.CreateAccount("arena-e");
        var drawn = (await t.Post("user/randomArenaList", ("id", me), ("region", 1), ("arena_id", 1))).Json.AsArray();
        Assert.Equal(5, drawn.Count);
        var ids = drawn.Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToList();
        Assert.DoesNotContain(me, ids);

        var again = (await t.Post("user/getArenaList", ("ids", new JsonArray(ids.Select(i => (JsonNode)i).ToArray()).ToJsonString()))).Json.AsArray();
        // Compared in order: the list comes back in the order the ids were asked for, not by
        // points or id.
        Assert.Equal(ids, again.Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()));

        var board = (await t.Post("user/getArenaRank", ("region", 1), ("arena_id", 1))).Json.AsArray();
        var points = board.Select(e => e!["points"]!.GetValue<long>()).ToList();
        // Only points are compared, so players with equal points may stand in either order.
        Assert.Equal(points.OrderByDescending(p => p), points);
    }
}

/// <summary>
/// Checks the week's end, Sunday 22:00 at UTC+8. A request made after it starts the settlement,
/// which runs beside the requests, so a test moves the clock, posts something, waits for
/// t.Settled() and only then reads the mail. Expected rewards are read from the shipped table, so
/// new amounts there do not break the tests.
/// </summary>
public class ArenaWeekTests
{
    /// <summary>The shipped reward table's rows of one tab: rank range and items.</summary>
    static List<(int From, int To, List<(string, long)> Items)> Tab(int type) =>
        File.ReadAllLines(Path.Combine(TestServer.RepositoryContent(), "pk_reward.csv")).Skip(3).Select(l => l.Split(';'))
            .Where(c => c.Length >= 4 && c[0] == type.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Select(c => (int.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(c[2], System.Globalization.CultureInfo.InvariantCulture),
                c[3].Split('|').Select(p => (p.Split(',')[0], long.Parse(p.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture))).ToList()))
            .ToList();

    /// <summary>
    /// Both ends of a rank range belong to it. A rank that no row covers makes First throw, which
    /// fails the test at once.
    /// </summary>
    static List<(string, long)> RewardOf(int type, int rank) => Tab(type).First(r => r.From <= rank && rank <= r.To).Items;

    /// <summary>
    /// Gives a mail's items in the same form and order as RewardOf, so the two lists can be
    /// compared directly.
    /// </summary>
    static List<(string, long)> Paid(JsonNode mail) =>
        mail["list"]!.AsArray().Select(p => (p!["propId"]!.GetValue<string>(), p["count"]!.GetValue<long>())).ToList();

    [Fact]
    public async Task The_week_ends_on_sunday_at_ten_at_night_paying_ranks_by_mail_once_and_resetting_points()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        var a = t.InArena(await t.CreateAccount("week-a"));
        var b = await t.CreateAccount("week-b");
        // One win from equal points puts a at 1020 and b at 990, which fixes their ranks as first
        // and second for the settlement.
        await t.Post("user/updateArenaBattle", ("srcId", a), ("targetId", b), ("attackResult", 1),
            ("selfPoints", 0), ("targetPoints", 0), ("logTime", 0L));

        // Start is Monday 16:00 in the players' zone (UTC+8); Sunday 21:59 is still the same week.
        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 21, 59, 0, TimeSpan.FromHours(8));
        // A request one minute before the end gives the server a chance to settle too early; the
        // empty mailbox shows it did not.
        await t.Post("user/getArenaRankSelf", ("id", a));
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", a))).Data);

        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));
        var self = (await t.Post("user/getArenaRankSelf", ("id", a))).Json;
        Assert.Equal(1000, self["points"]!.GetValue<long>());
        // Another look at the ended week, which must not pay again: the count of two mails below
        // would show it.
        await t.Post("user/getArenaRank", ("region", 1), ("arena_id", 1));
        await t.Settled();

        var mails = (await t.Post("user/getEmail", ("id", a))).Json.AsArray();
        // One mail is for the ranking of the whole server and one for the region's.
        Assert.Equal(2, mails.Count);
        var first = mails.Single(m => m!["title"]!.GetValue<string>() == "仙武台全服排名奖励")!;
        Assert.Contains("第1名", first["content"]!.GetValue<string>());
        Assert.Equal(RewardOf(1, 1), Paid(first));
        // A mail can be claimed for seven days. The test clock stands still, so the time can be
        // compared to the millisecond.
        Assert.Equal(t.Clock.Now.AddDays(7).ToUnixTimeMilliseconds(), first["deadTime"]!.GetValue<long>());
        var second = (await t.Post("user/getEmail", ("id", b))).Json.AsArray();
        // Both players are in one region, so b is second in both rankings and both of its mails
        // name the same rank.
        Assert.All(second, m => Assert.Contains("第2名", m!["content"]!.GetValue<string>()));
        Assert.Equal(1000, t.InWeek(b).ArenaPoints);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Last_weeks_points_read_as_the_start_everywhere_and_a_fight_counts_from_it_keeping_them_for_last_weeks_ranks(StoreKind kind)
    {
        // Declared before the server so that it is disposed after it; the server still uses the
        // database while it shuts down.
        using var database = new TestDatabase(kind);
        await using var t = await TestServer.StartOnAsync(database);
        var a = await t.CreateAccount("stale-a");
        var b = t.InArena(await t.CreateAccount("stale-b"));
        var c = await t.CreateAccount("stale-c");
        t.Store.Update(t.Store.Find(a)! with { ArenaPoints = 1300 });
        var lastWeek = t.ArenaWeek;

        // Monday of the next week: no row was written for the new week.
        t.Clock.Now = new DateTimeOffset(2026, 3, 9, 12, 0, 0, TimeSpan.FromHours(8));
        // The stored row still has last week's points and week, so the resets checked below are
        // made on reading.
        Assert.Equal((1300L, lastWeek), (t.Store.Find(a)!.ArenaPoints, t.Store.Find(a)!.ArenaWeek));
        // Single throws if the player is missing from the list or listed twice, so a missing
        // player cannot pass for a reset one.
        static long PointsOf(JsonNode list, long id) => list.AsArray().Single(e => e!["playerProfile"]!["id"]!.GetValue<long>() == id)!["points"]!.GetValue<long>();
        // Each of these five endpoints has to apply the reset itself; one that returned the row as
        // stored would show 1300.
        Assert.Equal(1000, (await t.Post("user/getArenaRankSelf", ("id", a))).Json["points"]!.GetValue<long>());
        Assert.Equal(1000, PointsOf((await t.Post("user/getArenaRank", ("region", 1), ("arena_id", 1))).Json, a));
        // Asked by c, since a draw leaves out the player who asks.
        Assert.Equal(1000, PointsOf((await t.Post("user/randomArenaList", ("id", c), ("region", 1), ("arena_id", 1))).Json, a));
        Assert.Equal(1000, PointsOf((await t.Post("user/getArenaList", ("ids", $"[{a}]"))).Json, a));
        Assert.Equal(1000, (await t.Post("user/getArenaPlayerData", ("id", a))).Json["points"]!.GetValue<long>());

        // b beats a from the start: the gap-0 row takes 10 from 1000, not from 1300; a's row now holds this week.
        var reply = (await t.Post("user/updateArenaBattle", ("srcId", b), ("targetId", a), ("attackResult", 1), ("logTime", 0L))).Json;
        Assert.Equal(990, reply["targetTotal"]!.GetValue<long>());
        var brought = t.Store.Find(a)!;
        // The fight is the first write of the new week, and it moves the old 1300 to
        // ArenaPrevPoints before counting from 1000. Without that copy the ended week could no
        // longer be ranked once a player had fought again.
        Assert.Equal((990L, t.ArenaWeek, 1300L), (brought.ArenaPoints, brought.ArenaWeek, brought.ArenaPrevPoints));

        // Last week's ranks are as it ended, whenever they are read: a first with 1300, paid first.
        Assert.Equal((a, 1300L), t.Store.EndedWeekTop(null, lastWeek, 3).Select(x => (x.Id, x.ArenaPoints)).First());
        // Settled beside the requests: by the one that started it, or by the next look a second later.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Looks again until the mail is there, because the settlement may finish after the request
        // that started it. The limit of ten seconds is real time, as the test clock does not move.
        do await t.Settled();
        while ((await t.Post("user/getEmail", ("id", a))).Data is "[]" or null && waited.Elapsed < TimeSpan.FromSeconds(10));
        Assert.All((await t.Post("user/getEmail", ("id", a))).Json.AsArray(), m => Assert.Contains("第1名", m!["content"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_settlement_pays_both_reward_tabs_each_for_the_ranking_its_label_names()
    {
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent());
        // a and c play in region 1, b in region 2: the whole server ranks a, b, c; region 1 ranks a, c; region 2 only b.
        var a = await t.CreateAccount("tabs-a");
        var b = await t.CreateAccount("tabs-b");
        var c = await t.CreateAccount("tabs-c");
        t.Store.Update(t.Store.Find(a)! with { ArenaPoints = 1100 });
        // Only b is moved to region 2. The three totals differ, so no rank depends on how a tie is
        // broken.
        t.Store.Update(t.Store.Find(b)! with { ArenaPoints = 1050, Region = 2 });
        t.Store.Update(t.Store.Find(c)! with { ArenaPoints = 1000 });
        await t.Post("user/getArenaRankSelf", ("id", a));

        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));
        await t.Post("user/getArenaRankSelf", ("id", a));
        await t.Settled();

        // Items as one text, so that whole mails compare by value.
        static string Text(List<(string Id, long Count)> items) => string.Join("|", items.Select(i => i.Id + "," + i.Count));
        // Mails are sorted here and in the expected lists, so the order in which the two rankings
        // are paid does not matter.
        async Task<List<(string, string, string)>> Mails(long id) =>
            (await t.Post("user/getEmail", ("id", id))).Json.AsArray()
                .Select(m => (m!["title"]!.GetValue<string>(), m["content"]!.GetValue<string>(), Text(Paid(m)))).Order().ToList();
        // The whole server's ranking is paid from tab 1 and the region's from tab 2. Title, rank
        // and items are compared together, so a reward sent under the wrong label fails.
        static (string, string, string) Server(int rank) =>
            ("仙武台全服排名奖励", $"恭喜你在本周仙武台全服排名中位列第{rank}名，请领取排名奖励。", Text(RewardOf(1, rank)));
        static (string, string, string) Region(int rank) =>
            ("仙武台赛区排名奖励", $"恭喜你在本周仙武台赛区排名中位列第{rank}名，请领取排名奖励。", Text(RewardOf(2, rank)));

        Assert.Equal(new[] { Server(1), Region(1) }.Order(), await Mails(a));
        // b is second on the whole server but alone in region 2, and so first there.
        Assert.Equal(new[] { Server(2), Region(1) }.Order(), await Mails(b));
        // c is third on the whole server but second in region 1, where b does not count.
        Assert.Equal(new[] { Server(3), Region(2) }.Order(), await Mails(c));
        // Guards the test itself: if both tabs paid the same for first place, swapped tabs would
        // go unseen in a's mails.
        Assert.NotEqual(RewardOf(1, 1), RewardOf(2, 1));
    }
}
