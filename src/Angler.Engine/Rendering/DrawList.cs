using System.Drawing;

namespace Angler.Engine.Rendering;

public enum DrawCommandKind { Quad, Mesh, PushClip, PopClip, Text }

/// <summary>A vertex of a mesh command, in design pixels (y down).</summary>
public readonly record struct MeshVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// One command of the display list. Quads give their corners in design pixels, y down:
/// P0 top-left, P1 top-right, P2 bottom-right, P3 bottom-left (of the picture, after transform).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>The node that emitted the command (for tests and statistics).</summary>
    public Node? Source;
    public Texture? Texture;
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates, 0..1, origin top-left.</summary>
    public RectangleF Uv;
    public Color Color;
    /// <summary>Draw the picture in greyscale.</summary>
    public bool Grey;
    /// <summary>How far the picture is washed towards white, 0 to 1 (a hit flash): its silhouette drawn over it at that opacity.</summary>
    public float Flash;
    /// <summary>PushClip: the effective clip (already intersected with the enclosing one).</summary>
    public RectangleF Clip;
    /// <summary>Mesh: ranges in the list's shared vertex and index buffers; indices count from VertexStart.</summary>
    public int VertexStart, VertexCount, IndexStart, IndexCount;
    /// <summary>Text: the run, its top-left position, size in design pixels, outline.</summary>
    public string? Text;
    public Vector2 Position;
    public float FontSize;
    public Color OutlineColor;
    public float OutlineWidth;
    /// <summary>Text: backend font handle or name; null for the default font.</summary>
    public object? Font;
    /// <summary>Text: turn in radians about <see cref="Position"/>, clockwise on screen (y down).</summary>
    public float Rotation;
}

/// <summary>The frame's drawing as a flat list the backend renders in order. Reused from frame to frame.</summary>
public sealed partial class DrawList
{
    DrawCommand[] _commands = new DrawCommand[256];
    int _count;
    MeshVertex[] _vertices = new MeshVertex[1024];
    int _vertexCount;
    int[] _indices = new int[1536];
    int _indexCount;
    readonly Stack<RectangleF> _clips = new();

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);
    public ref readonly DrawCommand this[int index] => ref _commands[index];
    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The clip in force for commands added now, or null.</summary>
    public RectangleF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    // Counters, filled in by the backend that rendered the list.
    public int DrawCalls { get; set; }
    public int Batches { get; set; }
    public int Triangles { get; set; }
    public int VerticesDrawn { get; set; }

    public void Clear()
    {
        Array.Clear(_commands, 0, _count); // drop references to textures and texts
        _count = 0;
        _vertexCount = 0;
        _indexCount = 0;
        _clips.Clear();
        DrawCalls = Batches = Triangles = VerticesDrawn = 0;
    }

    public ref DrawCommand Add(DrawCommandKind kind, Node? source = null)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        c.Source = source;
        return ref c;
    }

    public void AddQuad(Texture? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        RectangleF uv, Color color, bool grey = false, Node? source = null, float flash = 0)
    {
        ref var c = ref Add(DrawCommandKind.Quad, source);
        c.Texture = texture;
        c.P0 = topLeft; c.P1 = topRight; c.P2 = bottomRight; c.P3 = bottomLeft;
        c.Uv = uv;
        c.Color = color;
        c.Grey = grey;
        c.Flash = Math.Clamp(flash, 0, 1);
    }

    /// <summary>An axis-aligned plain rectangle in design pixels.</summary>
    public void AddRect(RectangleF rect, Color color, Node? source = null) =>
        AddQuad(null, new(rect.Left, rect.Top), new(rect.Right, rect.Top), new(rect.Right, rect.Bottom), new(rect.Left, rect.Bottom),
            new RectangleF(0, 0, 1, 1), color, false, source);

    /// <summary>Adds a mesh; vertices are transformed by <paramref name="toScreen"/> and tinted by <paramref name="tint"/>.</summary>
    public void AddMesh(Texture? texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, Matrix3x2 toScreen, Color tint, bool grey = false, Node? source = null,
        float flash = 0)
    {
        EnsureCapacity(ref _vertices, _vertexCount + vertices.Length);
        EnsureCapacity(ref _indices, _indexCount + indices.Length);
        ref var c = ref Add(DrawCommandKind.Mesh, source);
        c.Texture = texture;
        c.Color = tint;
        c.Grey = grey;
        c.Flash = Math.Clamp(flash, 0, 1);
        c.VertexStart = _vertexCount;
        c.VertexCount = vertices.Length;
        c.IndexStart = _indexCount;
        c.IndexCount = indices.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            _vertices[_vertexCount++] = new MeshVertex(Vector2.Transform(v.Position, toScreen), v.Uv, v.Color * tint);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), "A mesh index points past its vertices.");
            _indices[_indexCount++] = indices[i];
        }
    }

    static void EnsureCapacity<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int size = array.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }

    /// <summary>Clips what follows to <paramref name="rect"/> (design pixels) within the clip already in force.</summary>
    public void PushClip(RectangleF rect, Node? source = null)
    {
        if (_clips.Count > 0)
        {
            rect = RectangleF.Intersect(rect, _clips.Peek());
            if (rect.Width < 0 || rect.Height < 0) rect = RectangleF.Empty;
        }
        _clips.Push(rect);
        ref var c = ref Add(DrawCommandKind.PushClip, source);
        c.Clip = rect;
    }

    public void PopClip(Node? source = null)
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clips.Pop();
        ref var c = ref Add(DrawCommandKind.PopClip, source);
        c.Clip = _clips.Count > 0 ? _clips.Peek() : RectangleF.Empty;
    }

    public void AddText(string text, Vector2 topLeft, float fontSize, Color color, Color outlineColor = default, float outlineWidth = 0,
        object? font = null, Node? source = null)
    {
        ref var c = ref Add(DrawCommandKind.Text, source);
        c.Text = text;
        c.Position = topLeft;
        c.FontSize = fontSize;
        c.Color = color;
        c.OutlineColor = outlineColor;
        c.OutlineWidth = outlineWidth;
        c.Font = font;
    }

    /// <summary>The texts drawn, in order (for tests).</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        for (int i = 0; i < _count; i++)
            if (_commands[i].Kind == DrawCommandKind.Text && _commands[i].Text is { } t) list.Add(t);
        return list;
    }

    /// <summary>
    /// Fills the counters the way a sprite-batching renderer would: consecutive quads and meshes with the same
    /// texture and grey flag share a batch; a clip change or a text run breaks it, and a flashed picture
    /// adds its silhouette as a batch of its own.
    /// </summary>
    public void CountLikeBatcher()
    {
        int batches = 0, tris = 0, verts = 0;
        bool open = false;
        Texture? tex = null;
        bool grey = false;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                case DrawCommandKind.Mesh:
                    if (!open || c.Texture != tex || c.Grey != grey) { batches++; open = true; tex = c.Texture; grey = c.Grey; }
                    int copies = 1;
                    if (c.Flash > 0) { batches++; copies = 2; open = false; }
                    if (c.Kind == DrawCommandKind.Quad) { tris += 2 * copies; verts += 4 * copies; }
                    else { tris += c.IndexCount / 3 * copies; verts += c.VertexCount * copies; }
                    break;
                case DrawCommandKind.Text:
                    batches++;
                    open = false;
                    int glyphs = c.Text?.Length ?? 0;
                    tris += glyphs * 2;
                    verts += glyphs * 4;
                    break;
                default:
                    open = false;
                    break;
            }
        }
        Batches = batches;
        DrawCalls = batches;
        Triangles = tris;
        VerticesDrawn = verts;
    }
}
