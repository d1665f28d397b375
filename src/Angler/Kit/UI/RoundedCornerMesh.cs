namespace Angler.Kit.UI;

/// <summary>Positions, texture coordinates and triangles of a mesh; colours are applied by the graphic.</summary>
public sealed class MeshData
{
    public readonly List<Vector2> Positions = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public void Clear() { Positions.Clear(); Uvs.Clear(); Indices.Clear(); }
    public void AddVertex(Vector2 position, Vector2 uv) { Positions.Add(position); Uvs.Add(uv); }
    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }
}

/// <summary>A rectangle with a cross-shaped body and four corner pieces, each a quarter fan or a square.
/// The windings are mixed, so the mesh is drawn without culling.</summary>
public static class RoundedCornerMesh
{
    /// <param name="uvRect">Outer texture coordinates (uLeft, vBottom, uRight, vTop); all zero without a sprite.</param>
    public static void Build(MeshData mesh, float left, float bottom, float right, float top,
        float radius, int segments, Vector4 uvRect,
        bool leftTop = true, bool rightTop = true, bool leftBottom = true, bool rightBottom = true)
    {
        mesh.Clear();
        float r = radius;
        float[] xs = [left, left + r, right - r, right];
        float[] ys = [top, top - r, bottom + r, bottom];
        float uLeft = uvRect.X, vBottom = uvRect.Y, uRight = uvRect.Z, vTop = uvRect.W;
        float du = right - left == 0 ? 0 : r / (right - left) * (uRight - uLeft);
        float dv = top - bottom == 0 ? 0 : r / (top - bottom) * (vTop - vBottom);
        float[] us = [uLeft, uLeft + du, uRight - du, uRight];
        float[] vs = [vTop, vTop - dv, vBottom + dv, vBottom];

        // Grid vertex 4c + k: column c from the left, row k from the top.
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < 4; k++)
                mesh.AddVertex(new Vector2(xs[c], ys[k]), new Vector2(us[c], vs[k]));

        mesh.AddTriangle(2, 5, 1); mesh.AddTriangle(2, 5, 6);
        mesh.AddTriangle(7, 8, 4); mesh.AddTriangle(7, 8, 11);
        mesh.AddTriangle(10, 13, 9); mesh.AddTriangle(10, 13, 14);

        // Corners from angle 0 anticlockwise: top right, top left, bottom left, bottom right.
        (int centre, bool rounded, int a, int b, int c, int d)[] corners =
        [
            (9, rightTop, 8, 12, 12, 13),
            (5, leftTop, 0, 4, 0, 1),
            (6, leftBottom, 3, 2, 3, 7),
            (10, rightBottom, 15, 14, 15, 11),
        ];
        float angle = 0, step = MathF.PI / 2 / segments;
        foreach (var corner in corners)
        {
            int n = mesh.VertexCount;
            Vector2 centre = mesh.Positions[corner.centre], centreUv = mesh.Uvs[corner.centre];
            for (int i = 0; i <= segments; i++)
            {
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                mesh.AddVertex(centre + r * new Vector2(cos, sin), centreUv + new Vector2(du * cos, dv * sin));
                angle += step;
            }
            angle -= step;
            if (corner.rounded)
                for (int j = 0; j < segments; j++) mesh.AddTriangle(corner.centre, n + j + 1, n + j);
            else
            {
                mesh.AddTriangle(corner.centre, corner.a, corner.b);
                mesh.AddTriangle(corner.centre, corner.c, corner.d);
            }
        }
    }
}
