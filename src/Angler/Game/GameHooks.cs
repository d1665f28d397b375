using Angler.Game.Ads;
using Angler.Game.Alchemy;
using Angler.Game.Bag;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Game.Pond;
using Angler.Game.Relic;
using Angler.Game.Rewards;
using Angler.Game.Startup;
using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>
/// The seams where one feature of the game calls a screen or service of another, built later; each group starts
/// with its defaults (most do nothing until their screen exists). <see cref="Connect"/> plugs the built screens in,
/// here and in the kit's and the data's <see cref="Hooks"/>; <see cref="Reset"/> puts all of them back.
/// </summary>
public static class GameHooks
{
    public static StartupHooks Startup { get; private set; } = new();
    public static FishingHooks Fishing { get; private set; } = new();
    public static CatchPopupHooks CatchPopup { get; private set; } = new();
    public static HubLinks Hub { get; private set; } = new();
    public static BagHooks Bag { get; private set; } = new();
    public static AlchemyHooks Alchemy { get; private set; } = new();
    public static AdsHooks Ads { get; private set; } = new();

    /// <summary>Every hook back to its default, and the process-wide flags and clocks of the lake, the videos, the battles and the arena cleared.</summary>
    public static void Reset()
    {
        Hooks.Reset();
        Startup = new();
        Fishing = new();
        CatchPopup = new();
        Hub = new();
        Bag = new();
        Alchemy = new();
        Ads = new();
        AlchemyRob.ResetCache();
        DataManager.Reset();
        FishScene.ResetStatics();
        RewardVideo.Reset();
        VideoAd.ResetClock();
        Battle.Battle.ResetStatics();
        Arena.PopupArena.ResetStatics();
        Social.PopupRename.ResetStatics();
    }

    public static void Connect()
    {
        GameTemplates.RegisterAll();
        Hooks.Save.PowerRise = RiseTips.Create;
        Hooks.Save.PropToast = Toast.ShowProp;
        Hooks.Save.AttrToast = Toast.ShowAttr;
        Startup.InitRewardVideo = RewardVideo.Init;
        Startup.LoadNativeAd = VideoAd.LoadNativeAd;
        Ads.PausesTime = static () => DataManager.IsTreasureMap;
        Fishing.ShowLoginTips = static (content, onClick) => LoginTips.Create(content, onClick);
        Hooks.Kit.ListenOnManager = static manager => EventManager.AddListener(manager, PondKey.UpdatePond, manager.UpdatePond);

        // Skill books, relic appraisal and the relic collection
        CatchPopup.StartAppraisal = static (cell, isSenior) => PopupAppraisal.Create(cell, isSenior);
        Bag.OpenRelicDetail = static (cell, row, isTips) => RelicDetail.Create(cell, row, isTips);

        // Encounters and the exchange of an opened bag's cells
        Fishing.OpenEncounter = static id => PopupEvent.Create(id);
        Fishing.OpenStoredEncounter = static id => PopupEvent.CreateStored(id);
        Fishing.OpenCaughtEncounter = static id => PopupEvent.CreateCaught(id);
        CatchPopup.OpenExchange = static (cell, row, onExchange) => PropExchange.Create(cell, row, false, onExchange);

        // The hub over the lake, and the next-day gift the lake opens by itself
        Hub.IsHubLoaded = static () => MainUI.Instance is { IsAlive: true };
        Hub.HubButton = static name => MainUI.Instance is { IsAlive: true } hub ? hub.Button(name) : null;
        Hub.TaskTips = static () => MainUI.Instance is { IsAlive: true } hub ? hub.goTaskTips : null;
        Hub.OnClickUpgrade = static () => MainUI.Instance?.OnClickUpgrade();
        Hub.OnClickBook = static () => MainUI.Instance?.OnClickBook();
        Hub.OnClickAlchemy = static () => MainUI.Instance?.OnClickAlchemy();
        Hub.OnClickArena = static () => MainUI.Instance?.OnClickArena();
        Hub.OnClickFarmland = MainUI.OnClickFarmland;
        Hub.NextDayClaimed = static () => MainUI.Instance?.DestroyNextDayCountDown();
        Hub.OpenVitalityRefill = static () => GUIManager.Instance.Open<VitalityTips>();
        Fishing.OpenNextDayReward = static () =>
            GUIManager.Instance.Open<NextDayReward>(screen => screen.SetNextDay());

        // Battles and the arena: the stage preview from the lake, the arena's own points
        Fishing.OpenBattleInfo = static () => GUIManager.Instance.OpenBattleInfo();
        Hooks.Config.ArenaSelfPoints = static () => Arena.PopupArena.selfPoints;

        // The elixir trials fight on the battle screen
        Alchemy.StartElixirBattle = static stage => GUIManager.Instance.Open<Battle.Battle>(battle =>
        {
            battle.SetEnemyData(stage);
            battle.Initialize(Battle.BattleType.Elixir, stage.name, (int)stage.fight_time);
        });

        // The fish pond: its income follows "EventUpdatePond", its book button carries the pond's red dot
        Hub.RefreshPond = static () => PondScene.Instance?.RestartIncome();
        Hub.PondBookButton = static () => PondScene.Instance is { IsAlive: true } scene ? scene.btnBook : null;
    }
}
