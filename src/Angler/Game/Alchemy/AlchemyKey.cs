namespace Angler.Game.Alchemy;

/// <summary>Events of the alchemy screens.</summary>
public static class AlchemyKey
{
    /// <summary>Raised, without payload, after a furnace finishes or workers are recalled: the worker dialog refreshes.</summary>
    public const string RefreshWorker = "EventRefreshWorker";

    /// <summary>Raised when another player's furnaces are opened from the rob list or the log: both dialogs close.</summary>
    public const string ShowFurnace = "EventShowFurnace";

    /// <summary>Raised by the battle result when an elixir or area victory is closed, with true.</summary>
    public const string BattleResult = "EventBattleResult";
}
