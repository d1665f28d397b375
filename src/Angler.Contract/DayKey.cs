namespace Angler.Contract;

/// <summary>
/// A day as the save writes it (a dated value such as the workers' fatigue): year, month and day without zero
/// padding, joined by "-". The game dates its values by it and the server reads those dates by it.
/// </summary>
public static class DayKey
{
    public static string Of(DateTime date) => string.Create(CultureInfo.InvariantCulture, $"{date.Year}-{date.Month}-{date.Day}");
}
