namespace Angler.Game.Fishing;

/// <summary>Process-wide fishing flags; they outlive scene loads and are never saved.</summary>
public static class DataManager
{
    /// <summary>The account was just created: the lake shows its welcome tip once.</summary>
    public static bool isLogin { get; internal set; }
    /// <summary>A treasure map is being fished: no vitality, counting, uploads, other boats or auto fishing.</summary>
    public static bool IsTreasureMap { get; private set; }
    /// <summary>The walkable lake surface, world x.</summary>
    public static float minPlayerX = -1.75f, maxPlayerX = 8.25f;
    /// <summary>A manual cast is in progress.</summary>
    public static bool isCatchingFish;
    /// <summary>Auto fishing is on; kept across scene loads so that it resumes.</summary>
    public static bool isAutoFish;

    /// <summary>Whether the joystick should ignore new touches.</summary>
    public static bool IsFishingBusy() => isCatchingFish || isAutoFish;

    /// <summary>Treasure mode on or off: only the lake's place and its countdown change it.</summary>
    internal static void SetTreasureMap(bool on) => IsTreasureMap = on;

    internal static void Reset()
    {
        isLogin = false;
        isCatchingFish = isAutoFish = false;
        IsTreasureMap = false;
        minPlayerX = -1.75f;
        maxPlayerX = 8.25f;
    }
}
