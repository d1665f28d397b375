/*
 * Tests ScrollAxis without a view: dragging past its ends, flinging and clamping. Step moves the
 * axis by one time slice and returns false once it has come to rest, which ends the loops early;
 * their frame caps keep a broken axis from hanging the test.
 */
namespace Angler.Engine.Tests.UI;

public class ScrollAxisTests
{
    [Fact]
    public void Dragging_past_an_end_is_damped_and_springs_back_when_released()
    {
        var axis = new ScrollAxis { Max = 500, Viewport = 400 };
        axis.DragTo(0, -200);
        // Undamped, the offset would be -200.
        Assert.InRange(axis.Offset, -199, -1);
        for (int i = 0; i < 120 && axis.Step(1 / 60f); i++) { }
        Assert.Equal(0, axis.Offset);

        axis.DragTo(500, 300);
        Assert.InRange(axis.Offset, 501, 799);
        for (int i = 0; i < 120 && axis.Step(1 / 60f); i++) { }
        Assert.Equal(500, axis.Offset);
    }

    [Fact]
    public void A_fling_decays_and_then_springs_back_inside_the_range()
    {
        var axis = new ScrollAxis { Max = 300, Viewport = 400, Offset = 100, Velocity = 2000 };
        float previous = axis.Offset;
        axis.Step(1 / 60f);
        Assert.True(axis.Offset > previous);
        // Up to ten seconds for the fling to run past 300 and return.
        for (int i = 0; i < 600 && axis.Step(1 / 60f); i++) { }
        Assert.Equal(300, axis.Offset);
        Assert.Equal(0, axis.Velocity);
    }

    [Fact]
    public void Setting_an_offset_from_code_clamps_it()
    {
        var axis = new ScrollAxis { Max = 300 };
        axis.SetClamped(999);
        Assert.Equal(300, axis.Offset);
        axis.SetClamped(-5);
        Assert.Equal(0, axis.Offset);
    }
}
