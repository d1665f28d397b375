using Angler.Server.Content;
using Angler.Server.Protocol;

namespace Angler.Server.Players;

/// <summary>
/// Keeps numbers no play could reach out of the leaderboards. The save texts are stored as uploaded; only an
/// account's board numbers (power, stage level, the week's catches) keep their last believable value when an
/// upload's cannot be believed. When each was reached is kept beside them (<see cref="Documents.RankMarks"/>), so
/// the next rise is bounded by the clock from there, and from the account's creation.
/// </summary>
public sealed class BoardValues(BoardLimits limits)
{
    // No catch takes less than a second: the reel-in's figure animation alone plays 1.2 s (0.6 s at half speed).
    const long SecondsPerCatch = 1;
    // A stage fight ends at the earliest a second before its result opens.
    const long SecondsPerFight = 1;
    // The week's catches count from the start of a week in the player's zone, which the server does not know:
    // a week and a day bounds the count in any zone.
    const long WeekSeconds = 8 * 86_400;

    public const string XiuWei = "xiu_wei", BattleLevel = "battle_level", WeeklyFish = "weekly_fish_count";

    /// <summary>The upload's board numbers where they are believable, else the stored ones; the marks to keep; the boards refused.</summary>
    public (Account Account, string Marks, IReadOnlyList<string> Refused) Apply(Account stored, Account uploaded, string? marksText, long nowMs)
    {
        var marks = ProfileJson.ParseObject(marksText ?? "") ?? [];
        long Since(long ms) => Math.Max(0, nowMs - ms) / 1000;
        long SinceMark(string board) => Since(marks[board] is JsonValue v && v.TryGetValue<long>(out var ms) ? ms : stored.CreateTime);
        long age = Since(stored.CreateTime);
        var refused = new List<string>();
        var result = uploaded;

        // Power: at most what the content's lasting gains add up to, plus an encounter a catch, since the account
        // was made and since the stored power was reached.
        bool PowerBelievable(long v) => v >= 0 && (limits.ContentPower == 0 ||
            (v <= Add(limits.ContentPower, Times(limits.EncounterPower, age / SecondsPerCatch))
             && (Int128)v - stored.XiuWei <= Add(limits.ContentPower, Times(limits.EncounterPower, SinceMark(XiuWei) / SecondsPerCatch))));
        // Stage level: never below 1 nor past the last stage, and each stage climbed needs its catches and a fight.
        bool StageBelievable(long v) => v >= 1 && (limits.LastStage == 0 ||
            (v <= limits.LastStage && Climb(1, v) <= age && (v <= stored.BattleLevel || Climb(stored.BattleLevel, v) <= SinceMark(BattleLevel))));
        // The week's catches: one a second at most, within a week, since the account was made and since the stored count.
        bool FishBelievable(long count, long week) => count >= 0 && count <= Math.Min(age, WeekSeconds) / SecondsPerCatch
            && (Int128)count - (week == stored.WeeklyFishDate ? stored.WeeklyFishCount : 0) <= Math.Min(SinceMark(WeeklyFish), WeekSeconds) / SecondsPerCatch;

        if (uploaded.XiuWei != stored.XiuWei)
        {
            if (PowerBelievable(uploaded.XiuWei)) marks[XiuWei] = nowMs;
            else { result = result with { XiuWei = stored.XiuWei }; refused.Add(XiuWei); }
        }
        if (uploaded.BattleLevel != stored.BattleLevel)
        {
            if (StageBelievable(uploaded.BattleLevel)) marks[BattleLevel] = nowMs;
            else { result = result with { BattleLevel = stored.BattleLevel }; refused.Add(BattleLevel); }
        }
        if (uploaded.WeeklyFishCount != stored.WeeklyFishCount || uploaded.WeeklyFishDate != stored.WeeklyFishDate)
        {
            if (FishBelievable(uploaded.WeeklyFishCount, uploaded.WeeklyFishDate)) marks[WeeklyFish] = nowMs;
            else { result = result with { WeeklyFishCount = stored.WeeklyFishCount, WeeklyFishDate = stored.WeeklyFishDate }; refused.Add(WeeklyFish); }
        }
        return (result, marks.ToJsonString(Json.Options), refused);
    }

    /// <summary>Seconds of play from stage level <paramref name="from"/> to <paramref name="to"/>: each stage's catches, then its fight.</summary>
    long Climb(long from, long to)
    {
        long seconds = 0;
        for (var stage = Math.Max(1, from); stage < to && stage <= limits.LastStage; stage++)
            seconds = Add(seconds, Add(Times(limits.StageCatches[(int)stage - 1], SecondsPerCatch), SecondsPerFight));
        return seconds;
    }

    static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
    static long Times(long a, long b) => b != 0 && a > long.MaxValue / b ? long.MaxValue : a * b;
}
