namespace Angler.Engine.UI;

/// <summary>
/// A component that builds its template's node tree in code. Its node is the template's root (named for the
/// template); <see cref="Build"/> shapes that root and returns it, or returns the content to put under it.
/// </summary>
public interface ITemplate
{
    Node Build();
}

/// <summary>Screen templates by name, registered once at start-up.</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<string, Node>> Builders = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, string> NamesByType = new();

    public static IEnumerable<string> Names => Builders.Keys;

    public static bool Exists(string name) => Builders.ContainsKey(name);

    /// <summary>Registers a builder of a whole tree under <paramref name="name"/>; a later registration replaces it.</summary>
    public static void Register(string name, Func<Node> build) => Builders[name] = _ => build();

    /// <summary>Registers the template component <typeparamref name="T"/> under <paramref name="name"/>.</summary>
    public static void Register<T>(string name) where T : Component, ITemplate, new()
    {
        Builders[name] = BuildFrom<T>;
        NamesByType[typeof(T)] = name;
    }

    /// <summary>The name <typeparamref name="T"/> was registered under.</summary>
    public static string NameOf<T>() where T : Component =>
        NamesByType.TryGetValue(typeof(T), out var name) ? name
            : throw new KeyNotFoundException($"{typeof(T).Name} is not a registered template.");

    /// <summary>Builds a fresh instance of the template component <typeparamref name="T"/> under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(Node? parent = null) where T : Component => Instantiate(NameOf<T>(), parent).GetComponent<T>()!;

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

    static Node BuildFrom<T>(string name) where T : Component, ITemplate, new()
    {
        var root = Ui.Group(name);
        var content = root.AddComponent<T>().Build();
        if (content != root) content.SetParent(root);
        return root;
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        Builders.Clear();
        NamesByType.Clear();
    }
}
