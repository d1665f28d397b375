/*
 * Turns the JSON reply text into boat records, using System.Text.Json nodes. ParseAll reads the
 * outer array and hands each element to Parse, which returns null for one it cannot use. Missing
 * fields and unknown skins fall back to defaults, and levels are held within the config tables, so
 * DataSource.dataConfig must be loaded first.
 */
using System.Text.Json.Nodes;

namespace Angler.Game.Fishing;

/// <summary>Another player's boat as "user/randomPlayer" tells it.</summary>
public sealed record OtherBoat(string Name, int Gender, string Skin, string Rod, string Ship, int RodLevel, int ShipLevel)
{
    /// <summary>Reads the reply's list; an element that does not parse is skipped.</summary>
    public static List<OtherBoat> ParseAll(string text)
    {
        var result = new List<OtherBoat>();
        JsonArray? array;
        try { array = JsonNode.Parse(text) as JsonArray; }
        catch (System.Text.Json.JsonException) { array = null; }
        if (array is null) return result;
        foreach (var element in array)
            if (Parse(element) is { } boat) result.Add(boat);
        return result;
    }

    static OtherBoat? Parse(JsonNode? element)
    {
        try
        {
            if (element is not JsonObject o) return null;
            var profileNode = o["playerProfile"];
            // The profile may come as an object or as a string holding JSON, which needs a second
            // parse.
            if (profileNode is JsonValue v && v.TryGetValue<string>(out var s)) profileNode = JsonNode.Parse(s);
            if (profileNode is not JsonObject p) return null;
            return new OtherBoat(
                Text(p["name"]),
                (int)Number(p["gender"], 0),
                Known(Text(p["skin"]), 3, "clothes_1"),
                Known(Text(p["rod"]), 4, "rod_1"),
                Known(Text(p["ship"]), 5, "ship_1"),
                ClampLevel(Number(o["rodLevel"], 1), DataSource.dataConfig.rod_level.Count),
                ClampLevel(Number(o["shipLevel"], 1), DataSource.dataConfig.ship_level.Count));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// A missing or non-scalar value gives the fallback; a fraction is truncated (2.9 gives 2).
    /// Other text throws, and Parse then drops the whole boat.
    /// </summary>
    static long Number(JsonNode? n, long fallback)
    {
        if (n is not JsonValue v) return fallback;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<double>(out var d)) return (long)d;
        if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
        throw new FormatException("not a number");
    }

    /// <summary>
    /// The inner Max keeps the upper bound at 1 for an empty table, since Clamp throws when max is
    /// below min. With 50 rows, 99 becomes 50.
    /// </summary>
    static int ClampLevel(long level, int rows) => (int)Math.Clamp(level, 1, Math.Max(1, rows));

    static string Known(string id, int type, string fallback) =>
        DataSource.dataConfig.skin.Exists(s => s.id == id && s.type == type) ? id : fallback;
}
