using Angler.Data.Save;
using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Game.Widgets;

namespace Angler.Game;

/// <summary>Plugs the shared game screens into the hooks that earlier layers call.</summary>
public static class GameHooks
{
    public static void Connect()
    {
        GameTemplates.RegisterAll();
        SaveHooks.PowerRise = RiseTips.Create;
        StartupHooks.InitRewardVideo = RewardVideo.Init;
        StartupHooks.LoadNativeAd = VideoAd.LoadNativeAd;
        FishingHooks.OpenCatchPopup = static (item, weight) => PopupCatch.Create(item, weight);
        FishingHooks.OpenCaughtBag = static bag => PopupSmallBag.Create(bag);
        FishingHooks.ShowLoginTips = static (content, onClick) => LoginTips.Create(content, onClick);
        FishingHooks.IsCatchPopupOpen = PopupCatch.IsOpen;
    }
}
