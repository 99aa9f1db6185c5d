/*
 * Checks the pairing of tagged positions by distance, and the index arithmetic that orders or
 * spreads items around a centre. KNNPair_SameSize gives each key a different point and avoids a
 * point that carries the key's own tag. KNNPair_Idx handles fewer points than keys by pairing the
 * keys slice by slice, and KNNPair answers with the objects in place of their indices. Bad sizes
 * are logged and give an empty result.
 */
using System.Numerics;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class GeometryCommonTests
{
    /// <summary>
    /// Without a tag each point gets a new object, so it shares its tag with no other point and
    /// only distance decides. Pass a tag to make a key and a point belong together.
    /// </summary>
    private static Pair<object?, Vector3> At(float x, object? tag = null) => new(tag ?? new object(), new Vector3(x, 0f, 0f));

    [Fact]
    public void KNNPair_SameSize_CrossesOverToTheNearerPoints()
    {
        var keys = new List<Pair<object?, Vector3>> { At(0f), At(10f) };
        var points = new List<Pair<object?, Vector3>> { At(9f), At(1f) };

        var pairs = GeometryCommon.KNNPair_SameSize(keys, points);

        // Each key moves 1 this way; pairing by equal index would move each of them 9.
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [1] = 0 }, pairs);
    }

    [Fact]
    public void KNNPair_SameSize_AvoidsThePointOfTheKeysOwnTag()
    {
        var unit = new object();
        var keys = new List<Pair<object?, Vector3>> { At(0f, unit) };
        var points = new List<Pair<object?, Vector3>> { At(0.5f, unit), At(500f) };

        // Point 0 is only 0.5 away but carries the key's own tag, so the point at 500 is chosen.
        Assert.Equal(1, GeometryCommon.KNNPair_SameSize(keys, points)[0]);
    }

    [Fact]
    public void KNNPair_SameSize_TwoMissingTagsCountAsTheSame()
    {
        var keys = new List<Pair<object?, Vector3>> { new(null, Vector3.Zero) };
        var points = new List<Pair<object?, Vector3>> { new(null, Vector3.Zero), At(100f) };

        // The null tags match each other, so the point at distance zero is passed over for the one
        // at 100.
        Assert.Equal(1, GeometryCommon.KNNPair_SameSize(keys, points)[0]);
    }

    [Fact]
    public void KNNPair_SameSize_OwnTagTakenWhenEveryAssignmentNeedsOne()
    {
        var a = new object();
        var keys = new List<Pair<object?, Vector3>> { At(0f, a), At(1f) };
        var points = new List<Pair<object?, Vector3>> { At(0f, a), At(5f) };

        var pairs = GeometryCommon.KNNPair_SameSize(keys, points);

        Assert.Equal(2, pairs.Values.Distinct().Count());
        // Key 0 shares its tag with point 0 and so goes to point 1, leaving point 0 to key 1. By
        // distance alone the pairs would be the other way round, for a total of 4 against 6.
        Assert.Equal(1, pairs[0]);
    }

    [Fact]
    public void KNNPair_SameSize_FewerPoints_LogsAndAnswersEmpty()
    {
        using var log = new LogCapture();

        var pairs = GeometryCommon.KNNPair_SameSize([At(0f), At(1f)], [At(0f)]);

        Assert.Empty(pairs);
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void KNNPair_Idx_FewerPoints_PairsEachSliceWithDistinctPoints()
    {
        var keys = Enumerable.Range(0, 5).Select(i => At(i * 10f)).ToList();
        var points = new List<Pair<object?, Vector3>> { At(41f), At(-1f) };

        var pairs = GeometryCommon.KNNPair_Idx(keys, points);

        Assert.Equal(Enumerable.Range(0, 5), pairs.Keys.Order());
        Assert.NotEqual(pairs[0], pairs[1]);
        Assert.NotEqual(pairs[2], pairs[3]);
        // Two points make slices of two keys: 0 and 10, 20 and 30, then 40 alone. In the first, 0
        // takes -1 and 10 takes 41, a total of 32 against 52 for the swap. The second comes out
        // the same way, and 40 takes 41.
        Assert.Equal([1, 0, 1, 0, 0], Enumerable.Range(0, 5).Select(i => pairs[i]));
    }

    [Fact]
    public void KNNPair_Idx_NoPoints_LogsAndAnswersEmpty()
    {
        using var log = new LogCapture();

        Assert.Empty(GeometryCommon.KNNPair_Idx([At(0f)], []));
        Assert.Single(log.Texts(LogKind.Error));
        // No keys and no points also gives an empty result.
        Assert.Empty(GeometryCommon.KNNPair_Idx([], []));
    }

    [Fact]
    public void KNNPair_AnswersKeyAndChosenPoint()
    {
        var keys = new List<Pair<object?, Vector3>> { At(0f), At(10f), At(20f) };
        var points = new List<Pair<object?, Vector3>> { At(11f), At(-1f) };

        var pairs = GeometryCommon.KNNPair(keys, points);

        Assert.Equal(3, pairs.Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(keys[i], pairs[i].Key));
        // The first slice pairs 0 with -1 and 10 with 11. The third key is a slice of its own, so
        // it may use the point at 11 again.
        Assert.Same(points[1], pairs[0].Value);
        Assert.Same(points[0], pairs[1].Value);
        Assert.Same(points[0], pairs[2].Value);
    }

    /// <summary>
    /// The result is count / 2 - 1 in whole numbers, never below 0: 5 gives 2 - 1 = 1 and 9 gives 4
    /// - 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 3)]
    public void GetCenterIndex_Floor_IsHalfMinusOneFromTwoUp(int count, int expected) =>
        Assert.Equal(expected, GeometryCommon.GetCenterIndex_Floor(count));

    /// <summary>
    /// An even count starts at the lower of the two middle indices and steps up first; an odd count
    /// starts at the true middle and steps down first. For 5 the start is 2, although
    /// GetCenterIndex_Floor(5) is 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(4, new[] { 1, 2, 0, 3 })]
    [InlineData(5, new[] { 2, 1, 3, 0, 4 })]
    [InlineData(6, new[] { 2, 3, 1, 4, 0, 5 })]
    public void GetSequenceFromCenter_Floor_StartsInTheMiddleAndAlternates(int count, int[] expected) =>
        Assert.Equal(expected, GeometryCommon.GetSequenceFromCenter_Floor(count));

    /// <summary>
    /// A size of 0 is answered before the index is judged, so index 3 of size 0 logs nothing, while
    /// 5 or -1 of size 5 logs an error.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(-1, 5, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, false)]
    public void GetValueFromCenterSequence_OutOfRange_AnswersZero(int index, int size, bool logs)
    {
        using var log = new LogCapture();

        Assert.Equal(0, GeometryCommon.GetValueFromCenterSequence(index, size));
        Assert.Equal(logs ? ["GetValueFromCenterSequence: index out of range!!!!"] : [], log.Texts(LogKind.Error));
    }

    /// <summary>
    /// The position is idx / (count - 1), so 1 of 5 gives 0.25. That has no meaning for a count of
    /// 1, so counts of 1 and 0 give the middle, 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.5f)]
    [InlineData(0, 0, 0.5f)]
    [InlineData(0, 3, 0f)]
    [InlineData(1, 3, 0.5f)]
    [InlineData(2, 3, 1f)]
    [InlineData(1, 5, 0.25f)]
    public void GetUnifiedNormPosition_SpreadsOverUnitRange(int idx, int count, float expected) =>
        Assert.Equal(expected, GeometryCommon.GetUnifiedNormPosition(idx, count));
}
