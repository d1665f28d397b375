namespace Angler.Game.Bag;

/// <summary>Where the bag and map travel hand over to screens built elsewhere; each does nothing until its screen is wired in.</summary>
public sealed class BagHooks
{
    /// <summary>Opens the relic detail on a bag cell of a relic: the cell, its row, and whether to recommend against the enshrined one.</summary>
    public Action<PropStruct, item_list, bool> OpenRelicDetail = static (_, _, _) => { };
}
