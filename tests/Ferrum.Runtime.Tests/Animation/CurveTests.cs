/*
 * Pins down the arithmetic and the edge rules of Curve: cubic Hermite segments between sorted
 * keys, end values held outside them, and a segment that holds its start when a tangent beside it
 * is not finite. Tests construct curves from literal keys and compare Evaluate with values worked
 * out by hand. No host or other set-up is needed. Rounded results are compared within Tolerance,
 * the others exactly.
 */
using Ferrum.Runtime.Animation;

namespace Ferrum.Runtime.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// Shared by the direct assertions and by ToleranceComparer, so changing it loosens or tightens
    /// both.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// The values follow 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625. Times outside 0 to
    /// 1 answer the nearest end, and NaN answers the first key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Default_IsSmoothStep_ClampedOutsideItsKeys(float t, float expected)
    {
        Assert.Equal(expected, Curve.Default.Evaluate(t));
    }

    /// <summary>
    /// Tangents are slopes per unit of time, so they are scaled by the segment's length. At t = 1,
    /// halfway through the first segment of length 2, the terms are 0.125 * 2 * 1 + 0.5 * 3 + 0.125
    /// * 2 * 1 = 2.
    /// </summary>
    [Theory]
    // Hermite by hand over the segments (0, 0, out 1) to (2, 3, in −1, out 0.5) to (5, 1, in 2).
    [InlineData(0.5f, 0.84375f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2.90625f)]
    [InlineData(2.5f, 2.886574074f)]
    [InlineData(3.5f, 1.4375f)]
    [InlineData(4.75f, 0.628761574f)]
    [InlineData(-3f, 0f)]
    [InlineData(2f, 3f)]
    [InlineData(9f, 1f)]
    public void ThreeKeys_WithTangents_FollowTheHermiteFormula(float t, float expected)
    {
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(2f, 3f, -1f, 0.5f), new CurveKey(5f, 1f, 2f, 0f));

        Assert.Equal(expected, curve.Evaluate(t), Tolerance);
        Assert.Equal((0f, 5f), (curve.FirstTime, curve.LastTime));
    }

    [Fact]
    public void NonFiniteTangent_OnEitherSide_HoldsTheSegmentStart_UpToItsEndKey()
    {
        // The three curves put the non-finite tangent on the leaving side, on the arriving side,
        // and as NaN. One such tangent is enough, even if the other end of the segment is finite.
        var leaving = new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f), new CurveKey(2f, 9f, 4f, 4f));
        var arriving = new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 5f, float.NegativeInfinity, 0f));
        var nan = new Curve(new CurveKey(0f, 1f, 0f, float.NaN), new CurveKey(1f, 5f));

        foreach (var curve in new[] { leaving, arriving, nan })
        {
            // The hold lasts right up to the end key, so 0.9999 still gives 1 and the jump to 5
            // comes at exactly 1.
            Assert.Equal([1f, 1f, 1f, 5f], new[] { 0f, 0.5f, 0.9999f, 1f }.Select(curve.Evaluate));
        }

        // The next segment is smooth again.
        Assert.Equal(6.5f, leaving.Evaluate(1.5f), Tolerance);
    }

    [Fact]
    public void FallingCurve_EvaluatesMirrored()
    {
        // Mirrors the default curve: at 0.25 it gives 1 - 0.15625 = 0.84375.
        var falling = Curve.EaseInOut(0f, 1f, 1f, 0f);
        // Falls by 2 per unit of time from 10 at time 2, so time 3 gives 8, and times 0 and 8 are
        // held at the ends.
        var line = Curve.Linear(2f, 10f, 6f, 2f);

        Assert.Equal([1f, 0.84375f, 0.5f, 0.15625f, 0f], new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(falling.Evaluate));
        Assert.Equal([10f, 8f, 6f, 2f, 2f], new[] { 0f, 3f, 4f, 6f, 8f }.Select(t => line.Evaluate(t)), new ToleranceComparer());
    }

    [Fact]
    public void KeysOutOfOrder_AreSorted_EqualTimesKeepTheirOrder_AndTheLaterHoldsFromThatTime()
    {
        // Two keys share time 1. The sort must be stable, because their order decides which value
        // ends the segment before and which starts the one after.
        var curve = new Curve(new CurveKey(1f, 5f), new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 7f), new CurveKey(2f, 9f));

        Assert.Equal([0f, 1f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal([0f, 5f, 7f, 9f], curve.Keys.Select(k => k.Value));
        Assert.Equal(7f, curve.Evaluate(1f));
        // Coming from the left the curve heads for the first of the pair, 5; from time 1 on it
        // starts at 7 and reaches 8 halfway to 9.
        Assert.Equal(5f, curve.Evaluate(0.99999f), 1e-3f);
        Assert.Equal(8f, curve.Evaluate(1.5f));

        // With the pair at the very start, times before it answer the first key and the shared
        // time answers the second.
        var atStart = new Curve(new CurveKey(0f, 1f), new CurveKey(0f, 2f), new CurveKey(1f, 2f));
        Assert.Equal((1f, 2f), (atStart.Evaluate(-1f), atStart.Evaluate(0f)));
    }

    [Fact]
    public void NoKey_AnswersZero_OneKey_AnswersItsValueEverywhere()
    {
        var none = new Curve();
        var one = new Curve(new CurveKey(3f, 4f, 1f, 1f));

        Assert.Equal((0f, 0f, 0f), (none.Evaluate(2f), none.FirstTime, none.LastTime));
        // A lone key has no segment, so its tangents of 1 have no effect.
        Assert.Equal([4f, 4f, 4f], new[] { -10f, 3f, 10f }.Select(one.Evaluate));
        Assert.Equal((3f, 3f), (one.FirstTime, one.LastTime));
    }

    [Fact]
    public void ManyKeys_FindTheirSegment()
    {
        // Keys on the line v = 2t with matching tangents: any wrong segment shows off the line.
        var keys = Enumerable.Range(0, 32).Select(i => new CurveKey(i * 0.5f, i, 2f, 2f)).ToArray();
        var curve = new Curve(keys);

        // Takes eight samples in each half-unit segment, including the times of the keys.
        for (float t = 0f; t <= 15.5f; t += 0.0625f)
        {
            Assert.Equal(2f * t, curve.Evaluate(t), 1e-4f);
        }
    }

    [Fact]
    public void Keys_AreACopy_AndReadOnly()
    {
        var keys = new[] { new CurveKey(0f, 0f), new CurveKey(1f, 1f) };
        var curve = new Curve(keys);
        // Changing the caller's array afterwards must not reach the curve, which is why the
        // evaluation still gives 1 and not 9.
        keys[1] = new CurveKey(1f, 9f);

        Assert.Equal(1f, curve.Evaluate(1f));
        // The cast gets past the read-only static type to show that the list itself refuses
        // writes.
        Assert.Throws<NotSupportedException>(() => ((IList<CurveKey>)curve.Keys)[0] = default);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.NaN)]
    public void NonFiniteTimeOrValue_IsRefused(float time, float value)
    {
        // The first key is valid, so the refusal has to come from the second one.
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(0f, 0f), new CurveKey(time, value)));
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= Tolerance;

        /// <summary>
        /// Values within the tolerance count as equal, and equal values must hash alike, so the
        /// hash is a constant.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
