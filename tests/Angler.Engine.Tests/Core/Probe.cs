/*
 * Gives the lifecycle tests a component that notes each hook as "node.Hook" in a list and can run
 * a callback from Awake and Update.
 */
namespace Angler.Engine.Tests.Core;

/// <summary>Records its lifecycle hooks into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Replaceable: each hook writes to the list held at that moment, so several probes can share
    /// one to show their relative order.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Must be set before Awake runs, so on an active node it comes too late once AddComponent
    /// returns.
    /// </summary>
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;

    void Note(string hook) => Journal.Add($"{Name}.{hook}");
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");
}
