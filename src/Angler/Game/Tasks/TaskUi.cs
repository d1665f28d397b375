using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Tasks;

/// <summary>The parts the task screens and the seven-day screen share: task lists, the points bar, chests and tabs.</summary>
public static class TaskUi
{
    public const float BarWidth = 630, BarHeight = 26, ChestCell = 84;
    public const string ClaimedMark = "Image";

    static readonly Color BarBack = Color.FromHex("#d9c7a3"), BarFill = Color.FromHex("#5cb85a");
    static readonly Color MarkBack = new(0, 0, 0, 0.55f);

    /// <summary>A recycling list of task rows, one to a line.</summary>
    public static GridView TaskGrid(string name, (float W, float H) size, Action<int, TaskItem> onCell) =>
        KitUi.CellList(name, size, TaskItem.Cell().GetComponent<TaskItem>()!, onCell,
            KitUi.CentredColumns(size.W, TaskItem.Width, 1, 0, 6, 6), (0, 12));

    /// <summary>
    /// The points bar: its fill is the first child, grown from the left, and its text "text" goes where its owner
    /// puts it (clear of the chests, which stand along the bar in a group centred on it).
    /// </summary>
    public static ProgressBar Bar(string name) =>
        Panel(name, (BarWidth, BarHeight), BarBack, BarHeight / 2).Add(out ProgressBar bar).Children(
            Panel("fill", (0, BarHeight), BarFill, BarHeight / 2).NoRaycast().Anchor(0, 0.5f),
            Text("text", "", Palette.SmallSize - 2, Palette.Ink)).GetComponent<ProgressBar>()!;

    public static Label BarText(ProgressBar bar) => bar.Node.Find("text")!.GetComponent<Label>()!;

    /// <summary>The chests along a points bar, in a group as wide as the bar and centred on it; each is placed by its points (<see cref="ChestX"/>).</summary>
    public static Node Chests(IEnumerable<PropItem> chests) =>
        Group("chests", (BarWidth, ChestCell)).Children(chests.Select(c => (UiChild)c).ToArray());

    /// <summary>Where a chest stands along the bar at <paramref name="fraction"/> of its points: exactly there, so a
    /// chest at the bar's end hangs half past it.</summary>
    public static float ChestX(float fraction) => fraction * BarWidth - BarWidth / 2;

    /// <summary>The band that holds a bar and its chests: wider than the bar, so a chest hanging past the bar's end stays whole in it.</summary>
    public const float BandWidth = 680;

    /// <summary>
    /// How far left of the band's middle the bar and its chests stand when the furthest chest's right edge is at
    /// <paramref name="lastChestRight"/> along the bar: half of its overhang, so the bar's left end and that chest
    /// stand as far in from the band's edges.
    /// </summary>
    public static float BandShift(float lastChestRight) => (lastChestRight - BarWidth / 2) / 2;

    /// <summary>A chest on a points bar: an item cell with its claimed mark "Image", and under it its points "textPoint".</summary>
    public static PropItem Chest(string name, bool withPoints) =>
        PropItem.Cell(name, ChestCell).Children(
            Panel(ClaimedMark, (ChestCell, ChestCell), MarkBack, Palette.RadiusSmall).NoRaycast().Active(false).Children(
                Text("text", "已领", Palette.SmallSize - 2, Palette.Glow)),
            // Its points hang under it.
            withPoints ? Text("textPoint", "", Palette.SmallSize - 6, Palette.Ink, (ChestCell + 20, 30)).Pin(Edge.Bottom, 0, -31) : null);

    /// <summary>Marks a chest claimed and takes its taps away.</summary>
    public static void MarkClaimed(PropItem chest)
    {
        chest.Node.Find(ClaimedMark)!.SetActive(true);
        chest.SetInteractable(false);
    }

    /// <summary>A tab button of a tab view: a rounded face in the view's colours, its caption and a red dot "goTips".</summary>
    public static BorderRadius Tab(string name, string caption, (float W, float H) size)
    {
        var face = Group(name, size).Add(out BorderRadius radius, r => r.cornerRadius = Palette.RadiusMedium);
        face.Add((ButtonExt b) =>
        {
            b.TargetGraphic = radius;
            b.audioEffect = true;
        }).Children(
            Text("Text", caption, Palette.BodySize, Palette.Ink, (size.W, size.H)),
            Panel("goTips", (24, 24), Palette.RedDot, 12).NoRaycast().Pin(Edge.TopRight, 10, 8).Active(false));
        return radius;
    }
}
