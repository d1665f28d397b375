using Angler.Engine.Platform;
using Angler.Engine.Tweening;
using Angler.Kit.Res;

namespace Angler.Kit.UI;

/// <summary>
/// The kit's own parts for the engine's builder (<c>using static Angler.Kit.UI.KitUi;</c> beside
/// <c>using static Angler.Engine.UI.Ui;</c>): the game's button, the titled paper panel, the
/// "do not ask again today" check row, a spinning halo, and pictures by resource path. Colours and sizes come
/// from <see cref="Palette"/>.
/// </summary>
public static class KitUi
{
    /// <summary>A rounded button with its caption <see cref="Ui.CaptionName"/>, sounding on click.</summary>
    public static ButtonExt Button(string name, string caption, (float W, float H) size, Color? color = null, float fontSize = Palette.ButtonSize)
    {
        var button = Ui.Button<ButtonExt>(name, caption, size, color ?? Palette.Confirm, Palette.RadiusMedium, fontSize, Palette.ButtonText);
        button.audioEffect = true;
        return button;
    }

    /// <summary>
    /// A round drawn button in the look of the hub's entries: its face is <paramref name="picture"/> (an icon on a paper
    /// disc with an ink ring), tinted by the button's colour, and its caption <see cref="Ui.CaptionName"/> stands under
    /// the disc in white on an ink rim, so that it reads over any scene (with no caption given, it has none).
    /// </summary>
    public static ButtonExt DiscButton(string name, string caption, string picture, float side)
    {
        var button = Ui.Button<ButtonExt>(name, "", (side, side), Color.White);
        button.audioEffect = true;
        // Loaded at once: a late arrival would reset the face's tint, which shows the button's state.
        button.GetComponent<Image>()!.Sprite = ResourceLoader.Load<Sprite>(picture) ?? Resources.MissingSprite;
        return caption.Length == 0 ? button : button.Children(DiscCaption(caption, side + 24).Pin(Edge.Bottom, 0, -DiscCaptionHeight));
    }

    /// <summary>A disc button's caption, for a bar with no room under the disc to stand beside it instead.</summary>
    public static Label DiscCaption(string caption, float width) =>
        Ui.Text(Ui.CaptionName, caption, DiscCaptionSize, Color.White, (width, DiscCaptionHeight)).NoRaycast().Outline(0.18f, Palette.Ink);

    public const float DiscCaptionSize = 22, DiscCaptionHeight = 28;

    /// <summary>A button in the green of every rewarded-video button.</summary>
    public static ButtonExt VideoButton(string name, string caption, (float W, float H) size, float fontSize = Palette.ButtonSize) =>
        Button(name, caption, size, Palette.Video, fontSize);

    /// <summary>The "×" button "btnClose", pinned in the top-right corner of the panel it is put in.</summary>
    public static ButtonExt CloseButton(Action onClick) =>
        Button("btnClose", "×", (CloseSide, CloseSide), Palette.Cancel).OnClick(onClick).Pin(Edge.TopRight, CloseInsetX, CloseInsetY);

    public const float CloseSide = 64;
    // In from the right edge, and down to the title band's middle line.
    public const float CloseInsetX = 12, CloseInsetY = 22;

    /// <summary>The caption label of a button made here.</summary>
    public static Label CaptionOf(Component button) => button.Node.Find(Ui.CaptionName)!.GetComponent<Label>()!;

    /// <summary>The paper panel "rectBackground" of the small popups, with its title band "titleBand" and title "textTitle".</summary>
    public static Image TitledPanel(string title, (float W, float H) size, params UiChild[] children) =>
        Ui.Panel("rectBackground", size, Palette.Paper, Palette.RadiusLarge).Children(
            Ui.Panel("titleBand", (size.W - 24, TitleBandHeight), Palette.TitleBand, Palette.RadiusMedium).Pin(Edge.Top, 0, TitleBandInset).Children(
                Ui.Text("textTitle", title, Palette.TitleSize, Palette.Ink, (size.W - 24, TitleBandHeight))))
        .Children(children);

    /// <summary>The titled panel with its close button in its corner, on the title band.</summary>
    public static Image TitledPanel(string title, (float W, float H) size, Action onClose, params UiChild[] children) =>
        TitledPanel(title, size, children).Children(CloseButton(onClose));

    public const float TitleBandHeight = 84, TitleBandInset = 12;
    /// <summary>What a titled panel's title band takes from its top: content below it starts here.</summary>
    public const float TitleBandBottom = TitleBandInset + TitleBandHeight;

