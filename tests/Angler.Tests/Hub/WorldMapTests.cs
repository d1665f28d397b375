/*
 * Drives the world map through simulated taps, drags and frames, and checks building locks,
 * toasts, label placement, notice dots and the walking figures. A test first sets up player data
 * or the random source, then calls LoadWorld, because the scene is built from that state. Building
 * finds one building by its exact type, and OnScreen turns its position into the point to tap. The
 * random source is a static shared with other code, so Dispose puts back the one found at
 * construction before it unloads the scene.
 */
using System.Numerics;
using Angler.Engine.World;
using Angler.Game.Hub;
using Angler.Kit.Util;

namespace Angler.Tests.Hub;

public sealed class WorldMapTests : HubTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the source that was in
    /// place before HubTest set anything up.
    /// </summary>
    readonly Random _previousRandom = QuillUtility.Random;

    // Loaded from a scene with a main camera of its own, as the lake is, which stands until the first frame ends.
    WorldScene LoadWorld()
    {
        SceneManager.Register("CameraScene", _ => new Node("camera").AddComponent<Camera2D>().IsMain = true);
        SceneManager.LoadScene("CameraScene");
        Host.RunFrames(1);
        SceneManager.Register(SceneNames.World, WorldSceneBuilder.Build);
        SceneManager.LoadScene(SceneNames.World);
        Host.RunFrames(2);
        return WorldScene.Instance!;
    }

    /// <summary>
    /// The search also returns subclasses of T, so the exact type check is what lets
    /// Building&lt;WorldBuilding&gt;() find the one plain building among the specialised ones.
    /// Single throws when there is none or more than one.
    /// </summary>
    static T Building<T>() where T : WorldBuilding => WorldScene.Instance!.Node.GetComponentsInChildren<T>().Single(b => b.GetType() == typeof(T));

    /// <summary>
    /// The result holds only for the camera's present position, so it has to be computed again
    /// after each pan.
    /// </summary>
    static Vector2 OnScreen(Component building) => Camera2D.Main!.WorldToScreen(building.Node.Position);

    [Fact]
    public void A_tap_opens_a_building_and_a_pan_that_starts_on_it_never_does()
    {
        // 21 is the first level at which the alchemy building is unlocked, so a refusal to open
        // can come only from the pan.
        PlayerData.Instance.BattleLevel = 21;
        var world = LoadWorld();
        Assert.Equal(SceneNames.World, Manager.currScene);
        var alchemy = Building<BuildingAlchemy>();
        var camera = world.mainCamera.Node;
        float x = camera.Position.X;

        // Both points are computed before the drag starts. Pulling the map 160 pixels to the right
        // moves the camera left, so its X must fall.
        Host.Headless!.Drag(OnScreen(alchemy), OnScreen(alchemy) + new Vector2(160, 0), 0.3f);
        Assert.False(Opened("PrefabAlchemy"));
        Assert.True(camera.Position.X < x, "the drag pans the map");

        // A pan shorter than a drag still moves the map, so it does not open the building either.
        x = camera.Position.X;
        Host.Headless.Drag(OnScreen(alchemy), OnScreen(alchemy) + new Vector2(6, 0), 0.1f);
        Assert.False(Opened("PrefabAlchemy"));
        Assert.True(camera.Position.X < x, "the short drag pans the map");

        // The two drags have moved the camera, so the tap point is worked out afresh here; an
        // earlier one would miss the building's centre.
        Host.Headless.Tap(OnScreen(alchemy));
        Assert.True(Opened("PrefabAlchemy"));
        // The same instance shows that the popup opened over the map and that no new world scene
        // was loaded.
        Assert.Same(world, WorldScene.Instance);
    }

    [Fact]
    public void The_spirit_field_refuses_at_stage_40_and_loads_at_41_and_the_base_is_not_open()
    {
        // Set before the scene loads, so the lock is already shown when the farm is looked up.
        PlayerData.Instance.BattleLevel = 40;
        LoadWorld();
        var farm = Building<BuildingFarm>();
        Assert.True(farm.Lock.ActiveSelf);
        Host.Headless!.Tap(OnScreen(farm));
        Assert.Equal("通关人界-第4章后解锁", Toasts()[^1]);
        Assert.Equal(SceneNames.World, Manager.currScene);

        var home = Building<WorldBuilding>();
        Host.Headless.Tap(OnScreen(home));
        Assert.Equal("暂未开放，敬请期待", Toasts()[^1]);
        Assert.True(home.Lock.ActiveSelf);

        // The level rises while the map stays loaded, and the next tap gets through. The tap
        // therefore goes by the level at that moment, not the one the scene was loaded with.
        PlayerData.Instance.BattleLevel = 41;
        Host.Headless.Tap(OnScreen(farm));
        Assert.Equal(SceneNames.Farm, Manager.currScene);
    }

    [Theory]
    [InlineData(20, true, "通关人界-第2章后解锁")]
    [InlineData(21, false, "通关人界-第2章后解锁")]
    public void A_building_shows_its_name_and_its_lock_until_its_stage_is_passed(long level, bool locked, string lockText)
    {
        PlayerData.Instance.BattleLevel = level;
        LoadWorld();
        var alchemy = Building<BuildingAlchemy>();
        // The name label has to be the building's first child; another child order in the scene
        // builder would break this lookup.
        Assert.Equal("炼丹阁", alchemy.Node.Children[0].GetComponent<WorldLabel>()!.Text);
        Assert.Equal(locked, alchemy.Lock.ActiveSelf);
        // At level 21 the lock is inactive, and a plain search would pass over its label. The
        // caption is there in both cases.
        Assert.Equal(lockText, alchemy.Lock.GetComponentInChildren<WorldLabel>(includeInactive: true)!.Text);
    }

    [Fact]
    public void Where_the_map_opens_every_buildings_name_and_lock_caption_stand_whole_on_the_screen()
    {
        // At level 1 the stage locks stand, so their captions are among the labels measured below.
        PlayerData.Instance.BattleLevel = 1;
        var world = LoadWorld();
        var camera = world.mainCamera;
        var labels = world.Node.GetComponentsInChildren<WorldBuilding>()
            .SelectMany(b => b.Node.GetComponentsInChildren<WorldLabel>())
            .Where(l => l.Text.Length > 0).ToList();
        // The fixed count keeps the loop from passing on an empty or shortened list. It has to
        // change when a building or a visible caption is added.
        Assert.Equal(10, labels.Count);
        foreach (var label in labels)
        {
            // World Y grows upwards and screen Y downwards, so the top left corner adds half the
            // height. A 2 by 1 label at the origin has the corners (-1, 0.5) and (1, -0.5).
            var half = label.Measure() / 2;
            var (topLeft, bottomRight) = (camera.WorldToScreen(label.Node.Position + new Vector2(-half.X, half.Y)), camera.WorldToScreen(label.Node.Position + new Vector2(half.X, -half.Y)));
            Assert.True(topLeft.X >= 0 && bottomRight.X <= Canvas.DesignWidth && topLeft.Y >= 0 && bottomRight.Y <= Canvas.DesignHeight,
                $"{label.Text} leaves the screen: {topLeft} {bottomRight}");
        }
    }

    [Fact]
    public void A_building_shows_its_dot_while_still_locked_and_its_tap_still_refuses()
    {
        // Level and item are both in place before the scene loads: the level keeps the arena
        // locked while the two items light its dot.
        PlayerData.Instance.BattleLevel = 40;
        Save.Item("item_xianwuling");
        PropData.Instance.AddProp("item_xianwuling", 2, 0, false);
        LoadWorld();
        var arena = Building<BuildingArena>();
        Assert.True(arena.Lock.ActiveSelf);
        Assert.True(arena.Tips.ActiveSelf);

        Host.Headless!.Tap(OnScreen(arena));
        Assert.Equal("通关人界-第6章后解锁", Toasts()[^1]);
        Assert.False(Opened("PrefabPopupArena"));
        // The refused tap must leave the dot lit.
        Assert.True(arena.Tips.ActiveSelf);
    }

    /// <summary>A random source whose draws below 10000 the test writes; everything else is the seeded one's.</summary>
    sealed class RestOnce(int restAfter) : Random(5)
    {
        /// <summary>
        /// One count serves all figures, since they draw from the same source.
        /// </summary>
        int _draws;

        /// <summary>
        /// A draw of 0 sends a figure to rest, and maxValue - 1 keeps it walking. With restAfter
        /// 30, draws 1 to 29 walk, draw 30 rests and later ones walk again, so one rest happens in
        /// the whole test.
        /// </summary>
        public override int Next(int maxValue) => maxValue == WorldNpc.RestOutOf ? (++_draws == restAfter ? 0 : maxValue - 1) : base.Next(maxValue);
    }

    [Fact]
    public void A_figure_that_can_rest_stops_for_five_seconds_and_one_that_cannot_never_stops()
    {
        // Must come before LoadWorld, so that the figures draw from this source from their first
        // frame.
        QuillUtility.Random = new RestOnce(restAfter: 30);
        LoadWorld();
        var figures = WorldScene.Instance!.Node.GetComponentsInChildren<WorldNpc>().ToList();
        // Single also asserts that exactly one figure on the map cannot rest.
        var boat = figures.Single(f => !f.isRest);
        Host.RunFrames(40);
        var walker = Assert.Single(figures, f => f._isResting);
        Assert.False(walker._spriteAnimator!.Enabled);
        float restingAt = walker.Node.LocalPosition.X;

        // It lay down half a second ago: still resting at 4.8 s.
        Host.Step(4.3f);
        Assert.Equal(restingAt, walker.Node.LocalPosition.X);
        // This brings the rest to about 5.8 s, past its five seconds. The five frames after it
        // give the walker time to move off.
        Host.Step(1f);
        Host.RunFrames(5);
        Assert.False(walker._isResting);
        Assert.True(walker._spriteAnimator.Enabled);
        Assert.NotEqual(restingAt, walker.Node.LocalPosition.X);

        // The boat keeps going between its ends, turning at each.
        float last = boat.Node.LocalPosition.X;
        for (int i = 0; i < 120; i++)
        {
            Host.Step(1f);
            Assert.False(boat._isResting);
            Assert.NotEqual(last, boat.Node.LocalPosition.X);
            // The margin of 0.05 allows for a small step past an end before the boat turns.
            Assert.InRange(boat.Node.LocalPosition.X, boat.minX - 0.05f, boat.maxX + 0.05f);
            last = boat.Node.LocalPosition.X;
        }
    }

    /// <summary>Every <paramref name="every"/>th draw below 10000 rests a figure.</summary>
    sealed class RestEvery(int every) : Random(5)
    {
        int _draws;

        /// <summary>
        /// With every at 500, draws 500, 1000, 1500 and so on rest whichever figure happens to make
        /// them, so rests keep coming through the measured frames.
        /// </summary>
        public override int Next(int maxValue) => maxValue == WorldNpc.RestOutOf ? (++_draws % every == 0 ? 0 : maxValue - 1) : base.Next(maxValue);
    }

    [Fact]
    public void Figures_resting_and_walking_on_again_allocate_nothing()
    {
        QuillUtility.Random = new RestEvery(every: 500);
        LoadWorld();
        var walkers = WorldScene.Instance!.Node.GetComponentsInChildren<WorldNpc>().Where(f => f.isRest).ToArray();
        // The first rests fill the timers' pools.
        Host.Step(20f);
        int rests = 0, wakes = 0;
        // Allocated before the baseline is read. The measured loop itself has to stay free of
        // LINQ, lambdas and strings, or it would count its own allocations.
        var resting = new bool[walkers.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1200; frame++)
        {
            Host.RunFrames(1);
            for (int i = 0; i < walkers.Length; i++)
            {
                // Only changes are counted, so a rest lasting hundreds of frames adds one. A
                // figure already at rest when the loop starts counts as a rest on the first frame.
                if (walkers[i]._isResting && !resting[i]) rests++;
                if (!walkers[i]._isResting && resting[i]) wakes++;
                resting[i] = walkers[i]._isResting;
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this the zero above could come from frames in which nobody rested. The message
        // is built after the measurement, so its allocation does not count.
        Assert.True(rests >= 2 && wakes >= 2, $"{rests} rests, {wakes} wakes");
    }

    public override void Dispose()
    {
        QuillUtility.Random = _previousRandom;
        Fishing.LakeFixture.UnloadScene(Host);
        base.Dispose();
    }
}
