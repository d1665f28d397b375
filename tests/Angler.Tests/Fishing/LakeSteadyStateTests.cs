using System.Numerics;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Kit.Util;
using Angler.Tests.Kit;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeSteadyStateTests
{
    [Fact]
    public void The_lake_with_the_hub_over_it_allocates_nothing_per_frame_once_steady_idle_or_walking()
    {
        var previousClock = TimeUtility.Clock;
        using var lake = new LakeFixture();
        try
        {
            // A player registered today: the hub shows the next-day gift's countdown and the seven-day event's, and
            // the device clock runs with the frames so the first ticks every second.
            var clock = new FixedClock(new DateTimeOffset(2025, 4, 10, 12, 0, 0, TimeSpan.FromHours(8)));
            TimeUtility.Clock = clock;
            lake.Host.FrameEnded += () => clock.Now += TimeSpan.FromSeconds(GameHost.DefaultFrameSeconds);
            UserData.Instance.RegisterTime = SaveClock.Timestamp();
            PlayerData.Instance.IsNextDayReward = false;
            Templates.Register<MainUI>(MainUI.TemplateName);

            var scene = lake.LoadLake();
            AwaitOtherPlayersRequest(lake);
            var hub = MainUI.Instance ?? throw new InvalidOperationException("The hub did not stand over the lake.");
            // Other players' boats stand where the walk below passes through them, which fades them and back.
            var npcs = new List<FisherNpc>();
            foreach (var (name, offset) in new[] { ("郭渔樵", -3f), ("黄凌霄", -4.5f), ("周若水", -6f) })
            {
                var npc = scene.SpawnNpc(new OtherBoat(name, 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
                npc._duration = 1000;
                npc._currState = 2;
                npc.Node.Position = scene.fisherPlayer.Node.Position + new Vector2(offset, 0);
                npcs.Add(npc);
            }
            // Steady: the pictures are in, the fish have faded in and swim, the Kun swims and the boss bobs.
            lake.Host.RunFrames(240);
            TouchEverythingOnce(lake, scene);
            Assert.True(hub.textNextDayCountDown.Node.ActiveInHierarchy && hub.textSevenRewardCountDown.Node.ActiveInHierarchy);

            // The next-day gift's countdown moves on every second.
            Assert.True(AllocatesNothingAsCountdownsMoveOn(hub, 300, () => lake.Host.RunFrames(1)) >= 4);

            // Walking: each frame moves the boat, the camera, the hills and the Kun.
            void Walk(float stick)
            {
                scene.UpdatePosition(false, stick);
                lake.Host.RunFrames(1);
            }
            for (int i = 0; i < 60; i++) Walk(-1);
            float from = scene.playerCamera.Node.Position.X;
            AllocatesNothingAsCountdownsMoveOn(hub, 120, () => Walk(-1));
            float there = scene.playerCamera.Node.Position.X;
            // The boat passed through the others: those it stands in are faded.
            Assert.Contains(npcs, n => n.playerAvatar!.Color.A < 1);
            AllocatesNothingAsCountdownsMoveOn(hub, 120, () => Walk(1));
            // It did walk both ways, and nothing was caught meanwhile.
            Assert.True(there < from - 1 && scene.playerCamera.Node.Position.X > there + 1);
            Assert.Equal(PlayerData.CurrMapData!.quantity_limit, FishPond.fishes.Count);
        }
        finally { TimeUtility.Clock = previousClock; }
    }

    [Fact]
    public void Another_players_boat_casts_and_reels_in_an_empty_line_without_allocating()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        AwaitOtherPlayersRequest(lake);
        var npc = scene.SpawnNpc(new OtherBoat("郭渔樵", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        var first = scene.SpawnNpc(new OtherBoat("黄凌霄", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        // They cast only when told here, and no fish comes near their hooks.
        foreach (var boat in new[] { npc, first })
        {
            boat._duration = 1000;
            boat._currState = 2;
        }
        lake.Host.RunFrames(240);
        TouchEverythingOnce(lake, scene);
        foreach (var fish in FishPond.fishes) fish.Node.Position += new Vector2(1000, 0);
        // Another boat's cast sizes what every boat's reuses (the trigger pass's group of hooks, its lists).
        first.CastRod();
        lake.Host.RunUntil(() => !first.IsCasting, 30);

        // Every cycle is measured frame by frame, this boat's first cast among them: what a cast needs of its own
        // (its callbacks, its hook's place in the trigger pass) was made with the boat.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            npc.CastRod();
            Assert.True(npc.IsCasting);
            int frames = 0;
            float deepest = 0;
            while (npc.IsCasting)
            {
                if (frames > 0) before = GC.GetAllocatedBytesForCurrentThread();
                lake.Host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(bytes == 0, $"cycle {cycle}, frame {frames} allocated {bytes} B");
                deepest = MathF.Max(deepest, npc.LineHeight);
                Assert.True(++frames < 60 * 30, "the cast never ended");
            }
            // It went down its whole length, came back up and rested before it was done.
            Assert.Equal(npc.GetYuXianChangDu(), deepest, 3);
            Assert.True(frames > 60 * FisherBase.MinRest, $"a cycle of only {frames} frames");
            Assert.Equal(FisherBase.RestingLine, npc.LineHeight, 3);
        }
    }

    [Fact]
    public void Another_players_boat_catches_a_fish_shows_it_and_the_lake_refills_without_allocating()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        AwaitOtherPlayersRequest(lake);
        var npc = scene.SpawnNpc(new OtherBoat("郭渔樵", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        npc._duration = 1000;
        npc._currState = 2;
        lake.Host.RunFrames(240);
        TouchEverythingOnce(lake, scene);
        // The Kun holds still: each leg of its swim starts anew at either end of the lake, which is not a catch's.
        scene.kun.Stop();
        int limit = PlayerData.CurrMapData!.quantity_limit;
        var fishers = npc.Node.Parent!;
        var lights = scene.fishPond.lightLayer;
        // The first sight of a picture reads its file and packs it for drawing: every catch this lake can show over
        // the boat is shown once, and every flash.
        foreach (var row in FishScene.CurrMapDrop)
        {
            npc.Drop.Set(row.item_id, "", 1, 2);
            npc.CatchSucceed();
            lake.Host.RunFrames(150);
        }
        bool lit = false;
        scene.fishPond.CreateLight(FishPond.fishes[0], 5, false, () => lit = true);
        lake.Host.RunUntil(() => lit, 5);

        // The first cycles may size what later ones reuse (a spare fish, an icon, a flash, the figure's record of its
        // latest plays, two a catch); the rest are measured frame by frame, from the cast to the lake full again with
        // the icon gone.
        const int warmUp = 16, cycles = 40;
        var caught = new List<string>();
        bool flashed = false;
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            // One fish waits under the hook's way down; the others are far from it and from each other.
            var bait = FishPond.fishes.Find(f => f.IsCatchable)!;
            for (int i = 0; i < FishPond.fishes.Count; i++) FishPond.fishes[i].Node.Position = new Vector2(FishPond.maxX + 1000 + 10 * i, 0);
            bait.Node.Position = npc.hook.Position + new Vector2(0, -2);
            bait.Swims = false;

            long before = GC.GetAllocatedBytesForCurrentThread();
            npc.CastRod();
            int frames = 0;
            bool hooked = false, shown = false, refilled = false;
            while (npc.IsCasting || FishPond.fishes.Count < limit || fishers.GetComponentInChildren<PlayerHarvest>() is not null)
            {
                if (frames > 0) before = GC.GetAllocatedBytesForCurrentThread();
                lake.Host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (cycle >= warmUp) Assert.True(bytes == 0, $"cycle {cycle} ({npc.Drop.propID}), frame {frames} allocated {bytes} B");
                hooked |= ReferenceEquals(bait.Node.Parent, npc.hook);
                shown |= fishers.GetComponentInChildren<PlayerHarvest>() is { icon.Node.ActiveSelf: true };
                flashed |= lights.Children.Count > 0;
                refilled |= hooked && FishPond.fishes.Count == limit;
                Assert.True(++frames < 60 * 30, "the catch never ended");
            }
            // It hooked the fish, showed what it caught over the boat, and the lake filled up again.
            Assert.True(hooked && refilled, $"cycle {cycle}: hooked {hooked}, refilled {refilled}");
            // An encounter shows nothing over another boat; an item shows its icon.
            Assert.True(shown == npc.Drop.propID.Length > 0, $"cycle {cycle}: icon {shown} for \"{npc.Drop.propID}\"");
            Assert.False(bait.Node.ActiveInHierarchy && ReferenceEquals(bait.Node.Parent, npc.hook));
            Assert.Equal(limit, FishPond.fishes.Count);
            caught.Add(npc.Drop.propID);
        }
        // The rolls went their usual way: more than one kind came up, some with the catch's flashes.
        Assert.True(caught.Distinct().Count() > 1, string.Join(",", caught));
        Assert.True(flashed);
    }

    [Fact]
    public void The_Kun_swims_there_and_back_and_calls_out_on_the_way_without_allocating()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        AwaitOtherPlayersRequest(lake);
        TouchEverythingOnce(lake, scene);

        // From near the left end it turns, swims the whole way right, calls out, rests and turns back. The first time
        // round loads its call and makes the channel it plays on; the second is measured, frame by frame.
        var kun = scene.kun;
        kun.Node.Position = new Vector2(Kun.LeftEnd + 0.5f, Kun.SwimY);
        kun.SwimLeft();
        void SwimUntil(bool facingRight, bool measured)
        {
            for (int frames = 0; kun.FacesRight != facingRight; frames++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                lake.Host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (measured) Assert.True(bytes == 0, $"frame {frames} of the swim allocated {bytes} B");
                Assert.True(frames < 60 * 90, "the Kun never turned");
            }
        }
        SwimUntil(facingRight: true, measured: false);
        SwimUntil(facingRight: false, measured: false);
        SwimUntil(facingRight: true, measured: false);
        float from = kun.Node.Position.X;
        SwimUntil(facingRight: false, measured: true);
        float back = kun.Node.Position.X;
        SwimUntil(facingRight: true, measured: true);
        // It went from the left end to the right end and back again.
        Assert.Equal(Kun.LeftEnd, from, 2);
        Assert.Equal(Kun.RightEnd, back, 2);
        Assert.Equal(Kun.LeftEnd, kun.Node.Position.X, 2);
    }

    [Fact]
    public void The_lakes_boats_share_their_risen_catch_icons_so_a_boats_first_catch_makes_no_new_one()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var first = scene.SpawnNpc(new OtherBoat("郭渔樵", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        var second = scene.SpawnNpc(new OtherBoat("黄凌霄", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        var item = FishScene.CurrMapDrop.Find(r => r.item_id.Length > 0)!.item_id;
        int Icons() => first.Node.Parent!.GetComponentsInChildren<PlayerHarvest>(true).Count;

        first.Drop.Set(item, "", 1, 2);
        first.CatchSucceed();
        lake.Host.RunFrames(150);
        Assert.Equal(1, Icons());
        Assert.False(first.Node.Parent!.GetComponentInChildren<PlayerHarvest>(true)!.Node.ActiveSelf);

        // The second boat shows its catch with the icon the first let go of, and gives it back when it has risen.
        second.Drop.Set(item, "", 1, 2);
        second.CatchSucceed();
        lake.Host.RunFrames(2);
        var shown = first.Node.Parent!.GetComponentInChildren<PlayerHarvest>()!;
        Assert.True(shown.icon.Node.ActiveSelf);
        Assert.Equal(1, Icons());
        // It stands over the second boat, not where the first showed its catch.
        Assert.Equal(second.playerName!.Node.Position.X, shown.Node.Position.X, 3);
        lake.Host.RunFrames(150);
        Node.Destroy(second.Node);
        lake.Host.RunFrames(1);
        first.CatchSucceed();
        lake.Host.RunFrames(2);
        Assert.Equal(1, Icons());
    }

    [Fact]
    public void The_lake_decodes_the_flashes_pictures_ahead_so_the_first_catch_with_flashes_reads_no_picture()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        lake.Host.RunUntil(() => Array.TrueForAll(FishLight.Pictures, Angler.Engine.Platform.Resources.IsDecodedAhead), 10);

        // Six pictures of 256 x 256 would be some 3 MB read and decoded in this one frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.fishPond.CreateLight(FishPond.fishes[0], 5, false, () => { });
        lake.Host.RunFrames(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 64 * 1024, $"the first flash allocated {bytes} B");
        Assert.NotNull(scene.fishPond.lightLayer.GetComponentInChildren<FishLight>()?.sprites[5]?.Texture.Pixels);
    }

    // The lake asks the server for other players once; with no server here the request fails on a worker and its
    // failure comes back in some later frame, on a busy machine well into the measured ones. A few seconds at most
    // are given to it: an address left by an earlier test may answer without a failure to log.
    static void AwaitOtherPlayersRequest(LakeFixture lake)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!lake.EngineLog.Exists(l => l.Contains("user/randomPlayer", StringComparison.Ordinal)) && clock.Elapsed.TotalSeconds < 5)
        {
            lake.Host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    // Runs the frames one at a time: none allocates, a frame in which a countdown moved on to its next text too.
    // Returns how many times a countdown moved on.
    static int AllocatesNothingAsCountdownsMoveOn(MainUI hub, int frames, Action frame)
    {
        Label[] countdowns = [hub.textNextDayCountDown, hub.textSevenRewardCountDown];
        var texts = new string[countdowns.Length];
        int moves = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < countdowns.Length; i++) texts[i] = countdowns[i].Text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int moved = 0;
            for (int i = 0; i < countdowns.Length; i++)
                if (!ReferenceEquals(texts[i], countdowns[i].Text)) moved++;
            Assert.True(bytes == 0, $"frame {f} allocated {bytes} B with {moved} countdown(s) moving on");
            moves += moved;
        }
        return moves;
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
