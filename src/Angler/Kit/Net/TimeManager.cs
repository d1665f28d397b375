using Angler.Kit.Util;

namespace Angler.Kit.Net;

/// <summary>
/// The game's "now", following the server: it starts from the device time, pauses the game until the
/// server has told the time, then advances by its own half-second ticks of game time (so it stops
/// whenever the game is paused). Every regained focus asks the server again.
/// </summary>
public sealed class TimeManager : SingletonDontDestroy<TimeManager>
{
    public const float RetrySeconds = 10f;
    const float TickSeconds = 0.5f;

    static long _startTimestamp;
    static long _elapsed;

    /// <summary>Set when the game must stay paused for the rest of the run: the server's time answers no longer resume it.</summary>
    public static bool StaysPaused { get; set; }

    /// <summary>Unix milliseconds of the server clock, in steps of 500.</summary>
    public static long GetCurrTimestamp() => _startTimestamp + _elapsed;

    /// <summary>The server clock's time in the device's time zone.</summary>
    public static DateTime GetCurrDateTime() => TimeUtility.TimestampToDateTime(GetCurrTimestamp());

    /// <summary>The daily key, e.g. 2024-3-5.</summary>
    public static string GetToday() => TimeUtility.DayKey(GetCurrDateTime());

    /// <summary>The weekly key: the week of the year (weeks start on Monday; the year is not part of it).</summary>
    public static int GetWeek() => TimeUtility.GetWeekOfYear(GetCurrDateTime());

    /// <summary>Asks the server for the time; its answer restarts the clock there and resumes the game.</summary>
    public static void GetServerTime() => GetTimestamp(timestamp =>
    {
        _startTimestamp = timestamp;
        _elapsed = 0;
        // A game held paused (an account the server refused) stays so; a later time answer does not lift that.
        Time.TimeScale = StaysPaused ? 0 : 1;
    });

    /// <summary>
    /// One time request; on failure (or an answer that is not an integer) shows "正在连接中" when no other
    /// toast is up and asks again after 10 seconds of real time, until an answer arrives.
    /// </summary>
    public static void GetTimestamp(Action<long> callback)
    {
        new HttpRequest(null, ServerAddress.Domain + Routes.GetTimestamp).Get(
            ServerEnvelope.Reader((_, text) =>
            {
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var timestamp))
                    callback(timestamp);
                else
                    RetryLater(callback, "the answer is not a time: " + Log.Digest(text));
            }, error => RetryLater(callback, error)),
            error => RetryLater(callback, error));
    }

    static void RetryLater(Action<long> callback, string reason)
    {
        Log.Warn("getTimestamp failed, retrying in 10 s: " + Log.Digest(reason, 240));
        if (!Toast.IsShowing)
            Toast.ShowToast("正在连接中");
        // Real time: the game is paused while the clock waits.
        SingletonDontDestroy<ResidentObject>.Instance.Invoke(() => GetTimestamp(callback), RetrySeconds, unscaled: true);
    }

    // From the clock's creation rather than its first frame: the server's first answers may come before that, and a
    // new account is stamped with this time.
    protected override void Awake()
    {
        base.Awake();
        if (Instance != this)
            return;
        _startTimestamp = TimeUtility.GetTimestamp();
        _elapsed = 0;
        Time.TimeScale = 0;
    }

    protected override void Start()
    {
        GetServerTime();
        InvokeRepeating(Tick, 0f, TickSeconds);
        EventManager.AddListener(this, ApplicationKey.Show, _ => GetServerTime());
        EventManager.AddListener(this, ApplicationKey.Hide, _ => Time.TimeScale = 0);
    }

    static void Tick() => _elapsed += 500;
}
