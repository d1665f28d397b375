using System.Collections.Concurrent;
using System.Reflection;

namespace Angler.Engine;

/// <summary>The per-frame hooks a component type overrides; the frame's walks skip the ones it leaves empty.</summary>
[Flags]
internal enum ComponentHooks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Draw = 4,
    DrawAfterChildren = 8,
    RenderPass = 16,
    Calls = Update | LateUpdate | Draw | DrawAfterChildren,
}

/// <summary>
/// A component type's hooks, shared by its components. Until they are known every hook is called; whether the type
/// is a pass of its own is known from the start, since a walk stops at a node that holds one.
/// </summary>
internal sealed class ComponentHookInfo(Type type)
{
    public readonly Type Type = type;
    internal int _queued;
    volatile ComponentHooks _hooks = ComponentHooks.Calls | ComponentHookTable.PassOf(type);
    public ComponentHooks Hooks { get => _hooks; set => _hooks = value; }
}

internal static class ComponentHookTable
{
    static readonly ConcurrentDictionary<Type, ComponentHookInfo> Known = new();
    static readonly Type[] DrawArgs = [typeof(Rendering.DrawContext)];

    /// <summary>
    /// The type's shared entry. A new type's hooks are looked up by reflection on the thread pool, off the frame
    /// (some tens of microseconds a type, a few milliseconds over a start-up's first scenes); until then every hook is called.
    /// </summary>
    public static ComponentHookInfo InfoOf(Type type)
    {
        if (Known.TryGetValue(type, out var info)) return info;
        info = Known.GetOrAdd(type, static t => new ComponentHookInfo(t));
        if (Interlocked.Exchange(ref info._queued, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static i =>
            {
                try { i.Hooks = Of(i.Type); }
                catch (Exception) { } // every hook keeps being called
            }, info, preferLocal: false);
        return info;
    }

    /// <summary>The hooks the type overrides, looked up now.</summary>
    public static ComponentHooks Of(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update), Type.EmptyTypes)) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate), Type.EmptyTypes)) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, nameof(Component.Draw), DrawArgs)) hooks |= ComponentHooks.Draw;
        if (Overrides(type, nameof(Component.DrawAfterChildren), DrawArgs)) hooks |= ComponentHooks.DrawAfterChildren;
        return hooks | PassOf(type);
    }

    public static ComponentHooks PassOf(Type type) =>
        typeof(Rendering.IRenderPass).IsAssignableFrom(type) ? ComponentHooks.RenderPass : ComponentHooks.None;

    // Whether a class between the type and Component overrides the hook (a method hiding it with `new` does not).
    static bool Overrides(Type type, string name, Type[] args)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, declared, null, args, null);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
