using Angler.Game.Alchemy;
using Angler.Server.Storage;

namespace Angler.Tests.Alchemy;

public sealed class FurnaceModelTests : IDisposable
{
    readonly AlchemyFixture _game = new();
    readonly long _self;
    const long OtherOwner = 987_654;

    public FurnaceModelTests()
    {
        _self = _game.SignIn("device-model", "丹童");
        _game.Furnaces(_self);
    }

    public void Dispose() => _game.Dispose();

    static long T0 => AlchemyFixture.Start.ToUnixTimeMilliseconds();

    // A furnace of another player's pavilion, as the screen shows it after a fetch.
    static PlayerAlchemy Pavilion(FurnaceStruct furnace) =>
        new() { playerProfile = new PlayerProfile { id = OtherOwner, name = "邻居" }, list = [furnace] };

    static FurnaceStruct Worked(float speed, int self, int other, float start) => new()
    {
        index = 0, propId = "item_danyao_juqi", speed = speed, lastPos = start, lastTime = T0, selfId = OtherOwner,
        selfWorker = self, selfFatigue = 1, otherId = other > 0 ? 555 : 0, otherWorker = other, otherFatigue = 1,
    };

    // The player's own list: a furnace of the player's own that the player's workers win, and two raids on another
    // player's furnaces, one the owner wins back and one the player wins. Only the first is an elixir the player refined.
    [Fact]
    public void The_refining_task_counts_the_player_s_own_furnaces_won_not_the_raids_in_the_player_s_list()
    {
        var screen = _game.OpenAlchemy();
        FurnaceStruct Furnace(int index, long owner, float speed, int self, int thief) => new()
        {
            index = index, propId = "item_danyao_juqi", speed = speed, lastPos = 600, lastTime = T0, selfId = owner, selfWorker = self,
            selfFatigue = 1, otherId = thief > 0 ? _self : 0, otherWorker = thief, otherFatigue = 1,
        };
        var own = new PlayerAlchemy { playerProfile = new PlayerProfile { id = _self, name = "丹童" } };
        own.list.Add(Furnace(0, _self, 2, 3, 0));
        for (int i = 1; i < PlayerAlchemy.OwnFurnaces; i++) own.list.Add(Furnace(i, _self, 1, 0, 0));
        own.list.Add(Furnace(0, OtherOwner, 2, 3, 1));
        own.list.Add(Furnace(1, OtherOwner, 1, 1, 2));
        const string Task = "task_seven_6_3";
        Assert.Equal(PopupAlchemy.RefineTask, DataSource.dataConfig.task_seven.Single(t => t.id == Task).task_type);
        long before = TaskData.Instance.GetCount(Task);

        _game.Clock.Now = AlchemyFixture.Start.AddSeconds(500);
        screen.UpdatePlayerAlchemy(own);
        _game.RunUntil(() => _game.Requests.Calls.Count(c => c.Path == "user/furnaceDone") == 3);
        Assert.Equal(PlayerAlchemy.OwnFurnaces, own.list.Count);
        Assert.Equal(before + 1, TaskData.Instance.GetCount(Task));
    }

    [Theory]
    // speed 2, three workers at full strength: 6 a second, from 600 the owner wins after 100 s.
    [InlineData(2f, 3, 0, 100, true)]
    // one worker against two at speed 1: -1 a second, from 600 the thief wins after 400 s.
    [InlineData(1f, 1, 2, 400, false)]
    public void A_worked_furnace_finishes_for_the_side_that_pushes_it_to_its_end_at_the_exact_second(float speed, int self, int other, int seconds, bool ownerWins)
    {
        var screen = _game.OpenAlchemy();
        var furnace = Worked(speed, self, other, 600);
        var doc = Pavilion(furnace);

        _game.Clock.Now = AlchemyFixture.Start.AddSeconds(seconds - 1);
        screen.UpdatePlayerAlchemy(doc);
        Assert.Equal(ownerWins ? 600 - 6 * (seconds - 1) : 600 + seconds - 1, furnace.lastPos, 0.01f);
        Assert.Equal(_game.Clock.Ms, furnace.lastTime);

        _game.Clock.Now = AlchemyFixture.Start.AddSeconds(seconds + 30);
        furnace.lastPos = 600;
        furnace.lastTime = T0;
        screen.UpdatePlayerAlchemy(doc);
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/furnaceDone"));
        var done = _game.Requests.Single("user/furnaceDone");
        Assert.Equal((ownerWins, T0 + seconds * 1000L), (done.Form!["isSelf"]!.GetValue<bool>(), done.Number("time")));
        Assert.Equal((OtherOwner, other > 0 ? 555L : 0L), (done.Number("selfId"), done.Number("otherId")));
        // The furnace went empty at the done time. The pause of 30 s since then has passed, but another owner's
        // refill is the server's to draw: the game puts no item of its own in, and posts none.
        Assert.Equal(("", T0 + seconds * 1000L, 0), (doc.list[0].propId, doc.list[0].lastTime, doc.list[0].otherWorker));
        Assert.DoesNotContain("user/updateFurnace", _game.Requests.Paths);
    }

