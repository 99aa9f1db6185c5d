using System.Numerics;

namespace Ferrum.Foundation.Util;

/// <summary>An ordered list of points sampled by a fraction of its whole length.</summary>
public sealed class PolyLine
{
    /// <summary>The points, in order.</summary>
    public List<Vector3> points;

    /// <summary>Makes an empty polyline.</summary>
    public PolyLine()
    {
        points = [];
    }

    /// <summary>Makes a polyline of a copy of <paramref name="p"/>.</summary>
    public PolyLine(IEnumerable<Vector3> p)
    {
        ArgumentNullException.ThrowIfNull(p);
        points = [.. p];
    }

    /// <summary>Replaces the points with a copy of <paramref name="p"/>.</summary>
    public PolyLine Setup(IEnumerable<Vector3> p)
    {
        ArgumentNullException.ThrowIfNull(p);
        points = [.. p];
        return this;
    }

    /// <summary>Removes every point.</summary>
    public PolyLine Clear()
    {
        points.Clear();
        return this;
    }

    /// <summary>Appends <paramref name="p"/>.</summary>
    public PolyLine AddPoint(Vector3 p)
    {
        points.Add(p);
        return this;
    }

    /// <summary>
    /// The point at <paramref name="dist"/> of the whole length (0 the first point, 1 the last). No points
    /// give zero; a fraction beyond the end, or a line of zero length, gives the last point.
    /// </summary>
    public Vector3 FindPointInNormalizeDistance(float dist)
    {
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }

        if (points.Count == 1)
        {
            return points[0];
        }

        float total = 0f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            total += Vector3.Distance(points[i], points[i + 1]);
        }

        for (int i = 0; i + 1 < points.Count; i++)
        {
            // A zero total makes every share NaN, so no segment takes the fraction.
            float share = Vector3.Distance(points[i], points[i + 1]) / total;
            if (dist <= share)
            {
                float t = share == 0f ? 0f : Math.Clamp(dist / share, 0f, 1f);
                return points[i] + ((points[i + 1] - points[i]) * t);
            }

            dist -= share;
        }

        return points[^1];
    }
}
