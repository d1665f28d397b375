using System.Diagnostics;
using Angler.Engine.Headless;
using Angler.Engine.Rendering;

namespace Angler.Engine;

/// <summary>
/// Runs frames on a backend. One per process at a time; disposing it resets the engine's global state
/// (time, scenes, timers, dispatcher, input), so tests can start and stop hosts freely.
/// Frame order: posted actions → input → scene loads → Start → Update → timers, coroutines, tweens → LateUpdate → layouts → destroys → draw.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    readonly DrawList _drawList = new();
    readonly DrawContext _drawContext;
    readonly List<IRenderPass> _passOrder = new();
    readonly string? _ownedDataDir;
    bool _inFrame;
    bool _disposed;

    public static GameHost? Current { get; private set; }

    public GameHost(IBackend backend, string? dataDir = null, bool ownsDataDir = false)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (Current is not null) throw new InvalidOperationException("A game host is already running; dispose it first.");
        ResetGlobals();
        Backend = backend;
        _drawContext = new DrawContext(_drawList);
        if (dataDir is not null)
        {
            DataFolder.Path = dataDir;
            if (ownsDataDir) _ownedDataDir = DataFolder.Path;
        }
        MainThreadDispatcher.CaptureMainThread();
        if (backend is HeadlessBackend h) h.Attach(this);
        Current = this;
    }

    /// <summary>A host on the headless backend, with a fresh temporary data folder unless one is given.</summary>
    public static GameHost StartHeadless(string? dataDir = null)
    {
        bool owns = dataDir is null;
        dataDir ??= System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-headless", Guid.NewGuid().ToString("N"));
        return new GameHost(new HeadlessBackend(), dataDir, owns) { ThrowOnErrors = true };
    }

    public IBackend Backend { get; }
    /// <summary>The headless backend, when this host runs on one.</summary>
    public HeadlessBackend? Headless => Backend as HeadlessBackend;
    /// <summary>The display list of the last frame drawn.</summary>
    public DrawList DrawList => _drawList;
    /// <summary>Rethrow, at the end of the frame, an exception a hook threw during it (the frame itself runs to the end).</summary>
    public bool ThrowOnErrors { get; set; }
    public bool InFrame => _inFrame;

    /// <summary>Raised at the end of each frame, after drawing.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("Frame called from inside a frame.");
        if (!(deltaSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        _inFrame = true;
        Runtime.FrameErrors.Clear();
        try
        {
            AllocationProbe.BeginFrame();
            Time.Advance(deltaSeconds);
            MainThreadDispatcher.Drain();

            Backend.PollInput(Input.BeginFrame());
            Input.Dispatch();
            AllocationProbe.Mark("input");

            SceneManager.Tick();
            AllocationProbe.Mark("scene load");
            RunStarts();
            RunUpdates(late: false);
            Timers.Tick();
            Coroutines.Tick();
            Tweening.TweenRunner.Tick();
            AllocationProbe.Mark("tweens");
            RunUpdates(late: true);
            UI.LayoutDirt.SettlePending();
            AllocationProbe.Mark("layout");
            World.Physics2D.Step();
            AllocationProbe.Mark("physics");

            Runtime.ProcessDestroys();
            Runtime.Compact();
            AllocationProbe.Mark("destroys");

            Draw();
            AllocationProbe.Mark("display list");
            Backend.Present(_drawList);
            Time.EndFrame();
            AllocationProbe.Mark("present");
        }
        finally { _inFrame = false; }
        FrameEnded?.Invoke();
        if (ThrowOnErrors && Runtime.FrameErrors.Count > 0)
        {
            var errors = Runtime.FrameErrors.ToArray();
            Runtime.FrameErrors.Clear();
            throw errors.Length == 1
                ? new InvalidOperationException("A hook threw during the frame: " + errors[0].Message, errors[0])
                : new AggregateException("Hooks threw during the frame.", errors);
        }
    }

    static void RunStarts()
    {
        var list = Runtime.PendingStart;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].RunStart();
            AllocationProbe.Mark("Start", list[i]);
        }
        list.Clear();
        AllocationProbe.Mark("Start");
    }

    static void RunUpdates(bool late)
    {
        var live = Runtime.Live;
        int count = live.Count; // components enabled during the walk wait for the next frame
        var hook = late ? ComponentHooks.LateUpdate : ComponentHooks.Update;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c is null || (c.Hooks & hook) == 0 || !c._started || !c._live || !c.IsAlive) continue;
            if (late) Runtime.Guard(c, "LateUpdate", static x => x.LateUpdate());
            else Runtime.Guard(c, "Update", static x => x.Update());
            AllocationProbe.Mark(late ? "LateUpdate" : "Update", c);
        }
    }

    void Draw()
    {
        _drawList.Clear();
        _passOrder.Clear();
        foreach (var p in Runtime.Passes) _passOrder.Add(p);
        // Stable insertion sort by render order, in place.
        for (int i = 1; i < _passOrder.Count; i++)
        {
            var p = _passOrder[i];
            int order = p.RenderOrder, j = i;
            for (; j > 0 && _passOrder[j - 1].RenderOrder > order; j--) _passOrder[j] = _passOrder[j - 1];
            _passOrder[j] = p;
        }
        foreach (var p in _passOrder)
        {
            try { p.Render(_drawContext); }
            catch (Exception ex) { Runtime.Report($"render pass {p.GetType().Name}", ex); }
        }
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void SetApplicationFocus(bool focused)
    {
        var live = Runtime.Live;
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = live[i];
            if (c is null || !c._live) continue;
            if (focused) Runtime.Guard(c, "OnApplicationFocus", static x => x.OnApplicationFocus(true));
            else Runtime.Guard(c, "OnApplicationFocus", static x => x.OnApplicationFocus(false));
        }
    }

    // ---- driving (any backend; the headless tests use these) ----

    /// <summary>Runs frames of 1/60 s (the last one shorter) until <paramref name="seconds"/> have passed.</summary>
    public void Step(float seconds)
    {
        double remaining = seconds;
        while (remaining > 1e-6)
        {
            float dt = (float)Math.Min(DefaultFrameSeconds, remaining);
            Frame(dt);
            remaining -= dt;
        }
    }

    public void RunFrames(int frames, float frameSeconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames; i++) Frame(frameSeconds);
    }

    /// <summary>
    /// Runs 1/60 s frames until <paramref name="condition"/> holds. Gives up with a <see cref="TimeoutException"/> once
    /// both <paramref name="timeoutSeconds"/> of game time and of real time have passed (real time lets replies from
    /// other threads, such as a loopback server, arrive).
    /// </summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        if (condition()) return;
        var clock = Stopwatch.StartNew();
        double simulated = 0;
        while (true)
        {
            Frame(DefaultFrameSeconds);
            simulated += DefaultFrameSeconds;
            if (condition()) return;
            if (simulated >= timeoutSeconds)
            {
                if (clock.Elapsed.TotalSeconds >= timeoutSeconds)
                    throw new TimeoutException($"Condition not met within {timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.");
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>The first node with this name (or path "root/a/b") in the active scene or among the survivors.</summary>
    public Node? Find(string nameOrPath)
    {
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.Persistent })
        {
            if (nameOrPath.Contains('/'))
            {
                var hit = scene.Find(nameOrPath);
                if (hit is not null) return hit;
                continue;
            }
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                if (root.Name == nameOrPath) return root;
                var deep = root.FindDeep(nameOrPath);
                if (deep is not null) return deep;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Let components run their destroy hooks (singletons clear themselves there).
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.Persistent })
            foreach (var root in scene.Roots.ToArray())
            {
                try { Node.DestroyImmediate(root); }
                catch (Exception ex) { Log.Error("destroying on shutdown", ex); }
            }
        ResetGlobals();
        Current = null;
        if (_ownedDataDir is not null)
        {
            DataFolder.Reset(null);
            try { Directory.Delete(_ownedDataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void ResetGlobals()
    {
        Runtime.Reset();
        UI.LayoutDirt.Reset();
        Time.Reset();
        SceneManager.Reset();
        MainThreadDispatcher.Reset();
        Input.Reset();
        Tweening.TweenRunner.Reset();
        UI.EventSystem.Reset();
        World.Physics2D.Reset();
        World.WorldRenderer.Reset();
        Platform.Audio.Reset();
        Platform.ExternalPage.Reset();
        Platform.Resources.Reset();
        Log.ForgetRepeats();
    }
}
