namespace Angler.Engine;

/// <summary>
/// An object in the scene: a name, a place in the tree, an active flag, a 2D transform (y up, rotation in degrees)
/// and components. Other files add to this class (the UI rectangle).
/// </summary>
public partial class Node
{
    readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();
    Node? _parent;
    bool _activeSelf = true;
    Vector2 _localPosition;
    Vector2 _localScale = Vector2.One;
    float _localRotation;
    internal Scene? _scene;          // set on root nodes only
    internal bool _destroyQueued;
    internal bool _destroyDone;

    static int _lastId;

    public Node(string name = "Node")
    {
        Id = Interlocked.Increment(ref _lastId);
        Name = name;
        SceneManager.ActiveScene.AddRoot(this);
    }

    /// <summary>
    /// The node's own number: given from 1 upwards in the order nodes are made (a clone gets a new one), never
    /// reused while the process runs, so it can stand for the node where a plain number must (0 meaning none).
    /// </summary>
    public int Id { get; }

    public string Name { get; set; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int Layer { get; set; }

    /// <summary>The scene this node's tree belongs to.</summary>
    public Scene? Scene => Root._scene;
    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    // ---- tree ----

    public void AddChild(Node child) => child.SetParent(this);

    /// <summary>
    /// Counts moves of nodes between parents and canvases coming and going, so that answers about a node's
    /// ancestors kept from an earlier frame know when to look again.
    /// </summary>
    internal static int AncestryVersion;

    /// <summary>Moves this node under <paramref name="parent"/> as its last child (or to the scene's roots when null), keeping its local transform.</summary>
    public void SetParent(Node? parent)
    {
        if (parent == _parent)
        {
            if (parent is not null) SetAsLastSibling();
            return;
        }
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Cannot put \"{Name}\" under its own descendant \"{parent.Name}\".");
        }
        bool wasActive = ActiveInHierarchy;
        var scene = Scene;
        var oldParent = _parent;
        // A UI rectangle keeps its place relative to its anchors, as it would have had it been made in place.
        var anchored = _rect?.AnchoredPosition;
        var ownRect = _rect?.LocalRect;
        if (_parent is not null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = parent;
        AncestryVersion++;
        if (parent is not null) parent._children.Add(this);
        else (scene ?? SceneManager.ActiveScene).AddRoot(this);
        if (anchored is { } a) _rect!.AnchoredPosition = a;
        // A rectangle stretched over its parent takes the new parent's size: what is pinned inside it follows.
        if (ownRect is { } before) _rect!.Resized(before);
        OnParentChanged();
        oldParent?.OnLayoutInputChanged();
        OnLayoutInputChanged();
        if (wasActive != ActiveInHierarchy) RefreshActivation();
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> as its last child; with <paramref name="worldPositionStays"/>
    /// its local position, rotation and scale are changed so that it stays where it was in the world.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays)
    {
        if (!worldPositionStays) { SetParent(parent); return; }
        var worldPos = Position;
        float worldRot = Rotation;
        var worldScale = LossyScale;
        SetParent(parent);
        if (_parent is null)
        {
            _localPosition = worldPos;
            _localRotation = worldRot;
            _localScale = worldScale;
            return;
        }
        Position = worldPos;
        _localRotation = worldRot - _parent.Rotation;
        var ps = _parent.LossyScale;
        _localScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
    }

    /// <summary>Called after the parent changed (the UI rectangle marks itself dirty here).</summary>
    partial void OnParentChanged();

    /// <summary>Called when this node's children, its place among its siblings or its activity changed (layouts mark themselves here).</summary>
    partial void OnLayoutInputChanged();

    IList<Node> SiblingList => _parent is not null ? _parent._children : (IList<Node>?)_scene?.RootList ?? Array.Empty<Node>();

    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            int from = list.IndexOf(this);
            if (from < 0) return;
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (from == to) return;
            list.RemoveAt(from);
            list.Insert(to, this);
            _parent?.OnLayoutInputChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a relative path of names, "a/b/c".</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds the first descendant with this name, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public override string ToString() => Name;

    /// <summary>The path from the root, "root/a/b".</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---- active ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n._parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnLayoutInputChanged();
        if (was != ActiveInHierarchy) RefreshActivation();
    }

    /// <summary>Brings every component in the subtree to its enabled/disabled state.</summary>
    internal void RefreshActivation()
    {
        RefreshActivation(_parent is null || _parent.ActiveInHierarchy);
    }

