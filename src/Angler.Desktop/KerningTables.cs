using System.Reflection;
using FontStashSharp;

namespace Angler.Desktop;

/// <summary>
/// Bounds the font library's kerning cache. Each font size keeps every pair of glyphs it has kerned in a map of its
/// own that grows, a new pair of arrays each time, as new pairs are first drawn: a countdown meets new pairs of
/// digits for minutes, other boats bring new names. A font handed out here has a map of fixed room instead, emptied
/// before a text is laid out that could overfill it; its pairs are then asked of the font file again, with the same
/// values, so the text looks the same and steady play allocates nothing for it.
/// </summary>
internal static class KerningTables
{
    /// <summary>The pairs one font size keeps (about 10 KB): a screen's texts at one size meet a few hundred.</summary>
    public const int Room = 512;

    // The library has no setting for this; when a version of it no longer has the field, fonts keep its own map.
    static readonly FieldInfo? Field = typeof(DynamicSpriteFont).GetField("Kernings", BindingFlags.Instance | BindingFlags.NonPublic) is { } f
        && f.FieldType == typeof(Int32Map<int>) ? f : null;

    static readonly Dictionary<DynamicSpriteFont, Int32Map<int>?> Tables = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the library's kerning cache could be reached.</summary>
    public static bool Bounded => Field is not null;

    /// <summary>Makes room in <paramref name="font"/>'s kerning cache for the pairs of a text of <paramref name="length"/> characters, before it is laid out.</summary>
    public static void Prepare(DynamicSpriteFont font, int length)
    {
        if (!Tables.TryGetValue(font, out var table))
        {
            table = Replace(font);
            Tables[font] = table;
        }
        if (table is not null && table.Count + length > Room) table.Clear();
    }

    /// <summary>Forgets the fonts seen (the font system made new ones).</summary>
    public static void Forget() => Tables.Clear();

    static Int32Map<int>? Replace(DynamicSpriteFont font)
    {
        if (Field?.GetValue(font) is not Int32Map<int> kept) return null;
        var table = new Int32Map<int>(Room);
        foreach (var pair in kept)
        {
            if (table.Count == Room) break;
            table[pair.Key] = pair.Value;
        }
        Field.SetValue(font, table);
        return table;
    }
}
