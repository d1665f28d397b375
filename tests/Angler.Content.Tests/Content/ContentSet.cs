/*
 * Finds the repository from the test output folder and reads its CSV tables into a new config.
 * Load matches each generic list field of DataConfig to a file of the same name, and collects
 * format errors and missing files instead of stopping at the first. The buff table has no field
 * there and is read separately.
 */
using System.Collections;
using System.Reflection;
using Angler.Kit.Res;

namespace Angler.Content.Tests.Content;

/// <summary>The shipped tables, read through the game's own table reader into a fresh <see cref="DataConfig"/>.</summary>
public sealed class ContentSet
{
    /// <summary>
    /// Static fields initialise in textual order, so this must stay above the two paths built from
    /// it.
    /// </summary>
    public static readonly string RepoRoot = FindRoot();
    public static readonly string AssetRoot = Path.Combine(RepoRoot, "assets");
    public static readonly string CsvDir = Path.Combine(AssetRoot, "Csv");

    public DataConfig Config { get; } = new();
    /// <summary>Tables that failed to load, with the reader's message.</summary>
    public List<string> LoadErrors { get; } = new();
    /// <summary>
    /// Stays empty when buff.csv is missing or malformed; only the malformed case adds a load
    /// error.
    /// </summary>
    public List<buff> Buffs { get; private set; } = new();

    public static IEnumerable<FieldInfo> TableFields() =>
        typeof(DataConfig).GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType.IsGenericType);

    public static ContentSet Load(string? csvDir = null)
    {
        var set = new ContentSet();
        var dir = csvDir ?? CsvDir;
        foreach (var field in TableFields())
        {
            var rowType = field.FieldType.GetGenericArguments()[0];
            var path = Path.Combine(dir, field.Name + ".csv");
            if (!File.Exists(path)) { set.LoadErrors.Add($"{field.Name}: no file"); continue; }
            // Only FormatException is collected; other exceptions end the load. A failed table
            // keeps the value DataConfig gave it.
            try { field.SetValue(set.Config, CsvLoader.LoadCsv(field.Name, File.ReadAllText(path), rowType)); }
            catch (FormatException e) { set.LoadErrors.Add(e.Message); }
        }
        var buffPath = Path.Combine(dir, "buff.csv");
        if (File.Exists(buffPath))
        {
            try { set.Buffs = CsvLoader.Load<buff>("buff", File.ReadAllText(buffPath)); }
            catch (FormatException e) { set.LoadErrors.Add(e.Message); }
        }
        return set;
    }

    /// <summary>
    /// The name must match the field exactly; an unknown one ends in a NullReferenceException.
    /// </summary>
    public static IList Rows(DataConfig config, string table) =>
        (IList)typeof(DataConfig).GetField(table)!.GetValue(config)!;

    static string FindRoot()
    {
        // Walks up parent by parent until a folder holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Angler.sln")))
                return d.FullName;
        throw new DirectoryNotFoundException("repository root (Angler.sln) not found above " + AppContext.BaseDirectory);
    }
}
