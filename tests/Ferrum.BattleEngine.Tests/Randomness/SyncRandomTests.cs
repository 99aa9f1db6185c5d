/*
 * Pins SyncRandom to exact numbers: how a seed fills its two state words, the raw sequence, and
 * the integer and float ranges built on it. Each test makes its own generators, so no state passes
 * between tests. The formula tests run a second generator with the same seed in step and rebuild
 * each expected value from its raw draw, which also requires a range call to use exactly one draw.
 */
using Ferrum.BattleEngine.Randomness;

namespace Ferrum.BattleEngine.Tests.Randomness;

public sealed class SyncRandomTests
{
    /// <summary>
    /// The first 20 raw draws for each seed. They are held as long because many exceed the int
    /// range, such as 3940492132.
    /// </summary>
    public static TheoryData<long, long[]> Golden => new()
    {
        {
            0,
            [2422814869, 1259450300, 2876203594, 3940492132, 640385599, 1545729896, 1863443525, 1374779267, 1786800546, 3703140211,
             3556008691, 2878766220, 940986093, 3251739205, 777791805, 823245679, 3391158275, 47023722, 3894034750, 3560864843]
        },
        {
            1,
            [2422862405, 1259460283, 2876210938, 3940500762, 640407296, 1545683706, 1863419181, 1374813813, 1786816291, 3703116499,
             3556032984, 2878777515, 941010093, 3251728995, 777781341, 823241339, 3391154313, 47009698, 3894046334, 3560837439]
        },
        {
            123456789,
            [2422813534, 1259458860, 2876208091, 3940503523, 640362690, 1545723537, 1863401089, 1374751601, 1786808955, 3703171988,
             3555998792, 2878785332, 941000910, 3251718934, 777822323, 823241359, 3391132353, 47042856, 3894047950, 3560836562]
        },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void GetRandom_GoldenSequence(long seed, long[] expected)
    {
        var rnd = new SyncRandom();
        rnd.SetSeed(seed);
        Assert.Equal(expected, Enumerable.Range(0, 20).Select(_ => rnd.GetRandom()));
    }

    [Fact]
    public void NewGenerator_HasBothWordsAtTwo()
    {
        var rnd = new SyncRandom();
        Assert.Equal((2L, 2L), (rnd.m_w, rnd.m_z));
    }

    /// <summary>
    /// The seed is XORed with 0x2545F491; the low 32 bits go to m_w and the rest, sign included, to
    /// m_z. For -1 the result is 0xFFFFFFFFDABA0B6E, hence 0xDABA0B6E and -1.
    /// </summary>
    [Theory]
    // Masked seed 0: both halves are 0 and become 1.
    [InlineData(0x2545F491L, 1L, 1L)]
    // Seed 0: the high half of the masked seed is 0.
    [InlineData(0L, 0x2545F491L, 1L)]
    // Low half 0, high half 5.
    [InlineData((5L << 32) ^ 0x2545F491L, 1L, 5L)]
    // A negative masked seed gives a negative z word.
    [InlineData(-1L, 0xDABA0B6EL, -1L)]
    public void SetSeed_SplitsTheMaskedSeed_ZeroWordBecomesOne(long seed, long w, long z)
    {
        var rnd = new SyncRandom();
        rnd.SetSeed(seed);
        Assert.Equal((w, z), (rnd.m_w, rnd.m_z));
    }

    [Fact]
    public void GetRange_EqualBounds_AnswersMaxWithoutDrawing()
    {
        var rnd = new SyncRandom();
        Assert.Equal(5, rnd.GetRange(5, 5));
        // Unchanged words show that no draw was taken; an extra one would shift every later value
        // of the sequence.
        Assert.Equal((2L, 2L), (rnd.m_w, rnd.m_z));
        Assert.Equal(2.5f, rnd.GetRangeFloat(2.5f, 2.5f));
        Assert.Equal((2L, 2L), (rnd.m_w, rnd.m_z));
    }

    [Fact]
    public void GetRange_SwappedBounds_StayInLowInclusiveHighExclusive()
    {
        var rnd = new SyncRandom();
        rnd.SetSeed(42);
        var seen = Enumerable.Range(0, 200).Select(_ => rnd.GetRange(3, 1)).ToHashSet();
        // Equality with the whole set checks that 3 never came up and that both 1 and 2 did. The
        // fixed seed makes the outcome repeatable.
        Assert.Equal([1, 2], seen.Order());
    }

    [Fact]
    public void GetRange_IsLowPlusRemainder()
    {
        var a = new SyncRandom();
        var b = new SyncRandom();
        a.SetSeed(99);
        b.SetSeed(99);
        for (var i = 0; i < 100; i++)
        {
            var r = b.GetRandom();
            // The bounds are passed high first. Low is -7 and the span 19, so results run from -7
            // to 11; a draw of 20 leaves 1 and gives -6.
            Assert.Equal(-7 + (int)(r % 19), a.GetRange(12, -7));
        }
    }

    [Fact]
    public void GetRangeFloat_IsSinglePrecisionInOrder()
    {
        var a = new SyncRandom();
        var b = new SyncRandom();
        a.SetSeed(7);
        b.SetSeed(7);
        for (var i = 0; i < 100; i++)
        {
            var r = b.GetRandom();
            // The factor is 2^-32. The span is multiplied by it before the draw; another grouping
            // could round differently and break the exact comparison.
            var expected = 90f + ((110f - 90f) * 2.3283064365386963e-10f * (float)r);
            var value = a.GetRangeFloat(110f, 90f);
            Assert.Equal(expected, value);
            // The upper bound is included because the largest draws round up to 2^32 as floats,
            // which gives exactly 110.
            Assert.InRange(value, 90f, 110f);
        }
    }

    [Fact]
    public void GetRangeFloat_ZeroDraw_AnswersLow()
    {
        // w and z both 0 in the low halves after a draw only from words that are multiples of 2^16.
        var rnd = new SyncRandom { m_w = 0, m_z = 0 };
        // The words are set directly because SetSeed would turn a zero word into 1.
        Assert.Equal(0f, rnd.GetRangeFloat(0f, 100f));
    }
}
