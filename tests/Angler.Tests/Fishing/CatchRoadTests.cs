using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Kit.Util;
using Angler.Tests.Startup;

namespace Angler.Tests.Fishing;

/// <summary>The road of one catch against a real server: from the splash screen through the first login to a sold fish.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class CatchRoadTests : IDisposable
{
    readonly StartupFixture _game = new();

    public CatchRoadTests()
    {
        Angler.Kit.Res.ResourceLoader.Clear();
        QuillUtility.Random = new Random(11);
        // The welcome tip is clicked at once.
        GameHooks.Fishing.ShowLoginTips = (_, onClick) => onClick();
        GameHooks.Fishing.Vibrate = () => { };
    }

    public void Dispose()
    {
        LakeFixture.UnloadScene(_game.Host);
        QuillUtility.Random = Random.Shared;
        _game.Dispose();
    }

    [Fact]
    public void A_new_player_logs_in_casts_at_the_guide_fish_meets_other_boats_and_sells_the_scripted_first_catch()
    {
        _game.Arrange("device-other-1", 1);
        _game.Arrange("device-other-2", 1);
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        var login = _game.Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!;
        _game.Host.Headless!.Tap(login.btnMale.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        var scene = FishScene.Instance!;
        // Game time first, so a slow machine still gives the lake its time to settle; then real time for replies.
        _game.Host.Step(1.2f);
        _game.RunFor(1.2);

        // The guide fish waits under the hook; the first cast finishes the guide and calls the other boats.
        Assert.False(NewbieGuideData.Instance.IsFinishGuide(FishScene.GuideStep));
        _game.Host.Headless.Tap(scene.buttonCast.Node);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(FishScene.GuideStep));
        _game.RunUntil(() => LakeFixture.CatchScreens().Count > 0);

        Assert.Equal(["catch item_yu_1_1"], LakeFixture.CatchScreens());
        Assert.Equal(1, PlayerData.Instance.FishCount.Decode());
        Assert.True(scene.buttonCast.Enabled);
        _game.RunUntil(() => _game.Requests.Paths.Contains("user/updateData"));
        Assert.Equal(1, _game.Requests.Calls.Last(c => c.Path == "user/updateData").Number("fish_count"));
        Assert.Contains("user/randomPlayer", _game.Requests.Paths);
        _game.RunUntil(() => scene.fisherPlayer.Node.Parent!.GetComponentsInChildren<FisherNpc>().Count == 2);

        // Sold from the catch popup: the stones arrive, at the price of the catch.
        var popup = _game.Host.Find("btnSellNormal")!.GetComponentInParent<PopupCatch>()!;
        long price = popup.RealPrice;
        Assert.True(price > 0);
        long stones = ResData.Instance.LingShi.Decode();
        _game.Host.Headless.Tap(_game.Host.Find("btnSellNormal")!);
        _game.RunUntil(() => ResData.Instance.LingShi.Decode() == stones + price);
        _game.RunUntil(() => !PopupCatch.IsOpen());
    }
}
