namespace Angler.Game.Battle;

/// <summary>The kinds of fight the battle screen runs; whoever starts a fight sets it first.</summary>
public enum BattleType
{
    /// <summary>A stage boss.</summary>
    Fish = 0,
    Elixir = 1,
    Area = 2,
    Arena = 3,
}

/// <summary>The floating labels of a hit.</summary>
public enum AtkType
{
    Dodge = 0,
    Combo = 1,
    Counter = 2,
}

/// <summary>Events of the battles.</summary>
public static class BattleKey
{
    /// <summary>An elixir or area victory was closed (payload true); also an arena result (no payload).</summary>
    public const string Result = "EventBattleResult";
}
