namespace Angler.Contract;

/// <summary>
/// The workers' fatigue table ("alchemy_vitality": pairs of a threshold of prizes won today and a refining factor,
/// "threshold,factor|..."), read and looked up by one rule for the game and the server: the game weighs its own
/// workers by it and the server bounds the factor a write may claim by it.
/// </summary>
public static class AlchemyFatigue
{
    /// <summary>The factor below the first threshold.</summary>
    public const float Floor = 0.01f;

    /// <summary>Appends the pairs of <paramref name="text"/> in text order; false, the lists left empty, when one does not read.</summary>
    public static bool TryRead(string text, List<int> thresholds, List<float> factors)
    {
        foreach (var pair in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(',');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var threshold)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var factor))
            {
                thresholds.Clear();
                factors.Clear();
                return false;
            }
            thresholds.Add(threshold);
            factors.Add(factor);
        }
        return true;
    }

    /// <summary>The factor of the last pair, in table order, whose threshold is at most <paramref name="fatigue"/>; <see cref="Floor"/> when none is.</summary>
    public static float Factor(IReadOnlyList<int> thresholds, IReadOnlyList<float> factors, long fatigue)
    {
        for (var i = thresholds.Count - 1; i >= 0; i--)
            if (thresholds[i] <= fatigue)
                return factors[i];
        return Floor;
    }
}
