using System.Text.Json.Nodes;
using Angler.Engine.Platform;
using Angler.Game.Alchemy;
using Angler.Kit.Config;
using Angler.Kit.Util;
using Angler.Server.Storage;
using Angler.Tests.Data;
using Angler.Tests.Kit;
using Angler.Tests.Startup;

namespace Angler.Tests.Alchemy;

/// <summary>A clock the tests move by hand; the server and the game both read it.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public long Ms => Now.ToUnixTimeMilliseconds();
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>
/// The alchemy screens over the shipped tables against an embedded server, both on one hand-moved clock. Each
/// player signed in has a data folder of their own, so two players can take turns in one test.
/// </summary>
public sealed class AlchemyFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);

    public ManualClock Clock { get; } = new(Start);
    public StartupFixture Game { get; }
    public GameHost Host => Game.Host;
    readonly string _folders = Path.Combine(Path.GetTempPath(), "angler-alchemy-tests", Guid.NewGuid().ToString("N"));
    readonly Func<DateTime> _previousNow = SaveClock.Now;
    readonly Func<long> _previousTimestamp = SaveClock.Timestamp;
    readonly TimeProvider _previousDeviceClock = TimeUtility.Clock;
    readonly Random _previousRandom = QuillUtility.Random;
    readonly DeploymentSettings _previousSettings = DeploymentSettings.Current;
    readonly string _hostFolder;

    public AlchemyFixture()
    {
        Game = new StartupFixture(serverTime: Clock);
        _hostFolder = DataFolder.Path;
        DeploymentSettings.Current = new DeploymentSettings
        {
            CipherKey = KitFixture.Key, CipherIv = KitFixture.Iv, AdAppId = "test", RewardedVideoSeconds = 0,
        };
        SaveClock.Now = () => Clock.Now.UtcDateTime;
        SaveClock.Timestamp = () => Clock.Ms;
        TimeUtility.Clock = Clock;
        QuillUtility.Random = new Random(7);
        ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        _ = GUIManager.Instance;
        Host.RunFrames(1);
    }

    public IGameStore Store => Game.Store;
    public Recorder Requests => Game.Requests;

    /// <summary>
    /// Makes <paramref name="uid"/> the player at the device: an account of that name on the server (made on first
    /// use) and a data folder of its own, its saves read afresh from it.
    /// </summary>
    public long SignIn(string uid, string name)
    {
        var account = Store.FindByUid(uid) ?? Game.Arrange(uid, 1);
        Store.Update(account = (Store.Find(account.Id) ?? account) with { Name = name });
        DataFolder.Path = Path.Combine(_folders, uid);
        SaveStore.Close();
        SaveFixture.ForgetSaves();
        StartupFixture.LocalUser(uid, account.Id, account.Version);
        UserData.Instance.Name = name;
        return account.Id;
    }

    /// <summary>Six furnaces on the server for <paramref name="owner"/>, as the first use leaves them; one is changed by <paramref name="edit"/>.</summary>
    public void Furnaces(long owner, Action<int, JsonObject>? edit = null)
    {
        var list = new JsonArray();
        for (int i = 0; i < PlayerAlchemy.OwnFurnaces; i++)
        {
            var f = new JsonObject
            {
                ["index"] = i, ["propId"] = "item_danyao_juqi", ["speed"] = 1.5f, ["lastPos"] = 400, ["lastTime"] = 0, ["selfId"] = owner,
                ["selfWorker"] = 0, ["selfFatigue"] = 1, ["otherId"] = 0, ["otherWorker"] = 0, ["otherFatigue"] = 0,
            };
            edit?.Invoke(i, f);
            list.Add(f);
        }
        Store.PutDocuments(owner, new Dictionary<string, string> { [Documents.Furnaces] = list.ToJsonString() });
    }

    /// <summary>Opens the alchemy screen and runs until the player's furnaces stand (or the first use waits).</summary>
    public PopupAlchemy OpenAlchemy()
    {
        var screen = GUIManager.Instance.Open<PopupAlchemy>();
        RunUntil(() => PopupAlchemy.PlayerAlchemy != null || screen.IsGuideShown);
        return screen;
    }

    public T Open<T>(Action<T>? init = null) where T : Component
    {
        var screen = GUIManager.Instance.Open<T>(init);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>Moves both clocks on and runs the half-second steps that fall in between.</summary>
    public void Advance(double seconds)
    {
        for (double done = 0; done < seconds; done += 0.5)
        {
            Clock.Now += TimeSpan.FromSeconds(Math.Min(0.5, seconds - done));
            Host.Step(0.5f);
        }
    }

    public void RunUntil(Func<bool> condition, double seconds = 20) => Game.RunUntil(condition, seconds);

    public void RunFor(double seconds) => Game.RunFor(seconds);

    /// <summary>Waits until the server has answered <paramref name="count"/> calls of a path and the replies have been handled.</summary>
    public void Answered(string path, int count = 1)
    {
        RunUntil(() => Requests.AnswerCount(path) >= count);
        RunFor(0.2);
    }

    public Node Find(string name) => UiTesting.Require(name);

    /// <summary>The components of a kind on the screens that are shown now.</summary>
    public List<T> Active<T>() where T : class => GUIManager.Instance.canvasNormal.GetComponentsInChildren<T>();

    public void Tap(string name) => Host.Tap(name);

    public void Tap(Node node) => Host.Headless!.Tap(node);

    /// <summary>Every screen under the normal canvas closed, as a scene change would.</summary>
    public void CloseScreens()
    {
        foreach (var child in GUIManager.Instance.canvasNormal.Children.ToList())
            Node.DestroyImmediate(child);
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        CloseScreens();
        SaveClock.Now = _previousNow;
        SaveClock.Timestamp = _previousTimestamp;
        TimeUtility.Clock = _previousDeviceClock;
        QuillUtility.Random = _previousRandom;
        SaveStore.Close();
        DataFolder.Path = _hostFolder;
        Game.Dispose();
        DeploymentSettings.Current = _previousSettings;
        try { Directory.Delete(_folders, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
