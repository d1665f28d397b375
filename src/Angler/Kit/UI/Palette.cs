/*
 * Holds the fixed colours, corner radii, text sizes and gaps that builders such as KitUi and
 * ModalDialog read while they put a screen together.
 */
namespace Angler.Kit.UI;

/// <summary>The shared colours and sizes of the kit's screens, so every screen looks like one game.</summary>
public static class Palette
{
    /// <summary>
    /// PopupBase.SwitchMask writes the same black at 0.8 as its own literal, so a change here must
    /// be repeated there to keep the two equal.
    /// </summary>
    public static readonly Color Dim = new(0, 0, 0, 0.8f);
    public static readonly Color Paper = Color.FromHex("#fbf3e2");
    public static readonly Color PaperEdge = Color.FromHex("#e6cfa3");
    public static readonly Color TitleBand = Color.FromHex("#f3dfb8");
    public static readonly Color Ink = Color.FromHex("#5b3a1c");
    public static readonly Color InkSoft = Color.FromHex("#7d6249");
    /// <summary>
    /// KitUi.Button falls back to this when its colour is null, since a readonly field can't be a
    /// default argument.
    /// </summary>
    public static readonly Color Confirm = Color.FromHex("#e9a43a");
    public static readonly Color Cancel = Color.FromHex("#8fa3b5");
    public static readonly Color ButtonText = Color.White;
    public static readonly Color ToastBack = new(0.08f, 0.07f, 0.06f, 0.78f);
    public static readonly Color ToastText = Color.FromHex("#fff6e0");
    public static readonly Color RedDot = Color.FromHex("#e23b3b");
    /// <summary>Big numbers and titles over the dim.</summary>
    public static readonly Color Glow = Color.FromHex("#ffe9a8");
    /// <summary>Every rewarded-video button.</summary>
    public static readonly Color Video = Color.FromHex("#5fb36a");

    public const float RadiusLarge = 28, RadiusMedium = 18, RadiusSmall = 10;
    /// <summary>
    /// These must stay const: KitUi.Button uses ButtonSize as a default argument.
    /// </summary>
    public const float TitleSize = 40, BodySize = 32, ButtonSize = 32, SmallSize = 26;
    public const float Gap = 24, GapLarge = 40;
}
