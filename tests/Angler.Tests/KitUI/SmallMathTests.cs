using System.Numerics;
using Angler.Kit.Input;
using Angler.Kit.UI;

namespace Angler.Tests.KitUI;

public class SmallMathTests
{
    [Theory]
    [InlineData(305L, "<sprite=3><sprite=0><sprite=5>")]
    [InlineData(7L, "<sprite=7>")]
    [InlineData(0L, "")]
    [InlineData(-12L, "")]
    [InlineData(9000000000L, "<sprite=9><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0>")]
    public void Art_numbers_draw_one_sprite_per_digit(long value, string text) =>
        Assert.Equal(text, ArtNumberText.Build(value));

    [Theory]
    [InlineData(0, true, "#d9d9d9")]
    [InlineData(3, true, "#af7ed0")]
    [InlineData(3, false, "#9033de")]
    [InlineData(6, false, "#df3131")]
    [InlineData(7, true, "")]
    [InlineData(-1, false, "")]
    public void Quality_colours(int quality, bool isBlack, string colour) =>
        Assert.Equal(colour, GameUtility.GetQualityColor(quality, isBlack));

    [Theory]
    [InlineData(10f, 0f, 10f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -30f, 0f, -30f, 0f, -1f, -90f)]
    [InlineData(300f, 400f, 60f, 80f, 0.6f, 0.8f, 53.130f)]  // beyond the rim of 100
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-5f, 0f, -5f, 0f, -1f, 0f, -180f)]
    public void Joystick_clamps_to_the_rim_and_gives_a_full_length_direction(
        float x, float y, float stickX, float stickY, float dirX, float dirY, float angle)
    {
        var stick = JoystickMath.ClampToRim(new Vector2(x, y), 100);
        Assert.Equal(stickX, stick.X, 3);
        Assert.Equal(stickY, stick.Y, 3);
        var direction = JoystickMath.Direction(stick);
        Assert.Equal(dirX, direction.X, 3);
        Assert.Equal(dirY, direction.Y, 3);
        Assert.Equal(angle, JoystickMath.Angle(stick), 2);
    }
}
