namespace Angler.Kit.UI;

public static partial class GameUtility
{
    static readonly string[] QualityOnDark = ["#d9d9d9", "#8bc990", "#73acc8", "#af7ed0", "#f49f4c", "#eed386", "#d75757"];
    static readonly string[] QualityOnLight = ["#6f6f6f", "#05a602", "#339ede", "#9033de", "#e37543", "#f3a63c", "#df3131"];

    /// <summary>The rich-text colour code of an item quality; <paramref name="isBlack"/> picks the lighter
    /// variant for dark backgrounds. Unknown qualities give the empty text.</summary>
    public static string GetQualityColor(int quality, bool isBlack)
    {
        var table = isBlack ? QualityOnDark : QualityOnLight;
        return quality >= 0 && quality < table.Length ? table[quality] : "";
    }
}
