using System.Reflection;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine.Platform;
using Angler.Engine.World;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Kit.UI;

namespace Angler.Benchmarks;

/// <summary>
/// The real lake, headless, on the shipped tables, with the hub over it and N other players' boats put on it the
/// way the lake puts the server's players: each walks, casts, hooks fish and shows its catch by itself. One update
/// of the whole scene, and the trigger pass within it.
/// </summary>
[MemoryDiagnoser]
public class LakeBenchmarks
{
    [Params(10, 50, 200, 400)]
    public int Boats;

    GameHost? _host;
    Action _step = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = StartLake(Boats);
        _step = typeof(Physics2D).GetMethod("Step", BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<Action>();
    }

    /// <summary>A headless host at the lake with <paramref name="boats"/> other boats, run for ten seconds.</summary>
    public static GameHost StartLake(int boats)
    {
        Log.ToConsole = false;
        var host = GameHost.StartHeadless();
        var config = ConfigLoader.LoadConfig(Path.Combine(Resources.Root, "Csv"));
        ConfigLoader.PrepareTables(config);
        DataSource.dataConfig = config;
        PlayerData.Instance.SetCurrentRows();
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        PlayerData.Instance.IsNextDayReward = true;
        // Nothing answers there: the lake's own request for other players fails, and the boats come from here.
        GameStartup.Configure("http://127.0.0.1:9/");
        SceneManager.LoadScene(SceneNames.Fish);
        host.RunFrames(1);
        var scene = FishScene.Instance ?? throw new InvalidOperationException("The lake did not start.");
        string[] names = ["郭渔樵", "黄凌霄", "周若水", "林听涛", "沈鹤鸣"];
        for (int i = 0; i < boats; i++)
            scene.SpawnNpc(new OtherBoat(names[i % names.Length], i % 2, "clothes_1", "rod_1", "ship_1", 1 + i % 5, 1 + i % 5));
        host.RunFrames(600);
        return host;
    }

    [Benchmark]
    public void Update() => _host!.Frame(GameHost.DefaultFrameSeconds);

    [Benchmark]
    public void TriggerPass() => _step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
