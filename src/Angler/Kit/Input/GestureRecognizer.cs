using Angler.Engine.Rendering;
using Angler.Engine.World;

namespace Angler.Kit.Input;

/// <summary>Drags the world map's camera sideways with one finger, within the map's bounds.</summary>
public sealed class GestureRecognizer : Component
{
    public enum GestureType { None = 0, TouchMove = 1 }

    Camera2D _mainCamera = null!;
    GestureType _gestureType;
    Vector2 _mapLeftBottom;
    Vector2 _screenCenter;
    Vector2 _targetPosition;
    bool _hooked;
    readonly Action<List<TouchEvent.Finger>> _began, _moved, _ended;

    public GestureRecognizer()
    {
        _began = OnBegan;
        _moved = OnMoved;
        _ended = static _ => { };
    }

    public GestureType Gesture => _gestureType;

    /// <summary>
    /// The size limits are taken but unused: there is no zoom gesture. The camera is the main one unless the scene
    /// names its own (the scene left behind may still hold a main camera until the end of the first frame).
    /// </summary>
    public void Initialize(float mapWidth, float mapHeight, float minOrthoSize, float maxOrthoSize, Camera2D? camera = null)
    {
        _mainCamera = camera ?? Camera2D.Main!;
        // From here on a touch over any UI is ignored.
        TouchEvent.Instance.excludeList = new List<string>();
        Resize(mapWidth, mapHeight);
        _screenCenter = DesignSpace.Size / 2;
        _targetPosition = _mainCamera.Node.Position;
    }

    public void Resize(float mapWidth, float mapHeight)
    {
        // Only the corner is kept: the pan clamps against it.
        _mapLeftBottom = new Vector2(-mapWidth / 2, -mapHeight / 2);
    }

    protected override void OnEnable()
    {
        if (_hooked) return;
        _hooked = true;
        TouchEvent.OnTouchBegan += _began;
        TouchEvent.OnTouchMoved += _moved;
        TouchEvent.OnTouchEnded += _ended;
    }

    protected override void OnDisable()
    {
        if (!_hooked) return;
        _hooked = false;
        TouchEvent.OnTouchBegan -= _began;
        TouchEvent.OnTouchMoved -= _moved;
        TouchEvent.OnTouchEnded -= _ended;
    }

    void OnBegan(List<TouchEvent.Finger> fingers)
    {
        _gestureType = GestureType.None;
        if (_mainCamera is not null) _targetPosition = _mainCamera.Node.Position;
    }

    void OnMoved(List<TouchEvent.Finger> fingers)
    {
        if (fingers.Count != 1 || _mainCamera is null) return;
        _gestureType = GestureType.TouchMove;
        var current = _mainCamera.ScreenToWorld(fingers[0].position);
        var previous = _mainCamera.ScreenToWorld(fingers[0].previousPosition);
        _targetPosition -= current - previous;
        _targetPosition = Clamp(_targetPosition);
        _mainCamera.Node.Position = _targetPosition;
    }

    Vector2 Clamp(Vector2 position)
    {
        float left = _mainCamera.ScreenToWorld(_mainCamera.WorldToScreen(_mapLeftBottom)).X;
        float half = _mainCamera.ScreenToWorld(_screenCenter).X - _mainCamera.ScreenToWorld(new Vector2(0, _screenCenter.Y)).X;
        // Below the lower bound takes the lower bound first; a map narrower than the view ends on the upper one.
        float x = MathF.Min(MathF.Max(position.X, left + half), -left - half);
        return new Vector2(x, 0);
    }
}
