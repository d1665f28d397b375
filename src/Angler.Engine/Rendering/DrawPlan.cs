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
    /// <summary>Quads: pieces beyond the second (a hole cut round what covers its middle), in <see cref="DrawPlan.MoreOf"/>.</summary>
    public int MoreStart, MoreCount;
    /// <summary>Meshes: a plain rectangle of one colour, planned, cut and drawn as a quad of that colour.</summary>
    public bool AsQuad;
    public Color QuadColor;
    /// <summary>The scissor rectangle in force.</summary>
    public Rectangle Scissor;
    /// <summary>Where it may draw: its bounding box within the scissor.</summary>
    public RectangleF Bounds;
}

/// <summary>A further piece of a cut quad: its corners, their texture coordinates and its bounds, as in <see cref="PlannedDraw"/>.</summary>
public struct QuadPiece
{
    public Vector2 P0, P1, P2, P3;
    public RectangleF Uv;
    public RectangleF Bounds;
}

/// <summary>
/// Plans a display list for a target of a given size: every position in target pixels; quads cut down to the painted
/// part of their picture and to what later opaque rectangles leave uncovered (trimmed, or cut round a covered hole);
/// commands that cannot show marked to skip; opaque ones marked to draw without blending. A mesh that is a rectangle of
/// one colour is planned as a quad, and an opaque mesh of another shape hides the largest rectangle it is built of
/// (a rounded panel: the rectangle inside its corners). What the target shows is unchanged. Reused from frame to frame.
/// </summary>
public sealed class DrawPlan
{
    const int MaxOccluders = 8;
    // Cuts stop this far under an occluder, so a pixel on the shared edge is drawn by both, never by neither.
    const float EdgeOverlap = 0.5f;
    // A hidden band thinner than this is not worth a second piece.
    const float MinSplitBand = 16f;
    // The most pieces a quad is cut into (four round a hole, and a few more where covers meet).
    const int MaxPieces = 6;
    // Covers kept for cutting holes in what lies under several at once (cells on a board), and the most pieces such
    // a cut may leave.
    const int MaxHoles = 64;
    const int MaxHolePieces = 160;

    PlannedDraw[] _items = new PlannedDraw[256];
    readonly Stack<Rectangle> _clips = new();
    readonly RectangleF[] _occluders = new RectangleF[MaxOccluders];
    int _occluderCount;
    int _count;
    QuadPiece[] _more = new QuadPiece[64];
    int _moreCount;
    readonly List<QuadPiece> _cut = new(), _kept = new();
    readonly RectangleF[] _holes = new RectangleF[MaxHoles];
    int _holeCount;
    readonly List<RectangleF> _inside = new(), _open = new(), _free = new();
    readonly List<float> _edges = new();
    Letterbox _box;

