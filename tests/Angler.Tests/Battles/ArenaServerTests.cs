/*
 * Plays the arena from lobby to result against an embedded server and compares the popups with
 * what the server has stored. A fight starts from an opponent row or a log entry and spends a
 * token, then passes through Battle to ArenaResult, which sends the outcome and shows the points
 * that come back. The first class uses seeded computer players and covers the lobby, draw, fights
 * and log; the second uses two arranged accounts and covers recording, resending and refusal.
 * Requests lets a test replace, lose or block an answer. PopupArenaBattle.list and the clocks are
 * static, so both outlive a popup.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Arena;
using Angler.Game.Battle;
using Angler.Game.Hub;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Util;
using Angler.Server.Endpoints;
using Angler.Server.Storage;
using Angler.Tests.Kit;
using Angler.Tests.Startup;

namespace Angler.Tests.Battles;

/// <summary>The arena against the embedded server, which starts with a dozen computer-made players.</summary>
public sealed class ArenaServerTests : IDisposable
{
    const string Uid = "device-arena";
    /// <summary>
    /// Server and client read the same Csv folder, so both work from the same tables.
    /// </summary>
    readonly StartupFixture _game = new(seedPlayers: 12, serverContent: Path.Combine(Resources.Root, "Csv"));
    readonly long _id;
    /// <summary>
    /// Field initialisers run before the constructor's body, so these three hold the clocks as they
    /// were before it replaces them, ready for Dispose.
    /// </summary>
    readonly TimeProvider _previousClock = TimeUtility.Clock;
    readonly Func<long> _previousTimestamp = SaveClock.Timestamp;
    readonly Func<DateTime> _previousNow = SaveClock.Now;
    // the game clock and the device clock agree: a Wednesday noon
    long _now = FixedClock.AtLocal(2025, 4, 9, 12).Now.ToUnixTimeMilliseconds();

    GameHost Host => _game.Host;
    GUIManager Manager => GUIManager.Instance;

    public ArenaServerTests()
    {
        Angler.Kit.Res.ResourceLoader.Clear();
        _id = _game.Arrange(Uid, 1).Id;
        // The client is given the id the server has just assigned, so its requests concern the
        // arranged account.
        StartupFixture.LocalUser(Uid, _id, 1);
        var config = ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        // The tables must be loaded and prepared before the player's current rows are looked up in
        // them.
        ConfigLoader.PrepareTables(config);
        PlayerData.Instance.SetCurrentRows();
        _game.InArena(_id);
        UserData.Instance.Name = "小渔";
        TimeUtility.Clock = FixedClock.AtLocal(2025, 4, 9, 12);
        // The lambda reads the field at each call, so a test moves the save clock by adding to
        // _now. TimeUtility.Clock is fixed and does not follow it.
        SaveClock.Timestamp = () => _now;
        SaveClock.Now = () => TimeUtility.TimestampToDateTime(_now);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The clocks are static and would carry over into other tests, so they are put back along with
    /// closing the game.
    /// </summary>
    public void Dispose()
    {
        TimeUtility.Clock = _previousClock;
        SaveClock.Timestamp = _previousTimestamp;
        SaveClock.Now = _previousNow;
        _game.Dispose();
    }

    IGameStore Store => _game.Store;

    /// <summary>
    /// The own row and the board must both have come in before the lobby can be read; the last
    /// frame lets the labels and cells show them.
    /// </summary>
    PopupArena Lobby()
    {
        var lobby = Manager.Open<PopupArena>();
        _game.RunUntil(() => lobby.Self is not null && lobby.List.Count > 0);
        Host.RunFrames(1);
        return lobby;
    }

    /// <summary>
    /// Popups open some frames after a tap, and often only after an answer, so the search is
    /// repeated until a living one is found under the normal canvas. The assignment inside the
    /// condition keeps the instance that ended the wait.
    /// </summary>
    T Standing<T>() where T : Component
    {
        T? found = null;
        _game.RunUntil(() => (found = Manager.canvasNormal.GetComponentsInChildren<T>().FirstOrDefault(s => s.IsAlive)) is not null, 5);
        return found!;
    }

    bool IsOpen<T>() where T : Component => Manager.canvasNormal.GetComponentsInChildren<T>().Any(s => s.IsAlive);

    /// <summary>
    /// Leaves out cells the grid keeps hidden and cells that have no opponent yet, so each row
    /// returned can be read and tapped.
    /// </summary>
    List<ArenaBattleItem> Opponents(PopupArenaBattle list) =>
        list.gridView.Items.Select(c => c.Node.GetComponent<ArenaBattleItem>()!).Where(r => r.Node.ActiveSelf && r.Data is not null).ToList();

    PopupArenaBattle OpenOpponents()
    {
        Host.Tap("btnBattle");
        var list = Standing<PopupArenaBattle>();
        // The list is static and may be filled before the cells are, so the wait is for as many
        // rows as entries; the second test keeps 0 == 0 from ending it early.
        _game.RunUntil(() => Opponents(list).Count == PopupArenaBattle.list.Count && PopupArenaBattle.list.Count > 0);
        return list;
    }

    static void GiveTokens(long count) => PropData.Instance.AddProp(ArenaRules.TokenId, count, 0, false);

    [Fact]
    public void The_lobby_shows_the_player_s_rank_and_points_the_podium_and_the_rest_of_the_board()
    {
        var lobby = Lobby();
        var board = Store.Top(Ranking.ArenaPoints, 1, 50, _game.ArenaWeek);
        // Twelve seeded players and the arranged account.
        Assert.Equal(13, board.Count);
        // the server has no name for the new account yet
        Assert.Equal(("积分:1000", "修仙者" + _id), (lobby.self.textValue.Text, lobby.self.textName.Text));
        // Ranks start at 1 and the index at 0. The place is looked up instead of written down
        // because seeded players may stand above or below 1000 points.
        Assert.Equal((board.ToList().FindIndex(a => a.Id == _id) + 1).ToString(CultureInfo.InvariantCulture), lobby.self.textRank.Text);
        Assert.Equal(1000, PopupArena.selfPoints);
        Assert.Equal(board.Take(3).Select(a => "积分:" + a.ArenaPoints), lobby.topList.Select(t => t.textValue.Text));
        // the board below the podium starts at the fourth place; the recycling grid keeps the rows in view
        var rows = lobby.gridView.Items.Where(c => c.Node.ActiveSelf).Select(c => c.Node.GetComponent<RankItem>()!).ToList();
        Assert.Equal(["4", "5", "6", "7", "8", "9", "10"], rows.Select(r => r.textRank.Text).OrderBy(t => int.Parse(t, CultureInfo.InvariantCulture)));
        Assert.Equal("0/5", lobby.propCost.textPrice.Text);
        GiveTokens(3);
        // Adding tokens to the bag does not reach the label by itself; the event makes the lobby
        // read the count again.
        EventManager.TriggerEvent(ArenaKey.UpdateDouFaLing);
        Assert.Equal("3/5", lobby.propCost.textPrice.Text);
    }

    // The week is settled from Sunday 22:00 until midnight, by the device clock.
    [Theory]
    [InlineData(13, 21, 59, 0, false)]
    [InlineData(13, 22, 0, 1, true)]
    [InlineData(14, 0, 0, 0, false)]
    public void Fights_are_refused_only_during_the_Sunday_night_settlement(int day, int hour, int minute, int second, bool closed)
    {
        // Replaces the noon clock before the lobby opens. 13 April 2025 is a Sunday: one minute
        // before ten fights are open, one second after ten they are closed, and at midnight they
        // are open again.
        TimeUtility.Clock = FixedClock.AtLocal(2025, 4, day, hour, minute, second);
        var lobby = Lobby();
        Assert.Equal(!closed, lobby.btnBattle.IsInteractable());
        // The tap is sent in the closed case too: the button reports that it cannot be used, yet a
        // tap on it still has to explain why with a toast.
        Host.Tap("btnBattle");
        Host.RunFrames(3);
        Assert.Equal(closed ? [ArenaRules.ClosedToast] : [], KitFixture.ToastTexts());
        Assert.Equal(!closed, IsOpen<PopupArenaBattle>());
    }

    [Fact]
    public void The_draw_is_kept_until_a_reroll_which_then_waits_a_minute_even_across_openings()
    {
        Lobby();
        var list = OpenOpponents();
        var first = PopupArenaBattle.list.Select(o => o.playerProfile!.id).ToList();
        Assert.Equal(5, first.Count);
        // The player must not be drawn as an opponent.
        Assert.DoesNotContain(_id, first);
        list.Close();
        Host.RunFrames(1);

        list = OpenOpponents();
        // A second opening asks the server about the opponents already drawn and does not draw new
        // ones, so this wait makes sure that answer has not changed the ids.
        _game.RunUntil(() => _game.Requests.WasAnswered("user/getArenaList"));
        Host.RunFrames(1);
        Assert.Equal(first, PopupArenaBattle.list.Select(o => o.playerProfile!.id));
        // Two openings, but only one draw was asked for.
        Assert.Single(_game.Requests.Calls, c => c.Path == "user/randomArenaList");

        Host.Tap("btnRefresh");
        Assert.Equal(("01:00", false), (list.textCountdown.Text, list.btnRefresh.Enabled));
        // The time of the reroll is kept in the save as text, in milliseconds, which is how the
        // wait outlives the popup.
        Assert.Equal(_now.ToString(CultureInfo.InvariantCulture), SaveStore.Current.GetString(PopupArenaBattle.RefreshKey));
        _game.RunUntil(() => _game.Requests.Calls.Count(c => c.Path == "user/randomArenaList") == 2 && PopupArenaBattle.list.Count == 5);

        // Half of the minute passes while the popup is reopened, so 00:30 can only come from the
        // saved time.
        _now += 30_000;
        list.Close();
        Host.RunFrames(1);
        list = OpenOpponents();
        Assert.Equal(("00:30", false), (list.textCountdown.Text, list.btnRefresh.Enabled));
        // Now 61 seconds since the reroll. The countdown is looked at once a second, so a step of
        // a little more than that lets it notice the end.
        _now += 31_000;
        Host.Step(1.1f);
        Assert.True(list.btnRefresh.Enabled);
        Assert.False(list.textCountdown.Node.ActiveSelf);
        // The saved time is removed once the minute is over, so a later opening finds nothing to
        // wait for.
        Assert.False(SaveStore.Current.HasKey(PopupArenaBattle.RefreshKey));

        // a reroll time in the future (the clock was set back) counts from now
        SaveStore.Current.SetString(PopupArenaBattle.RefreshKey, (_now + 600_000).ToString(CultureInfo.InvariantCulture));
        list.Close();
        Host.RunFrames(1);
        list = OpenOpponents();
        Assert.Equal(("01:00", false), (list.textCountdown.Text, list.btnRefresh.Enabled));
        Assert.Equal(_now.ToString(CultureInfo.InvariantCulture), SaveStore.Current.GetString(PopupArenaBattle.RefreshKey));
    }

    [Fact]
    public void An_attack_spends_a_token_and_a_fetch_that_fails_gives_it_back_counting_only_the_fight_that_opens()
    {
        // A task row counting arena fights, added so that the test can see which attacks are
        // counted.
        DataSource.dataConfig.task_daily.Add(new task_daily { id = "daily_arena", task_type = "xianwutai_cishu", task_value = 10 });
        GiveTokens(2);
        Lobby();
        var list = OpenOpponents();
        var changes = 0;
        EventManager.AddListener(list, ArenaKey.UpdateDouFaLing, _ => changes++);
        // A string answers the request in the server's place, while null lets it through, so only
        // the fetch of the opponent fails and the lobby and the draw work as usual.
        _game.Requests.Script = path => path == "user/getArenaPlayerData" ? "{\"code\":201,\"message\":\"该仙友不存在\"}" : null;

        Host.Headless!.Tap(Opponents(list)[0].btnGo.Node);
        // The answer alone is not enough: the client still has to handle it, and the end of the
        // touch block shows that it has.
        _game.RunUntil(() => _game.Requests.WasAnswered("user/getArenaPlayerData") && !Manager.IsTouchBlocked);
        // Two changes of the token count and still two tokens: one was spent on the tap and given
        // back on the failure. The task has not moved.
        Assert.Equal((2L, 2, 0L), (PropData.Instance.GetDouFaLing(), changes, TaskData.Instance.GetCount("daily_arena")));
        Assert.Contains("该仙友不存在", KitFixture.ToastTexts());
        Assert.False(IsOpen<Battle>());

        _game.Requests.Script = _ => null;
        // Read before the tap, because the list closes once the fight opens.
        var target = Opponents(list)[0].Data!.playerProfile!.id;
        Host.Headless.Tap(Opponents(list)[0].btnGo.Node);
        var battle = Standing<Battle>();
        Assert.Equal((BattleType.Arena, Battle.ArenaTitle, "30秒"), (Battle.Type, battle.textTile.Text, battle.textCountDown.Text));
        Assert.Equal(target, battle.EnemyInfo!.playerProfile!.id);
        Assert.True(battle.enemyAvatar.Node.ActiveSelf);
        // One of the two tokens is gone for good and one fight is counted, the one that opened.
        Assert.Equal((1L, 1L), (PropData.Instance.GetDouFaLing(), TaskData.Instance.GetCount("daily_arena")));
        Host.RunFrames(1);
        Assert.False(list.IsAlive);   // the list closes as the fight opens
    }

    [Fact]
    public void An_arena_fight_against_a_computer_player_moves_both_players_points_on_the_server()
    {
        GiveTokens(1);
        var lobby = Lobby();
        var list = OpenOpponents();
        var opponent = Opponents(list)[0].Data!;
        // Taken before the fight, as the seeded player's points are not known in advance.
        long theirsBefore = Store.Find(opponent.playerProfile!.id)!.ArenaPoints;
        Host.Headless!.Tap(Opponents(list)[0].btnGo.Node);
        var battle = Standing<Battle>();

        // The fight is played out, not ended by hand. It is set to 30 seconds, so forty steps of
        // one second are enough, and the loop stops as soon as the result stands.
        for (int i = 0; i < 40 && !IsOpen<ArenaResult>(); i++) Host.Step(1f);
        var result = Standing<ArenaResult>();
        // The save is uploaded as well as the fight, so both answers are awaited before the stores
        // are compared.
        _game.RunUntil(() => result.IsRecorded == true && _game.Requests.WasAnswered("user/updateData"));

        var (mine, theirs) = result.Change;
        Assert.NotEqual(0, mine);
        Assert.Equal(1000 + mine, Store.Find(_id)!.ArenaPoints);
        // Stored points do not go below zero, so an opponent with fewer points than the loss ends
        // at 0.
        Assert.Equal(Math.Max(0, theirsBefore + theirs), Store.Find(opponent.playerProfile.id)!.ArenaPoints);
        var sent = _game.Requests.Single("user/updateArenaBattle");
        // Pins the names and the order of the form's members as the request carries them.
        Assert.Equal(["srcId", "targetId", "attackResult", "selfPoints", "targetPoints", "logTime", "fightKey", "token"], sent.Members);
        // A logTime of 0 marks an ordinary attack; a revenge sends the time of the log entry it
        // answers.
        Assert.Equal((_id, opponent.playerProfile.id, battle.IsVictory == true ? 1L : 0L, 0L),
            (sent.Number("srcId"), sent.Number("targetId"), sent.Number("attackResult"), sent.Number("logTime")));
        Assert.Equal(1, Held("item_cailiao_1"));
        // A win empties the static draw, so the next opening needs new opponents; after a loss the
        // same ones remain.
        Assert.Equal(battle.IsVictory == true, PopupArenaBattle.list.Count == 0);

        // the lobby reads its points again, and its board with them: the own row and the board agree
        _game.RunUntil(() => lobby.self.textValue.Text == "积分:" + (1000 + mine));
        _game.RunUntil(() => lobby.List.Any(e => e.playerProfile?.id == _id && e.points == 1000 + mine));
        Assert.Equal(lobby.Self!.rank, lobby.List.Single(e => e.playerProfile?.id == _id).rank);
        Host.Tap("btnGet");
        Host.RunFrames(2);
        Assert.False(battle.IsAlive);
        Assert.True(lobby.IsAlive);
    }

    static long Held(string id) => PropData.Instance.GetPropCountById(id);

    // The server reckons from the stored points (1200 against 1000: its 200 row, +15 -8 on a win, -12 +12 on a loss);
    // the client's own table (a gap of 200 against rows 100, 300 and 9999: the 300 row) is only sent.
    [Theory]
    [InlineData(false, "1188<color=#df3131>(-12)</color>", "1012<color=#05a602>(+12)</color>")]
    [InlineData(true, "1215<color=#05a602>(+15)</color>", "992<color=#df3131>(-8)</color>")]
    public void The_result_shows_what_the_server_stored_and_pays_and_uploads_either_way(bool victory, string mine, string theirs)
    {
        // The shipped rows are replaced so that the client's reckoning gives other numbers than
        // the server's and the two cannot be mistaken for each other.
        DataSource.dataConfig.pk_point.Clear();
        DataSource.dataConfig.pk_point.Add(new pk_point { id = 100, win_point1 = 50, win_point2 = -50, lose_point1 = -40, lose_point2 = 40 });
        DataSource.dataConfig.pk_point.Add(new pk_point { id = 300, win_point1 = 20, win_point2 = -20, lose_point1 = -10, lose_point2 = 10 });
        DataSource.dataConfig.pk_point.Add(new pk_point { id = 9999, win_point1 = 1, win_point2 = -1, lose_point1 = -1, lose_point2 = 1 });
        var opponent = Store.Top(Ranking.ArenaPoints, 1, 50, _game.ArenaWeek).First(a => a.Id != _id);
        // Both accounts are set to known points, 1200 and 1000, so that the gap is 200 on the
        // server as on the client.
        Store.Update(Store.Find(_id)! with { ArenaPoints = 1200 });
        Store.Update(opponent with { ArenaPoints = 1000 });
        // One entry in the static list is needed to see that a win clears it and a loss does not.
        PopupArenaBattle.list.Add(new ArenaPlayerInfo { playerProfile = new PlayerProfile { id = opponent.Id } });
        // The tags in the name must appear as typed, not be read as text markup.
        var enemy = new PlayerBattleInfo { playerProfile = new PlayerProfile { id = opponent.Id, name = "<b>对手</b>" }, points = 1000 };

        var result = Manager.Open<ArenaResult>(r => r.Init(victory, enemy, 1200));
        // Before the server answers, the result shows the points without a change and the reward
        // is not yet paid.
        Assert.Equal(("1200", "1000", 0L), (result.textSelfPoints.Text, result.textEnemyPoints.Text, Held("item_cailiao_1")));
        Assert.Equal("<b>对手</b>", result.textEnemyName.PlainText);
        // The draw is cleared as the result opens, without waiting for the answer.
        Assert.Equal(victory, PopupArenaBattle.list.Count == 0);
        _game.RunUntil(() => result.IsRecorded == true && _game.Requests.WasAnswered("user/updateData"));
        // The server's changes are shown: 1200 - 12 = 1188 and 1000 + 12 = 1012 on a loss, 1200 +
        // 15 = 1215 and 1000 - 8 = 992 on a win.
        Assert.Equal((mine, theirs), (result.textSelfPoints.Text, result.textEnemyPoints.Text));
        Assert.Equal(1, Held("item_cailiao_1"));
        var sent = _game.Requests.Single("user/updateArenaBattle");
        // The request carries the client's own figures from the 300 row, which differ from those
        // shown above.
        Assert.Equal(victory ? (20L, -20L) : (-10L, 10L), (sent.Number("selfPoints"), sent.Number("targetPoints")));
    }

    /// <summary>
    /// Writes three entries straight into the player's log on the server, out of time order: two
    /// hours, one minute and one hour old. The flag won is the attacker's, so 1 is a defeat for the
    /// player; points is the player's own change. Must run before the log is opened.
    /// </summary>
    void ArrangeLog()
    {
        var attackers = Store.Top(Ranking.ArenaPoints, 1, 50, _game.ArenaWeek).Where(a => a.Id != _id).Take(3).ToList();
        string Entry(Account a, int won, int points, long time, int avenged) =>
            $"{{\"playerProfile\":{{\"id\":{a.Id},\"name\":\"{a.Name}\"}},\"xiu_wei\":{a.XiuWei},\"attackResult\":{won},\"points\":{points},\"time\":{time},\"revengeResult\":{avenged}}}";
        Store.PutDocuments(_id, new Dictionary<string, string>
        {
            [Documents.ArenaLog] = "[" + Entry(attackers[0], 0, 10, _now - 7_200_000, 0) + "," + Entry(attackers[1], 1, -15, _now - 60_000, 0) + ","
                + Entry(attackers[2], 1, -12, _now - 3_600_000, 1) + "]",
        });
    }

    [Fact]
    public void The_log_lists_attacks_newest_first_and_offers_revenge_only_on_a_lost_entry_not_yet_avenged()
    {
        ArrangeLog();
        var log = Manager.Open<PopupArenaLog>();
        // The popup is opened without the lobby, so the player's own rank has not been fetched;
        // the last part of this test relies on that.
        _game.RunUntil(() => log.List.Count == 3);
        Host.RunFrames(1);
        var rows = log.gridView.Items.Select(c => c.Node.GetComponent<ArenaLogItem>()!).Where(r => r.Node.ActiveSelf).OrderByDescending(r => r.Data!.time).ToList();
        // The entry from a minute ago is lost and open for revenge, the one from an hour ago is
        // lost but avenged, and the oldest was won by the player, so there is nothing to avenge.
        Assert.Equal([(ArenaLogItem.Lost, "-15", true), (ArenaLogItem.Lost, "-12", false), (ArenaLogItem.Won, "+10", false)],
            rows.Select(r => (r.textResult.Text, r.textPoints.Text, r.btnGo.Node.ActiveSelf)));
        // A loss colours the points red and a won defence colours its result green.
        Assert.Equal((GameUtility.RedColor, GameUtility.GreenColor), (rows[0].textPoints.Color, rows[2].textResult.Color));
        Assert.Equal("1分钟前", rows[0].textTime.Text);

        // before the own rank has come in, the points of a result could not be reckoned
        GiveTokens(1);
        Host.Headless!.Tap(rows[0].btnGo.Node);
        Host.RunFrames(2);
        Assert.Equal([ArenaRules.LoadingToast], KitFixture.ToastTexts());
        // The refusal comes before the token is spent.
        Assert.Equal(1, PropData.Instance.GetDouFaLing());
    }

    [Fact]
    public void A_revenge_sends_the_entry_s_time_and_the_server_then_lists_it_as_avenged()
    {
        ArrangeLog();
        GiveTokens(1);
        // Opening the lobby first brings in the player's own points, without which the revenge
        // would be refused.
        var lobby = Lobby();
        Host.Tap("btnLog");
        var log = Standing<PopupArenaLog>();
        _game.RunUntil(() => log.List.Count == 3);
        Host.RunFrames(1);
        // The newest entry comes first in the list, and it is the one that still offers a revenge.
        var entry = log.List[0];
        // The row is found by the entry it shows, because the order of the grid's cells need not
        // be that of the list.
        var row = log.gridView.Items.Select(c => c.Node.GetComponent<ArenaLogItem>()!).First(r => r.Node.ActiveSelf && r.Data == entry);
        Host.Headless!.Tap(row.btnGo.Node);
        var battle = Standing<Battle>();
        Assert.False(log.IsAlive);
        // The fight keeps the log entry itself, from which the result takes the time to send.
        Assert.Same(entry, battle.revengeLog);
        Assert.Equal(0, PropData.Instance.GetDouFaLing());

        battle.BattleOver(true);
        Host.Step(1.1f);
        Standing<ArenaResult>();
        _game.RunUntil(() => _game.Requests.WasAnswered("user/updateArenaBattle"));
        // The time identifies which entry of the log the server has to mark.
        Assert.Equal(entry.time, _game.Requests.Single("user/updateArenaBattle").Number("logTime"));
        Host.Tap("btnGet");
        Host.RunFrames(2);

        // The log is opened anew so that the mark is read from the server and not from the entry
        // the client held.
        var again = Manager.Open<PopupArenaLog>();
        _game.RunUntil(() => again.List.Count == 3);
        Assert.Equal(1, again.List.First(e => e.time == entry.time).revengeResult);
        Assert.True(lobby.IsAlive);
    }
}

/// <summary>Fights between two players of the embedded server, with no computer players: the one opponent is always listed.</summary>
public sealed class ArenaRecordTests : IDisposable
{
    // A Wednesday noon in the players' zone, on the server as on the device.
    static FixedClock Noon() => FixedClock.AtLocal(2025, 4, 9, 12);
    /// <summary>
    /// With no seeded players the defender is the only other account, so a draw can offer no one
    /// else. The server's clock is fixed as well, which keeps all the fights of a test on one day.
    /// </summary>
    readonly StartupFixture _game = new(seedPlayers: 0, serverTime: Noon(), serverContent: Path.Combine(Resources.Root, "Csv"));
    readonly long _id, _defender;
    readonly TimeProvider _previousClock = TimeUtility.Clock;

    GameHost Host => _game.Host;
    GUIManager Manager => GUIManager.Instance;
    IGameStore Store => _game.Store;

    public ArenaRecordTests()
    {
        // Prepares the client for the attacker only; the defender exists on the server alone and
        // is never played. The tables are loaded before the current rows are looked up in them.
        Angler.Kit.Res.ResourceLoader.Clear();
        _id = _game.Arrange("device-attacker", 1).Id;
        _defender = _game.Arrange("device-defender", 1).Id;
        StartupFixture.LocalUser("device-attacker", _id, 1);
        var config = ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        ConfigLoader.PrepareTables(config);
        PlayerData.Instance.SetCurrentRows();
        _game.InArena(_id);
        // Set to the same noon as the server, so that client and server agree on the day and are
        // outside the weekly settlement.
        TimeUtility.Clock = Noon();
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        TimeUtility.Clock = _previousClock;
        _game.Dispose();
    }

    /// <summary>
    /// Repeats the search from frame to frame until a living T stands under the normal canvas, and
    /// returns the one that ended the wait.
    /// </summary>
    T Standing<T>() where T : Component
    {
        T? found = null;
        _game.RunUntil(() => (found = Manager.canvasNormal.GetComponentsInChildren<T>().FirstOrDefault(s => s.IsAlive)) is not null, 5);
        return found!;
    }

    /// <summary>From the lobby: the listed defender is attacked, the fight ends as given, and the result is answered.</summary>
    ArenaResult Fight(bool victory)
    {
        // The lobby must be open, since this is its button.
        Host.Tap("btnBattle");
        var list = Standing<PopupArenaBattle>();
        ArenaBattleItem? row = null;
        // Looks for the defender's row by id and keeps it; cells that are hidden or still without
        // data are passed over.
        _game.RunUntil(() => (row = list.gridView.Items.Select(c => c.Node.GetComponent<ArenaBattleItem>()!)
            .FirstOrDefault(r => r.Node.ActiveSelf && r.Data?.playerProfile?.id == _defender)) is not null);
        Host.Headless!.Tap(row!.btnGo.Node);
        var battle = Standing<Battle>();
        // Ends the fight with the outcome asked for, so the points depend on the server and not on
        // how the fight goes. The step covers the delay before the result opens.
        battle.BattleOver(victory);
        Host.Step(1.1f);
        var result = Standing<ArenaResult>();
        // IsRecorded has three states: null while no answer is known, true when the server stored
        // the fight, false when it did not. Waiting for either lets a test check a refusal too.
        _game.RunUntil(() => result.IsRecorded is not null);
        return result;
    }

    /// <summary>
    /// Closing the result leads back to the lobby, which a following Fight needs.
    /// </summary>
    void Close()
    {
        Host.Tap("btnGet");
        Host.RunFrames(2);
    }

    static long Held(string id) => PropData.Instance.GetPropCountById(id);

    [Fact]
    public void Six_losses_to_the_listed_defender_then_a_win_are_all_recorded_and_each_result_shows_what_the_server_stored()
    {
        // One token for each of the seven fights.
        PropData.Instance.AddProp(ArenaRules.TokenId, 7, 0, false);
        var lobby = Manager.Open<PopupArena>();
        _game.RunUntil(() => lobby.Self is not null);

        var fights = 0;
        foreach (var victory in new[] { false, false, false, false, false, false, true })
        {
            // Read from the store before each fight, because the points move from one fight to the
            // next and the changes with them.
            var (mine, theirs) = (Store.Find(_id)!.ArenaPoints, Store.Find(_defender)!.ArenaPoints);
            var result = Fight(victory);
            Assert.True(result.IsRecorded);
            var (mineAfter, theirsAfter) = (Store.Find(_id)!.ArenaPoints, Store.Find(_defender)!.ArenaPoints);
            // The change shown must be the difference the server stored, whatever row of the table
            // it came from.
            Assert.Equal(((int)(mineAfter - mine), (int)(theirsAfter - theirs)), result.Change);
            Assert.StartsWith(mineAfter.ToString(CultureInfo.InvariantCulture) + "<color=", result.textSelfPoints.Text);
            Assert.StartsWith(theirsAfter.ToString(CultureInfo.InvariantCulture) + "<color=", result.textEnemyPoints.Text);
            // The sixth loss to one defender in a day is fought for nothing, and says so as any result does.
            if (++fights == 6)
                Assert.Equal((mine + "<color=#df3131>(0)</color>", theirs + "<color=#05a602>(+0)</color>"), (result.textSelfPoints.Text, result.textEnemyPoints.Text));
            Close();
            // The lobby has the stored points again before the next fight reckons from them.
            _game.RunUntil(() => PopupArena.selfPoints == mineAfter);
        }
        // The fight that moved no points is logged like the others, so the defender has seven
        // entries.
        Assert.Equal(7, System.Text.Json.Nodes.JsonNode.Parse(Store.GetDocument(_defender, Documents.ArenaLog)!)!.AsArray().Count);
        // That fight is paid for and rewarded as usual too: seven tokens spent, seven rewards
        // held.
        Assert.Equal((0L, 7L), (PropData.Instance.GetDouFaLing(), Held("item_cailiao_1")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_the_server_stores_shows_its_floored_change_not_the_tables(bool victory)
    {
        // The attacker holds 3 points: a loss of the table's -10 leaves 0, shown as a change of -3.
        Store.Update(Store.Find(_id)! with { ArenaPoints = 3 });
        // The defender holds 3 as well, so the floor is met on whichever side loses.
        Store.Update(Store.Find(_defender)! with { ArenaPoints = 3 });
        PropData.Instance.AddProp(ArenaRules.TokenId, 1, 0, false);
        var lobby = Manager.Open<PopupArena>();
        _game.RunUntil(() => lobby.Self is not null);
        var result = Fight(victory);
        // On a win the attacker gains the full 20 and reaches 23, although the defender has only 3
        // to lose; the two changes need not match.
        Assert.Equal(victory ? "23<color=#05a602>(+20)</color>" : "0<color=#df3131>(-3)</color>", result.textSelfPoints.Text);
        // After a loss the defender gains the full 10 and reaches 13.
        Assert.Equal(victory ? "0<color=#df3131>(-3)</color>" : "13<color=#05a602>(+10)</color>", result.textEnemyPoints.Text);
    }

    [Fact]
    public void A_fight_whose_answer_is_lost_is_sent_again_stored_once_shown_as_stored_and_paid_once()
    {
        PropData.Instance.AddProp(ArenaRules.TokenId, 1, 0, false);
        var lobby = Manager.Open<PopupArena>();
        _game.RunUntil(() => lobby.Self is not null);
        var lost = 0;
        // The counter moves only for this route, so the first answer to a fight is lost and later
        // ones arrive. The server has handled the request by then; only its answer goes missing.
        _game.Requests.LoseAnswer = path => path == Routes.UpdateArenaBattle && lost++ == 0;

        var result = Fight(true);

        Assert.True(result.IsRecorded);
        var sent = _game.Requests.Calls.Where(c => c.Path == Routes.UpdateArenaBattle).ToList();
        // The client sent the fight a second time by itself, and both requests carry the same
        // fight key, by which the server can tell a repeat from a new fight.
        Assert.Equal(2, sent.Count);
        Assert.Single(sent.Select(c => c.Text(FormMembers.FightKey)).Distinct());
        // One fight on the server: points moved once, one entry in the defender's log.
        Assert.Equal((1020L, 990L), (Store.Find(_id)!.ArenaPoints, Store.Find(_defender)!.ArenaPoints));
        Assert.Single(JsonNode.Parse(Store.GetDocument(_defender, Documents.ArenaLog)!)!.AsArray());
        Assert.Equal(("1020<color=#05a602>(+20)</color>", "990<color=#df3131>(-10)</color>"), (result.textSelfPoints.Text, result.textEnemyPoints.Text));
        // The token spent once, the reward paid once.
        Assert.Equal((0L, 1L), (PropData.Instance.GetDouFaLing(), Held("item_cailiao_1")));
        // A retry that succeeds is no failure to the player: no toast may speak of a returned
        // token.
        Assert.DoesNotContain(KitFixture.ToastTexts(), t => t.Contains(ArenaResult.RefundedSuffix, StringComparison.Ordinal));
        Close();
    }

    // Refused by the server, each bound arranged after the draw offered the defender: today the attacker has beaten it
    // as often as a day allows, has fought as often as a day's tokens allow, holds no token honest play could have
    // brought by now, or is not yet past the arena's stage as the server believes (its last upload lost on the way);
    // or unanswered (the record may be lost on the way).
    [Theory]
    [InlineData("wins")]
    [InlineData("day")]
    [InlineData("tokens")]
    [InlineData("stage")]
    [InlineData("unreachable")]
    public void A_fight_the_server_does_not_record_pays_nothing_says_so_and_gives_the_token_back(string refusal)
    {
        // The day is written as the players' zone has it, eight hours ahead of UTC, so the
        // arranged documents count as today's.
        var today = Noon().GetUtcNow().ToOffset(TimeSpan.FromHours(8)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        PropData.Instance.AddProp(ArenaRules.TokenId, 1, 0, false);
        var lobby = Manager.Open<PopupArena>();
        _game.RunUntil(() => lobby.Self is not null);
        // The draw is made before the bound is set, so the defender is already listed and the
        // refusal meets the fight, not the draw.
        Host.Tap("btnBattle");
        var list = Standing<PopupArenaBattle>();
        _game.RunUntil(() => PopupArenaBattle.list.Count == 1);
        // Replaces the attacker's record of the day's fights on the server with the given one.
        void Fights(string json) => Store.PutDocuments(_id, new Dictionary<string, string> { [Documents.ArenaFights] = json });
        string said;
        switch (refusal)
        {
            case "wins":
                // Five fights against the defender today and five wins, which uses up what is
                // allowed against one opponent.
                Fights($"{{\"day\":\"{today}\",\"targets\":{{\"{_defender}\":5}},\"wins\":{{\"{_defender}\":5}}}}");
                said = ArenaApi.PairBoundMessage;
                break;
            case "day":
                // No wins are recorded here, so the bound met is the one on the day's fights as a
                // whole.
                Fights($"{{\"day\":\"{today}\",\"targets\":{{\"{_defender}\":1000000}}}}");
                said = ArenaApi.DailyBoundMessage;
                break;
            case "tokens":
                // Half a token saved at the present moment: less than the whole one a fight costs,
                // and no time has passed in which it could grow. The message is the same as for
                // the day's bound.
                Store.PutDocuments(_id, new Dictionary<string, string>
                {
                    [Documents.ArenaTokens] = $"{{\"level\":0,\"saved\":0.5,\"at\":{Noon().GetUtcNow().ToUnixTimeMilliseconds()}}}",
                });
                said = ArenaApi.DailyBoundMessage;
                break;
            case "stage":
                // Only the server's copy is put back to the unlock stage, which must be passed and
                // not just reached.
                Store.Update(Store.Find(_id)! with { BattleLevel = ArenaApi.UnlockStage });
                said = ArenaApi.LockedMessage;
                // The game's own words for the arena it shows no more at that stage.
                PlayerData.Instance.BattleLevel = ArenaApi.UnlockStage;
                Assert.Equal(said, MainUI.StageLock(DataSource.UnlockArenaLevel));
                // The client goes back to one stage past the lock, so it can still open the arena
                // while the server believes otherwise.
                PlayerData.Instance.BattleLevel = ArenaApi.UnlockStage + 1;
                break;
            default:
                // Only the route that records a fight is cut off; the lobby, the list and the
                // upload of the save still work.
                _game.Requests.Unreachable = path => path == Routes.UpdateArenaBattle;
                said = ServerBridge.ArenaNetworkToast;
                break;
        }
        // Fight opens the list from the lobby itself, so this one has to be gone first.
        list.Close();
        Host.RunFrames(1);
        // Taken after the bound is arranged and before the fight, to show that neither side's
        // points move.
        var points = (Store.Find(_id)!.ArenaPoints, Store.Find(_defender)!.ArenaPoints);

        var result = Fight(true);
        Assert.False(result.IsRecorded);
        Assert.Contains(said + ArenaResult.RefundedSuffix, KitFixture.ToastTexts());
        // The token spent on the fight is back and no reward was paid.
        Assert.Equal((1L, 0L), (PropData.Instance.GetDouFaLing(), Held("item_cailiao_1")));
        // A recorded result puts its change in brackets, so their absence means that no change is
        // claimed.
        Assert.DoesNotContain("(", result.textSelfPoints.Text);
        Assert.False(result.rewardRow.Node.ActiveSelf);
        Assert.Equal(points, (Store.Find(_id)!.ArenaPoints, Store.Find(_defender)!.ArenaPoints));
        // The refund is uploaded with the save, and with it the stage the server had not yet heard of.
        _game.RunUntil(() => _game.Requests.WasAnswered("user/updateData"));
        Assert.Equal(ArenaApi.UnlockStage + 1, Store.Find(_id)!.BattleLevel);
        Close();
    }
}
