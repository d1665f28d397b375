namespace Angler.Server.Alchemy;

/// <summary>One furnace as the server keeps it; identified by owner (<see cref="SelfId"/>) and slot (<see cref="Index"/>).</summary>
public sealed record Furnace
{
    public const int Slots = PlayerAlchemy.OwnFurnaces;
    public const float End = FurnaceTug.End;
    const int MaxWorkers = 99;

    public int Index { get; init; }
    public string PropId { get; init; } = "";
    public float Speed { get; init; }
    public float LastPos { get; init; }
    public long LastTime { get; init; }
    public long SelfId { get; init; }
    public int SelfWorker { get; init; }
    public float SelfFatigue { get; init; }
    public long OtherId { get; init; }
    public int OtherWorker { get; init; }
    public float OtherFatigue { get; init; }

    public bool IsEmpty => PropId.Length == 0;

    /// <summary>Net push: positive towards the owner's end (0), negative towards the thief's (1000); the game's own rule.</summary>
    public float NetSpeed => FurnaceTug.NetSpeed(Speed, SelfFatigue, SelfWorker, OtherFatigue, OtherWorker);

    /// <summary>Where the furnace stands at a time, from its last update.</summary>
    public double PositionAt(long timeMs) => FurnaceTug.PositionAt(LastPos, LastTime, NetSpeed, timeMs);

    /// <summary>The end the pushes have taken it to by a time, and when it got there, as the game works it out.</summary>
    public (FurnaceEnd End, long DoneAt) Reached(long timeMs) => FurnaceTug.Reached(LastPos, LastTime, NetSpeed, timeMs);

    /// <summary>The state after a finish: empty, nobody on it, waiting from the done time.</summary>
    public Furnace Reset(long doneTime) => this with
    {
        PropId = "",
        SelfWorker = 0,
        OtherId = 0,
        OtherWorker = 0,
        OtherFatigue = 0,
        LastTime = doneTime,
        LastPos = 0,
    };

    /// <summary>Reads the client's furnace record leniently; null when it is not one.</summary>
    public static Furnace? Parse(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        var index = Long(o, nameof(FurnaceStruct.index));
        if (index is not (>= 0 and < Slots)) return null;
        var prop = o[nameof(FurnaceStruct.propId)] is JsonValue p && p.TryGetValue<string>(out var s) ? s : "";
        if (prop.Length > 64) return null;
        return new Furnace
        {
            Index = (int)index,
            PropId = prop,
            Speed = Float(o, nameof(FurnaceStruct.speed)),
            LastPos = Math.Clamp(Float(o, nameof(FurnaceStruct.lastPos)), 0, End),
            LastTime = Math.Max(0, Long(o, nameof(FurnaceStruct.lastTime)) ?? 0),
            SelfId = Long(o, nameof(FurnaceStruct.selfId)) ?? 0,
            SelfWorker = (int)Math.Clamp(Long(o, nameof(FurnaceStruct.selfWorker)) ?? 0, 0, MaxWorkers),
            SelfFatigue = Fatigue(Float(o, nameof(FurnaceStruct.selfFatigue))),
            OtherId = Long(o, nameof(FurnaceStruct.otherId)) ?? 0,
            OtherWorker = (int)Math.Clamp(Long(o, nameof(FurnaceStruct.otherWorker)) ?? 0, 0, MaxWorkers),
            OtherFatigue = Fatigue(Float(o, nameof(FurnaceStruct.otherFatigue))),
        };
    }

    /// <summary>The client's record: the stored fields with both profiles as the server knows them.</summary>
    public JsonObject ToJson(JsonObject selfProfile, JsonObject? otherProfile)
    {
        var record = ToStored();
        record[nameof(FurnaceStruct.selfProfile)] = selfProfile;
        record[nameof(FurnaceStruct.otherProfile)] = otherProfile;
        return record;
    }

    /// <summary>Storage form: the plain fields, no profiles (those are filled in on the way out).</summary>
    public JsonObject ToStored() => new()
    {
        [nameof(FurnaceStruct.index)] = Index,
        [nameof(FurnaceStruct.propId)] = PropId,
        [nameof(FurnaceStruct.speed)] = Speed,
        [nameof(FurnaceStruct.lastPos)] = LastPos,
        [nameof(FurnaceStruct.lastTime)] = LastTime,
        [nameof(FurnaceStruct.selfId)] = SelfId,
        [nameof(FurnaceStruct.selfWorker)] = SelfWorker,
        [nameof(FurnaceStruct.selfFatigue)] = SelfFatigue,
        [nameof(FurnaceStruct.otherId)] = OtherId,
        [nameof(FurnaceStruct.otherWorker)] = OtherWorker,
        [nameof(FurnaceStruct.otherFatigue)] = OtherFatigue,
    };

    /// <summary>A fatigue factor is an efficiency: full strength is 1, tiredness lowers it.</summary>
    static float Fatigue(float f) => Math.Clamp(f, 0, 1);

    static long? Long(JsonObject o, string name) => o[name] switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<double>(out var d) && double.IsFinite(d) => (long)d,
        JsonValue v when v.TryGetValue<string>(out var s) && long.TryParse(s, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    static float Float(JsonObject o, string name)
    {
        var value = o[name] switch
        {
            JsonValue v when v.TryGetValue<double>(out var d) => d,
            JsonValue v when v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => 0,
        };
        return double.IsFinite(value) ? (float)value : 0;
    }
}
