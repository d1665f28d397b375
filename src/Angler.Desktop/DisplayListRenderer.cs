using Angler.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Angler.Engine.Color;
using EngineTexture = Angler.Engine.Texture;
using Vector2 = System.Numerics.Vector2;

namespace Angler.Desktop;

/// <summary>
/// Draws the engine's display list with MonoGame: quads and meshes go through one vertex batch that breaks on a
/// texture, grey or clip change; clips are scissor rectangles; text runs go to <see cref="RenderText"/>,
/// which the text renderer (another file of this class) supplies.
/// </summary>
public sealed partial class DisplayListRenderer : IDisposable
{
    /// <summary>What the design area shows where nothing is drawn (the bars beside it stay black).</summary>
    public static readonly Microsoft.Xna.Framework.Color Backdrop = new(18, 24, 38);

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly Texture2D _white;
    readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly Stack<Rectangle> _clips = new();
    VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    int[] _indices = new int[6144];
    int _vertexCount, _indexCount;
    Texture2D? _batchTexture;
    Letterbox _box;
    Rectangle _designBounds;
    int _drawCalls, _batches, _triangles, _verticesDrawn;

    public DisplayListRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public GraphicsDevice Device => _device;
    /// <summary>The fit of design space into the target being drawn.</summary>
    public Letterbox Box => _box;

