/*
 * Plays child tweens and callbacks on one timeline. Building calls record entries and stretch the
 * length; the base GoTo then turns elapsed time into a loop and a progress, which ApplyProgress
 * converts to seconds to run the callbacks just passed and move the children. The runner skips
 * children, so their completion is called from here.
 */
namespace Angler.Engine.Tweening;

/// <summary>Tweens and calls laid out on one timeline: append (after the last), join (with the last), intervals, callbacks, loops.</summary>
public sealed class Sequence : Tween
{
    sealed class Entry
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Ended;   // the tween's completion ran in this loop
    }

    readonly List<Entry> _entries = new();
    double _lastStart;
    double _length;
    /// <summary>
    /// Starts before 0 so that a callback at 0 counts as crossed on the first pass.
    /// </summary>
    double _lastLocal = -1;
    int _lastLoop;

    Sequence(Node? owner) : base(owner, 0, null, null) => _ease = Ease.Linear;

    public static Sequence Create(Node? owner = null) => new(owner);

    public Sequence Append(Tween tween) => Insert(_length, tween);

    /// <summary>Runs <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence Insert(double atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween._parent is not null)
            throw new InvalidOperationException("That tween is already in a sequence.");
        if (tween == this) throw new InvalidOperationException("A sequence cannot hold itself.");
        tween._parent = this; // the runner drops it from its own list
        _entries.Add(new Entry { Start = atSeconds, Tween = tween });
        _lastStart = atSeconds;
        // An endless child counts as its delay plus one loop, keeping the length finite. Read once
        // here, so set delay and loops before inserting.
        double len = double.IsInfinity(tween.FullDuration) ? tween._delay + tween.Duration : tween.FullDuration;
        Extend(atSeconds + len);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Extend(_length + Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_length, callback);

    public Sequence InsertCallback(double atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry { Start = atSeconds, Callback = callback });
        Extend(atSeconds);
        return this;
    }

    void Extend(double end)
    {
        if (end > _length) _length = end;
        // The base class times loops by _duration, so it must follow the length.
        _duration = (float)_length;
    }

    internal override void ApplyProgress(float t, int loop)
    {
        if (Target is not null && !Target.IsAlive) return;
        bool backward = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (loop != _lastLoop)
        {
            _lastLoop = loop;
            if (!backward) _lastLocal = -1; // a new forward pass: callbacks at 0 run again
            foreach (var e in _entries) e.Ended = false;
        }
        double local = t * _length;
        for (int i = 0; i < _entries.Count && IsActive; i++)
        {
            var e = _entries[i];
            if (e.Callback is not null)
            {
                // Excludes the last position and includes the new one, so neighbouring steps never
                // both run a callback: 0.4 to 0.6 runs one at 0.6, 0.6 to 0.8 does not.
                bool crossed = local >= _lastLocal ? (_lastLocal < e.Start && e.Start <= local) : (local <= e.Start && e.Start < _lastLocal);
                if (crossed) Invoke(e.Callback);
                continue;
            }
            var tw = e.Tween!;
            double p = local - e.Start;
            // Stepping back over the start goes on: with start 1, moving from 1.2 to 0.9 clamps p
            // to 0 and rewinds the child.
            if (p < 0 && _lastLocal - e.Start < 0) continue; // not reached yet
            double len = double.IsInfinity(tw.FullDuration) ? tw._delay + tw.Duration : tw.FullDuration;
            tw.GoTo(Math.Clamp(p, 0, len));
            if (p >= len && !e.Ended)
            {
                e.Ended = true;
                tw.Invoke(tw._onComplete);
            }
        }
        _lastLocal = local;
    }

    internal override void Deactivate()
    {
        base.Deactivate();
        // Children stop too, without their OnKill callbacks.
        foreach (var e in _entries) e.Tween?.Deactivate();
    }
}
