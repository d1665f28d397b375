/*
 * Runs the game's server calls against a server the fixture provides and checks what was sent,
 * what the server stored and what the player then sees. A test first arranges the account on the
 * server and in the local user data, then starts a call whose callback writes to a local variable.
 * Replies arrive while the game steps, so RunUntil advances it until that variable changes, and
 * only then are the recorded requests, the store and the toasts read. xUnit builds a new instance
 * for each test, so each one gets a fixture of its own and disposes of it at the end.
 */
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Server.Storage;
using Angler.Tests.Kit;

namespace Angler.Tests.Startup;

public class BackendClientTests : IDisposable
{
    const string Uid = "device-client-1";
    readonly StartupFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order counts, because the upload test compares the whole member list as a sequence. A
    /// field added to the upload must be added here at the same position.
    /// </summary>
    static readonly string[] UploadBlock =
    [
        "version", "xiu_wei", "fish_count", "player_level", "battle_level", "ad_count", "ling_shi", "ti_li", "guang_gao_quan",
        "weekly_fish_count", "weekly_fish_date", "attr_module_data", "player_data", "prop_data", "attr_data", "book_data",
        "newbie_guide_data", "pond_data", "record_data", "relic_data", "res_data", "task_data", "event_data", "recast_data",
        "mall_data", "farm_data", "farm_reward_data",
    ];

    /// <summary>An installation whose account the server knows at <paramref name="serverVersion"/>, with the tables loaded.</summary>
    long SignedIn(long serverVersion, long localVersion, bool forbidden = false)
    {
        // The two versions are set apart so that a test can put the installation level with the
        // server, behind it or ahead of it.
        var account = _game.Arrange(Uid, serverVersion, forbidden);
        StartupFixture.LocalUser(Uid, account.Id, localVersion);
        // With a token already held, the first call needs no handshake. A handshake would be
        // recorded as one more request and upset the tests that compare all the calls made.
        _game.HandToken(account.Id);
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        return account.Id;
    }

    [Fact]
    public void Uploads_send_the_block_in_order_with_versions_raised_one_by_one_whatever_the_replies()
    {
        // Both sides start at 4, so the two uploads must carry 5 and 6.
        var id = SignedIn(serverVersion: 4, localVersion: 4);
        // A class not used yet in this run sends what its store entry holds.
        const string records = "{\"record_1\":\"3\"}";
        SaveStore.Current.SetString("RecordData", records);
        PlayerData.Instance.PlayerLevel = 3;
        PlayerData.Instance.FishCount = new(25);
        ResData.Instance.LingShi = new(1234);
        var results = new List<bool>();

        // No frame runs between the two calls, so the second takes its version before the first
        // has been answered.
        ServerBridge.UpdateData(results.Add);
        ServerBridge.UpdateData(results.Add);
        _game.RunUntil(() => results.Count == 2);

        var uploads = _game.Requests.Calls;
        // The token comes last, after the block, and the two time fields stand between the id and
        // the block.
        Assert.All(uploads, u => Assert.Equal(["id", "vitalityTime", "pondTime", .. UploadBlock, "token"], u.Members));
        Assert.Equal([5L, 6L], uploads.Select(u => u.Number("version")));
        Assert.Equal(id, uploads[0].Number("id"));
        Assert.Equal((25L, 3L, 1234L), (uploads[0].Number("fish_count"), uploads[0].Number("player_level"), uploads[0].Number("ling_shi")));
        Assert.Equal(PlayerData.Instance.GetLocalStorage(), uploads[0].Text("player_data"));
        Assert.Equal(ResData.Instance.GetLocalStorage(), uploads[0].Text("res_data"));
        Assert.Equal(records, uploads[0].Text("record_data"));
        Assert.Equal("", uploads[0].Text("book_data")); // never stored
        // The two race; whichever lands last, the server ends at the newer one.
        Assert.Contains(true, results);
        Assert.Equal(6, _game.Store.Find(id)!.Version);
    }

