using System.Collections.Concurrent;
using System.Reflection;

namespace Angler.Kit.Util;

/// <summary>Weighted choice, and reading and writing a record's field by its name.</summary>
public static class QuillUtility
{
    /// <summary>The source of every weighted draw; tests put a seeded or scripted one here.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Index of the entry chosen with probability weight / total: the first whose running total
    /// exceeds a uniform integer from 0 to total − 1. An empty list or a total of 0 gives 0.
    /// </summary>
    public static int RandomWeight(List<RandomWeight> list)
    {
        long total = 0;
        foreach (var entry in list)
            total += entry.weight;
        if (total <= 0)
            return 0;
        var r = Random.NextInt64(total);
        long running = 0;
        for (var i = 0; i < list.Count; i++)
        {
            running += list[i].weight;
            if (r < running)
                return i;
        }
        return 0;
    }

    /// <summary>Draws <paramref name="count"/> ids without replacement; the chosen entries leave the caller's list.</summary>
    public static List<string> RandomWeight(List<RandomWeight> list, int count)
    {
        if (count > list.Count)
            throw new ArgumentOutOfRangeException(nameof(count), $"Cannot draw {count} of {list.Count} entries.");
        var chosen = new List<string>(count);
        for (var k = 0; k < count; k++)
        {
            var index = RandomWeight(list);
            chosen.Add(list[index].id);
            list.RemoveAt(index);
        }
        return chosen;
    }

    static readonly ConcurrentDictionary<(Type, string), FieldInfo?> _fieldsByName = new();

    static FieldInfo? Field(Type type, string name) =>
        _fieldsByName.GetOrAdd((type, name), static key =>
            key.Item1.GetField(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    /// <summary>
    /// The instance field <paramref name="fieldName"/> of <paramref name="obj"/>, or the default when the
    /// class has no such field or T cannot hold its type. Numbers must match exactly: an int field read
    /// as long gives the default.
    /// </summary>
    public static T GetFieldValue<T>(object obj, string fieldName, T defaultValue)
    {
        var field = Field(obj.GetType(), fieldName);
        if (field == null || !typeof(T).IsAssignableFrom(field.FieldType))
            return defaultValue;
        return (T)field.GetValue(obj)!;
    }

    /// <summary>Stores <paramref name="value"/> in the field of that name; a name the class lacks changes nothing.</summary>
    public static void SetFieldValue<T>(object obj, string fieldName, T value) =>
        Field(obj.GetType(), fieldName)?.SetValue(obj, value);

    /// <summary>
    /// Deep copy of a record: a new object of the same class whose public fields and settable public
    /// properties receive copies of the source's values (self-copying values such as texts copy
    /// themselves; other objects are copied member by member).
    /// </summary>
    public static T CloneObject<T>(T obj) => (T)CloneValue(obj)!;

    static object? CloneValue(object? obj)
    {
        if (obj == null)
            return null;
        var type = obj.GetType();
        if (type.IsValueType)
            return obj;
        if (obj is ICloneable cloneable)
            return cloneable.Clone();
        var copy = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            field.SetValue(copy, CloneValue(field.GetValue(obj)));
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.GetIndexParameters().Length == 0 && property.CanRead && property.SetMethod is { IsPublic: true })
                property.SetValue(copy, CloneValue(property.GetValue(obj)));
        }
        return copy;
    }
}
