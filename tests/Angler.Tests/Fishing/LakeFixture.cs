using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.UI;
using Angler.Game.Fishing;
using Angler.Kit.UI;
using Angler.Kit.Util;
using Angler.Tests.Data;

namespace Angler.Tests.Fishing;

/// <summary>
/// A fresh save over the shipped tables, the fishing flags cleared, a seeded random source and every
/// hand-over of the lake recorded.
/// </summary>
public sealed class LakeFixture : IDisposable
{
    readonly SaveFixture _save = new();
    readonly Random _previousRandom = QuillUtility.Random;
    readonly Action _battle = FishingHooks.OpenBattleInfo;
    readonly Action _upload = FishingHooks.UploadSave, _nextDay = FishingHooks.OpenNextDayReward, _sign = FishingHooks.OpenSignBoard;
    readonly Action<item_list, float> _catch = FishingHooks.OpenCatchPopup;
    readonly Action<item_list> _bag = FishingHooks.OpenCaughtBag;
    readonly Action<string> _encounter = FishingHooks.OpenEncounter;
    readonly Action<string, Action> _loginTips = FishingHooks.ShowLoginTips;
    readonly Func<Angler.Engine.Node, Angler.Engine.Node?> _guide = FishingHooks.ShowGuide;
    readonly Action _vibrate = FishingHooks.Vibrate;

    public GameHost Host => _save.Host;
    public List<string> Toasts => _save.Toasts;
    public List<string> Log => _save.Log;
    public List<string> Opened { get; } = new();
    public int Uploads { get; private set; }

    public LakeFixture(int seed = 7)
    {
        // A load left pending by an earlier host would never complete under this one.
        Angler.Kit.Res.ResourceLoader.Clear();
        var config = ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        ConfigLoader.PrepareTables(config);
        DataSource.dataConfig = config;
        PlayerData.Instance.SetCurrentRows();
        DataManager.Reset();
        FishScene.ResetStatics();
        QuillUtility.Random = new Random(seed);
        FishingHooks.UploadSave = () => Uploads++;
        FishingHooks.OpenCatchPopup = (row, weight) => Opened.Add("catch " + row.id);
        FishingHooks.OpenCaughtBag = row => Opened.Add("bag " + row.id);
        FishingHooks.OpenEncounter = id => Opened.Add("event " + id);
        FishingHooks.OpenNextDayReward = () => Opened.Add("nextday");
        FishingHooks.OpenSignBoard = () => Opened.Add("sign");
        FishingHooks.OpenBattleInfo = () => Opened.Add("battle");
        FishingHooks.ShowLoginTips = (_, _) => Opened.Add("login tip");
        FishingHooks.Vibrate = () => { };
        // No guide and no opening gift unless a test asks.
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        PlayerData.Instance.IsNextDayReward = true;
        Angler.Engine.Log.Written += OnLog;
    }

    /// <summary>Builds the lake as the scene loader would and runs its first frame.</summary>
    public FishScene LoadLake()
    {
        SceneManager.Register(FishScene.SceneName, FishSceneBuilder.Build);
        SceneManager.LoadScene(FishScene.SceneName);
        Host.RunFrames(1);
        return FishScene.Instance ?? throw new InvalidOperationException("The lake did not start.");
    }

    /// <summary>Every text on screen: toasts, labels of screens and of the lake.</summary>
    public List<string> ScreenTexts()
    {
        var texts = new List<string>();
        foreach (var canvas in Canvas.All)
            foreach (var label in canvas.Node.GetComponentsInChildren<Label>())
                if (label.Text.Length > 0) texts.Add(label.Text);
        return texts;
    }

    /// <summary>The engine's log lines, at every level.</summary>
    public List<string> EngineLog { get; } = new();

    void OnLog(Angler.Engine.LogLevel level, string line) => EngineLog.Add(line);

    /// <summary>Unloads the lake, so that its colliders leave the physics lists shared by the next host.</summary>
    public static void UnloadScene(GameHost host)
    {
        const string empty = "FishingTestsEmpty";
        if (!SceneManager.IsRegistered(empty)) SceneManager.Register(empty, _ => { });
        SceneManager.LoadScene(empty);
        host.RunFrames(1);
    }

    public void Dispose()
    {
        UnloadScene(Host);
        Angler.Engine.Log.Written -= OnLog;
        QuillUtility.Random = _previousRandom;
        FishingHooks.UploadSave = _upload;
        FishingHooks.OpenCatchPopup = _catch;
        FishingHooks.OpenCaughtBag = _bag;
        FishingHooks.OpenEncounter = _encounter;
        FishingHooks.OpenNextDayReward = _nextDay;
        FishingHooks.OpenSignBoard = _sign;
        FishingHooks.OpenBattleInfo = _battle;
        FishingHooks.ShowLoginTips = _loginTips;
        FishingHooks.ShowGuide = _guide;
        FishingHooks.Vibrate = _vibrate;
        DataManager.Reset();
        FishScene.ResetStatics();
        _save.Dispose();
    }
}
