/*
 * Plays one stage end to end against a test server: from the lake's challenge button through the
 * preview, the fight and the result to the lake of stage 2. One StartupFixture holds the host, the
 * request log and the server's store, and the test looks for the new stage in the player data, in
 * the upload and in the store. The constructor sets statics before the game starts, and Dispose
 * unloads the scene before it releases the fixture.
 */
using Angler.Game;
using Angler.Game.Battle;
using Angler.Game.Fishing;
using Angler.Kit.Util;
using Angler.Tests.Fishing;
using Angler.Tests.Startup;

namespace Angler.Tests.Battles;

/// <summary>The road of one stage: from the lake's button through the preview and the fight to the next stage, against a real server.</summary>
public sealed class StageRoadTests : IDisposable
{
    const string Uid = "device-stage-road";
    readonly StartupFixture _game = new();

    public StageRoadTests()
    {
        // These are static and outlive a test. Seed 5 gives the run repeatable random numbers, and
        // the login tip confirms itself because nobody is there to tap it.
        Angler.Kit.Res.ResourceLoader.Clear();
        QuillUtility.Random = new Random(5);
        GameHooks.Fishing.ShowLoginTips = (_, onClick) => onClick();
        GameHooks.Fishing.Vibrate = () => { };
    }

    public void Dispose()
    {
        LakeFixture.UnloadScene(_game.Host);
        // Puts the shared source back, or later tests would draw from the seeded one.
        QuillUtility.Random = Random.Shared;
        _game.Dispose();
    }

    T Standing<T>() where T : Component
    {
        // Polls the normal canvas until a live T stands there, since screens appear some frames
        // after a tap, then runs one more frame before handing it over.
        T? found = null;
        _game.RunUntil(() => (found = GUIManager.Instance.canvasNormal.GetComponentsInChildren<T>().FirstOrDefault(s => s.IsAlive)) is not null, 10);
        _game.Host.RunFrames(1);
        return found!;
    }

    [Fact]
    public void A_stage_boss_is_fought_from_the_lake_s_button_and_the_lake_reloads_on_the_next_stage_with_the_save_uploaded()
    {
        var account = _game.Arrange(Uid, 1);
        StartupFixture.LocalUser(Uid, account.Id, 1);
        var player = PlayerData.Instance;
        player.FishCount = new EncodeNumber(3);
        player.LevelFishCount = 3;
        player.IsNextDayReward = true;
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        _game.StartGame();
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        var lake = FishScene.Instance!;
        _game.Host.Step(1f);
        Assert.Equal("第1章 第1关", lake.textLevel!.Text);

        // the boss is ready once three fish were caught here: the button opens the preview
        var challenge = _game.Host.Find("goChallenge")!;
        Assert.True(challenge.ActiveInHierarchy);
        // It takes the hidden target's place in the title bar, under the stage line.
        var bar = _game.Host.Find("titleBar")!.Rect;
        var place = challenge.Rect.GetBoundsIn(bar);
        Assert.True(bar.LocalRect.Contains(place.Min) && bar.LocalRect.Contains(place.Max), $"the challenge at {place} leaves the title bar");
        Assert.InRange(lake.textLevel.Rect.GetBoundsIn(bar).Y - place.YMax, 0, 20);
        _game.Host.Headless!.Tap(challenge);
        var preview = Standing<BattleInfo>();
        Assert.Equal("第1章 第1关", preview.textTile.Text);
        _game.Host.Headless!.Tap(preview.btnStart.Node);
        var battle = Standing<Battle>();
        Assert.Equal(BattleType.Fish, Battle.Type);

        // Stops at the end of the fight, or after 40 steps so that a stuck fight fails the next
        // assertion instead of hanging.
        for (int i = 0; i < 40 && !battle.IsOver; i++) _game.Host.Step(1f);
        Assert.True(battle.IsVictory);
        var result = Standing<BattleResult>();
        Assert.Equal(2, player.BattleLevel);
        _game.RunUntil(() => _game.Requests.WasAnswered("user/updateData"));
        Assert.Equal(2, _game.Requests.Single("user/updateData").Number("battle_level"));
        Assert.Equal(2, _game.Store.Find(account.Id)!.BattleLevel);
        Assert.True(ResData.Instance.LingShi.Decode() > 0);

        _game.Host.Headless!.Tap(result.btnGet.Node);
        // The old lake can still be alive here, so only a different instance counts as the reload.
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true } next && next != lake, 20);
        _game.Host.Step(1f);
        Assert.Equal("第1章 第2关", FishScene.Instance!.textLevel!.Text);
        // The catch count starts again from 0 on the new stage, which is why the challenge is
        // hidden once more.
        Assert.Equal(0, player.LevelFishCount);
        Assert.False(_game.Host.Find("goChallenge")!.ActiveInHierarchy);
    }
}
