using System.Drawing;

namespace Angler.Engine.Rendering;

/// <summary>What a renderer draws of one command of the display list, in target pixels.</summary>
public struct PlannedDraw
{
    /// <summary>Nothing of it can be seen: off the target or its clip, under something opaque, or no painted pixel.</summary>
    public bool Skip;
    /// <summary>It needs no blending: an opaque picture (or plain colour) at full alpha.</summary>
    public bool Opaque;
    /// <summary>What it hides of what is under it, in target pixels (its opaque part, when upright); empty for none.</summary>
    public RectangleF Hides;
    /// <summary>Quads: the corners after cropping, as in <see cref="DrawCommand"/> (P0 the picture's top-left).</summary>
    public Vector2 P0, P1, P2, P3;
    /// <summary>Quads: the corners' texture coordinates in the whole picture (0..1), after cropping.</summary>
    public RectangleF Uv;
    /// <summary>Quads: a band across the middle is hidden, so the quad is drawn in two pieces; this is the second.</summary>
    public bool Split;
    public Vector2 Q0, Q1, Q2, Q3;
    public RectangleF SplitUv;
    public RectangleF SplitBounds;
    /// <summary>The scissor rectangle in force.</summary>
    public Rectangle Scissor;
    /// <summary>Where it may draw: its bounding box within the scissor.</summary>
    public RectangleF Bounds;
}

/// <summary>
/// Plans a display list for a target of a given size: every position in target pixels; quads cut down to the painted
/// part of their picture and to what later opaque rectangles leave uncovered; commands that cannot show marked to
/// skip; opaque ones marked to draw without blending. What the target shows is unchanged. Reused from frame to frame.
/// </summary>
public sealed class DrawPlan
{
    const int MaxOccluders = 8;
    // Cuts stop this far under an occluder, so a pixel on the shared edge is drawn by both, never by neither.
    const float EdgeOverlap = 0.5f;
    // A hidden band thinner than this is not worth a second piece.
    const float MinSplitBand = 16f;

    PlannedDraw[] _items = new PlannedDraw[256];
    readonly Stack<Rectangle> _clips = new();
    readonly RectangleF[] _occluders = new RectangleF[MaxOccluders];
    int _occluderCount;
    int _count;
    Letterbox _box;

    public ReadOnlySpan<PlannedDraw> Items => _items.AsSpan(0, _count);
    public ref readonly PlannedDraw this[int index] => ref _items[index];
    /// <summary>The design area in target pixels (the scissor outside any clip).</summary>
    public Rectangle DesignBounds { get; private set; }
    /// <summary>The design area's plain backdrop, drawn first: what opaque commands leave of it.</summary>
    public PlannedDraw Backdrop;
    /// <summary>Target areas covered by what is drawn (quads and meshes, by their bounds), a rough measure of fill.</summary>
    public float FillScreens { get; private set; }
    /// <summary>Commands skipped in the last plan.</summary>
    public int Skipped { get; private set; }

    public void Build(DrawList list, Letterbox box, int targetWidth, int targetHeight)
    {
        _box = box;
        _count = list.Count;
        if (_items.Length < _count) Array.Resize(ref _items, Math.Max(_count, _items.Length * 2));
        var tl = box.ToWindow(Vector2.Zero);
        var br = box.ToWindow(DesignSpace.Size);
        DesignBounds = Rectangle.Intersect(
            new Rectangle((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(br.X - tl.X), (int)MathF.Ceiling(br.Y - tl.Y)),
            new Rectangle(0, 0, targetWidth, targetHeight));

        _clips.Clear();
        var scissor = DesignBounds;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref var p = ref _items[i];
            p = default;
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip:
                    scissor = Rectangle.Intersect(ToTargetRect(c.Clip), scissor);
                    _clips.Push(scissor);
                    break;
                case DrawCommandKind.PopClip:
                    if (_clips.Count > 0) _clips.Pop();
                    scissor = _clips.Count > 0 ? _clips.Peek() : DesignBounds;
                    break;
            }
            p.Scissor = scissor;
            if (c.Kind == DrawCommandKind.Quad) PlanQuad(ref p, in c);
            else if (c.Kind == DrawCommandKind.Mesh) PlanMesh(ref p, list, in c);
            else if (c.Kind == DrawCommandKind.Text) p.Skip = scissor.Width <= 0 || scissor.Height <= 0;
        }

