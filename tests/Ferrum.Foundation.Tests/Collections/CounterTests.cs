/*
 * Pins how uses are counted, singly and per key, and how the chunked time limit turns clock
 * readings into stamps. addCount answers true at a first use and removeCount at a last release;
 * the keyed types are checked for what they keep or drop at those two moments. Each test builds
 * its own objects, so no state passes between them.
 */
using Ferrum.Foundation.Collections;

namespace Ferrum.Foundation.Tests.Collections;

public sealed class CounterTests
{
    [Fact]
    public void UsageCounter_FirstUseAndLastRelease_NoLowerBound()
    {
        var c = new UsageCounter();
        Assert.True(c.addCount());
        Assert.False(c.addCount());
        Assert.False(c.removeCount());
        Assert.True(c.removeCount());

        var fresh = new UsageCounter();
        // Releasing an unused counter goes to -1 and still reports a last release; the next use
        // only brings it back to 0, so it is not reported as a first use.
        Assert.True(fresh.removeCount());
        Assert.Equal(-1, fresh.count);
        Assert.False(fresh.addCount());
        Assert.Equal(0, fresh.count);
    }

    [Fact]
    public void MapedCounter_CountsPerKey_AndForgetsAtLastRelease()
    {
        var c = new MapedCounter<string>();
        Assert.Equal([true, false], new[] { c.addCount("A"), c.addCount("A") });
        Assert.True(c.addCount("B"));
        Assert.False(c.removeCount("A"));
        Assert.True(c.removeCount("A"));
        Assert.False(c.InDictionary.ContainsKey("A"));
        // Unlike the bare counter, releasing an absent key leaves no negative count behind, so the
        // next addCount is again a first use.
        Assert.True(c.removeCount("A"));
        Assert.False(c.InDictionary.ContainsKey("A"));
        Assert.True(c.addCount("A"));
        Assert.Equal(1, c.InDictionary["B"].count);
    }

    /// <summary>
    /// Fills objMap itself when the base reports a first use, since the base class counts keys but
    /// adds no objects.
    /// </summary>
    private sealed class BundleKeep : MapedCounterWithObject<string, HashSet<int>>
    {
        public override bool addCount(string key)
        {
            var first = base.addCount(key);
            if (first)
            {
                objMap[key] = [];
            }

            return first;
        }
    }

    [Fact]
    public void MapedCounterWithObject_LeavesObjectMapToDerivedClasses()
    {
        var plain = new MapedCounterWithObject<int, string>();
        Assert.True(plain.addCount(1));
        Assert.Empty(plain.objMap);

        var keep = new BundleKeep();
        Assert.True(keep.addCount("ui"));
        Assert.False(keep.addCount("ui"));
        Assert.Single(keep.objMap);
    }

    [Fact]
    public void GeneralPassiveCountCacher_FirstValueWins_LastReleaseDrops()
    {
        var c = new GeneralPassiveCountCacher<string, object>();
        var first = new object();
        c.addCache("k", first);
        c.addCache("k", new object());
        Assert.Same(first, c.getCache("k"));
        c.removeCache("k");
        Assert.True(c.hasCache("k"));
        c.removeCache("k");
        Assert.Null(c.getCache("k"));
        Assert.False(c.hasCache("k"));
        c.removeCache("never");
        Assert.False(c.hasCache("never"));
    }

    /// <summary>
    /// When a chunk is full the answer moves up by one threshold, and the call that moves it is not
    /// counted in the new chunk. With chunk 3 and threshold 1000, 5000 is therefore answered three
    /// times but 6000 four times. An input more than one threshold past the last answer restarts
    /// from itself: with threshold 100, 1100 still gives 1000, while 1101 gives 1101.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, new long[] { 5000, 5100, 5200, 5300, 9000, 9001, 9002, 9003 }, new long[] { 5000, 6000, 6000, 7000, 9000, 10000, 10000, 11000 })]
    [InlineData(3, 1000, new long[] { 5000, 5001, 5002, 5003, 5004, 5005, 5006, 5007, 5008, 5009 }, new long[] { 5000, 5000, 5000, 6000, 6000, 6000, 6000, 7000, 7000, 7000 })]
    [InlineData(2, 100, new long[] { 1000, 1100, 1101 }, new long[] { 1000, 1000, 1101 })]
    [InlineData(3, 100, new long[] { 0, 0, 0, 0, 0 }, new long[] { 0, 0, 0, 100, 100 })]
    public void ChunkedTimeLimit_AnswersSequence(long maxChunk, long threshold, long[] input, long[] expected)
    {
        var limit = new ChunkedTimeLimit(maxChunk, threshold);
        Assert.Equal(expected, input.Select(limit.getNowTime));
    }

    [Fact]
    public void ChunkedTimeLimit_WithoutArgument_ReadsInjectedClock()
    {
        var now = 5000L;
        var limit = new ChunkedTimeLimit(1, 1000, () => now);
        Assert.Equal(5000, limit.getNowTime());
        now = 5100;
        Assert.Equal(6000, limit.getNowTime());
        Assert.Equal(6000, limit.nextPPT);
        Assert.Equal(0, limit.nowChunkSize);
    }
}
