namespace Angler.Server;

/// <summary>
/// The server's log with floods held back: an equal line (same level and text) passes <see cref="Burst"/> times a
/// minute; the rest are counted, and the first one after the minute says how many were held back. A flood of bad
/// requests then costs the log a few lines a minute. Keeps a bounded number of lines in mind.
/// </summary>
public sealed class RepeatLimitedLogger(ILogger inner, TimeProvider time) : ILogger
{
    public const int Burst = 10;
    static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    const int MaxTracked = 512;

    sealed class Seen
    {
        public DateTimeOffset Start;
        public int Count;
    }

    readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel)) return;
        var key = logLevel + " " + formatter(state, exception);
        var now = time.GetUtcNow();
        int heldBack;
        lock (_seen)
        {
            if (!_seen.TryGetValue(key, out var seen))
            {
                if (_seen.Count >= MaxTracked) Forget(now);
                _seen[key] = new Seen { Start = now, Count = 1 };
                heldBack = 0;
            }
            else if (now - seen.Start >= Window)
            {
                heldBack = Math.Max(0, seen.Count - Burst);
                seen.Start = now;
                seen.Count = 1;
            }
            else if (++seen.Count > Burst)
            {
                return;
            }
            else
            {
                heldBack = 0;
            }
        }
        if (heldBack > 0)
            inner.Log(logLevel, "(the next line was held back {Count} times in the last minute)", heldBack);
        inner.Log(logLevel, eventId, state, exception, formatter);
    }

    void Forget(DateTimeOffset now)
    {
        foreach (var (key, seen) in _seen.ToArray())
            if (now - seen.Start >= Window) _seen.Remove(key);
        if (_seen.Count >= MaxTracked) _seen.Clear();
    }
}
