using Angler.Kit.Util;

namespace Angler.Game.Alchemy;

/// <summary>What one step of a worked furnace came to.</summary>
public enum FurnaceStep
{
    /// <summary>Nothing moved: no push, or a clock that ran backwards.</summary>
    Held,
    Moved,
    /// <summary>The owner's side pushed it to 0; <see cref="FurnaceRules.StepResult.DoneAt"/> is the finishing time.</summary>
    OwnerDone,
    /// <summary>The thief's side pushed it to <see cref="FurnaceRules.End"/>.</summary>
    ThiefDone,
}

/// <summary>
/// The furnaces' tug-of-war over plain furnace records: the push of both sides, a step to a clock time, a refill drawn
/// by the alchemy level, the emptying of a finished one, placing workers and the time they would take. No screen,
/// no server: the alchemy screen and the furnace detail call these, and so can tests.
/// </summary>
public static class FurnaceRules
{
    /// <summary>The thief's end of the track; the owner's is 0.</summary>
    public const float End = FurnaceTug.End;
    public const int MaxLevelColumn = 40;

    public readonly record struct StepResult(FurnaceStep Kind, long DoneAt = 0, bool ClockBackwards = false);

    /// <summary>Net push: above 0 towards the owner's end (0), below 0 towards the thief's (1000); a vanishing one is 0.</summary>
    public static float GetSpeed(FurnaceStruct furnace) =>
        FurnaceTug.NetSpeed(furnace.speed, furnace.selfFatigue, furnace.selfWorker, furnace.otherFatigue, furnace.otherWorker);

    /// <summary>A value too small to move anything.</summary>
    public static bool IsZero(float v) => FurnaceTug.IsZero(v);

    /// <summary>
    /// Moves a worked furnace to clock time <paramref name="now"/> (ms). A finished one is left as it was: the caller
    /// reports it and empties it at the finishing time.
    /// </summary>
    public static StepResult Step(FurnaceStruct furnace, long now)
    {
        float v = GetSpeed(furnace);
        bool backwards = false;
        if (furnace.lastTime == 0)
            furnace.lastTime = now;
        else if (now < furnace.lastTime)
        {
            // A clock that runs backwards never moves a furnace backwards.
            backwards = true;
            now = furnace.lastTime;
        }
        if (v == 0)
        {
            furnace.lastTime = now;
            return new(FurnaceStep.Held, ClockBackwards: backwards);
        }
        var (end, doneAt) = FurnaceTug.Reached(furnace.lastPos, furnace.lastTime, v, now);
        if (end == FurnaceEnd.Owner)
            return new(FurnaceStep.OwnerDone, doneAt, backwards);
        if (end == FurnaceEnd.Thief)
            return new(FurnaceStep.ThiefDone, doneAt, backwards);
        furnace.lastPos = (float)FurnaceTug.PositionAt(furnace.lastPos, furnace.lastTime, v, now);
        furnace.lastTime = now;
        return new(backwards ? FurnaceStep.Held : FurnaceStep.Moved, ClockBackwards: backwards);
    }

    /// <summary>
    /// Seconds the furnace would take with <paramref name="workers"/> on the player's side at fatigue factor
    /// <paramref name="factor"/>, the other side as it stands; null when it would not move.
    /// </summary>
    public static double? Estimate(FurnaceStruct furnace, bool isOwner, int workers, float factor)
    {
        float push = isOwner
            ? FurnaceTug.NetSpeed(furnace.speed, factor, workers, furnace.otherFatigue, furnace.otherWorker)
            : FurnaceTug.NetSpeed(furnace.speed, furnace.selfFatigue, furnace.selfWorker, factor, workers);
        if (workers == 0 || push == 0)
            return null;
        double distance = isOwner ? furnace.lastPos : End - furnace.lastPos;
        return Math.Max(0, distance / MathF.Abs(push));
    }