    /// <summary>Renders <paramref name="list"/> into <paramref name="target"/> (the window when null) and fills its counters.</summary>
    public void Render(DrawList list, RenderTarget2D? target)
    {
        _device.SetRenderTarget(target);
        int w = target?.Width ?? _device.PresentationParameters.BackBufferWidth;
        int h = target?.Height ?? _device.PresentationParameters.BackBufferHeight;
        _box = Letterbox.For(w, h);
        var tl = _box.ToWindow(Vector2.Zero);
        var br = _box.ToWindow(DesignSpace.Size);
        _designBounds = Rectangle.Intersect(
            new Rectangle((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(br.X - tl.X), (int)MathF.Ceiling(br.Y - tl.Y)),
            new Rectangle(0, 0, w, h));

        _device.Viewport = new Viewport(0, 0, w, h);
        _device.Clear(Microsoft.Xna.Framework.Color.Black);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _scissorOn;
        _effect.World = Matrix.CreateScale(_box.Scale, _box.Scale, 1) * Matrix.CreateTranslation(_box.OffsetX, _box.OffsetY, 0);
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, w, h, 0, 0, 1);
        _clips.Clear();
        _device.ScissorRectangle = _designBounds;
        _drawCalls = _batches = _triangles = _verticesDrawn = 0;

        // The design area's backdrop.
        AddQuad(_white, new(0, 0), new(DesignSpace.Width, 0), new(DesignSpace.Width, DesignSpace.Height), new(0, DesignSpace.Height),
            new System.Drawing.RectangleF(0, 0, 1, 1), Backdrop);

        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    AddQuad(TextureOf(c.Texture, c.Grey), c.P0, c.P1, c.P2, c.P3, c.Uv, ToXna(c.Grey ? Greyed(c.Color) : c.Color));
                    // A flash lays the picture's white silhouette over it, as strong as the flash.
                    if (c.Flash > 0)
                        AddQuad(SilhouetteOf(c.Texture), c.P0, c.P1, c.P2, c.P3, c.Uv, ToXna(new EngineColor(1, 1, 1, c.Color.A * c.Flash)));
                    break;
                case DrawCommandKind.Mesh:
                    AddMesh(list, c);
                    break;
                case DrawCommandKind.PushClip:
                    Flush();
                    var rect = Rectangle.Intersect(ToWindowRect(c.Clip), _clips.Count > 0 ? _clips.Peek() : _designBounds);
                    _clips.Push(rect);
                    _device.ScissorRectangle = rect;
                    break;
                case DrawCommandKind.PopClip:
                    Flush();
                    if (_clips.Count > 0) _clips.Pop();
                    _device.ScissorRectangle = _clips.Count > 0 ? _clips.Peek() : _designBounds;
                    break;
                case DrawCommandKind.Text:
                    // Consecutive runs share the text batch; pictures queued before the run are drawn first.
                    if (_indexCount > 0) Flush();
                    RenderText(in c);
                    break;
            }
        }
        Flush();
        _device.SetRenderTarget(null);
        list.DrawCalls = _drawCalls;
        list.Batches = _batches;
        list.Triangles = _triangles;
        list.VerticesDrawn = _verticesDrawn;
    }

    /// <summary>Draws one text run; supplied by the text renderer. The vertex batch is flushed before it is called.</summary>
    partial void RenderText(in DrawCommand command);

    /// <summary>Ends the text renderer's open batch of runs; every flush does this first, so drawing order holds.</summary>
    partial void EndText();

    /// <summary>For the text renderer: counts what it drew in the frame's statistics.</summary>
    public void CountExternal(int drawCalls, int triangles, int vertices)
    {
        _drawCalls += drawCalls;
        _batches += drawCalls;
        _triangles += triangles;
        _verticesDrawn += vertices;
    }

    Rectangle ToWindowRect(System.Drawing.RectangleF r)
    {
        var a = _box.ToWindow(new Vector2(r.Left, r.Top));
        var b = _box.ToWindow(new Vector2(r.Right, r.Bottom));
        int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y), x1 = (int)MathF.Round(b.X), y1 = (int)MathF.Round(b.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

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

    void Begin(Texture2D texture, int vertices, int indices)
    {
        if (_batchTexture != texture || _vertexCount + vertices > _vertices.Length || _indexCount + indices > _indices.Length)
        {
            Flush();
            _batchTexture = texture;
            if (vertices > _vertices.Length) Array.Resize(ref _vertices, vertices * 2);
            if (indices > _indices.Length) Array.Resize(ref _indices, indices * 2);
        }
    }

    void AddQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, System.Drawing.RectangleF uv, Microsoft.Xna.Framework.Color color)
    {
        Begin(texture, 4, 6);
        int v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(p0.X, p0.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uv.Left, uv.Top));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(p1.X, p1.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uv.Right, uv.Top));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(p2.X, p2.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uv.Right, uv.Bottom));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(p3.X, p3.Y, 0), color, new Microsoft.Xna.Framework.Vector2(uv.Left, uv.Bottom));
        _vertexCount += 4;
        _indices[_indexCount++] = v; _indices[_indexCount++] = v + 1; _indices[_indexCount++] = v + 2;
        _indices[_indexCount++] = v; _indices[_indexCount++] = v + 2; _indices[_indexCount++] = v + 3;
    }

    void AddMesh(DrawList list, in DrawCommand c)
    {
        if (c.VertexCount == 0 || c.IndexCount == 0) return;
        AddMeshCopy(list, c, TextureOf(c.Texture, c.Grey), 0);
        if (c.Flash > 0) AddMeshCopy(list, c, SilhouetteOf(c.Texture), c.Flash);
    }

    // flash 0: the mesh as it is; above 0: its white silhouette at that opacity.
    void AddMeshCopy(DrawList list, in DrawCommand c, Texture2D texture, float flash)
    {
        Begin(texture, c.VertexCount, c.IndexCount);
        int baseVertex = _vertexCount;
        var verts = list.Vertices.Slice(c.VertexStart, c.VertexCount);
        foreach (var mv in verts)
        {
            var color = flash > 0 ? new EngineColor(1, 1, 1, mv.Color.A * flash) : c.Grey ? Greyed(mv.Color) : mv.Color;
            _vertices[_vertexCount++] = new VertexPositionColorTexture(new Vector3(mv.Position.X, mv.Position.Y, 0), ToXna(color),
                new Microsoft.Xna.Framework.Vector2(mv.Uv.X, mv.Uv.Y));
        }
        foreach (var idx in list.Indices.Slice(c.IndexStart, c.IndexCount))
            _indices[_indexCount++] = baseVertex + idx;
    }

    /// <summary>Sends the batch to the GPU.</summary>
    public void Flush()
    {
        EndText();
        if (_indexCount == 0 || _batchTexture is null) { _vertexCount = _indexCount = 0; return; }
        _effect.Texture = _batchTexture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        _drawCalls++;
        _batches++;
        _triangles += _indexCount / 3;
        _verticesDrawn += _vertexCount;
        _vertexCount = _indexCount = 0;
    }

    sealed class Uploaded
    {
        public Texture2D? Normal;
        public Texture2D? Grey;
        public Texture2D? Silhouette;
    }

    /// <summary>The GPU copy of an engine texture, uploaded on first use; grey copies are made from the pixels once.</summary>
    Texture2D TextureOf(EngineTexture? texture, bool grey)
    {
        if (texture?.Pixels is null) return _white;
        if (texture.BackendHandle is not Uploaded up)
        {
            up = new Uploaded();
            texture.BackendHandle = up;
        }
        if (grey) return up.Grey ??= Upload(texture, true);
        return up.Normal ??= Upload(texture, false);
    }

    /// <summary>The white silhouette of a texture (its alpha kept), uploaded on first use; plain white without one.</summary>
    Texture2D SilhouetteOf(EngineTexture? texture)
    {
        if (texture?.Pixels is null) return _white;
        if (texture.BackendHandle is not Uploaded up)
        {
            up = new Uploaded();
            texture.BackendHandle = up;
        }
        return up.Silhouette ??= Upload(texture, false, silhouette: true);
    }

    Texture2D Upload(EngineTexture texture, bool grey, bool silhouette = false)
    {
        var src = texture.Pixels!;
        var data = new Microsoft.Xna.Framework.Color[texture.Width * texture.Height];
        for (int i = 0, p = 0; i < data.Length; i++, p += 4)
        {
            float a = src[p + 3] / 255f;
            float r = src[p] / 255f, g = src[p + 1] / 255f, b = src[p + 2] / 255f;
            if (grey) r = g = b = 0.299f * r + 0.587f * g + 0.114f * b;
            if (silhouette) r = g = b = 1;
            data[i] = new Microsoft.Xna.Framework.Color(r * a, g * a, b * a, a);
        }
        var tex = new Texture2D(_device, texture.Width, texture.Height);
        tex.SetData(data);
        return tex;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
        _scissorOn.Dispose();
    }
}
