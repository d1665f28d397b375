/*
 * Checks that the early handshake sent before the splash leaves no trace: no account, no change to
 * the player's own, and no log line above Info. The warm-up is started directly and frames are
 * stepped until its task ends, after which a normal start runs on the same fixture and must behave
 * as if nothing had come before.
 */
using Angler.Game.Startup;

namespace Angler.Tests.Startup;

/// <summary>The requests sent as soon as the server stands, ahead of the splash's own.</summary>
public sealed class WarmUpTests : IDisposable
{
    const string Uid = "device-warm-up-1";
    readonly StartupFixture _game = new();
    readonly List<string> _complaints = new();

    /// <summary>
    /// The fixture is built by a field initializer, which runs before this body, so lines logged
    /// while it starts are not collected.
    /// </summary>
    public WarmUpTests() => Log.Written += OnLog;

    void OnLog(LogLevel level, string line) { if (level != LogLevel.Info) _complaints.Add(line); }

    public void Dispose()
    {
        // Detached first, so that lines logged while the server shuts down are not collected and
        // the static event does not hold this instance.
        Log.Written -= OnLog;
        _game.Dispose();
    }

    [Fact]
    public void The_warm_up_asks_as_a_device_no_one_has_changes_nothing_and_the_start_after_it_goes_as_before()
    {
        var account = _game.Arrange(Uid, version: 3);
        StartupFixture.LocalUser(Uid, account.Id, 3);
        // A player who has fished: the start goes to the lake.
        PlayerData.Instance.FishCount = new(7);
        PlayerData.ResetInstance();

        var warming = GameStartup.WarmUpAsync(_game.Server.BaseUrl);
        _game.RunUntil(() => warming.IsCompleted);
        Assert.True(warming.IsCompletedSuccessfully);

        var asked = _game.Requests.Single("user/findUid");
        // The made-up device id keeps the warm-up from touching a real player's account.
        Assert.StartsWith(GameStartup.WarmUpUidPrefix, asked.Text("uid"));
        Assert.NotEqual(Uid, asked.Text("uid"));
        Assert.True(_game.Requests.WasAnswered("user/findUid"));
        // No account for it, and the player's own as it was.
        Assert.Null(_game.Store.FindByUid(asked.Text("uid")));
        // Account compares by value, so a changed version or name would fail here.
        Assert.Equal(account, _game.Store.Find(account.Id));

        var splash = _game.StartGame();
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        Assert.Equal(["user/findUid", "user/findUid"], _game.Requests.Paths.Take(2));
        Assert.Equal(Uid, _game.Requests.Calls[1].Text("uid"));
        Assert.Empty(_complaints);
    }

    [Theory]
    [InlineData("no server")]
    [InlineData("unreadable reply")]
    [InlineData("refused")]
    public void A_warm_up_that_fails_ends_quietly_and_the_start_goes_on(string failure)
    {
        var account = _game.Arrange(Uid, version: 3);
        StartupFixture.LocalUser(Uid, account.Id, 3);
        // A player who has fished: the start goes to the lake.
        PlayerData.Instance.FishCount = new(7);
        PlayerData.ResetInstance();
        var url = _game.Server.BaseUrl;
        // Fails at three points: connecting, reading the reply, and in the recorder before the
        // request leaves. The first changes only the warm-up's address, not the one the start
        // uses.
        switch (failure)
        {
            case "no server": url = "http://127.0.0.1:9/"; break;
            case "unreadable reply": _game.Requests.Script = _ => "<html>busy</html>"; break;
            case "refused": _game.Requests.Unreachable = _ => true; break;
        }

        var warming = GameStartup.WarmUpAsync(url);
        _game.RunUntil(() => warming.IsCompleted);
        Assert.True(warming.IsCompletedSuccessfully);
        // The faults are lifted so that the start gets real answers; only the warm-up was meant to
        // fail.
        _game.Requests.Script = _ => null;
        _game.Requests.Unreachable = _ => false;

        Assert.Empty(_complaints);
        var splash = _game.StartGame();
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        Assert.Equal(account.Id, UserData.Instance.Id);
    }
}
