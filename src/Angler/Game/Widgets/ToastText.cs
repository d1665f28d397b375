/*
 * Builds toast strings in which a colour tag wraps just the name, tinted by quality, and the
 * amount or description follows outside it.
 */
using Angler.Kit.Util;

namespace Angler.Game.Widgets;

/// <summary>The rich texts of the attribute and item toasts.</summary>
public static class ToastText
{
    public static string Attr(string name, double value, int valueType)
    {
        // Any type but 1 is rounded up to a whole number, so 12.1 reads 13.
        string amount = valueType == 1
            ? StringUtility.FormatPercent(value)
            : Math.Ceiling(value).ToString(CultureInfo.InvariantCulture);
        return "<color=" + GameUtility.GetQualityColor(3, true) + ">" + name + "</color>   +" + amount;
    }

    public static string Prop(item_list propData, long value) =>
        "<color=" + GameUtility.GetQualityColor(propData.quality, true) + ">" + propData.name + "</color>   x" +
        value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// No separator is added after the name, so any gap must come with desc.
    /// </summary>
    public static string PropDesc(item_list propData, string desc) =>
        "<color=" + GameUtility.GetQualityColor(propData.quality, true) + ">" + propData.name + "</color>" + desc;
}
