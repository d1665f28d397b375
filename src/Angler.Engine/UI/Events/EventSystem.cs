namespace Angler.Engine.UI;

/// <summary>What a pointer handler is told. Positions are design pixels, y down.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>-1 for the mouse; 0, 1, ... for fingers.</summary>
    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The node whose handler took the press; it gets the release and the click.</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The node the raycast hit at the press.</summary>
    public Node? PressRaycast { get; internal set; }
    /// <summary>The node whose drag handler follows this pointer.</summary>
    public Node? PointerDrag { get; internal set; }
    /// <summary>The node under the pointer (enter/exit).</summary>
    public Node? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Consecutive clicks on the same node, each within <see cref="EventSystem.MultiClickSeconds"/>.</summary>
    public int ClickCount { get; internal set; }
    internal double ClickTime;
    internal Node? LastPress;
    public bool IsPressed { get; internal set; }
    /// <summary>Wheel notches, positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The position in the local space of <paramref name="rect"/>'s node.</summary>
    public Vector2 LocalPosition(RectTransform rect) => rect.ScreenToLocal(Position);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Told at the press when this node would take a drag (a scroll view stops its fling here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Keyboard and text input for the focused control.</summary>
public interface IKeyboardHandler
{
    void OnTextInput(string text);
    void OnKey(Key key);
    void OnFocusLost();
}

/// <summary>A component that may refuse a touch its node's graphic covers (a guide overlay's hole).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screen);
}

/// <summary>
/// Routes pointer events: hit test topmost first over the canvases, then the world; presses go to the
/// nearest handling ancestor, releases and clicks back to the node that took the press; a move past the
/// drag threshold turns the press into a drag that does not click.
/// </summary>
public static class EventSystem
{
    /// <summary>Design pixels a pointer must travel before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10;

    /// <summary>Clicks on the same node within this many seconds count up <see cref="PointerEventData.ClickCount"/>.</summary>
    public static float MultiClickSeconds { get; set; } = 0.3f;

    /// <summary>Finds the world object under a design-screen point (the world layer sets this); null when none.</summary>
    public static Func<Vector2, Node?>? WorldRaycaster { get; set; }

    static readonly Dictionary<int, PointerEventData> Pointers = new();
    static IKeyboardHandler? _focused;
    static bool _hooked;

    /// <summary>The control that takes typed text, if any.</summary>
    public static IKeyboardHandler? Focused => _focused is Component c && !c.IsAlive ? null : _focused;

    internal static void Hook()
    {
        Input.EventRaised -= OnInput;
        Input.EventRaised += OnInput;
        if (!_hooked)
        {
            _hooked = true;
            Headless.HeadlessBackend.ScreenPointOf = UiScreenPointOf;
        }
    }

    /// <summary>Forgets pointer and focus state and listens to the fresh input (the host calls it when it starts and stops).</summary>
    public static void Reset()
    {
        Pointers.Clear();
        _focused = null;
        Hook();
    }

    static Vector2 UiScreenPointOf(Node node) =>
        node.RectIfAny is { } rect ? rect.LocalToScreen(rect.LocalRect.Center) : Headless.HeadlessBackend.DefaultScreenPointOf(node);

    public static void SetFocus(IKeyboardHandler? handler)
    {
        var old = Focused;
        if (ReferenceEquals(old, handler)) return;
        _focused = handler;
        old?.OnFocusLost();
    }

    // ---- hit testing ----

