using Angler.Game.Farm;
using Angler.Game.Fishing;
using Angler.Game.Hub;
using Angler.Game.Pond;
using Angler.Game.Startup;

namespace Angler.Game;

/// <summary>
/// Every scene of the game and its builder, in one place: a feature that brings its own scene replaces its
/// builder here, and <see cref="RegisterAll"/> hands the table to the engine.
/// </summary>
public static class GameScenes
{
    /// <summary>The builders by scene name; the game starts in <see cref="SceneNames.Splash"/>.</summary>
    public static readonly Dictionary<string, Action<Scene>> Builders = new()
    {
        [SceneNames.Splash] = SplashBuilder.Build,
        [SceneNames.Login] = LoginBuilder.Build,
        [SceneNames.Fish] = FishSceneBuilder.Build,
        [SceneNames.World] = WorldSceneBuilder.Build,

        [SceneNames.Farm] = FarmSceneBuilder.Build,
        [SceneNames.Pond] = PondSceneBuilder.Build,
    };

    public static void RegisterAll()
    {
        foreach (var (name, build) in Builders)
            SceneManager.Register(name, build);
    }
}
