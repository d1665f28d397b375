using System.Drawing;
using Angler.Engine.Rendering;

namespace Angler.Engine.Tests.Drawing;

/// <summary>The plan on a target the size of the design space, so target pixels are design pixels.</summary>
public sealed class DrawPlanTests
{
    readonly DrawList _list = new();
    readonly DrawPlan _plan = new();

    static readonly Texture Opaque = Texture.Solid(4, 4, Color.White);
    static readonly Texture Translucent = Texture.Solid(4, 4, new Color(1, 1, 1, 0.5f));

    void Quad(float x0, float y0, float x1, float y1, Texture? texture = null, Color? color = null, RectangleF? uv = null) =>
        _list.AddQuad(texture, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), uv ?? new RectangleF(0, 0, 1, 1), color ?? Color.White);

    void Plan() => _plan.Build(_list, Letterbox.For(750, 1624), 750, 1624);

    static void Near((float, float) expected, (float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 0.001f);
        Assert.Equal(expected.Item2, actual.Item2, 0.001f);
    }

    [Fact]
    public void What_a_later_opaque_rectangle_covers_is_skipped_and_what_a_translucent_one_covers_is_not()
    {
        Quad(100, 100, 200, 200);                                   // 0: under the opaque panel
        Quad(300, 100, 400, 200);                                   // 1: under the translucent colour
        Quad(500, 100, 600, 200);                                   // 2: under a picture with see-through pixels
        Quad(0, 1700, 100, 1800);                                   // 3: below the target
        Quad(50, 50, 250, 250, Opaque);
        Quad(250, 50, 450, 250, null, new Color(0, 0, 0, 0.8f));
        Quad(450, 50, 650, 250, Translucent);
        Plan();

        Assert.Equal(new[] { true, false, false, true, false, false, false }, _plan.Items.ToArray().Select(p => p.Skip));
        Assert.Equal(new[] { true, false, false }, _plan.Items[4..].ToArray().Select(p => p.Opaque));
        // The opaque panels hide the backdrop only where they are: it is still drawn.
        Assert.False(_plan.Backdrop.Skip);
    }

    [Fact]
    public void A_quad_is_cut_at_its_edges_to_what_covering_rectangles_leave_and_a_wholly_covered_backdrop_is_skipped()
    {
        Quad(0, 0, 750, 1000, Opaque);
        Quad(0, 500, 750, 1624, Opaque);
        Quad(0, 0, 750, 100, Opaque);
        Plan();

        var cut = _plan[0];
        Assert.False(cut.Skip || cut.Split);
        // Each cut stops half a pixel under the cover, so no pixel on the shared edge is left undrawn.
        Near((99.5f, 500.5f), (cut.Bounds.Top, cut.Bounds.Bottom));
        Near((0, 99.5f), (cut.P0.X, cut.P0.Y));
        Near((750, 500.5f), (cut.P2.X, cut.P2.Y));
        Assert.Equal(99.5f / 1000, cut.Uv.Top, 4);
        Assert.Equal(500.5f / 1000, cut.Uv.Bottom, 4);
        Assert.True(_plan.Backdrop.Skip);
    }

    [Fact]
    public void A_covered_band_across_the_middle_leaves_two_pieces_with_their_own_texture_coordinates()
    {
        Quad(0, 0, 750, 1624, Opaque);
        Quad(0, 600, 750, 800, Opaque);
        Plan();

        var p = _plan[0];
        Assert.True(p.Split);
        Near((0f, 600.5f), (p.Bounds.Top, p.Bounds.Bottom));
        Near((799.5f, 1624f), (p.SplitBounds.Top, p.SplitBounds.Bottom));
        Assert.Equal(600.5f / 1624, p.Uv.Bottom, 4);
        Assert.Equal(799.5f / 1624, p.SplitUv.Top, 4);
        Near((0, 799.5f), (p.Q0.X, p.Q0.Y));
    }

    [Fact]
    public void A_clipped_cover_hides_only_within_its_clip_and_a_clip_bounds_what_is_drawn()
    {
        Quad(100, 100, 200, 200);
        _list.PushClip(new RectangleF(0, 0, 150, 1624));
        Quad(0, 0, 750, 1624, Opaque); // hides only x < 150
        _list.PopClip();
        _list.PushClip(new RectangleF(600, 600, 0, 0));
        Quad(600, 600, 700, 700);      // an empty clip shows nothing
        _list.PopClip();
        Plan();

        Assert.False(_plan[0].Skip);
        Assert.Equal(150 - 0.5f, _plan[0].Bounds.Left, 3);
        Assert.Equal(RectangleF.FromLTRB(0, 0, 150, 1624), _plan[2].Bounds);
        Assert.Equal(new Rectangle(0, 0, 150, 1624), _plan[2].Scissor);
        Assert.True(_plan[5].Skip);
    }

    [Fact]
    public void A_picture_with_a_transparent_border_is_drawn_only_over_its_painted_part_and_its_opaque_band_hides()
    {
        // 100 x 100: transparent but for rows 40..59, where columns 20..79 are painted and rows 50..59 opaque edge to edge.
        var rgba = new byte[100 * 100 * 4];
        for (int y = 40; y < 60; y++)
            for (int x = y < 50 ? 20 : 0; x < (y < 50 ? 80 : 100); x++) rgba[(y * 100 + x) * 4 + 3] = 255;
        var picture = Texture.FromPicture(100, 100, rgba, "hill");
        Assert.Equal(Rectangle.FromLTRB(0, 39, 100, 61), picture.PixelRect);
        Assert.Equal(Rectangle.FromLTRB(0, 50, 100, 60), picture.OpaqueRect);
        Assert.False(picture.IsOpaque);

        Quad(0, 0, 750, 1624, Opaque);                                          // the sky
        Quad(0, 0, 750, 750, picture);                                          // the hill, 7.5 times its size
        Quad(0, 800, 200, 1000, picture, uv: RectangleF.FromLTRB(1, 1, 0, 0));  // a copy turned half round
        Plan();

        var hill = _plan[1];
        Assert.Equal(RectangleF.FromLTRB(0, 292.5f, 750, 457.5f), hill.Bounds);
        Near((0.39f, 0.61f), (hill.Uv.Top, hill.Uv.Bottom));
        Assert.Equal(RectangleF.FromLTRB(0, 375, 750, 450), hill.Hides);
        var turned = _plan[2];
        Assert.Equal(RectangleF.FromLTRB(0, 878, 200, 922), turned.Bounds);
        Near((0.61f, 0.39f), (turned.Uv.Top, turned.Uv.Bottom));
        // The sky is not drawn behind the hill's opaque foot.
        var sky = _plan[0];
        Assert.True(sky.Split);
        Near((375.5f, 449.5f), (sky.Bounds.Bottom, sky.SplitBounds.Top));
    }

    [Fact]
    public void Only_an_opaque_mesh_that_is_a_plain_rectangle_hides_what_is_under_it()
    {
        Quad(110, 110, 190, 190);
        Quad(310, 310, 390, 390);
        MeshVertex V(float x, float y, float a = 1) => new(new Vector2(x, y), Vector2.Zero, new Color(1, 1, 1, a));
        _list.AddMesh(null, new[] { V(100, 100), V(200, 100), V(200, 200), V(100, 200) }, new[] { 0, 1, 2, 0, 2, 3 }, Matrix3x2.Identity, Color.White);
        // Two triangles on one diagonal's same side leave a corner open.
        _list.AddMesh(null, new[] { V(300, 300), V(400, 300), V(400, 400), V(300, 400) }, new[] { 0, 1, 2, 0, 1, 3 }, Matrix3x2.Identity, Color.White);
        Plan();

        Assert.True(_plan[0].Skip);
        Assert.False(_plan[1].Skip);
        Assert.Equal(RectangleF.FromLTRB(100, 100, 200, 200), _plan[2].Hides);
        Assert.True(_plan[3].Hides.IsEmpty);
        Assert.True(_plan[3].Opaque);
    }
}
