namespace Angler.Engine;

/// <summary>A loaded scene: its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name, object? argument = null) => (Name, Argument) = (name, argument);

    public string Name { get; }
    /// <summary>What the scene was loaded with (the place it shows), or null: its builder reads it.</summary>
    public object? Argument { get; }
    public IReadOnlyList<Node> Roots => RootList;
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The first root with this name, or a node under a root by path "root/a/b".</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.Name != head) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddRoot(Node n)
    {
        n._scene = this;
        RootList.Add(n);
    }

    internal void RemoveRoot(Node n)
    {
        if (n._scene == this) n._scene = null;
        RootList.Remove(n);
    }

    public override string ToString() => Name;
}

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 over a few frames (so a progress bar has steps to show),
/// waits there while activation is held, then completes with 1.
/// </summary>
public sealed class SceneLoadOperation
{
    Action? _completed;

    internal SceneLoadOperation(string sceneName, object? argument) => (SceneName, Argument) = (sceneName, argument);

    public string SceneName { get; }
    /// <summary>What the scene is loaded with; it becomes the scene's <see cref="Scene.Argument"/>.</summary>
    public object? Argument { get; }
    public float Progress { get; internal set; }
    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; private set; }
    internal int StartFrame { get; init; }
    /// <summary>Frames the load has advanced.</summary>
    internal int Steps { get; set; }

    /// <summary>Raised once when the new scene is active; a handler added after that runs at once.</summary>
    public event Action Completed
    {
        add
        {
            if (IsDone) value();
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke();
    }
}

/// <summary>Scene builders by name, the active scene, loads. A load destroys every root not marked to survive.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    static readonly List<SceneLoadOperation> Loads = new();
    static Scene _active = new("Untitled");
    static Scene _persistent = new("DontDestroyOnLoad");

    public static Scene ActiveScene => _active;
    /// <summary>Where nodes that survive scene loads live.</summary>
    public static Scene Persistent => _persistent;

    /// <summary>Raised after a scene was built and made active.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static IEnumerable<string> RegisteredNames => Builders.Keys;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    /// <summary>Loads a scene now: destroys the old roots (at the end of the frame), builds the new scene with
    /// <paramref name="argument"/> and makes it active.</summary>
    public static Scene LoadScene(string name, object? argument = null)
    {
        var build = BuilderOf(name);
        return Activate(name, argument, build);
    }

    /// <summary>Starts a load that completes in a later frame; the scene is built with <paramref name="argument"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, object? argument = null)
    {
        BuilderOf(name);
        var op = new SceneLoadOperation(name, argument) { StartFrame = Time.FrameCount };
        Loads.Add(op);
        return op;
    }

    static Action<Scene> BuilderOf(string name) =>
        Builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"No scene named \"{name}\" is registered.");

    static Scene Activate(string name, object? argument, Action<Scene> build)
    {
        var old = _active;
        var doomed = old.RootList.ToArray();
        old.IsLoaded = false;
        foreach (var n in doomed) Node.Destroy(n);
        var scene = new Scene(name, argument);
        _active = scene;
        try { build(scene); }
        catch (Exception ex) { Runtime.Report($"building scene \"{name}\"", ex); }
        Log.Info($"Scene \"{name}\" loaded.");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Frames a load takes to reach 0.9.</summary>
    internal const int LoadFrames = 3;

    /// <summary>Advances pending loads; run by the host at the start of each frame.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < Loads.Count; i++)
        {
            var op = Loads[i];
            if (op.StartFrame >= Time.FrameCount) continue; // never in the frame that asked
            if (op.Steps < LoadFrames) op.Steps++;
            op.Progress = op.Steps >= LoadFrames ? 0.9f : op.Steps * (0.9f / LoadFrames);
            if (op.Steps < LoadFrames || !op.AllowSceneActivation) continue;
            Loads.RemoveAt(i--);
            if (!Builders.TryGetValue(op.SceneName, out var build))
            {
                Log.Error($"Scene \"{op.SceneName}\" was unregistered during its load.");
                continue;
            }
            Activate(op.SceneName, op.Argument, build);
            op.Finish();
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        Loads.Clear();
        SceneLoaded = null;
        _active = new Scene("Untitled");
        _persistent = new Scene("DontDestroyOnLoad");
    }
}
