using Angler.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Angler.Engine.Color;
using EngineTexture = Angler.Engine.Texture;
using Vector2 = System.Numerics.Vector2;

namespace Angler.Desktop;

/// <summary>
/// Draws the engine's display list with MonoGame. A <see cref="DrawPlan"/> first puts every command in window pixels,
/// cuts quads to the painted part of their pictures and to what later opaque rectangles leave visible, and marks what
/// cannot show. Quads, meshes and text glyphs then go into one vertex stream, each draw a piece of it; a
/// <see cref="BatchPlan"/> gathers the pieces into draw calls by texture, blending and scissor, letting a draw join an
/// earlier call where nothing in between overlaps it. Opaque pieces are drawn without blending. Pictures are uploaded once, without their
/// transparent border, and the copy in memory is let go where the picture can be read again.
/// </summary>
public sealed partial class DisplayListRenderer : IDisposable
{
    /// <summary>What the design area shows where nothing is drawn (the bars beside it stay black).</summary>
    public static readonly Microsoft.Xna.Framework.Color Backdrop = new(18, 24, 38);

    // Plain pieces at least this share of the target draw without sampling, in a batch of their own.
    const float PlainBatchShare = 1 / 16f;
    // Pictures are uploaded a strip of rows at a time through a buffer of this size.
    const int UploadStripBytes = 256 * 1024;

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    // Plain colour without a texture: the same colour as the white pixel times the vertex colour, with no sampling.
    readonly BasicEffect _plainEffect;
    readonly Texture2D _white;
    readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly DrawPlan _plan = new();
    readonly List<Texture2D> _uploads = new();
    readonly List<EngineTexture> _uploadedSources = new();
    // Also holds a whole picture packed into an atlas page, with its border, so a new picture allocates nothing here.
    readonly byte[] _strip = new byte[Math.Max(UploadStripBytes, (AtlasLargest + 2) * (AtlasLargest + 2) * 4)];
    readonly BatchPlan _batches = new();
    // The frame's stream, in drawing order, and one batch of it regrouped for its draw call.
    VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096], _batchVertices = new VertexPositionColorTexture[4096];
    int[] _indices = new int[6144], _batchIndices = new int[6144];
    int _vertexCount, _indexCount;
    // The piece being written (open) or the last one written.
    Texture2D? _pieceTexture;
    bool _pieceOpaque, _pieceOpen;
    int _pieceVertexStart, _pieceIndexStart;
    BlendState? _blend;
    System.Drawing.Rectangle _scissor;
    Letterbox _box;
    float _plainArea;
    int _drawCalls, _triangles, _verticesDrawn;
    bool _disposed;

    public DisplayListRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _plainEffect = new BasicEffect(device) { TextureEnabled = false, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public GraphicsDevice Device => _device;
    /// <summary>The fit of design space into the target being drawn.</summary>
    public Letterbox Box => _box;
    /// <summary>Target areas covered by the last frame's pictures and meshes, after cutting (a rough measure of fill).</summary>
    public float FillScreens => _plan.FillScreens;

    /// <summary>Renders <paramref name="list"/> into <paramref name="target"/> (the window when null) and fills its counters.</summary>
    public void Render(DrawList list, RenderTarget2D? target)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        AllocationProbe.Restart();
        BakeOutlines(list);
        AllocationProbe.Mark("draw: outlines");
        _device.SetRenderTarget(target);
        int w = target?.Width ?? _device.PresentationParameters.BackBufferWidth;
        int h = target?.Height ?? _device.PresentationParameters.BackBufferHeight;
        _box = Letterbox.For(w, h);
        _plan.Build(list, _box, w, h);
        AllocationProbe.Mark("draw: plan");
        _plainArea = PlainBatchShare * w * h;

        _device.Viewport = new Viewport(0, 0, w, h);
        _device.Clear(Microsoft.Xna.Framework.Color.Black);
        _blend = null;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _scissorOn;
        foreach (var effect in (ReadOnlySpan<BasicEffect>)[_effect, _plainEffect])
        {
            effect.World = Matrix.Identity;
            effect.View = Matrix.Identity;
            effect.Projection = Matrix.CreateOrthographicOffCenter(0, w, h, 0, 0, 1);
        }
        _scissor = _plan.DesignBounds;
        _drawCalls = _triangles = _verticesDrawn = 0;
        _vertexCount = _indexCount = 0;
        _pieceTexture = null;
        _pieceOpaque = _pieceOpen = false;
        _batches.Clear();
        AgeTextRuns();

        ref readonly var backdrop = ref _plan.Backdrop;
        if (!backdrop.Skip) AddQuad(in backdrop, Plain(in backdrop, White(out var whiteMap), ref whiteMap), whiteMap, Backdrop);

        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var p = ref _plan[i];
            if (p.Skip) continue;
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    UseScissor(p.Scissor);
                    // Quads were cut to the picture's pixel rectangle, so they may always sample from an atlas.
                    AddQuadCommand(in c, in p, c.Color, true);
                    break;
                case DrawCommandKind.Mesh:
                    UseScissor(p.Scissor);
                    // A mesh planned as a quad was cut to the picture's pixel rectangle like a quad, so its planned
                    // coordinates (not the mesh's own, which may reach into the trimmed border) say whether it packs.
                    if (p.AsQuad) AddQuadCommand(in c, in p, p.QuadColor, SamplesInside(c.Texture, p.Uv));
                    else AddMesh(list, in c, in p);
                    break;
                case DrawCommandKind.Text:
                    UseScissor(p.Scissor);
                    RenderText(in c);
                    break;
            }
            if (c.Kind == DrawCommandKind.Text) AllocationProbe.Mark("draw: text", c.Text);
            else AllocationProbe.Mark("draw: picture", (object?)c.Texture ?? c.Source);
        }
        EndPiece();
        DrawBatches();
        AllocationProbe.Mark("draw: batches");
        _device.SetRenderTarget(null);
        list.DrawCalls = _drawCalls;
        list.Batches = _drawCalls;
        list.Triangles = _triangles;
        list.VerticesDrawn = _verticesDrawn;
    }

    /// <summary>Draws one text run into the batch; supplied by the text renderer.</summary>
    partial void RenderText(in DrawCommand command);

    void UseScissor(System.Drawing.Rectangle rect)
    {
        if (rect == _scissor) return;
        EndPiece();
        _scissor = rect;
    }

    static Rectangle ToXna(System.Drawing.Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    static Microsoft.Xna.Framework.Color ToXna(EngineColor c)
    {
        // Premultiplied, as the alpha blend state expects.
        float a = Math.Clamp(c.A, 0, 1);
        return new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    static EngineColor Greyed(EngineColor c)
    {
        float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new EngineColor(l, l, l, c.A);
    }

    // Every opaque piece, however small, draws unblended: the rasteriser then writes its pixels without reading the
    // target. A small one among blended pieces of its texture costs a draw call of its own.
    static bool Unblended(in PlannedDraw p) => p.Opaque;

    /// <summary>Starts a piece of the stream: one draw, with its texture and blending.</summary>
    void Begin(Texture2D texture, bool opaque, int vertices, int indices)
    {
        EndPiece();
        Reserve(vertices, indices);
        _pieceTexture = texture;
        _pieceOpaque = opaque;
        _pieceOpen = true;
        _pieceVertexStart = _vertexCount;
        _pieceIndexStart = _indexCount;
    }

    /// <summary>Adds to the open piece when it has this texture and blends (glyphs of one text run), else starts one.</summary>
    void Continue(Texture2D texture, int vertices, int indices)
    {
        if (_pieceOpen && _pieceTexture == texture && !_pieceOpaque) Reserve(vertices, indices);
        else Begin(texture, false, vertices, indices);
    }

    void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    /// <summary>Hands the open piece, with the box its vertices span, to the batch plan.</summary>
    void EndPiece()
    {
        if (!_pieceOpen) return;
        _pieceOpen = false;
        int vertices = _vertexCount - _pieceVertexStart, indices = _indexCount - _pieceIndexStart;
        if (vertices == 0 || indices == 0 || _pieceTexture is null) return;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = _pieceVertexStart; i < _vertexCount; i++)
        {
            var at = _vertices[i].Position;
            left = MathF.Min(left, at.X); right = MathF.Max(right, at.X);
            top = MathF.Min(top, at.Y); bottom = MathF.Max(bottom, at.Y);
        }
        var bounds = System.Drawing.RectangleF.FromLTRB(left, top, right, bottom);
        _batches.Add(_pieceTexture, _pieceOpaque, _scissor, bounds, _pieceVertexStart, vertices, _pieceIndexStart, indices);
    }

    // A large plain piece (a dim, a panel) draws without sampling, in a batch of its own: small ones keep the atlas's
    // white pixel and batch with the pictures round them.
    Texture2D Plain(in PlannedDraw p, Texture2D texture, ref UvMap map)
    {
        if (texture != _whiteSlot?.Texture && texture != _white) return texture;
        if (_plan.PiecesArea(in p) < _plainArea) return texture;
        map = UvMap.Whole;
        return _white;
    }

    static bool IsPlain(EngineTexture? texture) => texture is null || !texture.HasPixels;

    void AddQuadCommand(in DrawCommand c, in PlannedDraw p, EngineColor color, bool packable)
    {
        var texture = TextureOf(c.Texture, c.Grey ? Look.Grey : Look.Normal, packable, out var map);
        if (IsPlain(c.Texture)) texture = Plain(in p, texture, ref map);
        AddQuad(in p, texture, map, ToXna(c.Grey ? Greyed(color) : color));
        // A flash lays the picture's white silhouette over it, as strong as the flash.
        if (c.Flash > 0)
        {
            var flashTexture = TextureOf(c.Texture, Look.Silhouette, packable, out var flashMap);
            AddQuad(in p, flashTexture, flashMap, ToXna(new EngineColor(1, 1, 1, color.A * c.Flash)), blended: true);
        }
    }

    void AddQuad(in PlannedDraw p, Texture2D texture, in UvMap map, Microsoft.Xna.Framework.Color color, bool blended = false)
    {
        int pieces = 1 + (p.Split ? 1 : 0) + p.MoreCount;
        Begin(texture, !blended && Unblended(in p), 4 * pieces, 6 * pieces);
        AddCorners(p.P0, p.P1, p.P2, p.P3, p.Uv, in map, color);
        if (p.Split) AddCorners(p.Q0, p.Q1, p.Q2, p.Q3, p.SplitUv, in map, color);
        foreach (ref readonly var more in _plan.MoreOf(in p)) AddCorners(more.P0, more.P1, more.P2, more.P3, more.Uv, in map, color);
    }

    void AddCorners(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, System.Drawing.RectangleF uv, in UvMap map, Microsoft.Xna.Framework.Color color)
    {
        int v = _vertexCount;
        _vertices[v] = Vertex(p0, color, map.Map(uv.Left, uv.Top));
        _vertices[v + 1] = Vertex(p1, color, map.Map(uv.Right, uv.Top));
        _vertices[v + 2] = Vertex(p2, color, map.Map(uv.Right, uv.Bottom));
        _vertices[v + 3] = Vertex(p3, color, map.Map(uv.Left, uv.Bottom));
        _vertexCount += 4;
        AddQuadIndices(v, v + 1, v + 2, v + 3);
    }

    void AddQuadIndices(int topLeft, int topRight, int bottomRight, int bottomLeft)
    {
        var ix = _indices;
        int i = _indexCount;
        ix[i] = topLeft; ix[i + 1] = topRight; ix[i + 2] = bottomRight;
        ix[i + 3] = topLeft; ix[i + 4] = bottomRight; ix[i + 5] = bottomLeft;
        _indexCount += 6;
    }

    static VertexPositionColorTexture Vertex(Vector2 position, Microsoft.Xna.Framework.Color color, Microsoft.Xna.Framework.Vector2 uv) =>
        new(new Vector3(position.X, position.Y, 0), color, uv);

    void AddMesh(DrawList list, in DrawCommand c, in PlannedDraw p)
    {
        if (c.VertexCount == 0 || c.IndexCount == 0) return;
        var verts = list.Vertices.Slice(c.VertexStart, c.VertexCount);
        bool packable = SamplesInside(c.Texture, verts);
        AddMeshCopy(list, in c, in p, verts, c.Grey ? Look.Grey : Look.Normal, packable, 0);
        if (c.Flash > 0) AddMeshCopy(list, in c, in p, verts, Look.Silhouette, packable, c.Flash);
    }

    // flash 0: the mesh as it is; above 0: its white silhouette at that opacity, blended over it.
    void AddMeshCopy(DrawList list, in DrawCommand c, in PlannedDraw p, ReadOnlySpan<MeshVertex> verts, Look look, bool packable, float flash)
    {
        var texture = TextureOf(c.Texture, look, packable, out var map);
        if (IsPlain(c.Texture)) texture = Plain(in p, texture, ref map);
        Begin(texture, flash == 0 && Unblended(in p), c.VertexCount, c.IndexCount);
        int baseVertex = _vertexCount;
        foreach (ref readonly var mv in verts)
        {
            var at = _box.ToWindow(mv.Position);
            var color = flash > 0 ? new EngineColor(1, 1, 1, mv.Color.A * flash) : c.Grey ? Greyed(mv.Color) : mv.Color;
            _vertices[_vertexCount++] = Vertex(at, ToXna(color), map.Map(mv.Uv.X, mv.Uv.Y));
        }
        foreach (var idx in list.Indices.Slice(c.IndexStart, c.IndexCount))
            _indices[_indexCount++] = baseVertex + idx;
    }

    /// <summary>Sends the planned batches to the GPU, each one draw call with its pieces gathered in order.</summary>
    void DrawBatches()
    {
        System.Drawing.Rectangle? scissor = null;
        foreach (ref readonly var batch in _batches.Batches)
        {
            if (batch.Indices == 0) continue;
            if (_batchVertices.Length < batch.Vertices) _batchVertices = new VertexPositionColorTexture[Math.Max(batch.Vertices, _batchVertices.Length * 2)];
            if (_batchIndices.Length < batch.Indices) _batchIndices = new int[Math.Max(batch.Indices, _batchIndices.Length * 2)];
            int v = 0, n = 0;
            for (int i = batch.First; i >= 0; i = _batches.PieceAt(i).Next)
            {
                ref readonly var piece = ref _batches.PieceAt(i);
                Array.Copy(_vertices, piece.VertexStart, _batchVertices, v, piece.VertexCount);
                int shift = v - piece.VertexStart;
                for (int k = 0; k < piece.IndexCount; k++) _batchIndices[n + k] = _indices[piece.IndexStart + k] + shift;
                v += piece.VertexCount;
                n += piece.IndexCount;
            }
            if (scissor != batch.Scissor) _device.ScissorRectangle = ToXna((scissor = batch.Scissor).Value);
            var blend = batch.Opaque ? BlendState.Opaque : BlendState.AlphaBlend;
            if (_blend != blend) _device.BlendState = _blend = blend;
            var effect = batch.Texture == _white ? _plainEffect : _effect;
            if (effect == _effect) _effect.Texture = (Texture2D)batch.Texture;
            effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _batchVertices, 0, v, _batchIndices, 0, n / 3);
            _drawCalls++;
            _triangles += n / 3;
            _verticesDrawn += v;
        }
        _batches.Clear();
    }

    /// <summary>How a picture is uploaded: as it is, in grey, or as its white silhouette (for the hit flash).</summary>
    enum Look { Normal, Grey, Silhouette }

    /// <summary>From a picture's texture coordinates (0..1 of the whole picture) to those of its uploaded copy.</summary>
    readonly record struct UvMap(float ScaleU, float OffsetU, float ScaleV, float OffsetV)
    {
        public static readonly UvMap Whole = new(1, 0, 1, 0);
        public Microsoft.Xna.Framework.Vector2 Map(float u, float v) => new(u * ScaleU + OffsetU, v * ScaleV + OffsetV);
    }

    /// <summary>An uploaded copy of a picture: the GPU texture and where the picture lies in it.</summary>
    readonly record struct Slot(Texture2D Texture, UvMap Map);

    sealed class Uploaded(DisplayListRenderer owner)
    {
        public readonly DisplayListRenderer Owner = owner;
        // In an atlas page (small pictures), or a texture of their own; one of each per look.
        public readonly Slot?[] Packed = new Slot?[3], Alone = new Slot?[3];
    }

    /// <summary>
    /// The GPU copy of an engine texture, uploaded on first use; a grey copy is made the first time one is drawn grey.
    /// Small pictures go into shared atlas pages when <paramref name="packable"/> (what is drawn samples only inside
    /// the picture's pixel rectangle), so neighbouring sprites share a batch.
    /// </summary>
    Texture2D TextureOf(EngineTexture? texture, Look look, bool packable, out UvMap map)
    {
        map = UvMap.Whole;
        if (texture is null || !texture.HasPixels) return White(out map);
        if (texture.BackendHandle is not Uploaded up || up.Owner != this)
        {
            up = new Uploaded(this);
            texture.BackendHandle = up;
            _uploadedSources.Add(texture);
        }
        Slot slot;
        if (packable && _packSmallPictures && (Fits(texture.PixelRect) || FitsWide(texture.PixelRect)))
            // A picture uploaded on its own already is drawn from there: packing it too would read its file again.
            slot = up.Packed[(int)look] ?? up.Alone[(int)look] ?? (up.Packed[(int)look] = Pack(texture, look)).Value;
        else
            slot = up.Alone[(int)look] ??= Upload(texture, look);
        // The GPU holds the picture now; the copy in memory goes where the picture can be read again.
        texture.ReleasePixels();
        map = slot.Map;
        return slot.Texture;
    }

    /// <summary>Whether every texture coordinate of a mesh falls in its picture's pixel rectangle.</summary>
    static bool SamplesInside(EngineTexture? texture, ReadOnlySpan<MeshVertex> vertices)
    {
        if (texture is null) return true;
        var r = texture.PixelRect;
        float u0 = r.Left / (float)texture.Width, u1 = r.Right / (float)texture.Width;
        float v0 = r.Top / (float)texture.Height, v1 = r.Bottom / (float)texture.Height;
        foreach (ref readonly var v in vertices)
            if (v.Uv.X < u0 || v.Uv.X > u1 || v.Uv.Y < v0 || v.Uv.Y > v1) return false;
        return true;
    }

    /// <summary>Whether a rectangle of texture coordinates falls in its picture's pixel rectangle.</summary>
    static bool SamplesInside(EngineTexture? texture, System.Drawing.RectangleF uv)
    {
        if (texture is null) return true;
        // Cutting to the pixel rectangle leaves its edges a rounding away.
        const float e = 1e-5f;
        var r = texture.PixelRect;
        return uv.Left >= r.Left / (float)texture.Width - e && uv.Right <= r.Right / (float)texture.Width + e
            && uv.Top >= r.Top / (float)texture.Height - e && uv.Bottom <= r.Bottom / (float)texture.Height + e;
    }

    // The plain look's premultiplied level of each level at each alpha (and each alpha's own), worked out once through
    // the colour type as for the other looks: a picture's upload is then a table lookup a byte.
    static readonly byte[] PremultipliedLevels = new byte[256 * 256], PremultipliedAlphas = new byte[256];

    static DisplayListRenderer()
    {
        for (int alpha = 0; alpha < 256; alpha++)
        {
            float a = alpha / 255f;
            PremultipliedAlphas[alpha] = new Microsoft.Xna.Framework.Color(0f, 0f, 0f, a).A;
            for (int level = 0; level < 256; level++)
                PremultipliedLevels[alpha * 256 + level] = new Microsoft.Xna.Framework.Color(level / 255f * a, 0f, 0f, a).R;
        }
        // Labels lay out with the font's own measures from the first frame on.
        DesktopFonts.Install();
    }

    /// <summary>Premultiplies <paramref name="bytes"/> bytes of pixels from <paramref name="src"/> at <paramref name="p"/> into <paramref name="dst"/> at <paramref name="i"/>.</summary>
    static void PremultiplyRun(byte[] src, int p, byte[] dst, int i, int bytes, Look look)
    {
        if (look != Look.Normal)
        {
            for (int end = i + bytes; i < end; i += 4, p += 4) Premultiply(src, p, dst, i, look);
            return;
        }
        var levels = PremultipliedLevels;
        for (int end = i + bytes; i < end; i += 4, p += 4)
        {
            int alpha = src[p + 3], row = alpha << 8;
            dst[i] = levels[row + src[p]];
            dst[i + 1] = levels[row + src[p + 1]];
            dst[i + 2] = levels[row + src[p + 2]];
            dst[i + 3] = PremultipliedAlphas[alpha];
        }
    }

    // Premultiplied, through the colour type so the levels come out as they always have.
    static void Premultiply(byte[] src, int p, byte[] dst, int i, Look look)
    {
        float a = src[p + 3] / 255f;
        float r = src[p] / 255f, g = src[p + 1] / 255f, b = src[p + 2] / 255f;
        if (look == Look.Grey) r = g = b = 0.299f * r + 0.587f * g + 0.114f * b;
        else if (look == Look.Silhouette) r = g = b = 1;
        var c = new Microsoft.Xna.Framework.Color(r * a, g * a, b * a, a);
        dst[i] = c.R;
        dst[i + 1] = c.G;
        dst[i + 2] = c.B;
        dst[i + 3] = c.A;
    }

    /// <summary>A texture of its own holding the picture's pixel rectangle, uploaded a strip of rows at a time.</summary>
    Slot Upload(EngineTexture texture, Look look)
    {
        var src = texture.Pixels;
        var rect = texture.PixelRect;
        var tex = new Texture2D(_device, rect.Width, rect.Height, false, SurfaceFormat.Color);
        _uploads.Add(tex);
        var map = new UvMap(texture.Width / (float)rect.Width, -rect.X / (float)rect.Width, texture.Height / (float)rect.Height, -rect.Y / (float)rect.Height);
        if (src is null) return new Slot(tex, map);
        int rowBytes = rect.Width * 4;
        int rowsPerStrip = Math.Max(1, _strip.Length / rowBytes);
        byte[] strip = rowBytes <= _strip.Length ? _strip : new byte[rowBytes];
        for (int y = 0; y < rect.Height; y += rowsPerStrip)
        {
            int rows = Math.Min(rowsPerStrip, rect.Height - y);
            int count = rows * rowBytes;
            PremultiplyRun(src, y * rowBytes, strip, 0, count, look);
            tex.SetData(0, new Rectangle(0, y, rect.Width, rows), strip, 0, count);
        }
        return new Slot(tex, map);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var texture in _uploadedSources)
            if (texture.BackendHandle is Uploaded up && up.Owner == this) texture.BackendHandle = null;
        _uploadedSources.Clear();
        foreach (var tex in _uploads) tex.Dispose();
        _uploads.Clear();
        _pages.Clear();
        _widePages.Clear();
        _whiteSlot = null;
        DisposeText();
        _effect.Dispose();
        _plainEffect.Dispose();
        _white.Dispose();
        _scissorOn.Dispose();
    }

    /// <summary>Frees what the text renderer holds on the device; supplied by the text renderer.</summary>
    partial void DisposeText();
}
