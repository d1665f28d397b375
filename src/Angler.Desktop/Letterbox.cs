/*
 * Takes the smaller of the two axis ratios as scale, so the whole design space fits, and halves
 * the leftover into offsets that ToWindow and ToDesign apply in opposite directions.
 */
using System.Numerics;
using Angler.Engine.Rendering;

namespace Angler.Desktop;

/// <summary>Fits the design space into the window, centred, keeping its aspect ratio.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / DesignSpace.Width, windowHeight / DesignSpace.Height);
        // A zero-sized window gives scale 0, by which ToDesign would divide; the negated test also
        // catches NaN.
        if (!(scale > 0)) scale = 1;
        return new Letterbox(scale, (windowWidth - DesignSpace.Width * scale) / 2, (windowHeight - DesignSpace.Height * scale) / 2);
    }

    public Vector2 ToWindow(Vector2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);
    public Vector2 ToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
}
