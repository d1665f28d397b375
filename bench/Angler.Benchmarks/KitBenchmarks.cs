using System.Text.Json.Nodes;
using Angler.Data.Config;
using Angler.Engine;
using Angler.Kit.Config;
using Angler.Kit.Core;
using Angler.Kit.Res;
using BenchmarkDotNet.Attributes;

namespace Angler.Benchmarks;

/// <summary>The save store: one key-value set writes the whole class text; a typed save writes its collection.</summary>
[MemoryDiagnoser]
public class SaveStoreBenchmarks
{
    public sealed class KvSave : LocalStorage<KvSave>
    {
        public KvSave() => _jsonData = Initialize<JsonObject>();
    }

    public sealed class Cell
    {
        public string id = "";
        public EncodeNumber count = new();
        public long cost;
    }

    public sealed class ListSave : LocalStorage<ListSave>
    {
        public List<Cell> _localStorage;

        public ListSave() => _localStorage = Initialize<List<Cell>>();

        public override void Save() => Save(_localStorage);
    }

    string _folder = "";
    long _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "angler-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Path = _folder;
        Crypto.Configure("BenchKey00000001", "BenchIv000000001");
        for (var i = 0; i < 30; i++)
            KvSave.Instance.SetValue("key" + i, i);
        for (var i = 0; i < 200; i++)
            ListSave.Instance._localStorage.Add(new Cell { id = "item_" + i, count = new EncodeNumber(i), cost = i * 10 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveStore.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetValueOnThirtyKeys() => KvSave.Instance.SetValue("key7", ++_n);

    [Benchmark]
    public EncodeNumber GetNumber() => KvSave.Instance.GetNumber("key3", 0);

    [Benchmark]
    public void SaveTwoHundredCells() => ListSave.Instance.Save();
}
