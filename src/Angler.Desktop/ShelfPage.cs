using System.Drawing;

namespace Angler.Desktop;

/// <summary>
/// Places boxes on a square page in shelves, left to right and then down. When the page is full it begins anew, at
/// most once every <see cref="ResetFrames"/> frames; a new generation then says that what was placed before is gone.
/// </summary>
public sealed class ShelfPage(int size)
{
    public const int ResetFrames = 60;

    int _x, _y, _shelf;
    // Far enough back that the first full page may begin anew at once.
    int _resetFrame = -ResetFrames;

    public int Size { get; } = size;
    /// <summary>Counts the page's beginnings; a slot holds while the generation it was placed in does.</summary>
    public int Generation { get; private set; } = 1;

    /// <summary>
    /// A free place for a box of <paramref name="w"/> by <paramref name="h"/> at <paramref name="frame"/>; false when the
    /// page is full and began anew too recently. <paramref name="began"/> says the page began anew (its pixels go).
    /// </summary>
    public bool Place(int w, int h, int frame, out Rectangle slot, out bool began)
    {
        slot = default;
        began = false;
        if (w > Size || h > Size) return false;
        if (_x + w > Size)
        {
            _x = 0;
            _y += _shelf;
            _shelf = 0;
        }
        if (_y + h > Size)
        {
            if (frame - _resetFrame < ResetFrames) return false;
            _resetFrame = frame;
            Generation++;
            _x = _y = _shelf = 0;
            began = true;
        }
        slot = new Rectangle(_x, _y, w, h);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return true;
    }
}
