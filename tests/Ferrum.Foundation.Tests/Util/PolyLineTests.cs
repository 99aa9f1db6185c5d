/*
 * Checks that a polyline finds the point at a fraction of its total length, copes with degenerate
 * lines, and copies the points it is given.
 */
using System.Numerics;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class PolyLineTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.125f, 0.5f, 0f)]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0.625f, 1f, 1.5f)]
    [InlineData(1f, 1f, 3f)]
    [InlineData(2f, 1f, 3f)]
    [InlineData(-1f, 0f, 0f)]
    public void FindPointInNormalizeDistance_WalksTheSegmentsByLength(float dist, float x, float y)
    {
        // The segments are 1 and 3 long, 4 in total. A fraction of 0.625 is 2.5 along: 1 uses up
        // the first segment and 1.5 remains on the second, giving (1, 1.5). Fractions outside 0 to
        // 1 stop at the ends.
        var line = new PolyLine([Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 3f, 0f)]);

        Assert.Equal(new Vector3(x, y, 0f), line.FindPointInNormalizeDistance(dist));
    }

    [Fact]
    public void FindPointInNormalizeDistance_DegenerateLines()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(4f, 5f, 6f);

        Assert.Equal(Vector3.Zero, new PolyLine().FindPointInNormalizeDistance(0.5f));
        Assert.Equal(a, new PolyLine().AddPoint(a).FindPointInNormalizeDistance(0.5f));
        // The total length is zero here, yet the result must be the point and not NaN.
        Assert.Equal(a, new PolyLine([a, a, a]).FindPointInNormalizeDistance(0.5f));
        // A zero-length segment inside a line is passed over.
        Assert.Equal(b, new PolyLine([a, a, b]).FindPointInNormalizeDistance(1f));
    }

    [Fact]
    public void Setup_CopiesAndChains()
    {
        var source = new List<Vector3> { Vector3.Zero, Vector3.UnitX };
        var line = new PolyLine().Setup(source).AddPoint(Vector3.One);
        // Emptying the source afterwards shows that Setup kept its own copy.
        source.Clear();

        Assert.Equal(3, line.points.Count);
        Assert.Empty(line.Clear().points);
    }
}
