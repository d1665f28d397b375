using System.Text.RegularExpressions;

namespace Angler.Kit.Util;

public static class StringUtility
{
    // The units of a count, largest first: from where each is used, and what it stands for.
    // Apart from the type's other fields, so a count given as a number never loads big-integer arithmetic.
    static class BigUnits
    {
        public static readonly (BigInteger From, BigInteger Divisor, string Unit)[] All =
            Array.ConvertAll(_longUnits, u => ((BigInteger)u.From, (BigInteger)u.Divisor, u.Unit));
    }

    /// <summary>
    /// A decimal integer text of any size as a count on screen: below 10^5 the plain integer, else one
    /// decimal (rounded half away from zero) and 万, 亿 or 万亿.
    /// </summary>
    public static string FormatNumber(string input)
    {
        var n = BigInteger.Parse(input, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);
        foreach (var (from, divisor, unit) in BigUnits.All)
        {
            if (n < from)
                continue;
            // Tenths of the unit, rounded half away from zero (n is positive here).
            var tenths = (n * 20 + divisor) / (divisor * 2);
            var whole = BigInteger.DivRem(tenths, 10, out var tenth);
            return whole.ToString(CultureInfo.InvariantCulture) + "." + tenth.ToString(CultureInfo.InvariantCulture) + unit;
        }
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The same text as <see cref="FormatNumber(string)"/> of the number's digits, without big-integer arithmetic.</summary>
    public static string FormatNumber(long input)
    {
        foreach (var (from, divisor, unit) in _longUnits)
        {
            if (input < from)
                continue;
            Int128 n = input;
            var tenths = (n * 20 + divisor) / (divisor * 2);
            return (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture) + unit;
        }
        return input.ToString(CultureInfo.InvariantCulture);
    }

    static readonly (long From, long Divisor, string Unit)[] _longUnits =
    [
        (10_000_000_000_000, 1_000_000_000_000, "万亿"),
        (1_000_000_000, 100_000_000, "亿"),
        (100_000, 10_000, "万"),
    ];

    /// <summary>value × 100 with at most two decimals and "%": 0.125 gives 12.5%, 0.1 gives 10%.</summary>
    public static string FormatPercent(double value) =>
        Math.Round(value * 100, 2, MidpointRounding.AwayFromZero).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>Removes emoji and other characters a name may not hold.</summary>
    public static string FilterEmoji(string content)
    {
        foreach (var pattern in _emojiPattern ??= EmojiPatterns())
            content = pattern.Replace(content, "");
        return content;
    }

    // Built at the first name filtered, so the counts on screen do not load and build the expressions.
    static Regex[]? _emojiPattern;

    // Surrogates (everything outside the basic plane), private use, unassigned, then the dingbats.
    static Regex[] EmojiPatterns() =>
    [
        new(@"\p{Cs}", RegexOptions.CultureInvariant),
        new(@"\p{Co}", RegexOptions.CultureInvariant),
        new(@"\p{Cn}", RegexOptions.CultureInvariant),
        new(@"[\u2702-\u27B0]", RegexOptions.CultureInvariant),
    ];
}
