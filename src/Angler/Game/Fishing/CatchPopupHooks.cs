namespace Angler.Game.Fishing;

/// <summary>Where the catch popups hand over to screens built elsewhere; each does nothing until its screen is wired in.</summary>
public sealed class CatchPopupHooks
{
    /// <summary>Starts the appraisal view on a relic cell already in the bag (senior or not).</summary>
    public Action<PropStruct, bool> StartAppraisal = static (_, _) => { };

    /// <summary>Opens the exchange popup on a bag's cell ("移入背包"); the action runs when the player moves it.</summary>
    public Action<PropStruct, item_list, Action> OpenExchange = static (_, _, _) => { };
}
