/*
 * Feeds simulated pointer, text, key and wheel input to a headless host and checks what a
 * component reads in its Update. The nested recorder turns each event into a string, so a test can
 * compare a whole run with one expected array. Injected input waits for the next frame, while Tap
 * and Drag run the frames they need themselves.
 */
namespace Angler.Engine.Tests.Core;

public class InputTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            foreach (var e in Input.Events)
                Seen.Add(e.Kind switch
                {
                    InputEventKind.Text => $"text:{e.Text}",
                    InputEventKind.Key => $"key:{e.Key}",
                    InputEventKind.Wheel => $"wheel:{e.WheelDelta}",
                    _ => $"{e.Kind}#{e.PointerId}@{e.Position.X},{e.Position.Y}",
                });
        }
    }

    [Fact]
    public void Injected_events_arrive_in_order_before_update_and_last_one_frame()
    {
        using var host = GameHost.StartHeadless();
        var rec = new Node("r").AddComponent<Recorder>();
        var raised = new List<InputEventKind>();
        Input.EventRaised += e => raised.Add(e.Kind);
        var h = host.Headless!;

        h.Press(new(10, 20));
        h.Press(new(30, 40), pointerId: 1);   // a second finger
        h.TypeText("鱼");
        h.PressKey(Key.Backspace);
        h.Wheel(new(5, 5), 1);
        host.RunFrames(1);
        Assert.True(Input.IsPointerDown(0));
        Assert.True(Input.IsPointerDown(1));
        host.RunFrames(1);                    // nothing new: events do not repeat
        h.Release(new(10, 20));
        host.RunFrames(1);

        Assert.Equal(new[] { "PointerDown#0@10,20", "PointerDown#1@30,40", "text:鱼", "key:Backspace", "wheel:1", "PointerUp#0@10,20" }, rec.Seen);
        // The event fires once per injected input: five in the first frame, none in the second,
        // one in the third.
        Assert.Equal(6, raised.Count);
        Assert.False(Input.IsPointerDown(0));
        // Release named no pointer and lifted pointer 0, so pointer 1 is still held.
        Assert.Equal(1, Input.PointersDown);
    }

    [Fact]
    public void Tap_and_drag_run_frames_with_press_moves_and_release()
    {
        using var host = GameHost.StartHeadless();
        var rec = new Node("r").AddComponent<Recorder>();
        var h = host.Headless!;

        var target = new Node("target") { LocalPosition = new(-75, 12) };
        // The expected point fits a centre of (375, 812) at one unit per pixel: 375 - 75 = 300
        // and, with y flipped, 812 - 12 = 800.
        h.Tap(target);                         // the default mapping: canvas centre, y up
        Assert.Equal(new[] { "PointerDown#0@300,800", "PointerUp#0@300,800" }, rec.Seen);

        rec.Seen.Clear();
        int before = Time.FrameCount;
        // Three frames' worth of time gives three moves of 90 / 3 = 30; press and release take a
        // frame each, hence five frames below.
        h.Drag(new(0, 0), new(0, 90), seconds: 3 / 60f);
        Assert.Equal(new[] { "PointerDown#0@0,0", "PointerMove#0@0,30", "PointerMove#0@0,60", "PointerMove#0@0,90", "PointerUp#0@0,90" }, rec.Seen);
        Assert.Equal(5, Time.FrameCount - before);

        target.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => h.Tap(target));
    }
}
