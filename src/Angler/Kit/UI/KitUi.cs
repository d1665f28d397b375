using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;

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

    /// <summary>A button in the green of every rewarded-video button.</summary>
    public static ButtonExt VideoButton(string name, string caption, (float W, float H) size, float fontSize = Palette.ButtonSize) =>
        Button(name, caption, size, Palette.Video, fontSize);

    /// <summary>The "×" button "btnClose" in a popup's corner.</summary>
    public static ButtonExt CloseButton(Action onClick) => Button("btnClose", "×", (64, 64), Palette.Cancel).OnClick(onClick);

    /// <summary>The caption label of a button made here.</summary>
    public static Label CaptionOf(Component button) => button.Node.Find(Ui.CaptionName)!.GetComponent<Label>()!;

    /// <summary>The paper panel "rectBackground" of the small popups, with its title band "titleBand" and title "textTitle".</summary>
    public static Image TitledPanel(string title, (float W, float H) size, params UiChild[] children) =>
        Ui.Panel("rectBackground", size, Palette.Paper, Palette.RadiusLarge).Children(
            Ui.Panel("titleBand", (size.W - 24, TitleBandHeight), Palette.TitleBand, Palette.RadiusMedium).At(0, size.H / 2 - 54).Children(
                Ui.Text("textTitle", title, Palette.TitleSize, Palette.Ink, (size.W - 24, TitleBandHeight))))
        .Children(children);

    public const float TitleBandHeight = 84;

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
            Ui.Panel("box", (Box, Box), Palette.PaperEdge, 8, check).At(-width / 2 + Box / 2 + 10, 0),
            Ui.Text("label", label, Palette.SmallSize, Palette.InkSoft, (width - Box - 20, height), HorizontalAlign.Left)
                .At((Box + 20) / 2, 0));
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
