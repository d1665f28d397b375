using System.Collections;
using Angler.Engine.Rendering;

namespace Angler.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks in order: Awake (created, once the node is active),
/// OnEnable, Start (before the first Update), Update, LateUpdate, OnDisable, OnDestroy (end of the frame of the destroy).
/// </summary>
public abstract class Component
{
    Node? _node;
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _live;          // enabled on an active node: OnEnable ran, OnDisable not yet
    internal int _updateSlot = -1;
    internal bool _destroyed;
    readonly ComponentHookInfo _hookInfo;
    internal bool IsRemoved => _destroyed;
    /// <summary>The per-frame hooks this component's type overrides (all of them until they are known).</summary>
    internal ComponentHooks Hooks => _hookInfo.Hooks;

    protected Component() => _hookInfo = ComponentHookTable.InfoOf(GetType());

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
    public string Name => _node?.Name ?? GetType().Name;
    internal Node? NodeIfAttached => _node;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node is not null) RefreshState(_node.ActiveInHierarchy);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>The component and its node are not destroyed. Callbacks of dead owners are dropped on this test.</summary>
    public bool IsAlive => !_destroyed && _node is not null && !_node.IsDestroyed;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Emits this component's drawing, in the transform of <see cref="DrawContext.Transform"/>, before the node's children.</summary>
    protected internal virtual void Draw(DrawContext ctx) { }
    /// <summary>Runs after the node's children were drawn (a clip pops here).</summary>
    protected internal virtual void DrawAfterChildren(DrawContext ctx) { }

    /// <summary>Called on a fresh clone made by <see cref="Node.Instantiate"/>, before Awake; fields pointing into the copied tree were already remapped.</summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    // ---- lifecycle plumbing ----

    internal void Bind(Node node) => _node = node;

    internal virtual void ResetForClone()
    {
        _node = null;
        _awoken = _started = _startQueued = _live = _destroyed = false;
        _updateSlot = -1;
    }

    internal void RefreshState(bool nodeActive)
    {
        if (_destroyed) return;
        if (nodeActive && !_awoken)
        {
            _awoken = true;
            Runtime.Guard(this, "Awake", static c => c.Awake());
            if (!IsAlive) return;
        }
        bool want = nodeActive && _enabled && IsAlive;
        if (want == _live) return;
        _live = want;
        if (want)
        {
            Runtime.Register(this);
            if (!_started && !_startQueued) { _startQueued = true; Runtime.PendingStart.Add(this); }
            Runtime.Guard(this, "OnEnable", static c => c.OnEnable());
        }
        else
        {
            Runtime.Unregister(this);
            Runtime.Guard(this, "OnDisable", static c => c.OnDisable());
        }
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (_started || !_live || !IsAlive) return;
        _started = true;
        Runtime.Guard(this, "Start", static c => c.Start());
    }

    internal void RunDestroy()
    {
        if (_destroyed) return;
        if (_live)
        {
            _live = false;
            Runtime.Unregister(this);
            Runtime.Guard(this, "OnDisable", static c => c.OnDisable());
        }
        _destroyed = true;
        if (this is UI.Canvas) Node.AncestryVersion++;
        if (_awoken) Runtime.Guard(this, "OnDestroy", static c => c.OnDestroy());
    }

    // ---- timers (on game time unless unscaled) ----

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds; the handle cancels that one call.</summary>
    public TimerHandle Invoke(Action action, float delay, bool unscaled = false) =>
        Timers.Add(this, action, delay, -1f, unscaled);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="period"/> seconds.
    /// A frame longer than the period runs every call that fell due in it. The handle cancels the repeats.
    /// </summary>
    public TimerHandle InvokeRepeating(Action action, float firstDelay, float period, bool unscaled = false)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a positive period.");
        return Timers.Add(this, action, firstDelay, period, unscaled);
    }

    public void CancelInvoke() => Timers.Cancel(this, null);
    public void CancelInvoke(Action action) => Timers.Cancel(this, action);
    public bool IsInvoking(Action? action = null) => Timers.IsPending(this, action);

    // ---- coroutines ----

    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Stop();
    public void StopAllCoroutines() => Coroutines.StopAll(this);
}
