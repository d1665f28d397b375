using System.Drawing;
using System.Numerics;

namespace Angler.Engine;

/// <summary>A picture in memory. Backends upload <see cref="Pixels"/> lazily and keep their handle in <see cref="BackendHandle"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string path = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException("Pixels must be RGBA, width*height*4 bytes.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
    }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; }
    /// <summary>Straight (not premultiplied) RGBA bytes, row by row from the top; null for a texture with no pixels of its own.</summary>
    public byte[]? Pixels { get; }
    /// <summary>Set by the backend that uploaded the pixels.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>True for the stand-in of a missing picture.</summary>
    public bool IsPlaceholder { get; init; }

    public static Texture Solid(int width, int height, Color color, string path = "")
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255), a = (byte)(color.A * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px, path);
    }
}

/// <summary>A rectangle of a texture, with a pivot and 9-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectangleF? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public Texture Texture { get; }
    /// <summary>Pixels in the texture, origin top-left.</summary>
    public RectangleF Rect { get; }
    /// <summary>0..1 from the bottom-left of the rectangle.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Left, bottom, right, top borders in pixels, for 9-slicing.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The sprite's rectangle as texture coordinates (0..1, origin top-left).</summary>
    public RectangleF Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
