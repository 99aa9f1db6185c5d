using System.Numerics;

namespace Ferrum.Runtime.Maths;

/// <summary>Vector operations beyond <see cref="System.Numerics"/>, with the runtime's rules for tiny lengths.</summary>
public static class Vectors
{
    /// <summary>Lengths at or below this count as zero when making unit vectors.</summary>
    public const float TinyLength = 1e-5f;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when its length is at most <see cref="TinyLength"/>.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > TinyLength ? v / length : Vector3.Zero;
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero when its length is at most <see cref="TinyLength"/>.</summary>
    public static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > TinyLength ? v / length : Vector2.Zero;
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampLength(Vector3 v, float maxLength)
    {
        float squared = v.LengthSquared();
        return squared > maxLength * maxLength ? v / MathF.Sqrt(squared) * maxLength : v;
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector2 ClampLength(Vector2 v, float maxLength)
    {
        float squared = v.LengthSquared();
        return squared > maxLength * maxLength ? v / MathF.Sqrt(squared) * maxLength : v;
    }

    /// <summary>The projection of <paramref name="v"/> on the line along <paramref name="direction"/>; zero for a tiny direction.</summary>
    public static Vector3 ProjectOnLine(Vector3 v, Vector3 direction)
    {
        float squared = direction.LengthSquared();
        return squared < TinyLength * TinyLength ? Vector3.Zero : direction * (Vector3.Dot(v, direction) / squared);
    }

    /// <summary>The projection of <paramref name="v"/> on the plane through the origin with normal <paramref name="normal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - ProjectOnLine(v, normal);

    /// <summary>The unsigned angle between two vectors in degrees, 0 when either is tiny.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, positive when clockwise about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}

/// <summary>Scalar helpers in single precision.</summary>
public static class Scalar
{
    /// <summary><paramref name="value"/> clamped to [0, 1].</summary>
    public static float Saturate(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Saturate(t));

    /// <summary>Rounds to the nearest whole number, halves to even.</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Rounds to the nearest whole number, halves to even, as an int.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The largest whole number not above <paramref name="value"/> (towards minus infinity).</summary>
    public static float Floor(float value) => MathF.Floor(value);

    /// <summary>The largest whole number not above <paramref name="value"/>, as an int.</summary>
    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    /// <summary>The smallest whole number not below <paramref name="value"/>.</summary>
    public static float Ceil(float value) => MathF.Ceiling(value);

    /// <summary>The smallest whole number not below <paramref name="value"/>, as an int.</summary>
    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    /// <summary>The angle in radians of the point (<paramref name="x"/>, <paramref name="y"/>) from the +x axis, in (−π, π].</summary>
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>The arc tangent in radians.</summary>
    public static float Atan(float value) => MathF.Atan(value);

    /// <summary>The tangent of an angle in radians.</summary>
    public static float Tan(float radians) => MathF.Tan(radians);
}
