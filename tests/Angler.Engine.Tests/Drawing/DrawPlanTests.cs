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
        // The sky is not drawn behind the hill's opaque foot, nor behind the turned copy's (a hole at the left edge).
        Assert.Equal(
            [RectangleF.FromLTRB(0, 0, 750, 375.5f), RectangleF.FromLTRB(0, 449.5f, 750, 880.5f), RectangleF.FromLTRB(199.5f, 880.5f, 750, 899.5f),
                RectangleF.FromLTRB(0, 899.5f, 750, 1624)],
            Pieces(_plan[0]).OrderBy(r => r.Top).ThenBy(r => r.Left));
    }

    [Fact]
    public void A_mesh_quad_over_a_picture_with_a_transparent_border_samples_only_inside_the_painted_part_in_every_piece()
    {
        // The renderer packs such a mesh into an atlas page by its planned coordinates, where the mesh's own reach
        // into the border: a piece sampling outside the painted part would read a neighbour's pixels.
        var rgba = new byte[10 * 10 * 4];
        for (int y = 2; y < 8; y++)
            for (int x = 1; x < 9; x++) rgba[(y * 10 + x) * 4 + 3] = 128;
        var icon = Texture.FromPicture(10, 10, rgba, "icon");
        var inside = RectangleF.FromLTRB(icon.PixelRect.Left / 10f, icon.PixelRect.Top / 10f, icon.PixelRect.Right / 10f, icon.PixelRect.Bottom / 10f);
        MeshVertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v), Color.White);
        _list.AddMesh(icon, [V(100, 100, 0, 0), V(300, 100, 1, 0), V(300, 300, 1, 1), V(100, 300, 0, 1)], [0, 1, 2, 0, 2, 3], Matrix3x2.Identity, Color.White);
        Quad(180, 180, 220, 220, Opaque);   // a badge on it, so it is cut round
        Plan();

        var p = _plan[0];
        Assert.True(p.AsQuad);
        var uvs = new List<RectangleF> { p.Uv };
        if (p.Split) uvs.Add(p.SplitUv);
        foreach (var more in _plan.MoreOf(in p)) uvs.Add(more.Uv);
        Assert.True(uvs.Count > 1);
        foreach (var uv in uvs)
        {
            Assert.True(uv.Left >= inside.Left - 1e-5f && uv.Right <= inside.Right + 1e-5f, $"{uv} outside {inside}");
            Assert.True(uv.Top >= inside.Top - 1e-5f && uv.Bottom <= inside.Bottom + 1e-5f, $"{uv} outside {inside}");
        }
    }

    [Fact]
    public void A_picture_with_a_see_through_border_and_no_opaque_band_hides_its_largest_opaque_rectangle()
    {
        // 10 x 10: a transparent border, and two corners of the inside cut off (rounded).
        var rgba = new byte[10 * 10 * 4];
        for (int y = 1; y < 9; y++)
            for (int x = 1; x < 9; x++)
                if (!(x == 1 && (y == 1 || y == 8))) rgba[(y * 10 + x) * 4 + 3] = 255;
        var picture = Texture.FromPicture(10, 10, rgba, "card");
        Assert.Equal(new Rectangle(2, 1, 7, 8), picture.OpaqueRect);

        Quad(30, 20, 80, 80);                      // under the card's opaque part
        Quad(0, 0, 100, 100, picture);             // the card, ten times its size
        Plan();

        Assert.Equal(RectangleF.FromLTRB(20, 10, 90, 90), _plan[1].Hides);
        Assert.True(_plan[0].Skip);
    }

    List<RectangleF> Pieces(in PlannedDraw p)
    {
        var pieces = new List<RectangleF> { p.Bounds };
        if (p.Split) pieces.Add(p.SplitBounds);
        foreach (var more in _plan.MoreOf(in p)) pieces.Add(more.Bounds);
        return pieces;
    }

    // How many of the pieces draw the pixel whose centre is at (x, y), by the rasteriser's rule (left and top edges in).
    static int Drawn(List<RectangleF> pieces, float x, float y) =>
        pieces.Count(r => x >= r.Left && x < r.Right && y >= r.Top && y < r.Bottom);

    [Fact]
    public void What_lies_under_a_rounded_panel_is_cut_round_the_rectangle_inside_its_corners_each_pixel_drawn_once()
    {
        MeshVertex V(float x, float y, Color c) => new(new Vector2(x, y), new Vector2(x / 750, y / 1624), c);
        Quad(0, 0, 750, 1624, Opaque);                                                               // 0: the lake
        var dim = new Color(0, 0, 0, 0.6f);
        _list.AddMesh(null, [V(0, 0, dim), V(750, 0, dim), V(750, 1624, dim), V(0, 1624, dim)], [0, 1, 2, 0, 2, 3], Matrix3x2.Identity, Color.White);
        Quad(300, 400, 400, 500);                                                                    // 2: under the panel
        // 3: a panel built as a rounded one is: a column, a strip each side, and its corners (one here).
        var paper = Color.White;
        _list.AddMesh(null,
            [
                V(120, 300, paper), V(630, 300, paper), V(630, 1300, paper), V(120, 1300, paper),
                V(100, 320, paper), V(120, 320, paper), V(120, 1280, paper), V(100, 1280, paper),
                V(630, 320, paper), V(650, 320, paper), V(650, 1280, paper), V(630, 1280, paper),
                V(100, 300, paper),
            ],
            [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11, 12, 0, 5],
            Matrix3x2.Identity, Color.White);
        Quad(200, 1100, 300, 1200, Opaque);                                                          // 4: a button on the panel
        Plan();

        var panel = RectangleF.FromLTRB(120, 300, 630, 1300);
        Assert.Equal(panel, _plan[3].Hides);
        Assert.True(_plan[2].Skip);
        var dimPlan = _plan[1];
        Assert.True(dimPlan.AsQuad);
        Assert.Equal(dim, dimPlan.QuadColor);
        Assert.False(dimPlan.Opaque);
        foreach (var index in new[] { 0, 1 })
        {
            // Cut round the panel, not first round the button on it.
            var pieces = Pieces(_plan[index]);
            Assert.Equal(4, pieces.Count);
            // Outside the panel every pixel is drawn exactly once; inside it, at most its edge's half pixel.
            for (int y = 0; y < 1624; y++)
                for (int x = 0; x < 750; x++)
                {
                    int drawn = Drawn(pieces, x + 0.5f, y + 0.5f);
                    bool under = x + 0.5f > panel.Left + 0.5f && x + 0.5f < panel.Right - 0.5f && y + 0.5f > panel.Top + 0.5f && y + 0.5f < panel.Bottom - 0.5f;
                    Assert.True(under ? drawn == 0 : panel.Contains(x + 0.5f, y + 0.5f) ? drawn <= 1 : drawn == 1, $"pixel {x},{y} of {index} drawn {drawn} times");
                }
        }
        // The dim's pieces keep their texture coordinates where they lie.
        foreach (var more in _plan.MoreOf(in dimPlan))
            Near((more.P0.X / 750, more.P0.Y / 1624), (more.Uv.Left, more.Uv.Top));
        // Fill: the lake and the dim less the hole (the panel less half a pixel each side), the panel's bounds, the button.
        Assert.Equal(2 * (1 - 509f * 999 / (750 * 1624)) + (550f * 1000 + 100 * 100) / (750 * 1624), _plan.FillScreens, 3);
    }

    [Fact]
    public void A_board_under_a_grid_of_opaque_cells_is_cut_round_every_cell_each_pixel_round_them_drawn_once()
    {
        Quad(50, 100, 700, 1100, Opaque);                                        // 0: the board
        var cells = new List<RectangleF>();
        for (int row = 0; row < 5; row++)
            for (int column = 0; column < 4; column++)
            {
                // Cells of 100 with gaps of 30, the last column hanging over the board's right edge.
                var cell = new RectangleF(80 + column * 170, 130 + row * 130, 100, 100);
                cells.Add(cell);
                Quad(cell.Left, cell.Top, cell.Right, cell.Bottom, Opaque);
            }
        Plan();

        var board = RectangleF.FromLTRB(50, 100, 700, 1100);
        var pieces = Pieces(_plan[0]);
        Assert.True(pieces.Count > 20, $"{pieces.Count} pieces");
        for (int y = 100; y < 1100; y++)
            for (int x = 50; x < 700; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                int drawn = Drawn(pieces, cx, cy);
                bool under = cells.Any(c => cx > c.Left + 0.5f && cx < c.Right - 0.5f && cy > c.Top + 0.5f && cy < c.Bottom - 0.5f);
                bool edge = cells.Any(c => c.Contains(cx, cy));
                Assert.True(under ? drawn == 0 : edge ? drawn <= 1 : drawn == 1, $"pixel {x},{y} drawn {drawn} times");
            }
        Assert.True(board.Contains(pieces.Aggregate(RectangleF.Union)));
        // Each piece keeps the texture coordinates of where it lies.
        foreach (var more in _plan.MoreOf(_plan[0]))
            Near(((more.P0.X - 50) / 650, (more.P0.Y - 100) / 1000), (more.Uv.Left, more.Uv.Top));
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
