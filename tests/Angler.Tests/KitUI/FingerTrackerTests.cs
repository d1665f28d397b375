/*
 * Feeds FingerTracker hand-made touch and mouse samples one Step at a time, then checks the events
 * it raised and the fingers it still holds. The constructor's handlers log each event's name with
 * the size of the collection passed, so one expected list covers order, number of events and
 * finger count. xUnit makes a new instance for each test, so each starts with a new tracker and an
 * empty log.
 */
using System.Numerics;
using Angler.Kit.Input;

namespace Angler.Tests.KitUI;

public class FingerTrackerTests
{
    readonly FingerTracker _tracker = new();
    readonly List<string> _events = new();
    static readonly MouseSample NoMouse = default;

    public FingerTrackerTests()
    {
        _tracker.Began += f => _events.Add("began " + f.Count);
        _tracker.Moved += f => _events.Add("moved " + f.Count);
        _tracker.Ended += f => _events.Add("ended " + f.Count);
    }

    static RawTouch T(int id, TouchPhase phase, float x = 0, float y = 0) => new(id, phase, new Vector2(x, y), new Vector2(1, 0));

    [Fact]
    public void Releasing_one_of_two_fingers_removes_only_that_finger()
    {
        _tracker.Step([T(1, TouchPhase.Began), T(2, TouchPhase.Began)], NoMouse, _ => true);
        _tracker.Step([T(1, TouchPhase.Moved, 5, 0), T(2, TouchPhase.Ended)], NoMouse, _ => true);
        // Each event comes once for the step and passes both fingers: finger 2 is still counted
        // when Ended is raised and is gone only afterwards.
        Assert.Equal(["began 2", "moved 2", "ended 2"], _events);
        var finger = Assert.Single(_tracker.Fingers);
        Assert.Equal(1, finger.fingerID);
        Assert.Equal(new Vector2(5, 0), finger.position);
        Assert.Equal(Vector2.Zero, finger.previousPosition);
    }

    [Fact]
    public void A_resting_finger_raises_nothing_and_an_invalid_touch_is_not_tracked()
    {
        _tracker.Step([T(1, TouchPhase.Began), T(2, TouchPhase.Began)], NoMouse, id => id != 2);
        // The predicate accepts finger 2 now, but it was refused on Began, so its Moved neither
        // starts tracking nor raises an event.
        _tracker.Step([T(1, TouchPhase.Stationary), T(2, TouchPhase.Moved)], NoMouse, _ => true);
        Assert.Equal(["began 1"], _events);
        Assert.Single(_tracker.Fingers);
    }

    [Fact]
    public void The_mouse_is_finger_minus_one_from_press_to_release()
    {
        _tracker.Step([], new MouseSample(new Vector2(10, 10), true, false, false), _ => true);
        _tracker.Step([], new MouseSample(new Vector2(30, 10), false, false, true), _ => true);
        var finger = Assert.Single(_tracker.Fingers);
        Assert.Equal((-1, 1), (finger.fingerID, finger.phase));
        // The delta is 30 - 10 = 20 since the previous step, while the start stays at the press
        // point.
        Assert.Equal(new Vector2(20, 0), finger.deltaPosition);
        Assert.Equal(new Vector2(10, 10), finger.startPosition);
        _tracker.Step([], new MouseSample(new Vector2(30, 10), false, true, false), _ => true);
        Assert.Equal(["began 1", "moved 1", "ended 1"], _events);
        Assert.Empty(_tracker.Fingers);
    }
}
