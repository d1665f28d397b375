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

    static Task<EmbeddedServer>? _starting;
    static Task? _beginning;
    static bool _beginningAwaited;

    /// <summary>
    /// Starts, on the thread pool, what the game's first scene will need and can begin before the window is open:
    /// the settings, the in-process server when no backend is configured, the tables and the splash's pictures.
    /// The main thread goes on to open the window meanwhile; <see cref="Start"/> waits for this and throws what it threw.
    /// </summary>
    public static void Begin(DesktopOptions options) => _beginning ??= Task.Run(() => BeginNow(options));

    static void BeginNow(DesktopOptions options)
    {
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
            var starting = Task.Run(() => EmbeddedServer.StartAsync(folder, serverOptions));
            // First requests as soon as it stands open the connection and build both ends' request code while the
            // window is still opening, instead of when the splash asks.
            starting.ContinueWith(t => GameStartup.WarmUpAsync(t.Result.BaseUrl),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            _starting = starting;
        }
        GameStartup.Prefetch();
    }

    /// <summary>
    /// Finds the backend (the command line's, the settings', else the server begun in-process on a free
    /// loopback port with its database in the data folder), registers the game's scenes and loads the first.
    /// The first scene stands without waiting for an in-process server: its first request waits for it instead.
    /// </summary>
    public static bool Start(DesktopOptions options)
    {
        Begin(options);
        _beginningAwaited = true;
        _beginning!.GetAwaiter().GetResult();
        // For the benchmark of a crowded lake: the server's players repeated to this many boats.
        if (int.TryParse(Environment.GetEnvironmentVariable(OtherBoatsVariable), out int boats) && boats > 0)
            FishScene.OtherBoatsForMeasurement = boats;
        if (_starting is { } starting)
            GameStartup.Start(starting.ContinueWith(t =>
            {
                var url = t.GetAwaiter().GetResult().BaseUrl;
                Log.Info("Embedded server at " + url);
                return url;
            }, TaskScheduler.Default));
        else
            GameStartup.Start(options.Server ?? DeploymentSettings.Current.ServerBaseUrl);
        if (options.Open.Count > 0 || options.Scene is not null) LookAtOnceTheLakeStands(options);
        return true;
    }

    /// <summary>Throws what stopped the in-process server from starting, once it has: the program cannot go on without it.</summary>
    public static void ThrowIfTheServerFailed()
    {
        if (_starting is { IsFaulted: true } failed)
        {
            _starting = null;
            failed.GetAwaiter().GetResult();
        }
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
        // What began is waited for; its failure is told here when the window never asked for it.
        try { _beginning?.GetAwaiter().GetResult(); }
        catch (Exception ex) when (!_beginningAwaited)
        {
            Log.Error("The game could not begin", ex);
        }
        catch (Exception) { }
        // A server still starting (the window failed to open) is stopped once it stands.
        if (_starting is not { } starting) return;
        _starting = null;
        EmbeddedServer server;
        try { server = starting.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Error("The in-process server did not start", ex);
            return;
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
