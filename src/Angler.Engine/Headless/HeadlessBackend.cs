using Angler.Engine.Rendering;

namespace Angler.Engine.Headless;

/// <summary>
/// A backend with no window: input is injected, the display list of each frame is kept for tests.
/// Pointer positions are design pixels, y down, origin top-left.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<InputEvent> _pending = new();
    GameHost? _host;

    /// <summary>Where a tap on a node lands, in design pixels. The UI layer points this at the centre of the node's rectangle.</summary>
    public static Func<Node, Vector2> ScreenPointOf { get; set; } = DefaultScreenPointOf;

    public static Vector2 DefaultScreenPointOf(Node node) => Vector2.Transform(node.Position, DesignSpace.CanvasToScreen);

    /// <summary>The display list of the last frame.</summary>
    public DrawList? LastDrawList { get; private set; }
    public int FramesPresented { get; private set; }

    internal void Attach(GameHost host) => _host = host;

    GameHost Host => _host ?? throw new InvalidOperationException("This backend is not attached to a running host.");

    public void PollInput(List<InputEvent> into)
    {
        while (_pending.TryDequeue(out var e)) into.Add(e);
    }

    public void Present(DrawList list)
    {
        list.CountLikeBatcher();
        LastDrawList = list;
        FramesPresented++;
    }

    /// <summary>Queues an event for the next frame.</summary>
    public void Enqueue(InputEvent e) => _pending.Enqueue(e);

    public void Press(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.Down(pointerId, position));
    public void Move(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.Move(pointerId, position));
    public void Release(Vector2 position, int pointerId = 0) => Enqueue(InputEvent.Up(pointerId, position));
    public void Wheel(Vector2 position, float delta) => Enqueue(InputEvent.Scroll(position, delta));
    public void TypeText(string text) => Enqueue(InputEvent.TextInput(text));
    public void PressKey(Key key) => Enqueue(InputEvent.KeyPress(key));

    /// <summary>Presses and releases at a point, one frame each.</summary>
    public void Tap(Vector2 position, int pointerId = 0)
    {
        Press(position, pointerId);
        Host.Frame(GameHost.DefaultFrameSeconds);
        Release(position, pointerId);
        Host.Frame(GameHost.DefaultFrameSeconds);
    }

    /// <summary>Taps where <see cref="ScreenPointOf"/> places the node.</summary>
    public void Tap(Node node, int pointerId = 0)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
            throw new InvalidOperationException($"Cannot tap \"{node.Path}\": it is inactive or destroyed.");
        Tap(ScreenPointOf(node), pointerId);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over frames of 1/60 s, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.2f, int pointerId = 0)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / GameHost.DefaultFrameSeconds));
        Press(from, pointerId);
        Host.Frame(GameHost.DefaultFrameSeconds);
        for (int i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames), pointerId);
            Host.Frame(GameHost.DefaultFrameSeconds);
        }
        Release(to, pointerId);
        Host.Frame(GameHost.DefaultFrameSeconds);
    }

    /// <summary>Focus change as the window would report it.</summary>
    public void SetFocus(bool focused) => Host.SetApplicationFocus(focused);
}
