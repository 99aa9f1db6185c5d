namespace Ferrum.BattleEngine.Support;

/// <summary>A point's signed chord distance and the escape section holding it.</summary>
public sealed class PSSRES
{
    /// <summary>The signed distance from the reference point.</summary>
    public float pDist;

    /// <summary>The first section holding the distance, or none.</summary>
    public PointEscSection? inSec;

    /// <summary>That section's index, -1 without one.</summary>
    public int inSecIdx = -1;
}

/// <summary>A covered stretch of the escape circle, from <see cref="lo"/> to <see cref="hi"/>, with its end points.</summary>
public sealed class PointEscSection
{
    /// <summary>The lower signed distance.</summary>
    public float lo;

    /// <summary>The upper signed distance.</summary>
    public float hi;

    /// <summary>The point at <see cref="lo"/>.</summary>
    public Vector2 loEnd;

    /// <summary>The point at <see cref="hi"/>.</summary>
    public Vector2 hiEnd;

    /// <summary>An empty section with both ends at the origin.</summary>
    public PointEscSection()
    {
        loEnd = new();
        hiEnd = new();
    }

    internal PointEscSection(float lo, float hi, Vector2 loEnd, Vector2 hiEnd)
    {
        this.lo = lo;
        this.hi = hi;
        this.loEnd = loEnd;
        this.hiEnd = hiEnd;
    }
}

/// <summary>The battlefield geometry; float unless double is written, in the order written.</summary>
public static partial class CLS_MathCommon
{
    /// <summary>
    /// The intersections of two circles and a code: 0 found (the second point is none when the
    /// circles touch), 1 apart, 2 one inside the other, 3 the same circle.
    /// </summary>
    public static JCSPair<JCSPair<Vector2, Vector2?>?, int> MathCommon_FindCircleCircleIntersections(Vector2 c0, float r0, Vector2 c1, float r1)
    {
        var code = CircleCircleIntersections(c0, r0, c1, r1, out var first, out var second);
        return new(code == 0 ? new JCSPair<Vector2, Vector2?>(first, second) : null, code);
    }

    // The code of MathCommon_FindCircleCircleIntersections, with its points (zero and none unless the code is 0).
    private static int CircleCircleIntersections(Vector2 c0, float r0, Vector2 c1, float r1, out Vector2 first, out Vector2? second)
    {
        first = default;
        second = null;
        var d = CLS_Vector2.Vector2_Distance(c0, c1);
        if (d > r0 + r1)
            return 1;
        if (d < Math.Abs(r0 - r1))
            return 2;
        if (r0 == r1 && d == 0f)
            return 3;
        var l = ((r0 * r0) - (r1 * r1) + (d * d)) / (d + d);
        var h = Math.Sqrt((double)((r0 * r0) - (l * l)));
        // c0 + (c1 − c0) · l / d, component by component.
        var mx = c0.x + ((c1.x - c0.x) * l / d);
        var my = c0.y + ((c1.y - c0.y) * l / d);
        var dy = (double)(c1.y - c0.y);
        var dx = (double)(c1.x - c0.x);
        first = new Vector2((float)((h * dy / d) + mx), (float)(my - (h * dx / d)));
        second = d != r0 + r1 ? new Vector2((float)(mx - (h * dy / d)), (float)((h * dx / d) + my)) : null;
        return 0;
    }

    /// <summary>
    /// The point nearest <paramref name="refPoint"/> on the circle around <paramref name="c0"/>
    /// through it that lies outside every circle, or the point itself when it is free.
    /// </summary>
    public static Vector2 MathCommon_CirclePointEsc(Vector2 c0, Vector2 refPoint, List<JCSPair<Vector2, float>> cirs)
    {
        ArgumentNullException.ThrowIfNull(cirs);
        var circles = new List<(Vector2 Centre, float Radius)>(cirs.Count);
        foreach (var cir in cirs)
            circles.Add((cir.Key, cir.Value));
        return CirclePointEsc(c0, refPoint, circles, [], []);
    }

