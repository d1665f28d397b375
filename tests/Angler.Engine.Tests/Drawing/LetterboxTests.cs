using Angler.Engine.Rendering;

namespace Angler.Engine.Tests.Drawing;

public sealed class LetterboxTests
{
    [Theory]
    // A window wider than the design: bars left and right. Taller: bars above and below.
    [InlineData(1000, 1624, 1f, 125f, 0f)]
    [InlineData(375, 1000, 0.5f, 0f, 94f)]
    [InlineData(540, 1169, 0.7198f, 0.07f, 0f)]
    public void The_design_space_is_centred_at_the_largest_scale_that_fits_and_maps_back(int w, int h, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.For(w, h);

        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offsetX, box.OffsetX, 1);
        Assert.Equal(offsetY, box.OffsetY, 1);
        var design = new Vector2(123, 456);
        var back = box.ToDesign(box.ToWindow(design));
        Assert.Equal(design.X, back.X, 3);
        Assert.Equal(design.Y, back.Y, 3);
    }

    [Theory]
    [InlineData(10, 800, false)]   // the left bar
    [InlineData(990, 800, false)]  // the right bar
    [InlineData(124.9f, 800, false)]
    [InlineData(125, 800, true)]   // the design area's first column
    [InlineData(874.9f, 800, true)]
    [InlineData(875, 800, false)]  // just past its last
    [InlineData(500, -1, false)]   // above the window
    [InlineData(500, 0, true)]
    public void A_window_point_is_in_the_design_area_or_on_a_bar(float x, float y, bool inside) =>
        Assert.Equal(inside, Letterbox.For(1000, 1624).InDesignArea(new Vector2(x, y)));

    // One poll: where the pointer is, and whether the button is held.
    readonly record struct Poll(float X, bool Down);

    static List<PointerDelivery> Run(params Poll[] polls)
    {
        var box = Letterbox.For(1000, 1624); // bars are x < 125 and x >= 875
        var pointer = new LetterboxPointer();
        var delivered = new List<PointerDelivery>();
        var last = new Poll(500, false);
        foreach (var poll in polls)
        {
            delivered.Add(pointer.Poll(box, new Vector2(poll.X, 800), poll.Down, last.Down, poll.X != last.X));
            last = poll;
        }
        return delivered;
    }

    const PointerDelivery None = PointerDelivery.None, Move = PointerDelivery.Move, Down = PointerDelivery.Down, Up = PointerDelivery.Up;

    [Fact]
    public void A_press_on_a_bar_reaches_the_game_neither_as_a_press_nor_as_its_drags_or_its_release()
    {
        // Press on the left bar, drag into the design area, release there; then hover, which is the game's again.
        Assert.Equal(new[] { Move, None, None, None, Move },
            Run(new(50, false), new(50, true), new(300, true), new(300, false), new(310, false)));
        // Pressed on the right bar and released without moving.
        Assert.Equal(new[] { Move, None, None }, Run(new(900, false), new(900, true), new(900, false)));
    }

    [Fact]
    public void A_press_in_the_design_area_is_the_games_to_its_release_even_on_a_bar()
    {
        Assert.Equal(new[] { Down, Move, Move | Up, Move | Down },
            Run(new(500, true), new(50, true), new(40, false), new(600, true)));
    }

    [Fact]
    public void Losing_the_focus_releases_only_a_press_the_game_was_given()
    {
        var box = Letterbox.For(1000, 1624);
        var pointer = new LetterboxPointer();
        pointer.Poll(box, new Vector2(50, 800), down: true, wasDown: false, moved: false);
        Assert.True(pointer.HoldingBarPress);
        Assert.False(pointer.Abandon());

        Assert.Equal(Down, pointer.Poll(box, new Vector2(500, 800), down: true, wasDown: false, moved: false));
        Assert.True(pointer.Abandon());
    }
}
