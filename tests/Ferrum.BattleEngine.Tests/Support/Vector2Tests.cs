/*
 * Pins the float results of Vector2 and of MathCommon.clamp, mostly by exact comparison, so a
 * change in rounding or in the order of operations can show up here. Operators and both
 * normalizing methods must answer new vectors and leave their operands alone. Very short vectors
 * are a case of their own: they normalize to zero and give an angle of 0.
 */
namespace Ferrum.BattleEngine.Tests.Support;

public sealed class Vector2Tests
{
    [Fact]
    public void Arithmetic_AnswersNewVectors()
    {
        var a = new Vector2(1f, 2f);
        var b = new Vector2(3f, -4f);
        var sum = a + b;
        Assert.Equal((4f, -2f), (sum.x, sum.y));
        Assert.Equal((-2f, 6f), ((a - b).x, (a - b).y));
        Assert.Equal((2f, 4f), ((a * 2f).x, (a * 2f).y));
        Assert.Equal((0.5f, 1f), ((a / 2f).x, (a / 2f).y));
        Assert.Equal(5f, b.magnitude);
        Assert.Equal(25f, b.sqrMagnitude);
        Assert.Equal(-5f, a.dot(b));
        // 1 * -4 - 2 * 3 = -10; swapping the operands would flip the sign.
        Assert.Equal(-10f, a.cross(b));
        Assert.Equal((1f, 2f), (a.x, a.y));
        Assert.Equal((0f, 0f), (Vector2.zero.x, Vector2.zero.y));
    }

    /// <summary>
    /// The threshold itself counts as too short: a length of 1e-5 answers zero, while 2e-5 is
    /// scaled up to 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(2e-5f, 0f, 1f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f)]
    [InlineData(5e-6f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Normalize_AnswersTheUnitVector_ZeroBelowThreshold(float x, float y, float nx, float ny)
    {
        var v = new Vector2(x, y);
        var n = v.Normalize();
        var copy = v.Normalized();
        // Checked after both calls, because neither Normalize nor Normalized may change the vector
        // it is called on.
        Assert.Equal((x, y), (v.x, v.y));
        Assert.Equal((nx, ny), (n.x, n.y));
        Assert.Equal((nx, ny), (copy.x, copy.y));
    }

    /// <summary>
    /// The last two rows answer 0 for vectors without usable length, although the tiny pair is
    /// geometrically 45 degrees apart.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1.5707964f)]
    [InlineData(1f, 0f, -1f, 0f, 3.1415927f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 0.7853982f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1e-8f, 0f, 1e-8f, 1e-8f, 0f)]
    public void AngleRad_UsesClampedCosine(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, Vector2.AngleRad(new Vector2(fx, fy), new Vector2(tx, ty)));

    /// <summary>
    /// The expected value is the float product itself, not a literal 90, so it carries the same
    /// rounding as the conversion.
    /// </summary>
    [Fact]
    public void Angle_IsRadiansTimesTheFloatFactor() =>
        Assert.Equal(1.5707964f * 57.29578f, Vector2.Angle(new Vector2(0f, 2f), new Vector2(3f, 0f)));

    [Fact]
    public void Clamp_IsMinOfMax()
    {
        Assert.Equal(1f, MathCommon.clamp(1.5f, -1f, 1f));
        Assert.Equal(-1f, MathCommon.clamp(-7f, -1f, 1f));
        Assert.Equal(0.25f, MathCommon.clamp(0.25f, -1f, 1f));
    }
}
