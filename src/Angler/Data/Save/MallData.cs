using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

public sealed class MallStruct
{
    /// <summary>The period key of <see cref="count"/>.</summary>
    public int date;
    public int count;
}

/// <summary>Exchange-shop purchases per shop row and period.</summary>
public sealed class MallData : LocalStorage<MallData>
{
    const int Unlimited = int.MaxValue;
    const int Lifetime = -1;

    readonly Dictionary<string, MallStruct> _localStorage;

    public MallData() => _localStorage = Initialize<Dictionary<string, MallStruct>>();

    /// <summary>Purchases left for a shop row in the current period.</summary>
    public long PurchaseTimes(shop_list data)
    {
        if (data.limit_type == 0)
            return Unlimited;
        if (_localStorage.TryGetValue(data.id, out var entry) && entry.date == PeriodKey(data.limit_type))
            return Math.Max(0, data.limit_time - entry.count);
        return data.limit_time;
    }

    /// <summary>Records one purchase of a shop row.</summary>
    public void AddMail(shop_list data)
    {
        var key = PeriodKey(data.limit_type);
        if (_localStorage.TryGetValue(data.id, out var entry) && entry.date == key)
            entry.count++;
        else
            _localStorage[data.id] = new MallStruct { date = key, count = 1 };
        Save(_localStorage);
    }

    /// <summary>
    /// The period a limit counts in: day, week or month of the year, with the year in the key so a limit
    /// spent on a day is not still spent on that day a year later; -1 for a lifetime limit.
    /// </summary>
    public static int PeriodKey(long limitType)
    {
        var now = SaveClock.Now();
        return limitType switch
        {
            1 => now.Year * 1000 + now.DayOfYear,
            2 => now.Year * 100 + TimeUtility.GetWeekOfYear(now),
            3 => now.Year * 100 + now.Month,
            _ => Lifetime,
        };
    }
}
