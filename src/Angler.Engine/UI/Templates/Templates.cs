using System.Reflection;

namespace Angler.Engine.UI;

/// <summary>Names a class as the screen template of that name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// A class that builds a template's node tree in code. A component template gets its own root node
/// (named for the template) and returns the content to put under it; any other template returns the whole tree.
/// </summary>
public interface ITemplate
{
    Node Build();
}

/// <summary>Screen templates by name: registered one by one or found by scanning an assembly for <see cref="TemplateAttribute"/>.</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<string, Node>> Builders = new(StringComparer.Ordinal);

    public static IEnumerable<string> Names => Builders.Keys;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    /// <summary>Registers a builder of a whole tree under <paramref name="name"/>; a later registration replaces it.</summary>
    public static void Register(string name, Func<Node> build) => Builders[name] = _ => build();

    /// <summary>Registers a template class under <paramref name="name"/> (its attribute's name when omitted).</summary>
    public static void Register<T>(string? name = null) where T : class, ITemplate, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(ITemplate).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} is not a template class with a parameterless constructor.", nameof(type));
        name ??= type.GetCustomAttribute<TemplateAttribute>()?.Name
            ?? throw new ArgumentException($"{type.Name} has no [Template] name.", nameof(type));
        Builders[name] = templateName => BuildFrom(type, templateName);
    }

    /// <summary>Registers every class of <paramref name="assembly"/> marked with <see cref="TemplateAttribute"/>. Returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        int n = 0;
        foreach (var type in assembly.GetTypes())
        {
            var attr = type.GetCustomAttribute<TemplateAttribute>();
            if (attr is null) continue;
            Register(type, attr.Name);
            n++;
        }
        return n;
    }

    /// <summary>Builds a fresh instance of the template, named after it, under <paramref name="parent"/> (a root when null).</summary>
    /// <remarks>The tree is built out of sight and its hooks (Awake, OnEnable) run once it is whole and in place.</remarks>
    public static Node Instantiate(string name, Node? parent = null)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"No screen template named \"{name}\".");
        var staging = Ui.PushStaging();
        try
        {
            var root = build(name);
            root.Name = name;
            root.SetParent(parent);
            return root;
        }
        finally
        {
            Ui.PopStaging(staging);
            // Whatever a failed build left behind goes with the staging node.
            Node.DestroyImmediate(staging);
        }
    }

    /// <summary>Like <see cref="Instantiate"/> but null for an unknown name.</summary>
    public static Node? TryInstantiate(string name, Node? parent = null) => Exists(name) ? Instantiate(name, parent) : null;

    static Node BuildFrom(Type type, string name)
    {
        if (typeof(Component).IsAssignableFrom(type))
        {
            var root = Ui.Node(name);
            var template = (ITemplate)root.AddComponent(type);
            var content = template.Build();
            if (content != root) content.SetParent(root);
            return root;
        }
        return ((ITemplate)Activator.CreateInstance(type)!).Build();
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear() => Builders.Clear();
}
