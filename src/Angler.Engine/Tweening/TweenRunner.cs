namespace Angler.Engine.Tweening;

/// <summary>Advances the running tweens once a frame.</summary>
internal static class TweenRunner
{
    static readonly List<Tween> Running = new();

    internal static void Add(Tween t) => Running.Add(t);

    internal static void Tick()
    {
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Running[i];
            if (!t.IsActive || t._parent is not null) continue;
            if (t.Target is not null && !t.Target.IsAlive) { t.Deactivate(); continue; }
            if (t._createdFrame == Time.FrameCount) continue; // starts on the frame after it was made
            t.Advance(t._unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime);
            AllocationProbe.Mark("tween", t);
        }
        Running.RemoveAll(static t => !t.IsActive || t._parent is not null);
    }

    internal static int KillWhere<TState>(TState state, Func<Tween, TState, bool> match, bool complete)
    {
        int n = 0;
        // Only the tweens there now: a completion may start new ones, which are added at the end. Nothing leaves the
        // list outside the tick, so the walk needs no copy (a reset from a completion ends it).
        int count = Running.Count;
        for (int i = 0; i < count && i < Running.Count; i++)
        {
            var t = Running[i];
            if (!t.IsActive || t._parent is not null || !match(t, state)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static int Count(Func<Tween, bool> match)
    {
        int n = 0;
        foreach (var t in Running)
            if (t.IsActive && t._parent is null && (t.Target is null || t.Target.IsAlive) && match(t)) n++;
        return n;
    }

    internal static void Reset() => Running.Clear();
}
