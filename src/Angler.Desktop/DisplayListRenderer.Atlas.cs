using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Angler.Engine.Texture;

namespace Angler.Desktop;

/// <summary>
/// Small pictures share atlas pages, packed on shelves, each with a border of its own edge pixels repeated, so a
/// filtered edge samples as it would from a texture of its own. Wide strips (a scene's hills and bars, most of the
/// design width across) share pages of their own, so the layers of a backdrop go in one draw call.
/// </summary>
public sealed partial class DisplayListRenderer
{
    const int AtlasPageSize = 1024;
    // Pictures whose pixel rectangle is at most this on each side are packed.
    const int AtlasLargest = 256;
    // Wider ones, up to the design width with their border, and at most this tall, go on the wide pages.
    const int WidePageWidth = 768, WidePageHeight = 1024, WideTallest = 512;

    // Set ANGLER_RENDER_ATLAS=0 to give every picture a texture of its own (to compare).
    readonly bool _packSmallPictures = Environment.GetEnvironmentVariable("ANGLER_RENDER_ATLAS") != "0";
    readonly List<AtlasPage> _pages = new(), _widePages = new();

    sealed class AtlasPage(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public readonly ShelfPage Shelves = new(texture.Width, texture.Height);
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

    static bool FitsWide(System.Drawing.Rectangle r) => r.Width + 2 <= WidePageWidth && r.Height <= WideTallest;

    Slot Pack(EngineTexture texture, Look look)
    {
        var rect = texture.PixelRect;
        bool wide = !Fits(rect);
        var pages = wide ? _widePages : _pages;
        int pageWidth = wide ? WidePageWidth : AtlasPageSize, pageHeight = wide ? WidePageHeight : AtlasPageSize;
        int w = rect.Width + 2, h = rect.Height + 2;
        var page = pages.Count > 0 ? pages[^1] : null;
        System.Drawing.Rectangle at = default;
        if (page is null || !page.Shelves.TryPlace(w, h, out at))
        {
            page = new AtlasPage(new Texture2D(_device, pageWidth, pageHeight, false, SurfaceFormat.Color));
            _uploads.Add(page.Texture);
            pages.Add(page);
            page.Shelves.TryPlace(w, h, out at);
        }
        int x = at.X, y = at.Y;

        // A strip of rows at a time through the upload buffer (a small picture is one strip).
        var src = texture.Pixels;
        var data = _strip;
        int rowsPerStrip = data.Length / (w * 4);
        for (int first = 0; first < h; first += rowsPerStrip)
        {
            int rows = Math.Min(rowsPerStrip, h - first), count = w * rows * 4;
            if (src is null) Array.Clear(data, 0, count);
            else
                for (int py = first; py < first + rows; py++)
                {
                    int sy = Math.Clamp(py - 1, 0, rect.Height - 1);
                    // The row, then its edge pixels repeated into the border on either side.
                    int row = (py - first) * w * 4;
                    PremultiplyRun(src, sy * rect.Width * 4, data, row + 4, rect.Width * 4, look);
                    Array.Copy(data, row + 4, data, row, 4);
                    Array.Copy(data, row + rect.Width * 4, data, row + (w - 1) * 4, 4);
                }
            page.Texture.SetData(0, new Rectangle(x, y + first, w, rows), data, 0, count);
        }
        // The pixel rectangle's first pixel sits one in from the slot's corner.
        float pw = pageWidth, ph = pageHeight;
        var map = new UvMap(texture.Width / pw, (x + 1 - rect.X) / pw, texture.Height / ph, (y + 1 - rect.Y) / ph);
        return new Slot(page.Texture, map);
    }
}
