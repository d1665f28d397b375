using Angler.Game.Ads;
using Angler.Game.Bag;
using Angler.Game.Hub;
using Angler.Game.Pond;
using Angler.Game.Relic;
using Angler.Game.Rewards;
using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>Plugs the shared game screens into the hooks that earlier layers call.</summary>
public static class GameHooks
{
    public static void Connect()
    {
        GameTemplates.RegisterAll();
        Hooks.Save.PowerRise = RiseTips.Create;
        Hooks.Save.PropToast = Toast.ShowProp;
        Hooks.Save.AttrToast = Toast.ShowAttr;
        Hooks.Startup.InitRewardVideo = RewardVideo.Init;
        Hooks.Startup.LoadNativeAd = VideoAd.LoadNativeAd;
        Hooks.Fishing.ShowLoginTips = static (content, onClick) => LoginTips.Create(content, onClick);
        Hooks.Kit.UpdatePond = GameScreens.UpdatePond;

        // Skill books, relic appraisal and the relic collection
        Hooks.CatchPopup.StartAppraisal = static (cell, isSenior) => PopupAppraisal.Create(cell, isSenior);
        Hooks.Bag.OpenRelicDetail = static (cell, row, isTips) => RelicDetail.Create(cell, row, isTips);

        // Encounters and the exchange of an opened bag's cells
        Hooks.Fishing.OpenEncounter = static id => PopupEvent.Create(id);
        Hooks.Fishing.OpenStoredEncounter = static id => PopupEvent.CreateStored(id);
        Hooks.Fishing.OpenCaughtEncounter = static id => PopupEvent.CreateCaught(id);
        Hooks.CatchPopup.OpenExchange = static (cell, row, onExchange) => PropExchange.Create(cell, row, false, onExchange);

        // The hub over the lake, and the next-day gift the lake opens by itself
        Hooks.Hub.IsHubLoaded = static () => MainUI.Instance is { IsAlive: true };
        Hooks.Hub.HubButton = static name => MainUI.Instance is { IsAlive: true } hub ? hub.Button(name) : null;
        Hooks.Hub.TaskTips = static () => MainUI.Instance is { IsAlive: true } hub ? hub.goTaskTips : null;
        Hooks.Fishing.OpenNextDayReward = static () =>
            GUIManager.Instance.Open<NextDayReward>(screen => screen.SetNextDay());

        // Battles and the arena: the stage preview from the lake, the arena's own points
        Hooks.Fishing.OpenBattleInfo = static () => GUIManager.Instance.OpenBattleInfo();
        Hooks.Config.ArenaSelfPoints = static () => Arena.PopupArena.selfPoints;

        // The elixir trials fight on the battle screen
        Hooks.Alchemy.StartElixirBattle = static stage => GUIManager.Instance.Open<Battle.Battle>(battle =>
        {
            battle.SetEnemyData(stage);
            battle.Initialize(Battle.BattleType.Elixir, stage.name, (int)stage.fight_time);
        });

        // The fish pond: its income follows "EventUpdatePond", its book button carries the pond's red dot
        Hooks.Hub.RefreshPond = static () => PondScene.Instance?.RestartIncome();
        Hooks.Hub.PondBookButton = static () => PondScene.Instance is { IsAlive: true } scene ? scene.btnBook : null;
    }
}
