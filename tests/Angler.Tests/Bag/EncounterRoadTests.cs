/*
 * Plays encounters and a stored bag through the running game instead of opening their popups
 * directly. ReachLake logs a new player in, then a test prepares the fish count or the event store
 * and taps nodes by name, running the game between taps until the next popup is up. Host, active
 * scene, player data and the static random source are shared, so the constructor sets the random
 * source and hooks before a test starts the game, and Dispose puts the random source back.
 */
using Angler.Game;
using Angler.Game.Bag;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Kit.Util;
using Angler.Tests.Fishing;
using Angler.Tests.Startup;

namespace Angler.Tests.Bag;

/// <summary>Encounters on the whole game's road, against a real server: from the first login to the lake and on.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class EncounterRoadTests : IDisposable
{
    readonly StartupFixture _game = new();

    /// <summary>
    /// The _game field is created before this body runs, so the hooks set here replace whatever the
    /// fixture put in the same slots.
    /// </summary>
    public EncounterRoadTests()
    {
        Angler.Kit.Res.ResourceLoader.Clear();
        QuillUtility.Random = new Random(11);
        // Calls the click handler at once, so the login does not wait for a tap on the tips.
        GameHooks.Fishing.ShowLoginTips = (_, onClick) => onClick();
        GameHooks.Fishing.Vibrate = () => { };
    }

    public void Dispose()
    {
        // The scene has to go while the host still exists, so _game is disposed last.
        LakeFixture.UnloadScene(_game.Host);
        QuillUtility.Random = Random.Shared;
        _game.Dispose();
    }

    GameHost Host => _game.Host;

    // A new player logs in and stands at the lake, the first cast's guide done.
    FishScene ReachLake()
    {
        _game.StartGame();
        _game.RunUntil(() => UserData.Instance.Id > 0 && SceneManager.ActiveScene.Name == SceneNames.Login);
        Host.Headless!.Tap(Host.Find("LoginCanvas")!.GetComponent<LoginScene>()!.btnMale.Node);
        _game.RunUntil(() => FishScene.Instance is { IsAlive: true });
        Host.Step(1.2f);
        _game.RunFor(0.5);
        NewbieGuideData.Instance.FinishGuide(FishScene.GuideStep);
        return FishScene.Instance!;
    }

    /// <summary>
    /// Waits for the node first, because a popup may take several frames to appear; the extra frame
    /// lets the tap's effect show.
    /// </summary>
    void TapWhenShown(string name)
    {
        _game.RunUntil(() => UiTesting.FindActive(name) is not null);
        Host.Tap(name);
        Host.RunFrames(1);
    }

    [Fact]
    public void The_sixth_catch_is_the_old_mans_encounter_whose_choice_pays_and_whose_result_opens_the_realm()
    {
        var scene = ReachLake();
        // Five fish caught: the next catch is the scripted encounter.
        PlayerData.Instance.FishCount = new Angler.Kit.Core.EncodeNumber(5);
        // Holdings are read before the cast, so the checks below compare differences and do not
        // depend on what a new player starts with.
        long stones = ResData.Instance.LingShi.Decode();
        float attack = AttrData.Instance.GetAttr("battle_gongji");

        Host.Headless!.Tap(scene.buttonCast.Node);
        _game.RunUntil(() => UiTesting.FindActive("options") is not null);
        Assert.Equal(6, PlayerData.Instance.FishCount.Decode());
        Assert.Equal("湖畔老者", Host.TextOf("title"));

        TapWhenShown(PopupEventResult.FirstEncounterOption);
        // The base reward of 200 is scaled by the stage's price factor and rounded down: a factor
        // of 1.5 would give 300.
        long reward = (int)MathF.Floor(PlayerData.CurrBattleData!.price_para * 200);
        Assert.Equal(stones + reward, ResData.Instance.LingShi.Decode());
        Assert.Equal(attack + 5, AttrData.Instance.GetAttr("battle_gongji"));

        TapWhenShown("btnConfirm");
        _game.RunUntil(() => NewbieGuideData.Instance.IsFinishGuide(PopupEventResult.RealmGuide));
        _game.RunUntil(() => UiTesting.FindActive("btnConfirm") is null);
        Assert.Equal(0, EventData.Instance.GetCount());
    }

    [Fact]
    public void A_stored_bag_opens_once_the_stored_encounter_before_it_is_played()
    {
        ReachLake();
        // No first cast here: the guide's overlay over the cast button goes as that cast would take it.
        foreach (var guide in Angler.Kit.UI.GUIManager.Instance.canvasNormal.GetComponentsInChildren<Angler.Kit.UI.NewbieGuide>()) Node.Destroy(guide.Node);
        // Lets the destroyed overlays leave before the button under them is tapped.
        Host.RunFrames(1);
        var store = EventData.Instance;
        // Order matters: the button plays the encounter added first, and the bag's turn comes
        // after it has left the store.
        store.AddEvent("event_laoweng", EventType.Event);
        store.AddEvent("item_bag_2", EventType.Bag);
        var button = FishEvent.Instance!;
        button.UpdateEventTips();
        Assert.Equal("2", button.textEventCount!.Text);

        TapWhenShown("FishEvent");
        Assert.Equal("垂钓老翁", Host.TextOf("title"));
        TapWhenShown("event_laoweng_3");
        TapWhenShown("btnConfirm");
        _game.RunUntil(() => store.GetCount() == 1);
        Assert.Equal("1", button.textEventCount.Text);

        TapWhenShown("FishEvent");
        // The bag leaves the store as soon as it is opened, before its content is taken.
        Assert.Equal(0, store.GetCount());
        Assert.False(button.Node.ActiveSelf);
        TapWhenShown("btnVideoAd");
        _game.RunUntil(() => UiTesting.FindActive("gridViewDrop") is not null);
        var opened = UiTesting.Require("gridViewDrop").GetComponentInParent<PopupSmallBagOpen>()!;
        var cell = Assert.Single(opened._list);
        string id = cell.propId;
        // Read before the move, which empties the cell.
        long count = cell.count.Decode();
        long stonesBefore = ResData.Instance.LingShi.Decode();

        opened.gridViewDrop.Items[0].Node.GetComponent<Angler.Game.Widgets.PropItem>()!.OnClickSelf();
        TapWhenShown("btnExchange");
        Assert.True(cell.IsEmpty());
        // Spirit stones are credited to the LingShi resource and not kept as bag units, so the two
        // cases are checked in different places.
        if (id == PopupSmallBagOpen.SpiritStones) Assert.Equal(stonesBefore + count, ResData.Instance.LingShi.Decode());
        else Assert.Equal(count, PropData.Instance.GetPropUnitsById(id));
    }
}
