using Angler.Engine;
using Angler.Game.Farm;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Game.Pond;
using Angler.Game.Startup;

namespace Angler.Game;

/// <summary>
/// Every scene of the game by name, in one place: a feature that brings its own scene replaces its
/// builder here, and <see cref="RegisterAll"/> hands the table to the engine.
/// </summary>
public static class GameScenes
{
    public const string Splash = "SplashScene";
    public const string Login = "LoginScene";
    public const string Fish = "FishScene";
    public const string World = "WorldScene";

    public const string Farm = FarmScene.SceneName;
    public const string Pond = "PondScene";

    /// <summary>The builders by scene name; the game starts in <see cref="Splash"/>.</summary>
    public static readonly Dictionary<string, Action<Scene>> Builders = new()
    {
        [Splash] = SplashBuilder.Build,
        [Login] = LoginBuilder.Build,
        [Fish] = FishSceneBuilder.Build,
        [World] = WorldSceneBuilder.Build,

        [Farm] = FarmSceneBuilder.Build,
        [Pond] = PondSceneBuilder.Build,
    };

    public static void RegisterAll()
    {
        foreach (var (name, build) in Builders)
            SceneManager.Register(name, build);
    }
}
