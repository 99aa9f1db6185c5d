/*
 * Forwards cosine, sine and arc cosine to polynomial kernels that branch on the upper bits of a
 * double. Cos and Sin run a kernel directly up to about π/4; beyond that ReduceByPiO2 supplies a
 * count of quarter turns and a two-part remainder, and the count picks kernel and sign. Acos needs
 * no such reduction: half-angle identities bring its larger arguments into the range of R. No
 * mutable state is shared, so calls may come in any order. Grouping is part of the result:
 * algebraically equal rewrites of these expressions can change the bits.
 */
namespace Ferrum.BattleEngine.Support;

/// <summary>
/// The engine's own math: the clamp of the geometry and deterministic double-precision cosine,
/// sine and arc cosine built only from correctly rounded IEEE operations, so that every machine
/// and runtime computes the same bits (the runtime's trigonometry differs between platforms).
/// </summary>
public static class MathCommon
{
    /// <summary>min(max(val, min), max) on floats.</summary>
    public static float clamp(float val, float min, float max) => CLS_MathCommon.MathCommon_clamp(val, min, max);

    /// <summary>The arc cosine in [0, π]; NaN outside [−1, 1].</summary>
    public static double Acos(double x) => DeterministicTrig.Acos(x);

    /// <summary>The cosine; accurate to an ulp for |x| below about 1.6e6, deterministic for every x.</summary>
    public static double Cos(double x) => DeterministicTrig.Cos(x);

    /// <summary>The sine; accurate to an ulp for |x| below about 1.6e6, deterministic for every x.</summary>
    public static double Sin(double x) => DeterministicTrig.Sin(x);
}

/// <summary>Operations of <see cref="MathCommon"/>.</summary>
public static partial class CLS_MathCommon
{
    /// <summary>min(max(val, min), max) on floats.</summary>
    public static float MathCommon_clamp(float val, float min, float max) => Math.Min(Math.Max(val, min), max);
}

/// <summary>
/// Minimax polynomial kernels with a three-part reduction by π/2. Each step is a separate double
/// operation; nothing is fused.
/// </summary>
internal static class DeterministicTrig
{
    /// <summary>
    /// PiO2Lo carries what π/2 loses when rounded to PiO2Hi; Acos adds it back last.
    /// </summary>
    private const double PiO2Hi = 1.57079632679489655800e+00;
    private const double PiO2Lo = 6.12323399573676603587e-17;
    private const double Pi = 3.14159265358979311600e+00;

    private const double PS0 = 1.66666666666666657415e-01;
    private const double PS1 = -3.25565818622400915405e-01;
    private const double PS2 = 2.01212532134862925881e-01;
    private const double PS3 = -4.00555345006794114027e-02;
    private const double PS4 = 7.91534994289814532176e-04;
    private const double PS5 = 3.47933107596021167570e-05;
    private const double QS1 = -2.40339491173441421878e+00;
    private const double QS2 = 2.02094576023350569471e+00;
    private const double QS3 = -6.88283971605453293030e-01;
    private const double QS4 = 7.70381505559019352791e-02;

    private const double C1 = 4.16666666666666019037e-02;
    private const double C2 = -1.38888888888741095749e-03;
    private const double C3 = 2.48015872894767294178e-05;
    private const double C4 = -2.75573143513906633035e-07;
    private const double C5 = 2.08757232129817482790e-09;
    private const double C6 = -1.13596475577881948265e-11;

    private const double S1 = -1.66666666666666324348e-01;
    private const double S2 = 8.33333333332248946124e-03;
    private const double S3 = -1.98412698298579493134e-04;
    private const double S4 = 2.75573137070700676789e-06;
    private const double S5 = -2.50507602534068634195e-08;
    private const double S6 = 1.58969099521155010221e-10;

    /// <summary>
    /// PiO2_1 ends in zero bits, so its product with a count below about 2^20 is exact. PiO2_1t is
    /// the rest of π/2; PiO2_2 with PiO2_2t, then PiO2_3 with PiO2_3t, split the preceding tail
    /// more finely.
    /// </summary>
    private const double InvPiO2 = 6.36619772367581382433e-01;
    private const double PiO2_1 = 1.57079632673412561417e+00;
    private const double PiO2_1t = 6.07710050650619224932e-11;
    private const double PiO2_2 = 6.07710050630396597660e-11;
    private const double PiO2_2t = 2.02226624879595063154e-21;
    private const double PiO2_3 = 2.02226624871116645580e-21;
    private const double PiO2_3t = 8.47842766036889956997e-32;

    /// <summary>
    /// Sign, exponent and top 20 fraction bits. With the sign masked off, these words order by
    /// magnitude as plain integers.
    /// </summary>
    private static int High(double x) => (int)(BitConverter.DoubleToInt64Bits(x) >> 32);

    private static uint Low(double x) => (uint)BitConverter.DoubleToInt64Bits(x);

