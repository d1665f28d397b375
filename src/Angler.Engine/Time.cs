namespace Angler.Engine;

/// <summary>Frame time. Set by the host once per frame; game time stops while <see cref="TimeScale"/> is 0.</summary>
public static class Time
{
    static float _timeScale = 1f;

    /// <summary>Game seconds of this frame (scaled).</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the host started (scaled).</summary>
    public static double GameTime { get; private set; }
    /// <summary>Real seconds since the host started, counted in frames.</summary>
    public static double UnscaledTime { get; private set; }
    /// <summary>Real seconds since the host started.</summary>
    public static double RealtimeSinceStartup => UnscaledTime;
    public static int FrameCount { get; private set; }
    public static int TargetFrameRate { get; set; } = 60;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal static void Advance(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
    }

    internal static void EndFrame() => FrameCount++;

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
    }
}
