namespace Angler.Game.Startup;

/// <summary>Start-up's calls into the rewarded-video service, which is built later; each does nothing until then.</summary>
public sealed class StartupHooks
{
    /// <summary>Initialises the advertising service with the deployment's application id.</summary>
    public Action InitRewardVideo { get; set; } = static () => { };

    /// <summary>Preloads the native advertisement shown on later screens.</summary>
    public Action LoadNativeAd { get; set; } = static () => { };
}