    private static double ZeroLow(double x) =>
        BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(x) & unchecked((long)0xFFFFFFFF00000000UL));

    /// <summary>
    /// Approximates asin(s)/s − 1 for z = s², so asin(s) ≈ s + s·R(z). Acos keeps z at or below
    /// 0.25.
    /// </summary>
    private static double R(double z)
    {
        var p = z * (PS0 + (z * (PS1 + (z * (PS2 + (z * (PS3 + (z * (PS4 + (z * PS5))))))))));
        var q = 1.0 + (z * (QS1 + (z * (QS2 + (z * (QS3 + (z * QS4)))))));
        return p / q;
    }

    public static double Acos(double x)
    {
        var hx = High(x);
        var ix = hx & 0x7FFFFFFF;
        if (ix >= 0x3FF00000)
        {
            // The combined words are zero only for exactly ±1; larger magnitudes, infinities and
            // NaN fall through to NaN.
            if (((ix - 0x3FF00000) | (int)Low(x)) == 0)
                return hx > 0 ? 0.0 : Pi + (2.0 * PiO2Lo);
            return double.NaN;
        }
        if (ix < 0x3FE00000)
        {
            // Up to about 2^-57, x is too small to change the rounded π/2.
            if (ix <= 0x3C600000)
                return PiO2Hi + PiO2Lo;
            var z = x * x;
            return PiO2Hi - (x - (PiO2Lo - (x * R(z))));
        }
        if (hx < 0)
        {
            // Uses acos(x) = π − 2·asin(√((1 + x)/2)): x = −0.5 gives z = 0.25, s = 0.5 and 2π/3.
            var z = (1.0 + x) * 0.5;
            var s = Math.Sqrt(z);
            var w = (R(z) * s) - PiO2Lo;
            return 2.0 * (PiO2Hi - (s + w));
        }
        else
        {
            var z = (1.0 - x) * 0.5;
            var s = Math.Sqrt(z);
            // With its low word cleared, df squares exactly, so c recovers the part of √z that df
            // lacks.
            var df = ZeroLow(s);
            var c = (z - (df * df)) / (s + df);
            var w = (R(z) * s) + c;
            return 2.0 * (df + w);
        }
    }

    public static double Cos(double x)
    {
        var ix = High(x) & 0x7FFFFFFF;
        if (ix <= 0x3FE921FB)
        {
            // Here x²/2 is below about 2^-54, so the cosine rounds to 1.
            if (ix < 0x3E46A09E)
                return 1.0;
            return KernelCos(x, 0.0);
        }
        if (ix >= 0x7FF00000)
            return double.NaN;
        var n = ReduceByPiO2(x, out var y0, out var y1);
        // The mask also works for negative counts, −1 becoming 3. For x = 2, n is 1 and y0 about
        // 0.4292, giving −sin(0.4292) ≈ −0.4161.
        return (n & 3) switch
        {
            0 => KernelCos(y0, y1),
            1 => -KernelSin(y0, y1, true),
            2 => -KernelCos(y0, y1),
            _ => KernelSin(y0, y1, true),
        };
    }

    public static double Sin(double x)
    {
        var ix = High(x) & 0x7FFFFFFF;
        if (ix <= 0x3FE921FB)
        {
            // Returning x itself also keeps the sign of a negative zero.
            if (ix < 0x3E500000)
                return x;
            return KernelSin(x, 0.0, false);
        }
        if (ix >= 0x7FF00000)
            return double.NaN;
        var n = ReduceByPiO2(x, out var y0, out var y1);
        return (n & 3) switch
        {
            0 => KernelSin(y0, y1, true),
            1 => KernelCos(y0, y1),
            2 => -KernelSin(y0, y1, true),
            _ => -KernelCos(y0, y1),
        };
    }

    /// <summary>
    /// Cosine of x + y, where y is the small tail of the reduction; −x·y is its first-order effect.
    /// </summary>
    private static double KernelCos(double x, double y)
    {
        var z = x * x;
        var w = z * z;
        var r = (z * (C1 + (z * (C2 + (z * C3))))) + (w * w * (C4 + (z * (C5 + (z * C6)))));
        var hz = 0.5 * z;
        w = 1.0 - hz;
        // (1 − w) − hz restores what rounding lost in 1 − hz.
        return w + (((1.0 - w) - hz) + ((z * r) - (x * y)));
    }

    private static double KernelSin(double x, double y, bool hasTail)
    {
        var z = x * x;
        var w = z * z;
        var r = S2 + (z * (S3 + (z * S4))) + (z * w * (S5 + (z * S6)));
        var v = z * x;
        if (!hasTail)
            return x + (v * (S1 + (z * r)));
        // The tail enters as y − z·y/2, the first-order effect of y on the sine.
        return x - (((z * ((0.5 * y) - (v * r))) - y) - (v * S1));
    }

    // x = n·π/2 + (y0 + y1). Three-part Cody–Waite reduction; beyond about 1.6e6 it loses
    // accuracy but stays deterministic, and the battle plane never gets there.
    private static int ReduceByPiO2(double x, out double y0, out double y1)
    {
        var t = Math.Abs(x);
        var j = (High(t) >> 20) & 0x7FF;
        // t is not negative, so adding 0.5 before truncation rounds to the nearest quarter turn,
        // leaving a remainder within about π/4.
        var n = (int)((t * InvPiO2) + 0.5);
        double fn = n;
        var r = t - (fn * PiO2_1);
        var w = fn * PiO2_1t;
        y0 = r - w;
        // The drop in exponent from t to y0 tells how many leading bits cancelled. Near a multiple
        // of π/2 it is large, and a finer split of π/2 is needed.
        var i = j - ((High(y0) >> 20) & 0x7FF);
        if (i > 16)
        {
            var t2 = r;
            w = fn * PiO2_2;
            r = t2 - w;
            // Subtracts the rounding error of t2 − w from the next tail, so the correction reaches
            // y0.
            w = (fn * PiO2_2t) - ((t2 - r) - w);
            y0 = r - w;
            i = j - ((High(y0) >> 20) & 0x7FF);
            if (i > 49)
            {
                t2 = r;
                w = fn * PiO2_3;
                r = t2 - w;
                w = (fn * PiO2_3t) - ((t2 - r) - w);
                y0 = r - w;
            }
        }
        // Keeps what rounding dropped from y0; it must use the r and w of the last round taken.
        y1 = (r - y0) - w;
        // Count and remainder both change sign, so n·π/2 + y0 + y1 still stands for x.
        if (x < 0)
        {
            y0 = -y0;
            y1 = -y1;
            return -n;
        }
        return n;
    }
}
