namespace Angler.Game.Alchemy;

/// <summary>Where the elixir battles hand over to the battle screen, which is built elsewhere; each does nothing until it is wired in.</summary>
public sealed class AlchemyHooks
{
    /// <summary>Opens the battle screen on an elixir trial stage: its monster, its title and its seconds.</summary>
    public Action<alchemy_pass> StartElixirBattle = static _ => { };
}
