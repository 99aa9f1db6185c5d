using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ferrum.Runtime.Maths;

/// <summary>Operations on <see cref="Box"/> values beyond the record itself.</summary>
public static class Boxes
{
    /// <summary>The box between two corners (in any order).</summary>
    public static Box FromMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return new Box((lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }

    /// <summary>The smallest box that holds <paramref name="box"/> and <paramref name="point"/>.</summary>
    public static Box Grow(this Box box, Vector3 point) => FromMinMax(Vector3.Min(box.Min, point), Vector3.Max(box.Max, point));

    /// <summary>The smallest box that holds both boxes.</summary>
    public static Box Grow(this Box box, Box other) => FromMinMax(Vector3.Min(box.Min, other.Min), Vector3.Max(box.Max, other.Max));

    /// <summary>The point of the box nearest to <paramref name="point"/>; a point inside answers itself.</summary>
    public static Vector3 NearestPoint(this Box box, Vector3 point) => Vector3.Clamp(point, box.Min, box.Max);

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public static bool Intersects(this Box box, Box other)
    {
        Vector3 aMin = box.Min, aMax = box.Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;
    }

    /// <summary>Whether <paramref name="ray"/> meets the box; <paramref name="distance"/> is where it enters (0 for a ray that starts inside).</summary>
    public static bool CastRay(this Box box, Ray ray, out float distance) =>
        Slabs(ray.Origin, ray.Direction, box.Min, box.Max, out distance, out _);

    /// <summary>
    /// The slab test of a ray against the box between <paramref name="min"/> and <paramref name="max"/>: the entry
    /// distance (0 when the origin is inside) and the axis of entry (-1 inside; the sign of the face is the caller's).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Slabs(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float distance, out int axis)
    {
        float near = 0f, far = float.PositiveInfinity;
        axis = -1;
        distance = 0f;
        // Unrolled: this runs once per shape in every ray query. Optimised at once, as the physics' ray code is.
        if (!Slab(origin.X, direction.X, min.X, max.X, 0, ref near, ref far, ref axis)
            || !Slab(origin.Y, direction.Y, min.Y, max.Y, 1, ref near, ref far, ref axis)
            || !Slab(origin.Z, direction.Z, min.Z, max.Z, 2, ref near, ref far, ref axis))
        {
            return false;
        }

        distance = near;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Slab(float o, float d, float lo, float hi, int index, ref float near, ref float far, ref int axis)
    {
        if (d == 0f)
        {
            return o >= lo && o <= hi;
        }

        float inv = 1f / d;
        float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        if (t0 > near)
        {
            near = t0;
            axis = index;
        }

        far = MathF.Min(far, t1);
        return near <= far;
    }
}