    void RefreshActivation(bool parentActive)
    {
        bool active = parentActive && _activeSelf && !IsDestroyed;
        // Iterate by index: a hook may add components or children.
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshState(active);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation(active);
    }

    // ---- transform ----

    public Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Degrees, counter-clockwise about z.</summary>
    public float LocalRotation { get => _localRotation; set => _localRotation = value; }

    /// <summary>Scale, then rotation, then translation.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            // Written out: most nodes are not turned, and the world matrix is asked for up every chain, many times a
            // frame, where three general products and a sine and cosine each were a good part of a crowded lake's frame.
            var (s, p) = (_localScale, _localPosition);
            if (_localRotation == 0) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
            var r = Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
            return new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, p.X, p.Y);
        }
    }

    public Matrix3x2 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => _parent is null ? _localPosition : Vector2.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            _localPosition = Vector2.Transform(value, _parent.WorldToLocal);
        }
    }

    /// <summary>World rotation in degrees (sum of the chain; exact while scales are uniform).</summary>
    public float Rotation
    {
        get
        {
            float r = 0;
            for (var n = this; n is not null; n = n._parent) r += n._localRotation;
            return r;
        }
    }

    /// <summary>The product of the scales up the chain (exact while rotations leave axes aligned).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Vector2.One;
            for (var n = this; n is not null; n = n._parent) s *= n._localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Attaches a component made by the caller (so an object initializer can configure it); it must be unattached.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.NodeIfAttached is not null || component.IsRemoved)
            throw new InvalidOperationException($"{typeof(T).Name} already belongs to a node.");
        return (T)Attach(component);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node \"{Name}\".");
        c.Bind(this);
        _components.Add(c);
        if (c is UI.Canvas) AncestryVersion++;
        c.RefreshState(ActiveInHierarchy);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>This node's or a descendant's component, depth first; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(includeInactive);
    }

    T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first), so a hot path allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        foreach (var c in _children)
            if (includeInactive || c._activeSelf) c.CollectInChildren(list, includeInactive);
    }

    // ---- life ----

    /// <summary>True from the moment this node or one of its ancestors was destroyed.</summary>
    public bool IsDestroyed
    {
        get
        {
            for (var n = this; n is not null; n = n._parent)
                if (n._destroyQueued) return true;
            return false;
        }
    }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Destroys the node and its subtree at the end of the frame. Safe to call twice.</summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.IsDestroyed) return;
        node._destroyQueued = true;
        Runtime.PendingDestroy.Add(node);
        node._parent?.OnLayoutInputChanged();
    }

    /// <summary>Destroys the node and its subtree now.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node is null || node._destroyDone) return;
        if (!node._destroyQueued)
        {
            if (node.IsDestroyed) return; // an ancestor is queued; it takes this node with it
            node._destroyQueued = true;
        }
        node.FinishDestroy();
    }

    internal void FinishDestroy()
    {
        if (_destroyDone) return;
        _destroyDone = true;
        DestroyTree(this);
        _parent?.OnLayoutInputChanged();
        if (_parent is not null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = null;
    }

    static void DestroyTree(Node n)
    {
        for (int i = 0; i < n._components.Count; i++) n._components[i].RunDestroy();
        for (int i = 0; i < n._children.Count; i++)
        {
            n._children[i]._destroyDone = true;
            DestroyTree(n._children[i]);
        }
    }

    /// <summary>Keeps this node's tree alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Root;
        if (root._scene == SceneManager.Persistent) return;
        root._scene?.RemoveRoot(root);
        SceneManager.Persistent.AddRoot(root);
    }

    // ---- cloning ----

    /// <summary>A deep copy of <paramref name="original"/> with its components, under <paramref name="parent"/> (or a root when null).</summary>
    public static Node Instantiate(Node original, Node? parent = null) => Cloning.Clone(original, parent);

    /// <summary>Lets other files of this class copy their own state onto a clone (before components are attached).</summary>
    partial void OnCloned(Node original);

    internal void CopyExtrasFrom(Node original) => OnCloned(original);

    internal void CopyCoreFrom(Node original)
    {
        _activeSelf = original._activeSelf;
        _localPosition = original._localPosition;
        _localScale = original._localScale;
        _localRotation = original._localRotation;
        Layer = original.Layer;
    }

    internal void AddChildRaw(Node child)
    {
        SceneManager.ActiveScene.RemoveRoot(child);
        child._scene = null;
        child._parent = this;
        AncestryVersion++;
        _children.Add(child);
        OnLayoutInputChanged();
    }
}
