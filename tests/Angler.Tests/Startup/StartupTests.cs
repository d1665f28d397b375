/*
 * Runs the game's start-up headless against a real server on a loopback port and checks which
 * requests it sends, which scene it picks and what the saves hold afterwards. A test arranges an
 * account on the server and a local identity or save, loads the splash scene through the fixture,
 * and then reads the recorder, the store and the game's static instances. The outcome mostly turns
 * on the two version numbers: the higher copy wins, and equal ones leave both in place. Replies
 * arrive on other threads, so tests step frames until a condition holds before they assert.
 */
using System.Text;
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Tests.Data;

namespace Angler.Tests.Startup;

/// <summary>
/// xUnit makes a new instance for each test case, so each gets its own fixture with a fresh server
/// and an empty request record. The fixture replaces static state of the whole process (transport,
/// settings, saves), so two of these tests running at once would disturb each other.
/// </summary>
public class StartupTests : IDisposable
{
    const string Uid = "device-startup-1";
    readonly StartupFixture _game = new();

    /// <summary>
    /// Must run even after a failed assertion, since it puts the static transport and settings back
    /// for the tests that follow.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Checks what start-up does to the tables after reading them, whichever way the handshake
    /// went: rows are dropped, sorted and picked out for the player's current levels.
    /// </summary>
    static void AssertTablesPrepared()
    {
        var config = DataSource.dataConfig;
        Assert.NotEmpty(config.task_daily);
        Assert.DoesNotContain(config.task_daily, r => r.task_type == "goto_fenxiang");
        // The sort is stable, so comparing the ids with their own sorted order proves ascending
        // priority and also that rows of equal priority kept their relative order.
        Assert.Equal(config.task_main.OrderBy(r => r.priority).Select(r => r.id), config.task_main.Select(r => r.id));
        Assert.NotEmpty(DataSource.BattleAttrList);
        Assert.All(DataSource.BattleAttrList, a => Assert.Equal("battle", a.type));
        Assert.NotNull(PlayerData.CurrPlayerData);
        Assert.NotNull(PlayerData.CurrBattleData);
        Assert.NotNull(PlayerData.CurrRodData);
        Assert.NotNull(PlayerData.CurrShipData);
    }

    [Fact]
    public void A_first_run_takes_the_device_identity_creates_the_account_at_version_1_and_opens_the_first_login()
    {
        var splash = _game.StartGame();
        // The scene may be chosen before the reply to createData is in, and only that reply brings
        // the id, so it is waited for separately.
        _game.RunUntil(() => UserData.Instance.Id > 0);

        var user = UserData.Instance;
        Assert.Equal((Device.UniqueIdentifier, "TapTap", 1L), (user.Uid, user.Channel, user.Version));
        Assert.True(user.RegisterTime > 0);
        Assert.Equal(["user/findUid", "user/createData"], _game.Requests.Paths);
        var findUid = _game.Requests.Single("user/findUid");
        Assert.Equal(["uid", "version"], findUid.Members);
        // A fresh save has version 0, which the handshake sends; the account is then created at
        // version 1.
        Assert.Equal((Device.UniqueIdentifier, 0L), (findUid.Text("uid"), findUid.Number("version")));
        var create = _game.Requests.Single("user/createData");
        // Fixes the order of the first four members only; the save documents that follow may grow
        // without breaking this.
        Assert.Equal(["uid", "channel", "version", "xiu_wei"], create.Members.Take(4));
        Assert.Equal(1, create.Number("version"));
        Assert.Equal(user.Id, _game.Store.FindByUid(Device.UniqueIdentifier)!.Id);

        Assert.Equal(SceneNames.Login, splash.ChosenScene);
        // ChosenScene is set before the scene is actually active, so frames must run on until the
        // change is done.
        _game.RunUntil(() => SceneManager.ActiveScene.Name == SceneNames.Login);
        AssertTablesPrepared();
        Assert.Equal(100, splash.ShownProgress);
    }

