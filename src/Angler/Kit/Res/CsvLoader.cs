using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Angler.Kit.Core;

namespace Angler.Kit.Res;

/// <summary>
/// Reads a configuration table: semicolon-separated cells, three header lines, one row a line; cell j
/// goes to the row class's j-th declared field. No quoting, escaping or trimming.
/// </summary>
public static class CsvLoader
{
    const int HeaderLines = 3;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static List<T> Load<T>(string fileName, string text) where T : new() =>
        (List<T>)LoadCsv(fileName, text, typeof(T));

    /// <summary>
    /// Returns a new <c>List&lt;type&gt;</c> of the rows of <paramref name="text"/>. A short row or a bad
    /// cell writes three diagnostic lines and throws; nothing of the table is returned then.
    /// </summary>
    public static IList LoadCsv(string fileName, string text, Type type)
    {
        var rows = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type))!;
        var fields = DeclaredFields(type);
        using var reader = new StringReader(text);
        var nonEmpty = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0 || ++nonEmpty <= HeaderLines)
                continue;
            rows.Add(ReadRow(fileName, line, type, fields));
        }
        return rows;
    }

    /// <summary>Instance fields, public and not, in declaration order (base class first).</summary>
    public static FieldInfo[] DeclaredFields(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            chain.Insert(0, c);
        var result = new List<FieldInfo>();
        foreach (var level in chain)
        {
            // Reflection does not promise declaration order; metadata tokens follow it.
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(declared);
        }
        return result.ToArray();
    });

    static object ReadRow(string fileName, string line, Type type, FieldInfo[] fields)
    {
        var cells = line.Split(';');
        var row = Activator.CreateInstance(type)!;
        for (var j = 0; j < fields.Length; j++)
        {
            var field = fields[j];
            var cell = j < cells.Length ? cells[j] : null;
            try
            {
                if (cell == null)
                    throw new FormatException($"The row has {cells.Length} cells; the table has {fields.Length} columns.");
                field.SetValue(row, Convert(cell, field.FieldType));
            }
            catch (Exception e) when (e is FormatException or OverflowException or NotSupportedException)
            {
                KitLog.Error("File:" + fileName);
                KitLog.Info("line: " + line);
                KitLog.Error("Field: " + field.Name + ", Type: " + field.FieldType.Name + ", Value: " + (cell ?? ""));
                throw new FormatException($"Table {fileName}: column {field.Name} cannot hold \"{cell}\".", e);
            }
        }
        return row;
    }

    static object Convert(string cell, Type type)
    {
        if (type == typeof(string))
            return cell;
        if (cell.Length == 0)
            cell = "0";
        if (type == typeof(int))
            return int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(long))
            return long.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(float))
            return float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);
        throw new NotSupportedException($"A table column cannot be of type {type.Name}.");
    }
}