    /// <summary>
    /// Adding 1 to long.MaxValue would wrap to a negative version. The upload therefore goes out
    /// with the number unchanged, and the server, which holds 10, turns it down and keeps its own.
    /// </summary>
    [Fact]
    public void A_version_at_its_end_is_not_wrapped_by_an_upload_and_the_server_refuses_the_jump()
    {
        var id = SignedIn(serverVersion: 10, localVersion: long.MaxValue);
        bool? result = null;

        ServerBridge.UpdateData(ok => result = ok);
        _game.RunUntil(() => result != null);

        Assert.False(result);
        Assert.Equal(long.MaxValue, UserData.Instance.Version);
        Assert.Equal(long.MaxValue, _game.Requests.Single("user/updateData").Number("version"));
        Assert.Equal(10, _game.Store.Find(id)!.Version);
    }

    [Fact]
    public void An_upload_the_server_finds_stale_asks_for_a_restart_and_answers_false()
    {
        // The upload raises 4 to 5, which is still behind the server's 10.
        SignedIn(serverVersion: 10, localVersion: 4);
        bool? result = null;

        ServerBridge.UpdateData(ok => result = ok);
        _game.RunUntil(() => result != null);

        Assert.False(result);
        // The refusal does not take the raise back: the local version stays at 5.
        Assert.Equal(5, UserData.Instance.Version);
        Assert.Equal(["数据不匹配，请重启游戏"], KitFixture.ToastTexts());
    }

