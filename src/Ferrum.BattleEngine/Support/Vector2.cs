namespace Ferrum.BattleEngine.Support;

/// <summary>
/// A point or direction on the battle plane, two single-precision floats, held by value: a record
/// that stores one keeps its own copy, so no other holder sees it change. Every operation answers
/// a new vector and leaves its operands as they were.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>The vector (0, 0).</summary>
    public static readonly Vector2 zero = new();

    /// <summary>The x component.</summary>
    public float x;

    /// <summary>The y component.</summary>
    public float y;

    /// <summary>The vector (0, 0).</summary>
    public Vector2()
    {
    }

    /// <summary>The vector (x, y).</summary>
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>The square root of x·x + y·y, all in single precision.</summary>
    public readonly float magnitude => CLS_Vector2.Vector2_magnitude(this);

    /// <summary>x·x + y·y.</summary>
    public readonly float sqrMagnitude => CLS_Vector2.Vector2_sqrMagnitude(this);

    /// <summary>Component-wise sum.</summary>
    public static Vector2 operator +(Vector2 a, Vector2 b) => CLS_Vector2.Vector2_op_Addition(a, b);

    /// <summary>Component-wise difference.</summary>
    public static Vector2 operator -(Vector2 a, Vector2 b) => CLS_Vector2.Vector2_op_Subtraction(a, b);

    /// <summary>Each component times f.</summary>
    public static Vector2 operator *(Vector2 a, float f) => CLS_Vector2.Vector2_op_Multiply(a, f);

    /// <summary>Each component divided by f.</summary>
    public static Vector2 operator /(Vector2 a, float f) => CLS_Vector2.Vector2_op_Division(a, f);

    /// <summary>The angle between two vectors in radians (0 when either is too short).</summary>
    public static float AngleRad(Vector2 from, Vector2 to) => CLS_Vector2.Vector2_AngleRad(from, to);

    /// <summary>The angle between two vectors in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to) => CLS_Vector2.Vector2_Angle(from, to);

    /// <summary>A new vector with the same components.</summary>
    public readonly Vector2 Clone() => new(x, y);

    /// <summary>x·b.x + y·b.y.</summary>
    public readonly float dot(Vector2 b) => CLS_Vector2.Vector2_dot(this, b);

    /// <summary>x·b.y − y·b.x.</summary>
    public readonly float cross(Vector2 b) => CLS_Vector2.Vector2_cross(this, b);

    /// <summary>This vector scaled to length 1, or (0, 0) when it is too short.</summary>
    public readonly Vector2 Normalize() => CLS_Vector2.Vector2_Normalize(this);

    /// <summary>The same as <see cref="Normalize"/>.</summary>
    public readonly Vector2 Normalized() => CLS_Vector2.Vector2_Normalized(this);

    /// <summary>True when both components are equal (as <see cref="float.Equals(float)"/>: NaN equals NaN).</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <inheritdoc/>
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}

/// <summary>Operations of <see cref="Vector2"/>.</summary>
public static class CLS_Vector2
{
    // The float nearest 1e-5, widened to double exactly (9.99999974737875e-06 to 15 digits).
    private const double NormalizeEpsilon = (double)1e-5f;

    // The float nearest 1e-15, widened to double exactly (1.00000000362749e-15 to 15 digits).
    private const double AngleEpsilon = (double)1e-15f;

    private const float Rad2Deg = 57.29578f;

    /// <summary>Component-wise sum.</summary>
    public static Vector2 Vector2_op_Addition(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Component-wise difference.</summary>
    public static Vector2 Vector2_op_Subtraction(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Each component times f.</summary>
    public static Vector2 Vector2_op_Multiply(Vector2 a, float f) => new(a.x * f, a.y * f);

    /// <summary>Each component divided by f.</summary>
    public static Vector2 Vector2_op_Division(Vector2 a, float f) => new(a.x / f, a.y / f);

    /// <summary>The square root of x·x + y·y, all in single precision.</summary>
    public static float Vector2_magnitude(Vector2 v) => MathF.Sqrt((v.x * v.x) + (v.y * v.y));

    /// <summary>(a − b).magnitude, the same operations in the same order, without a new vector.</summary>
    internal static float Vector2_Distance(Vector2 a, Vector2 b) => Vector2_Distance(a.x, a.y, b.x, b.y);

    // The distance between two points given as floats, with the operations of the one between two vectors.
    internal static float Vector2_Distance(float ax, float ay, float bx, float by)
    {
        var x = ax - bx;
        var y = ay - by;
        return MathF.Sqrt((x * x) + (y * y));
    }

    /// <summary>from + (to − from).Normalized() · k, the same operations in the same order.</summary>
    internal static Vector2 Vector2_TowardBy(Vector2 from, Vector2 to, float k)
    {
        Vector2_TowardBy(from, to, k, out var x, out var y);
        return new Vector2(x, y);
    }

    // The same point as two floats, for readers that do not keep it.
    internal static void Vector2_TowardBy(Vector2 from, Vector2 to, float k, out float rx, out float ry)
    {
        var x = to.x - from.x;
        var y = to.y - from.y;
        var m = MathF.Sqrt((x * x) + (y * y));
        if ((double)m > NormalizeEpsilon)
        {
            x /= m;
            y /= m;
        }
        else
        {
            x = 0f;
            y = 0f;
        }
        rx = from.x + (x * k);
        ry = from.y + (y * k);
    }

    /// <summary>x·x + y·y.</summary>
    public static float Vector2_sqrMagnitude(Vector2 v) => (v.x * v.x) + (v.y * v.y);

    /// <summary>x·b.x + y·b.y.</summary>
    public static float Vector2_dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);

    /// <summary>x·b.y − y·b.x.</summary>
    public static float Vector2_cross(Vector2 a, Vector2 b) => (a.x * b.y) - (a.y * b.x);

    /// <summary>The vector scaled to length 1, or (0, 0) when it is too short.</summary>
    public static Vector2 Vector2_Normalize(Vector2 v)
    {
        var m = Vector2_magnitude(v);
        return (double)m > NormalizeEpsilon ? new Vector2(v.x / m, v.y / m) : new Vector2(0f, 0f);
    }

    /// <summary>The same as <see cref="Vector2_Normalize"/>.</summary>
    public static Vector2 Vector2_Normalized(Vector2 v) => Vector2_Normalize(v);

    /// <summary>
    /// The angle between two vectors in radians: the arc cosine, in double precision, of their
    /// cosine clamped to [−1, 1]; 0 when either vector is too short.
    /// </summary>
    public static float Vector2_AngleRad(Vector2 from, Vector2 to)
    {
        var e = ((from.x * from.x) + (from.y * from.y)) * ((to.x * to.x) + (to.y * to.y));
        var s = Math.Sqrt(e);
        if (s < AngleEpsilon)
            return 0f;
        var c = (float)(Vector2_dot(from, to) / s);
        c = CLS_MathCommon.MathCommon_clamp(c, -1f, 1f);
        return (float)MathCommon.Acos(c);
    }

    /// <summary>The angle between two vectors in degrees.</summary>
    public static float Vector2_Angle(Vector2 from, Vector2 to) => Vector2_AngleRad(from, to) * Rad2Deg;
}