    public ReadOnlySpan<PlannedDraw> Items => _items.AsSpan(0, _count);
    /// <summary>A quad's pieces beyond its first two.</summary>
    public ReadOnlySpan<QuadPiece> MoreOf(in PlannedDraw p) => _more.AsSpan(p.MoreStart, p.MoreCount);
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
        _moreCount = 0;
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
        _holeCount = 0;
        float fill = 0;
        int skipped = 0;
        for (int i = _count - 1; i >= 0; i--)
        {
            var kind = commands[i].Kind;
            ref var p = ref _items[i];
            if (kind is not (DrawCommandKind.Quad or DrawCommandKind.Mesh)) continue;
            bool asQuad = kind == DrawCommandKind.Quad || p.AsQuad;
            if (!p.Skip) Cover(ref p, asQuad);
            if (!p.Skip && asQuad && _holeCount > 0 && IsAxisAligned(in p)) CutHoles(ref p);
            // Upright only: a turned quad's pieces would not share their edges exactly.
            if (p.Skip) { skipped++; continue; }
            fill += PiecesArea(in p);
            if (p.Hides.Width > 0 && p.Hides.Height > 0)
            {
                AddOccluder(p.Hides);
                if (_holeCount < MaxHoles) _holes[_holeCount++] = p.Hides;
            }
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
        if (!Backdrop.Skip) fill += PiecesArea(in Backdrop);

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

    /// <summary>The target area a planned draw covers: all its pieces, by their bounds.</summary>
    public float PiecesArea(in PlannedDraw p)
    {
        float area = Area(p.Bounds) + (p.Split ? Area(p.SplitBounds) : 0);
        foreach (ref readonly var piece in MoreOf(in p)) area += Area(piece.Bounds);
        return area;
    }

    static bool HasOwnPixels(Texture? texture) => texture is not null && texture.HasPixels;

    void PlanQuad(ref PlannedDraw p, in DrawCommand c)
    {
        p.P0 = _box.ToWindow(c.P0);
        p.P1 = _box.ToWindow(c.P1);
        p.P2 = _box.ToWindow(c.P2);
        p.P3 = _box.ToWindow(c.P3);
        p.Uv = c.Uv;
        PlanCorners(ref p, HasOwnPixels(c.Texture) ? c.Texture : null, c.Color);
    }

    // A quad whose corners and texture coordinates are set: cut to the painted part, and what it hides.
    static void PlanCorners(ref PlannedDraw p, Texture? texture, Color color)
    {
        if (texture is not null && !IsWhole(texture) && !CropToPart(ref p, texture, texture.PixelRect))
        {
            p.Skip = true;
            return;
        }
        bool solid = color.A >= 1;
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
        var indices = list.Indices.Slice(c.IndexStart, c.IndexCount);
        var texture = HasOwnPixels(c.Texture) ? c.Texture : null;
        if (PlanAsQuad(ref p, vertices, indices))
        {
            PlanCorners(ref p, texture, p.QuadColor);
            return;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool solid = true;
        foreach (ref readonly var v in vertices)
        {
            var w = _box.ToWindow(v.Position);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            if (v.Color.A < 1) solid = false;
        }
        p.Opaque = solid && (texture is null || texture.IsOpaque);
        ClipBounds(ref p, x0, y0, x1, y1);
        if (p.Skip || !p.Opaque) return;
        // A plain rectangle of two triangles covers its bounds; another shape, the largest such rectangle in it.
        if (IsRectangle(vertices, indices, x0, y0, x1, y1)) p.Hides = p.Bounds;
        else if (LargestRectangle(vertices, indices) is { Width: > 0, Height: > 0 } inner)
        {
            var part = p;
            ClipBounds(ref part, inner.Left, inner.Top, inner.Right, inner.Bottom);
            if (!part.Skip) p.Hides = part.Bounds;
        }
    }

    /// <summary>
    /// Takes a mesh that is an upright rectangle of one colour, its texture coordinates following its edges, as a quad:
    /// corners in target pixels from the vertex whose coordinates are the rectangle's first, and its colour.
    /// </summary>
    bool PlanAsQuad(ref PlannedDraw p, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length != 4 || indices.Length != 6) return false;
        var colour = vertices[0].Color;
        for (int i = 1; i < 4; i++)
            if (vertices[i].Color != colour) return false;
        Span<Vector2> at = stackalloc Vector2[4];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            at[i] = _box.ToWindow(vertices[i].Position);
            x0 = MathF.Min(x0, at[i].X); y0 = MathF.Min(y0, at[i].Y);
            x1 = MathF.Max(x1, at[i].X); y1 = MathF.Max(y1, at[i].Y);
        }
        if (!IsRectangle(vertices, indices, x0, y0, x1, y1)) return false;
        // Vertex 0 and the one across from it; of the other two, the one sharing vertex 0's v is the second corner.
        const float e = 1e-3f;
        int across = -1;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(at[i].X - at[0].X) > e && MathF.Abs(at[i].Y - at[0].Y) > e) across = i;
        if (across < 0) return false;
        int b = across == 1 ? 2 : 1, d = 6 - across - b;
        Vector2 u0 = vertices[0].Uv, u2 = vertices[across].Uv;
        if (!SameUv(vertices[b].Uv, new Vector2(u2.X, u0.Y)) || !SameUv(vertices[d].Uv, new Vector2(u0.X, u2.Y)))
        {
            (b, d) = (d, b);
            if (!SameUv(vertices[b].Uv, new Vector2(u2.X, u0.Y)) || !SameUv(vertices[d].Uv, new Vector2(u0.X, u2.Y))) return false;
        }
        p.AsQuad = true;
        p.QuadColor = colour;
        (p.P0, p.P1, p.P2, p.P3) = (at[0], at[b], at[across], at[d]);
        p.Uv = RectangleF.FromLTRB(u0.X, u0.Y, u2.X, u2.Y);
        return true;
    }

    static bool SameUv(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f;

    /// <summary>The largest upright rectangle, in target pixels, that two triangles following each other in the mesh tile.</summary>
    RectangleF LargestRectangle(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices)
    {
        var best = RectangleF.Empty;
        Span<int> ids = stackalloc int[4];
        Span<MeshVertex> four = stackalloc MeshVertex[4];
        Span<int> six = stackalloc int[6];
        for (int t = 0; t + 6 <= indices.Length; t += 3)
        {
            // The two triangles' vertices, each once.
            int n = 0;
            bool fits = true;
            for (int k = 0; k < 6 && fits; k++)
            {
                int v = indices[t + k];
                int j = 0;
                while (j < n && ids[j] != v) j++;
                if (j == n)
                {
                    if (n == 4 || (uint)v >= (uint)vertices.Length) fits = false;
                    else ids[n++] = v;
                }
                six[k] = j;
            }
            if (!fits || n != 4) continue;
            for (int i = 0; i < 4; i++) four[i] = vertices[ids[i]];
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var w = _box.ToWindow(four[i].Position);
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
                x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
            if ((x1 - x0) * (y1 - y0) <= Area(best) || !IsRectangle(four, six, x0, y0, x1, y1)) continue;
            best = RectangleF.FromLTRB(x0, y0, x1, y1);
        }
        return best;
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
    // its edges, in two pieces round a hidden band across its middle, or round a hidden hole.
    void Cover(ref PlannedDraw p, bool isQuad)
    {
        for (int k = 0; k < _occluderCount; k++)
            if (Contains(_occluders[k], p.Bounds)) { p.Skip = true; return; }
        if (!isQuad || !IsAxisAligned(in p)) return;
        Span<RectangleF> pieces = stackalloc RectangleF[MaxPieces];
        Span<RectangleF> parts = stackalloc RectangleF[4];
        pieces[0] = p.Bounds;
        int n = 1;
        for (int k = 0; k < _occluderCount && n > 0; k++)
        {
            var o = _occluders[k];
            for (int j = n - 1; j >= 0; j--)
            {
                var piece = pieces[j];
                if (o.Left >= piece.Right || o.Right <= piece.Left || o.Top >= piece.Bottom || o.Bottom <= piece.Top) continue;
                int m = Subtract(piece, o, parts);
                if (m < 0) continue;
                // More pieces only for a hidden part worth them.
                if (m > 1)
                {
                    var hidden = RectangleF.Intersect(piece, o);
                    if (n - 1 + m > MaxPieces || MathF.Min(hidden.Width, hidden.Height) <= MinSplitBand) continue;
                }
                if (m == 0)
                {
                    pieces[j] = pieces[--n];
                    continue;
                }
                pieces[j] = parts[0];
                for (int q = 1; q < m; q++) pieces[n++] = parts[q];
            }
        }
        if (n == 0) { p.Skip = true; return; }
        if (n == 1 && pieces[0] == p.Bounds) return;
        var whole = p;
        CropTo(ref p, pieces[0]);
        for (int i = 1; i < n; i++)
        {
            var next = whole;
            CropTo(ref next, pieces[i]);
            if (next.Skip) continue;
            if (!p.Split)
            {
                p.Split = true;
                (p.Q0, p.Q1, p.Q2, p.Q3, p.SplitUv, p.SplitBounds) = (next.P0, next.P1, next.P2, next.P3, next.Uv, next.Bounds);
                continue;
            }
            if (p.MoreCount == 0) p.MoreStart = _moreCount;
            if (_moreCount == _more.Length) Array.Resize(ref _more, _more.Length * 2);
            _more[_moreCount++] = new QuadPiece { P0 = next.P0, P1 = next.P1, P2 = next.P2, P3 = next.P3, Uv = next.Uv, Bounds = next.Bounds };
            p.MoreCount++;
        }
    }

    // The quad's pieces of the current one and its further ones, in order.
    void GetPieces(in PlannedDraw p, List<QuadPiece> pieces)
    {
        pieces.Clear();
        pieces.Add(new QuadPiece { P0 = p.P0, P1 = p.P1, P2 = p.P2, P3 = p.P3, Uv = p.Uv, Bounds = p.Bounds });
        if (p.Split) pieces.Add(new QuadPiece { P0 = p.Q0, P1 = p.Q1, P2 = p.Q2, P3 = p.Q3, Uv = p.SplitUv, Bounds = p.SplitBounds });
        foreach (ref readonly var more in MoreOf(in p)) pieces.Add(more);
    }

    // Makes these the quad's pieces (none: it is skipped); its further pieces, if any, were the last ones added.
    void SetPieces(ref PlannedDraw p, List<QuadPiece> pieces)
    {
        if (p.MoreCount > 0) _moreCount = p.MoreStart;
        p.Split = false;
        p.MoreStart = p.MoreCount = 0;
        if (pieces.Count == 0) { p.Skip = true; return; }
        var first = pieces[0];
        (p.P0, p.P1, p.P2, p.P3, p.Uv, p.Bounds) = (first.P0, first.P1, first.P2, first.P3, first.Uv, first.Bounds);
        for (int i = 1; i < pieces.Count; i++)
        {
            var next = pieces[i];
            if (i == 1)
            {
                p.Split = true;
                (p.Q0, p.Q1, p.Q2, p.Q3, p.SplitUv, p.SplitBounds) = (next.P0, next.P1, next.P2, next.P3, next.Uv, next.Bounds);
                continue;
            }
            if (p.MoreCount == 0) p.MoreStart = _moreCount;
            if (_moreCount == _more.Length) Array.Resize(ref _more, _more.Length * 2);
            _more[_moreCount++] = next;
            p.MoreCount++;
        }
    }

    // Cuts an upright quad's pieces round every cover inside them worth a hole (cells on a board, which the few largest
    // covers the cut above keeps leave out): band by band between the covers' edges, the runs of columns no cover
    // spans, each reaching half a pixel under the covers beside it as the cut above does; runs the band above has too
    // grow down instead of starting a piece. Pieces tile what the covers leave exactly.
    void CutHoles(ref PlannedDraw p)
    {
        GetPieces(in p, _cut);
        _kept.Clear();
        bool cut = false;
        foreach (var piece in _cut)
        {
            var r = piece.Bounds;
            _inside.Clear();
            for (int k = 0; k < _holeCount; k++)
            {
                var o = _holes[k];
                if (o.Left >= r.Right || o.Right <= r.Left || o.Top >= r.Bottom || o.Bottom <= r.Top) continue;
                var hole = RectangleF.FromLTRB(
                    o.Left > r.Left ? o.Left + EdgeOverlap : r.Left, o.Top > r.Top ? o.Top + EdgeOverlap : r.Top,
                    o.Right < r.Right ? o.Right - EdgeOverlap : r.Right, o.Bottom < r.Bottom ? o.Bottom - EdgeOverlap : r.Bottom);
                if (MathF.Min(hole.Width, hole.Height) > MinSplitBand) _inside.Add(hole);
            }
            if (_inside.Count == 0 || !Sweep(r))
            {
                _kept.Add(piece);
                continue;
            }
            cut = true;
            var whole = p;
            (whole.P0, whole.P1, whole.P2, whole.P3, whole.Uv, whole.Bounds) = (piece.P0, piece.P1, piece.P2, piece.P3, piece.Uv, piece.Bounds);
            foreach (var rect in _free)
            {
                var part = whole;
                CropTo(ref part, rect);
                if (!part.Skip) _kept.Add(new QuadPiece { P0 = part.P0, P1 = part.P1, P2 = part.P2, P3 = part.P3, Uv = part.Uv, Bounds = part.Bounds });
            }
        }
        if (cut && _kept.Count <= MaxHolePieces) SetPieces(ref p, _kept);
    }

    // What the holes in _inside leave of r, into _free; false when that takes too many pieces.
    bool Sweep(RectangleF r)
    {
        _edges.Clear();
        _edges.Add(r.Top);
        _edges.Add(r.Bottom);
        foreach (var h in _inside) { _edges.Add(h.Top); _edges.Add(h.Bottom); }
        _edges.Sort();
        _free.Clear();
        _open.Clear();
        Span<(float Left, float Right)> spans = stackalloc (float, float)[MaxHoles];
        for (int e = 0; e + 1 < _edges.Count; e++)
        {
            float top = _edges[e], bottom = _edges[e + 1];
            if (bottom <= top) continue;
            // The holes spanning this band, left to right, and the runs between them.
            int n = 0;
            foreach (var h in _inside)
                if (h.Top <= top && h.Bottom >= bottom) spans[n++] = (h.Left, h.Right);
            spans[..n].Sort((a, b) => a.Left.CompareTo(b.Left));
            int openBefore = _open.Count;
            float x = r.Left;
            for (int i = 0; i <= n; i++)
            {
                float end = i < n ? spans[i].Left : r.Right;
                if (end > x) Run(x, end, top, bottom, openBefore);
                if (i < n) x = MathF.Max(x, spans[i].Right);
            }
            // Runs the band above had and this one does not are done.
            for (int k = openBefore - 1; k >= 0; k--)
                if (_open[k].Bottom < bottom)
                {
                    _free.Add(_open[k]);
                    _open.RemoveAt(k);
                }
            if (_free.Count + _open.Count > MaxHolePieces) return false;
        }
        _free.AddRange(_open);
        return true;
    }

    // A run of a band: the piece above it grows down when it spans the same columns, else a piece starts.
    void Run(float left, float right, float top, float bottom, int openBefore)
    {
        for (int k = 0; k < openBefore; k++)
        {
            var o = _open[k];
            if (o.Left == left && o.Right == right && o.Bottom == top)
            {
                _open[k] = RectangleF.FromLTRB(left, o.Top, right, bottom);
                return;
            }
        }
        _open.Add(RectangleF.FromLTRB(left, top, right, bottom));
    }

    // What an overlapping occluder leaves of a piece, as up to four parts that tile it exactly (a band above, one
    // below, and a strip each side between them), each reaching half a pixel under the occluder; -1 when the hidden
    // part is too thin for parts that do not overlap each other.
    static int Subtract(RectangleF piece, RectangleF o, Span<RectangleF> parts)
    {
        float yA = o.Top > piece.Top ? MathF.Min(o.Top + EdgeOverlap, piece.Bottom) : piece.Top;
        float yB = o.Bottom < piece.Bottom ? MathF.Max(o.Bottom - EdgeOverlap, piece.Top) : piece.Bottom;
        float xA = o.Left > piece.Left ? MathF.Min(o.Left + EdgeOverlap, piece.Right) : piece.Left;
        float xB = o.Right < piece.Right ? MathF.Max(o.Right - EdgeOverlap, piece.Left) : piece.Right;
        if (yA >= yB || xA >= xB) return -1;
        int m = 0;
        if (yA > piece.Top) parts[m++] = RectangleF.FromLTRB(piece.Left, piece.Top, piece.Right, yA);
        if (xA > piece.Left) parts[m++] = RectangleF.FromLTRB(piece.Left, yA, xA, yB);
        if (xB < piece.Right) parts[m++] = RectangleF.FromLTRB(xB, yA, piece.Right, yB);
        if (yB < piece.Bottom) parts[m++] = RectangleF.FromLTRB(piece.Left, yB, piece.Right, piece.Bottom);
        return m;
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
        // On r's edges exactly, so pieces that meet share their edge and no pixel on it is drawn twice or not at all.
        p.P0 = Snap(p.P0, r); p.P1 = Snap(p.P1, r); p.P2 = Snap(p.P2, r); p.P3 = Snap(p.P3, r);
        SetBounds(ref p);
    }

    static Vector2 Snap(Vector2 at, RectangleF r) => new(
        MathF.Abs(at.X - r.Left) <= MathF.Abs(at.X - r.Right) ? r.Left : r.Right,
        MathF.Abs(at.Y - r.Top) <= MathF.Abs(at.Y - r.Bottom) ? r.Top : r.Bottom);

    static (float S, float T) Inverse(Vector2 origin, Vector2 a, Vector2 b, float det, Vector2 q)
    {
        var d = q - origin;
        return ((d.X * b.Y - d.Y * b.X) / det, (a.X * d.Y - a.Y * d.X) / det);
    }

    static bool Contains(RectangleF outer, RectangleF inner) =>
        inner.Left >= outer.Left && inner.Right <= outer.Right && inner.Top >= outer.Top && inner.Bottom <= outer.Bottom;

    // Keeps the largest occluders, largest first (cuts round the large ones are made before a small one uses up a
    // quad's pieces); one inside another adds nothing.
    void AddOccluder(RectangleF r)
    {
        for (int k = 0; k < _occluderCount; k++)
            if (Contains(_occluders[k], r)) return;
        int kept = 0;
        for (int k = 0; k < _occluderCount; k++)
            if (!Contains(r, _occluders[k])) _occluders[kept++] = _occluders[k];
        _occluderCount = kept;
        float area = Area(r);
        int at = _occluderCount;
        while (at > 0 && Area(_occluders[at - 1]) < area) at--;
        if (at == MaxOccluders) return;
        int last = Math.Min(_occluderCount, MaxOccluders - 1);
        for (int k = last; k > at; k--) _occluders[k] = _occluders[k - 1];
        _occluders[at] = r;
        _occluderCount = last + 1;
    }

    static float Area(RectangleF r) => r.Width * r.Height;
}
