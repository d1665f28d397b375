/*
 * Checks how a pond fish steers, how it is held and let go, and how long the catch flash lasts.
 * The tests place a fish by hand and call Swim with a fixed time step for exact geometry, or step
 * the host where a timer has to run. Being held shows in two places that must agree: the fish's
 * own IsCatchable and its presence in the static FishPond.fishes list.
 */
using System.Numerics;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class FishTests
{
    [Fact]
    public void A_fish_heading_into_a_wall_turns_away_and_one_bouncing_along_an_axis_heads_for_a_point_in_the_pond()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var fish = scene.fishPond.CreateFish();

        // Straight into the left wall: the reflection (1, 0) runs along an axis, so it aims inside the pond instead.
        fish.Node.Position = new Vector2(FishPond.minX + 0.3f, -4);
        // Rotation is the heading in degrees, so 180 points left, at the wall 0.3 away.
        fish.Node.LocalRotation = 180;
        fish.Swim(1 / 60f);
        // The direction is the whole offset to the point aimed at, not a unit vector, so adding it
        // to the position gives that point.
        var target = fish.Node.Position + fish.direction;
        Assert.NotEqual(new Vector2(1, 0), Vector2.Normalize(fish.direction));
        Assert.InRange(target.X, FishPond.minX, FishPond.maxX);
        Assert.InRange(target.Y, FishPond.minY, FishPond.maxY);

        // Slanting into the top: a mirror image off the surface.
        fish.Node.Position = new Vector2(4, FishPond.maxY - 0.05f);
        fish.Node.LocalRotation = 45;
        fish.Swim(1 / 60f);
        var d = Vector2.Normalize(fish.direction);
        // A heading of 45 degrees is (0.707, 0.707); the level surface flips only the vertical
        // part, giving (0.707, -0.707).
        Assert.Equal(MathF.Sqrt(0.5f), d.X, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), d.Y, 3);
        // It turns towards the new heading and never swims upside down.
        Assert.True(fish.Node.LocalRotation < 45);
        Assert.False(fish.spriteRenderer.FlipY);
    }

    [Fact]
    public void An_escaped_fish_is_hookable_again_at_once_and_swims_three_times_as_fast_for_three_seconds()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var fish = scene.fishPond.CreateFish();
        lake.Host.Step(1);
        // Measures the distance swum in 0.1 s. Position, rotation and direction are reset on each
        // call, so two strides can differ only through the fish's speed.
        float Stride()
        {
            fish.Node.Position = new Vector2(4, -4);
            fish.Node.LocalRotation = 0;
            fish.direction = Vector2.Zero;
            fish.Swim(0.1f);
            return fish.Node.Position.X - 4;
        }
        float normal = Stride();

        // Any non-zero id will do as the catcher; 0 stands for nobody.
        fish.SetCatch(true, 42);
        Assert.DoesNotContain(fish, FishPond.fishes);
        Assert.False(fish.IsCatchable);
        fish.SetCatch(false, 0);
        Assert.Contains(fish, FishPond.fishes);
        Assert.True(fish.IsCatchable);
        Assert.Equal(3 * normal, Stride(), 4);

        // Swim alone does not end the burst; the host has to run for just over the three seconds.
        lake.Host.Step(3.05f);
        Assert.Equal(normal, Stride(), 4);
    }

    /// <summary>
    /// The index counts from zero, so index 2 shows 3 pictures, while 40 stops at the 6 there are.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(40, 6)]
    public void A_catch_flash_shows_one_picture_per_step_capped_at_the_pictures_there_are(int index, int pictures)
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var fish = scene.fishPond.CreateFish();
        bool done = false;

        scene.fishPond.CreateLight(fish, index, false, () => done = true);
        // Stops 0.05 s short of the expected end and then goes 0.05 s beyond it, so one picture
        // too many or too few fails the test.
        lake.Host.Step(pictures * FishLight.StepSeconds - 0.05f);
        Assert.False(done);
        lake.Host.Step(0.1f);
        Assert.True(done);
        Assert.Empty(scene.fishPond.lightLayer.Children);
    }
}
