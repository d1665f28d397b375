using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>Something a canvas draws and the event system can hit: a colour, a raycast switch and a grey switch.</summary>
public abstract class Graphic : Component
{
    Color _color = Color.White;
    bool _grey;
    float _flash;

    /// <summary>Tint with alpha. An alpha of 0 draws nothing but still catches touches.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Whether touches stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws this graphic in greyscale (its own switch, children keep theirs).</summary>
    public bool Grey
    {
        get => _grey;
        set => _grey = value;
    }

    /// <summary>
    /// How far the graphic is washed towards white, 0 (not at all) to 1 (a white silhouette): the hit flash.
    /// Its own switch, like <see cref="Grey"/>; children keep theirs.
    /// </summary>
    public float Flash
    {
        get => _flash;
        set => _flash = Math.Clamp(value, 0, 1);
    }

    public RectTransform Rect => Node.Rect;

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>
    /// Lets a graphic refuse a touch at a point it covers (a hole that lets touches through);
    /// <paramref name="screen"/> is in design pixels, y down.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screen) => true;

    protected internal override void Draw(DrawContext ctx)
    {
        float alpha = CanvasGroup.AlphaOf(Node);
        if (alpha * _color.A <= 0) return;
        OnDraw(ctx.List, ctx.Transform, alpha);
    }

    /// <summary>Emits the drawing; <paramref name="groupAlpha"/> multiplies the graphic's own alpha.</summary>
    protected abstract void OnDraw(DrawList list, in Matrix3x2 toScreen, float groupAlpha);
}
