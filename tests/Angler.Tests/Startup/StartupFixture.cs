using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Server;
using Angler.Server.Storage;
using Angler.Tests.Data;
using Angler.Tests.Kit;
using Microsoft.Extensions.DependencyInjection;

namespace Angler.Tests.Startup;

/// <summary>
/// A headless game talking to a real server on a loopback port. Every request the game sends passes a
/// recorder in the game's HTTP transport, which keeps its path and decrypted form on its way to the server.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    public const string SupportGroup = "123456789";

    public GameHost Host { get; } = GameHost.StartHeadless();
    public EmbeddedServer Server { get; }
    public Recorder Requests { get; } = new();

    readonly HttpTransport _previousTransport = HttpTransport.Shared;
    readonly DeploymentSettings _previousSettings = DeploymentSettings.Current;
    readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "angler-startup-tests", Guid.NewGuid().ToString("N"));

    /// <param name="seedPlayers">Computer-made players the fresh server starts with (the arena's opponents).</param>
    /// <param name="serverTime">The server's clock (the system's unless a test moves its own).</param>
    /// <param name="giftCodes">Gift codes the server reads at start (code to item list), when given.</param>
    /// <param name="serverContent">The table folder the server reads; unless given, the repository's, which the server finds itself.</param>
    public StartupFixture(int seedPlayers = 0, TimeProvider? serverTime = null, IReadOnlyDictionary<string, string>? giftCodes = null,
        string? serverContent = null)
    {
        if (giftCodes != null)
        {
            Directory.CreateDirectory(_serverFolder);
            File.WriteAllText(Path.Combine(_serverFolder, "gift-codes.json"), JsonMapper.Serialize(giftCodes));
        }
        Server = EmbeddedServer.StartAsync(_serverFolder, new ServerOptions
        {
            CipherKey = KitFixture.Key,
            CipherIv = KitFixture.Iv,
            SeedPlayers = seedPlayers,
            RandomSeed = 3,
            ContentDirectory = serverContent,
            Time = serverTime ?? TimeProvider.System,
        }).GetAwaiter().GetResult();
        HttpTransport.Shared = new HttpTransport(handler: Requests);
        DeploymentSettings.Current = new DeploymentSettings { CipherKey = KitFixture.Key, CipherIv = KitFixture.Iv, SupportGroup = SupportGroup };
        SaveFixture.ForgetSaves();
        EmailData.Reset();
        SplashScene.ResetState();
        ServerBridge.ResetState();
        GameHooks.Reset();
        GameStartup.Configure(Server.BaseUrl);
    }

    public IGameStore Store => Server.Services.GetRequiredService<IGameStore>();

    /// <summary>The start of the server's current arena week, which the arena's reads are of.</summary>
    public long ArenaWeek => Server.Services.GetRequiredService<Angler.Server.Endpoints.ArenaSettlement>().CurrentWeek;

    /// <summary>An account on the server for a device, at a version, as an earlier install left it.</summary>
    public Account Arrange(string uid, long version, bool forbidden = false, IReadOnlyDictionary<string, string>? documents = null)
    {
        var account = Store.Insert(new Account { Uid = uid, Channel = "TapTap", CreateTime = 1_700_000_000_000, ArenaWeek = ArenaWeek });
        account = account with { Version = version, Forbidden = forbidden };
        Store.Update(account);
        if (documents != null)
            Store.PutDocuments(account.Id, documents);
        return account;
    }

    /// <summary>Gives this run the token a start's handshake would have brought for the account, as the splash takes it.</summary>
    public void HandToken(long accountId) =>
        AccountToken.Take(new JsonObject { [AccountReply.Token] = new Angler.Server.Endpoints.AccountTokens(Store).Issue(accountId) }.ToJsonString());

    /// <summary>
    /// The player at the device past the arena's stage, on the server (as a long climb leaves it) and in its save, so
    /// the save a fight uploads keeps it there; the save's tables must be loaded.
    /// </summary>
    public void InArena(long id)
    {
        Store.Update(Store.Find(id)! with { BattleLevel = Angler.Server.Endpoints.ArenaApi.UnlockStage + 1 });
        PlayerData.Instance.BattleLevel = Angler.Server.Endpoints.ArenaApi.UnlockStage + 1;
    }

    /// <summary>The local identity of an installation that has talked to the server before.</summary>
    public static void LocalUser(string uid, long id, long version)
    {
        var user = UserData.Instance;
        user.Uid = uid;
        user.Channel = "TapTap";
        user.Id = id;
        user.Version = version;
        // A later run reads them back from the store, as the game does.
        UserData.ResetInstance();
    }

    /// <summary>Loads the splash scene, as the program does, and runs until a scene was chosen or start-up stopped.</summary>
    public SplashScene StartGame()
    {
        SceneManager.LoadScene(SceneNames.Splash);
        var splash = Host.Find("SplashCanvas")!.GetComponent<SplashScene>()!;
        RunUntil(() => !splash.IsAlive || splash.ChosenScene.Length > 0);
        return splash;
    }

    /// <summary>Runs frames until the condition holds, giving replies in flight real time to arrive.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("the condition did not hold in time");
            Host.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time, so that anything that would be sent has been.</summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        HttpTransport.Shared = _previousTransport;
        DeploymentSettings.Current = _previousSettings;
        GameHooks.Reset();
        EmailData.Reset();
        ServerBridge.ResetState();
        DataSource.dataConfig = new DataConfig();
        Time.TimeScale = 1;
        Requests.Dispose();
        SaveStore.Close();
        Host.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_serverFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps each request's path and form (decrypted) and passes it on; a script may answer a path itself.</summary>
