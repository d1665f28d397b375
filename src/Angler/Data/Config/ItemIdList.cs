namespace Angler.Data.Config;

/// <summary>
/// Readers of the list cells: pairs of an id and a number, the two joined by "," and the pairs by "|"
/// ("item_a,2|item_b,5"). An empty cell is an empty list.
/// </summary>
public static class ItemIdList
{
    public static List<(string id, float value)> ParseFloats(string cell)
    {
        var result = new List<(string, float)>();
        foreach (var (id, number) in Split(cell))
            result.Add((id, float.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture)));
        return result;
    }

    public static List<(string id, long value)> ParseLongs(string cell)
    {
        var result = new List<(string, long)>();
        foreach (var (id, number) in Split(cell))
            result.Add((id, long.Parse(number, NumberStyles.Integer, CultureInfo.InvariantCulture)));
        return result;
    }

    /// <summary>The float value of every pair whose id is <paramref name="id"/>, summed in cell order.</summary>
    public static float SumOf(string cell, string id)
    {
        float sum = 0;
        foreach (var (pairId, value) in ParseFloats(cell))
            if (pairId == id)
                sum += value;
        return sum;
    }

    static IEnumerable<(string id, string number)> Split(string cell)
    {
        if (string.IsNullOrEmpty(cell))
            yield break;
        foreach (var pair in cell.Split('|'))
        {
            var comma = pair.IndexOf(',');
            if (comma < 0)
                throw new FormatException($"The list cell \"{cell}\" has a pair without a number: \"{pair}\".");
            yield return (pair[..comma], pair[(comma + 1)..]);
        }
    }
}
