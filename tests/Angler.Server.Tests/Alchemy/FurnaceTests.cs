/*
 * Tests the alchemy furnaces, where an owner's workers and a thief's pull one stored position in
 * opposite directions until one side wins the item. The position falls towards 0 for the owner and
 * rises towards 1000 for the thief, by speed times the difference of workers weighted by fatigue,
 * for each second since lastTime. Clients post their own copy of a furnace through updateFurnace
 * and report a finish through furnaceDone; the server checks both against its stored state, its
 * clock, the item table and the player's save. Tests move the clock by hand, so finish times can
 * be worked out exactly. Prizes, logs and furnace lists are then read back through their own
 * calls.
 */
using Angler.Server.Tests.Storage;

namespace Angler.Server.Tests.Alchemy;

public class FurnaceTests
{
    /// <summary>
    /// Builds a furnace as a client would post it. The defaults are an idle one: no workers, no
    /// thief (otherId 0) and position 600. Profiles are sent as null because the server fills them
    /// in when it lists furnaces.
    /// </summary>
    static string Furnace(int index, long selfId, string prop = "item_dan_1", float speed = 1, float lastPos = 600, long lastTime = 0,
        int selfWorker = 0, float selfFatigue = 1, long otherId = 0, int otherWorker = 0, float otherFatigue = 0) =>
        new JsonObject
        {
            ["index"] = index, ["propId"] = prop, ["speed"] = speed, ["lastPos"] = lastPos, ["lastTime"] = lastTime,
            ["selfId"] = selfId, ["selfProfile"] = null, ["selfWorker"] = selfWorker, ["selfFatigue"] = selfFatigue,
            ["otherId"] = otherId, ["otherProfile"] = null, ["otherWorker"] = otherWorker, ["otherFatigue"] = otherFatigue,
        }.ToJsonString();

    static string SixFurnaces(long owner) =>
        "[" + string.Join(",", Enumerable.Range(0, 6).Select(i => Furnace(i, owner))) + "]";

    /// <summary>Two items at speed 1 that may start anywhere, so positions and times are round.</summary>
    static readonly string[] Items = ["item_dan_1;1;1,1000;5", "item_dan_2;1;1,1000;5"];

    /// <summary>
    /// Uses the two round items above. At speed 1, one worker moves a furnace one position each
    /// second.
    /// </summary>
    static Task<TestServer> Start() => TestServer.StartAsync(furnaceItems: Items);