public sealed class Recorder : DelegatingHandler
{
    public sealed record Sent(string Path, JsonObject? Form)
    {
        public IReadOnlyList<string> Members => Form?.Select(m => m.Key).ToList() ?? [];
        public string Text(string member) => Form![member]!.GetValue<string>();
        public long Number(string member) => Form![member]!.GetValue<long>();
    }

    readonly ConcurrentQueue<Sent> _sent = new();
    readonly ConcurrentDictionary<string, int> _answered = new();

    /// <summary>Answers a path with this reply body instead of the server, when it returns one.</summary>
    public Func<string, string?> Script { get; set; } = _ => null;

    /// <summary>Paths whose requests fail as if the network were down (the server never sees them).</summary>
    public Func<string, bool> Unreachable { get; set; } = _ => false;

    /// <summary>Paths whose answer is lost on its way back: the server has done what the request asks, the game hears a failure.</summary>
    public Func<string, bool> LoseAnswer { get; set; } = _ => false;

    public Recorder() : base(new SocketsHttpHandler()) { }

    /// <summary>Every request but the clock's, in the order the game sent them.</summary>
    public IReadOnlyList<Sent> Calls => _sent.Where(s => s.Path != "getTimestamp").ToList();

    public IReadOnlyList<string> Paths => Calls.Select(c => c.Path).ToList();

    public Sent Single(string path) => Assert.Single(Calls, c => c.Path == path);

    /// <summary>
    /// Whether a reply to this path came back: the server has done what the call asks, however slowly
    /// the machine runs. Tests wait for this, not for an amount of time.
    /// </summary>
    public bool WasAnswered(string path) => _answered.ContainsKey(path);

    /// <summary>How many replies to this path came back.</summary>
    public int AnswerCount(string path) => _answered.TryGetValue(path, out var n) ? n : 0;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath.TrimStart('/');
        // The body is buffered text, so it is read here, before anything is awaited: the queue keeps the sending order.
        var body = request.Content?.ReadAsStringAsync(cancellationToken).GetAwaiter().GetResult();
        _sent.Enqueue(new Sent(path, string.IsNullOrEmpty(body) ? null : JsonMapper.ParseObject(Crypto.AesDecrypt(body))));
        if (Unreachable(path))
            throw new HttpRequestException("Connection refused (test)");
        var response = Script(path) is { } reply
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(reply) }
            : await base.SendAsync(request, cancellationToken);
        _answered.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (LoseAnswer(path))
        {
            response.Dispose();
            throw new HttpRequestException("Connection reset by peer (test)");
        }
        return response;
    }
}
