using System.Text;

namespace Angler.Kit.UI;

public static class ArtNumberText
{
    /// <summary>One sprite tag per decimal digit, most significant first; nothing for 0 or less.</summary>
    public static string Build(long value)
    {
        if (value <= 0) return "";
        var text = new StringBuilder();
        foreach (char digit in value.ToString(CultureInfo.InvariantCulture))
            text.Append("<sprite=").Append(digit).Append('>');
        return text.ToString();
    }
}
