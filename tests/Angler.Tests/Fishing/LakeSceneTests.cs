/*
 * Checks the lake scene's starting state, its answer to unreadable server replies and its walking
 * bounds, then what opens on entry: the welcome tip and guide, the gift or sign-in board, and the
 * monster portal. Much of what the scene reads is static (PlayerData, UserData, GameHooks, the
 * server's address), so a test creates its LakeFixture, sets that data and only then calls
 * LoadLake. Calls on the scene stand for the player's input, and lake.Opened collects what the
 * scene asked to open.
 */
using System.Numerics;
using Angler.Game;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeSceneTests
{
    /// <summary>
    /// The surface runs from -1.75 to 8.25 and the player starts one unit in from its right end, at
    /// 7.25. The pond is wider: its sides at -3.75 and 11.25 lie 3.75 beyond the camera's bounds of
    /// 0 and 7.5.
    /// </summary>
    [Fact]
    public void The_lake_starts_with_its_map_labels_fish_and_the_player_at_the_right_end()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();

        Assert.Equal(-1.75f, DataManager.minPlayerX);
        Assert.Equal(8.25f, DataManager.maxPlayerX);
        Assert.Equal(7.25f, scene.fisherPlayer.Node.Position.X, 3);
        Assert.Equal("青石溪", scene.textTitle!.Text);
        Assert.Equal("第1章 第1关", scene.textLevel!.Text);
        Assert.Equal("钓3条鱼后解锁", scene.textTarget!.Text);
        Assert.Equal("0/3", scene.textCount!.Text);
        Assert.Equal(PlayerData.CurrMapData!.quantity_limit, FishPond.fishes.Count);
        Assert.All(FishScene.CurrMapDrop, r => Assert.Equal("md_map_1_1", r.group));
        // Needed beside the check above, which would pass on an empty list.
        Assert.NotEmpty(FishScene.CurrMapDrop);
        Assert.Equal((-3.75f, 11.25f, -8.12f, 0f), (FishPond.minX, FishPond.maxX, FishPond.minY, FishPond.maxY));
        // The scenery's pictures arrive.
        lake.Host.RunFrames(2);
        Assert.NotNull(scene.background!.Sprite);
        Assert.All(scene.hill3List, r => Assert.NotNull(r.Sprite));

        // Fish only become catchable once faded in, and then stay inside the water.
        Assert.All(FishPond.fishes, f => Assert.False(f.IsCatchable));
        lake.Host.Step(1f);
        Assert.All(FishPond.fishes, f => Assert.True(f.IsCatchable));
        lake.Host.Step(20f);
        // Half a unit of slack is allowed around the water's edges.
        Assert.All(FishPond.fishes, f =>
        {
            var p = f.Node.Position;
            Assert.InRange(p.X, FishPond.minX - 0.5f, FishPond.maxX + 0.5f);
            Assert.InRange(p.Y, FishPond.minY - 0.5f, FishPond.maxY + 0.5f);
        });
    }

    /// <summary>
    /// The replies fail at different depths: the first is not JSON, the second holds a code too
    /// large for a 32-bit integer, and the third has a good code but unreadable data. All arrive
    /// with HTTP status 200.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"code\":\"99999999999\"}")]
    [InlineData("{\"code\":200,\"data\":\"@@@\"}")]
    public void A_garbage_reply_for_the_other_boats_leaves_the_lake_without_boats_and_the_log_without_a_stack_trace(string reply)
    {
        using var server = new Angler.Tests.Kit.LoopbackServer { Reply = _ => (200, reply) };
        // The address is static, so it is put back in the finally block; otherwise later tests
        // would call a server that is already gone. It is changed before the lake loads because
        // loading sends the request.
        var domain = Angler.Data.Server.ServerBridge.Domain;
        Angler.Data.Server.ServerBridge.Domain = server.BaseUrl;
        try
        {
            using var lake = new LakeFixture();
            var scene = lake.LoadLake();
            // The reply arrives in some later frame, so the test waits for its log line; checking
            // at once would find no boats whatever the reply did.
            lake.Host.RunUntil(() => lake.EngineLog.Any(l => l.Contains("could not be read", StringComparison.Ordinal)), 10);
            lake.Host.RunFrames(2);

            Assert.Contains(server.Requests, r => r.Path == "/user/randomPlayer");
            Assert.DoesNotContain(scene.fisherPlayer.Node.Parent!.GetComponentsInChildren<FisherNpc>(), n => n.Node.ActiveInHierarchy);
            // .NET starts each line of a stack trace with this text.
            Assert.DoesNotContain(lake.EngineLog, l => l.Contains("   at ", StringComparison.Ordinal));
        }
        finally
        {
            Angler.Data.Server.ServerBridge.Domain = domain;
        }
    }

    [Fact]
    public void Walking_moves_the_camera_only_inside_its_bounds_and_never_leaves_the_surface()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;

        // Past x 7.5 the boat moves on to the surface's end while the camera stays at its bound.
        for (int i = 0; i < 60; i++) { scene.UpdatePosition(false, 1); lake.Host.RunFrames(1); }
        Assert.Equal(DataManager.maxPlayerX, player.Node.Position.X, 0.05f);
        // The boat starts at 7.25 and ends near 8.25, but the camera must stop by 7.5.
        Assert.InRange(scene.playerCamera.Node.Position.X, 7.4f, 7.5f);

        for (int i = 0; i < 600; i++) { scene.UpdatePosition(false, -1); lake.Host.RunFrames(1); }
        Assert.InRange(player.Node.Position.X, DataManager.minPlayerX, DataManager.minPlayerX + 0.1f);
        Assert.Equal(-1, player.Node.LocalScale.X);
        // The boat is mirrored to face left, and its name is mirrored again so that the two cancel
        // and the text still reads the right way round.
        Assert.Equal(-1, player.playerName!.Node.LocalScale.X);
        Assert.InRange(scene.playerCamera.Node.Position.X, 0, 0.1f);
    }
}