    // MathCommon_CirclePointEsc on the caller's buffers: the meeting points and the sections are
    // cleared and refilled, and only the points themselves are new.
    internal static Vector2 CirclePointEsc(Vector2 c0, Vector2 refPoint, List<(Vector2 Centre, float Radius)> circles, List<(Vector2 First, Vector2? Second)> kept, List<PointEscSection> sections)
    {
        var a = CLS_Vector2.Vector2_Distance(refPoint, c0);
        kept.Clear();
        foreach (var (centre, radius) in circles)
        {
            if (CircleCircleIntersections(c0, a, centre, radius, out var first, out var second) == 0)
                kept.Add((first, second));
        }
        return PointEsc(c0, refPoint, kept, sections);
    }

    /// <summary>Joins the covered stretches of the circle and answers the nearer free end of the one holding the point.</summary>
    public static Vector2 MathCommon_PointEsc(Vector2 c0, Vector2 refPoint, List<JCSPair<Vector2, Vector2?>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var points = new List<(Vector2 First, Vector2? Second)>(pairs.Count);
        foreach (var pair in pairs)
            points.Add((pair.Key, pair.Value));
        return PointEsc(c0, refPoint, points, []);
    }

    private static Vector2 PointEsc(Vector2 c0, Vector2 refPoint, List<(Vector2 First, Vector2? Second)> pairs, List<PointEscSection> sections)
    {
        // The direction c0 − refPoint, component by component.
        var pnx = c0.x - refPoint.x;
        var pny = c0.y - refPoint.y;
        sections.Clear();
        foreach (var (p1, p2) in pairs)
        {
            var q2 = p2.GetValueOrDefault();
            var k1 = ChordDistance(p1, refPoint, pnx, pny);
            var i1 = SectionIndex(sections, k1);
            var k2 = 0f;
            var i2 = -1;
            if (p2.HasValue)
            {
                k2 = ChordDistance(q2, refPoint, pnx, pny);
                i2 = SectionIndex(sections, k2);
            }
            var s1 = i1 >= 0 ? sections[i1] : null;
            var s2 = i2 >= 0 ? sections[i2] : null;
            if (s1 is null && s2 is null)
            {
                if (!p2.HasValue)
                    sections.Add(new PointEscSection(k1, k1, p1, p1));
                else if (k1 <= k2)
                    sections.Add(new PointEscSection(k1, k2, p1, q2));
                else
                    sections.Add(new PointEscSection(k2, k1, q2, p1));
            }
            else if (s1 is null)
            {
                Widen(s2!, k1, p1);
            }
            else if (s2 is null)
            {
                if (p2.HasValue)
                    Widen(s1, k2, q2);
            }
            else if (!ReferenceEquals(s1, s2))
            {
                sections.Remove(s2);
                if (s2.lo < s1.lo)
                {
                    s1.lo = s2.lo;
                    s1.loEnd = s2.loEnd;
                }
                if (s2.hi > s1.hi)
                {
                    s1.hi = s2.hi;
                    s1.hiEnd = s2.hiEnd;
                }
            }
        }
        foreach (var s in sections)
        {
            if (s.lo <= 0f && 0f <= s.hi)
                return s.hi < -s.lo ? s.hiEnd : s.loEnd;
        }
        return refPoint;
    }

    private static void Widen(PointEscSection s, float k, Vector2 p)
    {
        if (k < s.lo)
        {
            s.lo = k;
            s.loEnd = p;
        }
        else if (k > s.hi)
        {
            s.hi = k;
            s.hiEnd = p;
        }
    }

    /// <summary>
    /// The point's signed chord distance (negative when it lies on the far side of the
    /// direction) and the first section holding it; none for no point.
    /// </summary>
    public static PSSRES? MathCommon_PointEsc_subPDistMod(Vector2? point, Vector2 refPoint, Vector2 direction, List<PointEscSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        if (point is not { } p)
            return null;
        var dist = ChordDistance(p, refPoint, direction.x, direction.y);
        var res = new PSSRES { pDist = dist };
        var i = SectionIndex(sections, dist);
        if (i >= 0)
        {
            res.inSec = sections[i];
            res.inSecIdx = i;
        }
        return res;
    }

