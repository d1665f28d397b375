using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeLookTests
{
    [Fact]
    public void The_hill_panels_stay_edge_to_edge_over_the_whole_view_however_the_walk_goes_and_meet_mirrored()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        foreach (var layer in new[] { scene.sceneryNear!, scene.sceneryFar! })
        {
            var panels = layer.Node.Children;
            Assert.All(panels[0].GetComponentsInChildren<Angler.Engine.World.SpriteRenderer>(), s => Assert.False(s.FlipX));
            Assert.All(panels[1].GetComponentsInChildren<Angler.Engine.World.SpriteRenderer>(), s => Assert.True(s.FlipX));
            float width = layer._maxX - layer._minX;
            // Steps of uneven sizes, many wraps one way, then back, as walks give them.
            for (int i = 0; i < 4000; i++)
            {
                layer.UpdatePosition(i < 2500 ? -0.0173f : 0.0291f, 0);
                float a = panels[0].LocalPosition.X, b = panels[1].LocalPosition.X;
                Assert.Equal(width / 2, MathF.Abs(a - b), 3);
                // The view, half a panel either side of the camera, is covered by the pair.
                Assert.True(MathF.Min(a, b) - width / 4 <= -LakeLayout.ViewHalfWidth + 1e-3f);
                Assert.True(MathF.Max(a, b) + width / 4 >= LakeLayout.ViewHalfWidth - 1e-3f);
            }
        }
    }
}