    [Fact]
    public void Equal_pushes_hold_the_position_while_the_time_follows_the_clock()
    {
        var screen = _game.OpenAlchemy();
        var furnace = Worked(1.5f, 2, 2, 600);
        _game.Clock.Now = AlchemyFixture.Start.AddSeconds(500);
        screen.UpdatePlayerAlchemy(Pavilion(furnace));
        Assert.Equal((600f, _game.Clock.Ms), (furnace.lastPos, furnace.lastTime));
        Assert.Equal(0, FurnaceRules.GetSpeed(furnace));
    }

    [Fact]
    public void A_clock_that_runs_backwards_never_moves_a_furnace_backwards()
    {
        var screen = _game.OpenAlchemy();
        var furnace = Worked(2, 3, 0, 600);
        furnace.lastTime = T0 + 60_000;
        screen.UpdatePlayerAlchemy(Pavilion(furnace));
        Assert.Equal((600f, T0 + 60_000), (furnace.lastPos, furnace.lastTime));
    }

    [Fact]
    public void Levels_above_forty_draw_from_the_last_column_and_an_item_is_drawn_only_where_it_weighs()
    {
        var rows = DataSource.dataConfig.alchemy_refresh;
        rows.Clear();
        rows.Add(new alchemy_refresh { item_id = "item_a", level_0 = 5, level_39 = 5 });
        rows.Add(new alchemy_refresh { item_id = "item_b", level_40 = 7 });

        Assert.Equal("level_40", FurnaceRules.LevelColumn(55));
        for (int draw = 0; draw < 20; draw++)
        {
            Assert.Equal("item_b", FurnaceRules.RandomFurnace(55));
            Assert.Equal("item_a", FurnaceRules.RandomFurnace(39));
        }
        // The level dialog looks through all 41 columns, not as many as the table has rows.
        Assert.Equal((0, 40), (AlchemyLevel.UnlockLevel(rows[0]), AlchemyLevel.UnlockLevel(rows[1])));
        Assert.Equal(41, AlchemyLevel.UnlockLevel(new alchemy_refresh { item_id = "item_never" }));
    }

    [Fact]
    public void An_emptied_furnace_is_refilled_at_the_first_step_once_its_pause_is_over()
    {
        _game.Furnaces(_self, (i, f) => { if (i == 1) { f["propId"] = ""; f["lastTime"] = T0; } });
        var screen = _game.OpenAlchemy();
        Assert.Null(screen.FindFurnaceObject(1));

        _game.Advance(29.5);
        Assert.Equal("", PopupAlchemy.PlayerAlchemy!.list[1].propId);
        Assert.DoesNotContain("user/updateFurnace", _game.Requests.Paths);

        // Due: the owner's document is asked for at once, and the server, which draws the refill, sends it.
        _game.Advance(0.5);
        _game.RunUntil(() => screen.FindFurnaceObject(1) != null);
        var refilled = PopupAlchemy.PlayerAlchemy!.list[1];
        Assert.InRange(refilled.lastPos, 300, 499);
        Assert.Equal(refilled.propId, StoredItem(_self, 1));
        Assert.NotEqual("", refilled.propId);
        Assert.DoesNotContain("user/updateFurnace", _game.Requests.Paths);
        // One fetch for the refill, not one every half second.
        int fetches = _game.Requests.Calls.Count(c => c.Path == "user/getFurnace");
        _game.Advance(2);
        Assert.Equal(fetches, _game.Requests.Calls.Count(c => c.Path == "user/getFurnace"));
    }

    string StoredItem(long owner, int index) =>
        System.Text.Json.Nodes.JsonNode.Parse(_game.Store.GetDocument(owner, Documents.Furnaces)!)!.AsArray()[index]!["propId"]!.GetValue<string>();

    [Fact]
    public void A_furnace_found_finished_long_ago_is_refilled_by_the_server_after_its_finish_is_paid()
    {
        // The owner's worker took slot 0 from 150 to the end at 100 s; the screen opens long after, past the pause.
        _game.Furnaces(_self, (i, f) => { if (i == 0) { f["lastPos"] = 150; f["speed"] = 1.5f; f["selfWorker"] = 1; f["lastTime"] = T0; } });
        _game.Clock.Now = AlchemyFixture.Start.AddSeconds(300);
        var screen = _game.OpenAlchemy();

        // Without the ten-second refetch: the finish is reported, then the refill asked for and shown.
        _game.RunUntil(() => screen.FindFurnaceObject(0) != null && PropData.Instance.GetPropCountById("item_danyao_juqi") == 1);
        var refilled = PopupAlchemy.PlayerAlchemy!.list[0];
        Assert.Equal((StoredItem(_self, 0), 0L, 0), (refilled.propId, refilled.lastTime, refilled.selfWorker));
        Assert.Equal(1, PlayerData.Instance.AlchemyCount);
        // The screen's own fetch and the refill's, no more: the finished item was not shown again and finished twice.
        Assert.Equal(2, _game.Requests.Calls.Count(c => c.Path == "user/getFurnace"));
        Assert.Single(_game.Requests.Calls, c => c.Path == "user/furnaceDone");
    }

