using Angler.Engine.Platform;
using Angler.Game;
using Angler.Game.Fishing;
using Angler.Kit.Util;
using Angler.Tests.Data;

namespace Angler.Tests.Fishing;

/// <summary>
/// A fresh save over the shipped tables, the fishing flags cleared, a seeded random source and every
/// hand-over of the lake to other features recorded.
/// </summary>
public sealed class LakeFixture : IDisposable
{
    readonly SaveFixture _save = new();
    readonly Random _previousRandom = QuillUtility.Random;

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
        QuillUtility.Random = new Random(seed);
        GameHooks.Fishing.UploadSave = () => Uploads++;
        GameHooks.Fishing.OpenEncounter = id => Opened.Add("event " + id);
        GameHooks.Fishing.OpenCaughtEncounter = id => Opened.Add("event " + id);
        GameHooks.Fishing.OpenStoredEncounter = id => Opened.Add("stored event " + id);
        GameHooks.Fishing.OpenNextDayReward = () => Opened.Add("nextday");
        GameHooks.Fishing.OpenSignBoard = () => Opened.Add("sign");
        GameHooks.Fishing.OpenBattleInfo = () => Opened.Add("battle");
        GameHooks.Fishing.ShowLoginTips = (_, _) => Opened.Add("login tip");
        GameHooks.Fishing.Vibrate = () => { };
        // No guide and no opening gift unless a test asks.
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        PlayerData.Instance.IsNextDayReward = true;
        Angler.Engine.Log.Written += OnLog;
    }

    /// <summary>Builds the lake as the scene loader would and runs its first frame.</summary>
    public FishScene LoadLake(FishingPlace? place = null)
    {
        SceneManager.Register(SceneNames.Fish, FishSceneBuilder.Build);
        SceneManager.LoadScene(SceneNames.Fish, place);
        Host.RunFrames(1);
        return FishScene.Instance ?? throw new InvalidOperationException("The lake did not start.");
    }

    /// <summary>The catch and caught-bag popups standing, oldest first: "catch " or "bag " and the item's id.</summary>
    public static List<string> CatchScreens()
    {
        var screens = new List<string>();
        if (!GUIManager.HasInstance) return screens;
        foreach (var child in GUIManager.Instance.canvasNormal.Children)
        {
            if (!child.IsAlive) continue;
            if (child.GetComponent<PopupCatch>() is { } popup) screens.Add("catch " + popup.PropRow.id);
            else if (child.GetComponent<PopupSmallBag>() is { _data: { } bag }) screens.Add("bag " + bag.id);
        }
        return screens;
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
        _save.Dispose();
    }
}
