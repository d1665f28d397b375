namespace Angler.Contract;

/// <summary>The end a furnace has been pushed to.</summary>
public enum FurnaceEnd
{
    /// <summary>Still running, standing, or nobody on it.</summary>
    None,
    /// <summary>The owner's side pushed it to 0.</summary>
    Owner,
    /// <summary>The thief's side pushed it to <see cref="FurnaceTug.End"/>.</summary>
    Thief,
}

/// <summary>
/// The furnaces' tug-of-war, one rule for the game and the server: the net push of both sides in single precision (a
/// vanishing one is 0), where it has taken a furnace by a clock time, and who has won by then and when (whole seconds
/// from the last update). The game steps its furnaces by it and the server checks writes and reports by it, so the
/// two cannot disagree about who wins a furnace.
/// </summary>
public static class FurnaceTug
{
    /// <summary>The thief's end of the track; the owner's is 0.</summary>
    public const float End = 1000;

    /// <summary>Net push: above 0 towards the owner's end (0), below 0 towards the thief's; a vanishing one is 0.</summary>
    public static float NetSpeed(float speed, float selfFatigue, int selfWorker, float otherFatigue, int otherWorker)
    {
        float v = speed * selfFatigue * selfWorker - speed * otherFatigue * otherWorker;
        return IsZero(v) ? 0 : v;
    }

    /// <summary>A push too small to move anything.</summary>
    public static bool IsZero(float v) => MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), float.Epsilon * 8);

    /// <summary>Where a furnace last updated at <paramref name="lastTime"/> (ms; 0 while standing) stands at <paramref name="now"/>.</summary>
    public static double PositionAt(float lastPos, long lastTime, float v, long now) =>
        lastTime == 0 ? lastPos : lastPos - (double)v * (now - lastTime) / 1000;

    /// <summary>
    /// The end the push has taken a running furnace to by <paramref name="now"/>, and its done time: the last update
    /// plus the whole seconds the rest of the way took at that push.
    /// </summary>
    public static (FurnaceEnd End, long DoneAt) Reached(float lastPos, long lastTime, float v, long now)
    {
        if (lastTime == 0 || v == 0)
            return (FurnaceEnd.None, 0);
        double p = PositionAt(lastPos, lastTime, v, now);
        if (v > 0 && p <= 0)
            return (FurnaceEnd.Owner, lastTime + (long)(lastPos / v) * 1000);
        if (v < 0 && p >= End)
            return (FurnaceEnd.Thief, lastTime + (long)((End - lastPos) / -v) * 1000);
        return (FurnaceEnd.None, 0);
    }
}