    // The length of off = point − refPoint, negative when direction × off is.
    private static float ChordDistance(Vector2 point, Vector2 refPoint, float directionX, float directionY)
    {
        var ox = point.x - refPoint.x;
        var oy = point.y - refPoint.y;
        var dist = MathF.Sqrt((ox * ox) + (oy * oy));
        if ((directionX * oy) - (directionY * ox) < 0f)
            dist = -dist;
        return dist;
    }

    // The first section holding the distance, -1 for none.
    private static int SectionIndex(List<PointEscSection> sections, float dist)
    {
        for (var i = 0; i < sections.Count; i++)
        {
            if (sections[i].lo <= dist && dist <= sections[i].hi)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The earliest time a mover leaving <paramref name="ps1"/> at speed <paramref name="v1"/>
    /// comes within <paramref name="r"/> of a unit leaving <paramref name="ps2"/> toward
    /// <paramref name="pe2"/> at speed <paramref name="v2"/>; false with a negative code when none.
    /// </summary>
    public static JCSPair<bool, float> MathCommon_findSpeedLineProjectionHitTime(Vector2 ps1, Vector2 ps2, Vector2 pe2, float v1, float v2, float r)
    {
        var d = (ps2 - ps1).magnitude;
        var u = pe2 - ps2;
        var rel = ps1 - ps2;
        var theta = Vector2.AngleRad(rel, u);
        var k = rel.dot(u);
        var cos = MathCommon.Cos(theta);
        float a;
        if (theta == 0f)
        {
            if (k > 0f)
            {
                a = (d - r) / (v1 + v2);
            }
            else
            {
                if (v1 == v2)
                    return new(false, -7f);
                a = (d - r) / Math.Abs(v2 - v1);
                if (a * v2 > u.magnitude)
                    return new(false, -8f);
            }
        }
        else if (v1 * v1 == v2 * v2)
        {
            if (v1 == v2 && (cos * (double)(d * v1)) + (double)(v1 * r) != 0.0)
                a = (float)((double)((d * d) - (r * r)) / (((cos * (double)d) + (double)r) * (double)(v1 + v1)));
            else if (-v2 == v1 && (cos * (double)(d * v1)) - (double)(v1 * r) != 0.0)
                a = (float)((double)((r * r) - (d * d)) / (((double)r - (cos * (double)d)) * (double)(-2f * v1)));
            else
                return new(false, -2f);
        }
        else
        {
            var p1 = (d + d) * r * v1 * v2;
            var p2 = d * d * v2 * v2;
            var p3 = d * d * v1 * v1;
            var p4 = r * r * v2 * v2;
            var disc = (cos * (double)p1) + ((cos * (double)p2 * cos) - (double)p2 + (double)p3) + (double)p4;
            if (disc < 0.0)
                return new(false, -1f);
            var s = (double)(float)Math.Sqrt(disc);
            var b = (cos * (double)(d * v2)) + (double)(v1 * r);
            var m = (double)((v2 * v2) - (v1 * v1));
            var x1 = (float)((b - s) / m);
            var x2 = (float)((b + s) / m);
            if (x1 >= 0f)
                a = x2 >= 0f ? Math.Min(x1, x2) : x1;
            else if (x2 >= 0f)
                a = x2;
            else
                return new(false, -4f);
        }
        return new(true, MathCommon_fixSpeedLineProjectionOverRun(ps1, ps2, pe2, v1, v2, r, u, a));
    }

    /// <summary>When the target would have passed its destination by <paramref name="finalTime"/>, the time to reach range of the destination instead.</summary>
    public static float MathCommon_fixSpeedLineProjectionOverRun(Vector2 ps1, Vector2 ps2, Vector2 pe2, float v1, float v2, float r, Vector2 p2Vec, float finalTime)
    {
        var w = (ps2 + (p2Vec.Normalized() * finalTime * v2) - ps2).magnitude;
        if (w - p2Vec.magnitude > 0f)
            return ((pe2 - ps1).magnitude - r) / v1;
        return finalTime;
    }
}