        // Back to front: what a later opaque rectangle covers is not drawn.
        _occluderCount = 0;
        float fill = 0;
        int skipped = 0;
        for (int i = _count - 1; i >= 0; i--)
        {
            var kind = commands[i].Kind;
            ref var p = ref _items[i];
            if (kind is not (DrawCommandKind.Quad or DrawCommandKind.Mesh)) continue;
            if (!p.Skip) Cover(ref p, kind == DrawCommandKind.Quad);
            if (p.Skip) { skipped++; continue; }
            fill += Area(p.Bounds) + (p.Split ? Area(p.SplitBounds) : 0);
            if (p.Hides.Width > 0 && p.Hides.Height > 0) AddOccluder(p.Hides);
        }

        Backdrop = default;
        Backdrop.Scissor = DesignBounds;
        Backdrop.Opaque = true;
        Backdrop.P0 = tl;
        Backdrop.P1 = new(br.X, tl.Y);
        Backdrop.P2 = br;
        Backdrop.P3 = new(tl.X, br.Y);
        Backdrop.Uv = new RectangleF(0, 0, 1, 1);
        SetBounds(ref Backdrop);
        if (!Backdrop.Skip) Cover(ref Backdrop, true);
        if (!Backdrop.Skip) fill += Area(Backdrop.Bounds) + (Backdrop.Split ? Area(Backdrop.SplitBounds) : 0);

