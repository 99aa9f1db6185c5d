using System.Numerics;

/// <summary>A closed outline on the x–y plane and the even-odd test of whether a point lies inside it.</summary>
public sealed class PolygonFence
{
    /// <summary>A fence through <paramref name="vertices"/> in order; only x and y are used.</summary>
    public PolygonFence(IEnumerable<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        PointList = [.. vertices];
    }

    /// <summary>The vertices, copied at construction.</summary>
    public List<Vector3> PointList { get; }

    /// <summary>Whether <paramref name="p"/> lies inside: the bounding box first, then the crossings of a ray towards +x.</summary>
    public bool IsWithinFence(Vector2 p)
    {
        if (PointList.Count == 0)
        {
            return false;
        }

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in PointList)
        {
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }

        if (p.Y > maxY || p.Y < minY || p.X > maxX || p.X < minX)
        {
            return false;
        }

        bool inside = false;
        for (int i = 0, j = PointList.Count - 1; i < PointList.Count; j = i++)
        {
            var a = PointList[i];
            var b = PointList[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
