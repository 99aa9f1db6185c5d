/*
 * Holds MathCommon's Acos, Cos and Sin against the runtime's Math functions, accepting a gap of at
 * most one representable double. UnitSweep feeds the arc cosine comparison and UlpDistance
 * measures the gap. Separate tests cover end points, inputs outside the domain and exact result
 * bits.
 */
namespace Ferrum.BattleEngine.Tests.Support;

public sealed class MathCommonTests
{
    private static long UlpDistance(double a, double b)
    {
        if (a == b)
            return 0;
        long ia = BitConverter.DoubleToInt64Bits(a), ib = BitConverter.DoubleToInt64Bits(b);
        // The raw bits of a negative double form a negative long that rises as the value falls.
        // Subtracting from long.MinValue turns that round, so the scale runs straight through
        // zero: -0.0 maps to 0 and the negative value nearest zero to -1.
        if (ia < 0)
            ia = long.MinValue - ia;
        if (ib < 0)
            ib = long.MinValue - ib;
        return Math.Abs(ia - ib);
    }

    private static IEnumerable<double> UnitSweep()
    {
        var rng = new Random(12345);
        // The fixed seed repeats the same inputs on each run; the cast leaves doubles that are
        // exact floats.
        for (var i = 0; i < 200_000; i++)
            yield return (float)((rng.NextDouble() * 2.0) - 1.0);
        for (var i = -1000; i <= 1000; i++)
            yield return i / 1000f;
        yield return 1e-20;
        yield return -1e-20;
        yield return 0.5;
        yield return -0.5;
        // The direct neighbours below 0.5 and 1, which the float inputs above cannot hit.
        yield return 0.49999999999999994;
        yield return 0.9999999999999999;
        yield return -0.9999999999999999;
    }

    [Fact]
    public void Acos_AgreesWithRuntime_ToTheFloatItIsNarrowedTo()
    {
        foreach (var x in UnitSweep())
        {
            var ours = MathCommon.Acos(x);
            var runtime = Math.Acos(x);
            Assert.True(UlpDistance(ours, runtime) <= 1, $"acos({x:R}): {ours:R} vs {runtime:R}");
            // One double step can still cross a float rounding boundary, so the narrowed results
            // must match exactly as well.
            Assert.Equal((float)runtime, (float)ours);
        }
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(-1.0, Math.PI)]
    [InlineData(0.0, Math.PI / 2)]
    public void Acos_EndPoints(double x, double expected) => Assert.Equal(expected, MathCommon.Acos(x));

    [Theory]
    [InlineData(1.0000001)]
    [InlineData(-2.0)]
    [InlineData(double.NaN)]
    public void Acos_OutsideDomain_IsNaN(double x) => Assert.True(double.IsNaN(MathCommon.Acos(x)));

    [Fact]
    public void CosAndSin_AgreeWithRuntime_WithinAnUlp()
    {
        var rng = new Random(777);
        for (var i = 0; i < 200_000; i++)
        {
            // Cycles through ranges of 10, 1000 and 100000 either side of zero, so arguments many
            // periods away are covered too.
            var scale = i % 3 == 0 ? 10.0 : i % 3 == 1 ? 1000.0 : 100000.0;
            var x = ((rng.NextDouble() * 2.0) - 1.0) * scale;
            Assert.True(UlpDistance(MathCommon.Cos(x), Math.Cos(x)) <= 1, $"cos({x:R})");
            Assert.True(UlpDistance(MathCommon.Sin(x), Math.Sin(x)) <= 1, $"sin({x:R})");
        }
        Assert.Equal(1.0, MathCommon.Cos(0.0));
        Assert.Equal(-1.0, MathCommon.Cos(Math.PI));
        Assert.True(double.IsNaN(MathCommon.Cos(double.PositiveInfinity)));
    }

    [Fact]
    public void Trig_IsBitIdenticalAcrossRuns()
    {
        // Pinned bits: the same on every machine and runtime, unlike the runtime's functions.
        Assert.Equal(0x3FF0C152382D7366L, BitConverter.DoubleToInt64Bits(MathCommon.Acos(0.5)));
        Assert.Equal(0x3FE14A280FB5068CL, BitConverter.DoubleToInt64Bits(MathCommon.Cos(1.0)));
    }
}
