/*
 * Builds the triangles for a picture or a plain coloured box inside a node's rectangle. The
 * property setters store a value and mark the vertices dirty; OnPopulateMesh later reads that
 * state and hands over to one shape builder, or adds a single quad. The builders work in the
 * rectangle's local space, where y points up, while texture coordinates run downwards, so UvAt or
 * a reversed table does the flip. Colour goes into the vertices, so a tint change needs a rebuild
 * as well.
 */
namespace Angler.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A sprite (or plain colour without one) in the node's rectangle: simple, 9-sliced, or filled
/// horizontally, vertically or radially by <see cref="FillAmount"/>; optionally with rounded corners.
/// </summary>
public class Image : MeshGraphic
{
    Sprite? _sprite;
    ImageType _type;
    FillMethod _fillMethod = FillMethod.Radial;
    /// <summary>
    /// Not range-checked: horizontal and vertical fills take anything but 1 as 0, and the radial
    /// fill takes anything outside 1 to 3 as 0.
    /// </summary>
    int _fillOrigin;
    float _fillAmount = 1;
    bool _clockwise = true;
    float _cornerRadius;
    int _cornerSegments = 8;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0, 1); SetVerticesDirty(); } }
    public bool FillClockwise { get => _clockwise; set { _clockwise = value; SetVerticesDirty(); } }

    /// <summary>Rounds the four corners (in rectangle units); 0 keeps them square. Takes the place of slicing and fill.</summary>
    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = value; SetVerticesDirty(); } }
    /// <summary>
    /// At least 1, because AddRounded divides a quarter turn by this number.
    /// </summary>
    public int CornerSegments { get => _cornerSegments; set { _cornerSegments = Math.Max(1, value); SetVerticesDirty(); } }

    protected override Texture? MeshTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        Rect.Size = new Vector2(_sprite.Width, _sprite.Height);
    }

    /// <summary>The sprite's texture rectangle in 0..1 (origin top-left), or the whole texture.</summary>
    protected RectF SpriteUv
    {
        get
        {
            if (_sprite is null) return new RectF(0, 0, 1, 1);
            var uv = _sprite.Uv;
            return new RectF(uv.X, uv.Y, uv.Width, uv.Height);
        }
    }

    /// <summary>
    /// An empty rectangle stops here, before UvAt can divide by its width or height. The order of
    /// the tests sets the priority: a positive corner radius beats the type, and a sliced image
    /// with no sprite or no border ends up as one plain quad.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var rect = Rect.LocalRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (_cornerRadius > 0) AddRounded(mesh, rect);
        else if (_type == ImageType.Sliced && _sprite is not null && _sprite.Border != Vector4.Zero) AddSliced(mesh, rect);
        else if (_type == ImageType.Filled) AddFilled(mesh, rect);
        else mesh.AddQuad(rect, SpriteUv, Color);
    }

    /// <summary>
    /// Maps a local point to the texture by its share of the rectangle, measuring y from the top
    /// edge. In a rectangle 100 high starting at y 0, a point at y 75 lands a quarter of the way
    /// down the sprite.
    /// </summary>
    Vector2 UvAt(RectF rect, RectF uv, Vector2 p) =>
        new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (rect.YMax - p.Y) / rect.Height * uv.Height);

    void AddSliced(UiMesh mesh, RectF rect)
    {
        var s = _sprite!;
        var uv = SpriteUv;
        var b = s.Border; // left, bottom, right, top in pixels
        // Borders larger than the rectangle shrink together so the corners still meet.
        float sx = MathF.Min(1, rect.Width / MathF.Max(1e-3f, b.X + b.Z));
        // With bottom and top borders of 20 each and a height of 30, the scale is 30 / 40 = 0.75,
        // so each border becomes 15 and the middle row vanishes. The small floor avoids dividing
        // by zero when both borders are 0.
        float sy = MathF.Min(1, rect.Height / MathF.Max(1e-3f, b.Y + b.W));
        Span<float> xs = stackalloc float[] { rect.X, rect.X + b.X * sx, rect.XMax - b.Z * sx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b.Y * sy, rect.YMax - b.W * sy, rect.YMax };
        float tw = s.Texture.Width, th = s.Texture.Height;
        // The texture cuts use the unshrunk borders, so a squeezed corner still shows its whole
        // artwork. They divide by the texture's size, not the sprite's, because the coordinates
        // span the whole texture.
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        // Runs from the sprite's bottom to its top, to pair with ys, which climbs from the bottom
        // edge.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - b.Y / th, uv.Y + b.W / th, uv.Y };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                var r = new RectF(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
                // A missing border, or borders that use up the whole side, leaves cells with no
                // area.
                if (r.Width <= 0 || r.Height <= 0) continue;
                mesh.AddQuad(r, new RectF(us[x], vs[y + 1], us[x + 1] - us[x], vs[y] - vs[y + 1]), Color);
            }
    }

    void AddFilled(UiMesh mesh, RectF rect)
    {
        if (_fillAmount <= 0) return;
        var uv = SpriteUv;
        if (_fillMethod == FillMethod.Radial)
        {
            AddRadial(mesh, rect, uv);
            return;
        }
        RectF part = rect;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * _fillAmount;
            part = _fillOrigin == 1 ? new RectF(rect.XMax - w, rect.Y, w, rect.Height) : new RectF(rect.X, rect.Y, w, rect.Height);
        }
        else
        {
            float h = rect.Height * _fillAmount;
            part = _fillOrigin == 1 ? new RectF(rect.X, rect.YMax - h, rect.Width, h) : new RectF(rect.X, rect.Y, rect.Width, h);
        }
        // The texture is cropped along with the shape rather than squeezed into it: a width of 200
        // at 0.25 from the right draws the last 50 units with the last quarter of the sprite.
        var a = UvAt(rect, uv, new Vector2(part.X, part.YMax));
        var b = UvAt(rect, uv, new Vector2(part.XMax, part.Y));
        mesh.AddQuad(part, new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y), Color);
    }

    // A fan from the centre to points on the rectangle's edge; the corners in the swept range are
    // added as points of their own so the edges stay straight.
    void AddRadial(UiMesh mesh, RectF rect, RectF uv)
    {
        float start = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        // Angles grow counter-clockwise from the right because y points up, so a clockwise fill
        // sweeps negative.
        float sweep = 360f * _fillAmount * (_clockwise ? -1 : 1);
        var centre = rect.Center;
        int c = mesh.AddVertex(centre, UvAt(rect, uv, centre), Color);
        int prev = mesh.AddVertex(EdgePoint(rect, start), UvAt(rect, uv, EdgePoint(rect, start)), Color);
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        // Corners of the unit square sit at 45 + 90k degrees.
        float next = dir > 0 ? MathF.Floor((start - 45f) / 90f + 1) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f - 1) * 90f + 45f;
        // Half a clockwise fill from the top starts at 90 and ends at -90: the loop adds the
        // corners at 45 and -45 and stops at -135. The strict comparison leaves a corner lying
        // exactly on the end angle to the closing point below, which avoids an empty triangle.
        while (dir > 0 ? next < end : next > end)
        {
            var p = EdgePoint(rect, next);
            int v = mesh.AddVertex(p, UvAt(rect, uv, p), Color);
            mesh.AddTriangle(c, prev, v);
            prev = v;
            next += 90f * dir;
        }
        var last = EdgePoint(rect, end);
        int lv = mesh.AddVertex(last, UvAt(rect, uv, last), Color);
        mesh.AddTriangle(c, prev, lv);
    }

    /// <summary>
    /// Dividing by the larger component pushes the direction out to the edge of a square, which is
    /// then stretched to the rectangle. That keeps 45 degrees on a corner whatever the proportions:
    /// in a 200 by 100 box it gives (100, 50) from the centre.
    /// </summary>
    static Vector2 EdgePoint(RectF rect, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return rect.Center + d * rect.Size / 2;
    }

    void AddRounded(UiMesh mesh, RectF rect)
    {
        var uv = SpriteUv;
        // Capped at half the shorter side so opposite corners can't overlap. A 100 by 40 box with
        // radius 30 gets 20, and the two side strips then have no height and are skipped by Quad.
        float r = MathF.Min(_cornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
        void Quad(RectF q)
        {
            if (q.Width <= 0 || q.Height <= 0) return;
            var a = UvAt(rect, uv, new Vector2(q.X, q.YMax));
            var b = UvAt(rect, uv, new Vector2(q.XMax, q.Y));
            mesh.AddQuad(q, new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y), Color);
        }
        // A full-height middle strip and two side strips between the corners cover all but the
        // four corner squares without overlapping, so a translucent colour isn't blended twice.
        Quad(new RectF(rect.X + r, rect.Y, rect.Width - 2 * r, rect.Height));
        Quad(new RectF(rect.X, rect.Y + r, r, rect.Height - 2 * r));
        Quad(new RectF(rect.XMax - r, rect.Y + r, r, rect.Height - 2 * r));
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(rect.XMax - r, rect.YMax - r), new(rect.X + r, rect.YMax - r),
            new(rect.X + r, rect.Y + r), new(rect.XMax - r, rect.Y + r),
        };
        float step = MathF.PI / 2 / _cornerSegments;
        // The order of the centres must match the angles: k = 0 is the top right, sweeping 0 to 90
        // degrees, and each next corner follows counter-clockwise.
        for (int k = 0; k < 4; k++)
        {
            var centre = centres[k];
            int cv = mesh.AddVertex(centre, UvAt(rect, uv, centre), Color);
            // Index of the first rim vertex; the triangles below rely on the rim points being
            // added in one unbroken run. Eight segments need nine points, 11.25 degrees apart.
            int first = mesh.Vertices.Count;
            for (int i = 0; i <= _cornerSegments; i++)
            {
                float angle = k * MathF.PI / 2 + i * step;
                var p = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                mesh.AddVertex(p, UvAt(rect, uv, p), Color);
            }
            for (int i = 0; i < _cornerSegments; i++) mesh.AddTriangle(cv, first + i, first + i + 1);
        }
    }
}
