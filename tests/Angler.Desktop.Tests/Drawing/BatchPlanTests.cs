using System.Drawing;

namespace Angler.Desktop.Tests.Drawing;

/// <summary>The desktop renderer's grouping of draws into draw calls.</summary>
public sealed class BatchPlanTests
{
    static readonly object Page = new(), Glyphs = new();
    static readonly Rectangle Screen = new(0, 0, 750, 1624), Clip = new(0, 0, 750, 800);

    readonly BatchPlan _plan = new();

    int Add(object texture, float x0, float y0, float x1, float y1, bool opaque = false, Rectangle? scissor = null) =>
        _plan.Add(texture, opaque, scissor ?? Screen, RectangleF.FromLTRB(x0, y0, x1, y1), _plan.PieceCount * 4, 4, _plan.PieceCount * 6, 6);

    /// <summary>Each batch's pieces, as indices in the order they were added.</summary>
    List<int[]> Order()
    {
        var batches = new List<int[]>();
        foreach (var b in _plan.Batches)
        {
            var pieces = new List<int>();
            for (int i = b.First; i >= 0; i = _plan.PieceAt(i).Next) pieces.Add(_plan.PieceAt(i).VertexStart / 4);
            batches.Add(pieces.ToArray());
        }
        return batches;
    }

    [Fact]
    public void A_text_between_pictures_of_one_page_lets_them_share_a_call_unless_it_overlaps_the_later_one()
    {
        Add(Page, 0, 0, 100, 100);       // 0: icon
        Add(Glyphs, 0, 110, 100, 130);   // 1: its label, under it
        Add(Page, 200, 0, 300, 100);     // 2: next icon, clear of the label: joins the first
        Add(Glyphs, 200, 110, 300, 130); // 3: its label joins the first label
        Add(Page, 250, 120, 280, 140);   // 4: a badge over label 3: must come after it
        Add(Page, 10, 5, 20, 15);        // 5: over icon 0 only, which is in the batch it joins

        Assert.Equal(new[] { new[] { 0, 2 }, new[] { 1, 3 }, new[] { 4, 5 } }, Order());
        Assert.Equal(new[] { 8, 8, 8 }, _plan.Batches.ToArray().Select(b => b.Vertices));
        Assert.Equal(new[] { 12, 12, 12 }, _plan.Batches.ToArray().Select(b => b.Indices));
    }

    [Theory]
    // The second draw is clear of the text between; only the state decides.
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]  // unblended does not join blended
    [InlineData(false, true, false)]  // another scissor does not join
    public void Only_a_draw_of_the_same_texture_blending_and_scissor_joins(bool opaque, bool clipped, bool joins)
    {
        Add(Page, 0, 0, 100, 100);
        Add(Glyphs, 0, 200, 100, 220);
        Add(Page, 0, 400, 100, 500, opaque, clipped ? Clip : null);
        Assert.Equal(joins ? 2 : 3, _plan.Batches.Length);
    }

    [Fact]
    public void What_a_batch_spans_between_its_pieces_does_not_block_and_what_its_scissor_cuts_off_does_not_either()
    {
        Add(Page, 0, 0, 50, 50);
        Add(Glyphs, 0, 0, 10, 10, scissor: Screen);      // glyphs in two corners
        Add(Glyphs, 600, 1500, 700, 1600);
        Add(Page, 300, 700, 400, 800);                   // inside the glyphs' span, touching none
        Add(Glyphs, 0, 900, 750, 1000, scissor: Clip);   // cut away entirely by its scissor
        Add(Page, 0, 900, 100, 1000);
        Assert.Equal(new[] { new[] { 0, 3, 5 }, new[] { 1, 2 }, new[] { 4 } }, Order());
    }

    [Fact]
    public void Boxes_that_only_share_an_edge_keep_their_order()
    {
        Add(Page, 0, 0, 100, 100);
        Add(Glyphs, 100, 0, 200, 100);
        Add(Page, 200, 0, 300, 100);
        Assert.Equal(3, _plan.Batches.Length);
    }

    [Fact]
    public void Any_two_overlapping_draws_are_drawn_in_the_order_they_were_added()
    {
        var random = new Random(7);
        var textures = new[] { Page, Glyphs, new object() };
        for (int frame = 0; frame < 50; frame++)
        {
            _plan.Clear();
            var boxes = new List<RectangleF>();
            for (int i = 0; i < 120; i++)
            {
                float x = random.Next(700), y = random.Next(1580), w = random.Next(1, 200), h = random.Next(1, 200);
                boxes.Add(RectangleF.FromLTRB(x, y, x + w, y + h));
                Add(textures[random.Next(textures.Length)], x, y, x + w, y + h, opaque: random.Next(4) == 0);
            }
            var drawn = Order().SelectMany(b => b).ToArray();
            Assert.Equal(Enumerable.Range(0, boxes.Count), drawn.Order());
            var at = new int[drawn.Length];
            for (int k = 0; k < drawn.Length; k++) at[drawn[k]] = k;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    if (boxes[i].IntersectsWith(boxes[j])) Assert.True(at[i] < at[j], $"frame {frame}: draw {j} went before {i}, which it overlaps");
            Assert.True(_plan.Batches.Length < boxes.Count);
        }
    }
}
