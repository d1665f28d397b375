using Angler.Server.Protocol;

namespace Angler.Server.Players;

/// <summary>Reading the client's save texts into account fields, and writing the public profile.</summary>
public static class ProfileJson
{
    const int MaxIdLength = 64;

    /// <summary>The public profile record every player-carrying reply uses.</summary>
    public static JsonObject Profile(Account a) => new()
    {
        [nameof(PlayerProfile.id)] = a.Id,
        [nameof(PlayerProfile.name)] = a.Name,
        [nameof(PlayerProfile.gender)] = a.Gender,
        [nameof(PlayerProfile.head)] = a.Head,
        [nameof(PlayerProfile.frame)] = a.Frame,
        [nameof(PlayerProfile.skin)] = a.Skin,
        [nameof(PlayerProfile.rod)] = a.Rod,
        [nameof(PlayerProfile.ship)] = a.Ship,
    };

    /// <summary>The profile of nobody, where a reply has a place for one that is not filled.</summary>
    public static JsonObject Empty() => new()
    {
        [nameof(PlayerProfile.id)] = 0, [nameof(PlayerProfile.name)] = "", [nameof(PlayerProfile.gender)] = 0,
        [nameof(PlayerProfile.head)] = "", [nameof(PlayerProfile.frame)] = "", [nameof(PlayerProfile.skin)] = "",
        [nameof(PlayerProfile.rod)] = "", [nameof(PlayerProfile.ship)] = "",
    };

    /// <summary>
    /// Takes the appearance from the client's profile save text (a flat object of texts such as
    /// <c>{"Gender":"1","Head":"head_101"}</c>); members absent or unreadable keep their old value.
    /// Returns null when the text is not a JSON object, or when an appearance id holds a NUL (no store can keep it).
    /// </summary>
    public static Account? WithProfileSave(Account a, string text)
    {
        var obj = ParseObject(text);
        if (obj == null || AppearanceIds.Any(n => obj[n] is JsonValue v && v.TryGetValue<string>(out var s) && s.Contains('\0'))) return null;
        return a with
        {
            Gender = (int?)ReadLong(obj, "Gender") ?? a.Gender,
            Head = ReadId(obj, "Head") ?? a.Head,
            Frame = ReadId(obj, "Frame") ?? a.Frame,
            Skin = ReadId(obj, "Skin") ?? a.Skin,
            Rod = ReadId(obj, "Rod") ?? a.Rod,
            Ship = ReadId(obj, "Ship") ?? a.Ship,
        };
    }

    /// <summary>Takes the rod and ship levels from the client's player save text, when readable.</summary>
    public static Account WithPlayerSave(Account a, string text)
    {
        var obj = ParseObject(text);
        if (obj == null) return a;
        return a with
        {
            RodLevel = ReadLong(obj, "RodLevel") ?? a.RodLevel,
            ShipLevel = ReadLong(obj, "ShipLevel") ?? a.ShipLevel,
        };
    }

    /// <summary>The text as a JSON object; null when it is not one or holds a text that does not read.</summary>
    public static JsonObject? ParseObject(string text) => Json.ParseReadable(text) as JsonObject;

    /// <summary>The text as a JSON array; null when it is not one or holds a text that does not read.</summary>
    public static JsonArray? ParseArray(string text) => Json.ParseReadable(text) as JsonArray;

    static long? ReadLong(JsonObject obj, string name)
    {
        if (obj[name] is not JsonValue v) return null;
        if (v.TryGetValue<long>(out var n)) return n;
        if (v.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p))
            return p;
        return null;
    }

    static readonly string[] AppearanceIds = ["Head", "Frame", "Skin", "Rod", "Ship"];

    static string? ReadId(JsonObject obj, string name) =>
        obj[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length is > 0 and <= MaxIdLength ? s : null;
}
