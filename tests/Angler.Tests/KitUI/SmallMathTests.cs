/*
 * Checks pure calculations against tables of inputs and expected results: digit sprites, quality
 * colours, joystick vectors, and the fitting of cameras, backgrounds and images. No host or scene
 * is started, so the cases depend on nothing but their arguments.
 */
using System.Numerics;
using Angler.Kit.Input;

namespace Angler.Tests.KitUI;

public class SmallMathTests
{
    /// <summary>
    /// Zero and negative values give an empty text, not a zero sprite. The last row is beyond the
    /// range of int, so the value has to stay a long throughout.
    /// </summary>
    [Theory]
    [InlineData(305L, "<sprite=3><sprite=0><sprite=5>")]
    [InlineData(7L, "<sprite=7>")]
    [InlineData(0L, "")]
    [InlineData(-12L, "")]
    [InlineData(9000000000L, "<sprite=9><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0><sprite=0>")]
    public void Art_numbers_draw_one_sprite_per_digit(long value, string text) =>
        Assert.Equal(text, ArtNumberText.Build(value));

    /// <summary>
    /// The flag picks between two colours of one quality, as the rows for 3 show. Qualities 7 and
    /// -1 have no colour and give an empty string.
    /// </summary>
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
        // For (300, 400) the length is 500, so clamping to 100 scales by 1/5 to (60, 80), with
        // direction (0.6, 0.8). A zero stick must give a zero direction and angle, not NaN.
        var stick = JoystickMath.ClampToRim(new Vector2(x, y), 100);
        Assert.Equal(stickX, stick.X, 3);
        Assert.Equal(stickY, stick.Y, 3);
        var direction = JoystickMath.Direction(stick);
        Assert.Equal(dirX, direction.X, 3);
        Assert.Equal(dirY, direction.Y, 3);
        Assert.Equal(angle, JoystickMath.Angle(stick), 2);
    }
}

public class ScreenFitTests
{
    /// <summary>
    /// Fixed width derives the size from the screen's shape: 7.5 × 2340 / 1080 / 2 = 8.125. Fixed
    /// height ignores the screen: 16.24 / 2 = 8.12.
    /// </summary>
    [Theory]
    [InlineData(CameraAdapter.ResolutionPolicy.FixedWidth, 1080f, 2340f, 8.125f)]
    [InlineData(CameraAdapter.ResolutionPolicy.FixedHeight, 1080f, 2340f, 8.12f)]
    [InlineData(CameraAdapter.ResolutionPolicy.FixedWidth, 750f, 1624f, 8.12f)]
    public void Camera_size_follows_the_policy(CameraAdapter.ResolutionPolicy policy, float w, float h, float size) =>
        Assert.Equal(size, ScreenFit.OrthographicSize(policy, 7.5f, 16.24f, w, h), 3);

    /// <summary>
    /// The sprite is half as wide as tall, like the view, so both axes agree: 20 / 5 = 10 / 2.5 =
    /// 4. At height 40 the factor is 0.5; an x scale of 3 becomes 1.5 and is accepted, while 2
    /// would become 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 5f, 1f, 4f)]      // portrait view, sprite a quarter as tall: enlarged to cover it
    [InlineData(10f, 20f, 40f, 3f, 0.5f)]   // larger sprite shrinks while x scale stays above 1...
    [InlineData(10f, 20f, 40f, 1f, 1f)]
    [InlineData(10f, 20f, 40f, 2f, 1f)]     // ...and is left alone when it would reach 1
    public void Background_cover_factor(float viewW, float viewH, float spriteH, float scaleX, float factor) =>
        Assert.Equal(factor, ScreenFit.CoverFactor(viewW, viewH, new Vector2(spriteH / 2, spriteH), scaleX), 3);

    /// <summary>
    /// The smaller of the two ratios wins: 200 by 100 in a box of 100 scales by 0.5 to 100 by 50.
    /// Small pictures are enlarged too, as 10 by 10 shows.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 100f, 50f)]
    [InlineData(50f, 100f, 50f, 100f)]
    [InlineData(10f, 10f, 100f, 100f)]
    public void Image_fits_inside_its_box_keeping_its_aspect(float w, float h, float fitW, float fitH) =>
        Assert.Equal(new Vector2(fitW, fitH), ScreenFit.FitInside(new Vector2(100, 100), new Vector2(w, h)));
}
