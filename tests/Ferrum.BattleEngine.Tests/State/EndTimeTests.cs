/*
 * Pins how end times are computed and ranked, for actions and for status stacks. Negative ends are
 * markers with their own rank, not times, so the comparison, minimum and maximum tests mix them
 * with real times. The Status helper builds the nested source and stack maps that the minimum and
 * maximum walk in order.
 */
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.State;

public sealed class EndTimeTests
{
    /// <summary>
    /// The sum is made in float and cut toward zero. 16777217 has no float of its own and becomes
    /// 16777216, while -5 + 0.5 = -4.5 becomes -4, not -5.
    /// </summary>
    [Theory]
    [InlineData((1L << 24) + 1, 0f, 1L << 24)]
    [InlineData(100L, 1500f, 1600L)]
    [InlineData(100L, 0.9f, 100L)]
    [InlineData(-5L, 0.5f, -4L)]
    public void ActionEndTime_IsSinglePrecisionSumTruncated(long start, float duration, long expected) =>
        Assert.Equal(expected, new B_ActState { startTime = start, duration = duration }.EndTime());

    /// <summary>
    /// The result is now + interval - (now - start) % interval. With interval 1000, start 500 and
    /// now 2300, the remainder is 800 and the next run is 2500. A run exactly at the end still
    /// counts; one past it, a negative end or a zero interval gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000L, 500L, 3000L, 2300L, 2500L)]
    [InlineData(1000L, 500L, 2400L, 2300L, 0L)]
    [InlineData(1000L, 500L, -1L, 2300L, 0L)]
    [InlineData(0L, 500L, 3000L, 2300L, 0L)]
    [InlineData(1000L, 500L, 3500L, 2500L, 3500L)]
    // Before the start the remainder keeps the sign of the dividend.
    [InlineData(1000L, 500L, 3000L, 200L, 1500L)]
    public void NextExecuteTime(long interval, long start, long end, long now, long expected) =>
        Assert.Equal(expected, new B_StatusStack { execInterval = interval, startTime = start, endTime = end }.getStatusNextExecuteTime(now));

    /// <summary>
    /// -1 ranks above everything, real times come next, and -2 and -777 rank below real times. Only
    /// the sign of the comparison is returned, never the distance.
    /// </summary>
    [Theory]
    [InlineData(-1L, 5000L, 1f)]
    [InlineData(-777L, -1L, -1f)]
    [InlineData(5000L, -777L, 1f)]
    [InlineData(-2L, 5000L, -1f)]
    [InlineData(5000L, -1L, -1f)]
    [InlineData(3000L, 3000L, 0f)]
    [InlineData(4000L, 3000L, 1f)]
    public void CompareEndTime(long a, long b, float expected) =>
        Assert.Equal(expected, B_StatusState.CompareEndTime(a, b));

    /// <summary>
    /// Each array becomes one source, named src0, src1 and so on, with its stacks keyed from 1 in
    /// array order.
    /// </summary>
    private static B_StatusState Status(params long[][] groups)
    {
        var status = new B_StatusState { ID = 1 };
        var g = 0;
        foreach (var ends in groups)
        {
            var inner = new OrderedMap<int, B_StatusStack>();
            var k = 0;
            foreach (var end in ends)
                inner.Add(++k, new B_StatusStack { endTime = end });
            status.stackInfo.Add("src" + g++, inner);
        }
        return status;
    }

    /// <summary>
    /// The outcome depends on order: a leading -1 is kept, a leading 0 gives way to the next end,
    /// and a later -1 doesn't replace 3000.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 5000, 3000 }, 3000L)]
    [InlineData(new long[] { -1, 3000 }, -1L)]
    [InlineData(new long[] { 0, 3000 }, 3000L)]
    [InlineData(new long[] { 3000, -1 }, 3000L)]
    [InlineData(new long[] { }, 0L)]
    public void MinEndTime(long[] ends, long expected) => Assert.Equal(expected, Status(ends).GetMinEndTime_G0());

    /// <summary>
    /// Here -1 wins wherever it stands, and -777 is the answer when there is no stack.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 5000, 3000 }, 5000L)]
    [InlineData(new long[] { 3000, -1 }, -1L)]
    [InlineData(new long[] { -777 }, -777L)]
    [InlineData(new long[] { }, -777L)]
    public void MaxEndTime(long[] ends, long expected) => Assert.Equal(expected, Status(ends).GetMaxEndTime_G0());

    [Fact]
    public void MinAndMax_VisitOuterThenInnerOrder()
    {
        var status = Status([4000, 2000], [1000]);
        Assert.Equal(1000, status.GetMinEndTime_G0());
        Assert.Equal(4000, status.GetMaxEndTime_G0());
        var none = new B_StatusState { stackInfo = null! };
        Assert.Equal(0, none.GetMinEndTime_G0());
        Assert.Equal(-777, none.GetMaxEndTime_G0());
    }
}
