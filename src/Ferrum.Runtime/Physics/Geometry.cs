using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Physics;

/// <summary>The exact tests on shapes in their world form: rays, nearest points and overlaps.</summary>
/// <remarks>Single precision; <see cref="Epsilon"/> decides touching and parallel cases.</remarks>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>A ray from outside the shape; false for a miss or an origin strictly inside.</summary>
    [MethodImpl(HotPath.Options)]
    public static bool Ray(CollisionShape s, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        return s.Kind switch
        {
            ShapeKind.Box => RayBox(s, origin, direction, out distance, out normal),
            ShapeKind.Sphere => RaySphere(s.worldCenter, s.radius, origin, direction, out distance, out normal),
            _ => RayCapsule(s, origin, direction, out distance, out normal),
        };
    }

    public static Vector3 NearestPoint(CollisionShape s, Vector3 point)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return NearestOnBox(s, point);
        }

        var core = NearestOnSegment(s.segmentStart, s.segmentEnd, point);
        var away = point - core;
        float length = away.Length();
        return length <= s.radius ? point : core + (away * (s.radius / length));
    }

    /// <summary>Whether two shapes touch; the point is approximate, the normal points from <paramref name="b"/> towards <paramref name="a"/>.</summary>
    public static bool Touch(CollisionShape a, CollisionShape b, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxBox(a, b, out point, out normal);
        }

        if (b.Kind == ShapeKind.Box)
        {
            return RoundBox(a, b, out point, out normal);
        }

        if (a.Kind == ShapeKind.Box)
        {
            bool touching = RoundBox(b, a, out point, out normal);
            normal = -normal;
            return touching;
        }

        ClosestOnSegments(a.segmentStart, a.segmentEnd, b.segmentStart, b.segmentEnd, out var pa, out var pb);
        return Rounds(pa, a.radius, pb, b.radius, out point, out normal);
    }

    private static Vector3 Local(CollisionShape box, Vector3 v) => new(Vector3.Dot(v, box.axisX), Vector3.Dot(v, box.axisY), Vector3.Dot(v, box.axisZ));

    private static Vector3 World(CollisionShape box, Vector3 local) => (box.axisX * local.X) + (box.axisY * local.Y) + (box.axisZ * local.Z);

    private static Vector3 NearestOnBox(CollisionShape box, Vector3 point)
    {
        var local = Local(box, point - box.worldCenter);
        var clamped = Vector3.Clamp(local, -box.halfSize, box.halfSize);
        return clamped == local ? point : box.worldCenter + World(box, clamped);
    }

    [MethodImpl(HotPath.Options)]
    private static bool RayBox(CollisionShape box, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        normal = default;
        var o = Local(box, origin - box.worldCenter);
        var d = Local(box, direction);
        var h = box.halfSize;
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z)
        {
            distance = 0f;
            return false;
        }

        if (!Boxes.Slabs(o, d, -h, h, out distance, out int axis))
        {
            return false;
        }

        if (axis < 0)
        {
            // On the surface already: the face is the one the origin lies on and the ray goes in through.
            axis = MathF.Abs(MathF.Abs(o.X) - h.X) <= MathF.Abs(MathF.Abs(o.Y) - h.Y)
                ? (MathF.Abs(MathF.Abs(o.X) - h.X) <= MathF.Abs(MathF.Abs(o.Z) - h.Z) ? 0 : 2)
                : (MathF.Abs(MathF.Abs(o.Y) - h.Y) <= MathF.Abs(MathF.Abs(o.Z) - h.Z) ? 1 : 2);
            if (o[axis] * d[axis] > 0f)
            {
                // Leaving through that face: nothing ahead is this box.
                return false;
            }
        }

        var local = Vector3.Zero;
        local[axis] = d[axis] > 0f ? -1f : 1f;
        normal = World(box, local);
        return true;
    }

    [MethodImpl(HotPath.Options)]
    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - (radius * radius);
        if (c < 0f)
        {
            return false;
        }

        float b = Vector3.Dot(m, direction);
        float disc = (b * b) - c;
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = Vectors.Unit(origin + (direction * distance) - center);
        return true;
    }

    [MethodImpl(HotPath.Options)]
    private static bool RayCapsule(CollisionShape s, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        normal = default;
        distance = 0f;
        Vector3 a = s.segmentStart, b = s.segmentEnd;
        float r = s.radius;
        if (Vector3.DistanceSquared(NearestOnSegment(a, b, origin), origin) < r * r)
        {
            return false;
        }

        float best = float.PositiveInfinity;
        var ab = b - a;
        float abLength = ab.Length();
        if (abLength > Epsilon)
        {
            // The side: the infinite cylinder, kept where the hit falls between the two ends.
            var axis = ab / abLength;
            var m = origin - a;
            var dPerp = direction - (axis * Vector3.Dot(direction, axis));
            var mPerp = m - (axis * Vector3.Dot(m, axis));
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = Vector3.Dot(mPerp, dPerp);
            float qc = Vector3.Dot(mPerp, mPerp) - (r * r);
            float disc = (qb * qb) - (qa * qc);
            if (qa > Epsilon && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float along = Vector3.Dot(m + (direction * t), axis);
                if (t >= 0f && along >= 0f && along <= abLength)
                {
                    best = t;
                    var point = origin + (direction * t);
                    normal = Vectors.Unit(point - (a + (axis * along)));
                }
            }
        }

        foreach (var end in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (RaySphere(end, r, origin, direction, out float t, out var n) && t < best)
            {
                best = t;
                normal = n;
            }
        }

        distance = best;
        return best < float.PositiveInfinity;
    }

    private static Vector3 NearestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = b - a;
        float squared = ab.LengthSquared();
        if (squared <= Epsilon * Epsilon)
        {
            return a;
        }

        float t = Scalar.Saturate(Vector3.Dot(point - a, ab) / squared);
        return a + (ab * t);
    }

    /// <summary>The closest points of two segments.</summary>
    private static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Scalar.Saturate(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Scalar.Saturate(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = (a * e) - (b * b);
                s = denominator > Epsilon ? Scalar.Saturate(((b * f) - (c * e)) / denominator) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Scalar.Saturate(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Scalar.Saturate((b - c) / a);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>Two balls round the core points <paramref name="pa"/> and <paramref name="pb"/>.</summary>
    private static bool Rounds(Vector3 pa, float ra, Vector3 pb, float rb, out Vector3 point, out Vector3 normal)
    {
        var between = pa - pb;
        float distance = between.Length();
        normal = distance > Epsilon ? between / distance : Vector3.UnitY;
        point = ((pa - (normal * ra)) + (pb + (normal * rb))) * 0.5f;
        return distance <= ra + rb + Epsilon;
    }

    /// <summary>A sphere or capsule <paramref name="round"/> against a box; the normal points from the box towards the round shape.</summary>
    private static bool RoundBox(CollisionShape round, CollisionShape box, out Vector3 point, out Vector3 normal)
    {
        // The distance from a point of the core to the box is convex along the segment: a golden-section search finds its least.
        Vector3 a = round.segmentStart, b = round.segmentEnd;
        Vector3 core = a;
        if (a != b)
        {
            const float Ratio = 0.618034f;
            float lo = 0f, hi = 1f;
            float x1 = hi - (Ratio * (hi - lo)), x2 = lo + (Ratio * (hi - lo));
            float f1 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x1)), f2 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x2));
            for (int i = 0; i < 40 && hi - lo > Epsilon; i++)
            {
                if (f1 <= f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - (Ratio * (hi - lo));
                    f1 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x1));
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + (Ratio * (hi - lo));
                    f2 = BoxDistanceSquared(box, Vector3.Lerp(a, b, x2));
                }
            }

            core = Vector3.Lerp(a, b, (lo + hi) * 0.5f);
            // The ends themselves are candidates too, for a segment whose least lies at an end.
            foreach (var end in (ReadOnlySpan<Vector3>)[a, b])
            {
                if (BoxDistanceSquared(box, end) < BoxDistanceSquared(box, core))
                {
                    core = end;
                }
            }
        }

        var nearest = NearestOnBox(box, core);
        var away = core - nearest;
        float distance = away.Length();
        if (distance > Epsilon)
        {
            normal = away / distance;
        }
        else
        {
            // The core is inside the box: the way out is through the nearest face.
            var local = Local(box, core - box.worldCenter);
            var depth = box.halfSize - Vector3.Abs(local);
            int axis = depth.X <= depth.Y ? (depth.X <= depth.Z ? 0 : 2) : (depth.Y <= depth.Z ? 1 : 2);
            var face = Vector3.Zero;
            face[axis] = local[axis] < 0f ? -1f : 1f;
            normal = World(box, face);
        }

        point = nearest;
        return distance <= round.radius + Epsilon;
    }

    private static float BoxDistanceSquared(CollisionShape box, Vector3 point) => Vector3.DistanceSquared(NearestOnBox(box, point), point);

    /// <summary>Two oriented boxes by separating axes: the 3 faces of each and the 9 edge crossings.</summary>
    private static bool BoxBox(CollisionShape a, CollisionShape b, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = default;
        Span<Vector3> axesA = [a.axisX, a.axisY, a.axisZ];
        Span<Vector3> axesB = [b.axisX, b.axisY, b.axisZ];
        var between = a.worldCenter - b.worldCenter;
        float leastDepth = float.PositiveInfinity;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3)
            {
                axis = axesA[i];
            }
            else if (i < 6)
            {
                axis = axesB[i - 3];
            }
            else
            {
                axis = Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
                float length = axis.Length();
                if (length <= 1e-4f)
                {
                    // Parallel edges: the face axes already decide.
                    continue;
                }

                axis /= length;
            }

            float reach = Reach(a, axis) + Reach(b, axis);
            float gap = Vector3.Dot(between, axis);
            float depth = reach - MathF.Abs(gap);
            if (depth < -Epsilon)
            {
                return false;
            }

            if (depth < leastDepth)
            {
                leastDepth = depth;
                normal = gap < 0f ? -axis : axis;
            }
        }

        // An approximate point: the middle of where the two world boxes overlap.
        var min = Vector3.Max(a.bounds.Min, b.bounds.Min);
        var max = Vector3.Min(a.bounds.Max, b.bounds.Max);
        point = (min + max) * 0.5f;
        return true;
    }

    private static float Reach(CollisionShape box, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(box.axisX, axis)) * box.halfSize.X) + (MathF.Abs(Vector3.Dot(box.axisY, axis)) * box.halfSize.Y) + (MathF.Abs(Vector3.Dot(box.axisZ, axis)) * box.halfSize.Z);
}
