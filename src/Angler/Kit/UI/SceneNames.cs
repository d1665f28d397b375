namespace Angler.Kit.UI;

/// <summary>Every scene of the game by name, kept here once: the scene table, the screen manager's requests and the scenes themselves read them.</summary>
public static class SceneNames
{
    public const string Splash = "SplashScene";
    public const string Login = "LoginScene";
    public const string Fish = "FishScene";
    public const string World = "WorldScene";
    public const string Farm = "FarmScene";
    public const string Pond = "PondScene";
}
