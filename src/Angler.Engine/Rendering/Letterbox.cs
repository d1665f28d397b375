namespace Angler.Engine.Rendering;

/// <summary>Fits the design space into the window, centred, keeping its aspect ratio; the rest are bars.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / DesignSpace.Width, windowHeight / DesignSpace.Height);
        if (!(scale > 0)) scale = 1;
        return new Letterbox(scale, (windowWidth - DesignSpace.Width * scale) / 2, (windowHeight - DesignSpace.Height * scale) / 2);
    }

    public Vector2 ToWindow(Vector2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);
    public Vector2 ToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Whether a window point falls in the design area rather than on a bar.</summary>
    public bool InDesignArea(Vector2 window)
    {
        var d = ToDesign(window);
        return d.X >= 0 && d.Y >= 0 && d.X < DesignSpace.Width && d.Y < DesignSpace.Height;
    }
}

/// <summary>What of one poll of the mouse reaches the game.</summary>
[Flags]
public enum PointerDelivery { None = 0, Move = 1, Down = 2, Up = 4 }

/// <summary>
/// Keeps a press that begins on a bar beside the design area from the game: the press, the drags while it is held
/// and its release. A press that begins in the design area is the game's to its release, wherever the pointer goes.
/// </summary>
public struct LetterboxPointer
{
    bool _barPress;

    /// <summary>Whether the button now held was pressed on a bar.</summary>
    public readonly bool HoldingBarPress => _barPress;

    /// <param name="window">The pointer's window position.</param>
    /// <param name="down">The button is held now.</param>
    /// <param name="wasDown">It was held at the poll before.</param>
    /// <param name="moved">The pointer moved since the poll before.</param>
    public PointerDelivery Poll(in Letterbox box, System.Numerics.Vector2 window, bool down, bool wasDown, bool moved)
    {
        var delivery = PointerDelivery.None;
        if (down && !wasDown) _barPress = !box.InDesignArea(window);
        bool held = down || wasDown;
        if (moved && !(held && _barPress)) delivery |= PointerDelivery.Move;
        if (down && !wasDown && !_barPress) delivery |= PointerDelivery.Down;
        if (!down && wasDown)
        {
            if (!_barPress) delivery |= PointerDelivery.Up;
            _barPress = false;
        }
        return delivery;
    }

    /// <summary>The window lost the focus while the button was held: true when the game must get a release.</summary>
    public bool Abandon()
    {
        bool deliver = !_barPress;
        _barPress = false;
        return deliver;
    }
}
