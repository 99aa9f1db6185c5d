using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// Pairing of tagged point sets at least total cost, centre-first index orders and unified positions.
/// A tagged point is a pair of a tag (any object, compared by reference) and a position.
/// </summary>
/// <remarks>Pure functions; called on the main thread.</remarks>
public static class GeometryCommon
{
    /// <summary>The cost of pairing two points with the very same tag: high enough that it is chosen only when nothing else is left.</summary>
    public const float SameTagCost = 1e15f;

    /// <summary>
    /// Pairs every key point with a distinct point at least total squared distance, avoiding points of
    /// the key's own tag; answers key index to point index. <paramref name="points"/> must hold at
    /// least as many entries as <paramref name="keyPoints"/> (otherwise an error is logged and the map is empty).
    /// </summary>
    public static Dictionary<int, int> KNNPair_SameSize(IReadOnlyList<Pair<object?, Vector3>> keyPoints, IReadOnlyList<Pair<object?, Vector3>> points)
    {
        ArgumentNullException.ThrowIfNull(keyPoints);
        ArgumentNullException.ThrowIfNull(points);
        var result = new Dictionary<int, int>(keyPoints.Count);
        if (keyPoints.Count > points.Count)
        {
            Log.Error($"KNNPair_SameSize: {keyPoints.Count} key points cannot pair with {points.Count} points");
            return result;
        }

        var costs = new float[keyPoints.Count, points.Count];
        for (int i = 0; i < keyPoints.Count; i++)
        {
            var key = keyPoints[i];
            for (int j = 0; j < points.Count; j++)
            {
                var point = points[j];
                costs[i, j] = ReferenceEquals(key.Key, point.Key) ? SameTagCost : Vector3.DistanceSquared(key.Value, point.Value);
            }
        }

        var chosen = HungarianAlgorithm.Solve(costs);
        for (int i = 0; i < chosen.Length; i++)
        {
            result[i] = chosen[i];
        }

        return result;
    }

    /// <summary>
    /// Like <see cref="KNNPair_SameSize"/>, also for fewer points than key points: the key points are then
    /// paired in consecutive slices as long as the point list, each slice on its own against all points.
    /// With key points but no points an error is logged and the map is empty.
    /// </summary>
    public static Dictionary<int, int> KNNPair_Idx(IReadOnlyList<Pair<object?, Vector3>> keyPoints, IReadOnlyList<Pair<object?, Vector3>> points)
    {
        ArgumentNullException.ThrowIfNull(keyPoints);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count >= keyPoints.Count)
        {
            return KNNPair_SameSize(keyPoints, points);
        }

        var result = new Dictionary<int, int>(keyPoints.Count);
        if (points.Count == 0)
        {
            Log.Error($"KNNPair_Idx: {keyPoints.Count} key points and no point to pair them with");
            return result;
        }

        var slice = new List<Pair<object?, Vector3>>(points.Count);
        for (int start = 0; start < keyPoints.Count; start += points.Count)
        {
            slice.Clear();
            for (int i = start; i < Math.Min(start + points.Count, keyPoints.Count); i++)
            {
                slice.Add(keyPoints[i]);
            }

            foreach (var (key, point) in KNNPair_SameSize(slice, points))
            {
                result[start + key] = point;
            }
        }

        return result;
    }

    /// <summary>The pairing of <see cref="KNNPair_Idx"/> as key index to the pair (key point, chosen point).</summary>
    public static Dictionary<int, Pair<Pair<object?, Vector3>, Pair<object?, Vector3>>> KNNPair(IReadOnlyList<Pair<object?, Vector3>> keyPoints, IReadOnlyList<Pair<object?, Vector3>> points)
    {
        var indices = KNNPair_Idx(keyPoints, points);
        var result = new Dictionary<int, Pair<Pair<object?, Vector3>, Pair<object?, Vector3>>>(indices.Count);
        for (int i = 0; i < indices.Count; i++)
        {
            result[i] = new Pair<Pair<object?, Vector3>, Pair<object?, Vector3>>(keyPoints[i], points[indices[i]]);
        }

        return result;
    }

    /// <summary>The middle index of a row of <paramref name="count"/> (the left one of two middles); 0 below 2.</summary>
    public static int GetCenterIndex_Floor(int count)
    {
        float floor = MathF.Floor((count / 2) - 0.5f);
        return floor <= 0f ? 0 : (int)floor;
    }

    /// <summary>
    /// The <paramref name="index"/>-th position of the centre-first order of <paramref name="size"/>
    /// positions: the middle, then alternately one further out on each side (left first for an odd size,
    /// right first for an even one). 0 for size 0; an index out of range logs an error and answers 0.
    /// </summary>
    public static int GetValueFromCenterSequence(int index, int size)
    {
        if (size == 0)
        {
            return 0;
        }

        if (index < 0 || index >= size)
        {
            Log.Error("GetValueFromCenterSequence: index out of range!!!!");
            return 0;
        }

        int d = size - index;
        return d % 2 != 0 ? ((index + size + 1) / 2) - 1 : (d / 2) - 1;
    }

    /// <summary>The whole centre-first order of <paramref name="count"/> positions.</summary>
    public static List<int> GetSequenceFromCenter_Floor(int count)
    {
        var order = new List<int>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            order.Add(GetValueFromCenterSequence(i, count));
        }

        return order;
    }

    /// <summary><paramref name="idx"/> spread over [0, 1] across <paramref name="count"/> positions; 0.5 for a count of magnitude 1 or less.</summary>
    public static float GetUnifiedNormPosition(int idx, int count) =>
        Math.Abs(count) > 1 ? (float)idx / (count - 1) : 0.5f;
}
