namespace Angler.Kit.Util;

/// <summary>Dates and durations by the device's clock and time zone (not the server clock).</summary>
public static class TimeUtility
{
    /// <summary>The device clock and time zone; tests put a fixed one here.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    static DateTime LocalNow => TimeZoneInfo.ConvertTime(Clock.GetUtcNow(), Clock.LocalTimeZone).DateTime;

    public static long GetTimestamp() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static string GetToday() => DayKey(LocalNow);

    /// <summary>Year, month and day without zero padding, joined by "-" (2024-3-5).</summary>
    public static string DayKey(DateTime date) => Angler.Contract.DayKey.Of(date);

    /// <summary>Gregorian week of the year, weeks starting on Monday, week 1 holding 1 January.</summary>
    public static int GetWeekOfYear(DateTime dateTime) => WeekOfYear.Of(dateTime);

    public static DateTime TimestampToDateTime(long timestamp) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(timestamp), Clock.LocalTimeZone).DateTime;

    /// <summary>hh:mm:ss, preceded by the whole days and a point from one day on; negative durations get a minus.</summary>
    public static string FormatTime(int seconds) => FormatSeconds(seconds).ToString("c", CultureInfo.InvariantCulture);

    /// <summary>The longest text of <see cref="FormatTime(int)"/> and of <see cref="MidnightText"/>.</summary>
    public const int LongestTime = 32;

    /// <summary>Writes <see cref="FormatTime(int)"/> into <paramref name="into"/> (<see cref="LongestTime"/> long) and returns its length.</summary>
    public static int WriteTime(Span<char> into, int seconds) =>
        FormatSeconds(seconds).TryFormat(into, out int written, "c", CultureInfo.InvariantCulture) ? written : 0;

    public static TimeSpan FormatSeconds(int seconds) => TimeSpan.FromSeconds(seconds);

    public static string FormatTime(long timestamp, string format) =>
        TimestampToDateTime(timestamp).ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Unix milliseconds of an ISO 8601 text: a text ending in "Z" or carrying an offset is read in that
    /// zone; a text without a zone is device local time.
    /// </summary>
    public static long IsoToTimestamp(string isoDate)
    {
        var parsed = DateTime.Parse(isoDate, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        if (parsed.Kind == DateTimeKind.Unspecified)
            return new DateTimeOffset(parsed, Clock.LocalTimeZone.GetUtcOffset(parsed)).ToUnixTimeMilliseconds();
        // Local kind means the text carried an offset and was converted to this process's zone.
        // A text ending in "Z" is UTC: read by its clock time as local, it would move the instant by the zone's offset.
        var utc = parsed.Kind == DateTimeKind.Local ? parsed.ToUniversalTime() : parsed;
        return new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    }

    /// <summary>How long ago by the device clock: 2天3小时5分钟前, or 刚刚 under a minute (or in the future).</summary>
    public static string TimestampToRelativeTime(long timestamp)
    {
        var ago = TimeSpan.FromMilliseconds(GetTimestamp() - timestamp);
        if (ago < TimeSpan.FromMinutes(1))
            return "刚刚";
        var text = "";
        if (ago.Days > 0)
            text += ago.Days.ToString(CultureInfo.InvariantCulture) + "天";
        if (ago.Hours > 0)
            text += ago.Hours.ToString(CultureInfo.InvariantCulture) + "小时";
        if (ago.Minutes > 0)
            text += ago.Minutes.ToString(CultureInfo.InvariantCulture) + "分钟";
        return text + "前";
    }

    /// <summary>True only on Sunday from 22:00 until midnight, device time (the arena's weekly closing).</summary>
    public static bool IsPastSunday22()
    {
        var now = LocalNow;
        return now.DayOfWeek == DayOfWeek.Sunday && now.Hour >= 22;
    }

    /// <summary>Time left to the next device midnight: 03小时04分05秒, or 03:04:05.</summary>
    public static string TimeUntilMidnight(bool isChinese) => MidnightText(SecondsUntilMidnight(), isChinese);

    /// <summary>Whole seconds left to the next device midnight, as <see cref="TimeUntilMidnight"/> shows them.</summary>
    public static int SecondsUntilMidnight()
    {
        var now = LocalNow;
        return (int)((now.Date.AddDays(1) - now).Ticks / TimeSpan.TicksPerSecond);
    }

    /// <summary>A countdown of <paramref name="seconds"/> as <see cref="TimeUntilMidnight"/> writes it.</summary>
    public static string MidnightText(int seconds, bool isChinese)
    {
        Span<char> text = stackalloc char[LongestTime];
        return new string(text[..WriteMidnightText(text, seconds, isChinese)]);
    }

    /// <summary>Writes <see cref="MidnightText"/> into <paramref name="into"/> (<see cref="LongestTime"/> long) and returns its length.</summary>
    public static int WriteMidnightText(Span<char> into, int seconds, bool isChinese)
    {
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        var w = new CharWriter(into);
        w.Number(h, 2);
        w.Text(isChinese ? "小时" : ":");
        w.Number(m, 2);
        w.Text(isChinese ? "分" : ":");
        w.Number(s, 2);
        if (isChinese) w.Text("秒");
        return w.Written;
    }
}
