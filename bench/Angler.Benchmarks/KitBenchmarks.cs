using System.Globalization;
using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Core;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;

namespace Angler.Benchmarks;

/// <summary>
/// The save store: one key-value set writes the whole class text; a typed save writes its collection. Each write
/// changes the text (SQLite would skip a row written with the bytes it holds), and each sits beside a raw SQLite
/// upsert of a text of the same size, also changing, on the same schema in WAL with synchronous FULL: the floor
/// that a committed write costs on this disk.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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
    SqliteConnection _raw = null!;
    SqliteCommand _upsert = null!;
    string _thirtyKeysText = "", _cellsText = "";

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
        ListSave.Instance.Save();
        _thirtyKeysText = SaveStore.Current.GetString(KvSave.PrefsKey);
        _cellsText = SaveStore.Current.GetString(ListSave.PrefsKey);

        _raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "raw.db"), Pooling = false }.ToString());
        _raw.Open();
        foreach (var sql in new[]
        {
            "PRAGMA journal_mode=WAL;",
            "PRAGMA synchronous=FULL;",
            "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;",
        })
        {
            using var cmd = _raw.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        _upsert = _raw.CreateCommand();
        _upsert.CommandText = "INSERT INTO entries (key, kind, value) VALUES ($key, 0, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.AddWithValue("$key", "");
        _upsert.Parameters.AddWithValue("$value", "");
        _upsert.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upsert.Dispose();
        _raw.Dispose();
        SaveStore.Close();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark, BenchmarkCategory("thirty keys")]
    public void SetValueOnThirtyKeys() => KvSave.Instance.SetValue("key7", ++_n);

    [Benchmark(Baseline = true), BenchmarkCategory("thirty keys")]
    public void RawUpsertOfThirtyKeys() => RawUpsert("KvSave", _thirtyKeysText);

    [Benchmark, BenchmarkCategory("two hundred cells")]
    public void SaveTwoHundredCells()
    {
        ListSave.Instance._localStorage[7].cost = ++_n;
        ListSave.Instance.Save();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("two hundred cells")]
    public void RawUpsertOfTwoHundredCells() => RawUpsert("ListSave", _cellsText);

    [Benchmark, BenchmarkCategory("read")]
    public EncodeNumber GetNumber() => KvSave.Instance.GetNumber("key3", 0);

    // The stored text with its first characters replaced by a counter, so every write changes the row.
    void RawUpsert(string key, string text)
    {
        var stamp = (++_n).ToString("D12", CultureInfo.InvariantCulture);
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = string.Concat(stamp, text.AsSpan(Math.Min(stamp.Length, text.Length)));
        _upsert.ExecuteNonQuery();
    }
}
