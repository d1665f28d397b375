using static Angler.Engine.UI.Ui;

namespace Angler.Game.Alchemy;

/// <summary>The alchemy screens' own colours and parts.</summary>
public static class AlchemyUi
{
    /// <summary>The pavilion's floor, a deep jade.</summary>
    public static readonly Color Hall = Color.FromHex("#1f4a45");
    /// <summary>The owner's side: jade; the thief's: vermilion.</summary>
    public static readonly Color OwnerBeam = Color.FromHex("#34b89c"), ThiefBeam = Color.FromHex("#d2452e");
    public static readonly Color CountdownBack = new(0.08f, 0.07f, 0.06f, 0.7f);

    /// <summary>A bar (its fill first, as <see cref="ProgressBar"/> wants) with its text over it.</summary>
    public static Image Bar(string name, (float W, float H) size, out ProgressBar bar, out Label text, Color? fill = null)
    {
        var back = Panel(name, size, Palette.PaperEdge, size.H / 2).Add(out bar);
        back.Children(
            Panel("fill", size, fill ?? Palette.Video, size.H / 2).Anchor(0, 0.5f, 0, 0).NoRaycast(),
            text = Text("textProgress", "", Palette.SmallSize, Palette.Ink, size).With(t => t.VerticalAlignment = VerticalAlign.Middle));
        return back;
    }

    /// <summary>The seconds a furnace still needs: hours, minutes and seconds, or minutes and seconds under an hour.</summary>
    public static string FormatSeconds(double seconds, out bool isLong)
    {
        Span<char> text = stackalloc char[Angler.Kit.Util.TimeUtility.LongestTime];
        return new string(WriteSeconds(text, seconds, out isLong));
    }

    /// <summary>As <see cref="FormatSeconds"/>, into <paramref name="into"/> (<see cref="Angler.Kit.Util.TimeUtility.LongestTime"/> long): the part of it written.</summary>
    public static Span<char> WriteSeconds(Span<char> into, double seconds, out bool isLong)
    {
        var text = into[..Angler.Kit.Util.TimeUtility.WriteTime(into, (int)Math.Min(seconds, int.MaxValue))];
        isLong = !text.StartsWith("00:", StringComparison.Ordinal);
        return isLong ? text : text[3..];
    }
}
