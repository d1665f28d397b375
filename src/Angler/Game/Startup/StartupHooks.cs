namespace Angler.Game.Startup;

/// <summary>Start-up's calls into the rewarded-video service, which is built later; each does nothing until then.</summary>
public static class StartupHooks
{
    /// <summary>Initialises the advertising service with the deployment's application id.</summary>
    public static Action InitRewardVideo { get; set; } = static () => { };

    /// <summary>Preloads the native advertisement shown on later screens.</summary>
    public static Action LoadNativeAd { get; set; } = static () => { };
}
