/*
 * Checks the date, countdown and number-writing helpers in TimeUtility and CharWriter against
 * fixed expected values. Tests that depend on the current time first put a FixedClock into the
 * static TimeUtility.Clock, then call the helper. That property is shared state, so Dispose
 * restores the system clock. The expected local values are eight hours ahead of UTC. The span
 * writers are tested through a stack buffer, of which just the written part is compared.
 */
using System.Globalization;
using Angler.Kit.Util;

namespace Angler.Tests.Kit;

public class TimeUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so a clock fixed by
    /// one case does not reach the next.
    /// </summary>
    public void Dispose() => TimeUtility.Clock = TimeProvider.System;

    /// <summary>
    /// Week 1 may be as short as one day. 1 January 2012 was a Sunday and fills week 1 alone. Week
    /// 2 starts on day 2, and 31 December is day 366, so (366 - 2) / 7 = 52 whole weeks later gives
    /// week 54.
    /// </summary>
    [Theory]
    [InlineData(2025, 1, 1, 1)]
    [InlineData(2025, 1, 5, 1)]    // Sunday: still the week of 1 January
    [InlineData(2025, 1, 6, 2)]    // Monday starts week 2
    [InlineData(2025, 12, 31, 53)] // Wednesday
    [InlineData(2026, 1, 1, 1)]
    [InlineData(2012, 12, 31, 54)] // leap year starting on a Sunday
    public void Weeks_start_on_Monday_and_week_one_holds_new_year(int year, int month, int day, int week) =>
        Assert.Equal(week, TimeUtility.GetWeekOfYear(new DateTime(year, month, day)));

    [Fact]
    public void Day_key_and_timestamps_follow_the_device_zone()
    {
        // 23:30 on 4 March in UTC is already 5 March in UTC+8.
        TimeUtility.Clock = new FixedClock(new DateTimeOffset(2024, 3, 4, 23, 30, 0, TimeSpan.Zero));
        // The day key pads neither month nor day, unlike the formatted time below.
        Assert.Equal("2024-3-5", TimeUtility.GetToday());
        // The timestamp is the UTC instant in milliseconds. The eight hours are added when it is
        // turned into a date or text.
        Assert.Equal(new DateTimeOffset(2024, 3, 4, 23, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), TimeUtility.GetTimestamp());
        Assert.Equal(new DateTime(2024, 3, 5, 7, 30, 0), TimeUtility.TimestampToDateTime(TimeUtility.GetTimestamp()));
        Assert.Equal("2024-03-05 07:30:00", TimeUtility.FormatTime(TimeUtility.GetTimestamp(), "yyyy-MM-dd HH:mm:ss"));
    }

    /// <summary>
    /// 90000 is 86400 + 3600, one day and one hour, and the day part with its dot appears only from
    /// a full day on. A negative time has a single sign in front: -65 is one minute five seconds.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(90000, "1.01:00:00")]
    [InlineData(-65, "-00:01:05")]
    public void FormatTime_writes_days_then_hours_minutes_seconds(int seconds, string expected)
    {
        Assert.Equal(expected, TimeUtility.FormatTime(seconds));
        // LongestTime sizes the buffer. WriteTime returns the number of characters used, and the
        // rest of the span must be cut off before comparing.
        Span<char> into = stackalloc char[TimeUtility.LongestTime];
        Assert.Equal(expected, new string(into[..TimeUtility.WriteTime(into, seconds)]));
    }

    /// <summary>
    /// The minimum counts digits without the sign, so -5 with 2 gives -05. long.MinValue is here
    /// because its magnitude does not fit in a long, so plain negation would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(7L, 2)]
    [InlineData(59L, 2)]
    [InlineData(123456L, 2)]
    [InlineData(-5L, 2)]
    [InlineData(-120L, 1)]
    [InlineData(42L, 6)]
    [InlineData(long.MaxValue, 1)]
    [InlineData(long.MinValue, 1)]
    public void The_char_writer_writes_numbers_as_the_invariant_D_format_does(long value, int minDigits)
    {
        Span<char> into = stackalloc char[40];
        var w = new CharWriter(into);
        w.Text("剩");
        w.Number(value, minDigits);
        w.Text("秒");
        Assert.Equal("剩" + value.ToString("D" + minDigits, CultureInfo.InvariantCulture) + "秒", new string(into[..w.Written]));
    }

    [Fact]
    public void The_char_writer_writes_nothing_when_its_text_does_not_fit()
    {
        // The first four characters fit and leave one place, but the next two do not. Written
        // falls to 0 instead of staying at 4, so a text is never left half shown.
        Span<char> into = stackalloc char[5];
        var numbers = new CharWriter(into);
        numbers.Number(1234);
        numbers.Number(56);
        Assert.Equal(0, numbers.Written);
        var texts = new CharWriter(into);
        texts.Text("1234");
        texts.Text("56");
        Assert.Equal(0, texts.Written);
        // 0 and 86399 are the first and last second of a day; both texts must fit the buffer
        // behind MidnightText.
        Assert.Equal("00小时00分00秒", TimeUtility.MidnightText(0, true));
        Assert.Equal("23:59:59", TimeUtility.MidnightText(86399, false));
    }

    /// <summary>
    /// An offset in the text wins over the device zone: 04:00 at +02:00 is 02:00 UTC. The half
    /// second survives as 500 ms.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T02:00:00Z", "2024-03-05T02:00:00+00:00")]
    [InlineData("2024-03-05T10:00:00+08:00", "2024-03-05T02:00:00+00:00")]
    [InlineData("2024-03-05T04:00:00.500+02:00", "2024-03-05T02:00:00.5+00:00")]
    [InlineData("2024-03-05T10:00:00", "2024-03-05T02:00:00+00:00")] // no zone: device local (UTC+8)
    public void IsoToTimestamp_reads_a_zoned_text_in_its_zone(string iso, string instant)
    {
        TimeUtility.Clock = FixedClock.AtLocal(2024, 3, 5);
        Assert.Equal(DateTimeOffset.Parse(instant).ToUnixTimeMilliseconds(), TimeUtility.IsoToTimestamp(iso));
    }

    /// <summary>
    /// Zero units are left out, so a day and 59 seconds reads as one day. Leftover seconds are
    /// dropped, as are the 40 in the last row, and a time 30 seconds ahead counts as just now.
    /// </summary>
    [Theory]
    [InlineData(59, "刚刚")]
    [InlineData(-30, "刚刚")]
    [InlineData(60, "1分钟前")]
    [InlineData(3600, "1小时前")]
    [InlineData(86400 + 59, "1天前")]
    [InlineData(2 * 86400 + 3 * 3600 + 5 * 60 + 40, "2天3小时5分钟前")]
    public void Relative_time_counts_whole_units_against_the_device_clock(int secondsAgo, string expected)
    {
        var clock = FixedClock.AtLocal(2024, 3, 5, 12);
        TimeUtility.Clock = clock;
        Assert.Equal(expected, TimeUtility.TimestampToRelativeTime(clock.Now.AddSeconds(-secondsAgo).ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// The rows lie one second either side of 22:00:00, and the same times on Saturday must give
    /// false.
    /// </summary>
    [Theory]
    [InlineData(21, 59, 59, false)]
    [InlineData(22, 0, 1, true)]
    [InlineData(23, 59, 59, true)]
    public void Sunday_night_closing_starts_at_22(int hour, int minute, int second, bool expected)
    {
        TimeUtility.Clock = FixedClock.AtLocal(2024, 3, 10, hour, minute, second); // a Sunday
        Assert.Equal(expected, TimeUtility.IsPastSunday22());
        TimeUtility.Clock = FixedClock.AtLocal(2024, 3, 9, hour, minute, second);  // Saturday
        Assert.False(TimeUtility.IsPastSunday22());
    }

    [Fact]
    public void Time_until_device_midnight()
    {
        // 20:55:55 plus 3:04:05 is exactly 24:00:00, and each part needs its leading zero.
        TimeUtility.Clock = FixedClock.AtLocal(2024, 3, 5, 20, 55, 55);
        Assert.Equal("03小时04分05秒", TimeUtility.TimeUntilMidnight(true));
        Assert.Equal("03:04:05", TimeUtility.TimeUntilMidnight(false));
    }
}
