using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Widgets;
using Angler.Kit.UI;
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
    public static GridView TaskGrid(string name, (float W, float H) size, Action<int, Node> onCell)
    {
        Scroll(name, size, layout: false).Add(out GridView grid, g =>
        {
            g.prefabItem = TaskItem.Cell().Under(g).Active(false);
            g.padding = new Padding((size.W - TaskItem.Width) / 2, (size.W - TaskItem.Width) / 2, 6, 6);
            g.spacing = new Vector2(0, 12);
            g.OnGridItem += onCell;
        });
        return grid;
    }

    /// <summary>
    /// The points bar: its fill is the first child, grown from the left, and its text "text" goes where its owner
    /// puts it (clear of the chests, which stand along the bar in a group centred on it).
    /// </summary>
    public static ProgressBar Bar(string name) =>
        Panel(name, (BarWidth, BarHeight), BarBack, BarHeight / 2).Add(out ProgressBar bar).Children(
            Panel("fill", (0, BarHeight), BarFill, BarHeight / 2).NoRaycast().Anchor(0, 0.5f),
            Text("text", "", Palette.SmallSize - 2, Palette.Ink)).GetComponent<ProgressBar>()!;

    public static Label BarText(ProgressBar bar) => bar.Node.Find("text")!.GetComponent<Label>()!;

    /// <summary>A chest on a points bar: an item cell with its claimed mark "Image", and under it its points "textPoint".</summary>
    public static PropItem Chest(string name, bool withPoints) =>
        PropItem.Cell(name, ChestCell).Children(
            Panel(ClaimedMark, (ChestCell, ChestCell), MarkBack, Palette.RadiusSmall).NoRaycast().Active(false).Children(
                Text("text", "已领", Palette.SmallSize - 2, Palette.Glow)),
            withPoints ? Text("textPoint", "", Palette.SmallSize - 6, Palette.Ink, (ChestCell + 20, 30)).At(0, -ChestCell / 2 - 16) : null);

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
            Panel("goTips", (24, 24), Palette.RedDot, 12).NoRaycast().Anchor(1, 1, -10, -8).Active(false));
        return radius;
    }
}
