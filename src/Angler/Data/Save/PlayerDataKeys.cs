using System.Reflection;

namespace Angler.Data.Save;

/// <summary>
/// <see cref="PlayerData"/> keeps counters under keys made from content ids in the same key space as
/// its fixed keys, so content must never produce a key that is already taken.
/// </summary>
public static class PlayerDataKeys
{
    /// <summary>The fixed keys: each is the name of its property.</summary>
    public static readonly IReadOnlySet<string> Fixed = typeof(PlayerData)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Select(p => p.Name)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>Every key the content would share with a fixed key or with a key of another kind.</summary>
    public static List<string> FindCollisions(DataConfig config)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        var collisions = new List<string>();
        var reported = new HashSet<string>(StringComparer.Ordinal);

        void Claim(string key, string kind)
        {
            if (key.Length == 0 || reported.Contains(key))
                return;
            string? collision = null;
            if (Fixed.Contains(key))
                collision = $"{kind} key \"{key}\" is a fixed player key";
            else if (owners.TryGetValue(key, out var owner) && owner != kind)
                collision = $"{kind} key \"{key}\" is also a {owner} key";
            else
                owners[key] = kind;
            if (collision != null)
            {
                collisions.Add(collision);
                reported.Add(key);
            }
        }

        foreach (var row in config.map_drop)
            if (row.get_max != 0)
                Claim(row.id, "capped catch");
        foreach (var row in config.relic)
            Claim(row.included_type, "relic type");
        foreach (var row in config.relic_tab)
            Claim(row.id, "relic type");
        foreach (var row in config.relic)
            Claim(row.id, "relic");
        foreach (var row in config.transfer_group)
        {
            Claim(row.id + "_count", "area count");
            Claim(row.id + "_ad_count", "area count");
        }
        foreach (var row in config.transfer_pass)
            Claim(row.type + "_level", "area level");
        return collisions;
    }
}
