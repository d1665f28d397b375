/*
 * Copies a node tree with its components so that references inside the tree point at the copies.
 * Clone first duplicates every node and component and records each pair in a CloneMap, then
 * redirects the component fields through that map, then calls OnCloned on each copy. Only after
 * that is the root attached to its parent and activated, so lifecycle hooks see a finished tree.
 * References to objects outside the tree are kept as they are.
 */
using System.Collections;
using System.Reflection;

namespace Angler.Engine;

/// <summary>Maps objects of an original tree to their copies during <see cref="Node.Instantiate"/>.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by reference, so a type with its own Equals can't make two distinct objects
    /// share one copy.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> if it was part of the copied tree, else the original itself.</summary>
    public T Remap<T>(T original) where T : class =>
        original is not null && Map.TryGetValue(original, out var c) ? (T)c : original!;
}

internal static class Cloning
{
    /// <summary>
    /// Reflection results per component type, read and written under a lock on the dictionary
    /// itself.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static Node Clone(Node original, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed node \"{original.Name}\".");
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CopyTree(original, map, pairs);
        // Remapping waits until the whole tree is copied, because a field may point at a node or
        // component that comes later in the walk.
        foreach (var (orig, copy) in pairs) RemapFields(copy, map);
        foreach (var (orig, copy) in pairs)
        {
            // A failing OnCloned is reported and the remaining copies still get their call.
            try { copy.OnCloned(orig, map); }
            catch (Exception ex) { Runtime.Report($"{copy.GetType().Name}.OnCloned", ex); }
        }
        // Hooks run only now, once the whole copy is in place, where the original stands in its own parent.
        if (parent is not null)
        {
            root.SetParent(parent);
            // Set after SetParent, so the copy ends with the original's anchored position under
            // its new parent.
            if (original.RectIfAny is { } rect) root.Rect.AnchoredPosition = rect.AnchoredPosition;
        }
        root.RefreshActivation();
        return root;
    }

    /// <summary>
    /// Copies a node, then its children depth first, filling the map and the pair list on the way.
    /// Removed components and destroyed children are left out, so a reference to one of them is not
    /// remapped.
    /// </summary>
    static Node CopyTree(Node src, CloneMap map, List<(Component, Component)> pairs)
    {
        var dst = new Node(src.Name);
        map.Map[src] = dst;
        dst.CopyCoreFrom(src);
        dst.CopyExtrasFrom(src);
        foreach (var c in src._components)
        {
            if (c.IsRemoved) continue;
            var copy = (Component)CloneObject(c);
            // The shallow copy still carries the original's node and lifecycle flags. They are
            // cleared before Bind, since the reset also sets the node to null.
            copy.ResetForClone();
            copy.Bind(dst);
            dst._components.Add(copy);
            // The component is added straight to the list here, so the version has to be raised by
            // hand when a canvas appears.
            if (copy is UI.Canvas) Node.AncestryVersion++;
            map.Map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            dst.AddChildRaw(CopyTree(child, map, pairs));
        }
        return dst;
    }

    static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies every field as it stands and runs no constructor, so reference fields still point at
    /// the original's objects until RemapFields replaces them.
    /// </summary>
    static object CloneObject(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    /// <summary>Points node and component fields into the copy; lists and arrays are copied so the two trees share none.</summary>
    static void RemapFields(Component copy, CloneMap map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            if (value is Node or Component)
            {
                f.SetValue(copy, map.Remap(value));
            }
            else if (value is Array arr && !f.FieldType.GetElementType()!.IsPrimitive)
            {
                // The clone is shallow: nodes and components are remapped below, while other
                // elements stay shared with the original's array.
                var a2 = (Array)arr.Clone();
                for (int i = 0; i < a2.Length; i++)
                    if (a2.GetValue(i) is { } e and (Node or Component)) a2.SetValue(map.Remap(e), i);
                f.SetValue(copy, a2);
            }
            else if (value is Array prim)
            {
                f.SetValue(copy, prim.Clone());
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // The copy keeps the room the original was given, which a component sizes for what it will hold.
                int capacity = (int)value.GetType().GetProperty(nameof(List<int>.Capacity))!.GetValue(value)!;
                // A list holding 3 items with room for 16 is copied with room for 16.
                var l2 = (IList)Activator.CreateInstance(value.GetType(), Math.Max(list.Count, capacity))!;
                foreach (var e in list) l2.Add(e is Node or Component ? map.Remap(e) : e);
                f.SetValue(copy, l2);
            }
        }
    }

    /// <summary>
    /// Collects the reference-type fields from the type up to, but not including, Component, so the
    /// base lifecycle state is never remapped. Each level is asked for its own declared fields,
    /// because reflection on a derived type does not return the private fields of its base classes.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) list.Add(f);
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }
}
