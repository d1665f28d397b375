using Angler.Game.Ads;
using Angler.Game.Alchemy;
using Angler.Game.Appearance;
using Angler.Game.Bag;
using Angler.Game.Book;
using Angler.Game.Cultivation;
using Angler.Game.Farm;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Game.Pond;
using Angler.Game.Relic;
using Angler.Game.Rewards;
using Angler.Game.Social;
using Angler.Game.Tasks;
using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>
/// Every screen template of the game by name, in one place. A feature that brings a screen registers it here;
/// the game opens it by that name (<see cref="GUIManager.OpenPopup"/>) or by type (<see cref="GUIManager.Open{T}"/>).
/// </summary>
public static class GameTemplates
{
    public static void RegisterAll()
    {
        KitTemplates.RegisterAll();

        // Shared widgets and tips
        Templates.Register<PropItem>(PropItem.TemplateName);
        Templates.Register<PropIntro>(PropIntro.TemplateName);
        Templates.Register<ResUI>(ResUI.TemplateName);
        Templates.Register<LoginTips>(LoginTips.TemplateName);
        Templates.Register<RiseTips>(RiseTips.TemplateName);
        Templates.Register<UnlockTips>(UnlockTips.TemplateName);
        Templates.Register<VitalityTips>(VitalityTips.TemplateName);
        Templates.Register<LingShiFlyIn>(LingShiFlyIn.TemplateName);
        Templates.Register<VitalityFlyIn>(VitalityFlyIn.TemplateName);
        Templates.Register<FishExpFlyIn>(FishExpFlyIn.TemplateName);

        // Rewarded video
        Templates.Register<AdDialog>(AdDialog.TemplateName);
        Templates.Register<RewardVideoScreen>(RewardVideoScreen.TemplateName);

        // The lake's popups
        Templates.Register<PopupCatch>(PopupCatch.TemplateName);
        Templates.Register<PopupSmallBag>(PopupSmallBag.TemplateName);
        Templates.Register<PopupSmallBagOpen>(PopupSmallBagOpen.TemplateName);

        // Cultivation: the realm, the rod and the ship, and the player's appearance
        Templates.Register<PopupUpgrade>(PopupUpgrade.TemplateName);
        Templates.Register<UpgradeProp>(UpgradeProp.TemplateName);
        Templates.Register<PlayerHeadSettings>(PlayerHeadSettings.TemplateName);
        Templates.Register<PlayerSkin>(PlayerSkin.TemplateName);
        Templates.Register<PopupGender>(PopupGender.TemplateName);

        // Skill books, relic appraisal and the relic collection
        Templates.Register<PopupBook>(PopupBook.TemplateName);
        Templates.Register<RelicDetail>(RelicDetail.TemplateName);
        Templates.Register<PopupAppraisal>(PopupAppraisal.TemplateName);
        Templates.Register<RelicMask>(RelicMask.TemplateName);
        Templates.Register<SmokeAnimator>(SmokeAnimator.TemplateName);
        Templates.Register<PopupArtifice>(PopupArtifice.TemplateName);
        Templates.Register<ArtificeChoose>(ArtificeChoose.TemplateName);

        // Encounters, the bag and its sales, item detail and exchange, and map travel
        Templates.Register<PopupEvent>(PopupEvent.TemplateName);
        Templates.Register<PopupEventResult>(PopupEventResult.TemplateName);
        Templates.Register<PopupBag>(PopupBag.TemplateName);
        Templates.Register<BagSell>(BagSell.TemplateName);
        Templates.Register<SellSelector>(SellSelector.TemplateName);
        Templates.Register<PropDetail>(PropDetail.TemplateName);
        Templates.Register<PropExchange>(PropExchange.TemplateName);
        Templates.Register<MapSelector>(MapSelector.TemplateName);
        Templates.Register<MapPassAnim>(MapPassAnim.TemplateName);

        // The hub and the world map, tasks, the exchange shop, the seven-day event, the next-day gift and sign-in
        Templates.Register<MainUI>(MainUI.TemplateName);
        Templates.Register<PopupTask>(PopupTask.TemplateName);
        Templates.Register<PopupMall>(PopupMall.TemplateName);
        Templates.Register<PopupSevenReward>(PopupSevenReward.TemplateName);
        Templates.Register<NextDayReward>(NextDayReward.TemplateName);
        Templates.Register<SignBoard>(SignBoard.TemplateName);

        // Battles: the stage preview, the fight and its result, the skill effects, the area battles and the arena
        Templates.Register<Battle.BattleInfo>(Battle.BattleInfo.TemplateName);
        Templates.Register<Battle.Battle>(Battle.Battle.TemplateName);
        Templates.Register<Battle.BattleResult>(Battle.BattleResult.TemplateName);
        Battle.SkillEffects.RegisterAll();
        Templates.Register<Area.PopupArea>(Area.PopupArea.TemplateName);
        Templates.Register<Area.PopupAreaBattle>(Area.PopupAreaBattle.TemplateName);
        Templates.Register<Arena.PopupArena>(Arena.PopupArena.TemplateName);
        Templates.Register<Arena.PopupArenaBattle>(Arena.PopupArenaBattle.TemplateName);
        Templates.Register<Arena.PopupArenaReward>(Arena.PopupArenaReward.TemplateName);
        Templates.Register<Arena.ExchangeToken>(Arena.ExchangeToken.TemplateName);
        Templates.Register<Arena.ArenaResult>(Arena.ArenaResult.TemplateName);
        Templates.Register<Arena.PopupArenaLog>(Arena.PopupArenaLog.TemplateName);

        // The spirit field: the board's cells and cards, its level, codex and tutorial
        Templates.Register<FarmGrid>(FarmGrid.TemplateName);
        Templates.Register<FarmTile>(FarmTile.TemplateName);
        Templates.Register<FarmTaskItem>(FarmTaskItem.TemplateName);
        Templates.Register<FarmTaskCell>(FarmTaskCell.TemplateName);
        Templates.Register<FarmTaskReward>(FarmTaskReward.TemplateName);
        Templates.Register<FarmLevel>(FarmLevel.TemplateName);
        Templates.Register<FarmList>(FarmList.TemplateName);
        Templates.Register<FarmListItem>(FarmListItem.TemplateName);
        Templates.Register<FarmItemTips>(FarmItemTips.TemplateName);
        Templates.Register<FarmGuide>(FarmGuide.TemplateName);

        // The fish pond: its income screen, its book, an entry's detail and the prosperity levels
        Templates.Register<PondDetail>(PondDetail.TemplateName);
        Templates.Register<PopupPondBook>(PopupPondBook.TemplateName);
        Templates.Register<PondItemDetail>(PondItemDetail.TemplateName);
        Templates.Register<PopupProsperity>(PopupProsperity.TemplateName);
        Templates.Register<ProsperityFlyIn>(ProsperityFlyIn.TemplateName);

        // Mail, invitations, leaderboards, settings and renaming, and the outreach popups
        Templates.Register<PopupEmail>(PopupEmail.TemplateName);
        Templates.Register<EmailDetail>(EmailDetail.TemplateName);
        Templates.Register<PopupInvite>(PopupInvite.TemplateName);
        Templates.Register<PopupInvitee>(PopupInvitee.TemplateName);
        Templates.Register<PopupRank>(PopupRank.TemplateName);
        Templates.Register<PopupSettings>(PopupSettings.TemplateName);
        Templates.Register<PopupRename>(PopupRename.TemplateName);
        Templates.Register<PopupCdKey>(PopupCdKey.TemplateName);
        Templates.Register<PopupQQ>(PopupQQ.TemplateName);
        Templates.Register<PopupTapSign>(PopupTapSign.TemplateName);
        Templates.Register<PopupSubscribe>(PopupSubscribe.TemplateName);
        Templates.Register<PopupFavorite>(PopupFavorite.TemplateName);
        Templates.Register<PopupSideBar>(PopupSideBar.TemplateName);

        // Alchemy: the furnaces and their workers, robbing and the log, elixirs and the elixir trials
        Templates.Register<PopupAlchemy>(PopupAlchemy.TemplateName);
        Templates.Register<FurnaceDetail>(FurnaceDetail.TemplateName);
        Templates.Register<AlchemyWorker>(AlchemyWorker.TemplateName);
        Templates.Register<AlchemyRefresh>(AlchemyRefresh.TemplateName);
        Templates.Register<AlchemyLevel>(AlchemyLevel.TemplateName);
        Templates.Register<AlchemyRob>(AlchemyRob.TemplateName);
        Templates.Register<AlchemyLog>(AlchemyLog.TemplateName);
        Templates.Register<ElixirList>(ElixirList.TemplateName);
        Templates.Register<PopupElixirBattle>(PopupElixirBattle.TemplateName);
    }
}
