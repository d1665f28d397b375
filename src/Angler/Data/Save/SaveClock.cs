using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>
/// The clock the save classes reset their daily and weekly counters by: the server-following game
/// clock's local date and time. Tests put a fixed date here.
/// </summary>
public static class SaveClock
{
    public static Func<DateTime> Now = () => TimeUtility.TimestampToDateTime(TimeUtility.GetTimestamp());

    /// <summary>The day key (2024-3-5).</summary>
    public static string Today => TimeUtility.DayKey(Now());

    /// <summary>The week-of-year key; the year is not part of it.</summary>
    public static int Week => TimeUtility.GetWeekOfYear(Now());
}
