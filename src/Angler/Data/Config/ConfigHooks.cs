namespace Angler.Data.Config;

/// <summary>What the table lookups ask of features built later, or of the server; tests put their own answers here.</summary>
public sealed class ConfigHooks
{
    /// <summary>The player's arena points; the arena lobby supplies them once it exists.</summary>
    public Func<int> ArenaSelfPoints { get; set; } = static () => 0;

    /// <summary>How the alchemy dot learns the idle workers.</summary>
    public Action<object, Action<int>> AskIdleWorkers { get; set; } = DataSource.AskIdleWorkersFromServer;
}
