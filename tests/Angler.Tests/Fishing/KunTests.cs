using Angler.Engine.Rendering;
using Angler.Engine.World;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class KunTests
{
    static int IndexDrawn(GameHost host, Node source)
    {
        var commands = host.DrawList.Commands;
        for (int i = 0; i < commands.Length; i++)
            if (commands[i].Source == source && commands[i].Kind == DrawCommandKind.Quad) return i;
        return -1;
    }

    // The centre of the Kun's picture on the design screen, as drawn in the last frame.
    static float DrawnX(GameHost host, FishScene scene)
    {
        int i = IndexDrawn(host, scene.srKun!.Node);
        Assert.True(i >= 0, "The Kun is not drawn.");
        ref readonly var quad = ref host.DrawList[i];
        return (quad.P0.X + quad.P1.X + quad.P2.X + quad.P3.X) / 4;
    }

    [Fact]
    public void A_walk_moves_the_Kun_on_screen_by_its_share_of_the_step_only_and_a_release_lets_it_swim_on()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        lake.Host.RunFrames(2);
        var player = scene.fisherPlayer.Node;
        Assert.Equal(scene.playerCamera.Node.Position, scene.kunCamera.Node.Position);
        Assert.False(scene.kun.FacesRight);

        // Facing left, a step left goes its way (a tenth of the step), a step right against it (eight tenths).
        foreach (var (stick, share) in new[] { (-1f, Kun.WithWalk), (1f, Kun.AgainstWalk), (-1f, Kun.WithWalk) })
        {
            float drawn = DrawnX(lake.Host, scene);
            float from = player.Position.X;
            for (int i = 0; i < 20; i++)
            {
                scene.UpdatePosition(false, stick);
                lake.Host.RunFrames(1);
            }
            float walked = player.Position.X - from;
            Assert.True(MathF.Abs(walked) > 0.5f);
            Assert.Equal(walked, scene.playerCamera.Node.Position.X - from, 3);
            Assert.Equal(share * walked * Camera2D.PixelsPerUnit, DrawnX(lake.Host, scene) - drawn, 1);
        }

        // Held still while the stick is held; on release it swims on from where it is.
        float held = DrawnX(lake.Host, scene);
        lake.Host.Step(1);
        Assert.Equal(held, DrawnX(lake.Host, scene));
        scene.UpdatePosition(true, 0);
        lake.Host.Step(1);
        Assert.True(DrawnX(lake.Host, scene) < held - 30);
    }

    [Fact]
    public void The_Kun_is_drawn_in_front_of_the_sky_and_behind_the_hills()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        lake.Host.RunFrames(3);
        // Put it in view.
        scene.kun.Node.Position = scene.kunCamera.Node.Position + new System.Numerics.Vector2(0, Kun.SwimY);
        lake.Host.RunFrames(1);

        int sky = IndexDrawn(lake.Host, scene.background!.Node);
        int kun = IndexDrawn(lake.Host, scene.srKun!.Node);
        int hills = IndexDrawn(lake.Host, scene.hill0List[0].Node);
        Assert.True(sky >= 0 && hills >= 0);
        Assert.InRange(kun, sky + 1, hills - 1);
    }
}
