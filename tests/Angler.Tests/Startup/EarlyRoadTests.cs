using Angler.Game;
using Angler.Game.Battle;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Game.Startup;
using Angler.Game.Tasks;
using Angler.Kit.Config;
using Angler.Kit.Util;
using Angler.Tests.Data;
using Angler.Tests.Fishing;

namespace Angler.Tests.Startup;

/// <summary>
/// A new player's first minutes, played through the screens against a real server: the login, the guide's catch
/// and task, the first stage's boss and the second stage; then the game is started again on the same device.
/// </summary>
[Collection(DataCollection.Name)]
public sealed class EarlyRoadTests : IDisposable
{
    // The headless game steps faster than the wall clock; the server's clock keeps pace with it, so the catches
    // and fights the server sees take the seconds they take in the game.
    readonly StartupFixture _game = new(serverTime: new GameClock());

    sealed class GameClock : TimeProvider
    {
        readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => _start.AddSeconds(Time.UnscaledTime);
    }

    public EarlyRoadTests()
    {
        Angler.Kit.Res.ResourceLoader.Clear();
        QuillUtility.Random = new Random(21);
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

    void TapWhenShown(string name)
    {
        _game.RunUntil(() => UiTesting.FindActive(name) is not null);
        Host.Tap(name);
        Host.RunFrames(1);
    }

    T Standing<T>() where T : Component
    {
        T? found = null;
        _game.RunUntil(() => (found = GUIManager.Instance.canvasNormal.GetComponentsInChildren<T>().FirstOrDefault(s => s.IsAlive)) is not null);
        Host.RunFrames(1);
        return found!;
    }

    // Casts until something is caught and settles it: a fish or item is sold or kept, a bag thrown away, an
    // encounter answered with its first option.
    void CatchOne(FishScene lake, bool keep)
    {
        int before = PlayerData.Instance.FishCount.Decode() is var n ? (int)n : 0;
        _game.RunUntil(() =>
        {
            if (PlayerData.Instance.FishCount.Decode() > before) return true;
            if (lake.buttonCast.Enabled && !PopupCatch.IsOpen()) Host.Headless!.Tap(lake.buttonCast.Node);
            return false;
        }, 60);
        _game.RunUntil(() => PopupCatch.IsOpen() || UiTesting.FindActive("options") is not null);
        if (UiTesting.FindActive("btnSellNormal") is { } sell)
        {
            if (keep && UiTesting.FindActive("btnPutBag") is { } put) Host.Headless!.Tap(put);
            else Host.Headless!.Tap(sell);
        }
        else if (UiTesting.FindActive("btnPutBag") is { } put) Host.Headless!.Tap(put);
        else if (UiTesting.FindActive("btnDiscard") is { } discard) Host.Headless!.Tap(discard);
        else
        {
            Host.Headless!.Tap(UiTesting.FindActive("options")!.Children[0]);
            TapWhenShown("btnConfirm");
        }
        _game.RunUntil(() => !PopupCatch.IsOpen() && UiTesting.FindActive("options") is null);
        Host.RunFrames(2);
    }

    // What a restart must give back as it was left.
    sealed record Snapshot(long Stage, long Fish, long StageFish, long Stones, long Vitality, string Bag, int MainClaimed, bool Guide, string Signed);

    static Snapshot Take()
    {
        var player = PlayerData.Instance;
        return new Snapshot(player.BattleLevel, player.FishCount.Decode(), player.LevelFishCount, ResData.Instance.LingShi.Decode(),
            ResData.Instance.Vitality.Decode(),
            string.Join(",", PropData.Instance.GetProps().Where(p => p.propId.Length > 0).Select(p => p.propId + "x" + p.count.Decode())),
            Angler.Data.Config.DataSource.dataConfig.task_main.Count(t => TaskData.Instance.GetCount(t.id) == -1),
            NewbieGuideData.Instance.IsFinishGuide(MainTask.GuideTapped), player.SignInDate);
    }

    [Fact]
    public void A_new_player_plays_the_guide_to_the_second_stage_and_a_restart_gives_it_all_back()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        Host.Headless!.Tap(Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!.btnMale.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        Host.Step(1.2f);
        _game.RunFor(0.5);
        var lake = FishScene.Instance!;

        // The guide's fish, sold; then the bar pays the first main task and the guide lets go.
        CatchOne(lake, keep: false);
        long stones = ResData.Instance.LingShi.Decode();
        Host.Headless!.Tap(Host.Find("MainTask")!);
        Host.RunFrames(2);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(MainTask.GuideTapped));
        Assert.True(ResData.Instance.LingShi.Decode() > stones);

        // Two more catches, one kept: the boss of the first stage may be fought and falls.
        CatchOne(lake, keep: true);
        CatchOne(lake, keep: false);
        Assert.True(Host.Find("goChallenge")!.ActiveInHierarchy);
        Host.Headless.Tap(Host.Find("goChallenge")!);
        var preview = Standing<BattleInfo>();
        Host.Headless.Tap(preview.btnStart.Node);
        var battle = Standing<Angler.Game.Battle.Battle>();
        for (int i = 0; i < 60 && !battle.IsOver; i++) Host.Step(1f);
        Assert.True(battle.IsVictory);
        var result = Standing<BattleResult>();
        Host.Headless.Tap(result.btnGet.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true } next && next != lake, 20);
        Host.Step(1f);
        Assert.Equal("第1章 第2关", FishScene.Instance!.textLevel!.Text);

        // One catch on the second stage, kept, and the day's sign-in.
        lake = FishScene.Instance!;
        CatchOne(lake, keep: true);
        Assert.NotNull(MainUI.Instance);
        MainUI.Instance!.OnClickSignBoard();
        var board = Standing<Angler.Game.Rewards.SignBoard>();
        Host.Headless.Tap(board.textNormal.Node.Parent!);
        Host.RunFrames(1);
        var left = Take();
        Assert.Equal(2, left.Stage);
        Assert.Contains("item_yu_", left.Bag, StringComparison.Ordinal);

        // The program ends and starts again on the same device: the lake opens as it was left.
        _game.RunFor(0.5);
        LakeFixture.UnloadScene(Host);
        SaveStore.Close();
        SaveFixture.ForgetSaves();
        SplashScene.ResetState();
        GameHooks.Reset();
        GameHooks.Fishing.ShowLoginTips = (_, onClick) => onClick();
        GameHooks.Fishing.Vibrate = () => { };
        GameStartup.Configure(_game.Server.BaseUrl);
        var splash = _game.StartGame();
        Assert.Equal(SceneNames.Fish, splash.ChosenScene);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        Host.Step(1f);

        Assert.Equal(left, Take());
        Assert.Equal("第1章 第2关", FishScene.Instance!.textLevel!.Text);
        // The stored save holds the stage (the leaderboard takes it only once the server's clock allows the climb,
        // and this run's game time outpaces it).
        Assert.Contains("\"BattleLevel\":\"2\"", _game.Store.GetDocument(UserData.Instance.Id, "player_data"), StringComparison.Ordinal);
    }
}