[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeOpeningTests
{
    [Fact]
    public void A_first_login_shows_the_welcome_tip_and_its_click_starts_the_guide_that_the_first_cast_finishes()
    {
        using var lake = new LakeFixture();
        Action? tipClicked = null;
        // Keeps the tip's click callback, so the test can check the lake before the click and then
        // make the click itself.
        GameHooks.Fishing.ShowLoginTips = (text, onClick) => { lake.Opened.Add(text); tipClicked = onClick; };
        var guided = new List<Node>();
        var overlay = new Node("overlay");
        GameHooks.Fishing.ShowGuide = target => { guided.Add(target); return overlay; };
        // Guide progress and saves are cleared before loading, so the lake meets a player who has
        // done nothing yet. The next-day gift is marked as taken to keep its board out of
        // lake.Opened.
        NewbieGuideData.ResetInstance();
        Angler.Kit.Config.SaveStore.DeleteAll();
        PlayerData.Instance.IsNextDayReward = true;

        var scene = lake.LoadLake(FishingPlace.NewAccount);
        Assert.False(DataManager.isLogin);
        Assert.Equal([FishScene.WelcomeTip], lake.Opened);
        Assert.Empty(guided);
        // Counted before the click, which must add exactly one fish.
        int fishBefore = scene.fishPond.fishLayer.Children.Count;

        tipClicked!();
        // No frame runs between the click and these checks, so the guide must be set up within the
        // callback.
        Assert.Equal([scene.buttonCast.Node], guided);
        Assert.False(scene.joystick!.ActiveSelf);
        Assert.Equal(fishBefore + 1, scene.fishPond.fishLayer.Children.Count);
        var guideFish = scene.fishPond.fishLayer.Children[^1].GetComponent<FishObject>()!;
        // The guide's fish is in the layer but not in the pond's list, and it stays still for two
        // seconds, 1.1 to the right of the boat and 1.1 below it.
        Assert.DoesNotContain(guideFish, FishPond.fishes);
        var at = guideFish.Node.Position;
        lake.Host.Step(2);
        Assert.Equal(at, guideFish.Node.Position);
        var expected = scene.fisherPlayer.Node.Position + new Vector2(1.1f, -1.1f);
        Assert.True(Vector2.Distance(expected, at) < 1e-4f);

        ResData.Instance.Vitality = new Angler.Kit.Core.EncodeNumber(5);
        scene.OnClickCastUp();
        // The one cast must finish the guide step, destroy the overlay that ShowGuide returned,
        // give the joystick back and still go on as a real cast.
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FishScene.GuideStep));
        Assert.True(overlay.IsDestroyed);
        Assert.True(scene.joystick.ActiveSelf);
        Assert.True(DataManager.isCatchingFish);
    }

    /// <summary>
    /// An untaken gift opens alone. Once it is taken, realm 2 with no sign-in date opens the
    /// sign-in board, while realm 1 opens nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "", new[] { "nextday" })]
    [InlineData(true, 2, "", new[] { "sign" })]
    [InlineData(true, 1, "", new string[0])]
    public void The_next_day_gift_comes_before_the_sign_in_board_and_never_both(bool giftTaken, long realm, string signedOn, string[] opened)
    {
        using var lake = new LakeFixture();
        PlayerData.Instance.IsNextDayReward = giftTaken;
        PlayerData.Instance.PlayerLevel = realm;
        PlayerData.Instance.SignInDate = signedOn;
        // Registered two days before the clock's day.
        UserData.Instance.RegisterTime = Angler.Kit.Net.TimeManager.GetCurrTimestamp() - 2 * 86_400_000L;

        lake.LoadLake();

        Assert.Equal(opened, lake.Opened);
    }

    [Fact]
    public void The_monster_portal_stands_only_at_the_frontier_stage()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        Assert.True(scene.monsterPortal!.Node.Parent!.ActiveSelf);
        // The portal stands 0.61 inside the right edge of the pond: 7.5 + 3.75 - 0.61 = 10.64.
        Assert.Equal(7.5f + 3.75f - 0.61f, scene.monsterPortal.Node.Parent.Position.X, 3);
        lake.Host.RunFrames(2);
        Assert.NotNull(scene.monsterPortal.Sprite);
        scene.MonsterTips();
        Assert.True(scene.transMonsterTips!.ActiveSelf);
        scene.OnClickBattle();
        Assert.False(scene.transMonsterTips.ActiveSelf);
        Assert.Equal(["battle"], lake.Opened);

        // With the battle level at 3, map 1 is no longer the frontier. The lake is loaded again to
        // take this in, so scene must be replaced by the new one.
        PlayerData.Instance.BattleLevel = 3;
        PlayerData.SetMap(1);
        scene = lake.LoadLake();
        Assert.False(scene.monsterPortal!.Node.Parent!.ActiveSelf);
        // Away from the frontier the same call shows a toast instead of the tip.
        scene.MonsterTips();
        Assert.Contains(FishScene.NotFrontierToast, lake.ScreenTexts());
    }
}