    [Fact]
    public void The_splash_stands_while_the_server_is_still_starting_and_contacts_it_once_its_address_is_known()
    {
        var address = new TaskCompletionSource<string>();
        // Replaces the address the fixture configured with one that is not known yet; everything
        // that needs the server has to wait for this task.
        ServerAddress.SetPending(address.Task);
        // StartGame cannot be used here: it waits for a chosen scene, which cannot come before the
        // address does, and would time out.
        SceneManager.LoadScene(SceneNames.Splash);
        var splash = _game.Host.Find("SplashCanvas")!.GetComponent<SplashScene>()!;
        // The tables load on the thread pool, which a busy machine may take a while to run.
        _game.RunUntil(() => splash.ShownProgress >= 40);
        // Real time in which a request sent too early would reach the recorder; without it the
        // empty list below would prove little.
        _game.RunFor(0.3);

        // The tables are loaded and the splash drawn, but nothing is sent yet (the clock's question neither).
        Assert.Equal(40, splash.ShownProgress);
        Assert.Equal("", splash.ChosenScene);
        Assert.Empty(_game.Requests.Paths);
        // Paths leaves getTimestamp out, so the clock's request has to be checked by name.
        Assert.False(_game.Requests.WasAnswered("getTimestamp"));

        address.SetResult(_game.Server.BaseUrl);
        // Requests leave from the thread pool, so the splash may choose its scene before a busy pool has sent the
        // new account's createData: wait for its reply as well.
        _game.RunUntil(() => splash.ChosenScene.Length > 0 && _game.Requests.WasAnswered("user/createData"));
        // Only the first two are compared, as later requests may already have been sent by the
        // time the wait ends.
        Assert.Equal(["user/findUid", "user/createData"], _game.Requests.Paths.Take(2));
        Assert.Equal(SceneNames.Login, splash.ChosenScene);
    }

    [Fact]
    public void Agreeing_copies_send_the_profile_on_the_first_start_of_an_installation_only()
    {
        // Both sides stand at version 3, so neither save is copied and only the profile is left to
        // send.
        var account = _game.Arrange(Uid, version: 3);
        StartupFixture.LocalUser(Uid, account.Id, 3);

        var splash = _game.StartGame();
        _game.RunUntil(() => _game.Requests.Paths.Count == 2);
        Assert.Equal(["user/findUid", "user/updateProfile"], _game.Requests.Paths);
        var profile = _game.Requests.Single("user/updateProfile");
        Assert.Equal(["id", "data", "token"], profile.Members);
        Assert.Equal(account.Id, profile.Number("id"));
        // This stored mark is what keeps the profile from being sent again; it lives in the save
        // store and so outlasts the run.
        Assert.Equal(1, SaveStore.Current.GetInt(SplashScene.IsUpdateProfileKey));
        Assert.Equal(SceneNames.Login, splash.ChosenScene);
        AssertTablesPrepared();

        // The next start of the same installation: the handshake alone.
        _game.RunUntil(() => SceneManager.ActiveScene.Name == SceneNames.Login);
        // Clears the splash's static state as a new process would, while the save store, and with
        // it the profile mark, stays.
        SplashScene.ResetState();
        var second = _game.StartGame();
        // Waits past the choice of scene, so that a second updateProfile, if one were sent, would
        // show up in the list.
        _game.RunFor(0.3);
        Assert.Equal(["user/findUid", "user/updateProfile", "user/findUid"], _game.Requests.Paths);
        Assert.Equal(SceneNames.Login, second.ChosenScene);
    }

    [Fact]
    public void A_newer_local_copy_is_uploaded_with_its_version_raised()
    {
        var account = _game.Arrange(Uid, version: 3);
        // The local copy is one ahead: 4 against the server's 3. The handshake reports 4, then the
        // upload raises it to 5, and 5 must end up both in the store and in the local identity.
        StartupFixture.LocalUser(Uid, account.Id, 4);

        _game.StartGame();
        _game.RunUntil(() => _game.Store.Find(account.Id)!.Version == 5);

        Assert.Equal(["user/findUid", "user/updateData"], _game.Requests.Paths);
        Assert.Equal(4, _game.Requests.Single("user/findUid").Number("version"));
        Assert.Equal(5, _game.Requests.Single("user/updateData").Number("version"));
        Assert.Equal(5, UserData.Instance.Version);
        AssertTablesPrepared();
    }

