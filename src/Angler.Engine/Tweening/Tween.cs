namespace Angler.Engine.Tweening;

/// <summary>
/// A value animated over time, owned by a target node (it dies with it). Starts on the frame after it was made,
/// runs on game time unless <see cref="TweenSettings.SetUpdate{T}"/> asks for real time.
/// </summary>
public class Tween
{
    /// <summary>The ease a tween gets unless told otherwise.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    readonly Action? _begin;
    readonly Action<float>? _apply;
    internal float _duration;
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = DefaultEase;
    internal bool _unscaled;
    internal Action? _onUpdate, _onComplete, _onStepComplete, _onKill, _onStart;
    internal double _position;     // seconds since the tween began, delay included
    bool _begun;
    int _completedLoops;
    internal int _createdFrame;
    internal Sequence? _parent;

    internal Tween(Node? target, float duration, Action? begin, Action<float>? apply)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration));
        Target = target;
        _duration = duration;
        _begin = begin;
        _apply = apply;
        _createdFrame = Time.FrameCount;
        TweenRunner.Add(this);
    }

    /// <summary>The node the tween belongs to (killed with it), or null.</summary>
    public Node? Target { get; }
    public object? Id { get; internal set; }
    public float Duration => _duration;
    /// <summary>Not killed and not complete.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public int CompletedLoops => _completedLoops;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public double FullDuration => _loops < 0 ? double.PositiveInfinity : _delay + (double)_duration * _loops;

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        Deactivate();
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end (the end of the first loop for endless ones), calls completion, and stops.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        double end = _loops < 0 ? _delay + _duration : FullDuration;
        GoTo(end);
        if (IsActive) Finish();
    }

    // ---- static helpers ----

    /// <summary>Animates a float from its current value (read when the tween begins) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, Node? owner)
    {
        float start = 0;
        return new Tween(owner, duration, () => start = getter(), v => setter(start + (end - start) * v));
    }

    /// <summary>Counts a 64-bit value from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onUpdate"/> with each value.</summary>
    public static Tween To64(long from, long to, float duration, Action<long> onUpdate, Node? owner)
    {
        Int128 change = (Int128)to - from;
        return new Tween(owner, duration, null, v =>
        {
            var value = v == 1f ? to : (long)Int128.Clamp((Int128)from + (Int128)Math.Round((double)change * v), long.MinValue, long.MaxValue);
            onUpdate(value);
        });
    }

    /// <summary>
    /// A tween of anything: <paramref name="begin"/> reads the start state when the tween begins (after its delay);
    /// <paramref name="apply"/> gets the eased progress (0..1, beyond for back eases, plus the loop count for incremental loops).
    /// </summary>
    public static Tween Custom(Node? owner, float duration, Action? begin, Action<float> apply) => new(owner, duration, begin, apply);

    /// <summary>Kills every tween owned by <paramref name="target"/>.</summary>
    public static int Kill(Node target, bool complete = false) => TweenRunner.KillWhere(target, static (t, n) => t.Target == n, complete);
    public static int KillById(object id, bool complete = false) => TweenRunner.KillWhere(id, static (t, i) => Equals(t.Id, i), complete);
    public static int KillAll(bool complete = false) => TweenRunner.KillWhere(0, static (_, _) => true, complete);
    /// <summary>Live tweens owned by <paramref name="target"/>.</summary>
    public static int CountOf(Node target) => TweenRunner.Count(t => t.Target == target);

    // ---- running ----

    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying) return;
        GoTo(_position + dt);
        if (IsActive && _loops >= 0 && _position >= FullDuration) Finish();
    }

    internal void Finish()
    {
        IsComplete = true;
        Deactivate();
        Invoke(_onComplete);
        Invoke(_onKill);
    }

    /// <summary>Moves to a point of the timeline (delay included) and applies the value there.</summary>
    internal virtual void GoTo(double position)
    {
        if (_loops >= 0) position = Math.Min(position, FullDuration);
        _position = position;
        if (position < _delay && !_begun) return;
        if (!_begun)
        {
            _begun = true;
            Invoke(_begin);
            Invoke(_onStart);
            if (!IsActive) return;
        }
        double local = Math.Max(0, position - _delay);
        int loop;
        float t;
        if (_duration <= 0)
        {
            loop = _loops < 0 ? 0 : Math.Max(1, _loops) - 1;
            t = 1;
        }
        else
        {
            loop = (int)Math.Floor(local / _duration);
            int last = _loops < 0 ? int.MaxValue : Math.Max(1, _loops) - 1;
            if (loop > last) loop = last;
            t = (float)Math.Clamp((local - (double)loop * _duration) / _duration, 0, 1);
        }
        while (_completedLoops < loop)
        {
            _completedLoops++;
            ApplyLoopEnd(_completedLoops - 1);
            Invoke(_onStepComplete);
            if (!IsActive) return;
        }
        Apply(loop, t);
        bool endOfTimeline = _loops >= 0 && position >= FullDuration;
        if (endOfTimeline && _completedLoops < Math.Max(1, _loops))
        {
            _completedLoops = Math.Max(1, _loops);
            Invoke(_onStepComplete);
        }
    }

    void ApplyLoopEnd(int loop) => Apply(loop, 1f);

    void Apply(int loop, float t)
    {
        bool backward = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyProgress(backward ? 1 - t : t, loop);
        if (IsActive) Invoke(_onUpdate);
    }

    /// <summary>Applies linear progress <paramref name="t"/> (0..1, already turned round for yoyo) of loop <paramref name="loop"/>.</summary>
    internal virtual void ApplyProgress(float t, int loop)
    {
        if (Target is not null && !Target.IsAlive) return;
        float eased = Easing.Evaluate(_ease, t);
        if (_loopType == LoopType.Incremental) eased += loop;
        try { _apply?.Invoke(eased); }
        catch (Exception ex)
        {
            Runtime.Report($"tween on \"{Target?.Name ?? "(none)"}\"", ex);
            IsActive = false;
        }
    }

    internal void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex)
        {
            Runtime.Report($"tween on \"{Target?.Name ?? "(none)"}\"", ex);
            IsActive = false;
        }
    }

    internal virtual void Deactivate() => IsActive = false;
}

/// <summary>Fluent settings; each returns the tween (or sequence) it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t._ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t._delay = Math.Max(0, seconds); return t; }
    /// <summary>-1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = type;
        return t;
    }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    /// <summary>Run on real time (whatever the time scale) when <paramref name="unscaled"/>.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t._unscaled = unscaled; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t._onUpdate += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t._onComplete += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t._onStepComplete += a; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t._onStart += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t._onKill += a; return t; }
}
