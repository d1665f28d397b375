namespace Angler.Game.Fishing;

/// <summary>Process-wide fishing flags; none of them is saved.</summary>
public static class DataManager
{
    /// <summary>The account was just created: the fishing scene greets the player once.</summary>
    public static bool isLogin;

    /// <summary>A treasure map is being fished.</summary>
    public static bool IsTreasureMap;

    /// <summary>The walkable lake surface.</summary>
    public static float minPlayerX, maxPlayerX;

    /// <summary>A manual cast is in progress.</summary>
    public static bool isCatchingFish;

    /// <summary>Auto fishing is on; kept across scene loads.</summary>
    public static bool isAutoFish;
}
