namespace Angler.Kit.UI;

/// <summary>The guide overlay's dim: a ring between the overlay's edge and the target's bounds,
/// leaving the target uncovered; with a corner radius the hole has rounded corners.</summary>
public static class GuideRingMesh
{
    /// <summary>Points on each rounded corner of the hole.</summary>
    public const int CornerSegments = 8;

    /// <returns>False when both bounds are zero: the caller draws its plain full rectangle instead.</returns>
    public static bool Build(MeshData mesh, float width, float height, Vector2 pivot, Vector2 boundsMin, Vector2 boundsMax,
        float holeRadius = 0)
    {
        mesh.Clear();
        if (boundsMin.LengthSquared() < 1e-10f && boundsMax.LengthSquared() < 1e-10f) return false;
        float left = -pivot.X * width, right = (1 - pivot.X) * width;
        float bottom = -pivot.Y * height, top = (1 - pivot.Y) * height;
        float radius = MathF.Min(holeRadius, MathF.Min(boundsMax.X - boundsMin.X, boundsMax.Y - boundsMin.Y) / 2);
        if (radius <= 0)
        {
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

        // Counter-clockwise from the top-right: each outer corner fans over the hole's corner arc facing it,
        // and each side of the overlay joins the hole's straight side between two arcs.
        Span<Vector2> outer = [new(right, top), new(left, top), new(left, bottom), new(right, bottom)];
        Span<Vector2> arcCentre =
        [
            new(boundsMax.X - radius, boundsMax.Y - radius), new(boundsMin.X + radius, boundsMax.Y - radius),
            new(boundsMin.X + radius, boundsMin.Y + radius), new(boundsMax.X - radius, boundsMin.Y + radius),
        ];
        for (int q = 0; q < 4; q++) mesh.AddVertex(outer[q], Vector2.Zero);
        for (int q = 0; q < 4; q++)
            for (int i = 0; i <= CornerSegments; i++)
            {
                float angle = MathF.PI / 2 * (q + (float)i / CornerSegments);
                mesh.AddVertex(arcCentre[q] + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), Vector2.Zero);
            }
        int ArcPoint(int q, int i) => 4 + q * (CornerSegments + 1) + i;
        for (int q = 0; q < 4; q++)
        {
            for (int i = 0; i < CornerSegments; i++) mesh.AddTriangle(q, ArcPoint(q, i), ArcPoint(q, i + 1));
            int next = (q + 1) % 4;
            mesh.AddTriangle(q, next, ArcPoint(next, 0));
            mesh.AddTriangle(q, ArcPoint(next, 0), ArcPoint(q, CornerSegments));
        }
        return true;
    }
}
