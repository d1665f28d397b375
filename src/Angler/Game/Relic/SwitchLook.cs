using static Angler.Engine.UI.Ui;

namespace Angler.Game.Relic;

/// <summary>A mark with several looks, one child each: the look of an index shows and the others hide.</summary>
public sealed class SwitchLook : Component
{
    /// <summary>The look shown, -1 before any.</summary>
    public int Index { get; private set; } = -1;

    public void SwitchIndex(int index)
    {
        Index = index;
        for (int i = 0; i < Node.Children.Count; i++) Node.Children[i].SetActive(i == index);
    }

    /// <summary>The power arrow: look 0 a green arrow up, look 1 a red arrow down.</summary>
    public static SwitchLook Arrows(string name, float size = 40) =>
        Group(name, (size, size * 1.2f)).AddComponent<SwitchLook>().Children(
            Group("up", (size, size * 1.2f)).Rotate(180).Add((GuideArrow arrow) => arrow.Color = GameUtility.GreenColor),
            Group("down", (size, size * 1.2f)).Add((GuideArrow arrow) => arrow.Color = GameUtility.RedColor));

    /// <summary>A mark of two looks: a small tag for look 0, a green arrow up for look 1.</summary>
    public static SwitchLook TagOrArrow(string name, string tag) =>
        Group(name, (80, 40)).AddComponent<SwitchLook>().Children(
            Panel("tag", (80, 36), Palette.RedDot, 18, Text("txtTag", tag, Palette.SmallSize - 6, Palette.ButtonText)).NoRaycast(),
            Group("arrow", (30, 36)).Rotate(180).Add((GuideArrow arrow) => arrow.Color = GameUtility.GreenColor));
}
