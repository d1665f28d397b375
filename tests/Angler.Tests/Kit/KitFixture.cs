using System.Runtime.CompilerServices;
using Angler.Kit.Config;

namespace Angler.Tests.Kit;

/// <summary>What the game's start-up does before anything reads a save or a reply.</summary>
static class KitFixture
{
    // The development pair the shipped settings file holds.
    public const string Key = "AnglerDevKey0001";
    public const string Iv = "AnglerDevIv00001";

    [ModuleInitializer]
    internal static void Start()
    {
        Crypto.Configure(Key, Iv);
        JsonMapper.RegisterValueConversions();
    }

    /// <summary>The texts of the toasts on screen now, oldest first.</summary>
    public static List<string> ToastTexts()
    {
        var texts = new List<string>();
        if (!SingletonDontDestroy<GUIManager>.HasInstance)
            return texts;
        foreach (var child in GUIManager.Instance.canvasTop.Children)
        {
            if (child.IsAlive && child.GetComponent<Toast>() is { } toast)
                texts.Add(toast.text.Text);
        }
        return texts;
    }

    /// <summary>Takes every toast off the screen at once.</summary>
    public static void ClearToasts()
    {
        if (!SingletonDontDestroy<GUIManager>.HasInstance)
            return;
        foreach (var child in GUIManager.Instance.canvasTop.Children.ToArray())
            Angler.Engine.Node.DestroyImmediate(child);
    }

    /// <summary>Collects the kit's log lines while the returned scope is open.</summary>
    public static LogCapture CaptureLog() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly Action<bool, string> _previous = KitLog.Sink;
        public List<(bool IsError, string Line)> Lines { get; } = [];

        public LogCapture() => KitLog.Sink = (isError, line) => Lines.Add((isError, line));

        public void Dispose() => KitLog.Sink = _previous;
    }
}

/// <summary>A device clock standing still at a chosen instant in a chosen zone.</summary>
sealed class FixedClock(DateTimeOffset now, TimeSpan? zoneOffset = null) : TimeProvider
{
    readonly TimeZoneInfo _zone = TimeZoneInfo.CreateCustomTimeZone("Test", zoneOffset ?? TimeSpan.FromHours(8), "Test", "Test");

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <summary>A clock at the given local wall time of a UTC+8 zone.</summary>
    public static FixedClock AtLocal(int year, int month, int day, int hour = 0, int minute = 0, int second = 0) =>
        new(new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.FromHours(8)));
}
