namespace Angler.Game.Ads;

/// <summary>What the videos ask of the lake, which is built elsewhere; each answers nothing until it is wired in.</summary>
public sealed class AdsHooks
{
    /// <summary>True while a video pauses the game's time: a treasure map runs.</summary>
    public Func<bool> PausesTime = static () => false;
}
