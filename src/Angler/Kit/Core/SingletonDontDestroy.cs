namespace Angler.Kit.Core;

/// <summary>
/// A component of which one instance lives for the whole run, across scene loads. <see cref="Instance"/>
/// creates it on first use; a second one placed in a scene destroys its own object.
/// </summary>
public abstract class SingletonDontDestroy<T> : Component where T : SingletonDontDestroy<T>, new()
{
    static T? _singleton;

    public static T Instance
    {
        get
        {
            if (_singleton == null || !_singleton.IsAlive)
            {
                _singleton = null;
                // The creation hook registers the new component.
                var created = new Node(typeof(T).Name).AddComponent<T>();
                _singleton ??= created;
            }
            return _singleton;
        }
    }

    /// <summary>Whether a living instance exists (reading <see cref="Instance"/> would create one).</summary>
    public static bool HasInstance => _singleton != null && _singleton.IsAlive;

    protected override void Awake()
    {
        if (_singleton != null && _singleton != this && _singleton.IsAlive)
        {
            Node.Destroy(Node);
            return;
        }
        _singleton = (T)this;
        Node.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (_singleton == this)
            _singleton = null;
    }
}

/// <summary>
/// A scene-bound manager reachable while its scene is loaded. <see cref="Instance"/> never creates one:
/// it is null while no such component exists.
/// </summary>
public abstract class SingletonReadOnly<T> : Component where T : SingletonReadOnly<T>
{
    static T? _singleton;

    public static T? Instance => _singleton;

    protected override void Awake()
    {
        // A later component of the same class lives on, unregistered.
        if (_singleton != null && _singleton.IsAlive)
            return;
        _singleton = (T)this;
    }

    protected override void OnDestroy()
    {
        if (_singleton == this)
            _singleton = null;
    }
}
