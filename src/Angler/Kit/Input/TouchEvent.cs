namespace Angler.Kit.Input;

/// <summary>The process-wide finger tracker. Touches that start over the user interface are not tracked,
/// so that dragging a map does not fire through buttons; objects named in <see cref="excludeList"/> are the exception.</summary>
public sealed partial class TouchEvent : Component
{
    static TouchEvent? _instance;

    public List<string> excludeList = ["PrefabJoystick"];

    public static event Action<List<Finger>> OnTouchBegan = static _ => { };
    public static event Action<List<Finger>> OnTouchMoved = static _ => { };
    public static event Action<List<Finger>> OnTouchEnded = static _ => { };

    /// <summary>The UI object that would handle a press at a design-pixel point (the hit itself when none would),
    /// or null when the point is not over the user interface.</summary>
    public static Node? UiObjectAt(Vector2 screen)
    {
        var hit = EventSystem.FindFirstRaycast(screen);
        if (hit is null) return null;
        return EventSystem.HandlerOf<IPointerDownHandler>(hit) ?? EventSystem.HandlerOf<IPointerClickHandler>(hit)
            ?? EventSystem.HandlerOf<IDragHandler>(hit) ?? hit;
    }

    readonly FingerTracker _tracker = new();
    readonly List<RawTouch> _touches = new();
    readonly Dictionary<int, Vector2> _lastPositions = new();
    readonly Func<int, bool> _isValidBegan;

    public TouchEvent() => _isValidBegan = IsValidBeganTouch;

    public static TouchEvent Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive)
            {
                var node = new Node("TouchEvent");
                node.DontDestroyOnLoad();
                _instance = node.AddComponent<TouchEvent>();
            }
            return _instance;
        }
    }

    public IReadOnlyList<Finger> Fingers => _tracker.Fingers;

    protected override void Awake()
    {
        _tracker.Began += fingers => OnTouchBegan(fingers);
        _tracker.Moved += fingers => OnTouchMoved(fingers);
        _tracker.Ended += fingers => OnTouchEnded(fingers);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>True when the pointer is not over the user interface, or the object handling it is excluded.</summary>
    public bool IsValidTouch(int fingerID) => IsValidTouch(fingerID, Engine.Input.PointerPosition);

    public bool IsValidTouch(int fingerID, Vector2 position)
    {
        var handler = UiObjectAt(position);
        return handler is null || excludeList.Contains(handler.Name);
    }

    public Node? GetTouchObjectCanvas() => UiObjectAt(Engine.Input.PointerPosition);

    public Node? GetTouchWorldObject() => EventSystem.WorldRaycaster?.Invoke(Engine.Input.PointerPosition);

    protected override void Update()
    {
        _touches.Clear();
        var events = Engine.Input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    _touches.Add(new RawTouch(e.PointerId, TouchPhase.Began, e.Position, Vector2.Zero));
                    break;
                case InputEventKind.PointerMove:
                    var last = _lastPositions.TryGetValue(e.PointerId, out var p) ? p : e.Position;
                    _touches.Add(new RawTouch(e.PointerId, TouchPhase.Moved, e.Position, e.Position - last));
                    break;
                case InputEventKind.PointerUp:
                    _touches.Add(new RawTouch(e.PointerId, TouchPhase.Ended, e.Position, Vector2.Zero));
                    break;
                default: continue;
            }
            _lastPositions[e.PointerId] = e.Position;
        }
        if (_touches.Count == 0 && _tracker.Fingers.Count == 0) return;
        _tracker.Step(_touches, default, _isValidBegan);
    }

    // Validity is asked per began touch, at that touch's own position.
    bool IsValidBeganTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == id && _touches[i].Phase == TouchPhase.Began)
                return IsValidTouch(id, _touches[i].Position);
        return false;
    }
}
