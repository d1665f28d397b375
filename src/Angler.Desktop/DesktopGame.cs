using System.Diagnostics;
using System.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Angler.Desktop;

/// <summary>The MonoGame window: drives the engine's host at 60 frames a second and draws its display list.</summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 1169;

    readonly DesktopOptions _options;
    readonly GraphicsDeviceManager _graphics;
    MonoGameBackend? _backend;
    GameHost? _host;
    DisplayListRenderer? _renderer;
    int _frames;
    bool _resizing;
    readonly FrameStats? _stats = FrameStats.FromEnvironment();
    // Frames still to draw before what a scene's loading left behind is collected; 0 for none pending.
    int _collectIn;
    // Set when a scene loads, until the update it loaded in (or the first update, for the first scene) has run.
    bool _sceneLoaded;
    // Scenes loaded so far, until the first after the splash is drawn (then -1): the start is over.
    int _startScenes;
    // With the start-up trace on: the frames still to trace once the start is over.
    int _traceFrames = 10;

    public int ExitCode { get; private set; }

    volatile bool _exitRequested;

    /// <summary>Asks the window to close at its next update (safe from any thread, e.g. a Ctrl+C handler).</summary>
    public void RequestExit() => _exitRequested = true;

    public DesktopGame(DesktopOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWindowWidth,
            PreferredBackBufferHeight = DefaultWindowHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Angler";
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    protected override void Initialize()
    {
        // The window and the device stand by now.
        StartupTrace.Mark("initialize");
        base.Initialize();
        if (StartupTrace.On) Log.Written += (_, message) => StartupTrace.Mark("log " + message);
        _renderer = new DisplayListRenderer(GraphicsDevice);
        _backend = new MonoGameBackend(this);
        _host = new GameHost(_backend);
        if (_stats is { } stats) SceneManager.SceneLoaded += scene => stats.SceneLoaded(scene.Name);
        SceneManager.SceneLoaded += _ =>
        {
            _collectIn = CollectAfterLoadFrames;
            _sceneLoaded = true;
            if (_startScenes >= 0) _startScenes++;
        };
        MonoGameAudioBackend.TryInstall();
        SystemBrowser.Install();
        ReportWindowSize();
        Activated += (_, _) => _backend.QueueFocus(true);
        Deactivated += (_, _) => _backend.QueueFocus(false);
        Log.Info($"Window {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, data folder {DataFolder.Path}");

        if (_options.KitDemo) KitDemoScene.Load();
        else if (_options.CatchDemo || _options.BagDemo) CatchDemoScene.Load(bag: _options.BagDemo);
        else if (_options.UiDemo) UiDemoScene.Load();
        else if (_options.WorldDemo) WorldDemoScene.Load();
        else if (_options.Demo || !GameEntry.Start(_options))
            DemoScene.Load();
        StartupTrace.Mark("initialized");
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
        _resizing = false;
        ReportWindowSize();
    }

    void ReportWindowSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Engine.Platform.Device.ScreenWidth = pp.BackBufferWidth;
        Engine.Platform.Device.ScreenHeight = pp.BackBufferHeight;
    }

    protected override void Update(GameTime gameTime)
    {
        ProbeLoop();
        if (_exitRequested) { Exit(); return; }
        if (_host is null || _backend is null) return;
        GameEntry.ThrowIfTheServerFailed();
        if (_options.Frames is { } max && _frames >= max) return;
        StartupTrace.Mark("update");
        _backend.ApplyQueuedFocus(_host);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _backend.GatherInput(IsActive);
        long input = GC.GetAllocatedBytesForCurrentThread() - before;
        _stats?.AddDesktopBytes(input);
        AllocationProbe.Add("desktop input", null, input);
        // A long stall (a dragged window, a debugger) must not turn into a huge step of game time.
        float dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
        int fps = Math.Clamp(Time.TargetFrameRate, 10, 240);
        if (Math.Abs(TargetElapsedTime.TotalSeconds - 1.0 / fps) > 1e-6) TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
        long beforeFrame = GC.GetAllocatedBytesForCurrentThread();
        long startedFrame = Stopwatch.GetTimestamp();
        _host.Frame(dt);
        // A scene's build is one long update: the new scene is drawn next, rather than after the updates that would
        // catch the clock up with the time the build took (its next update, which may bring more in, comes after).
        if (_sceneLoaded)
        {
            _sceneLoaded = false;
            ResetElapsedTime();
        }
        _stats?.AddGameTicks(Stopwatch.GetTimestamp() - startedFrame);
        _stats?.AddGameBytes(GC.GetAllocatedBytesForCurrentThread() - beforeFrame);
        _frames++;
        _stats?.Updated();
        base.Update(gameTime);
        StartupTrace.Mark("update-end");
        EndProbeLoop();
    }

    // What the window's loop allocates between the parts counted (MonoGame's own, the window system's events).
    long _loopMark = -1;

    void ProbeLoop()
    {
        if (!AllocationProbe.On) return;
        if (_loopMark >= 0) AllocationProbe.Add("window loop", null, GC.GetAllocatedBytesForCurrentThread() - _loopMark);
        _loopMark = -1;
    }

    void EndProbeLoop()
    {
        if (AllocationProbe.On) _loopMark = GC.GetAllocatedBytesForCurrentThread();
    }

    protected override void Draw(GameTime gameTime)
    {
        ProbeLoop();
        if (_renderer is null || _backend is null) return;
        var list = _backend.Pending;
        bool last = _options.Frames is { } max && _frames >= max;
        StartupTrace.Mark("draw");
        if (list is not null)
        {
            if (last && _options.Screenshot is { } file) SaveScreenshot(list, file);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Render(list, null);
            _stats?.AddDesktopBytes(GC.GetAllocatedBytesForCurrentThread() - before);
            _stats?.Drawn(list.DrawCalls, _renderer.FillScreens);
            if (_collectIn > 0 && --_collectIn == 0) CollectLoadingGarbage();
            if (_startScenes >= 2)
            {
                _startScenes = -1;
                _ = StartupMethods.Started();
            }
        }
        else GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        EndProbeLoop();
        base.Draw(gameTime);
        if (StartupTrace.On)
        {
            StartupTrace.Mark("draw-end");
            if (_startScenes < 0 && --_traceFrames == 0) StartupTrace.Finish();
        }
        if (last) Exit();
    }

    // A second of frames: the scene's own start-up (pictures that arrive a frame late, first layouts) is over by then.
    const int CollectAfterLoadFrames = 60;

    /// <summary>
    /// Loading a scene leaves tens of megabytes of garbage (decoded pictures, tables, start-up work) that steady frames,
    /// which allocate almost nothing, would never collect; one full compacting collection gives it back.
    /// </summary>
    static void CollectLoadingGarbage()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Native code frees its loading work too (the GL driver's shader compiles, picture uploads).
        NativeHeap.Trim();
    }

    void SaveScreenshot(Engine.Rendering.DrawList list, string file)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
        _renderer!.Render(list, target);
        var full = System.IO.Path.GetFullPath(file);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opaque copy: the PNG shows what the window shows.
        var data = new Microsoft.Xna.Framework.Color[target.Width * target.Height];
        target.GetData(data);
        for (int i = 0; i < data.Length; i++) data[i].A = 255;
        using var opaque = new Texture2D(GraphicsDevice, target.Width, target.Height);
        opaque.SetData(data);
        using (var stream = File.Create(full)) opaque.SaveAsPng(stream, target.Width, target.Height);
        Log.Info($"Screenshot saved to {full}");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closed by the player: the screenshot shows the last frame drawn.
        if (_options.Frames is null && _options.Screenshot is { } file && _backend?.Pending is { } list && _renderer is not null)
        {
            try { SaveScreenshot(list, file); }
            catch (Exception ex) { Log.Error("Saving the screenshot", ex); }
        }
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _host?.Dispose();
            _host = null;
            _renderer?.Dispose();
        }
        base.Dispose(disposing);
    }
}
