using System.Collections;
using Angler.Engine.Platform;
using Angler.Kit.Config;
using Angler.Kit.Res;
using Angler.Kit.Util;

namespace Angler.Data.Config;

/// <summary>
/// Turns the shipped table files into the one <see cref="DataConfig"/>: a file named like a row class
/// fills the list of that name; other files are skipped.
/// </summary>
public static class ConfigLoader
{
    /// <summary>Every row class by its table name; <c>buff</c> is read but has no list to land in.</summary>
    public static readonly IReadOnlyDictionary<string, Type> RowTypes = BuildRowTypes();

    static Dictionary<string, Type> BuildRowTypes()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal) { ["buff"] = typeof(buff) };
        foreach (var field in typeof(DataConfig).GetFields())
            types[field.Name] = field.FieldType.GetGenericArguments()[0];
        return types;
    }

    /// <summary>The resource folder of the table files.</summary>
    public const string CsvFolder = "Csv";

    /// <summary>
    /// Registers the JSON value conversions, makes a new <see cref="DataConfig"/> the process-wide one and
    /// loads every table file of the resource folder "Csv" into it. A bad cell throws after the table
    /// reader's diagnostic; a missing file leaves its list empty.
    /// </summary>
    public static DataConfig LoadConfig()
    {
        var config = NewConfig();
        foreach (var asset in Resources.LoadAll(CsvFolder))
        {
            if (RowTypes.TryGetValue(asset.Name, out var rowType))
                QuillUtility.SetFieldValue(config, asset.Name, CsvLoader.LoadCsv(asset.Name, asset.Bytes, rowType));
        }
        return config;
    }

    /// <summary>As <see cref="LoadConfig()"/>, from the table files of a folder on disk.</summary>
    public static DataConfig LoadConfig(string csvFolder)
    {
        var config = NewConfig();
        if (TakePrefetch(csvFolder) is not { } prefetched)
            return ReadFolder(csvFolder, config);
        // A bad cell of the prefetched read throws here, its diagnostic already written.
        config = prefetched.GetAwaiter().GetResult();
        DataSource.dataConfig = config;
        return config;
    }

    static readonly object PrefetchGate = new();
    static (string Folder, Task<DataConfig> Read)? _prefetch;

    /// <summary>
    /// Starts reading the table files of <paramref name="csvFolder"/> on the thread pool; the next
    /// <see cref="LoadConfig(string)"/> of that folder takes the result instead of reading again. Nothing else
    /// changes until then (start-up reads the tables while the window opens).
    /// </summary>
    public static void Prefetch(string csvFolder)
    {
        lock (PrefetchGate)
            _prefetch = (Path.GetFullPath(csvFolder), Task.Run(() => ReadFolder(csvFolder, new DataConfig())));
    }

    static Task<DataConfig>? TakePrefetch(string csvFolder)
    {
        lock (PrefetchGate)
        {
            if (_prefetch is not { } p)
                return null;
            _prefetch = null;
            return p.Folder == Path.GetFullPath(csvFolder) ? p.Read : null;
        }
    }

    static DataConfig ReadFolder(string csvFolder, DataConfig config)
    {
        if (!Directory.Exists(csvFolder))
            return config;
        var files = Directory.GetFiles(csvFolder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (RowTypes.TryGetValue(name, out var rowType))
                QuillUtility.SetFieldValue(config, name, CsvLoader.LoadCsvFile(path, rowType));
        }
        return config;
    }

    static DataConfig NewConfig()
    {
        JsonMapper.RegisterValueConversions();
        var config = new DataConfig();
        DataSource.dataConfig = config;
        DataSource.ResetDerived();
        return config;
    }

    /// <summary>Reads each (name, text) whose name is a row class into the list of that name.</summary>
    public static void LoadTables(DataConfig config, IEnumerable<(string name, string text)> files)
    {
        foreach (var (name, text) in files)
        {
            if (!RowTypes.TryGetValue(name, out var rowType))
                continue;
            IList rows = CsvLoader.LoadCsv(name, text, rowType);
            QuillUtility.SetFieldValue(config, name, rows);
        }
    }

    /// <summary>
    /// The once-per-start preparation of the loaded tables: task tables in priority order, share tasks
    /// gone from the daily list, and the battle attributes picked out; clashing save keys and values that
    /// must be positive are logged as content errors.
    /// </summary>
    public static void PrepareTables(DataConfig config)
    {
        SortByPriority(config.task_main, r => r.priority);
        SortByPriority(config.task_weekly, r => r.priority);
        SortByPriority(config.task_daily, r => r.priority);
        config.task_daily.RemoveAll(r => r.task_type == "goto_fenxiang");
        DataSource.BattleAttrList = config.attribute.FindAll(r => r.type == "battle");
        foreach (var collision in PlayerDataKeys.FindCollisions(config))
            KitLog.Error("Content error: " + collision);
        foreach (var problem in PositiveValues.Find(config))
            KitLog.Error("Content error: " + problem);
    }

    /// <summary>
    /// Derived configuration, once per start after the saves are in place: the prepared tables, then the
    /// current realm, stage, map, ship and rod rows from the stored levels.
    /// </summary>
    public static void ParseConfig()
    {
        PrepareTables(DataSource.dataConfig);
        PlayerData.Instance.SetCurrentRows();
    }

    // Stable, so rows of equal priority keep their file order from run to run.
    static void SortByPriority<T>(List<T> rows, Func<T, long> priority)
    {
        var sorted = rows.OrderBy(priority).ToList();
        rows.Clear();
        rows.AddRange(sorted);
    }
}
