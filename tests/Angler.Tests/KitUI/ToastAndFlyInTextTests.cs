/*
 * Checks the text that toasts show and the flight plan of the copies that fly to a target. Both
 * are computed from plain arguments, so no host is needed, and the plan takes its random source
 * from the caller.
 */
using System.Numerics;
using Angler.Game.Widgets;

namespace Angler.Tests.KitUI;

public class ToastTextTests
{
    /// <summary>
    /// Type 0 rounds 12.3 up to 13. Type 1 multiplies by 100 and keeps the fraction, so 0.125
    /// becomes 12.5%.
    /// </summary>
    [Theory]
    [InlineData(12.3, 0, "<color=#af7ed0>攻击</color>   +13")]
    [InlineData(12.3, 1, "<color=#af7ed0>攻击</color>   +1230%")]
    [InlineData(0.125, 1, "<color=#af7ed0>攻击</color>   +12.5%")]
    public void Attribute_toasts_round_up_or_show_a_percent(double value, int valueType, string text) =>
        Assert.Equal(text, ToastText.Attr("攻击", value, valueType));

    [Fact]
    public void Item_toasts_colour_the_name_by_quality()
    {
        var row = new item_list { name = "灵石", quality = 5 };
        Assert.Equal("<color=#eed386>灵石</color>   x12", ToastText.Prop(row, 12));
        Assert.Equal("<color=#eed386>灵石</color>已过期", ToastText.PropDesc(row, "已过期"));
    }
}

public class FlyInPlanTests
{
    [Fact]
    public void Five_copies_scatter_from_the_start_and_all_end_on_the_target()
    {
        var start = new Vector2(100, -200);
        var target = new Vector2(-300, 700);
        // The fixed seed makes the scatter the same on each run, so a failure can be repeated.
        var copies = FlyInPlan.Make(new Random(7), start, target);
        Assert.Equal(5, copies.Length);
        var previous = start;
        foreach (var copy in copies)
        {
            // Each start is at most 50 from the one before: the scatter adds up.
            Assert.InRange(copy.Start.X - previous.X, -50, 49);
            Assert.InRange(copy.Start.Y - previous.Y, -50, 49);
            previous = copy.Start;
            Assert.Equal(5, copy.Path.Length);
            // The last point is compared exactly, without a tolerance, so it has to be the target
            // itself and not a computed neighbour.
            Assert.Equal(target, copy.Path[^1]);
            Assert.InRange(copy.Delay, 0.02f, 0.3f);
            // The curve bends towards the target's height first.
            Assert.True(copy.Path[0].Y > copy.Start.Y);
        }
    }
}