    [Fact]
    public void An_upload_refused_for_the_account_freezes_the_game_and_the_clock_does_not_lift_it()
    {
        // The versions are level, so the forbidden flag alone can cause the refusal.
        SignedIn(serverVersion: 1, localVersion: 1, forbidden: true);
        bool? result = null;

        ServerBridge.UpdateData(ok => result = ok);
        _game.RunUntil(() => result != null);

        Assert.False(result);
        Assert.Equal(["账号数据异常，请联系管理员！QQ群：" + StartupFixture.SupportGroup], KitFixture.ToastTexts());
        Assert.Equal(0, Time.TimeScale);
        var answered = false;
        // The arrival of the server's time normally ends a pause at the start of the game. Asking
        // for it here, and running on a little after the answer, shows that this freeze outlasts
        // it.
        TimeManager.GetServerTime();
        TimeManager.GetTimestamp(_ => answered = true);
        _game.RunUntil(() => answered);
        _game.RunFor(0.2);
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void Without_an_account_id_nothing_is_sent_and_the_upload_follows_the_account_creation()
    {
        // SignedIn is not used, because the account must not exist yet; the tables and the uid are
        // set by hand instead.
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        UserData.Instance.Uid = Uid;
        bool? result = null;
        ServerBridge.UpdateData(ok => result = ok);
        ServerBridge.UpdateProfile();
        var nameError = (string?)null;
        ServerBridge.UpdateName("渔者", false, null, e => nameError = e);
        // No frame has run yet, so both callbacks were called before their methods returned. The
        // version is still 1: an upload that is not sent does not use up a number.
        Assert.Equal((false, ""), (result, nameError));
        Assert.Equal(1, UserData.Instance.Version);

        ServerBridge.CreateData();
        _game.RunUntil(() => _game.Requests.Paths.Count == 2);

        Assert.Equal(["user/createData", "user/updateData"], _game.Requests.Paths);
        // The creation brings its own upload, which raises the version from 1 to 2. The profile
        // and the name asked for earlier are not sent afterwards.
        Assert.Equal(2, _game.Requests.Single("user/updateData").Number("version"));
        Assert.True(UserData.Instance.Id > 0);
    }

    [Fact]
    public void Names_read_200_as_held_and_201_as_free_and_a_failure_passes_its_text()
    {
        var id = SignedIn(serverVersion: 1, localVersion: 1);
        var other = _game.Arrange("device-client-2", 1);
        // A second account takes the name, so the later rename meets a real holder.
        _game.Store.Update(_game.Store.Find(other.Id)! with { Name = "钓鱼翁" });
        var heard = new List<string>();

        // Each call is waited for before the next one starts, which keeps the answers in a fixed
        // order.
        ServerBridge.FindName("钓鱼翁", () => heard.Add("held"), e => heard.Add("free:" + e));
        _game.RunUntil(() => heard.Count == 1);
        ServerBridge.FindName("无名氏", () => heard.Add("held"), e => heard.Add("free:" + e));
        _game.RunUntil(() => heard.Count == 2);
        ServerBridge.UpdateName("钓鱼翁", false, () => heard.Add("renamed"), e => heard.Add("refused:" + e));
        _game.RunUntil(() => heard.Count == 3);
        // The force flag lets the rename through although the other account still holds the name.
        ServerBridge.UpdateName("钓鱼翁", true, () => heard.Add("renamed"), e => heard.Add("refused:" + e));
        _game.RunUntil(() => heard.Count == 4);
        // From here on the server is out of reach. The error callback serves both a free name and
        // a failed call, and only the text tells them apart: empty means free. This step stays
        // last, since later calls would fail too.
        ServerBridge.Domain = "http://127.0.0.1:9/";
        ServerBridge.FindName("无名氏", () => heard.Add("held"), e => heard.Add(e.Length > 0 ? "failed" : "free"));
        _game.RunUntil(() => heard.Count == 5);

        Assert.Equal(["held", "free:", "refused:", "renamed", "failed"], heard);
        Assert.Equal("钓鱼翁", _game.Store.Find(id)!.Name);
    }

    [Fact]
    public void First_login_names_the_player_registers_name_then_profile_and_goes_fishing_once()
    {
        var splash = _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        var id = UserData.Instance.Id;
        // The start has already made calls of its own; this count lets the check below look only
        // at those made after the taps.
        var sentBefore = _game.Requests.Calls.Count;

        var login = _game.Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!;
        // Both buttons are tapped with no frame between them, yet the calls below must show one
        // rename and one profile, so the login goes through once.
        _game.Host.Headless!.Tap(login.btnFemale.Node);
        _game.Host.Headless!.Tap(login.btnMale.Node);
        // The scene may change before the replies are in. Waiting for both answers makes sure the
        // server has stored the name and the gender before they are read.
        _game.RunUntil(() => SceneManager.ActiveScene.Name == SceneNames.Fish
            && _game.Requests.WasAnswered("user/updateName") && _game.Requests.WasAnswered("user/updateProfile"));
        // Leaves time for the mailbox request to be recorded.
        _game.RunFor(0.2);

        var name = "修仙者" + id;
        Assert.Equal(name, UserData.Instance.Name);
        Assert.Equal(1, PlayerProfileData.Instance.Gender);
        // The lake took the new account's flag to show its welcome tip.
        Assert.False(DataManager.isLogin);
        var after = _game.Requests.Calls.Skip(sentBefore).ToList();
        // Then the lake's hub fetches the mailbox.
        Assert.Equal(["user/updateName", "user/updateProfile", "user/getEmail"], after.Select(c => c.Path));
        // The generated name is sent with force set to true.
        Assert.Equal(["id", "name", "force", "token"], after[0].Members);
        Assert.Equal((id, name, true), (after[0].Number("id"), after[0].Text("name"), after[0].Form!["force"]!.GetValue<bool>()));
        Assert.Equal(PlayerProfileData.Instance.GetLocalStorage(), after[1].Text("data"));
        var account = _game.Store.Find(id)!;
        Assert.Equal((name, 1), (account.Name, account.Gender));
    }

    [Fact]
    public void The_mailbox_goes_up_whole_and_comes_back_without_expired_mails_newest_first()
    {
        var id = SignedIn(serverVersion: 1, localVersion: 1);
        _ = TimeManager.Instance;
        _game.Host.RunFrames(2); // the clock starts and pauses the game until the server's time is in
        _game.RunUntil(() => Time.TimeScale == 1);
        var now = TimeManager.GetCurrTimestamp();
        EmailStruct Mail(string title, long sent, long dead) => new() { title = title, sendTime = sent, deadTime = dead };
        var stored = false;

        // The upload goes through the save hook, not straight to the bridge, so the hook's wiring
        // is tested as well. The second mail's deadline is 1 before now, so it has already expired
        // when it is sent.
        Hooks.Save.UploadEmails([Mail("旧", now - 5000, now + 60_000), Mail("过期", now - 9000, now - 1), Mail("新", now - 1000, now + 60_000)],
            () => stored = true);
        _game.RunUntil(() => stored);
        var fetched = false;
        ServerBridge.GetEmail(null, () => fetched = true);
        _game.RunUntil(() => fetched);

        // The server's document still holds the expired mail, so the upload does not filter; the
        // mail is missing only from the fetched list. That list runs from the latest send time
        // down: now - 1000 comes before now - 5000.
        Assert.Contains("过期", _game.Store.GetDocument(id, Documents.Mail));
        Assert.Equal(["新", "旧"], EmailData.EmailList.Select(m => m.title));
        Assert.Equal(["id", "data", "token"], _game.Requests.Single("user/updateEmail").Members);
    }

    [Fact]
    public void A_mail_fetch_for_an_id_the_server_never_issued_shows_the_user_id_error()
    {
        // Only the local side is set up, so the server has no account 4242.
        StartupFixture.LocalUser(Uid, 4242, 1);
        var fetched = false;

        ServerBridge.GetEmail(null, () => fetched = true);
        // The wait is on the toast because the callback must not come.
        _game.RunUntil(() => KitFixture.ToastTexts().Count == 1);

        Assert.Equal(["用户ID错误，请重启游戏或者设置面板联系管理员"], KitFixture.ToastTexts());
        Assert.False(fetched);
    }

    /// <summary>
    /// Each case breaks one condition: an id of 0, an id that is not a number, and a valid id under
    /// a code other than 200.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"id\":0}")]
    [InlineData(200, "{\"id\":\"x\"}")]
    [InlineData(201, "{\"id\":5}")]
    public void Account_creation_takes_only_a_200_with_an_id_above_0(int code, string data)
    {
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        UserData.Instance.Uid = Uid;
        UserData.Instance.Id = 77; // from a server that has since lost the account
        // The data is encrypted as in a real reply, so that a case is turned down for its id or
        // code and not for being unreadable.
        var reply = "{\"code\":" + code + ",\"data\":\"" + Angler.Kit.Core.Crypto.AesEncrypt(data) + "\",\"message\":\"\"}";
        _game.Requests.Script = path => path == "user/createData" ? reply : null;

        ServerBridge.CreateData();
        _game.RunUntil(() => _game.Requests.Paths.Count == 1);
        // The wait above ends once the request is recorded; this gives the reply time to be
        // handled. An id wrongly taken would replace the 77.
        _game.RunFor(0.2);

        Assert.Equal((77L, 1L), (UserData.Instance.Id, UserData.Instance.Version));
    }

    [Fact]
    public void First_login_works_from_the_keyboard_too()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);

        _game.Host.Headless!.PressKey(Key.Enter); // nothing picked yet
        _game.Host.Headless!.PressKey(Key.Right);
        // Gives both keys time to act. The name is still empty, so neither the early Enter nor the
        // pick alone completes the login.
        _game.Host.RunFrames(2);
        Assert.Equal("", UserData.Instance.Name);
        _game.Host.Headless!.PressKey(Key.Enter);
        _game.RunUntil(() => SceneManager.ActiveScene.Name == SceneNames.Fish);

        Assert.Equal(1, PlayerProfileData.Instance.Gender);
        Assert.Equal("修仙者" + UserData.Instance.Id, UserData.Instance.Name);
    }
}
