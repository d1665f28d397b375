namespace Angler.Engine.UI;

/// <summary>
/// One axis of a scroll view: content offset within [0, max], rubber-band resistance while dragged
/// past an end, spring back when released there, and inertia that decays after a fling.
/// </summary>
public sealed class ScrollAxis
{
    /// <summary>The largest offset: content length minus viewport length, never below 0.</summary>
    public float Max { get; set; }
    public float Offset { get; set; }
    public float Velocity { get; set; }
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Seconds the spring takes to bring an over-scrolled offset back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float Viewport { get; set; } = 1;

    float _springVelocity;

    /// <summary>How far past the nearest end the offset lies (negative before the start).</summary>
    public float Overshoot => Offset < 0 ? Offset : Offset > Max ? Offset - Max : 0;

    /// <summary>Offset from a drag start: the same damping as the phone's scroll views.</summary>
    public void DragTo(float startOffset, float totalDelta)
    {
        Offset = startOffset;
        float target = startOffset + totalDelta;
        if (target < 0) Offset = RubberDelta(target, Viewport);
        else if (target > Max) Offset = Max + RubberDelta(target - Max, Viewport);
        else Offset = target;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * MathF.Max(1, viewSize) * MathF.Sign(overStretching);

    /// <summary>Advances a released axis by <paramref name="dt"/> seconds. Returns true while it still moves.</summary>
    public bool Step(float dt)
    {
        if (dt <= 0) return Velocity != 0 || Overshoot != 0;
        float over = Overshoot;
        if (over != 0)
        {
            float edge = Offset < 0 ? 0 : Max;
            Offset = SmoothDamp(Offset, edge, ref _springVelocity, Elasticity, dt);
            Velocity = 0;
            if (MathF.Abs(Offset - edge) < 0.01f)
            {
                Offset = edge;
                _springVelocity = 0;
            }
            return Offset != edge;
        }
        _springVelocity = 0;
        if (!Inertia || Velocity == 0)
        {
            Velocity = 0;
            return false;
        }
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1) Velocity = 0;
        Offset += Velocity * dt;
        return true;
    }

    /// <summary>Places the offset at once, clamped, and stops any motion.</summary>
    public void SetClamped(float offset)
    {
        Offset = Math.Clamp(offset, 0, MathF.Max(0, Max));
        Velocity = 0;
        _springVelocity = 0;
    }

    public void Stop()
    {
        Velocity = 0;
        _springVelocity = 0;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
