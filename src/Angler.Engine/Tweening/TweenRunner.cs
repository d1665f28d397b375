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
        }
        Running.RemoveAll(static t => !t.IsActive || t._parent is not null);
    }

    internal static int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int n = 0;
        // Copy: a completion may start new tweens.
        foreach (var t in Running.ToArray())
        {
            if (!t.IsActive || t._parent is not null || !match(t)) continue;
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