    /// <summary>
    /// A recycling list of equal cells in a vertical scroll view (<see cref="GridView"/>): <paramref name="cell"/> is the
    /// cell copied for each visible entry, and <paramref name="fill"/> fills a copy with the entry of an index; as many
    /// cells to a row as fit between the padding. <c>gridView.UpdateCount(n)</c> shows n entries.
    /// </summary>
    public static GridView CellList<TCell>(string name, (float W, float H) size, TCell cell, Action<int, TCell> fill,
        Padding padding = default, (float X, float Y) spacing = default) where TCell : Component
    {
        var grid = Ui.Scroll(name, size, layout: false).Node.AddComponent<GridView>();
        grid.prefabItem = cell.Node.Under(grid).Active(false);
        grid.padding = padding;
        grid.spacing = new Vector2(spacing.X, spacing.Y);
        grid.OnGridItem += (index, copy) => fill(index, copy.GetComponent<TCell>()!);
        return grid;
    }

    /// <summary>
    /// A player's row "name": <paramref name="leading"/> (a place number), the head, then <paramref name="lines"/> (the
    /// name first, then the values) stacked left-aligned, from the left edge; <paramref name="trailing"/> (a value or a
    /// button) against the right edge. Each part keeps its own size; the row only places them.
    /// </summary>
    public static Image PlayerRow(string name, (float W, float H) size, UiChild head, UiChild[] lines, UiChild trailing = default,
        UiChild leading = default, Color? color = null)
    {
        var row = Ui.Panel(name, size, color ?? Palette.TitleBand, Palette.RadiusMedium);
        var column = Ui.Column(RowLineGap, lines).Align(Alignment.UpperLeft);
        row.Children(Ui.Row(Palette.Gap, leading, head, column).Pin(Edge.Left, RowInset, 0));
        if (trailing.Node is { } t) t.Pin(Edge.Right, RowInset, 0).Under(row);
        return row;
    }

    public const float RowInset = 20, RowLineGap = 4;

    /// <summary>
    /// A band "name" as wide as its <paramref name="children"/> and <see cref="BandMargin"/> either side: a title or a
    /// name on its plate, which grows and shrinks with the text.
    /// </summary>
    public static Image TextBand(string name, Color color, float radius, params UiChild[] children) =>
        Ui.Row(children).With(row => row.ControlChildWidth = true).Padding(BandMargin, BandMargin).Named(name)
            .AddComponent<Image>().With(band => (band.Color, band.CornerRadius) = (color, radius));

    public const float BandMargin = 50;

    /// <summary>The list's padding that centres <paramref name="columns"/> cells across its width.</summary>
    public static Padding CentredColumns(float width, float cellWidth, int columns, float gap, float top = 0, float bottom = 0)
    {
        float side = (width - columns * cellWidth - (columns - 1) * gap) / 2;
        return new Padding(side, side, top, bottom);
    }

    /// <summary>
    /// A check box with its label, the whole row taking the tap: "toggle" with "box", "checkmark" and "label".
    /// It starts unchecked.
    /// </summary>
    public static Toggle CheckRow(string label, float width = 300, float height = 48)
    {
        const float Box = 40;
        var row = Ui.Image("toggle", (width, height), color: Color.Clear);
        var check = Ui.Panel("checkmark", (24, 24), Palette.Confirm, 5).Active(false);
        row.Children(
            Ui.Panel("box", (Box, Box), Palette.PaperEdge, 8, check).Pin(Edge.Left, 10),
            Ui.Text("label", label, Palette.SmallSize, Palette.InkSoft, (width - Box - 20, height), HorizontalAlign.Left)
                .Pin(Edge.Right));
        var toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check.Node;
        return toggle;
    }

    /// <summary>A picture behind an item that takes no touch, turning once every <paramref name="secondsPerTurn"/> seconds once shown.</summary>
    public static Image Halo(string name, (float W, float H) size, string? picture = null, float secondsPerTurn = 6)
    {
        var halo = Ui.Image(name, size).NoRaycast();
        if (picture is not null) halo.Picture(picture, native: true);
        halo.AddComponent<Spin>().secondsPerTurn = secondsPerTurn;
        return halo;
    }

    /// <summary>Loads a picture by resource path into the image (see <see cref="GameUtility.LoadProp"/>).</summary>
    public static Image Picture(this Image image, string path, bool native = false)
    {
        GameUtility.LoadProp(image, path, native);
        return image;
    }
}

/// <summary>Turns its node without end while it is shown.</summary>
public sealed class Spin : Component
{
    public float secondsPerTurn = 6;
    Tween? _tween;

    protected override void OnEnable() => _tween ??= Node.TweenSpin(secondsPerTurn);

    protected override void OnDestroy() => _tween?.Kill();
}
