using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Benchmarks;

/// <summary>Attribute totals and the power built on them, over the shipped tables, as screens and battles read them.</summary>
[MemoryDiagnoser]
public class AttributeTotalBenchmarks
{
    string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "angler-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Path = _folder;
        Crypto.Configure("BenchKey00000001", "BenchIv000000001");
        ConfigLoader.LoadConfig(Path.Combine(TableLoaderBenchmarks.FindRepositoryRoot(), "assets", "Csv"));
        ConfigLoader.ParseConfig();
        // Every module published once, as after a first run.
        _ = AttrData.Instance;
        _ = SkinData.Instance;
        _ = BookData.Instance;
        _ = RecastData.Instance;
        _ = PondData.Instance;
        _ = RelicData.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveStore.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public float AttackTotal() => AttrModuleData.Instance.GetAttr("battle_gongji");

    [Benchmark]
    public long Power() => PlayerData.Instance.GetXiuWei();
}
