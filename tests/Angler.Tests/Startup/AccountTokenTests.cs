using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Server.Endpoints;
using Angler.Server.Storage;
using Angler.Tests.Kit;

namespace Angler.Tests.Startup;

/// <summary>The token a start is handed: carried by every call that acts for the account, renewed when refused, kept nowhere.</summary>
public sealed class AccountTokenTests : IDisposable
{
    const string Uid = "device-token-1";
    readonly StartupFixture _game = new();
    readonly List<string> _log = [];

    public AccountTokenTests() => Log.Written += Keep;

    public void Dispose()
    {
        Log.Written -= Keep;
        _game.Dispose();
    }

    void Keep(LogLevel level, string line)
    {
        lock (_log) _log.Add(line);
    }

    // The tokens the run's acting calls carried; each open call carries none.
    List<string> TokensSent()
    {
        foreach (var call in _game.Requests.Calls.Where(c => !AccountProof.Routes.ContainsKey(c.Path)))
            Assert.DoesNotContain("token", call.Members);
        var acting = _game.Requests.Calls.Where(c => AccountProof.Routes.ContainsKey(c.Path)).ToList();
        Assert.All(acting, c => Assert.Equal("token", c.Members[^1]));
        return acting.Select(c => c.Text("token")).ToList();
    }

    // What a few screens ask of the server once the game runs: an upload, the mailbox both ways, a rename, the arena log.
    void PlayAWhile()
    {
        var ends = 0;
        ServerBridge.UpdateData(_ => ends++);
        ServerBridge.GetEmail(null, () => ends++);
        ServerBridge.UpdateEmail([], () => ends++);
        ServerBridge.Rename("持符者", (_, _) => ends++);
        ServerBridge.GetArenaLog(null, _ => ends++);
        _game.RunUntil(() => ends == 5);
    }

    void AssertNowhereKept(IEnumerable<string> tokens)
    {
        SaveStore.Current.Save();
        var folder = Path.GetDirectoryName(SaveStore.Current.DatabasePath)!;
        var kept = string.Concat(Directory.GetFiles(folder, KeyValueStore.FileName + "*").Select(f => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(f))));
        lock (_log)
            foreach (var token in tokens)
            {
                Assert.DoesNotContain(token, kept, StringComparison.Ordinal);
                Assert.DoesNotContain(_log, line => line.Contains(token, StringComparison.Ordinal));
            }
    }

    // An installation whose start brought its token.
    Account SignedIn()
    {
        var account = _game.Arrange(Uid, version: 1);
        StartupFixture.LocalUser(Uid, account.Id, 1);
        _game.HandToken(account.Id);
        return account;
    }

    [Fact]
    public void A_new_account_takes_its_token_from_the_creation_and_every_call_for_it_carries_that_token()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && _game.Requests.WasAnswered(Routes.CreateData));
        var id = UserData.Instance.Id;

        PlayAWhile();

        var sent = TokensSent();
        Assert.Equal(5, sent.Count);
        Assert.Single(sent.Distinct());
        Assert.True(AccountTokens.Holds(_game.Store.TokenHashes(id)!, sent[0]));
        Assert.Equal("持符者", _game.Store.Find(id)!.Name);
        Assert.Equal(2, _game.Store.Find(id)!.Version);
        AssertNowhereKept(sent);
    }

    [Fact]
    public void An_account_from_before_tokens_is_handed_one_by_its_next_start()
    {
        // An account the server kept from before it issued tokens: it holds none.
        var account = _game.Arrange(Uid, version: 3);
        StartupFixture.LocalUser(Uid, account.Id, 3);
        Assert.Equal("", _game.Store.TokenHashes(account.Id));

        _game.StartGame();
        // The first start of the installation sends the profile, with the token its handshake brought.
        _game.RunUntil(() => _game.Requests.WasAnswered(Routes.UpdateProfile));
        PlayAWhile();

        Assert.Equal([Routes.FindUid, Routes.UpdateProfile], _game.Requests.Paths.Take(2));
        var sent = TokensSent();
        Assert.Single(sent.Distinct());
        Assert.True(AccountTokens.Holds(_game.Store.TokenHashes(account.Id)!, sent[0]));
        Assert.Equal(4, _game.Store.Find(account.Id)!.Version);
        AssertNowhereKept(sent);
    }

    [Fact]
    public void A_refused_token_is_renewed_by_one_more_handshake_and_the_call_goes_through()
    {
        var account = SignedIn();
        // Other windows of the device started since, pushing this run's token out.
        for (var i = 0; i < AccountTokens.Live; i++) new AccountTokens(_game.Store).Issue(account.Id);
        RenameResult? result = null;

        ServerBridge.Rename("新窗", (r, _) => result = r);
        _game.RunUntil(() => result != null);

        Assert.Equal(RenameResult.Done, result);
        Assert.Equal([Routes.UpdateName, Routes.FindUid, Routes.UpdateName], _game.Requests.Paths);
        var sent = TokensSent();
        Assert.NotEqual(sent[0], sent[1]);
        Assert.Equal("新窗", _game.Store.Find(account.Id)!.Name);
        Assert.Empty(KitFixture.ToastTexts());
        AssertNowhereKept(sent);
    }

    [Fact]
    public void A_token_refused_again_after_the_handshake_shows_the_refusal_and_ends_the_call()
    {
        var account = SignedIn();
        var refusal = "{\"code\":" + AccountProof.RefusedCode + ",\"data\":\"\",\"message\":\"" + AccountProof.RefusedMessage + "\"}";
        _game.Requests.Script = path => path == Routes.UpdateName ? refusal : null;
        (RenameResult Result, string Message)? heard = null;

        ServerBridge.Rename("冒名", (r, m) => heard = (r, m));
        _game.RunUntil(() => heard != null);

        Assert.Equal((RenameResult.Refused, AccountProof.RefusedMessage), heard);
        Assert.Equal([Routes.UpdateName, Routes.FindUid, Routes.UpdateName], _game.Requests.Paths);
        Assert.Equal([AccountProof.RefusedMessage], KitFixture.ToastTexts());
    }

    [Fact]
    public void A_start_that_missed_the_server_hand_shakes_before_its_first_call_that_needs_a_token()
    {
        var account = _game.Arrange(Uid, version: 2);
        StartupFixture.LocalUser(Uid, account.Id, 2);
        SaveStore.Current.SetInt(SplashScene.IsUpdateProfileKey, 1);
        _game.Requests.Unreachable = path => path == Routes.FindUid;
        _game.StartGame();
        Assert.False(AccountToken.IsHeld);

        _game.Requests.Unreachable = _ => false;
        var stored = new List<bool>();
        ServerBridge.UpdateData(stored.Add);
        ServerBridge.UpdateData(stored.Add);
        _game.RunUntil(() => stored.Count == 2);

        // One handshake serves both uploads, which leave in their order; as any two uploads, they race at the server,
        // and whichever lands last, it ends at the newer one.
        Assert.Equal([Routes.FindUid, Routes.FindUid, Routes.UpdateData, Routes.UpdateData], _game.Requests.Paths);
        Assert.Equal([3L, 4L], _game.Requests.Calls.Where(c => c.Path == Routes.UpdateData).Select(c => c.Number("version")));
        Assert.Contains(true, stored);
        Assert.Equal(4, _game.Store.Find(account.Id)!.Version);
    }
}
