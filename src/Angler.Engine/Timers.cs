namespace Angler.Engine;

/// <summary>
/// A delayed or repeating call as <see cref="Component.Invoke"/> and <see cref="Component.InvokeRepeating"/> hand it
/// out: cancel it, or ask whether it is still to come. The default handle stands for no call.
/// </summary>
public readonly struct TimerHandle
{
    readonly Timers.Entry? _entry;
    // Entries are reused once spent: a handle speaks only for the use it was given out for.
    readonly int _use;

    internal TimerHandle(Timers.Entry entry)
    {
        _entry = entry;
        _use = entry.Use;
    }

    /// <summary>The call will still run (once more at least): not cancelled, not spent, and its owner alive.</summary>
    public bool IsPending => _entry is { Cancelled: false } e && e.Use == _use && e.Owner.IsAlive;

    /// <summary>Drops the call if it has not run yet (every later repeat too). Safe to call again, or on the default handle.</summary>
    public void Cancel()
    {
        if (_entry is not null && _entry.Use == _use) _entry.Cancelled = true;
    }
}

/// <summary>Delayed and repeating calls owned by components; dropped when the owner dies.</summary>
internal static class Timers
{
    internal sealed class Entry
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Period;   // < 0: once
        public bool Unscaled;
        public bool Cancelled;
        public int Use;
    }

    static readonly List<Entry> Entries = new();
    // Spent entries, for the next calls: the game sets delayed calls all the time, and an entry each was garbage.
    static readonly Stack<Entry> Spare = new(64);
    static readonly List<Entry> Adding = new();
    static bool _ticking;

    static double Now(bool unscaled) => unscaled ? Time.UnscaledTime : Time.GameTime;

    internal static TimerHandle Add(Component owner, Action action, float delay, float period, bool unscaled)
    {
        ArgumentNullException.ThrowIfNull(action);
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        (e.Owner, e.Action, e.Due, e.Period, e.Unscaled, e.Cancelled) = (owner, action, Now(unscaled) + Math.Max(0f, delay), period, unscaled, false);
        (_ticking ? Adding : Entries).Add(e);
        return new TimerHandle(e);
    }

    internal static void Cancel(Component owner, Action? action)
    {
        foreach (var e in Entries) if (Matches(e, owner, action)) e.Cancelled = true;
        foreach (var e in Adding) if (Matches(e, owner, action)) e.Cancelled = true;
    }

    internal static bool IsPending(Component owner, Action? action)
    {
        if (!owner.IsAlive) return false;
        foreach (var e in Entries) if (Matches(e, owner, action)) return true;
        foreach (var e in Adding) if (Matches(e, owner, action)) return true;
        return false;
    }

    static bool Matches(Entry e, Component owner, Action? action) =>
        !e.Cancelled && e.Owner == owner && (action is null || e.Action.Equals(action));

    internal static void Tick()
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < Entries.Count; i++)
            {
                var e = Entries[i];
                if (e.Cancelled) continue;
                if (!e.Owner.IsAlive) { e.Cancelled = true; continue; }
                double now = Now(e.Unscaled);
                // Catch up on missed periods, within reason.
                for (int n = 0; n < 1000 && !e.Cancelled && e.Due <= now; n++)
                {
                    if (e.Period < 0) e.Cancelled = true;
                    else e.Due += e.Period;
                    try { e.Action(); }
                    catch (Exception ex) { Runtime.Report($"timer on \"{e.Owner.Name}\"", ex); }
                    AllocationProbe.Mark("timer", e.Action);
                    if (!e.Owner.IsAlive) e.Cancelled = true;
                }
            }
        }
        finally { _ticking = false; }
        int kept = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.Cancelled)
            {
                Entries[kept++] = e;
                continue;
            }
            e.Use++;
            (e.Owner, e.Action) = (null!, null!);
            Spare.Push(e);
        }
        Entries.RemoveRange(kept, Entries.Count - kept);
        if (Adding.Count > 0)
        {
            Entries.AddRange(Adding);
            Adding.Clear();
        }
    }

    internal static void Reset()
    {
        foreach (var e in Entries) e.Use++;
        foreach (var e in Adding) e.Use++;
        Entries.Clear();
        Adding.Clear();
        _ticking = false;
    }
}
