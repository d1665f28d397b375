using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Angler.Engine.Texture;

namespace Angler.Desktop;

/// <summary>
/// Small pictures share atlas pages, packed on shelves, each with a border of its own edge pixels repeated, so a
/// filtered edge samples as it would from a texture of its own.
/// </summary>
public sealed partial class DisplayListRenderer
{
    const int AtlasPageSize = 1024;
    // Pictures whose pixel rectangle is at most this on each side are packed.
    const int AtlasLargest = 256;

    // Set ANGLER_RENDER_ATLAS=0 to give every picture a texture of its own (to compare).
    readonly bool _packSmallPictures = Environment.GetEnvironmentVariable("ANGLER_RENDER_ATLAS") != "0";
    readonly List<AtlasPage> _pages = new();

    sealed class AtlasPage(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int X, Y, ShelfHeight;
    }

    Slot? _whiteSlot;

    /// <summary>Plain colour: a white pixel of the first atlas page, so plain pieces batch with small pictures.</summary>
    Texture2D White(out UvMap map)
    {
        if (!_packSmallPictures)
        {
            map = UvMap.Whole;
            return _white;
        }
        var slot = _whiteSlot ??= Pack(EngineTexture.Solid(1, 1, Angler.Engine.Color.White), Look.Normal);
        // Every coordinate lands on the middle of the white pixel.
        map = new UvMap(0, slot.Map.OffsetU + 0.5f / AtlasPageSize, 0, slot.Map.OffsetV + 0.5f / AtlasPageSize);
        return slot.Texture;
    }

    static bool Fits(System.Drawing.Rectangle r) => r.Width <= AtlasLargest && r.Height <= AtlasLargest;

    Slot Pack(EngineTexture texture, Look look)
    {
        var rect = texture.PixelRect;
        int w = rect.Width + 2, h = rect.Height + 2;
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && page.X + w > AtlasPageSize)
        {
            page.X = 0;
            page.Y += page.ShelfHeight;
            page.ShelfHeight = 0;
        }
        if (page is null || page.Y + h > AtlasPageSize)
        {
            page = new AtlasPage(new Texture2D(_device, AtlasPageSize, AtlasPageSize, false, SurfaceFormat.Color));
            _uploads.Add(page.Texture);
            _pages.Add(page);
        }
        int x = page.X, y = page.Y;
        page.X += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);

        var src = texture.Pixels;
        var data = _strip;
        int count = w * h * 4;
        if (src is null) Array.Clear(data, 0, count);
        else
            for (int py = 0; py < h; py++)
            {
                int sy = Math.Clamp(py - 1, 0, rect.Height - 1);
                // The row, then its edge pixels repeated into the border on either side.
                int row = py * w * 4;
                PremultiplyRun(src, sy * rect.Width * 4, data, row + 4, rect.Width * 4, look);
                Array.Copy(data, row + 4, data, row, 4);
                Array.Copy(data, row + rect.Width * 4, data, row + (w - 1) * 4, 4);
            }
        page.Texture.SetData(0, new Rectangle(x, y, w, h), data, 0, count);
        // The pixel rectangle's first pixel sits one in from the slot's corner.
        float size = AtlasPageSize;
        var map = new UvMap(texture.Width / size, (x + 1 - rect.X) / size, texture.Height / size, (y + 1 - rect.Y) / size);
        return new Slot(page.Texture, map);
    }
}
