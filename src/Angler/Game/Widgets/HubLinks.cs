namespace Angler.Game.Widgets;

/// <summary>
/// What the widgets need of the hub screen and the pond scene, which are built elsewhere: each link
/// answers nothing until its screen stands and plugs itself in.
/// </summary>
public sealed class HubLinks
{
    /// <summary>Whether the hub screen stands.</summary>
    public Func<bool> IsHubLoaded = static () => false;

    /// <summary>The hub's buttons by field name ("btnBag", "btnPond", "btnRelic", "btnUpgrade", "btnBook"), or null.</summary>
    public Func<string, TipsButton?> HubButton = static _ => null;

    /// <summary>The hub's main-task bar, where the guide points after the first sale.</summary>
    public Func<Node?> TaskTips = static () => null;

    /// <summary>The pond scene's pond-book button while that scene is loaded.</summary>
    public Func<TipsButton?> PondBookButton = static () => null;

    /// <summary>Refreshes the pond scene's idle income on "EventUpdatePond" while that scene is loaded.</summary>
    public Action RefreshPond = static () => { };

    /// <summary>The hub's handlers that a task's go button leads to; each does nothing while the hub is not loaded.</summary>
    public Action OnClickUpgrade = static () => { }, OnClickBook = static () => { }, OnClickAlchemy = static () => { }, OnClickArena = static () => { };

    /// <summary>The hub's way into the spirit field, with its stage lock.</summary>
    public Action OnClickFarmland = static () => { };

    /// <summary>Opens the vitality refill popup, which the lake builds.</summary>
    public Action OpenVitalityRefill = static () => { };

    /// <summary>The next-day gift was claimed: the hub takes down its countdown.</summary>
    public Action NextDayClaimed = static () => { };
}
