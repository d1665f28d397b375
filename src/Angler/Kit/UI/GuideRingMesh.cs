using System.Numerics;

namespace Angler.Kit.UI;

/// <summary>The guide overlay's dim: a ring between the overlay's edge and the target's bounds,
/// leaving the target uncovered.</summary>
public static class GuideRingMesh
{
    /// <returns>False when both bounds are zero: the caller draws its plain full rectangle instead.</returns>
    public static bool Build(MeshData mesh, float width, float height, Vector2 pivot, Vector2 boundsMin, Vector2 boundsMax)
    {
        mesh.Clear();
        if (boundsMin.LengthSquared() < 1e-10f && boundsMax.LengthSquared() < 1e-10f) return false;
        float left = -pivot.X * width, right = (1 - pivot.X) * width;
        float bottom = -pivot.Y * height, top = (1 - pivot.Y) * height;
        mesh.AddVertex(new Vector2(left, top), Vector2.Zero);
        mesh.AddVertex(new Vector2(right, top), Vector2.Zero);
        mesh.AddVertex(new Vector2(right, bottom), Vector2.Zero);
        mesh.AddVertex(new Vector2(left, bottom), Vector2.Zero);
        mesh.AddVertex(new Vector2(boundsMin.X, boundsMax.Y), Vector2.Zero);
        mesh.AddVertex(new Vector2(boundsMax.X, boundsMax.Y), Vector2.Zero);
        mesh.AddVertex(new Vector2(boundsMax.X, boundsMin.Y), Vector2.Zero);
        mesh.AddVertex(new Vector2(boundsMin.X, boundsMin.Y), Vector2.Zero);
        mesh.AddTriangle(4, 0, 1); mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2); mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3); mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0); mesh.AddTriangle(7, 0, 4);
        return true;
    }
}