    /// <summary>The first UI hit under a design-screen point: the topmost graphic's node, or null.</summary>
    public static Node? FindFirstRaycast(Vector2 screen)
    {
        var canvases = Canvas.All;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastTree(c.Node, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>UI first, then the world.</summary>
    public static Node? Raycast(Vector2 screen) => FindFirstRaycast(screen) ?? WorldRaycaster?.Invoke(screen);

    /// <summary>Whether the pointer (mouse -1 or a finger) is over a UI graphic.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        Vector2 pos = Pointers.TryGetValue(pointerId, out var p) ? p.Position : Input.PointerPosition;
        return FindFirstRaycast(pos) is not null;
    }

    static Node? RaycastTree(Node node, Vector2 screen)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        // A mask hides its whole subtree outside its rectangle.
        var mask = node.GetComponent<Mask>();
        if (mask is not null && mask.IsActiveAndEnabled && !mask.Contains(screen)) return null;
        var group = node.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled && !group.BlocksRaycasts) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i], screen);
            if (hit is not null) return hit;
        }
        var comps = node.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (!g.Rect.ContainsScreenPoint(screen)) continue;
            if (!g.IsRaycastLocationValid(screen) || !FiltersPass(node, screen)) continue;
            return node;
        }
        return null;
    }

    static bool FiltersPass(Node node, Vector2 screen)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRaycastFilter f && comps[i].IsActiveAndEnabled && !f.IsRaycastLocationValid(screen)) return false;
        }
        return true;
    }

    /// <summary>The nearest node, from <paramref name="node"/> up, with an enabled component handling <typeparamref name="T"/>.</summary>
    public static Node? HandlerOf<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    /// <summary>The nearest node, from <paramref name="node"/> up, that would handle any pointer event; null when none would.</summary>
    public static Node? HandlerOfAny(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && comps[i] is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler
                    or IPointerEnterHandler or IPointerExitHandler or IInitializePotentialDragHandler or IBeginDragHandler or IDragHandler or IEndDragHandler or IScrollHandler)
                    return n;
        }
        return null;
    }

    static bool HasHandler<T>(Node n) where T : class
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    // Calls every enabled handler of the kind on the node; a throwing handler is logged and the others still run.
    static void Send<T>(Node? node, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (node is null || node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { Runtime.Report($"{typeof(T).Name} on \"{node.Name}\"", ex); }
        }
    }

    // ---- routing ----

    static void OnInput(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: PointerDown(Get(e.PointerId), e.Position); break;
            case InputEventKind.PointerMove: PointerMove(Get(e.PointerId), e.Position); break;
            case InputEventKind.PointerUp: PointerUp(Get(e.PointerId), e.Position); break;
            case InputEventKind.Wheel: Wheel(Get(e.PointerId), e.Position, e.WheelDelta); break;
            case InputEventKind.Text when e.Text is not null: Focused?.OnTextInput(e.Text); break;
            case InputEventKind.Key: Focused?.OnKey(e.Key); break;
        }
    }

    static PointerEventData Get(int id)
    {
        if (!Pointers.TryGetValue(id, out var p)) Pointers[id] = p = new PointerEventData(id);
        return p;
    }

    static void PointerDown(PointerEventData p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.PressPosition = pos;
        p.IsPressed = true;
        p.Dragging = false;
        p.EligibleForClick = true;
        var hit = Raycast(pos);
        UpdateHover(p, hit);
        p.PressRaycast = hit;

        var press = HandlerOf<IPointerDownHandler>(hit) ?? HandlerOf<IPointerClickHandler>(hit);
        double now = Time.UnscaledTime;
        if (press is not null && press == p.LastPress && now - p.ClickTime < MultiClickSeconds) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.LastPress = press;
        p.PointerPress = press;
        p.PointerDrag = HandlerOf<IDragHandler>(hit);

        if (Focused is Component focused && (hit is null || !IsUnder(hit, focused.Node))) SetFocus(null);
        Send<IPointerDownHandler>(press, p, static (h, e) => h.OnPointerDown(e));
        Send<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    static void PointerMove(PointerEventData p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        // Sliding a finger off a button tells it so (a long press stops there).
        UpdateHover(p, Raycast(pos));
        if (!p.IsPressed || p.PointerDrag is null) return;
        if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            Send<IBeginDragHandler>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            // A press that turns into a drag of another object lets go of its button without a click.
            if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
            {
                Send<IPointerUpHandler>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
                p.PointerPress = null;
            }
            p.EligibleForClick = false;
        }
        if (p.Dragging) Send<IDragHandler>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    static void PointerUp(PointerEventData p, Vector2 pos)
    {
        if (pos != p.Position) PointerMove(p, pos);
        p.Delta = Vector2.Zero;
        p.IsPressed = false;
        var hit = Raycast(pos);
        var press = p.PointerPress;
        Send<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));
        if (press is not null && p.EligibleForClick && HandlerOf<IPointerClickHandler>(hit) == press)
            Send<IPointerClickHandler>(press, p, static (h, e) => h.OnPointerClick(e));
        if (p.Dragging) Send<IEndDragHandler>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        p.PointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
        // Fingers leave the screen; the mouse stays over what it points at.
        UpdateHover(p, p.PointerId == -1 ? hit : null);
    }

    static void Wheel(PointerEventData p, Vector2 pos, float delta)
    {
        p.Position = pos;
        p.ScrollDelta = delta;
        Send<IScrollHandler>(HandlerOf<IScrollHandler>(Raycast(pos)), p, static (h, e) => h.OnScroll(e));
        p.ScrollDelta = 0;
    }

    static void UpdateHover(PointerEventData p, Node? hit)
    {
        var old = p.PointerEnter;
        if (old == hit) return;
        var common = CommonAncestor(old, hit);
        for (var n = old; n is not null && n != common; n = n.Parent)
            Send<IPointerExitHandler>(n, p, static (h, e) => h.OnPointerExit(e));
        p.PointerEnter = hit;
        for (var n = hit; n is not null && n != common; n = n.Parent)
            Send<IPointerEnterHandler>(n, p, static (h, e) => h.OnPointerEnter(e));
    }

    static Node? CommonAncestor(Node? a, Node? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }
}