    [Fact]
    public void The_refill_video_puts_an_item_two_levels_up_in_every_own_furnace_nobody_works_on()
    {
        var rows = DataSource.dataConfig.alchemy_refresh;
        rows.Clear();
        rows.Add(new alchemy_refresh { item_id = "item_danyao_juqi", speed_para = 1, distance = "300,400", worker_num = 3, level_0 = 5 });
        rows.Add(new alchemy_refresh { item_id = "item_danyao_guti", speed_para = 2, distance = "500,501", worker_num = 3, level_2 = 5 });
        _game.Furnaces(_self, (i, f) =>
        {
            if (i == 0) { f["selfWorker"] = 1; f["lastTime"] = T0; }
            // emptied a moment ago: it would wait out its pause, but the video fills it at once
            if (i == 3) { f["propId"] = ""; f["lastTime"] = T0; }
        });
        var screen = _game.OpenAlchemy();

        _game.Tap("btnRefresh");
        _game.RunUntil(() => UiTesting.FindActive("btnVideoAd") != null);
        _game.Tap("btnVideoAd");
        _game.RunUntil(() => _game.Requests.Calls.Count(c => c.Path == "user/updateFurnace") == 5);

        var list = PopupAlchemy.PlayerAlchemy!.list;
        Assert.Equal(("item_danyao_juqi", 1), (list[0].propId, list[0].selfWorker));
        Assert.All(list.Skip(1), f => Assert.Equal(("item_danyao_guti", 500f, 2f), (f.propId, f.lastPos, f.speed)));
        Assert.Contains(AlchemyRefresh.RefreshedToast, Angler.Tests.Kit.KitFixture.ToastTexts());
        Assert.All(Enumerable.Range(0, 6), i => Assert.NotNull(screen.FindFurnaceObject(i)));
    }

    [Fact]
    public void Prizes_are_paid_once_however_the_fetches_cross_and_only_todays_count_towards_the_fatigue()
    {
        var screen = _game.OpenAlchemy();
        _game.Answered("user/getFurnaceProp");
        var prizes = "[{\"propId\":\"item_danyao_juqi\",\"time\":" + T0 + ",\"seq\":1},"
            + "{\"propId\":\"item_danyao_guti\",\"time\":" + (T0 - 86_400_000) + ",\"seq\":2}]";
        _game.Store.PutDocuments(_self, new Dictionary<string, string> { [Documents.FurnaceProps] = "{\"seq\":2,\"list\":" + prizes + "}" });

        // Two fetches in flight at once: both bring the same two prizes, the bag takes them once.
        screen.GetFurnaceProp();
        screen.GetFurnaceProp();
        _game.Answered("user/getFurnaceProp", 3);
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/updatePlayerData"));
        var bag = PropData.Instance;
        Assert.Equal((1L, 1L), (bag.GetPropCountById("item_danyao_juqi"), bag.GetPropCountById("item_danyao_guti")));
        Assert.Equal((2, 1), (PlayerData.Instance.AlchemyCount, PlayerData.Instance.AlchemyFatigue));
        Assert.All(_game.Requests.Calls.Where(c => c.Path == "user/getFurnaceProp"), c => Assert.Equal(0, c.Number("ack")));

        // The next fetch acknowledges them, and the server lets them go.
        screen.GetFurnaceProp();
        _game.Answered("user/getFurnaceProp", 4);
        Assert.Equal(2, _game.Requests.Calls.Last(c => c.Path == "user/getFurnaceProp").Number("ack"));
        Assert.Contains("\"list\":[]", _game.Store.GetDocument(_self, Documents.FurnaceProps));
        Assert.Equal(1L, bag.GetPropCountById("item_danyao_juqi"));
    }

    [Fact]
    public void A_player_without_furnaces_has_one_idle_worker_and_the_first_use_makes_six()
    {
        _game.Store.PutDocuments(_self, new Dictionary<string, string> { [Documents.Furnaces] = "[]" });
        PropData.Instance.AddProp(PopupAlchemy.GuideItem, 1, 0, false);
        var screen = _game.OpenAlchemy();
        Assert.True(screen.IsGuideShown);
        Assert.False(screen.textIdle.Node.ActiveSelf);
        Assert.Equal(1, screen.GetIdleWorker());

        _game.Tap("imgFurnace");
        _game.Host.RunFrames(150);
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/createFurnace"));
        Assert.False(GUIManager.Instance.IsTouchBlocked);
        Assert.Equal(0, PropData.Instance.GetPropCountById(PopupAlchemy.GuideItem));
        Assert.True(screen.textIdle.Node.ActiveSelf);
        Assert.Equal("闲: 1/1", screen.textIdle.Text);
        var sent = _game.Requests.Single("user/createFurnace").Text("furnace_data");
        Assert.Equal(6, System.Text.Json.Nodes.JsonNode.Parse(sent)!.AsArray().Count);
        Assert.All(Enumerable.Range(0, 6), i => Assert.NotNull(screen.FindFurnaceObject(i)));
    }
}
