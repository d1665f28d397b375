using Angler.Engine;

namespace Angler.Game.Alchemy;

/// <summary>Where the elixir battles hand over to the battle screen, which is built elsewhere; each does nothing until it is wired in.</summary>
public sealed class AlchemyHooks
{
    /// <summary>
    /// Makes the next battles elixir battles (true, when the elixir battle list opens) or stage fights again
    /// (false, when it closes).
    /// </summary>
    public Action<bool> SetElixirBattleKind = static _ => { };

    /// <summary>
    /// Starts the fight on the battle screen that has just opened: the screen, the monster's id and level, the
    /// title and the seconds of the fight.
    /// </summary>
    public Action<Node, string, int, string, int> StartElixirBattle = static (_, _, _, _, _) => { };
}