    [Theory]
    [InlineData("unknown code")]
    [InlineData("unreadable reply")]
    [InlineData("code beyond 32 bits")]
    [InlineData("code text beyond 32 bits")]
    [InlineData("no server")]
    public void Without_a_usable_answer_the_game_starts_on_the_local_save(string answer)
    {
        // The scripted cases answer findUid in the recorder, so the server never sees it, while
        // other paths still pass through. 99999999999 is above the largest 32-bit value,
        // 2147483647, and is tried both as a number and as text, since the two are read
        // differently.
        switch (answer)
        {
            case "unknown code":
                _game.Requests.Script = path => path == "user/findUid" ? "{\"code\":500,\"data\":\"\",\"message\":\"down\"}" : null;
                break;
            case "unreadable reply":
                _game.Requests.Script = path => path == "user/findUid" ? "<html>busy</html>" : null;
                break;
            case "code beyond 32 bits":
                _game.Requests.Script = path => path == "user/findUid" ? "{\"code\":99999999999,\"data\":\"\"}" : null;
                break;
            case "code text beyond 32 bits":
                _game.Requests.Script = path => path == "user/findUid" ? "{\"code\":\"99999999999\"}" : null;
                break;
            case "no server":
                // Points the game at a port where no server is expected, so the connection itself
                // fails rather than the reply.
                ServerBridge.Domain = "http://127.0.0.1:9/";
                break;
        }
        PlayerData.Instance.FishCount = new(7);
        // Drops the loaded instance so that start-up has to read the count of 7 back from the
        // store; a count above zero leads to the lake instead of the login.
        PlayerData.ResetInstance();

        var splash = _game.StartGame();

        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        // The recorder notes a request before passing it on, so even the one that could not
        // connect is listed. Nothing follows it: without an answer no account is created and
        // nothing is uploaded, and the id stays 0.
        Assert.Equal(["user/findUid"], _game.Requests.Paths);
        AssertTablesPrepared();
        Assert.Equal(0, UserData.Instance.Id);
    }

    [Fact]
    public void A_newer_server_copy_is_restored_member_by_member_keeping_the_local_entry_of_an_unreadable_one()
    {
        // The local entries for tasks and books must survive: the server's task text holds a count
        // that is no number, and its book text is empty.
        var localTasks = "{\"task_daily_1\":5}";
        SaveStore.Current.SetString("TaskData", localTasks);
        SaveStore.Current.SetString("BookData", "{\"book_1\":\"2\"}");
        var account = _game.Arrange(Uid, version: 9, documents: new Dictionary<string, string>
        {
            ["player_data"] = "{\"PlayerLevel\":\"2\",\"FishCount\":\"40\"}",
            ["task_data"] = "{\"task_daily_1\":\"not a number\"}",
            ["skin_data"] = "[\"head_101\",\"frame_1\",\"clothes_2\"]",
            ["book_data"] = "",
        });
        _game.Store.Update(_game.Store.Find(account.Id)! with { Name = "渔者", Region = 2 });
        // Version 1 against the server's 9 makes the server's copy win. The id is 0, so the real
        // one has to come from the reply.
        StartupFixture.LocalUser(Uid, 0, 1);

        var splash = _game.StartGame();

        var user = UserData.Instance;
        Assert.Equal((account.Id, 9L, 2, "渔者", 1_700_000_000_000L), (user.Id, user.Version, user.Region, user.Name, user.RegisterTime));
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        Assert.Equal(40, PlayerData.Instance.FishCount.Decode());
        // The current level row must be looked up after the restore; looked up earlier, it would
        // still be the row for the old level.
        Assert.Equal(2, PlayerData.CurrPlayerData!.level);
        Assert.Contains("clothes_2", SkinData.Instance.GetLocalStorage());
        // The raw text is compared first, then the count read from it, so neither the store nor
        // the loaded instance may have taken the bad entry.
        Assert.Equal(localTasks, SaveStore.Current.GetString("TaskData"));
        Assert.Equal(5, TaskData.Instance.GetCount("task_daily_1"));
        Assert.Equal("{\"book_1\":\"2\"}", SaveStore.Current.GetString("BookData"));
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        Assert.Equal(["user/findUid"], _game.Requests.Paths);
    }

    // Quotes and backslashes are what a reply's escaping doubles, and every byte of the account is spent on them.
    [Fact]
    public void The_largest_save_the_server_stores_is_restored_on_a_fresh_device()
    {
        var player = "{\"PlayerLevel\":\"3\",\"FishCount\":\"40\"}";
        var recordHead = "{\"note\":\"😀\\\\";
        // Counted in UTF-8 bytes, not characters: the emoji is two chars but four bytes. The 2
        // stands for the closing quote and brace added at the end of the record.
        var padding = SaveBounds.MaxAccountBytes - Encoding.UTF8.GetByteCount(player) - Encoding.UTF8.GetByteCount(recordHead) - 2;
        // Each repeat is a backslash and a quote, two bytes, and an odd remainder becomes one
        // space. A padding of 7 gives three pairs and a space, so the total meets the limit
        // exactly.
        var record = recordHead + string.Concat(Enumerable.Repeat("\\\"", (int)padding / 2)) + new string(' ', (int)padding % 2) + "\"}";
        Assert.Equal(SaveBounds.MaxAccountBytes, Encoding.UTF8.GetByteCount(player) + Encoding.UTF8.GetByteCount(record));
        var account = _game.Arrange(Uid, version: 5, documents: new Dictionary<string, string> { ["player_data"] = player, ["record_data"] = record });
        StartupFixture.LocalUser(Uid, 0, 0);

        var splash = _game.StartGame();

        Assert.Equal((account.Id, 5L), (UserData.Instance.Id, UserData.Instance.Version));
        Assert.Equal(3, PlayerData.Instance.PlayerLevel);
        // The record has to come back character for character; a lost or doubled escape anywhere
        // in it would show here.
        Assert.Equal(record, SaveStore.Current.GetString("RecordData"));
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
    }

