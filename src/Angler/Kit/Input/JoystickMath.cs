namespace Angler.Kit.Input;

public static class JoystickMath
{
    const float Tiny = 0.00001f;

    /// <summary>The stick offset: the touch in panel coordinates, pulled back onto the rim when beyond it.</summary>
    public static Vector2 ClampToRim(Vector2 v, float radius)
    {
        float length = v.Length();
        if (length <= radius) return v;
        return length <= Tiny ? Vector2.Zero : v / length * radius;
    }

    /// <summary>Degrees between the x axis and <paramref name="v"/>, negative below the axis.</summary>
    public static float Angle(Vector2 v)
    {
        float lengths = v.Length();
        if (lengths < 1e-15f) return 0;
        float cos = Math.Clamp(v.X / lengths, -1f, 1f);
        float degrees = MathF.Acos(cos) * 180f / MathF.PI;
        return v.Y > 0 ? degrees : -degrees;
    }

    /// <summary>Full-length direction of the drag; no dead zone beyond a vanishing length.</summary>
    public static Vector2 Direction(Vector2 v)
    {
        float length = v.Length();
        return length <= Tiny ? Vector2.Zero : v / length;
    }

    public static Vector2 ArrowPosition(float radius, float angleDegrees)
    {
        float radians = angleDegrees * MathF.PI / 180f;
        return new Vector2(radius * MathF.Cos(radians), radius * MathF.Sin(radians));
    }
}
