using System.Runtime.InteropServices;
using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>Vertices and triangles of a graphic, in the node's local space.</summary>
public sealed class UiMesh
{
    public List<MeshVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        Vertices.Add(new MeshVertex(position, uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from a local rectangle and a uv rectangle (uv origin top-left, v down).</summary>
    public void AddQuad(RectF rect, RectF uv, Color color)
    {
        int i = Vertices.Count;
        AddVertex(new Vector2(rect.X, rect.YMax), new Vector2(uv.X, uv.Y), color);
        AddVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.Y), color);
        AddVertex(new Vector2(rect.XMax, rect.Y), new Vector2(uv.XMax, uv.YMax), color);
        AddVertex(new Vector2(rect.X, rect.Y), new Vector2(uv.X, uv.YMax), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}

/// <summary>
/// A graphic drawn from a mesh it builds itself; override <see cref="OnPopulateMesh"/>. The mesh is rebuilt
/// when marked dirty or when the rectangle changes. Nothing is culled.
/// </summary>
public class MeshGraphic : Graphic
{
    UiMesh _mesh = new();
    bool _dirty = true;
    RectF _builtFor;

    /// <summary>Texture the mesh samples; null draws plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The current mesh, rebuilt first if needed.</summary>
    public UiMesh Mesh
    {
        get
        {
            EnsureMesh();
            return _mesh;
        }
    }

    public override void SetVerticesDirty() => _dirty = true;

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        _mesh = new UiMesh();
        _dirty = true;
    }

    /// <summary>The default: one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh) =>
        mesh.AddQuad(Rect.LocalRect, new RectF(0, 0, 1, 1), Color);

    void EnsureMesh()
    {
        var rect = Rect.LocalRect;
        if (!_dirty && rect == _builtFor) return;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        _builtFor = rect;
        _dirty = false;
    }

    protected override void OnDraw(DrawList list, in Matrix3x2 toScreen, float groupAlpha)
    {
        EnsureMesh();
        DrawMesh(list, _mesh, toScreen, groupAlpha, MeshTexture);
    }

    /// <summary>The texture <see cref="OnDraw"/> hands the backend.</summary>
    protected virtual Texture? MeshTexture => Texture;

    protected void DrawMesh(DrawList list, UiMesh mesh, in Matrix3x2 toScreen, float groupAlpha, Texture? texture)
    {
        if (mesh.Vertices.Count == 0 || mesh.Indices.Count == 0) return;
        list.AddMesh(texture, CollectionsMarshal.AsSpan(mesh.Vertices), CollectionsMarshal.AsSpan(mesh.Indices),
            toScreen, new Color(1, 1, 1, groupAlpha), Grey, Node, Flash);
    }
}
