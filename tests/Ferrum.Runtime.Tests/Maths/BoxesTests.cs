/*
 * Checks the box and ray maths on a cube that reaches 0.5 from the origin on each axis, against
 * expected values worked out by hand.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Tests.Maths;

public sealed class BoxesTests
{
    private static readonly Box Unit = new(Vector3.Zero, new Vector3(0.5f));

    [Fact]
    public void Grow_NearestPoint_Intersects()
    {
        // A Box takes its centre and half-size, so the second one spans (-1, -4, -1) to (1, -2, 1)
        // and moves each bound except Max.X and Max.Y.
        var grown = Unit.Grow(new Vector3(2, 0, 0)).Grow(new Box(new Vector3(0, -3, 0), Vector3.One));
        Assert.Equal(new Vector3(-1, -4, -1), grown.Min);
        Assert.Equal(new Vector3(2, 0.5f, 1), grown.Max);
        Assert.Equal(Unit, Unit.Grow(Vector3.Zero));

        Assert.Equal(new Vector3(0.5f, 0.2f, -0.5f), Unit.NearestPoint(new Vector3(3, 0.2f, -9)));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), Unit.NearestPoint(new Vector3(0.1f, 0.2f, 0.3f)));

        Assert.True(Unit.Intersects(new Box(new Vector3(1, 0, 0), new Vector3(0.5f))), "touching faces count");
        Assert.False(Unit.Intersects(new Box(new Vector3(1, 1.01f, 0), new Vector3(0.5f))));
    }

    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4.5f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, true, 0f)]
    [InlineData(-5f, 0.6f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 6.3639607f)]
    public void CastRay_EntryDistance_ZeroFromInside(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        // The distance is a length along the ray: from (-5, -5) along (1, 1) it is 4.5 × √2 ≈
        // 6.364, not 4.5.
        Assert.Equal(hits, Unit.CastRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float at));
        if (hits)
        {
            Assert.Equal(distance, at, 1e-5f);
        }
    }
}
