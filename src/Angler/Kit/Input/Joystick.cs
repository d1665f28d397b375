using static Angler.Engine.UI.Ui;

namespace Angler.Kit.Input;

/// <summary>
/// The on-screen stick that walks the boat: an invisible touch area with a visible stick panel. While a
/// finger drags it raises the unit direction every frame; on release it raises one stop.
/// </summary>
public sealed class Joystick : MeshGraphic, IPointerDownHandler, IPointerUpHandler
{
    public const string TemplateName = "PrefabJoystick";
    public enum PositionType { Fixed = 0, Followed = 1 }
    public enum MoveType { Move = 0, Stop = 1 }

    public PositionType positionType;
    public event Action<MoveType, float, float> OnStickAction = static (_, _, _) => { };
    public MoveType moveType = MoveType.Stop;

    Node _panel = null!, _stick = null!, _direction = null!;
    float _radius;
    bool _isDragging;
    Vector2 _deltaVector;
    int _fingerID = -1;

    public bool IsDragging => _isDragging;
    public Node Panel => _panel;
    public Node Stick => _stick;
    public Node Direction => _direction;

    /// <summary>A touch area of <paramref name="size"/> with its stick panel, for a tree.</summary>
    public static Joystick Build((float W, float H) size, PositionType type) =>
        Group(TemplateName, size).AddComponent<Joystick>().With(stick => stick.positionType = type).Children(
            Panel("Panel", (240, 240), new Color(1, 1, 1, 0.22f), 120).NoRaycast().Children(
                Panel("Stick", (104, 104), new Color(1, 1, 1, 0.85f), 52).NoRaycast(),
                Panel("Direction", (34, 34), Palette.Confirm, 8).NoRaycast().Rotate(45)));

    public Joystick() => Color = Color.Clear;

    protected override void Start()
    {
        _panel = Node.Find("Panel")!;
        _stick = _panel.Find("Stick")!;
        _direction = _panel.Find("Direction")!;
        _radius = _panel.Rect.Width / 2;
        _panel.SetActive(positionType == PositionType.Fixed);
        _direction.SetActive(false);
    }

    // Only a touch area: nothing is drawn.
    protected override void OnPopulateMesh(UiMesh mesh) { }

    public void OnPointerDown(PointerEventData e)
    {
        // A second finger does not take over a drag in progress.
        if (_isDragging) return;
        _fingerID = e.PointerId;
        OnTouchBegan(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _fingerID && _isDragging) Interrupt();
    }

    protected override void Update()
    {
        if (!_isDragging) return;
        // Every move of the owning pointer counts, however small (the UI's drag threshold does not apply).
        var events = Engine.Input.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Kind == InputEventKind.PointerMove && events[i].PointerId == _fingerID) OnTouchMoved(events[i].Position);
        if (_isDragging) OnStickAction(MoveType.Move, _deltaVector.X, _deltaVector.Y);
    }

    /// <summary>Starts a drag at a design-screen point, unless the game keeps the stick still.</summary>
    public void OnTouchBegan(Vector2 screen)
    {
        if (Hooks.Kit.IsJoystickHeld()) return;
        _isDragging = true;
        moveType = MoveType.Move;
        _panel.SetActive(true);
        _panel.Position = Canvas.ScreenToWorld(screen);
        _stick.LocalPosition = Vector2.Zero;
    }

    public void OnTouchMoved(Vector2 screen)
    {
        if (!_isDragging) return;
        var v = JoystickMath.ClampToRim(_panel.InverseTransformPoint(Canvas.ScreenToWorld(screen)), _radius);
        _stick.LocalPosition = v;
        _direction.SetActive(true);
        float angle = JoystickMath.Angle(v);
        _direction.LocalPosition = JoystickMath.ArrowPosition(_radius, angle);
        _direction.LocalRotation = angle;
        _deltaVector = JoystickMath.Direction(v);
    }

    public void OnTouchEnded()
    {
        if (_isDragging) Interrupt();
    }

    public void Interrupt()
    {
        _deltaVector = Vector2.Zero;
        _isDragging = false;
        moveType = MoveType.Stop;
        _fingerID = -1;
        _stick.LocalPosition = Vector2.Zero;
        _panel.Rect.AnchoredPosition = Vector2.Zero;
        _panel.SetActive(positionType == PositionType.Fixed);
        _direction.SetActive(false);
        OnStickAction(MoveType.Stop, 0, 0);
    }
}
