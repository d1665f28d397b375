using System.Globalization;
using System.Text;
using Angler.Benchmarks.Mirror;
using Angler.Data.Config;
using Angler.Kit.Res;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using CsvHelper;
using nietras.SeparatedValues;

[assembly: CsvConverter(typeof(Angler.Benchmarks.Mirror.EmptyIntIsZero))]
[assembly: CsvConverter(typeof(Angler.Benchmarks.Mirror.EmptyLongIsZero))]
[assembly: CsvConverter(typeof(Angler.Benchmarks.Mirror.EmptyFloatIsZero))]

namespace Angler.Benchmarks
{
    /// <summary>
    /// The start-up table load (every shipped table file, and one synthetic table of 1000, 5000 or 20000 rows), each read from disk,
    /// by the game's reader and side by side by two peers under the same dialect: CsvHelper's typed mapping into
    /// copies of the row classes, and Sep's raw parse (every cell of every row found, nothing converted).
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(GameRuntime))]
    public class TableLoaderBenchmarks
    {
        public enum Input { Shipped, Synthetic1000, Synthetic5000, Synthetic20000 }

        [Params(Input.Shipped, Input.Synthetic1000, Input.Synthetic5000, Input.Synthetic20000)]
        public Input Tables;

        string _csvFolder = "", _syntheticFolder = "";
        readonly List<(string path, Table mirror)> _files = new(), _listed = new();
        Dictionary<string, Table> _mirrors = new();

        // The peers list the folder on every load, as the game's loader does.
        List<(string path, Table mirror)> ListFolder()
        {
            if (Tables != Input.Shipped) return _files;
            var files = Directory.GetFiles(_csvFolder);
            Array.Sort(files, StringComparer.Ordinal);
            _listed.Clear();
            foreach (var path in files)
                if (_mirrors.TryGetValue(Path.GetFileNameWithoutExtension(path), out var mirror)) _listed.Add((path, mirror));
            return _listed;
        }

        [GlobalSetup]
        public void Setup()
        {
            FindFiles();
            // The peers must read what the game reads.
            foreach (var (path, mirror) in _files)
            {
                var name = Path.GetFileNameWithoutExtension(path);
                var rowType = name == "Row" ? typeof(Row) : ConfigLoader.RowTypes[name];
                int game = CsvLoader.LoadCsv(name, File.ReadAllText(path), rowType).Count, peer = mirror.Read(path, CsvHelperDialect);
                if (game != peer) throw new InvalidOperationException($"{name}: the game reads {game} rows, CsvHelper {peer}");
            }
        }

        int SyntheticRows => Tables switch { Input.Synthetic1000 => 1000, Input.Synthetic20000 => 20000, _ => 5000 };

        internal void FindFiles()
        {
            _csvFolder = Path.Combine(FindRepositoryRoot(), "assets", "Csv");
            _syntheticFolder = Path.Combine(Path.GetTempPath(), "angler-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_syntheticFolder);
            var text = new StringBuilder("id;level;cost;ratio;name\nstring;int;long;float;string\n编号;等级;花费;比例;名称\n");
            for (var i = 0; i < SyntheticRows; i++)
                text.Append("item_").Append(i).Append(';').Append(i % 300).Append(';').Append(i * 1000L).Append(";0.25;物品").Append(i).Append('\n');
            File.WriteAllText(Path.Combine(_syntheticFolder, "Row.csv"), text.ToString());

            if (Tables != Input.Shipped)
            {
                _files.Add((Path.Combine(_syntheticFolder, "Row.csv"), Table.Of<Row>("Row")));
                return;
            }
            var mirrors = _mirrors = MirrorRows.Tables.ToDictionary(t => t.Name);
            foreach (var path in Directory.GetFiles(_csvFolder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!ConfigLoader.RowTypes.TryGetValue(name, out var rowType)) continue;
                if (!mirrors.TryGetValue(name, out var mirror) || !mirror.Matches(rowType))
                    throw new InvalidOperationException($"The copy of the row class {name} is stale: run dotnet run bench/tools/MirrorRows.cs");
                _files.Add((path, mirror));
            }
        }

        [GlobalCleanup]
        public void Cleanup() => Directory.Delete(_syntheticFolder, recursive: true);

        [Benchmark(Baseline = true)]
        public int Game()
        {
            if (Tables == Input.Shipped) return ConfigLoader.LoadConfig(_csvFolder).item_list.Count;
            return CsvLoader.LoadCsvFile(_files[0].path, typeof(Row)).Count;
        }

        static readonly CsvReaderOptions CsvHelperDialect = CsvReaderOptions.Default with
        {
            Separator = ';',
            HasHeader = false,
            Mode = CsvMode.NoEscape,
            SkipEmptyLines = true,
            FormatProvider = CultureInfo.InvariantCulture,
        };

        [Benchmark]
        public int CsvHelperTypedMapping()
        {
            int rows = 0;
            foreach (var (path, mirror) in ListFolder()) rows += mirror.Read(path, CsvHelperDialect);
            return rows;
        }

        static readonly SepReaderOptions SepDialect = Sep.New(';').Reader(o => o with
        {
            HasHeader = false,
            DisableQuotesParsing = true,
            DisableColCountCheck = true,
        });

        [Benchmark]
        public long SepRawParse()
        {
            long cells = 0;
            foreach (var (path, _) in ListFolder())
            {
                using var reader = SepDialect.FromFile(path);
                int lines = 0;
                foreach (var row in reader)
                {
                    if (row.ColCount == 1 && row[0].Span.IsEmpty) continue;
                    if (++lines <= 3) continue;
                    for (int c = 0; c < row.ColCount; c++) cells += row[c].Span.Length;
                }
            }
            return cells;
        }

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

    /// <summary>
    /// The floor under any reader of the synthetic tables: the same rows and texts made from values already parsed
    /// (each text copied from characters, as a reader copies a cell), into a list of the right size, nothing read.
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(GameRuntime))]
    public class TableLoaderFloorBenchmarks
    {
        [Params(1000, 5000, 20000)]
        public int Rows;

        char[] _texts = [];
        (int Id, int IdLength, int Name, int NameLength)[] _cells = [];

        [GlobalSetup]
        public void Setup()
        {
            var texts = new StringBuilder();
            _cells = new (int, int, int, int)[Rows];
            for (var i = 0; i < Rows; i++)
            {
                int id = texts.Length;
                texts.Append("item_").Append(i);
                int name = texts.Length;
                texts.Append("物品").Append(i);
                _cells[i] = (id, name - id, name, texts.Length - name);
            }
            _texts = texts.ToString().ToCharArray();
        }

        [Benchmark]
        public int RowsAlone()
        {
            var rows = new List<Row>(Rows);
            for (var i = 0; i < _cells.Length; i++)
            {
                var (id, idLength, name, nameLength) = _cells[i];
                rows.Add(new Row { id = new string(_texts, id, idLength), level = i % 300, cost = i * 1000L, ratio = 0.25f, name = new string(_texts, name, nameLength) });
            }
            return rows.Count;
        }
    }

    /// <summary>
    /// The same start-up load of the shipped tables, once in each of several fresh processes: what a start of the
    /// game pays, with the readers compiled and the code made ready on the way.
    /// </summary>
    [MemoryDiagnoser]
    [Config(typeof(GameRuntime))]
    [SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
    public class TableLoaderColdBenchmarks
    {
        readonly TableLoaderBenchmarks _warm = new() { Tables = TableLoaderBenchmarks.Input.Shipped };

        // Finds the files only: nothing is read before the measured call.
        [GlobalSetup]
        public void Setup() => _warm.FindFiles();

        [GlobalCleanup]
        public void Cleanup() => _warm.Cleanup();

        [Benchmark(Baseline = true)]
        public int Game() => _warm.Game();

        [Benchmark]
        public int CsvHelperTypedMapping() => _warm.CsvHelperTypedMapping();

        [Benchmark]
        public long SepRawParse() => _warm.SepRawParse();
    }

    /// <summary>
    /// The runtime settings the game's tables are read under (src/Angler.Desktop's project: a collector without a
    /// background thread, a heap kept small, no profile-guided recompilation), laid over every job of a table
    /// benchmark, the peers' included. Under the default background collector a large table's rows, surviving
    /// while it is read, are collected as the game never collects them.
    /// </summary>
    public sealed class GameRuntime : ManualConfig
    {
        public GameRuntime() => AddJob(Job.Default.WithGcConcurrent(false)
            .WithEnvironmentVariable("DOTNET_GCConserveMemory", "5")
            .WithEnvironmentVariable("DOTNET_TieredPGO", "0")
            .AsMutator());
    }

    /// <summary>The synthetic table's row, read by the game's reader and, through its attributes, by CsvHelper.</summary>
    [CsvRecord]
    public sealed partial class Row
    {
        [CsvColumn(Index = 0)] public string id = "";
        [CsvColumn(Index = 1)] public int level;
        [CsvColumn(Index = 2)] public long cost;
        [CsvColumn(Index = 3)] public float ratio;
        [CsvColumn(Index = 4)] public string name = "";
    }
}

