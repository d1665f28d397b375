using System.Text;
using System.Text.Json.Nodes;
using Angler.Data.Config;
using Angler.Engine;
using Angler.Kit.Config;
using Angler.Kit.Core;
using Angler.Kit.Res;
using BenchmarkDotNet.Attributes;

namespace Angler.Benchmarks;

/// <summary>The start-up table load: every shipped table, and one large synthetic table.</summary>
[MemoryDiagnoser]
public class TableLoaderBenchmarks
{
    public sealed class Row
    {
        public string id = "";
        public int level;
        public long cost;
        public float ratio;
        public string name = "";
    }

    string _bigTable = "";
    string _csvFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("id;level;cost;ratio;name\n编号;等级;花费;比例;名称\nstring;int;long;float;string\n");
        for (var i = 0; i < 5000; i++)
            text.Append("item_").Append(i).Append(';').Append(i % 300).Append(';').Append(i * 1000L).Append(";0.25;物品").Append(i).Append('\n');
        _bigTable = text.ToString();
        _csvFolder = Path.Combine(FindRepositoryRoot(), "assets", "Csv");
        JsonMapper.RegisterValueConversions();
    }

    [Benchmark]
    public int Synthetic5000Rows() => CsvLoader.Load<Row>("Row", _bigTable).Count;

    [Benchmark]
    public DataConfig ShippedTables() => ConfigLoader.LoadConfig(_csvFolder);

    internal static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Angler.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Angler.sln not found above " + AppContext.BaseDirectory);
    }
}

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
