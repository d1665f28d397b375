/*
 * Fixes the texts StringUtility shows to the player: shortened numbers, percentages and names
 * without emoji. FormatNumber accepts a string of digits or a long. The first table settles the
 * string form, and the theory after it requires the long form to give the same text, so a change
 * to one has to be made in both.
 */
using System.Globalization;
using Angler.Kit.Util;

namespace Angler.Tests.Kit;

public class StringUtilityTests
{
    /// <summary>
    /// Below 100000 the digits stay as they are; from there 万 divides by 10^4, 亿 by 10^8 and 万亿 by
    /// 10^12. The unit is chosen before rounding: 999999999 / 10^4 is 99999.9999, which rounds to
    /// 100000.0万 and does not move up to 亿. Negative numbers are not shortened.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("99999", "99999")]
    [InlineData("100000", "10.0万")]
    [InlineData("123456", "12.3万")]
    [InlineData("125500", "12.6万")]          // half away from zero
    [InlineData("125499", "12.5万")]
    [InlineData("999999999", "100000.0万")]   // 亿 begins at 10^9
    [InlineData("1000000000", "10.0亿")]
    [InlineData("2500000000", "25.0亿")]
    [InlineData("9999999999999", "100000.0亿")]
    [InlineData("34000000000000", "34.0万亿")]
    [InlineData("123456789012345678901234567890", "123456789012345678.9万亿")]
    [InlineData("-5000000", "-5000000")]
    public void FormatNumber_uses_chinese_units_with_one_decimal(string input, string expected) =>
        Assert.Equal(expected, StringUtility.FormatNumber(input));

    /// <summary>
    /// The values sit on and beside the unit limits. long.MinValue is included because its positive
    /// counterpart does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5000000)]
    [InlineData(long.MinValue)]
    [InlineData(99999)]
    [InlineData(100000)]
    [InlineData(125499)]
    [InlineData(125500)]
    [InlineData(999999999)]
    [InlineData(999950000)]
    [InlineData(1000000000)]
    [InlineData(9999999999999)]
    [InlineData(10000000000000)]
    [InlineData(long.MaxValue)]
    public void FormatNumber_of_a_number_matches_its_digits(long value) =>
        Assert.Equal(StringUtility.FormatNumber(value.ToString(CultureInfo.InvariantCulture)), StringUtility.FormatNumber(value));

    /// <summary>
    /// 0.12345 becomes 12.345 and rounds up to 12.35, and trailing zeros are dropped. In double,
    /// 0.07 * 100 is slightly more than 7, which the rounding hides.
    /// </summary>
    [Theory]
    [InlineData(0.125, "12.5%")]
    [InlineData(0.1, "10%")]
    [InlineData(0.07, "7%")]
    [InlineData(0.12345, "12.35%")]
    [InlineData(1.5, "150%")]
    public void FormatPercent_keeps_at_most_two_decimals(double value, string expected) =>
        Assert.Equal(expected, StringUtility.FormatPercent(value));

    /// <summary>
    /// Widened to double, 0.07f is about 0.0700000003, so without rounding the extra digits would
    /// show.
    /// </summary>
    [Fact]
    public void FormatPercent_of_single_precision_values_is_not_noisy() =>
        Assert.Equal("7%", StringUtility.FormatPercent(0.07f));

    /// <summary>
    /// The first emoji is a surrogate pair, and both halves must go. U+2702 and U+27B0 are removed
    /// while U+27B1 stays, which marks the upper end of that range.
    /// </summary>
    [Theory]
    [InlineData("渔夫😀一号", "渔夫一号")]
    [InlineData("a\u2702b\u27B0c\u27B1", "abc\u27B1")]
    [InlineData("x\uE000y", "xy")]
    [InlineData("Ab 12_钓", "Ab 12_钓")]
    public void FilterEmoji_removes_what_a_name_may_not_hold(string input, string expected) =>
        Assert.Equal(expected, StringUtility.FilterEmoji(input));
}
