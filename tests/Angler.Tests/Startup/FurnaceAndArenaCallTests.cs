/*
 * Checks the furnace and arena calls against the server the fixture provides, along with the rule
 * that counts idle alchemy workers. The call tests sign an installation in, start a call and step
 * the game until a callback, a toast or a recorded request shows the outcome. Where a case needs a
 * reply the server would not give, the test scripts it or moves the bridge to a domain that cannot
 * answer. The last test needs no server: it works on a furnace list built in memory.
 */
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Arena;
using Angler.Tests.Kit;

namespace Angler.Tests.Startup;

public class FurnaceAndArenaCallTests : IDisposable
{
    const string Uid = "device-furnace-1";
    readonly StartupFixture _game = new();

    public void Dispose()
    {
        _game.Dispose();
    }

    long SignedIn()
    {
        // The server and the local data both start at version 1, and the token is handed over so
        // that no handshake joins the recorded requests.
        var account = _game.Arrange(Uid, 1);
        StartupFixture.LocalUser(Uid, account.Id, 1);
        _game.HandToken(account.Id);
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        return account.Id;
    }

    [Fact]
    public void Furnaces_go_up_and_come_back_as_the_owners_document()
    {
        var id = SignedIn();
        ServerBridge.CreateFurnace([new FurnaceStruct { index = 2, propId = "item_danyao_juqi", speed = 1.5f, lastTime = 1000, selfWorker = 0 }]);
        // CreateFurnace is given no callback here, so the test waits for the recorded answer
        // before it fetches.
        _game.RunUntil(() => _game.Requests.WasAnswered("user/createFurnace"));
        PlayerAlchemy? fetched = null;

        ServerBridge.GetFurnace(null, id, alchemy => fetched = alchemy);
        _game.RunUntil(() => fetched != null);

        Assert.Equal(["id", "furnace_data", "token"], _game.Requests.Single("user/createFurnace").Members);
        // One furnace went up and six come back. The one sent with index 2 stands at position 2,
        // and every entry carries the owner's id although none was set on the way up.
        Assert.Equal(6, fetched!.list.Count);
        Assert.All(fetched.list, f => Assert.Equal(id, f.selfId));
        Assert.Equal(("item_danyao_juqi", 1.5f), (fetched.list[2].propId, fetched.list[2].speed));

        ServerBridge.UpdateFurnace(true, fetched.list[2]);
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/updateFurnace"));
        var update = _game.Requests.Single("user/updateFurnace");
        Assert.Equal(["id", "isSelf", "furnace", "token"], update.Members);
        Assert.True(update.Form!["isSelf"]!.GetValue<bool>());
        Assert.Contains("\"index\":2", update.Text("furnace"));
    }

    [Fact]
    public void A_furnace_fetch_for_an_unknown_player_shows_the_user_id_error_and_a_failure_reaches_the_error_callback()
    {
        SignedIn();
        // Both fetches share this flag, so the check at the end covers the unknown player and the
        // failed call alike.
        var answered = false;
        ServerBridge.GetFurnace(null, 987654, _ => answered = true);
        _game.RunUntil(() => KitFixture.ToastTexts().Count == 1);
        Assert.Equal([ServerBridge.UserIdErrorToast], KitFixture.ToastTexts());

        ServerBridge.Domain = "http://127.0.0.1:9/";
        string? error = null;
        ServerBridge.GetFurnace(null, 987654, _ => answered = true, e => error = e);
        _game.RunUntil(() => error != null);
        Assert.False(answered);
    }

    [Fact]
    public void Without_an_account_no_furnace_is_sent()
    {
        // An id of 0 stands for an installation without an account.
        StartupFixture.LocalUser(Uid, 0, 0);
        ServerBridge.CreateFurnace([new FurnaceStruct()]);
        ServerBridge.UpdateFurnace(true, new FurnaceStruct());
        ServerBridge.GetFurnace(null, UserData.Instance.Id, _ => { });
        // There is no answer to wait for, so the game runs on for a while to let a wrongly sent
        // request show up.
        _game.RunFor(0.3);
        Assert.Empty(_game.Requests.Paths);
    }

