/*
 * Drives the alchemy screen and its dialogs through a running game and a server store held by one
 * fixture. Each test first writes furnaces, accounts or a log into the store, then opens the
 * screen, taps or calls handlers, and waits for frames or server answers before it asserts.
 * Results are checked where they matter: on the widgets, in the request that was sent, and in the
 * stored document. The order counts, because the screen shows what was stored before it opened,
 * and a dialog can be found only after a frame has run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Angler.Game.Alchemy;
using Angler.Kit.Config;
using Angler.Server.Storage;
using Angler.Tests.Kit;
using Angler.Tests.KitUI;

namespace Angler.Tests.Alchemy;

public sealed class FurnaceScreenTests : IDisposable
{
    readonly AlchemyFixture _game = new();
    readonly long _self;

    /// <summary>
    /// xUnit builds a new instance for each test and for each row of a theory, so every case signs
    /// in on its own fixture and Dispose ends it. Without the sign-in there would be no own id to
    /// store furnaces under.
    /// </summary>
    public FurnaceScreenTests() => _self = _game.SignIn("device-screen", "丹童");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The fixture's start time in milliseconds, the unit of lastTime and of the log's time.
    /// Furnaces stamped with it have been running since the start, so elapsed time is whatever a
    /// test adds afterwards.
    /// </summary>
    static long T0 => AlchemyFixture.Start.ToUnixTimeMilliseconds();

    /// <summary>
    /// Puts another player with furnaces into the store without signing in as them, and returns the
    /// id for use in records that point at them. The account is changed as a copy, so it has to go
    /// back through Update for the name to be seen. The edit receives each furnace's index and its
    /// JSON, which lets a test change one and leave the rest.
    /// </summary>
    long Other(string uid, string name, Action<int, JsonObject>? edit = null)
    {
        var account = _game.Game.Arrange(uid, 1);
        _game.Store.Update(account with { Name = name });
        _game.Furnaces(account.Id, edit);
        return account.Id;
    }

    /// <summary>
    /// Needs the furnace's object to be on the screen already; a test that switches pavilions must
    /// wait for it first. The tap only starts the opening, so one frame runs before the dialog is
    /// looked up by its prefab name.
    /// </summary>
    FurnaceDetail OpenDetail(PopupAlchemy screen, int index)
    {
        _game.Tap(screen.FindFurnaceObject(index)!.Node);
        _game.Host.RunFrames(1);
        return _game.Find("PrefabFurnaceDetail").GetComponent<FurnaceDetail>()!;
    }

    /// <summary>
    /// Counts requests as they are made, answered or not, so a zero means that nothing was even
    /// attempted.
    /// </summary>
    int Updates => _game.Requests.Calls.Count(c => c.Path == "user/updateFurnace");

    [Fact]
    public void The_detail_presets_one_free_worker_sends_nothing_unchanged_and_stops_a_furnace_whose_workers_all_leave()
    {
        // Furnace 1 alone is at work, with one worker from position 450; the others stay idle.
        // With two workers held, set next, exactly one is left free for the first dialog.
        _game.Furnaces(_self, (i, f) => { if (i == 1) { f["selfWorker"] = 1; f["lastTime"] = T0; f["lastPos"] = 450; } });
        PlayerData.Instance.AlchemyWorker = 2;
        var screen = _game.OpenAlchemy();

        // An idle furnace with a worker free: one is meant for it, and the time it would take is shown.
        var detail = OpenDetail(screen, 0);
        Assert.Equal((1, 3), (detail.Current, detail.Max));
        // The panel is as tall as the sides and the controls under them.
        Assert.Equal(new Vector2(600, 820), detail.rtBackground.Size);
        Assert.True(detail.goOperate.WorldBox().Inside(detail.rtBackground.Node.WorldBox()), "the controls are cut at the panel's edge");
        Assert.Equal(("1/3", "预计时间 04:26"), (detail.textProgress.Text, detail.textCountdown.Text));
        // Two are held and one works elsewhere: a second is not free.
        detail.OnClickAdd();
        Assert.Equal(1, detail.Current);
        Assert.Equal([FurnaceDetail.NoIdleToast], KitFixture.ToastTexts());
        // Takes the preset worker back to zero. With nobody on the player's side there is no push
        // and so no estimate, and the text falls back to dashes.
        detail.OnClickReduce();
        Assert.Equal("预计时间 --:--", detail.textCountdown.Text);
        detail.Close();
        _game.Host.RunFrames(1);

        // The worked furnace, confirmed as it is: nothing goes to the server.
        detail = OpenDetail(screen, 1);
        Assert.Equal(1, detail.Current);
        _game.Tap("btnGather");
        // Gives the dialog time to close and any request time to go out; a count taken straight
        // after the tap could be zero for the wrong reason.
        _game.RunFor(0.3);
        Assert.Equal(0, Updates);
        Assert.Null(UiTesting.FindActive("PrefabFurnaceDetail"));

        // Every worker withdrawn: the furnace stops where it stands.
        _game.Advance(10);
        // Read before the dialog opens, to be compared with what is sent later. One worker has
        // moved it about 15 in 10 seconds, from 450 to 435, which is the middle of the accepted
        // range.
        float position = PopupAlchemy.PlayerAlchemy!.list[1].lastPos;
        Assert.InRange(position, 434, 436);
        detail = OpenDetail(screen, 1);
        _game.Tap("btnReduce");
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        var sent = JsonNode.Parse(_game.Requests.Single("user/updateFurnace").Text("furnace"))!;
        // With no worker on either side the clock is sent as 0, the same rule that PlaceWorkers
        // keeps. A time left running would let later steps count seconds in which nobody worked.
        Assert.Equal((0, 0L), (sent["selfWorker"]!.GetValue<int>(), sent["lastTime"]!.GetValue<long>()));
        Assert.Equal(position, sent["lastPos"]!.GetValue<float>(), 0.01f);
        Assert.Null(screen.FindFurnaceObject(1)!.selfWorker);
        // Both workers are counted as free again once the withdrawal is answered: two idle of two
        // held.
        Assert.Equal("闲: 2/2", screen.textIdle.Text);
    }

    [Fact]
    public void A_bystander_only_watches_a_furnace_that_a_thief_works_on()
    {
        // The thief needs only an account, since no one visits their pavilion. It is made before
        // the owner because its id goes into the owner's furnace.
        var thief = _game.Game.Arrange("device-thief-2", 1);
        long owner = Other("device-owner-2", "邻居", (i, f) =>
        {
            if (i != 0) return;
            f["selfWorker"] = 1; f["lastTime"] = T0; f["otherId"] = thief.Id; f["otherWorker"] = 1; f["otherFatigue"] = 1;
        });
        _game.Furnaces(_self);
        var screen = _game.OpenAlchemy();
        screen.ShowAlchemy(owner);
        // Waits for the id and the furnace object together, because OpenDetail taps that object
        // and would fail if only the id had changed.
        _game.RunUntil(() => screen.ShownId == owner && screen.FindFurnaceObject(0) != null);

        var detail = OpenDetail(screen, 0);
        Assert.True(detail.goWatch.ActiveSelf);
        Assert.False(detail.goOperate.ActiveSelf);
        // 184 shorter than the 820 of the panel with controls, as the hidden controls give up
        // their room.
        Assert.Equal(new Vector2(600, 636), detail.rtBackground.Size);
        // The watch line takes the controls' place under both sides, inside the shortened panel.
        _game.Host.RunFrames(1);
        // World coordinates grow upwards, so a top at or below the sides' bottom means that the
        // line lies wholly under them.
        Assert.True(detail.goWatch.WorldBox().Top <= detail.selfWorker.Node.Parent!.WorldBox().Bottom, "the watch line overlaps the sides");
        Assert.True(detail.goWatch.WorldBox().Inside(detail.rtBackground.Node.WorldBox()), "the watch line is cut at the panel's edge");
        Assert.True(detail.selfWorker.IsActive() && detail.otherWorker.IsActive());
        // On another's pavilion the menu offers the way back, not the own pavilion's entries.
        Assert.True(screen.menuBack.ActiveSelf);
        Assert.False(screen.menuWorker.ActiveSelf || screen.menuRefresh.ActiveSelf || screen.menuElixir.ActiveSelf);
    }

    [Fact]
    public void The_refill_video_draws_two_levels_above_the_stored_one_and_the_server_takes_every_item_it_draws()
    {
        // At level 34 the video draws from level 36's column, the first where the table's highest elixir weighs anything.
        _game.Furnaces(_self);
        // The level is written as text inside the save, and before the screen opens; the check for
        // 34 below proves that it was read before any draw depends on it.
        _game.Store.PutDocuments(_self, new Dictionary<string, string> { [SaveMembers.PlayerData] = "{\"AlchemyLevel\":\"34\"}" });
        var screen = _game.OpenAlchemy();
        Assert.Equal(34, PopupAlchemy.PlayerAlchemy!.level);

        // One in sixteen draws there is that elixir: videos until one brings it, each of them stored as drawn.
        var stored = new List<string>();
        // Stops at the first video that brings the elixir. The limit of 20 turns a draw that never
        // yields it into a failed assertion instead of an endless loop.
        for (int video = 1; video <= 20 && !stored.Contains("item_danyao_jiuzhuan"); video++)
        {
            screen.RefreshFurnace();
            // Every furnace is sent in a request of its own and the count runs over the whole
            // test: the second video waits for twice OwnFurnaces answers. Waiting for fewer would
            // compare the store while some furnaces were still on their way.
            _game.Answered("user/updateFurnace", video * PlayerAlchemy.OwnFurnaces);
            var shown = PopupAlchemy.PlayerAlchemy!.list.Take(PlayerAlchemy.OwnFurnaces).Select(f => f.propId).ToList();
            stored = JsonNode.Parse(_game.Store.GetDocument(_self, Documents.Furnaces)!)!.AsArray().Select(f => f!["propId"]!.GetValue<string>()).ToList();
            // Compared in order and after each video, so a draw that the server changed, dropped
            // or put in another slot fails at once.
            Assert.Equal(shown, stored);
        }
        Assert.Contains("item_danyao_jiuzhuan", stored);
        Assert.DoesNotContain(PopupAlchemy.RefusedToast, KitFixture.ToastTexts());
    }

    [Fact]
    public void The_next_worker_costs_the_next_row_and_the_buy_checks_the_price_again()
    {
        // The only worker held is put on furnace 4, which makes the idle count 0 and gives the
        // dialog's list its single entry.
        _game.Furnaces(_self, (i, f) => { if (i == 4) { f["selfWorker"] = 1; f["lastTime"] = T0; } });
        var screen = _game.OpenAlchemy();
        // One short of the 20 that the second row asks, to show the refusal just below the price.
        PropData.Instance.AddProp(AlchemyWorker.Currency, 19, 0, false);
        _game.Tap("btnWorker");
        _game.RunUntil(() => UiTesting.FindActive("textState") != null);
        _game.Host.RunFrames(1);
        var dialog = _game.Find("PrefabAlchemyWorker").GetComponent<AlchemyWorker>()!;

        // One worker held, five rows: the second row's 20 fragments buy the next.
        Assert.Equal(("20", "x1", false), (dialog.propCost.textPrice.Text, dialog.textCount.Text, dialog.propCost.IsEnable()));
        Assert.Equal("<color=#05a602>闲0 </color> <color=#df3131>总1</color> ", dialog.textState.Text);
        Assert.Equal([4], dialog._list);
        // From a furnace's detail the dialog lists the same screen's furnaces.
        dialog.Close();
        _game.Host.RunFrames(1);
        OpenDetail(screen, 0);
        _game.Tap("btnBuy");
        _game.Host.RunFrames(1);
        dialog = _game.Find("PrefabAlchemyWorker").GetComponent<AlchemyWorker>()!;
        Assert.Equal([4], dialog._list);
        // Calls the handler directly, past the disabled button, so the refusal has to come from
        // the handler's own check: still one worker and 19 fragments.
        dialog.OnClickBuy();
        Assert.Equal((1, 19L), (PlayerData.Instance.AlchemyWorker, PropData.Instance.GetDanPo()));

        // 19 and 1 make exactly 20, so a balance equal to the price is enough and the purchase
        // leaves 0.
        PropData.Instance.AddProp(AlchemyWorker.Currency, 1, 0, false);
        dialog.UpdatePrice();
        dialog.OnClickBuy();
        Assert.Equal((2, 0L), (PlayerData.Instance.AlchemyWorker, PropData.Instance.GetDanPo()));
        // The server bounds the workers placed by its copy of the save: the purchase reaches it at once.
        _game.Answered("user/updatePlayerData");
        Assert.Contains("\"AlchemyWorker\":\"2\"", _game.Store.GetDocument(_self, "player_data"), StringComparison.Ordinal);
        // The dialog has moved on to the following row: two workers held, and the third costs 50.
        Assert.Equal(("50", "x2"), (dialog.propCost.textPrice.Text, dialog.textCount.Text));
        Assert.Equal("闲: 1/2", screen.textIdle.Text);

        // Each fatigue tier's efficiency in its bubble; the last one's bubble turns to the left.
        dialog.ShowTierTips(3);
        Assert.Equal("当前炼丹效率: 20%\n疲劳值每日24点重置", dialog.textWorkerTips.Text);
        // A horizontal scale of -1 mirrors the bubble.
        Assert.Equal(-1, dialog.goWorkerTips.Find("bubble")!.LocalScale.X);

        // The recall takes the worker off and the list follows.
        var cell = _game.Find("alchemyWorkerItem").GetComponent<AlchemyWorkerItem>()!;
        cell.OnClickRecall();
        _game.Answered("user/updateFurnace");
        Assert.Empty(dialog._list);
        // The player's own record is checked besides the list, since an emptied list alone would
        // not show that the furnace had lost its worker.
        Assert.Equal(0, PopupAlchemy.SelfAlchemy!.list[4].selfWorker);
    }

    [Fact]
    public void The_rob_list_keeps_its_draw_for_the_run_and_a_new_draw_waits_a_minute()
    {
        long robber = Other("device-robber", "仇人");
        Other("device-near-1", "邻一");
        Other("device-near-2", "邻二");
        _game.Furnaces(_self);
        var screen = _game.OpenAlchemy();

        // Only zero is special here: the first opening draws at random, while any later one asks
        // for the remembered players by id. The other numbers merely tell the calls apart.
        AlchemyRob OpenRob(int answered)
        {
            screen.OnClickRob();
            _game.RunUntil(() => _game.Requests.WasAnswered(answered == 0 ? "user/randomAlchemyList" : "user/getAlchemyList"));
            _game.RunFor(0.3);
            return _game.Find("PrefabAlchemyRob").GetComponent<AlchemyRob>()!;
        }
        // Sorted by name, because a random draw promises no order.
        List<string> Shown() => _game.Active<AlchemyRobItem>().Select(i => i.textName.Text).Order().ToList();
        // Sorted from the highest position down, so the titles come in the order a reader sees
        // them, whatever order the objects are found in.
        List<string> Titles() => _game.Active<ElixirTitle>().OrderBy(t => -t.Node.Rect.AnchoredPosition.Y).Select(t => t.txtTitle.Text).ToList();

        var rob = OpenRob(0);
        Assert.Equal(["仇人", "邻一", "邻二"], Shown());
        // No theft is logged yet, so the later robber still counts as a plain neighbour and there
        // is one heading.
        Assert.Equal([AlchemyRob.Neighbours], Titles());
        rob.Close();

        // Opened again in the same run: the same players, asked for by id.
        _game.Store.PutDocuments(_self, new Dictionary<string, string>
        {
            [Documents.FurnaceLog] = "[{\"type\":2,\"propId\":\"item_danyao_juqi\",\"time\":1,\"otherId\":" + robber + "}]",
        });
        rob = OpenRob(1);
        Assert.Equal(["仇人", "邻一", "邻二"], Shown());
        var asked = JsonNode.Parse(_game.Requests.Single("user/getAlchemyList").Text("ids"))!.AsArray();
        // Three ids for three players: reopening neither adds anyone nor drops the robber,
        // although the log now names them.
        Assert.Equal(3, asked.Count);

        // A new draw: the robber is now an enemy, listed after the neighbours; the button waits a minute.
        rob.OnClickRefresh();
        // The request is counted before its answer is shown, so the second heading is awaited as
        // well.
        _game.RunUntil(() => _game.Requests.Calls.Count(c => c.Path == "user/randomAlchemyList") == 2 && Titles().Count == 2);
        Assert.Equal([AlchemyRob.Neighbours, AlchemyRob.Enemies], Titles());
        Assert.Equal(("01:00", false), (rob.textCountdown.Text, rob.btnRefresh.Enabled));
        rob.Close();

        // The clock moves while the dialog is closed. The remaining 30 seconds must therefore come
        // from the stored reroll time and not from a countdown in the dialog.
        _game.Clock.Now += TimeSpan.FromSeconds(30);
        rob = OpenRob(2);
        Assert.Equal(("00:30", true, false), (rob.textCountdown.Text, rob.textCountdown.Node.ActiveSelf, rob.btnRefresh.Enabled));
        rob.Close();

        // 61 seconds in all, just past the minute: the button is free again and the stored time is
        // removed.
        _game.Clock.Now += TimeSpan.FromSeconds(31);
        rob = OpenRob(3);
        Assert.False(rob.textCountdown.Node.ActiveSelf);
        Assert.True(rob.btnRefresh.Enabled);
        Assert.False(SaveStore.Current.HasKey(AlchemyRob.RefreshTimeKey));
        rob.Close();

        // A reroll time in the future (the clock was set back) counts from now.
        var now = SaveClock.Timestamp().ToString(CultureInfo.InvariantCulture);
        // Ten minutes ahead. Taken as it stands it would block the button for eleven minutes;
        // instead the stored time is replaced by the present one and a single minute is left.
        SaveStore.Current.SetString(AlchemyRob.RefreshTimeKey, (SaveClock.Timestamp() + 600_000).ToString(CultureInfo.InvariantCulture));
        rob = OpenRob(4);
        Assert.Equal(("01:00", false), (rob.textCountdown.Text, rob.btnRefresh.Enabled));
        Assert.Equal(now, SaveStore.Current.GetString(AlchemyRob.RefreshTimeKey));
    }

    [Fact]
    public void Every_furnace_of_a_rob_row_stands_whole_in_the_row_and_clear_of_its_go_button()
    {
        Other("device-near-1", "邻一");
        // A longer name than the other row's, to test the space between the name, the furnaces and
        // the button.
        Other("device-near-2", "邻二二二二二二");
        _game.Furnaces(_self);
        var screen = _game.OpenAlchemy();
        screen.OnClickRob();
        _game.Answered("user/randomAlchemyList");
        _game.Host.RunFrames(1);

        var rows = _game.Active<AlchemyRobItem>();
        Assert.Equal(2, rows.Count);
        foreach (var row in rows)
        {
            // Brings everything into the row's own coordinates, so that boxes from different
            // parents can be compared with each other and with the row's rectangle.
            RectF In(Node n) => n.Rect.GetBoundsIn(row.Node.Rect);
            var own = row.Node.Rect.LocalRect;
            var go = In(row.btnGo.Node);
            var furnaces = row.layout.GetComponentsInChildren<FurnaceItem>().Select(f => In(f.Node)).ToList();
            Assert.Equal(PlayerAlchemy.OwnFurnaces, furnaces.Count);
            foreach (var furnace in furnaces)
            {
                Assert.True(furnace.Intersect(go).IsEmpty, $"the go button {go} covers a furnace {furnace}");
                Assert.True(furnace.Intersect(In(row.textName.Node)).IsEmpty, "the name covers a furnace");
                Assert.True(furnace.X >= own.X && furnace.XMax <= own.XMax && furnace.Y >= own.Y && furnace.YMax <= own.YMax, "a furnace leaves its row");
            }
            Assert.True(go.Intersect(In(row.textName.Node)).IsEmpty, "the go button covers the name");
        }
    }

    // Both sides on one furnace pulling evenly, so it stands where it is put: near the owner's end, in the middle, near the thief's.
    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(150f)]
    [InlineData(400f)]
    [InlineData(600f)]
    [InlineData(850f)]
    [InlineData(990f)]
    public void A_furnaces_time_and_frame_keep_clear_of_its_workers_heads_wherever_it_stands(float lastPos)
    {
        var thief = _game.Game.Arrange("device-thief-3", 1);
        _game.Furnaces(_self, (i, f) =>
        {
            if (i != 0) return;
            f["selfWorker"] = 1; f["lastTime"] = T0; f["lastPos"] = lastPos; f["otherId"] = thief.Id; f["otherWorker"] = 1; f["otherFatigue"] = 1;
        });
        var screen = _game.OpenAlchemy();
        // The figures appear some time after the screen, and the checks below need them; the extra
        // frame lets the layout settle before anything is measured.
        _game.RunUntil(() => screen.FindFurnaceObject(0)?.selfWorker != null);
        _game.Host.RunFrames(1);
        var widget = screen.FindFurnaceObject(0)!;
        Assert.True(widget.goCountdown.ActiveInHierarchy);
        var layout = screen.furnaceLayout.Rect;
        // The furnace, its time and the figures have different parents, so all are measured in the
        // furnace layout's coordinates.
        RectF In(Node n) => n.Rect.GetBoundsIn(layout);
        RectF Picture(PlayerWorker figure) => In(figure.transformWorker.Find("imgWorker")!);
        // Through a whole bob of the figures, up and down.
        for (int step = 0; step < 32; step++)
        {
            // 32 steps of 0.1 make 3.2 seconds. Boxes are measured again after each step, since an
            // overlap may exist only at one end of the bob.
            _game.Host.Step(0.1f);
            var time = In(widget.rtTime.Node);
            var frame = In(widget.Node);
            foreach (var figure in new[] { widget.selfWorker!, widget.otherWorker! })
            {
                var (head, picture) = (In(figure.playerHead.Node), Picture(figure));
                Assert.True(time.Intersect(head).IsEmpty && time.Intersect(picture).IsEmpty, $"the time {time} covers a worker {head} {picture}");
                Assert.True(frame.Intersect(head).IsEmpty, $"the furnace {frame} covers a worker's head {head}");
            }
            // Only the owner's picture is held clear of the frame; for the thief the frame has to
            // spare the head alone.
            Assert.True(frame.Intersect(Picture(widget.selfWorker!)).IsEmpty, $"the furnace {frame} covers its owner's worker {Picture(widget.selfWorker!)}");
        }
        // The beam still runs from the owner's figure up to the furnace.
        var beam = In(widget.selfWorker!.rtLight.Node);
        // The beam's upper end meets the furnace's centre, compared to one decimal place. Its
        // lower end may start at most 10 above the top of the figure's picture.
        Assert.Equal(In(widget.Node).Center.Y, beam.YMax, 1);
        Assert.True(beam.Y <= Picture(widget.selfWorker).YMax + 10, "the beam stops short of its figure");
    }

    [Fact]
    public void An_empty_draw_says_so_and_a_draw_with_players_takes_the_word_away()
    {
        // No other player has furnaces here, so the draw has nobody to offer; the player's own
        // pavilion does not count.
        _game.Furnaces(_self);
        var screen = _game.OpenAlchemy();
        screen.OnClickRob();
        _game.Answered("user/randomAlchemyList");
        var rob = _game.Find("PrefabAlchemyRob").GetComponent<AlchemyRob>()!;
        Assert.Empty(_game.Active<AlchemyRobItem>());
        Assert.True(rob.goEmpty.ActiveInHierarchy);
        Assert.Equal(AlchemyRob.EmptyText, rob.goEmpty.GetComponent<Label>()!.Text);

        Other("device-near-1", "邻一");
        rob.OnClickRefresh();
        // The total includes the draw made on opening, so 2 waits for the refresh's own answer and
        // not for the earlier one.
        _game.Answered("user/randomAlchemyList", 2);
        Assert.Single(_game.Active<AlchemyRobItem>());
        Assert.False(rob.goEmpty.ActiveSelf);
    }

    [Fact]
    public void The_log_shows_the_newest_first_and_leaves_out_thefts_without_their_other_player()
    {
        _game.Furnaces(_self);
        // The spaces around the name must be gone in the texts below. The profile is cloned for
        // each entry because a JSON node can have only one parent, and adding it twice would
        // throw.
        var other = new JsonObject { ["id"] = 42, ["name"] = " 路人 ", ["gender"] = 0, ["head"] = "", ["frame"] = "" };
        var log = new JsonArray
        {
            new JsonObject { ["type"] = 0, ["propId"] = "item_danyao_juqi", ["time"] = T0 - 3_600_000 },
            new JsonObject { ["type"] = 1, ["propId"] = "item_danyao_juqi", ["time"] = T0 - 60_000, ["otherId"] = 42, ["otherProfile"] = other.DeepClone() },
            new JsonObject { ["type"] = 2, ["propId"] = "item_danyao_juqi", ["time"] = T0 },
            new JsonObject { ["type"] = 2, ["propId"] = "item_danyao_guti", ["time"] = T0 - 120_000, ["otherId"] = 42, ["otherProfile"] = other.DeepClone() },
        };
        _game.Store.PutDocuments(_self, new Dictionary<string, string> { [Documents.FurnaceLog] = log.ToJsonString() });
        var screen = _game.OpenAlchemy();
        screen.OnClickLog();
        _game.Answered("user/getFurnaceLog");
        var dialog = _game.Find("PrefabAlchemyLog").GetComponent<AlchemyLog>()!;

        // Ages of one minute, two minutes and one hour give types 1, 2, 0. The theft stamped T0
        // would have come first, but it names no other player and is left out.
        Assert.Equal([1, 2, 0], dialog.Entries.Select(e => e.type));
        // Cells are found in no promised order, so they are sorted by their own time, newest
        // first, to line up with the expected texts.
        var texts = _game.Active<AlchemyLogItem>().OrderBy(i => -i.Data!.time).Select(i => i.textLog.PlainText).ToList();
        Assert.Equal(
        [
            "1分钟前\n你从路人的炼丹阁，\n成功偷走[聚气丹]",
            "2分钟前\n路人从你的炼丹阁，\n成功偷走[固体丹]",
            "1小时前\n你成功炼化了一个[聚气丹]",
        ], texts);
    }
}