        float area = MathF.Max(1, (float)targetWidth * targetHeight);
        FillScreens = fill / area;
        Skipped = skipped;
    }

    Rectangle ToTargetRect(RectangleF r)
    {
        var a = _box.ToWindow(new Vector2(r.Left, r.Top));
        var b = _box.ToWindow(new Vector2(r.Right, r.Bottom));
        int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y), x1 = (int)MathF.Round(b.X), y1 = (int)MathF.Round(b.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static bool HasOwnPixels(Texture? texture) => texture is not null && texture.HasPixels;

    void PlanQuad(ref PlannedDraw p, in DrawCommand c)
    {
        p.P0 = _box.ToWindow(c.P0);
        p.P1 = _box.ToWindow(c.P1);
        p.P2 = _box.ToWindow(c.P2);
        p.P3 = _box.ToWindow(c.P3);
        p.Uv = c.Uv;
        var texture = HasOwnPixels(c.Texture) ? c.Texture : null;
        if (texture is not null && !IsWhole(texture) && !CropToPart(ref p, texture, texture.PixelRect))
        {
            p.Skip = true;
            return;
        }
        bool solid = c.Color.A >= 1;
        p.Opaque = solid && (texture is null || texture.IsOpaque);
        SetBounds(ref p);
        if (p.Skip || !solid || !IsAxisAligned(in p)) return;
        if (p.Opaque) p.Hides = p.Bounds;
        else if (texture is { OpaqueRect: { Width: > 0, Height: > 0 } band })
        {
            // An opaque band of the picture (the foot of a hill) hides what is under it too.
            var part = p;
            if (CropToPart(ref part, texture, band))
            {
                SetBounds(ref part);
                if (!part.Skip) p.Hides = part.Bounds;
            }
        }
    }

    static bool IsWhole(Texture t) => t.PixelRect.X == 0 && t.PixelRect.Y == 0 && t.PixelRect.Width == t.Width && t.PixelRect.Height == t.Height;

    // Keeps the part of the quad whose texture coordinates fall in the rectangle r (pixels) of the picture.
    static bool CropToPart(ref PlannedDraw p, Texture t, Rectangle r)
    {
        if (!Range(p.Uv.Left, p.Uv.Width, r.Left / (float)t.Width, r.Right / (float)t.Width, out float s0, out float s1)) return false;
        if (!Range(p.Uv.Top, p.Uv.Height, r.Top / (float)t.Height, r.Bottom / (float)t.Height, out float t0, out float t1)) return false;
        Crop(ref p, s0, s1, t0, t1);
        return true;
    }

    // The part of 0..1 where start + s * length lies in lo..hi.
    static bool Range(float start, float length, float lo, float hi, out float s0, out float s1)
    {
        if (length == 0)
        {
            s0 = 0; s1 = 1;
            return start >= lo && start <= hi;
        }
        float a = (lo - start) / length, b = (hi - start) / length;
        s0 = MathF.Max(0, MathF.Min(a, b));
        s1 = MathF.Min(1, MathF.Max(a, b));
        return s1 > s0;
    }

    // Keeps the part s0..s1 (along P0 to P1) by t0..t1 (along P0 to P3) of the quad.
    static void Crop(ref PlannedDraw p, float s0, float s1, float t0, float t1)
    {
        if (s0 <= 0 && s1 >= 1 && t0 <= 0 && t1 >= 1) return;
        Vector2 a = p.P0, b = p.P1, c = p.P2, d = p.P3;
        p.P0 = At(a, b, c, d, s0, t0);
        p.P1 = At(a, b, c, d, s1, t0);
        p.P2 = At(a, b, c, d, s1, t1);
        p.P3 = At(a, b, c, d, s0, t1);
        var uv = p.Uv;
        p.Uv = RectangleF.FromLTRB(uv.Left + s0 * uv.Width, uv.Top + t0 * uv.Height, uv.Left + s1 * uv.Width, uv.Top + t1 * uv.Height);
    }

    static Vector2 At(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float s, float t) =>
        Vector2.Lerp(Vector2.Lerp(p0, p1, s), Vector2.Lerp(p3, p2, s), t);

    static bool IsAxisAligned(in PlannedDraw p)
    {
        const float e = 1e-3f;
        bool upright = MathF.Abs(p.P0.Y - p.P1.Y) < e && MathF.Abs(p.P3.Y - p.P2.Y) < e && MathF.Abs(p.P0.X - p.P3.X) < e && MathF.Abs(p.P1.X - p.P2.X) < e;
        bool turned = MathF.Abs(p.P0.X - p.P1.X) < e && MathF.Abs(p.P3.X - p.P2.X) < e && MathF.Abs(p.P0.Y - p.P3.Y) < e && MathF.Abs(p.P1.Y - p.P2.Y) < e;
        return upright || turned;
    }

    static void SetBounds(ref PlannedDraw p)
    {
        float x0 = MathF.Min(MathF.Min(p.P0.X, p.P1.X), MathF.Min(p.P2.X, p.P3.X));
        float x1 = MathF.Max(MathF.Max(p.P0.X, p.P1.X), MathF.Max(p.P2.X, p.P3.X));
        float y0 = MathF.Min(MathF.Min(p.P0.Y, p.P1.Y), MathF.Min(p.P2.Y, p.P3.Y));
        float y1 = MathF.Max(MathF.Max(p.P0.Y, p.P1.Y), MathF.Max(p.P2.Y, p.P3.Y));
        ClipBounds(ref p, x0, y0, x1, y1);
    }

    static void ClipBounds(ref PlannedDraw p, float x0, float y0, float x1, float y1)
    {
        var s = p.Scissor;
        x0 = MathF.Max(x0, s.Left); y0 = MathF.Max(y0, s.Top);
        x1 = MathF.Min(x1, s.Right); y1 = MathF.Min(y1, s.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            p.Skip = true;
            p.Bounds = RectangleF.Empty;
            return;
        }
        p.Bounds = RectangleF.FromLTRB(x0, y0, x1, y1);
    }

    void PlanMesh(ref PlannedDraw p, DrawList list, in DrawCommand c)
    {
        if (c.VertexCount == 0 || c.IndexCount == 0) { p.Skip = true; return; }
        var vertices = list.Vertices.Slice(c.VertexStart, c.VertexCount);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool solid = true;
        foreach (ref readonly var v in vertices)
        {
            var w = _box.ToWindow(v.Position);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            if (v.Color.A < 1) solid = false;
        }
        var texture = HasOwnPixels(c.Texture) ? c.Texture : null;
        p.Opaque = solid && (texture is null || texture.IsOpaque);
        ClipBounds(ref p, x0, y0, x1, y1);
        // A plain rectangle of two triangles covers its bounds; other shapes do not.
        if (!p.Skip && p.Opaque && IsRectangle(vertices, list.Indices.Slice(c.IndexStart, c.IndexCount), x0, y0, x1, y1)) p.Hides = p.Bounds;
    }

    bool IsRectangle(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, float x0, float y0, float x1, float y1)
    {
        if (vertices.Length != 4 || indices.Length != 6) return false;
        const float e = 1e-3f;
        // Each vertex on its own corner (bit 0: right, bit 1: bottom).
        Span<int> corner = stackalloc int[4];
        int seen = 0;
        for (int i = 0; i < 4; i++)
        {
            var w = _box.ToWindow(vertices[i].Position);
            bool left = MathF.Abs(w.X - x0) < e, right = MathF.Abs(w.X - x1) < e, top = MathF.Abs(w.Y - y0) < e, bottom = MathF.Abs(w.Y - y1) < e;
            if (!(left || right) || !(top || bottom)) return false;
            corner[i] = (right ? 1 : 0) | (bottom ? 2 : 0);
            seen |= 1 << corner[i];
        }
        if (seen != 0b1111) return false;
        // Two triangles tile the rectangle when the corners they leave out are opposite each other.
        int m1 = Missing(corner, indices[..3]), m2 = Missing(corner, indices[3..]);
        return m1 >= 0 && m2 >= 0 && (m1 ^ 3) == m2;
    }

    // The corner a triangle leaves out, or -1 when it does not stand on three corners.
    static int Missing(ReadOnlySpan<int> corner, ReadOnlySpan<int> triangle)
    {
        int mask = (1 << corner[triangle[0]]) | (1 << corner[triangle[1]]) | (1 << corner[triangle[2]]);
        if (BitOperations.PopCount((uint)mask) != 3) return -1;
        return BitOperations.TrailingZeroCount(~mask & 0b1111);
    }

    // Skips a command under an occluder, or cuts an upright quad down to what the occluders leave of it: trimmed at
    // its edges, or in two pieces round a hidden band across its middle.
    void Cover(ref PlannedDraw p, bool isQuad)
    {
        for (int k = 0; k < _occluderCount; k++)
            if (Contains(_occluders[k], p.Bounds)) { p.Skip = true; return; }
        if (!isQuad || !IsAxisAligned(in p)) return;
        Span<RectangleF> pieces = stackalloc RectangleF[2];
        pieces[0] = p.Bounds;
        int n = 1;
        for (int k = 0; k < _occluderCount && n > 0; k++)
        {
            var o = _occluders[k];
            for (int j = n - 1; j >= 0; j--)
            {
                var piece = pieces[j];
                if (Contains(o, piece)) piece = RectangleF.Empty;
                else if (o.Left <= piece.Left && o.Right >= piece.Right && o.Bottom > piece.Top && o.Top < piece.Bottom)
                {
                    if (o.Top <= piece.Top) piece = RectangleF.FromLTRB(piece.Left, MathF.Max(piece.Top, o.Bottom - EdgeOverlap), piece.Right, piece.Bottom);
                    else if (o.Bottom >= piece.Bottom) piece = RectangleF.FromLTRB(piece.Left, piece.Top, piece.Right, MathF.Min(piece.Bottom, o.Top + EdgeOverlap));
                    else if (n < 2 && o.Height > MinSplitBand)
                    {
                        pieces[n++] = RectangleF.FromLTRB(piece.Left, o.Bottom - EdgeOverlap, piece.Right, piece.Bottom);
                        piece = RectangleF.FromLTRB(piece.Left, piece.Top, piece.Right, o.Top + EdgeOverlap);
                    }
                }
                else if (o.Top <= piece.Top && o.Bottom >= piece.Bottom && o.Right > piece.Left && o.Left < piece.Right)
                {
                    if (o.Left <= piece.Left) piece = RectangleF.FromLTRB(MathF.Max(piece.Left, o.Right - EdgeOverlap), piece.Top, piece.Right, piece.Bottom);
                    else if (o.Right >= piece.Right) piece = RectangleF.FromLTRB(piece.Left, piece.Top, MathF.Min(piece.Right, o.Left + EdgeOverlap), piece.Bottom);
                    else if (n < 2 && o.Width > MinSplitBand)
                    {
                        pieces[n++] = RectangleF.FromLTRB(o.Right - EdgeOverlap, piece.Top, piece.Right, piece.Bottom);
                        piece = RectangleF.FromLTRB(piece.Left, piece.Top, o.Left + EdgeOverlap, piece.Bottom);
                    }
                }
                if (piece.Width > 0 && piece.Height > 0) pieces[j] = piece;
                else pieces[j] = pieces[--n];
            }
        }
        if (n == 0) { p.Skip = true; return; }
        if (n == 1 && pieces[0] == p.Bounds) return;
        var whole = p;
        CropTo(ref p, pieces[0]);
        if (n == 2)
        {
            var second = whole;
            CropTo(ref second, pieces[1]);
            if (second.Skip) return;
            p.Split = true;
            (p.Q0, p.Q1, p.Q2, p.Q3, p.SplitUv, p.SplitBounds) = (second.P0, second.P1, second.P2, second.P3, second.Uv, second.Bounds);
        }
    }

    // Cuts an axis-aligned quad to the target rectangle r (which lies within it).
    static void CropTo(ref PlannedDraw p, RectangleF r)
    {
        Vector2 a = p.P1 - p.P0, b = p.P3 - p.P0;
        float det = a.X * b.Y - a.Y * b.X;
        if (MathF.Abs(det) < 1e-9f) return;
        var (sA, tA) = Inverse(p.P0, a, b, det, new Vector2(r.Left, r.Top));
        var (sB, tB) = Inverse(p.P0, a, b, det, new Vector2(r.Right, r.Bottom));
        float s0 = Math.Clamp(MathF.Min(sA, sB), 0, 1), s1 = Math.Clamp(MathF.Max(sA, sB), 0, 1);
        float t0 = Math.Clamp(MathF.Min(tA, tB), 0, 1), t1 = Math.Clamp(MathF.Max(tA, tB), 0, 1);
        Crop(ref p, s0, s1, t0, t1);
        SetBounds(ref p);
    }

    static (float S, float T) Inverse(Vector2 origin, Vector2 a, Vector2 b, float det, Vector2 q)
    {
        var d = q - origin;
        return ((d.X * b.Y - d.Y * b.X) / det, (a.X * d.Y - a.Y * d.X) / det);
    }

    static bool Contains(RectangleF outer, RectangleF inner) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Top >= outer.Top && inner.Bottom <= outer.Bottom;

    void AddOccluder(RectangleF r)
    {
        if (_occluderCount < MaxOccluders)
        {
            _occluders[_occluderCount++] = r;
            return;
        }
        int smallest = 0;
        for (int k = 1; k < MaxOccluders; k++)
            if (Area(_occluders[k]) < Area(_occluders[smallest])) smallest = k;
        if (Area(r) > Area(_occluders[smallest])) _occluders[smallest] = r;
    }

    static float Area(RectangleF r) => r.Width * r.Height;
}
