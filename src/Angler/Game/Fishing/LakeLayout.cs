using Angler.Engine.Rendering;
using Angler.Engine.World;

namespace Angler.Game.Fishing;

/// <summary>Where things stand on the lake, in world units (a unit is 100 design pixels).</summary>
public static class LakeLayout
{
    /// <summary>How far the view reaches either side of the camera: half the design screen's width.</summary>
    public const float ViewHalfWidth = DesignSpace.Width / 2 / Camera2D.PixelsPerUnit;
    /// <summary>The cameras look along the lake at this height.</summary>
    public const float CameraY = 0;
    /// <summary>The surface's left end: two units in from the view's left edge with the camera at its left bound.</summary>
    public const float SurfaceLeft = -1.75f;
    /// <summary>The surface ends this far in from the view's right edge with the camera at its right bound ...</summary>
    public const float SurfaceInset = 2;
    /// <summary>... and this much shorter again, so that the boats stay clear of the boss's portal.</summary>
    public const float PortalClearance = 1;
    /// <summary>The boss's portal stands this far in from the view's right edge with the camera at its right bound.</summary>
    public const float PortalInset = 0.61f;
    /// <summary>The player's boat starts this far short of the surface's right end.</summary>
    public const float PlayerStartBack = 1;
    /// <summary>The water is this wide, from the view's left edge with the camera at its left bound.</summary>
    public const float PondWidth = 15;
    /// <summary>The water is as deep as the screen's height in pixels over this (half the screen).</summary>
    public const float ScreenPixelsPerPondUnit = 200;
    /// <summary>The first-fish guide's fish waits here from the player's boat, under the hook.</summary>
    public static readonly Vector2 GuideFishOffset = new(1.1f, -1.1f);
}
