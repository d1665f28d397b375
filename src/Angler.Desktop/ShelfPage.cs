using System.Drawing;

namespace Angler.Desktop;

/// <summary>
/// Places boxes on a page in shelves, left to right and then down. <see cref="TryPlace"/> says when the page is full;
/// <see cref="Place"/> then begins it anew, at most once every <see cref="ResetFrames"/> frames, and a new generation
/// says that what was placed before is gone.
/// </summary>
public sealed class ShelfPage(int width, int height)
{
    public const int ResetFrames = 60;

    int _x, _y, _shelf;
    // Far enough back that the first full page may begin anew at once.
    int _resetFrame = -ResetFrames;

    public ShelfPage(int size) : this(size, size) { }

    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Counts the page's beginnings; a slot holds while the generation it was placed in does.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>A free place for a box of <paramref name="w"/> by <paramref name="h"/>; false when the page is full.</summary>
    public bool TryPlace(int w, int h, out Rectangle slot)
    {
        slot = default;
        if (w > Width || h > Height) return false;
        if (_x + w > Width)
        {
            _x = 0;
            _y += _shelf;
            _shelf = 0;
        }
        if (_y + h > Height) return false;
        slot = new Rectangle(_x, _y, w, h);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    /// <summary>
    /// A free place for a box of <paramref name="w"/> by <paramref name="h"/> at <paramref name="frame"/>; false when the
    /// page is full and began anew too recently. <paramref name="began"/> says the page began anew (its pixels go).
    /// </summary>
    public bool Place(int w, int h, int frame, out Rectangle slot, out bool began)
    {
        began = false;
        if (TryPlace(w, h, out slot)) return true;
        if (w > Width || h > Height || frame - _resetFrame < ResetFrames) return false;
        _resetFrame = frame;
        Generation++;
        _x = _y = _shelf = 0;
        began = true;
        return TryPlace(w, h, out slot);
    }
}
