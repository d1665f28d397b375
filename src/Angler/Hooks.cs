namespace Angler;

/// <summary>
/// The seams where the kit and the data call into what the game builds on top of them. Each group starts with its
/// defaults (most do nothing until the game plugs in); the game's own seams between its features are in
/// <c>GameHooks</c>, whose <c>Reset</c> puts these back too.
/// </summary>
public static class Hooks
{
    public static SaveHooks Save { get; private set; } = new();
    public static KitHooks Kit { get; private set; } = new();
    public static ConfigHooks Config { get; private set; } = new();

    /// <summary>Every hook of the kit and the data back to its default.</summary>
    public static void Reset()
    {
        Save = new();
        Kit = new();
        Config = new();
    }
}
