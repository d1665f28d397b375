namespace Angler.Kit.UI;

/// <summary>Sizes that fit the world view and pictures to the screen.</summary>
public static class ScreenFit
{
    /// <summary>Half the visible height in world units for a camera showing the design size.</summary>
    public static float OrthographicSize(CameraAdapter.ResolutionPolicy policy, float designWidth, float designHeight,
        float screenWidth, float screenHeight) =>
        policy == CameraAdapter.ResolutionPolicy.FixedHeight
            ? designHeight * 0.5f
            : designWidth / (screenWidth / screenHeight * 2);

    /// <summary>The factor that makes a background sprite cover the view along its longer side,
    /// or 1 when the resulting x scale would not exceed 1.</summary>
    public static float CoverFactor(float viewWidth, float viewHeight, Vector2 spriteWorldSize, float scaleX)
    {
        float f = viewHeight >= viewWidth ? viewHeight / spriteWorldSize.Y : viewWidth / spriteWorldSize.X;
        return scaleX * f > 1 ? f : 1;
    }

    /// <summary>The largest size of the sprite's aspect that fits inside the box.</summary>
    public static Vector2 FitInside(Vector2 box, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0) return box;
        float s = MathF.Min(box.X / spriteSize.X, box.Y / spriteSize.Y);
        return spriteSize * s;
    }
}
