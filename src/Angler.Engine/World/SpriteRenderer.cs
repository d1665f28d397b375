using System.Drawing;
using Angler.Engine.Rendering;

namespace Angler.Engine.World;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (pixels / pixels per unit).</summary>
    Simple,
    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/>, keeping its 9-slice borders unstretched.</summary>
    Sliced,
}

/// <summary>Draws a sprite in the world, tinted, optionally mirrored, around the sprite's pivot.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    Vector2 _size;

    public Sprite? Sprite { get; set; }
    /// <summary>Tint, with alpha.</summary>
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The drawn size in units: the sprite's own in <see cref="SpriteDrawMode.Simple"/>, else as set.</summary>
    public Vector2 Size
    {
        get => DrawMode == SpriteDrawMode.Simple ? NativeSize : _size;
        set => _size = value;
    }

    public Vector2 NativeSize => Sprite is { } s ? new Vector2(s.Width, s.Height) / s.PixelsPerUnit : Vector2.Zero;

    /// <summary>The drawn rectangle in the node's local units (before the node's own scale).</summary>
    public RectangleF LocalBounds
    {
        get
        {
            var size = Size;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            return new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The drawn size in world units, after every scale above.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var m = Node.LocalToWorld;
            var size = Size;
            return new Vector2(size.X * MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), size.Y * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    protected internal override void RenderWorld(DrawContext ctx)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0) return;
        var b = LocalBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var uv = sprite.Uv;
        var border = sprite.Border;
        if (DrawMode == SpriteDrawMode.Sliced && border != Vector4.Zero)
        {
            DrawSliced(ctx, sprite, b, uv);
            return;
        }
        ctx.AddLocalRect(b.Left, b.Top, b.Right, b.Bottom, Color, sprite.Texture, Flip(uv));
    }

    RectangleF Flip(RectangleF uv)
    {
        float x0 = uv.Left, x1 = uv.Right, y0 = uv.Top, y1 = uv.Bottom;
        if (FlipX) (x0, x1) = (x1, x0);
        if (FlipY) (y0, y1) = (y1, y0);
        return RectangleF.FromLTRB(x0, y0, x1, y1);
    }

    // Nine quads: corners keep their size (in units), edges stretch along one axis, the middle along both.
    void DrawSliced(DrawContext ctx, Sprite sprite, RectangleF b, RectangleF uv)
    {
        float ppu = sprite.PixelsPerUnit;
        float l = sprite.Border.X / ppu, bo = sprite.Border.Y / ppu, r = sprite.Border.Z / ppu, t = sprite.Border.W / ppu;
        // Borders wider than the drawn size shrink together.
        float sx = l + r > b.Width ? b.Width / (l + r) : 1, sy = bo + t > b.Height ? b.Height / (bo + t) : 1;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        // Local y is up; RectangleF.Top holds the lowest y here.
        Span<float> xs = stackalloc float[] { b.Left, b.Left + l, b.Right - r, b.Right };
        Span<float> ys = stackalloc float[] { b.Top, b.Top + bo, b.Bottom - t, b.Bottom };
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = stackalloc float[] { uv.Left, uv.Left + sprite.Border.X / tw, uv.Right - sprite.Border.Z / tw, uv.Right };
        // Texture v grows downwards, so the picture's bottom row is at uv.Bottom.
        Span<float> vs = stackalloc float[] { uv.Bottom, uv.Bottom - sprite.Border.Y / th, uv.Top + sprite.Border.W / th, uv.Top };
        float mirrorX = b.Left + b.Right, mirrorY = b.Top + b.Bottom;
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                float x0 = xs[ix], x1 = xs[ix + 1], y0 = ys[iy], y1 = ys[iy + 1];
                if (x1 - x0 <= 0 || y1 - y0 <= 0) continue;
                float u0 = us[ix], u1 = us[ix + 1], vTop = vs[iy + 1], vBottom = vs[iy];
                if (FlipX) { (x0, x1) = (mirrorX - x1, mirrorX - x0); (u0, u1) = (u1, u0); }
                if (FlipY) { (y0, y1) = (mirrorY - y1, mirrorY - y0); (vTop, vBottom) = (vBottom, vTop); }
                ctx.AddLocalRect(x0, y0, x1, y1, Color, sprite.Texture, RectangleF.FromLTRB(u0, vTop, u1, vBottom));
            }
    }
}