namespace Angler.Benchmarks.Mirror
{
    /// <summary>A table read by CsvHelper into the copy of its row class.</summary>
    public sealed class Table(string name, Type row, Func<string, CsvReaderOptions, int> read)
    {
        public string Name => name;

        public static Table Of<T>(string name) => new(name, typeof(T), static (path, options) =>
        {
            using var reader = CsvReader.FromFile(path, options);
            // The three header lines.
            for (int i = 0; i < 3 && reader.Read(); i++) { }
            return reader.GetRecords<T>().ToList().Count;
        });

        public int Read(string path, CsvReaderOptions options) => read(path, options);

        /// <summary>Whether the copy has the row class's columns: the same names and types in the same order.</summary>
        public bool Matches(Type rowType) =>
            CsvLoader.DeclaredFields(rowType).Select(f => (f.Name, f.FieldType))
                .SequenceEqual(CsvLoader.DeclaredFields(row).Select(f => (f.Name, f.FieldType)));
    }

    // The dialect's empty numeric cell, which reads 0.
    public sealed class EmptyIntIsZero : ICsvConverter<int>
    {
        public int Read(CsvReader reader, int index) => reader.IsEmpty(index) ? 0 : reader.Parse<int>(index);
        public void Write(CsvWriter writer, int value) => throw new NotSupportedException();
    }

    public sealed class EmptyLongIsZero : ICsvConverter<long>
    {
        public long Read(CsvReader reader, int index) => reader.IsEmpty(index) ? 0 : reader.Parse<long>(index);
        public void Write(CsvWriter writer, long value) => throw new NotSupportedException();
    }

    public sealed class EmptyFloatIsZero : ICsvConverter<float>
    {
        public float Read(CsvReader reader, int index) => reader.IsEmpty(index) ? 0 : reader.Parse<float>(index);
        public void Write(CsvWriter writer, float value) => throw new NotSupportedException();
    }
}
