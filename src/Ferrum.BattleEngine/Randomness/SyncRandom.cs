namespace Ferrum.BattleEngine.Randomness;

/// <summary>
/// The battle's one source of chance: a multiply-with-carry generator with two 16-bit lanes,
/// held in the battle state and drawn only through the state controller. Its two words travel
/// in the random update events, so a replayed copy of the state draws the same numbers.
/// </summary>
public sealed class SyncRandom
{
    /// <summary>First factor of the z lane's multiplier; every party of a battle uses the same value.</summary>
    public static readonly long hideCode1 = 3;

    /// <summary>Second factor of the z lane's multiplier (3 × 12323 = 36969).</summary>
    public static readonly long hideCode2 = 12323;

    /// <summary>The 32-bit mask XORed into the seed.</summary>
    public static readonly long xorKey = 0x2545F491;

    /// <summary>The w state word; 2 in a new generator.</summary>
    public long m_w = 2;

    /// <summary>The z state word; 2 in a new generator.</summary>
    public long m_z = 2;

    /// <summary>Seeds both words from the masked seed; a word that comes out 0 becomes 1.</summary>
    public void SetSeed(long seed) => CLS_SyncRandom.SyncRandom_SetSeed(this, seed);

    /// <summary>The next number in [0, 2³²).</summary>
    public long GetRandom() => CLS_SyncRandom.SyncRandom_GetRandom(this);

    /// <summary>A number in [lo, hi) of the two bounds; <paramref name="max"/> without a draw when they are equal.</summary>
    public int GetRange(int min, int max) => CLS_SyncRandom.SyncRandom_GetRange(this, min, max);

    /// <summary>A number in [lo, hi] of the two bounds; <paramref name="min"/> without a draw when they are equal.</summary>
    public float GetRangeFloat(float min, float max) => CLS_SyncRandom.SyncRandom_GetRangeFloat(this, min, max);
}

/// <summary>Operations of <see cref="SyncRandom"/>.</summary>
public static class CLS_SyncRandom
{
    // 2^-32, exact in single precision.
    private const float TwoPowMinus32 = 2.3283064365386963e-10f;

    /// <summary>Seeds both words from the masked seed; a word that comes out 0 becomes 1.</summary>
    public static void SyncRandom_SetSeed(SyncRandom self, long seed)
    {
        ArgumentNullException.ThrowIfNull(self);
        var s = seed ^ SyncRandom.xorKey;
        self.m_w = s & 0xFFFFFFFFL;
        self.m_z = s >> 32;
        if (self.m_w == 0)
            self.m_w = 1;
        if (self.m_z == 0)
            self.m_z = 1;
    }

    /// <summary>Advances both lanes and answers the next number in [0, 2³²).</summary>
    public static long SyncRandom_GetRandom(SyncRandom self)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.m_w = ((self.m_w & 0xFFFF) * 18000) + (self.m_w >> 16);
        self.m_z = (SyncRandom.hideCode1 * SyncRandom.hideCode2 * (self.m_z & 0xFFFF)) + (self.m_z >> 16);
        return ((self.m_z & 0xFFFF) << 16) | (self.m_w & 0xFFFF);
    }

    /// <summary>
    /// lo + (r mod (hi − lo)) for the smaller and larger bound, hi excluded; <paramref name="max"/>
    /// without a draw when the bounds are equal.
    /// </summary>
    public static int SyncRandom_GetRange(SyncRandom self, int min, int max)
    {
        if (min == max)
            return max;
        var r = SyncRandom_GetRandom(self);
        return RangeOf(r, min, max);
    }

    /// <summary>
    /// lo + ((hi − lo) × 2⁻³²) × float(r) in single precision, in that order; <paramref name="min"/>
    /// without a draw when the bounds are equal.
    /// </summary>
    public static float SyncRandom_GetRangeFloat(SyncRandom self, float min, float max)
    {
        if (max == min)
            return min;
        var r = SyncRandom_GetRandom(self);
        return RangeFloatOf(r, min, max);
    }

    /// <summary>The integer range value of a drawn number, shared with the state controller's helper.</summary>
    internal static int RangeOf(long r, int min, int max)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        // The range is formed in 32 bits and widened; the remainder and the sum are 32-bit.
        long range = unchecked(hi - lo);
        return unchecked(lo + (int)(r % range));
    }

    /// <summary>The float range value of a drawn number, shared with the state controller's helper.</summary>
    internal static float RangeFloatOf(long r, float min, float max)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        var scale = (hi - lo) * TwoPowMinus32;
        return lo + (scale * (float)r);
    }
}
