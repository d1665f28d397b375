using Angler.Data.Server;

namespace Angler.Game.Fishing;

/// <summary>
/// Where the lake hands over to screens built elsewhere. Each hook does nothing until its screen is wired in.
/// </summary>
public sealed class FishingHooks
{
    /// <summary>Opens an encounter's popup.</summary>
    public Action<string> OpenEncounter = _ => { };
    /// <summary>Opens the popup of an encounter waiting in the store; its result takes it out.</summary>
    public Action<string> OpenStoredEncounter = _ => { };
    /// <summary>Opens the popup of an encounter just caught; left without a choice, it waits in the store.</summary>
    public Action<string> OpenCaughtEncounter = _ => { };
    /// <summary>Shows the welcome speech tip; the action runs when it is clicked.</summary>
    public Action<string, Action> ShowLoginTips = (_, onClick) => { };
    /// <summary>Puts the newbie-guide overlay on a node.</summary>
    public Func<Node, Node?> ShowGuide = node => NewbieGuide.Create(node.Rect).Node;
    /// <summary>Uploads the save without a callback.</summary>
    public Action UploadSave = () => ServerBridge.UpdateData();
    /// <summary>Opens the next-day gift and calls its day setter once it stands.</summary>
    public Action OpenNextDayReward = () => { };
    /// <summary>Opens the sign-in board.</summary>
    public Action OpenSignBoard = () => GUIManager.Instance.OpenSignBoard();
    /// <summary>Opens the stage preview of the boss.</summary>
    public Action OpenBattleInfo = () => GUIManager.Instance.OpenBattleInfo();
    /// <summary>A short vibration.</summary>
    public Action Vibrate = MiniGameBridge.VibrateShort;
}
