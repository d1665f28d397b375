namespace Angler.Contract;

/// <summary>
/// The week of the year as the fish board names it: Gregorian, weeks starting on Monday, week 1 holding 1 January.
/// The game uploads its week's catches under it and the server reads the board of a week by it.
/// </summary>
public static class WeekOfYear
{
    public static int Of(DateTime date) => CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(date, CalendarWeekRule.FirstDay, DayOfWeek.Monday);
}
