using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Pond;
using Angler.Game.Startup;
using Angler.Kit.Net;
using Angler.Kit.Util;
using Angler.Tests.Data;
using Angler.Tests.Fishing;
using Angler.Tests.Kit;
using Angler.Tests.Startup;

namespace Angler.Tests.Pond;

/// <summary>The pond on the whole game's road, against a real server whose clock the test moves.</summary>
[Collection(DataCollection.Name)]
public sealed class PondRoadTests : IDisposable
{
    readonly FixedClock _serverClock = new(new DateTimeOffset(2025, 4, 10, 4, 0, 0, TimeSpan.Zero));
    readonly StartupFixture _game;

    public PondRoadTests()
    {
        _game = new StartupFixture(serverTime: _serverClock);
        Angler.Kit.Res.ResourceLoader.Clear();
        QuillUtility.Random = new Random(11);
        GameHooks.Fishing.ShowLoginTips = (_, onClick) => onClick();
        GameHooks.Fishing.Vibrate = () => { };
    }

    public void Dispose()
    {
        LakeFixture.UnloadScene(_game.Host);
        QuillUtility.Random = Random.Shared;
        _game.Dispose();
    }

    GameHost Host => _game.Host;

    PondScene GoToPond()
    {
        GUIManager.Instance.LoadScene(SceneNames.Pond);
        // The overlay of the scene change takes every touch until it has gone.
        _game.RunUntil(() => PondScene.Instance is { IsAlive: true } && !Canvas.All.Any(c => c.GetComponent<SceneTransition>() is not null));
        return PondScene.Instance!;
    }

    // The process ends: the scene, the screen manager and the clock go, and every save class is read again from the store.
    void CloseGame()
    {
        LakeFixture.UnloadScene(Host);
        Node.Destroy(TimeManager.Instance.Node);
        Node.Destroy(GUIManager.Instance.Node);
        Host.RunFrames(1);
        SplashScene.ResetState();
        SaveFixture.ForgetSaves();
    }

    [Fact]
    public void Two_hours_with_the_game_closed_are_paid_when_the_pond_is_collected_on_the_next_start()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        Host.Headless!.Tap(Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!.btnMale.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        NewbieGuideData.Instance.FinishGuide(PondScene.GuideStep);
        // A fish was caught, so the next start opens the lake.
        PlayerData.Instance.FishCount = new EncodeNumber(1);

        // The first visit starts the idle period on the server's time.
        GoToPond();
        long start = PlayerData.Instance.PondTime;
        Assert.InRange(start - _serverClock.Now.ToUnixTimeMilliseconds(), 0, 60_000);

        CloseGame();
        _serverClock.Now += TimeSpan.FromHours(2) + TimeSpan.FromSeconds(30);
        _game.StartGame();
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        var scene = GoToPond();

        long idle = scene.IdleSeconds();
        Assert.InRange(idle, 7200, 7259);
        long stones = ResData.Instance.LingShi.Decode();
        long material = PropData.Instance.GetPropUnitsById("item_cailiao_1");
        scene.OnClickEarnings();
        Host.RunFrames(1);
        Host.Tap("btnGet");
        Host.RunFrames(1);

        // 60 stones an hour at pond level 1, and half a unit of iron an hour.
        Assert.Equal(stones + 120, ResData.Instance.LingShi.Decode());
        Assert.Equal(material + 1, PropData.Instance.GetPropUnitsById("item_cailiao_1"));
        Assert.Equal(TimeManager.GetCurrTimestamp(), PlayerData.Instance.PondTime);
        Assert.Equal(AttrData.Instance.GetMaxDuration(), PondScene.GetPondTime());
    }

    [Fact]
    public void A_fish_waiting_in_the_book_lights_the_hub_s_pond_button_on_its_first_show_after_a_start()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        Host.Headless!.Tap(Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!.btnMale.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        PlayerData.Instance.FishCount = new EncodeNumber(1);
        // The first fish of the book is met but not let in yet.
        Assert.False(PondData.Instance.GetPondItem(PondData.FirstFish)!.isActive);

        // A later start reaches the lake with no screen manager standing yet: the hub's first show asks for the dot.
        CloseGame();
        _game.StartGame();
        _game.RunUntil(() => Angler.Game.Hub.MainUI.Instance is { IsAlive: true });
        Host.RunFrames(2);
        Assert.True(Angler.Game.Hub.MainUI.Instance!.btnPond.IsTips());
    }
}
