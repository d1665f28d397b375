/*
 * Feeds headless pointer input to the touch tracker and records the events it raises as short
 * strings, so that a test can compare their order and content in one assertion. The constructor
 * subscribes to the tracker's static events and Dispose unsubscribes, which keeps one test's
 * handlers out of the next.
 */
using System.Numerics;
using Angler.Kit.Input;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.KitUI;

public sealed class TouchEventTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    readonly List<string> _events = new();
    /// <summary>
    /// The delegates are kept in fields because Dispose must remove the very instances that were
    /// added; a lambda written again there would match nothing.
    /// </summary>
    readonly Action<List<TouchEvent.Finger>> _began, _moved, _ended;

    public TouchEventTests()
    {
        _began = f => _events.Add("began " + f[0].fingerID);
        _moved = f => _events.Add("moved " + f[0].position.X);
        _ended = f => _events.Add("ended " + f.Count);
        TouchEvent.OnTouchBegan += _began;
        TouchEvent.OnTouchMoved += _moved;
        TouchEvent.OnTouchEnded += _ended;
    }

    public void Dispose()
    {
        TouchEvent.OnTouchBegan -= _began;
        TouchEvent.OnTouchMoved -= _moved;
        TouchEvent.OnTouchEnded -= _ended;
        _host.Dispose();
    }

    [Fact]
    public void A_drag_raises_began_moves_and_one_end()
    {
        // The tracker is fetched before any input, so that it is there to see the press.
        _ = TouchEvent.Instance;
        // Three frames at 60 per second split the 60 units into steps of 20, which gives moves to
        // 120, 140 and 160.
        _host.Headless!.Drag(new Vector2(100, 500), new Vector2(160, 500), seconds: 3 / 60f);
        Assert.Equal(["began 0", "moved 120", "moved 140", "moved 160", "ended 1"], _events);
        Assert.Empty(TouchEvent.Instance.Fingers);
    }

    [Theory]
    [InlineData("btnMap", false)]
    [InlineData("PrefabJoystick", true)]
    public void Presses_over_the_interface_count_only_for_excluded_handlers(string handler, bool tracked)
    {
        // A button over the lower half of the screen, with a picture on it that takes the raycast.
        var canvas = new Node("Canvas");
        canvas.AddComponent<Angler.Engine.UI.Canvas>();
        Button<Angler.Engine.UI.Button>(handler, size: (750, 812)).Under(canvas).At(0, -406).Children(
            Image("imgIcon", (300, 300)));
        _ = TouchEvent.Instance;
        // Input y counts down from the top. The button fills the lower half, so y = 1200 lands on
        // it and y = 200 on empty screen. The second tap has its own pointer id, so the events
        // tell the two taps apart.
        _host.Headless!.Tap(new Vector2(100, 1200));
        _host.Headless!.Tap(new Vector2(100, 200), pointerId: 1);
        Assert.Equal(tracked ? ["began 0", "ended 1", "began 1", "ended 1"] : ["began 1", "ended 1"], _events);
    }

    [Fact]
    public void The_tracker_survives_a_scene_load()
    {
        SceneManager.Register("Other", _ => { });
        var tracker = TouchEvent.Instance;
        SceneManager.LoadScene("Other");
        // One frame lets the scene change take effect before the tracker is looked at again.
        _host.RunFrames(1);
        Assert.Same(tracker, TouchEvent.Instance);
        Assert.True(tracker.IsAlive);
    }
}
