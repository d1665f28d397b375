using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeSteadyStateTests
{
    [Fact]
    public void The_lake_allocates_nothing_per_frame_once_steady_idle_or_walking()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        // Steady: the pictures are in, the fish have faded in and swim, the Kun swims and the boss bobs.
        lake.Host.RunFrames(240);
        TouchEverythingOnce(lake, scene);

        long before = GC.GetAllocatedBytesForCurrentThread();
        lake.Host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Walking: each frame moves the boat, the camera, the hills and the Kun.
        void Walk(int frames, float stick)
        {
            for (int i = 0; i < frames; i++)
            {
                scene.UpdatePosition(false, stick);
                lake.Host.RunFrames(1);
            }
        }
        Walk(60, -1);
        float from = scene.playerCamera.Node.Position.X;
        before = GC.GetAllocatedBytesForCurrentThread();
        Walk(120, -1);
        float there = scene.playerCamera.Node.Position.X;
        Walk(120, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // It did walk both ways, and nothing was caught meanwhile.
        Assert.True(there < from - 1 && scene.playerCamera.Node.Position.X > there + 1);
        Assert.Equal(PlayerData.CurrMapData!.quantity_limit, FishPond.fishes.Count);
    }

    // The engine's contact lists grow to the most pairs that ever touch at once, which drifting fish reach in their
    // own time; one frame with every fish and the boat at one spot takes them to their largest now.
    static void TouchEverythingOnce(LakeFixture lake, FishScene scene)
    {
        var spot = scene.monsterPortal!.Node.Position;
        var places = new List<(Node Node, Vector2 At)> { (scene.fisherPlayer.Node, scene.fisherPlayer.Node.Position) };
        foreach (var fish in FishPond.fishes) places.Add((fish.Node, fish.Node.Position));
        foreach (var (node, _) in places) node.Position = spot;
        lake.Host.RunFrames(1);
        foreach (var (node, at) in places) node.Position = at;
        lake.Host.RunFrames(60);
    }
}
