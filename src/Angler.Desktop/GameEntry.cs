namespace Angler.Desktop;

/// <summary>Where the desktop program hands over to the game.</summary>
internal static class GameEntry
{
    /// <summary>
    /// Registers the game's scenes and loads the first one. Returns false while the game has no scenes to start,
    /// and the program then shows its test scene.
    /// </summary>
    public static bool Start(DesktopOptions options) => false;
}
