using Angler.Engine.Platform;
using Angler.Game.Fishing;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Kit.UI;
using Angler.Server;

namespace Angler.Desktop;

/// <summary>Where the desktop program hands over to the game.</summary>
internal static class GameEntry
{
    /// <summary>The environment variable of the other boats' count on the lake, for measurements only.</summary>
    public const string OtherBoatsVariable = "ANGLER_LAKE_BOATS";

    static EmbeddedServer? _server;
    static Task<EmbeddedServer>? _starting;
    static bool _begun;

    /// <summary>
    /// Starts, on the thread pool, what the game's first scene will need and can begin before the window is open:
    /// the in-process server when no backend is configured, the tables and the splash's pictures.
    /// </summary>
    public static void Begin(DesktopOptions options)
    {
        if (_begun) return;
        _begun = true;
        var settings = DeploymentSettings.Current;
        if ((options.Server ?? settings.ServerBaseUrl).Length == 0)
        {
            var folder = Path.Combine(DataFolder.Path, "server");
            // The game's own pair, given explicitly: the server starts with no other.
            var serverOptions = new ServerOptions
            {
                ContentDirectory = Path.Combine(Resources.Root, "Csv"),
                CipherKey = settings.CipherKey,
                CipherIv = settings.CipherIv,
            };
            _starting = Task.Run(() => EmbeddedServer.StartAsync(folder, serverOptions));
        }
        GameStartup.Prefetch();
    }

    /// <summary>
    /// Finds the backend (the command line's, the settings', else the server begun in-process on a free
    /// loopback port with its database in the data folder), registers the game's scenes and loads the first.
    /// </summary>
    public static bool Start(DesktopOptions options)
    {
        Begin(options);
        var url = options.Server ?? DeploymentSettings.Current.ServerBaseUrl;
        if (_starting is { } starting)
        {
            _starting = null;
            _server = starting.GetAwaiter().GetResult();
            url = _server.BaseUrl;
            Log.Info("Embedded server at " + url);
        }
        // For the benchmark of a crowded lake: the server's players repeated to this many boats.
        if (int.TryParse(Environment.GetEnvironmentVariable(OtherBoatsVariable), out int boats) && boats > 0)
            FishScene.OtherBoatsForMeasurement = boats;
        GameStartup.Start(url);
        if (options.Open.Count > 0 || options.Scene is not null) LookAtOnceTheLakeStands(options);
        return true;
    }

    // For looking at a screen or scene in the window: the first time the lake stands, go there.
    static void LookAtOnceTheLakeStands(DesktopOptions options)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.Name != SceneNames.Fish) return;
            SceneManager.SceneLoaded -= OnLoaded;
            if (options.Scene is { } name) SceneTransition.LoadScene(name);
            foreach (var screen in options.Open) GUIManager.Instance.OpenPopup(screen);
        }
        SceneManager.SceneLoaded += OnLoaded;
    }

    /// <summary>Stops the in-process server, if one was started.</summary>
    public static void Stop()
    {
        // A server still starting (the window failed to open) is stopped once it stands.
        if (_starting is { } starting)
        {
            _starting = null;
            try { _server = starting.GetAwaiter().GetResult(); }
            catch (Exception ex) { Log.Error("The in-process server did not start", ex); }
        }
        var server = _server;
        _server = null;
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
