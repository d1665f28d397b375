using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>Pieces the game's small popups share, so they look like the kit's dialogs.</summary>
public static class ScreenParts
{
    /// <summary>The paper panel "rectBackground" with its title band, under <paramref name="root"/>.</summary>
    public static Image TitledPanel(Node root, Vector2 size, string title)
    {
        var panel = KitBuild.Panel(root, "rectBackground", size, Palette.Paper);
        var band = KitBuild.Panel(panel.Node, "titleBand", new Vector2(size.X - 24, 84), Palette.TitleBand, Palette.RadiusMedium,
            new Vector2(0, size.Y / 2 - 54));
        KitBuild.Text(band.Node, "textTitle", title, Palette.TitleSize, Palette.Ink, band.Rect.SizeDelta);
        return panel;
    }
}
