using Angler.Server.Content;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// The arena tokens an attacker could hold by now through honest play, which its fights are counted against:
/// every fight costs a token, so no honest player fights faster than its tokens come. A bucket of what a player can
/// hold as a day begins, refilled at the fishing drops' best pace, and beside it what a player can put by from day to
/// day. Figures from the tables and the game's rules:
/// <list type="bullet">
/// <item>The bucket holds <see cref="Capacity"/>: a full purse (fishing drops stop once five are held), the day's two
/// video exchanges of three, all a week's rewards and tasks pay (<see cref="GameContent.WeeklyRewardTokens"/>), and
/// room for the day's 31 stepped drops (6 at 10 %, 10 at 5 %, 15 at 1 %) should they come at once, which is also the
/// room luck has.</item>
/// <item>It refills at <see cref="DropsPerSecond"/>: one roll a second (no catch is quicker) at the token roll's best
/// chance, 10 %. Past the stepped drops the chance is 5 %, half that, so even a player who fishes and fights all day
/// stays behind the refill: a run of luck 25 tokens ahead of it is rarer than once in 10⁹ days.</item>
/// <item>What is put by grows by <see cref="SavedPerDay"/> without bound: exchanges and rewards kept in the bag for
/// later, which a player may fight at any time. A fight takes from it first, so it never stands for tokens spent.</item>
/// </list>
/// </summary>
public sealed class FightTokens(long weeklyRewardTokens)
{
    public const int PurseTokens = 5;
    public const int VideoTokens = 2 * 3;
    public const int SteppedDrops = 6 + 10 + 15;
    public const double DropsPerSecond = 0.10;
    const double SecondsPerDay = 86_400;

    public double Capacity => PurseTokens + VideoTokens + weeklyRewardTokens + SteppedDrops;

    /// <summary>The tokens a day can bring besides fishing, on average: its exchanges and a seventh of the week's rewards.</summary>
    public double SavedPerDay => VideoTokens + weeklyRewardTokens / 7.0;

    /// <summary>The bucket's <paramref name="Level"/>, what was put by beside it (<paramref name="Saved"/>), as of <paramref name="AtMs"/>.</summary>
    public readonly record struct Bucket(double Level, double Saved, long AtMs);

    /// <summary>An attacker's first fight finds the bucket full and nothing put by.</summary>
    public Bucket Full(long nowMs) => new(Capacity, 0, nowMs);

    /// <summary>The bucket refilled to <paramref name="nowMs"/>; a clock that went back refills nothing.</summary>
    public Bucket At(Bucket bucket, long nowMs)
    {
        var seconds = Math.Max(0, nowMs - bucket.AtMs) / 1000.0;
        return new Bucket(Math.Min(Capacity, bucket.Level + seconds * DropsPerSecond), bucket.Saved + seconds * SavedPerDay / SecondsPerDay,
            Math.Max(nowMs, bucket.AtMs));
    }

    /// <summary>The bucket after one fight at <paramref name="nowMs"/>, or null when honest play could not hold a token then.</summary>
    public Bucket? Spend(Bucket bucket, long nowMs)
    {
        var now = At(bucket, nowMs);
        if (now.Level + now.Saved < 1) return null;
        var fromSaved = Math.Min(1, now.Saved);
        return now with { Saved = now.Saved - fromSaved, Level = now.Level - (1 - fromSaved) };
    }

    /// <summary>The stored bucket; full when there is none or it does not read.</summary>
    public Bucket Read(string? json, long nowMs)
    {
        if (ProfileJson.ParseObject(json ?? "") is not { } o || Number(o["level"]) is not { } level || Number(o["saved"]) is not { } saved
            || o["at"] is not JsonValue at || !at.TryGetValue<long>(out var atMs))
            return Full(nowMs);
        return new Bucket(level, saved, atMs);
    }

    public static string ToJson(Bucket bucket) =>
        new JsonObject { ["level"] = bucket.Level, ["saved"] = bucket.Saved, ["at"] = bucket.AtMs }.ToJsonString(Json.Options);

    static double? Number(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= 0 ? d : null;
}
