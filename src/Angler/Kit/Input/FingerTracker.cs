namespace Angler.Kit.Input;

/// <summary>Phases of a raw touch, numbered as the tracked fingers report them.</summary>
public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One touch of this frame as the platform reports it, in screen pixels.</summary>
public readonly record struct RawTouch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>The mouse in this frame: the first button's press and release, and whether it moved.</summary>
public readonly record struct MouseSample(Vector2 Position, bool PressedThisFrame, bool ReleasedThisFrame, bool Moved);

/// <summary>Turns one frame of raw touches (or the mouse, when there are none) into tracked fingers and
/// raises began, moved and ended with the whole list.</summary>
public sealed class FingerTracker
{
    public const int MouseId = -1;

    readonly List<TouchEvent.Finger> _fingers = new();
    public IReadOnlyList<TouchEvent.Finger> Fingers => _fingers;

    public event Action<List<TouchEvent.Finger>>? Began, Moved, Ended;

    public void Step(IReadOnlyList<RawTouch> touches, MouseSample mouse, Func<int, bool> isValidTouch)
    {
        bool added = false;
        if (touches.Count > 0)
        {
            foreach (var touch in touches)
                if (touch.Phase == TouchPhase.Began && Find(touch.FingerId) is null && isValidTouch(touch.FingerId))
                {
                    _fingers.Add(new TouchEvent.Finger(touch.FingerId, touch.Position));
                    added = true;
                }
        }
        else if (mouse.PressedThisFrame && Find(MouseId) is null && isValidTouch(MouseId))
        {
            _fingers.Add(new TouchEvent.Finger(MouseId, mouse.Position));
            added = true;
        }
        if (added) Began?.Invoke(_fingers);
        if (_fingers.Count == 0) return;

        bool moved = false;
        if (touches.Count > 0)
        {
            foreach (var touch in touches)
                if (touch.Phase == TouchPhase.Moved && Find(touch.FingerId) is { } finger)
                {
                    finger.MoveTo(touch.Position, touch.DeltaPosition);
                    moved = true;
                }
        }
        else if (mouse.Moved && Find(MouseId) is { } finger)
        {
            finger.MoveTo(mouse.Position, mouse.Position - finger.position);
            moved = true;
        }
        if (moved) Moved?.Invoke(_fingers);

        bool ended = false;
        if (touches.Count > 0)
        {
            foreach (var touch in touches)
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && Find(touch.FingerId) is { } finger)
                {
                    finger.phase = (int)TouchPhase.Ended;
                    ended = true;
                }
        }
        else if (mouse.ReleasedThisFrame && Find(MouseId) is { } finger)
        {
            finger.phase = (int)TouchPhase.Ended;
            ended = true;
        }
        if (!ended) return;
        Ended?.Invoke(_fingers);
        if (touches.Count == 0) _fingers.Clear();
        else _fingers.RemoveAll(f => f.phase == (int)TouchPhase.Ended);
    }

    public void Clear() => _fingers.Clear();

    TouchEvent.Finger? Find(int id)
    {
        foreach (var finger in _fingers) if (finger.fingerID == id) return finger;
        return null;
    }
}