    /// <summary>The player's stored save as the game uploads it: numbers as texts.</summary>
    static async Task StoreAlchemy(TestServer t, long id, int workers, int fatigue = 0, string? fatigueDate = null)
    {
        var save = new JsonObject { ["AlchemyWorker"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // Fatigue counts only for the day it was recorded, so it is written only together with a
        // date; a fatigue passed without one is ignored.
        if (fatigueDate != null)
        {
            save["AlchemyFatigue"] = fatigue.ToString(System.Globalization.CultureInfo.InvariantCulture);
            save["AlchemyFatigueDate"] = fatigueDate;
        }
        Assert.Equal(200, (await t.Post("user/updatePlayerData", ("id", id), ("player_data", save.ToJsonString()))).Code);
    }

    /// <summary>
    /// Sets up a running raid on slot 2 at the start time. The server is handed back still running,
    /// so the caller has to dispose it.
    /// </summary>
    static async Task<(TestServer T, long Owner, long Thief)> Robbery()
    {
        var t = await Start();
        var owner = await t.CreateAccount("furnace-owner");
        var thief = await t.CreateAccount("furnace-thief");
        // Stored before the raid, because the server limits a thief to the workers in its save.
        // Three leave room for the two used here and for a later rise to three.
        await StoreAlchemy(t, thief, workers: 3);
        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
        // Owner puts 1 worker on slot 2, the thief 2: net speed -1, from 600 the thief wins in 400 s.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(2, owner, selfWorker: 1)))).Code);
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
            ("furnace", Furnace(2, owner, otherId: thief, otherWorker: 2, otherFatigue: 1)))).Code);
        return (t, owner, thief);
    }

    /// <summary>
    /// Follows one raid from both players' lists through refused and accepted finish reports to the
    /// prize, the logs, the emptied slot and the thief's place among the owner's enemies.
    /// </summary>
    [Fact]
    public async Task A_raid_shows_on_both_sides_and_the_thief_wins_when_the_stored_state_bears_it_out()
    {
        var (t, owner, thief) = await Robbery();
        await using var _ = t;
        var start = TestServer.Start.ToUnixTimeMilliseconds();

        var ownerDoc = (await t.Post("user/getFurnace", ("id", owner))).Json;
        var slot = ownerDoc["list"]![2]!;
        // Both profiles were posted as null, so these ids show that the server added them.
        Assert.Equal(thief, slot["otherProfile"]!["id"]!.GetValue<long>());
        Assert.Equal(owner, slot["selfProfile"]!["id"]!.GetValue<long>());
        // The posted lastTime was 0; the server stamped its own time when the workers were placed.
        Assert.Equal(start, slot["lastTime"]!.GetValue<long>());
        var thiefDoc = (await t.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray();
        // The thief has no furnaces of its own yet, so its list holds just the one it is raiding.
        var raid = Assert.Single(thiefDoc)!;
        Assert.Equal((owner, 2), (raid["selfId"]!.GetValue<long>(), raid["index"]!.GetValue<int>()));

        // The furnace as a client would report it at a finish at the given time.
        string Done(long time) => Furnace(2, owner, lastTime: time, selfWorker: 1, otherId: thief, otherWorker: 2, otherFatigue: 1);
        t.Clock.Now = TestServer.Start.AddSeconds(400);
        // Too early by a minute: the furnace stands near 660, not at 1000.
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", start + 340_000), ("selfId", owner), ("otherId", thief), ("furnace", Done(start + 340_000)))).Code);
        // The time is right but the side is wrong: isSelf claims a win for the owner, whose end is
        // 0, while the furnace has moved to the thief's.
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", true), ("time", start + 400_000), ("selfId", owner), ("otherId", thief), ("furnace", Done(start + 400_000)))).Code);
        // 600 plus 400 seconds at 1 a second is exactly 1000, so the stored state bears this claim
        // out.
        Assert.Equal(200, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", start + 400_000), ("selfId", owner), ("otherId", thief), ("furnace", Done(start + 400_000)))).Code);
        // The owner's client reports the same finish: nothing is paid twice.
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", start + 400_000), ("selfId", owner), ("otherId", thief), ("furnace", Done(start + 400_000)))).Code);

        var prize = Assert.Single((await t.Post("user/getFurnaceProp", ("id", thief))).Json.AsArray())!;
        Assert.Equal(("item_dan_1", start + 400_000), (prize["propId"]!.GetValue<string>(), prize["time"]!.GetValue<long>()));
        Assert.Equal("[]", (await t.Post("user/getFurnaceProp", ("id", owner))).Data);

        // The same event is logged once for each player: type 2 for the owner who was robbed and
        // type 1 for the thief.
        var stolen = Assert.Single((await t.Post("user/getFurnaceLog", ("id", owner))).Json.AsArray())!;
        Assert.Equal((2, thief), (stolen["type"]!.GetValue<int>(), stolen["otherProfile"]!["id"]!.GetValue<long>()));
        var steal = Assert.Single((await t.Post("user/getFurnaceLog", ("id", thief))).Json.AsArray())!;
        Assert.Equal((1, owner), (steal["type"]!.GetValue<int>(), steal["otherId"]!.GetValue<long>()));

        // The finish empties the slot and stamps it with the finish time, from which the server
        // counts the pause before a refill.
        var reset = (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![2]!;
        Assert.Equal(("", start + 400_000), (reset["propId"]!.GetValue<string>(), reset["lastTime"]!.GetValue<long>()));
        // With the raid over, nothing links the thief to the owner's furnace any more.
        Assert.Empty((await t.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray());
        // Once the thief has furnaces, the one robbed finds them among the enemies of the rob list.
        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", thief), ("furnace_data", SixFurnaces(thief)))).Code);
        var enemy = Assert.Single((await t.Post("user/randomAlchemyList", ("id", owner))).Json.AsArray())!;
        Assert.Equal((thief, 1), (enemy["playerProfile"]!["id"]!.GetValue<long>(), enemy["type"]!.GetValue<int>()));
    }

    [Fact]
    public async Task A_prize_stays_listed_until_the_client_acknowledges_it()
    {
        var (t, owner, thief) = await Robbery();
        await using var _ = t;
        var start = TestServer.Start.ToUnixTimeMilliseconds();
        string Done(long time) => Furnace(2, owner, lastTime: time, selfWorker: 1, otherId: thief, otherWorker: 2, otherFatigue: 1);
        // Fetches the thief's prizes while acknowledging those numbered up to ack; 0 acknowledges
        // nothing.
        async Task<List<(string Prop, long Seq)>> Prizes(long ack) =>
            (await t.Post("user/getFurnaceProp", ("id", thief), ("ack", ack))).Json.AsArray()
                .Select(p => (p!["propId"]!.GetValue<string>(), p["seq"]!.GetValue<long>())).ToList();
        // Moves the clock so many seconds past the start and reports the thief's win at that very
        // moment.
        async Task Win(long after)
        {
            t.Clock.Now = TestServer.Start.AddSeconds(after);
            var time = start + after * 1000;
            Assert.Equal(200, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", time), ("selfId", owner), ("otherId", thief), ("furnace", Done(time)))).Code);
        }

        await Win(400);
        // The reply of the first fetch is lost: the same prize comes again, under the same number.
        Assert.Equal([("item_dan_1", 1L)], await Prizes(0));
        Assert.Equal([("item_dan_1", 1L)], await Prizes(0));

        // A second raid on the refilled furnace pays a second prize, numbered after the first.
        var refill = Furnace(2, owner, prop: "item_dan_2", lastPos: 600, lastTime: start + 400_000);
        // The first win emptied slot 2, so the owner may put a new item in. It goes back to 600,
        // which makes the second raid as long as the first.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", refill))).Code);
        t.Clock.Now = TestServer.Start.AddSeconds(400);
        // A separate write, because the refill itself sends the furnace in without workers.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(2, owner, prop: "item_dan_2", selfWorker: 1)))).Code);
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
            ("furnace", Furnace(2, owner, prop: "item_dan_2", otherId: thief, otherWorker: 2, otherFatigue: 1)))).Code);
        // The second raid started at 400 seconds and needs another 400 to go from 600 to 1000.
        t.Clock.Now = TestServer.Start.AddSeconds(800);
        var time2 = start + 800_000;
        Assert.Equal(200, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", time2), ("selfId", owner), ("otherId", thief),
            ("furnace", Furnace(2, owner, prop: "item_dan_2", lastTime: time2, selfWorker: 1, otherId: thief, otherWorker: 2, otherFatigue: 1)))).Code);

        // Acknowledging the first leaves the second; acknowledging both empties the list for good.
        Assert.Equal([("item_dan_2", 2L)], await Prizes(1));
        // Acknowledged prizes are removed from the store, so asking with 0 afterwards does not
        // bring the first one back.
        Assert.Equal([("item_dan_2", 2L)], await Prizes(0));
        Assert.Empty(await Prizes(2));
        Assert.Empty(await Prizes(0));

        // A list stored before prizes were numbered is numbered when it is read, and acknowledged the same way.
        t.Store.PutDocuments(thief, new Dictionary<string, string> { [Angler.Server.Storage.Documents.FurnaceProps] = "[{\"propId\":\"item_old\",\"time\":5}]" });
        // The entry has no seq of its own and receives 1 on reading, which the acknowledgement
        // below then uses.
        Assert.Equal([("item_old", 1L)], await Prizes(0));
        Assert.Empty(await Prizes(1));
    }

    /// <summary>
    /// The owner's posted position is accepted only when an idle furnace is refilled. While workers
    /// are placed or a thief is at work, the stored position stands.
    /// </summary>
    [Fact]
    public async Task A_refill_that_draws_the_same_item_starts_the_furnace_afresh_but_never_under_a_raid()
    {
        var (t, owner, _) = await Robbery();
        await using var _t = t;
        // Reads the position through the public list, so it is the value a client would see.
        async Task<float> Position(int slot) => (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![slot]!["lastPos"]!.GetValue<float>();

        // Slot 4 stands idle at 600: the refill video puts the same item in again, at 350.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(4, owner, lastPos: 350)))).Code);
        Assert.Equal(350, await Position(4));
        // Workers placed keep the stored position, whatever the owner's copy says.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(4, owner, lastPos: 20, selfWorker: 1)))).Code);
        // The owner's copy claimed 20, close to the owner's own end at 0; accepting that would
        // nearly finish the item at once.
        Assert.Equal(350, await Position(4));
        // Slot 2 is raided: the owner's copy cannot move it.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(2, owner, lastPos: 350)))).Code);
        // The clock has not moved since the raid began, so an untouched position is still exactly
        // 600.
        Assert.Equal(600, await Position(2));
    }

    [Fact]
    public async Task A_refill_that_overtakes_the_finish_report_still_lets_the_owner_be_paid_once()
    {
        await using var t = await Start();
        var owner = await t.CreateAccount("furnace-refiner");
        var start = TestServer.Start.ToUnixTimeMilliseconds();
        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
        // One worker on slot 1 from 600 at 1 a second: done after 600 s. The game comes back an hour later.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(1, owner, selfWorker: 1)))).Code);
        // Long past the finish, so the server has to work out when the run ended and not use the
        // time of the request.
        t.Clock.Now = TestServer.Start.AddHours(1);
        // Position 600 falling by 1 a second reaches 0 after 600 seconds.
        var done = start + 600_000;

        // The client reports the finish and, in the same step, refills the slot with the same item drawn again; the
        // two posts race, and the refill is stored first.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(1, owner, lastPos: 450)))).Code);
        // The answer is not checked, because the run may already be settled; what counts is that
        // the prize, the log and the slot below are right.
        await t.Post("user/furnaceDone", ("isSelf", true), ("time", done), ("selfId", owner), ("otherId", 0L),
            ("furnace", Furnace(1, owner, lastTime: start, selfWorker: 1)));

        var prize = Assert.Single((await t.Post("user/getFurnaceProp", ("id", owner))).Json.AsArray())!;
        // The prize carries the time the run ended, not the hour at which the refill came in.
        Assert.Equal(("item_dan_1", done), (prize["propId"]!.GetValue<string>(), prize["time"]!.GetValue<long>()));
        var slot = (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![1]!;
        // The refill survives the late report: position 450 and no workers, not an emptied slot.
        Assert.Equal(("item_dan_1", 450f, 0), (slot["propId"]!.GetValue<string>(), slot["lastPos"]!.GetValue<float>(), slot["selfWorker"]!.GetValue<int>()));
        // A single log entry shows that settling and reporting did not both record the win.
        Assert.Single((await t.Post("user/getFurnaceLog", ("id", owner))).Json.AsArray());
    }

    /// <summary>
    /// The same race as for the owner's refill, seen from the thief's side: a write that arrives
    /// after the raid was won must not undo the win.
    /// </summary>
    [Fact]
    public async Task A_raid_won_before_a_later_write_is_paid_to_the_thief_once()
    {
        var (t, owner, thief) = await Robbery();
        await using var _ = t;
        var start = TestServer.Start.ToUnixTimeMilliseconds();
        // The thief's side reached 1000 at 400 s; a minute later the thief's stale copy recalls its workers first.
        t.Clock.Now = TestServer.Start.AddSeconds(460);
        // The copy has no thief workers, which would call the raid off. The server finds the raid
        // already won at 400 seconds, pays it and answers 202 to the stale write.
        Assert.Equal(202, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Furnace(2, owner, otherId: thief)))).Code);
        // The regular report now comes too late: it gets 202, and the prize list below still holds
        // one entry.
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", false), ("time", start + 400_000), ("selfId", owner), ("otherId", thief),
            ("furnace", Furnace(2, owner, lastTime: start, selfWorker: 1, otherId: thief, otherWorker: 2, otherFatigue: 1)))).Code);

        var prize = Assert.Single((await t.Post("user/getFurnaceProp", ("id", thief))).Json.AsArray())!;
        // Dated at the moment the position reached 1000, a minute before the write that triggered
        // the payment.
        Assert.Equal(("item_dan_1", start + 400_000), (prize["propId"]!.GetValue<string>(), prize["time"]!.GetValue<long>()));
        Assert.Equal("[]", (await t.Post("user/getFurnaceProp", ("id", owner))).Data);
        // The owner gets the same type 2 entry as after an ordinary reported theft.
        Assert.Equal(2, Assert.Single((await t.Post("user/getFurnaceLog", ("id", owner))).Json.AsArray())!["type"]!.GetValue<int>());
        Assert.Empty((await t.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray());
    }

    /// <summary>
    /// A thief's write may change its own workers and nothing else. Item, position and owner's
    /// workers stay as stored, and the thief's fatigue comes from its save.
    /// </summary>
    [Fact]
    public async Task A_thief_touches_only_the_robbery_fields_and_cannot_take_over_another_raid()
    {
        var (t, owner, thief) = await Robbery();
        await using var _ = t;
        var other = await t.CreateAccount("furnace-other");
        t.Clock.Now = TestServer.Start.AddSeconds(100);

        // A thief's copy claiming a new item, no owner workers and a position next to the thief's end.
        Assert.Equal(202, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
            ("furnace", Furnace(2, owner, prop: "item_dan_2", otherId: thief, otherWorker: 2, otherFatigue: 1)))).Code);
        // Accepted, but most of what it claims is dropped: position 999, no owner workers and a
        // fatigue of 5 are all replaced by the server's own values, as the checks below show.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
            ("furnace", Furnace(2, owner, lastPos: 999, selfWorker: 0, otherId: thief, otherWorker: 3, otherFatigue: 5)))).Code);
        var slot = (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![2]!;
        Assert.Equal("item_dan_1", slot["propId"]!.GetValue<string>());
        Assert.Equal(1, slot["selfWorker"]!.GetValue<int>());
        Assert.Equal(700, slot["lastPos"]!.GetValue<float>(), 0.01); // 100 s at net speed -1
        // Three is the number of workers in the thief's save, so this claim is taken in full.
        Assert.Equal(3, slot["otherWorker"]!.GetValue<int>());
        // No fatigue is recorded in the thief's save, which gives the full factor 1.
        Assert.Equal(1, slot["otherFatigue"]!.GetValue<float>());

        // Another player cannot join or replace the raid; a furnace has room for one thief.
        Assert.Equal(202, (await t.Post("user/updateFurnace", ("id", other), ("isSelf", false),
            ("furnace", Furnace(2, owner, otherId: other, otherWorker: 1, otherFatigue: 1)))).Code);
        // Nor may the owner swap the item out from under a running raid.
        Assert.Equal(202, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(2, owner, prop: "item_dan_2")))).Code);
        // Creating the six anew would wipe the raid as well, so that way round is closed too.
        Assert.Equal(202, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
        Assert.Equal(thief, (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![2]!["otherId"]!.GetValue<long>());
    }

    /// <summary>
    /// The item table decides what a furnace may hold and how fast it runs. Unknown items are
    /// refused with 400, while an exaggerated speed or number of workers is corrected without
    /// refusing the write.
    /// </summary>
    [Fact]
    public async Task An_item_the_furnace_table_does_not_hold_is_refused_and_a_known_one_runs_at_the_tables_speed()
    {
        await using var t = await Start();
        var owner = await t.CreateAccount("furnace-inventor");
        var start = TestServer.Start.ToUnixTimeMilliseconds();
        var invented = "[" + Furnace(0, owner, prop: "item_anything", speed: 1e30f, lastPos: 1, selfWorker: 99) + "]";
        Assert.Equal(400, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", invented))).Code);
        // The refused creation left nothing behind, so the owner can still create the proper six
        // below.
        Assert.Empty((await t.Post("user/getFurnace", ("id", owner))).Json["list"]!.AsArray());

        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
        Assert.Equal(400, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true),
            ("furnace", Furnace(3, owner, prop: "item_anything", speed: 1e30f, lastPos: 1, selfWorker: 99)))).Code);
        // A known item at a claimed speed of 1e9 with 99 workers runs at the table's 1 with the one worker a fresh save holds.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true),
            ("furnace", Furnace(3, owner, speed: 1e9f, lastPos: 600, selfWorker: 99)))).Code);
        var slot = (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![3]!;
        // Posted as speed 1e9 with 99 workers, stored as 1 and 1.
        Assert.Equal(("item_dan_1", 1f, 1), (slot["propId"]!.GetValue<string>(), slot["speed"]!.GetValue<float>(), slot["selfWorker"]!.GetValue<int>()));
        t.Clock.Now = TestServer.Start.AddSeconds(1);
        // After one second the furnace stands at 599. With the claimed speed and workers it would
        // have passed 0 long before, so accepting this report would mean the claim had been used.
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", true), ("time", start + 1000), ("selfId", owner), ("otherId", 0L),
            ("furnace", Furnace(3, owner, lastTime: start, selfWorker: 99)))).Code);
        Assert.Equal("[]", (await t.Post("user/getFurnaceProp", ("id", owner))).Data);

        // One written before items were checked is cleared at its finish and pays nothing.
        var stored = t.Store.GetDocument(owner, Angler.Server.Storage.Documents.Furnaces)!.Replace("\"item_dan_1\"", "\"item_anything\"");
        t.Store.PutDocuments(owner, new Dictionary<string, string> { [Angler.Server.Storage.Documents.Furnaces] = stored });
        // At 600 seconds the position has reached 0, so the time is right and only the unknown
        // item stands in the way of a prize.
        t.Clock.Now = TestServer.Start.AddSeconds(600);
        Assert.Equal(202, (await t.Post("user/furnaceDone", ("isSelf", true), ("time", start + 600_000), ("selfId", owner), ("otherId", 0L),
            ("furnace", Furnace(3, owner, prop: "item_anything", lastTime: start, selfWorker: 1)))).Code);
        Assert.Equal("[]", (await t.Post("user/getFurnaceProp", ("id", owner))).Data);
    }

    /// <summary>
    /// The workers of one thief are counted over all the furnaces it raids, so spreading them over
    /// several owners gains nothing.
    /// </summary>
    [Fact]
    public async Task A_thiefs_workers_and_fatigue_are_those_of_the_thiefs_stored_save_and_bound_its_raids()
    {
        await using var t = await Start();
        var thief = await t.CreateAccount("furnace-greedy");
        var owners = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            var owner = await t.CreateAccount("furnace-victim-" + i);
            Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
            owners.Add(owner);
        }
        // Two workers, and 45 prizes won today: factor 0.5 by the shipped fatigue table (0,1|20,0.8|40,0.5|60,0.2).
        await StoreAlchemy(t, thief, workers: 2, fatigue: 45, fatigueDate: "2026-3-2");

        // Always claims fatigue 1, so any other value read back comes from the thief's save.
        string Raid(long owner, int slot, int workers) => Furnace(slot, owner, otherId: thief, otherWorker: workers, otherFatigue: 1);
        // Asks for 5 workers and still succeeds; the number is cut to the 2 in the save.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Raid(owners[0], 0, 5)))).Code);
        var first = (await t.Post("user/getFurnace", ("id", owners[0]))).Json["list"]![0]!;
        // 45 falls in the step from 40 up to 60, hence the factor 0.5.
        Assert.Equal((2, 0.5f), (first["otherWorker"]!.GetValue<int>(), first["otherFatigue"]!.GetValue<float>()));

        // Every worker is at work: no further raid opens, on any furnace of anyone.
        foreach (var owner in owners)
            for (var slot = 1; slot < 6; slot++)
                Assert.Equal(202, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Raid(owner, slot, 1)))).Code);
        // Moving one worker off the first raid frees it for a second.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Raid(owners[0], 0, 1)))).Code);
        // Asks for 3 but gets 1, the one worker that the write before it released.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Raid(owners[1], 4, 3)))).Code);
        var raids = (await t.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray();
        // One worker in each raid, two in all, which matches the save.
        Assert.Equal([(owners[0], 1), (owners[1], 1)], raids.Select(r => (r!["selfId"]!.GetValue<long>(), r["otherWorker"]!.GetValue<int>())).Order());
        // Each attempt on the third owner came while no worker was free, so none of its furnaces
        // carries a thief.
        Assert.All((await t.Post("user/getFurnace", ("id", owners[2]))).Json["list"]!.AsArray(), f => Assert.Equal(0, f!["otherId"]!.GetValue<long>()));

        // Yesterday's fatigue is no longer the thief's: the next write works at full strength.
        await StoreAlchemy(t, thief, workers: 2, fatigue: 45, fatigueDate: "2026-2-27");
        // Rewriting a running raid reads the save again, so the new fatigue applies without ending
        // the raid.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false), ("furnace", Raid(owners[1], 4, 1)))).Code);
        Assert.Equal(1f, (await t.Post("user/getFurnace", ("id", owners[1]))).Json["list"]![4]!["otherFatigue"]!.GetValue<float>());
    }

    /// <summary>
    /// Here the save itself is the inflated claim. The worker table sets an upper limit on top of
    /// it, seen in how many one-worker raids can run at once.
    /// </summary>
    [Fact]
    public async Task A_save_claiming_more_workers_than_the_game_sells_raids_no_more_furnaces_than_the_worker_table_allows()
    {
        await using var t = await Start();
        var thief = await t.CreateAccount("furnace-hoarder");
        await StoreAlchemy(t, thief, workers: 240);
        // One held at start and one for each further row of the worker table: 5 with the shipped tables.
        var sold = File.ReadAllLines(Path.Combine(TestServer.RepositoryContent(), "alchemy_worker.csv")).Skip(3).Count(l => l.Trim().Length > 0);
        // Kept in order of asking, since the check below depends on which raids came first.
        var codes = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            var owner = await t.CreateAccount("furnace-hoarded-" + i);
            Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
            for (var slot = 0; slot < 6; slot++)
                codes.Add((await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
                    ("furnace", Furnace(slot, owner, otherId: thief, otherWorker: 1, otherFatigue: 1)))).Code);
        }
        // With 5 workers, slots 0 to 4 of the first owner are accepted, then its slot 5 and all
        // six of the second owner are refused: five times 200, then seven times 202.
        Assert.Equal([.. Enumerable.Repeat(200, sold), .. Enumerable.Repeat(202, 12 - sold)], codes);
        Assert.Equal(sold, (await t.Post("user/getFurnace", ("id", thief))).Json["list"]!.AsArray().Count);
    }

    /// <summary>
    /// A table with a single item, whose start range is narrower than the others', makes the
    /// contents of computer furnaces predictable.
    /// </summary>
    [Fact]
    public async Task Computer_players_keep_their_furnaces_filled_from_the_content_tables()
    {
        var content = TestServer.ContentWithFurnaceItems(
            Path.Combine(Path.GetTempPath(), "angler-server-tests", "content-" + Guid.NewGuid().ToString("N")), ["item_dan_1;2;400,500;3"]);
        // The server is declared inside the try, so it is disposed before finally deletes the
        // folder it was started on.
        try
        {
            await using var t = await TestServer.StartAsync(seedPlayers: 4, contentDirectory: content);
            var me = await t.CreateAccount("furnace-me");
            var list = (await t.Post("user/randomAlchemyList", ("id", me))).Json.AsArray();
            Assert.Equal(4, list.Count);
            Assert.All(list, doc =>
            {
                // Type 0 marks a player who is not an enemy; the test that robs an owner expects 1
                // for the thief.
                Assert.Equal(0, doc!["type"]!.GetValue<int>());
                var furnaces = doc["list"]!.AsArray();
                Assert.Equal(6, furnaces.Count);
                Assert.All(furnaces, f =>
                {
                    Assert.Equal("item_dan_1", f!["propId"]!.GetValue<string>());
                    // The table gives 400,500 and the upper bound is not drawn, so 499 is the
                    // highest whole position.
                    Assert.InRange(f["lastPos"]!.GetValue<float>(), 400, 499);
                });
            });
            // Asks for the same players again, now with type 1 for each, to show that this call
            // returns the type it was sent.
            var ids = new JsonArray(list.Select(d => (JsonNode)new JsonObject { ["id"] = d!["playerProfile"]!["id"]!.GetValue<long>(), ["type"] = 1 }).ToArray());
            var again = (await t.Post("user/getAlchemyList", ("ids", ids.ToJsonString()))).Json.AsArray();
            Assert.Equal(4, again.Count);
            Assert.All(again, d => Assert.Equal(1, d!["type"]!.GetValue<int>()));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    /// <summary>
    /// Reading a list can itself change the store: an emptied slot is filled on the first read
    /// after a pause. The draw has to be kept, or two players would be shown different items for
    /// one furnace.
    /// </summary>
    [Fact]
    public async Task An_away_owners_emptied_furnace_is_refilled_once_by_the_server_past_the_pause_and_a_raid_on_it_stands()
    {
        await using var t = await Start();
        var owner = await t.CreateAccount("furnace-away");
        var thief = await t.CreateAccount("furnace-visitor");
        var start = TestServer.Start.ToUnixTimeMilliseconds();
        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", SixFurnaces(owner)))).Code);
        // Slot 1 was refined just now and the owner went away.
        var furnaces = JsonNode.Parse(t.Store.GetDocument(owner, Documents.Furnaces)!)!.AsArray();
        // An empty item with a finish time is what a completed run leaves behind, so the slot is
        // brought into that state directly.
        furnaces[1]!["propId"] = "";
        furnaces[1]!["lastTime"] = start;
        t.Store.PutDocuments(owner, new Dictionary<string, string> { [Documents.Furnaces] = furnaces.ToJsonString() });

        async Task<JsonNode> Slot() => (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![1]!;

        // Within the pause it waits; past it, the first read draws the item, and every later read, of any list, sees it.
        t.Clock.Now = TestServer.Start.AddSeconds(29);
        // Still empty after 29 seconds and filled after 31, so the pause ends between the two.
        Assert.Equal("", (await Slot())["propId"]!.GetValue<string>());
        t.Clock.Now = TestServer.Start.AddSeconds(31);
        var drawn = await Slot();
        var item = drawn["propId"]!.GetValue<string>();
        Assert.Contains(item, new[] { "item_dan_1", "item_dan_2" });
        // The drawn furnace is idle: no start time and no worker until somebody places one.
        Assert.Equal((0L, 0), (drawn["lastTime"]!.GetValue<long>(), drawn["selfWorker"]!.GetValue<int>()));
        var listed = (await t.Post("user/getAlchemyList", ("ids", $"[{{\"id\":{owner},\"type\":0}}]"))).Json[0]!["list"]![1]!;
        // Another call reports the same item and position, so the draw was stored and not repeated
        // for each reader.
        Assert.Equal((item, drawn["lastPos"]!.GetValue<float>()), (listed["propId"]!.GetValue<string>(), listed["lastPos"]!.GetValue<float>()));

        // A thief's worker on the item it was shown is taken.
        Assert.Equal(200, (await t.Post("user/updateFurnace", ("id", thief), ("isSelf", false),
            ("furnace", Furnace(1, owner, prop: item, otherId: thief, otherWorker: 1, otherFatigue: 1)))).Code);
        // Were the slot drawn again on a later read, this raid would be lost or stand on another
        // item.
        Assert.Equal((thief, 1), ((await Slot())["otherId"]!.GetValue<long>(), (await Slot())["otherWorker"]!.GetValue<int>()));
    }

    // The shipped table: 聚气丹 draws at every level, 培元丹 from level 4, 九转丹 only from level 36.
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task An_owners_furnace_takes_only_an_item_its_stored_alchemy_level_draws_or_the_refill_videos_two_levels_up(StoreKind kind)
    {
        // Declared before the server, so it is disposed after it. The rule is run on each kind of
        // store.
        using var database = new TestDatabase(kind);
        await using var t = await TestServer.StartOnAsync(database);
        var owner = await t.CreateAccount("furnace-climber");
        // Reads one slot's item through the public list, which is used both before and after each
        // write.
        async Task<string> Item(int index) => (await t.Post("user/getFurnace", ("id", owner))).Json["list"]![index]!["propId"]!.GetValue<string>();

        // A first six of the highest elixir at level 0 are drawn again at that level, where only 聚气丹 weighs anything.
        var highest = "[" + string.Join(",", Enumerable.Range(0, 6).Select(i => Furnace(i, owner, prop: "item_danyao_jiuzhuan"))) + "]";
        // Creation answers 200 even for items above the owner's level and replaces them, whereas
        // updateFurnace below refuses such an item with 202.
        Assert.Equal(200, (await t.Post("user/createFurnace", ("id", owner), ("furnace_data", highest))).Code);
        // WhenAll returns its results in the order of the tasks, so they line up with slots 0 to
        // 5.
        Assert.Equal(Enumerable.Repeat("item_danyao_juqi", 6), await Task.WhenAll(Enumerable.Range(0, 6).Select(Item)));

        // Each row takes the level stored in the save, adds two and compares that with the item's
        // first level. 1 + 2 = 3 is short of 4, while 2 + 2 reaches it; 33 + 2 = 35 is short of
        // 36, while 34 + 2 reaches it.
        foreach (var (level, item, code) in new[]
        {
            (0, "item_danyao_jiuzhuan", 202), (1, "item_danyao_peiyuan", 202), (2, "item_danyao_peiyuan", 200),
            (33, "item_danyao_jiuzhuan", 202), (34, "item_danyao_jiuzhuan", 200), (0, "item_danyao_juqi", 200),
        })
        {
            // The level goes into the save as text, the way the game writes it, and before the
            // furnace write that is judged by it.
            var save = new JsonObject { ["AlchemyLevel"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            Assert.Equal(200, (await t.Post("user/updatePlayerData", ("id", owner), ("player_data", save.ToJsonString()))).Code);
            // The slot keeps what the last accepted row put there, so a refusal must leave that
            // item and not a fixed one.
            var before = await Item(1);
            var answer = await t.Post("user/updateFurnace", ("id", owner), ("isSelf", true), ("furnace", Furnace(1, owner, prop: item, lastPos: 400)));
            Assert.Equal((level, item, code), (level, item, answer.Code));
            Assert.Equal(code == 200 ? item : before, await Item(1));
        }
    }

    [Fact]
    public async Task A_server_given_no_table_folder_finds_the_games_tables_above_it_and_lists_computer_furnaces_to_rob()
    {
        // As the standalone server runs from its project folder: no tables beside it, the repository's above.
        await using var t = await TestServer.StartAsync(seedPlayers: 3, configure: o => o with { ContentDirectory = null });
        var me = await t.CreateAccount("furnace-standalone");
        var docs = (await t.Post("user/randomAlchemyList", ("id", me))).Json.AsArray();
        Assert.Equal(3, docs.Count);
        // Without a table the slots would have no items to draw, so six filled furnaces for each
        // player prove that the tables were found.
        Assert.All(docs, d => Assert.Equal(6, d!["list"]!.AsArray().Count(f => f!["propId"]!.GetValue<string>().Length > 0)));
    }

    /// <summary>
    /// Uses the shipped table in place of a made-up one, and takes the expected names from the file
    /// so that the test follows changes to it.
    /// </summary>
    [Fact]
    public async Task The_games_own_furnace_table_fills_computer_furnaces_with_its_items()
    {
        var content = TestServer.RepositoryContent();
        // The first three lines are headings and blank lines carry no item; the first column holds
        // the name that appears as propId.
        var items = File.ReadAllLines(Path.Combine(content, "alchemy_refresh.csv")).Skip(3)
            .Where(l => l.Trim().Length > 0).Select(l => l.Split(';')[0]).ToHashSet();
        await using var t = await TestServer.StartAsync(seedPlayers: 3, contentDirectory: content);
        var me = await t.CreateAccount("furnace-content");
        var docs = (await t.Post("user/randomAlchemyList", ("id", me))).Json.AsArray();
        Assert.Equal(3, docs.Count);
        // An empty propId is not among the names either, so this also shows that no slot was left
        // unfilled.
        Assert.All(docs.SelectMany(d => d!["list"]!.AsArray()), f => Assert.Contains(f!["propId"]!.GetValue<string>(), items));
    }
}
