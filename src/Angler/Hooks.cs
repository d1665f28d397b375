using Angler.Game.Ads;
using Angler.Game.Alchemy;
using Angler.Game.Bag;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Game.Widgets;

namespace Angler;

/// <summary>
/// Every seam where one layer calls into a screen or service built elsewhere, in one place. Each group starts
/// with its defaults (most do nothing until their screen exists); <c>GameHooks.Connect</c> plugs the built
/// screens in, and <see cref="Reset"/> puts everything back, the lake's process-wide flags included.
/// </summary>
public static class Hooks
{
    public static SaveHooks Save { get; private set; } = new();
    public static StartupHooks Startup { get; private set; } = new();
    public static FishingHooks Fishing { get; private set; } = new();
    public static CatchPopupHooks CatchPopup { get; private set; } = new();
    public static HubLinks Hub { get; private set; } = new();
    public static BagHooks Bag { get; private set; } = new();
    public static AlchemyHooks Alchemy { get; private set; } = new();
    public static KitHooks Kit { get; private set; } = new();
    public static ConfigHooks Config { get; private set; } = new();

    /// <summary>Every hook back to its default, and the process-wide flags and clocks of the lake, the videos, the battles and the arena cleared.</summary>
    public static void Reset()
    {
        Save = new();
        Startup = new();
        Fishing = new();
        CatchPopup = new();
        Hub = new();
        Bag = new();
        Alchemy = new();
        Kit = new();
        Config = new();
        AlchemyRob.ResetCache();
        DataManager.Reset();
        FishScene.ResetStatics();
        RewardVideo.Reset();
        VideoAd.ResetClock();
        Game.Battle.Battle.ResetStatics();
        Game.Arena.PopupArena.ResetStatics();
        Game.Social.PopupRename.ResetStatics();
    }
}