    /// <summary>
    /// In the first case FishCount reads as 5, so the lake is chosen although the level does not
    /// read. In the second the count itself fails, falls back to its default, and the login is
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData("PlayerData", "{\"FishCount\":\"5\",\"PlayerLevel\":\"abc\"}", SceneNames.Fish)]
    [InlineData("PlayerData", "{\"FishCount\":\"1vHTEF+nghuu\",\"RodLevel\":\"99999999999\"}", SceneNames.Login)]
    [InlineData("UserData", "{\"Uid\":\"" + Uid + "\",\"Version\":\"abc\"}", SceneNames.Login)]
    public void A_member_that_does_not_read_gives_its_default_is_kept_aside_and_start_up_goes_on(string key, string text, string scene)
    {
        SaveStore.Current.SetString(key, text);
        var errors = new List<string>();
        // Takes only errors that name the entry under test, so other log lines cannot upset the
        // count. One error is expected per entry, even where two of its members fail.
        Action<LogLevel, string> collect = (level, line) => { if (level == LogLevel.Error && line.Contains(key, StringComparison.Ordinal)) errors.Add(line); };
        Log.Written += collect;
        SplashScene splash;
        // Log.Written is static; a handler left on it after a failed start would go on collecting
        // during later tests.
        try { splash = _game.StartGame(); }
        finally { Log.Written -= collect; }

        Assert.Equal(scene, splash.ChosenScene);
        // The suffix is added to the entry's own key, and the same suffix holds for UserData. The
        // text is kept as it was, so nothing the player had is lost when defaults are saved.
        Assert.Equal(text, SaveStore.Current.GetString(key + LocalStorage<PlayerData>.CorruptSuffix));
        Assert.Single(errors);
        Assert.Equal(1, PlayerData.Instance.PlayerLevel);
        Assert.Equal(1, PlayerData.Instance.RodLevel);
    }

    [Fact]
    public void A_server_copy_holding_a_member_that_does_not_read_still_starts_the_game()
    {
        var account = _game.Arrange(Uid, version: 4, documents: new Dictionary<string, string>
        {
            ["player_data"] = "{\"FishCount\":\"1vHTEF+nghuu\",\"PlayerLevel\":\"abc\",\"BattleLevel\":\"3\"}",
        });
        StartupFixture.LocalUser(Uid, 0, 1);

        var splash = _game.StartGame();

        // The server's id and version are taken over although two members failed. BattleLevel 3
        // beside them still reads, so a bad member costs only itself.
        Assert.Equal((account.Id, 4L), (UserData.Instance.Id, UserData.Instance.Version));
        Assert.Equal(SceneNames.Login, splash.ChosenScene);
        Assert.Equal((1L, 3L), (PlayerData.Instance.PlayerLevel, PlayerData.Instance.BattleLevel));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut short, whole JSON with a member that does not read, and an
    /// integer stored where text belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"FishCount\":")]
    [InlineData("{\"FishCount\":\"1vHTEF+nghuu\"}")]
    [InlineData("a row of another kind")]
    public void A_local_save_that_cannot_be_read_is_replaced_by_the_server_copy_whatever_the_versions_say(string broken)
    {
        var account = _game.Arrange(Uid, version: 6, documents: new Dictionary<string, string>
        {
            ["player_data"] = "{\"PlayerLevel\":\"3\",\"FishCount\":\"40\"}",
        });
        // Equal versions would normally copy nothing, so a restore here can only come from the
        // unreadable save.
        StartupFixture.LocalUser(Uid, account.Id, 6);
        if (broken == "a row of another kind")
            SaveStore.Current.SetInt("PlayerData", 5);
        else
            SaveStore.Current.SetString("PlayerData", broken);

        var splash = _game.StartGame();

        // The handshake reports 0 in place of the stored 6, which makes the server's copy the
        // newer one.
        Assert.Equal(0, _game.Requests.Single("user/findUid").Number("version"));
        Assert.Equal((3L, 40L, 6L), (PlayerData.Instance.PlayerLevel, PlayerData.Instance.FishCount.Decode(), UserData.Instance.Version));
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        // The integer row is kept aside too, as the text "5".
        Assert.Equal(broken == "a row of another kind" ? "5" : broken, SaveStore.Current.GetString("PlayerData" + LocalStorage<PlayerData>.CorruptSuffix));

        // The next start finds nothing to replace.
        _game.RunUntil(() => SceneManager.ActiveScene.Name == SceneNames.Fish);
        SplashScene.ResetState();
        // Forgets the loaded instances but not what is stored, so the next start reads the
        // restored save as a new process would.
        SaveFixture.ForgetSaves();
        _game.StartGame();
        // The handshake has run twice by now, so Single would fail. The restored save reads well,
        // and the true version is sent again.
        Assert.Equal(6, _game.Requests.Calls.Last(c => c.Path == "user/findUid").Number("version"));
    }

    // The local save may be ahead of the server's at equal versions (progress since the last upload).
    [Theory]
    [InlineData(6L, 6L)]
    [InlineData(8L, 6L)]
    public void An_unreadable_local_text_takes_back_only_its_own_class_from_the_server(long localVersion, long serverVersion)
    {
        // The server's task count is 1 and the local one 5, so the value found afterwards tells
        // which copy was kept.
        var account = _game.Arrange(Uid, version: serverVersion, documents: new Dictionary<string, string>
        {
            ["player_data"] = "{\"PlayerLevel\":\"3\",\"FishCount\":\"40\"}",
            ["res_data"] = "{}",
            ["task_data"] = "{\"task_daily_1\":1}",
        });
        StartupFixture.LocalUser(Uid, account.Id, localVersion);
        ResData.Instance.LingShi = new(108);
        TaskData.Instance.SetCount("task_daily_1", 5);
        SaveFixture.ForgetSaves();
        // Written after the instances are forgotten, so that start-up is the first to read the
        // broken text and no loaded copy can stand in for it.
        SaveStore.Current.SetString("PlayerData", "{\"FishCount\":");

        var splash = _game.StartGame();

        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        Assert.Equal((3L, 40L), (PlayerData.Instance.PlayerLevel, PlayerData.Instance.FishCount.Decode()));
        Assert.Equal((108L, 5L), (ResData.Instance.LingShi.Decode(), TaskData.Instance.GetCount("task_daily_1")));
        // With 8 against 6 the local copy is still the newer, so it is uploaded as version 9 with
        // the local task count in it. With 6 on both sides nothing is sent up and the version
        // stays.
        if (localVersion > serverVersion)
        {
            _game.RunUntil(() => _game.Requests.WasAnswered("user/updateData"));
            Assert.Equal(localVersion + 1, _game.Store.Find(account.Id)!.Version);
            Assert.Contains("task_daily_1\":5", _game.Store.GetDocument(account.Id, "task_data"), StringComparison.Ordinal);
        }
        else
            Assert.Equal(localVersion, UserData.Instance.Version);
    }

    [Fact]
    public void A_forbidden_account_shows_the_dialog_with_the_local_id_and_loads_no_scene()
    {
        var account = _game.Arrange(Uid, version: 2, forbidden: true);
        StartupFixture.LocalUser(Uid, account.Id, 2);

        // StartGame would time out here, because the splash stays alive and never chooses a scene;
        // the dialog is the sign to wait for.
        SceneManager.LoadScene(SceneNames.Splash);
        _game.RunUntil(() => GUIManager.Instance.canvasNormal.GetComponentInChildren<ModalDialog>() != null);
        _game.RunFor(0.3);

        var dialog = GUIManager.Instance.canvasNormal.GetComponentInChildren<ModalDialog>()!;
        Assert.Equal("您的UID:" + account.Id + "\n异常，请联系管理员！QQ群：" + StartupFixture.SupportGroup, dialog.textContent.Text);
        Assert.Equal("确定", dialog.textConfirm.Text);
        // Only the confirm button is offered, so the player has no second way on.
        Assert.False(dialog.btnCancel.Node.ActiveSelf);
        var splash = _game.Host.Find("SplashCanvas")!.GetComponent<SplashScene>()!;
        // Progress stands at 50, past the 40 of the loaded tables and short of the 100 of a
        // finished start.
        Assert.Equal(("", 50), (splash.ChosenScene, splash.ShownProgress));
        Assert.Equal(SceneNames.Splash, SceneManager.ActiveScene.Name);
        Assert.Equal(["user/findUid"], _game.Requests.Paths);
    }
}