    /// <summary>
    /// Puts <paramref name="workers"/> of player <paramref name="playerId"/> on the owner's or the thief's side (0
    /// withdraws them); the clock starts at <paramref name="now"/> while anybody works on it.
    /// </summary>
    public static void PlaceWorkers(FurnaceStruct furnace, bool isOwner, int workers, float factor, long playerId, PlayerProfile? profile, long now)
    {
        if (isOwner)
        {
            furnace.selfWorker = workers;
            furnace.selfFatigue = workers == 0 ? 0 : factor;
        }
        else
        {
            furnace.otherId = playerId;
            furnace.otherProfile = workers == 0 ? null : profile;
            furnace.otherWorker = workers;
            furnace.otherFatigue = workers == 0 ? 0 : factor;
        }
        furnace.lastTime = furnace.selfWorker + furnace.otherWorker > 0 ? now : 0;
    }

    /// <summary>Puts a new item drawn at <paramref name="alchemyLevel"/> in; false when no item can be drawn.</summary>
    public static bool FillFurnace(int alchemyLevel, FurnaceStruct furnace, PlayerProfile profile)
    {
        var propId = RandomFurnace(alchemyLevel);
        var row = RefreshRow(propId);
        if (row == null)
            return false;
        var (min, max) = Distance(row);
        furnace.selfProfile = profile;
        furnace.propId = propId;
        furnace.lastPos = max > min ? QuillUtility.Random.Next(min, max) : min;
        furnace.speed = row.speed_para;
        furnace.lastTime = 0;
        furnace.otherId = 0;
        furnace.otherWorker = 0;
        furnace.otherProfile = new PlayerProfile();
        return true;
    }

    public static alchemy_refresh? RefreshRow(string propId) =>
        propId.Length == 0 ? null : DataSource.dataConfig.alchemy_refresh.Find(r => r.item_id == propId);

    static (int Min, int Max) Distance(alchemy_refresh row)
    {
        var parts = row.distance.Split(',');
        int Read(int i) => i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return (Read(0), Read(1));
    }

    /// <summary>An item id drawn by the weights of column "level_" + the level (at most 40); "" when none weighs anything.</summary>
    public static string RandomFurnace(int alchemyLevel)
    {
        var column = LevelColumn(alchemyLevel);
        var entries = new List<RandomWeight>();
        foreach (var row in DataSource.dataConfig.alchemy_refresh)
        {
            long weight = QuillUtility.GetFieldValue(row, column, 0L);
            if (weight != 0)
                entries.Add(new RandomWeight(row.item_id, (int)Math.Min(weight, int.MaxValue)));
        }
        return entries.Count == 0 ? "" : entries[QuillUtility.RandomWeight(entries)].id;
    }

    public static string LevelColumn(int level) => "level_" + Math.Clamp(level, 0, MaxLevelColumn).ToString(CultureInfo.InvariantCulture);

    /// <summary>Empties a finished furnace as of <paramref name="time"/>; its refill pause counts from then.</summary>
    public static void ResetFurnace(FurnaceStruct furnace, long time)
    {
        furnace.propId = "";
        furnace.selfWorker = 0;
        furnace.otherId = 0;
        furnace.otherWorker = 0;
        furnace.otherProfile = new PlayerProfile();
        furnace.otherFatigue = 0;
        furnace.lastTime = time;
        furnace.lastPos = 0;
    }

    /// <summary>Puts a changed furnace in its place in <paramref name="doc"/> (same slot and owner), or adds it.</summary>
    public static void Replace(PlayerAlchemy doc, FurnaceStruct furnace)
    {
        int at = doc.list.FindIndex(f => f.index == furnace.index && f.selfId == furnace.selfId);
        if (at >= 0)
            doc.list[at] = furnace;
        else
            doc.list.Add(furnace);
    }

    public static FurnaceStruct Copy(FurnaceStruct f) => new()
    {
        index = f.index, propId = f.propId, speed = f.speed, lastPos = f.lastPos, lastTime = f.lastTime, selfId = f.selfId,
        selfProfile = f.selfProfile, selfWorker = f.selfWorker, selfFatigue = f.selfFatigue, otherId = f.otherId,
        otherProfile = f.otherProfile, otherWorker = f.otherWorker, otherFatigue = f.otherFatigue,
    };
}
