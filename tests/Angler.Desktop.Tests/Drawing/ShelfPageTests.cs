namespace Angler.Desktop.Tests.Drawing;

/// <summary>The shelves of the desktop renderer's atlas pages and composed-text page.</summary>
public sealed class ShelfPageTests
{
    [Fact]
    public void Boxes_fill_shelves_left_to_right_then_down_without_overlapping()
    {
        var page = new ShelfPage(100);
        var placed = new List<System.Drawing.Rectangle>();
        foreach (var (w, h) in new[] { (40, 10), (40, 20), (40, 5), (100, 30), (10, 10) })
        {
            Assert.True(page.Place(w, h, 0, out var slot, out bool began));
            Assert.False(began);
            Assert.All(placed, p => Assert.False(p.IntersectsWith(slot)));
            placed.Add(slot);
        }
        // The third box starts the second shelf under the tallest of the first; the wide one a third.
        Assert.Equal(new System.Drawing.Rectangle(0, 20, 40, 5), placed[2]);
        Assert.Equal(new System.Drawing.Rectangle(0, 25, 100, 30), placed[3]);
        Assert.Equal(new System.Drawing.Rectangle(0, 55, 10, 10), placed[4]);
    }

    [Fact]
    public void A_full_page_begins_anew_at_once_the_first_time_then_at_most_once_a_wait()
    {
        var page = new ShelfPage(100);
        int frame = 5000;
        Assert.True(page.Place(100, 100, frame, out _, out _));

        // Full: the first time it begins anew in the same frame (a session's first full page must not wait forever).
        Assert.True(page.Place(50, 50, frame, out var slot, out bool began));
        Assert.True(began);
        Assert.Equal(2, page.Generation);
        Assert.Equal(new System.Drawing.Rectangle(0, 0, 50, 50), slot);

        Assert.True(page.Place(100, 50, frame, out _, out _));
        Assert.False(page.Place(10, 10, frame + ShelfPage.ResetFrames - 1, out _, out began));
        Assert.False(began);
        Assert.Equal(2, page.Generation);
        Assert.True(page.Place(10, 10, frame + ShelfPage.ResetFrames, out _, out began));
        Assert.True(began);
        Assert.Equal(3, page.Generation);
    }

    [Fact]
    public void A_page_that_is_not_square_fills_to_its_own_sides_and_then_says_it_is_full()
    {
        var page = new ShelfPage(300, 100);
        Assert.True(page.TryPlace(300, 60, out var wide));
        Assert.Equal(new System.Drawing.Rectangle(0, 0, 300, 60), wide);
        Assert.True(page.TryPlace(300, 40, out var under));
        Assert.Equal(new System.Drawing.Rectangle(0, 60, 300, 40), under);
        // Nothing more fits, and a page that only says so keeps what it holds.
        Assert.False(page.TryPlace(10, 10, out _));
        Assert.False(page.TryPlace(301, 1, out _));
        Assert.Equal(1, page.Generation);
    }
}