    // Every end without a battle lowers the touch blocker; a 200 raises the arena event and opens the battle screen.
    [Theory]
    [InlineData("refused", "x", false)]
    [InlineData("no server", ServerBridge.NetworkErrorToast, false)]
    [InlineData("unreadable build", null, true)]
    [InlineData("opponent", null, true)]
    public void The_arena_opponent_fetch_never_leaves_the_screen_blocked(string answer, string? toast, bool battleEvent)
    {
        SignedIn();
        // The opponent exists on the server in every case, so a failure comes only from the answer
        // chosen below.
        var opponent = _game.Arrange("device-opponent", 3).Id;
        switch (answer)
        {
            case "refused":
                _game.Requests.Script = path => path == "user/getArenaPlayerData" ? "{\"code\":201,\"message\":\"x\"}" : null;
                break;
            case "no server":
                ServerBridge.Domain = "http://127.0.0.1:9/";
                break;
            case "unreadable build":
                // The text decrypts and is valid JSON, but it is an array where a build is
                // expected. The call succeeds with 200 and the failure comes only when the build
                // is read.
                _game.Requests.Script = path => path == "user/getArenaPlayerData"
                    ? "{\"code\":200,\"data\":\"" + Crypto.AesEncrypt("[1,2]") + "\",\"message\":\"\"}"
                    : null;
                break;
        }
        var events = 0;
        var listener = new Node("listener").AddComponent<Image>();
        EventManager.AddListener(listener, ArenaKey.Battle, _ => events++);
        var gui = GUIManager.Instance;

        int started = 0, failed = 0;
        ArenaFight.Start(opponent, 1000, onStarted: () => started++, onFailed: () => failed++);
        // A scripted reply may be handled before the call returns; a real one never is.
        if (answer is "no server" or "opponent")
            Assert.True(gui.IsTouchBlocked);
        // The blocker alone would not do as a sign of the end, because a scripted reply may have
        // lowered it already; the request must be recorded too.
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/getArenaPlayerData") && !gui.IsTouchBlocked);

        Assert.Equal(toast == null ? [] : [toast], KitFixture.ToastTexts());
        // The event follows the 200, not the fight: the unreadable build raises it once and still
        // ends in onFailed.
        Assert.Equal(battleEvent ? 1 : 0, events);
        // only the readable build opens a fight; every other end tells the caller it did not
        Assert.Equal(answer == "opponent" ? (1, 0) : (0, 1), (started, failed));
    }

    [Fact]
    public void The_alchemy_dot_counts_idle_workers_from_the_players_own_furnaces()
    {
        var id = SignedIn();
        var screen = new Node("screen").AddComponent<Image>();
        bool? Ask()
        {
            bool? answer = null;
            // The answer depends on a furnace fetch, so the game is stepped until the callback has
            // run.
            DataSource.AlchemyTips(screen, lit => answer = lit);
            _game.RunUntil(() => answer != null);
            return answer;
        }

        // No furnace yet: the one worker is idle.
        Assert.True(Ask());

        // The furnace takes the player's one worker, so 1 - 1 = 0 are idle and the dot goes out.
        ServerBridge.CreateFurnace([new FurnaceStruct { index = 0, propId = "item_danyao_juqi", selfId = id, selfWorker = 1 }]);
        _game.RunUntil(() => _game.Requests.WasAnswered("user/createFurnace"));
        Assert.False(Ask());
    }

    /// <summary>
    /// In the second case 1 + 2 workers are placed, which leaves 4 - 3 = 1. In the third, the last
    /// furnace has 5 on its own side and 2 on the other, and only the 2 count: 4 - (1 + 2) = 1.
    /// Counting the 5 would give -2.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], 1, 1)]
    [InlineData(new[] { 1, 0, 2, 0, 0, 0 }, new int[0], 4, 1)]
    // A robbed furnace counts the thief's side, never its owner's.
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 5 }, new[] { 0, 0, 0, 0, 0, 0, 2 }, 4, 1)]
    public void Idle_workers_are_those_held_less_those_placed(int[] self, int[] other, int held, int idle)
    {
        PlayerData.Instance.AlchemyWorker = held;
        // The second array may be shorter than the first; furnaces beyond its end get 0 and so
        // count as not robbed.
        var list = self.Select((w, i) => new FurnaceStruct { index = i, selfWorker = w, otherWorker = i < other.Length ? other[i] : 0 }).ToList();
        Assert.Equal(idle, FurnaceWorkers.GetIdleWorker(list, PlayerData.Instance.AlchemyWorker));
    }
}
