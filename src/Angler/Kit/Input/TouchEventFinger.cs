/*
 * Keeps one finger's state between updates: construction records where the touch began, and MoveTo
 * advances the rest, leaving startPosition alone.
 */
namespace Angler.Kit.Input;

public sealed partial class TouchEvent
{
    /// <summary>One tracked finger; the mouse is finger -1. Positions are in screen pixels.</summary>
    public sealed class Finger
    {
        public int fingerID;
        public int phase;
        public Vector2 startPosition, previousPosition, position, deltaPosition;

        public Finger(int id, Vector2 at)
        {
            fingerID = id;
            phase = (int)TouchPhase.Began;
            // deltaPosition stays zero until the first MoveTo.
            startPosition = previousPosition = position = at;
        }

        internal void MoveTo(Vector2 at, Vector2 delta)
        {
            phase = (int)TouchPhase.Moved;
            // Must run before position is overwritten; the delta is stored as passed, not computed
            // from these two.
            previousPosition = position;
            position = at;
            deltaPosition = delta;
        }
    }
}
