namespace Angler.Game.Alchemy;

/// <summary>Where the elixir battles hand over to the battle screen, which is built elsewhere; each does nothing until it is wired in.</summary>
public sealed class AlchemyHooks
{
    /// <summary>
    /// Starts an elixir fight on the battle screen that has just opened: the screen, the monster's id and level,
    /// the title and the seconds of the fight.
    /// </summary>
    public Action<Node, string, int, string, int> StartElixirBattle = static (_, _, _, _, _) => { };
}
