namespace Angler.Engine;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, Text, Key }

/// <summary>Keys a text field or a screen may care about.</summary>
public enum Key { None, Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End }

/// <summary>
/// One input event. Positions are design pixels, y down, origin top-left (the display list's space).
/// The mouse is pointer -1; injected fingers use 0, 1, ...
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position, float WheelDelta = 0, string? Text = null, Key Key = Key.None)
{
    public static InputEvent Down(int id, Vector2 pos) => new(InputEventKind.PointerDown, id, pos);
    public static InputEvent Move(int id, Vector2 pos) => new(InputEventKind.PointerMove, id, pos);
    public static InputEvent Up(int id, Vector2 pos) => new(InputEventKind.PointerUp, id, pos);
    /// <summary>Positive delta scrolls up (content moves down), in wheel notches.</summary>
    public static InputEvent Scroll(Vector2 pos, float delta) => new(InputEventKind.Wheel, -1, pos, delta);
    public static InputEvent TextInput(string text) => new(InputEventKind.Text, -1, default, Text: text);
    public static InputEvent KeyPress(Key key) => new(InputEventKind.Key, -1, default, Key: key);
}

/// <summary>This frame's input, gathered from the backend at the start of the frame (before Update).</summary>
public static class Input
{
    static readonly List<InputEvent> FrameEvents = new();
    static readonly Dictionary<int, Vector2> Down = new();

    /// <summary>The events of this frame, in order.</summary>
    public static IReadOnlyList<InputEvent> Events => FrameEvents;

    /// <summary>Raised for each event at the start of the frame, before any Update (the event system routes pointers here).</summary>
    public static event Action<InputEvent>? EventRaised;

    /// <summary>Last known position of any pointer, design pixels.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool IsPointerDown(int pointerId) => Down.ContainsKey(pointerId);
    public static int PointersDown => Down.Count;

    internal static List<InputEvent> BeginFrame()
    {
        FrameEvents.Clear();
        return FrameEvents;
    }

    internal static void Dispatch()
    {
        for (int i = 0; i < FrameEvents.Count; i++)
        {
            var e = FrameEvents[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down[e.PointerId] = e.Position; PointerPosition = e.Position; break;
                case InputEventKind.PointerMove: if (Down.ContainsKey(e.PointerId)) Down[e.PointerId] = e.Position; PointerPosition = e.Position; break;
                case InputEventKind.PointerUp: Down.Remove(e.PointerId); PointerPosition = e.Position; break;
            }
            try { EventRaised?.Invoke(e); }
            catch (Exception ex) { Runtime.Report("input handler", ex); }
        }
    }

    internal static void Reset()
    {
        FrameEvents.Clear();
        Down.Clear();
        EventRaised = null;
        PointerPosition = default;
    }
}
