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
}

internal static class ComponentHookTable
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> Known = new();
    static readonly Type[] DrawArgs = [typeof(Rendering.DrawContext)];

    public static ComponentHooks Of(Type type) => Known.GetOrAdd(type, static t => Find(t));

    static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update), Type.EmptyTypes)) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate), Type.EmptyTypes)) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, nameof(Component.Draw), DrawArgs)) hooks |= ComponentHooks.Draw;
        if (Overrides(type, nameof(Component.DrawAfterChildren), DrawArgs)) hooks |= ComponentHooks.DrawAfterChildren;
        if (typeof(Rendering.IRenderPass).IsAssignableFrom(type)) hooks |= ComponentHooks.RenderPass;
        return hooks;
    }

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
