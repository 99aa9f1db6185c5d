/*
 * Checks the rounding and interpolation helpers where mistakes would show: halves, negative values
 * and fractions outside 0 to 1.
 */
using Ferrum.Runtime.Maths;

namespace Ferrum.Runtime.Tests.Maths;

public sealed class ScalarTests
{
    [Theory]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(3.5f, 4, 3, 4)]
    [InlineData(-2.5f, -2, -3, -2)]
    [InlineData(-0.5f, 0, -1, 0)]
    [InlineData(1.0f, 1, 1, 1)]
    public void WholeNumbers_RoundHalvesToEven_FloorTowardsMinusInfinity(float value, int round, int floor, int ceil)
    {
        Assert.Equal((round, floor, ceil), (Scalar.RoundToInt(value), Scalar.FloorToInt(value), Scalar.CeilToInt(value)));
        Assert.Equal((round, floor, ceil), ((int)Scalar.Round(value), (int)Scalar.Floor(value), (int)Scalar.Ceil(value)));
    }

    [Fact]
    public void Lerp_ClampsItsFraction()
    {
        // Fractions -1 and 2 would extrapolate to 0 and 30; clamped to 0 and 1 they give the end
        // points.
        Assert.Equal((10f, 20f, 15f), (Scalar.Lerp(10f, 20f, -1f), Scalar.Lerp(10f, 20f, 2f), Scalar.Lerp(10f, 20f, 0.5f)));
    }
}
