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
        // An https server whose certificate comes from the deployment's own issuer: trusted beside the system's.
        if (DeploymentSettings.Current.LoadTrustedCertificate() is { } issuer)
            HttpTransport.Shared = new HttpTransport(handler: HttpTransport.TrustingAlso(issuer));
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

    /// <summary>
    /// Asks the server, from the pool, which save a device that has none would take, then its time: the splash's own
    /// requests then meet code already built at both ends (the connection, the cipher, the routing, the handler and the
    /// store's read) instead of building it while the player waits. Read only: the uid is one no device has, so no
    /// account is made or read, and the answers are dropped. Never throws: a warm-up that fails costs only its speed-up.
    /// </summary>
    public static async Task WarmUpAsync(string serverBaseUrl)
    {
        try
        {
            await HttpRequest.PostQuietlyAsync(serverBaseUrl + Routes.FindUid,
                [new(FormMembers.Uid, WarmUpUidPrefix + Guid.NewGuid().ToString("N")), new(FormMembers.Version, 0L)]).ConfigureAwait(false);
            await HttpTransport.Shared.SendAsync(HttpMethod.Get, serverBaseUrl + Routes.GetTimestamp, null, null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info("The warm-up request failed: " + e.GetType().Name);
        }
    }

    /// <summary>How the uid of <see cref="WarmUpAsync"/> begins; the rest is new each time.</summary>
    public const string WarmUpUidPrefix = "warm-up-";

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
