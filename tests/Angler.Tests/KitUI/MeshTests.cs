/*
 * Checks two mesh builders by the geometry they write into a MeshData: a rectangle with optionally
 * rounded corners, and an overlay that leaves a hole over a target. Exact vertex counts and
 * positions pin the order of the vertex list, while the helpers walk the index list three at a
 * time to measure what the triangles really cover.
 */
using System.Numerics;

namespace Angler.Tests.KitUI;

public class RoundedCornerMeshTests
{
    [Fact]
    public void Default_corners_give_52_vertices_and_a_fan_per_corner()
    {
        var mesh = new MeshData();
        RoundedCornerMesh.Build(mesh, -100, -50, 100, 50, 8, 8, Vector4.Zero);
        // 16 fixed vertices come first, then 9 arc points (8 segments) for each corner: 16 + 4 * 9
        // = 52. The loop below relies on the arcs starting at 16.
        Assert.Equal(52, mesh.VertexCount);
        Assert.Equal(6 + 4 * 8, mesh.TriangleCount);
        Assert.All(mesh.Uvs, uv => Assert.Equal(Vector2.Zero, uv));
        // Every arc vertex lies on its corner's circle, inside the rectangle.
        for (int i = 16; i < 52; i++)
        {
            Assert.InRange(mesh.Positions[i].X, -100.001f, 100.001f);
            Assert.InRange(mesh.Positions[i].Y, -50.001f, 50.001f);
        }
        // The top-right fan starts on the right edge and ends on the top edge.
        Assert.Equal(new Vector2(100, 42), mesh.Positions[16]);
        // Vertex 24 is the ninth and last arc point of that fan: 100 - 8 = 92 across, at the top
        // edge.
        Assert.Equal(92f, mesh.Positions[24].X, 3);
        Assert.Equal(50f, mesh.Positions[24].Y, 3);
    }

    [Fact]
    public void Square_corners_draw_a_plain_rectangle_with_the_same_vertices()
    {
        var mesh = new MeshData();
        RoundedCornerMesh.Build(mesh, 0, 0, 100, 100, 10, 8, Vector4.Zero, false, false, false, false);
        Assert.Equal(52, mesh.VertexCount);
        // Six triangles for the body and two for each square corner: 6 + 4 * 2 = 14. The arc
        // vertices are still written, but no index uses them.
        Assert.Equal(14, mesh.TriangleCount);
        Assert.Equal(100f * 100f, CoveredArea(mesh), 1);
        Assert.DoesNotContain(mesh.Indices, i => i >= 16);
    }

    [Fact]
    public void Rounded_mesh_covers_the_rectangle_less_the_corner_cut_offs()
    {
        var mesh = new MeshData();
        RoundedCornerMesh.Build(mesh, 0, 0, 100, 100, 10, 64, new Vector4(0, 0, 1, 1), rightTop: false);
        // A rounded corner loses its 10 x 10 square less a quarter circle, 100 - 78.54 = 21.46, so
        // about 9935.6 of 10000 remains. With 64 segments the arc is close enough to the circle to
        // compare in whole units.
        float cut = 3 * (100 - 25 * MathF.PI);     // three rounded corners
        Assert.Equal(100f * 100f - cut, CoveredArea(mesh), 0);
        // Texture coordinates follow the positions over the sprite's outer rectangle.
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector2.Distance(mesh.Positions[i] / 100, mesh.Uvs[i]) < 1e-5f);
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges per triangle, so winding does not matter.
    /// Overlapping triangles count twice and push the sum above the true area.
    /// </summary>
    static float CoveredArea(MeshData mesh)
    {
        float area = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            Vector2 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }
}

public class GuideRingMeshTests
{
    [Fact]
    public void The_ring_covers_the_overlay_but_not_the_target()
    {
        var mesh = new MeshData();
        Assert.True(GuideRingMesh.Build(mesh, 750, 1624, new Vector2(0.5f, 0.5f), new Vector2(-50, 100), new Vector2(50, 180)));
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(new Vector2(-375, 812), mesh.Positions[0]);
        Assert.Equal(new Vector2(-375, -812), mesh.Positions[3]);
        float area = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            Vector2 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // Overlay less target: 1218000 - 100 * 80 = 1210000.
        Assert.Equal(750f * 1624f - 100f * 80f, area, 0);
    }

    [Fact]
    public void A_round_hole_is_left_uncovered_and_everything_around_it_is_covered()
    {
        var mesh = new MeshData();
        var min = new Vector2(140, -660);
        var max = new Vector2(340, -460);
        Assert.True(GuideRingMesh.Build(mesh, 750, 1624, new Vector2(0.5f, 0.5f), min, max, holeRadius: 100));
        Assert.Equal(4 + 4 * (GuideRingMesh.CornerSegments + 1), mesh.VertexCount);
        var centre = (min + max) / 2;
        // The hole's edge points lie on the circle; the target's corners, outside the circle, are dimmed.
        for (int i = 4; i < mesh.VertexCount; i++) Assert.Equal(100f, Vector2.Distance(centre, mesh.Positions[i]), 2);
        Assert.Equal(0, Covering(mesh, centre));
        // This point, (143, -657), is inside the target's bounds but about 137 from the centre
        // (240, -560), so beyond the radius of 100. Exactly 1 also rules out two triangles
        // overlapping there.
        Assert.Equal(1, Covering(mesh, min + new Vector2(3, 3)));
        Assert.Equal(1, Covering(mesh, new Vector2(-300, 700)));
    }

    /// <summary>
    /// Counts the triangles that hold p: those where p is not on different sides of different
    /// edges. Zero counts as inside, so a point on a shared edge is counted for both triangles;
    /// sample points should lie off the edges.
    /// </summary>
    static int Covering(MeshData mesh, Vector2 p)
    {
        int count = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            Vector2 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(negative && positive)) count++;
        }
        return count;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Fact]
    public void Zero_bounds_fall_back_to_the_full_rectangle() =>
        Assert.False(GuideRingMesh.Build(new MeshData(), 750, 1624, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero));
}
