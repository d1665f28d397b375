using System.Drawing;

namespace Angler.Engine;

/// <summary>
/// A picture in memory. Backends upload <see cref="Pixels"/> lazily and keep their handle in <see cref="BackendHandle"/>.
/// The pixels may cover only <see cref="PixelRect"/> of the picture (a loaded picture drops its transparent border);
/// outside it the picture is transparent. A texture that can read its pixels again lets a backend drop the copy in
/// memory once uploaded (<see cref="ReleasePixels"/>); <see cref="Pixels"/> then reads them again when asked.
/// </summary>
public sealed class Texture
{
    readonly Func<byte[]?>? _reload;
    byte[]? _pixels;

    public Texture(int width, int height, byte[]? pixels = null, string path = "")
        : this(width, height, pixels, new Rectangle(0, 0, Math.Max(width, 1), Math.Max(height, 1)), path) { }

    /// <param name="pixelRect">The part of the picture that <paramref name="pixels"/> holds; transparent elsewhere.</param>
    /// <param name="reload">Reads the whole picture's pixels again (null when it cannot), so the copy in memory may be dropped.</param>
    public Texture(int width, int height, byte[]? pixels, Rectangle pixelRect, string path = "", Func<byte[]?>? reload = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0 || pixelRect.X < 0 || pixelRect.Y < 0 || pixelRect.Right > width || pixelRect.Bottom > height)
            throw new ArgumentOutOfRangeException(nameof(pixelRect), "The pixel rectangle must lie inside the picture.");
        if (pixels is not null && pixels.Length != pixelRect.Width * pixelRect.Height * 4)
            throw new ArgumentException("Pixels must be RGBA, width*height*4 bytes of the pixel rectangle.", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
        PixelRect = pixelRect;
        Path = path;
        _reload = pixels is null ? null : reload;
    }

    public int Width { get; }
    public int Height { get; }
    public string Path { get; }
    /// <summary>
    /// Straight (not premultiplied) RGBA bytes of <see cref="PixelRect"/>, row by row from the top; null for a texture
    /// with no pixels of its own.
    /// </summary>
    public byte[]? Pixels => _pixels ??= Reload();
    /// <summary>The rectangle of the picture (pixels, origin top-left) that <see cref="Pixels"/> covers.</summary>
    public Rectangle PixelRect { get; }
    /// <summary>True when every pixel of the picture is fully opaque.</summary>
    public bool IsOpaque => OpaqueRect.Width == Width && OpaqueRect.Height == Height;
    /// <summary>
    /// A part of the picture where every pixel is fully opaque (pixels, origin top-left): the whole picture when it is
    /// opaque, else the longest run of rows that are opaque from edge to edge, else the largest opaque rectangle (a
    /// picture with a see-through border or rounded corners), or empty.
    /// </summary>
    public Rectangle OpaqueRect { get; init; }

    /// <summary>Whether the pixels are held in memory now.</summary>
    public bool HasPixelsInMemory => _pixels is not null;
    /// <summary>Whether the texture has pixels of its own (in memory or to be read again).</summary>
    public bool HasPixels => _pixels is not null || _reload is not null;
    /// <summary>Set by the backend that uploaded the pixels.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>True for the stand-in of a missing picture.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Drops the copy in memory when the pixels can be read again; false (and kept) otherwise.</summary>
    public bool ReleasePixels()
    {
        if (_reload is null) return false;
        _pixels = null;
        return true;
    }

    byte[]? Reload()
    {
        if (_reload is null) return null;
        var full = _reload();
        // A picture that changed size since cannot be cut the same way; it shows as transparent.
        if (full is null || full.Length != Width * Height * 4) return new byte[PixelRect.Width * PixelRect.Height * 4];
        return Crop(full, Width, PixelRect);
    }

    public static Texture Solid(int width, int height, Color color, string path = "")
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255), a = (byte)(color.A * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(width, height, px, path) { OpaqueRect = a == 255 ? new Rectangle(0, 0, width, height) : Rectangle.Empty };
    }

    /// <summary>
    /// A decoded picture (straight RGBA of the whole picture), keeping only the painted part of it: the smallest rectangle
    /// holding every pixel that is not fully transparent, grown by one transparent pixel where the picture has room, so
    /// a filtered edge samples as it would in the whole picture.
    /// </summary>
    public static Texture FromPicture(int width, int height, byte[] rgba, string path = "", Func<byte[]?>? reload = null)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixels must be RGBA, width*height*4 bytes.", nameof(rgba));
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        // The longest run of rows opaque from edge to edge.
        int runStart = 0, bestStart = 0, bestLength = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            int first = -1, last = -1;
            bool rowOpaque = true;
            for (int x = 0; x < width; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                if (a != 255) rowOpaque = false;
                if (a == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (!rowOpaque) runStart = y + 1;
            else if (y + 1 - runStart > bestLength) (bestStart, bestLength) = (runStart, y + 1 - runStart);
            if (first < 0) continue;
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
            if (y < y0) y0 = y;
            y1 = y;
        }
        Rectangle rect;
        if (x1 < 0) rect = new Rectangle(0, 0, 1, 1); // nothing painted: one transparent pixel stands for it
        else rect = Rectangle.FromLTRB(Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(width, x1 + 2), Math.Min(height, y1 + 2));
        var pixels = rect.Width == width && rect.Height == height ? rgba : Crop(rgba, width, rect);
        var opaqueRect = bestLength > 0 ? new Rectangle(0, bestStart, width, bestLength) : LargestOpaque(rgba, width, height);
        return new Texture(width, height, pixels, rect, path, reload) { OpaqueRect = opaqueRect };
    }

    /// <summary>The largest rectangle of fully opaque pixels: row by row, each column's run of opaque rows ending there, and the widest span of columns with a run at least as long.</summary>
    static Rectangle LargestOpaque(byte[] rgba, int width, int height)
    {
        var runs = new int[width + 1];
        var stack = new int[width + 1];
        var best = Rectangle.Empty;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++) runs[x] = rgba[row + x * 4 + 3] == 255 ? runs[x] + 1 : 0;
            // Columns on the stack have rising runs; a lower run closes the rectangles of the higher ones before it.
            int top = 0;
            for (int x = 0; x <= width; x++)
            {
                int run = x < width ? runs[x] : 0;
                while (top > 0 && runs[stack[top - 1]] >= run)
                {
                    int h = runs[stack[--top]];
                    int left = top > 0 ? stack[top - 1] + 1 : 0;
                    if (h > 0 && (long)h * (x - left) > (long)best.Width * best.Height) best = new Rectangle(left, y + 1 - h, x - left, h);
                }
                stack[top++] = x;
            }
        }
        return best;
    }

    static byte[] Crop(byte[] rgba, int width, Rectangle rect)
    {
        if (rect.X == 0 && rect.Y == 0 && rect.Width == width && rgba.Length == rect.Width * rect.Height * 4) return rgba;
        var cropped = new byte[rect.Width * rect.Height * 4];
        for (int y = 0; y < rect.Height; y++)
            Buffer.BlockCopy(rgba, ((rect.Y + y) * width + rect.X) * 4, cropped, y * rect.Width * 4, rect.Width * 4);
        return cropped;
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
