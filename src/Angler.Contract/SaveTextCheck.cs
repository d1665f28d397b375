namespace Angler.Contract;

/// <summary>
/// What the save classes write under each save member, and a check of a text against it: a key-value class is a
/// JSON object of texts whose known members read as their kind (a guarded number is the cipher text of an integer,
/// or a plain integer from before it was guarded), a collection class is a JSON array or object. The server refuses
/// uploads that fail it; the game uses it to find an unreadable save at start.
/// </summary>
public static class SaveTextCheck
{
    public enum Kind { Text, Int32, Int64, Decimal, Flag, Guarded }

    enum Shape { KeyValue, Array, Object }

    sealed record MemberRule(Shape Shape, Kind? Others = null, IReadOnlyDictionary<string, Kind>? Known = null)
    {
        public Kind? KindOf(string key) => Known != null && Known.TryGetValue(key, out var kind) ? kind : Others;
    }

    /// <summary>The fixed keys of the player's save and what each holds; keys made from content ids are not checked.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> PlayerKinds = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        ["Version"] = Kind.Int32, ["PlayerLevel"] = Kind.Int64, ["BattleLevel"] = Kind.Int64, ["FishCount"] = Kind.Guarded,
        ["LevelFishCount"] = Kind.Int64, ["WeeklyFishDate"] = Kind.Int32, ["WeeklyFishCount"] = Kind.Int64, ["AdCount"] = Kind.Int64,
        ["BagUnlockCount"] = Kind.Guarded, ["OpenBagCount"] = Kind.Int64, ["RodLevel"] = Kind.Int32, ["ShipLevel"] = Kind.Int32,
        ["RodRecastCount"] = Kind.Int32, ["ShipRecastCount"] = Kind.Int32, ["VitalityDate"] = Kind.Text, ["VitalityCount"] = Kind.Int32,
        ["VitalityTime"] = Kind.Int64, ["SunshineTime"] = Kind.Int64, ["PondTime"] = Kind.Int64, ["AlchemyCount"] = Kind.Int32,
        ["AlchemyLevel"] = Kind.Int32, ["AlchemyBattleLevel"] = Kind.Int32, ["AlchemyFatigue"] = Kind.Int32,
        ["AlchemyFatigueDate"] = Kind.Text, ["AlchemyWorker"] = Kind.Int32, ["UseElixirCount"] = Kind.Int64, ["AreaDate"] = Kind.Text,
        ["ArenaAdDate"] = Kind.Text, ["ArenaAdCount"] = Kind.Int32, ["AuthRelicCount"] = Kind.Int64, ["SignInDate"] = Kind.Text,
        ["SignType"] = Kind.Int32, ["SignInCount"] = Kind.Int32, ["LoginCount"] = Kind.Int32, ["TaskDailyDate"] = Kind.Text,
        ["TaskDailyReward"] = Kind.Text, ["TaskWeeklyReward"] = Kind.Text, ["TaskWeeklyDate"] = Kind.Int32,
        ["TaskSevenReward"] = Kind.Text, ["ShareCount"] = Kind.Int32, ["ShareDate"] = Kind.Text, ["IsInviteBind"] = Kind.Flag,
        ["IsNextDayReward"] = Kind.Flag, ["FarmExp"] = Kind.Int64, ["FarmLevel"] = Kind.Int32, ["FarmTaskDate"] = Kind.Text,
        ["FarmTaskList"] = Kind.Text,
    };

    /// <summary>The wallet: spirit stones, vitality and lifespan are guarded; age and sunshine are plain.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> ResKinds = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        ["lingshi"] = Kind.Guarded, ["tili"] = Kind.Guarded, ["shouyuan"] = Kind.Guarded, ["nianling"] = Kind.Int64, ["Sunshine"] = Kind.Int64,
    };

    public static readonly IReadOnlyDictionary<string, Kind> ProfileKinds = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        ["Gender"] = Kind.Int32, ["Head"] = Kind.Text, ["Frame"] = Kind.Text, ["Skin"] = Kind.Text, ["Rod"] = Kind.Text, ["Ship"] = Kind.Text,
    };

    static readonly Dictionary<string, MemberRule> Rules = new(StringComparer.Ordinal)
    {
        [SaveMembers.PlayerData] = new(Shape.KeyValue, Known: PlayerKinds),
        [SaveMembers.ResData] = new(Shape.KeyValue, Known: ResKinds),
        [SaveMembers.PlayerProfile] = new(Shape.KeyValue, Known: ProfileKinds),
        // Attribute amounts, book levels and guide steps: every member holds the one kind of its class.
        [SaveMembers.AttrData] = new(Shape.KeyValue, Others: Kind.Decimal),
        [SaveMembers.BookData] = new(Shape.KeyValue, Others: Kind.Int32),
        [SaveMembers.NewbieGuideData] = new(Shape.KeyValue, Others: Kind.Flag),
        [SaveMembers.RecordData] = new(Shape.KeyValue),
        [SaveMembers.AttrModuleData] = new(Shape.Object),
        [SaveMembers.PropData] = new(Shape.Array),
        [SaveMembers.PondData] = new(Shape.Array),
        [SaveMembers.RelicData] = new(Shape.Object),
        [SaveMembers.TaskData] = new(Shape.Object),
        [SaveMembers.EventData] = new(Shape.Array),
        [SaveMembers.RecastData] = new(Shape.Object),
        [SaveMembers.MallData] = new(Shape.Object),
        [SaveMembers.FarmData] = new(Shape.Array),
        [SaveMembers.FarmRewardData] = new(Shape.Array),
        [SaveMembers.SkinData] = new(Shape.Array),
    };

    /// <summary>The kind member <paramref name="key"/> of the key-value save <paramref name="member"/> must have; null when any text will do.</summary>
    public static Kind? KindOf(string member, string key) => Rules.TryGetValue(member, out var rule) ? rule.KindOf(key) : null;

    /// <summary>Whether one member's text reads as its kind in that save; <paramref name="isCipherOfInteger"/> decides guarded numbers.</summary>
    public static bool MemberReads(string member, string key, string text, Func<string, bool> isCipherOfInteger) =>
        KindOf(member, key) is not { } kind || Reads(kind, text, isCipherOfInteger);

    public static bool Reads(Kind kind, string text, Func<string, bool> isCipherOfInteger) => kind switch
    {
        Kind.Text => true,
        Kind.Int32 => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        Kind.Int64 => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        Kind.Decimal => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        Kind.Flag => bool.TryParse(text, out _),
        Kind.Guarded => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            || (IsCipherLength(text) && isCipherOfInteger(text)),
        _ => false,
    };

    /// <summary>A 64-bit decimal takes one or two cipher blocks: 24 or 44 Base64 characters.</summary>
    static bool IsCipherLength(string text) => text.Length is 24 or 44 && text[^1] == '=';

    /// <summary>
    /// Why <paramref name="text"/> cannot stand as the save member <paramref name="member"/>, or null when it can.
    /// The empty text stands (a class never stored), and so does any text of a member this check does not know.
    /// </summary>
    public static string? Problem(string member, string text, Func<string, bool> isCipherOfInteger)
    {
        if (text.Length == 0 || !Rules.TryGetValue(member, out var rule))
            return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { return "is not JSON"; }
        using (doc)
        {
            var root = doc.RootElement;
            var wanted = rule.Shape == Shape.Array ? JsonValueKind.Array : JsonValueKind.Object;
            if (root.ValueKind != wanted)
                return "is not a JSON " + (wanted == JsonValueKind.Array ? "array" : "object");
            if (!TextsRead(root))
                return "holds a text that is not Unicode";
            if (rule.Shape != Shape.KeyValue)
                return null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (!seen.Add(property.Name))
                    return "repeats a member";
                var value = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
                if (rule.KindOf(property.Name) is { } kind && !Reads(kind, value, isCipherOfInteger))
                    return "has a member " + property.Name + " that is not " + kind;
            }
            return null;
        }
    }

    // An escaped lone surrogate parses but cannot be read as a text.
    public static bool TextsRead(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!TextsRead(item)) return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!TextsRead(property.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
