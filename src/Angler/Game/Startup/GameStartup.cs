using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Game.Startup;

/// <summary>What a program does before the first scene: settings, the server address, the kit's links to the engine, the scenes.</summary>
public static class GameStartup
{
    /// <summary>Prepares the game to talk to <paramref name="serverBaseUrl"/> and registers every scene.</summary>
    public static void Configure(string serverBaseUrl)
    {
        Crypto.Configure(DeploymentSettings.Current);
        var replyBound = DeploymentSettings.Current.MaxReplyBytes;
        HttpTransport.Shared.MaxReplyBytes = replyBound > 0 ? replyBound : SaveBounds.MaxReplyBytes;
        ServerBridge.Domain = serverBaseUrl;
        Hooks.Save.UploadSkins = ServerBridge.UpdateSkin;
        Hooks.Save.UploadEmails = ServerBridge.UpdateEmail;
        GameHooks.Connect();
        GameScenes.RegisterAll();
    }

    /// <summary>
    /// Starts reading what the first scene needs on the thread pool (the tables and the splash's pictures), so it is
    /// ready or nearly so when the scene asks; a program calls this as early as it can, before its window opens.
    /// </summary>
    public static void Prefetch()
    {
        ConfigLoader.Prefetch(Path.Combine(Resources.Root, ConfigLoader.CsvFolder));
        Resources.Prefetch(SplashBuilder.Pictures);
        // The save's first read and the first request's cipher build their code on the pool instead of the main thread.
        _ = Task.Run(SaveSync.PrepareReaders);
        _ = Task.Run(Crypto.Prepare);
    }

    /// <summary>Configures the game and loads the first scene.</summary>
    public static void Start(string serverBaseUrl)
    {
        Configure(serverBaseUrl);
        SceneManager.LoadScene(SceneNames.Splash);
    }

    /// <summary>
    /// Configures the game and loads the first scene before the server's address is known (a server still starting):
    /// the splash stands at once and sends its first request when <paramref name="serverBaseUrl"/> completes.
    /// </summary>
    public static void Start(Task<string> serverBaseUrl)
    {
        Configure("");
        ServerAddress.SetPending(serverBaseUrl);
        SceneManager.LoadScene(SceneNames.Splash);
    }
}
