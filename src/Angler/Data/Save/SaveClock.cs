using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>
/// The clock the save classes read: the server-following game clock. Tests put fixed times here.
/// </summary>
public static class SaveClock
{
    /// <summary>Local date and time of the game clock.</summary>
    public static Func<DateTime> Now = TimeManager.GetCurrDateTime;

    /// <summary>Unix milliseconds of the game clock.</summary>
    public static Func<long> Timestamp = TimeManager.GetCurrTimestamp;

    /// <summary>The day key (2024-3-5).</summary>
    public static string Today => TimeUtility.DayKey(Now());

    /// <summary>The week-of-year key; the year is not part of it.</summary>
    public static int Week => TimeUtility.GetWeekOfYear(Now());
}
