using Angler.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using EngineKey = Angler.Engine.Key;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Angler.Desktop;

/// <summary>The window's side of the host: the mouse as pointer -1, wheel, typed text and keys in; the display list out.</summary>
public sealed class MonoGameBackend : IBackend
{
    public const int MousePointerId = -1;

    static readonly (XnaKeys Xna, EngineKey Key)[] WatchedKeys =
    {
        (XnaKeys.Left, EngineKey.Left), (XnaKeys.Right, EngineKey.Right), (XnaKeys.Up, EngineKey.Up), (XnaKeys.Down, EngineKey.Down),
        (XnaKeys.Home, EngineKey.Home), (XnaKeys.End, EngineKey.End), (XnaKeys.Delete, EngineKey.Delete), (XnaKeys.Escape, EngineKey.Escape),
    };

    readonly Microsoft.Xna.Framework.Game _game;
    readonly List<InputEvent> _queue = new();
    readonly object _gate = new();
    MouseState _lastMouse;
    LetterboxPointer _pointer;
    KeyboardState _lastKeys;
    bool? _focus;
    char? _highSurrogate;

    public MonoGameBackend(Microsoft.Xna.Framework.Game game)
    {
        _game = game;
        _lastMouse = Mouse.GetState();
        game.Window.TextInput += OnTextInput;
    }

    /// <summary>The list of the last frame, drawn in the window's Draw.</summary>
    public DrawList? Pending { get; private set; }

    public void PollInput(List<InputEvent> into)
    {
        lock (_gate)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    public void Present(DrawList list) => Pending = list;

    internal void QueueFocus(bool focused) => _focus = focused;

    internal void ApplyQueuedFocus(GameHost host)
    {
        if (_focus is not { } f) return;
        _focus = null;
        host.SetApplicationFocus(f);
    }

    void Add(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        switch (e.Character)
        {
            case '\b': Add(InputEvent.KeyPress(EngineKey.Backspace)); break;
            case '\r' or '\n': Add(InputEvent.KeyPress(EngineKey.Enter)); break;
            case '\t': Add(InputEvent.KeyPress(EngineKey.Tab)); break;
            case (char)27: break; // escape comes from the key poll
            case (char)127: break; // delete too
            default:
                // Characters beyond the basic plane come as two halves; they travel on together.
                if (char.IsHighSurrogate(e.Character)) _highSurrogate = e.Character;
                else if (char.IsLowSurrogate(e.Character))
                {
                    if (_highSurrogate is { } high) Add(InputEvent.TextInput(new string(new[] { high, e.Character })));
                    _highSurrogate = null;
                }
                else if (!char.IsControl(e.Character)) Add(InputEvent.TextInput(e.Character.ToString()));
                break;
        }
    }

    /// <summary>Turns the mouse and keyboard changes since the last frame into events.</summary>
    internal void GatherInput(bool windowActive)
    {
        var mouse = Mouse.GetState();
        var keys = Keyboard.GetState();
        var pp = _game.GraphicsDevice.PresentationParameters;
        var box = Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight);
        var window = new System.Numerics.Vector2(mouse.X, mouse.Y);
        var pos = box.ToDesign(window);
        bool wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        bool down = mouse.LeftButton == ButtonState.Pressed;

        if (windowActive)
        {
            // A press on the bars beside the design area is nobody's: not its press, its drags nor its release.
            bool moved = mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y;
            var delivery = _pointer.Poll(box, window, down, wasDown, moved);
            if ((delivery & PointerDelivery.Move) != 0) Add(InputEvent.Move(MousePointerId, pos));
            if ((delivery & PointerDelivery.Down) != 0) Add(InputEvent.Down(MousePointerId, pos));
            if ((delivery & PointerDelivery.Up) != 0) Add(InputEvent.Up(MousePointerId, pos));
            int wheel = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
            if (wheel != 0 && box.InDesignArea(window)) Add(InputEvent.Scroll(pos, wheel / 120f));
            foreach (var (xna, key) in WatchedKeys)
                if (keys.IsKeyDown(xna) && !_lastKeys.IsKeyDown(xna)) Add(InputEvent.KeyPress(key));
            // Paste arrives as typed text, so a focused field takes it like any other input.
            bool control = keys.IsKeyDown(XnaKeys.LeftControl) || keys.IsKeyDown(XnaKeys.RightControl)
                || keys.IsKeyDown(XnaKeys.LeftWindows) || keys.IsKeyDown(XnaKeys.RightWindows);
            if (control && keys.IsKeyDown(XnaKeys.V) && !_lastKeys.IsKeyDown(XnaKeys.V) && Clipboard.GetText() is { Length: > 0 } pasted)
                Add(InputEvent.TextInput(pasted));
        }
        else if (wasDown)
        {
            if (_pointer.Abandon()) Add(InputEvent.Up(MousePointerId, pos)); // a press must not outlive the focus
            mouse = new MouseState(mouse.X, mouse.Y, mouse.ScrollWheelValue, ButtonState.Released, mouse.MiddleButton, mouse.RightButton, mouse.XButton1, mouse.XButton2);
        }
        _lastMouse = mouse;
        _lastKeys = keys;
    }
}
