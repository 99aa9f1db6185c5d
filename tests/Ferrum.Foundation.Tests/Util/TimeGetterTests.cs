/*
 * Checks the time getters, which answer a reading through Now and a rate through Speed. One group
 * measures from a start time handed to the constructor, against engine or wall time that the
 * TestHost moves. The other group calls supplied functions, and the accumulating getters change
 * state on reading, so the number and order of reads are part of what is tested.
 */
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class TimeGetterTests
{
    [Fact]
    public void EngineClocks_StartedAt10_ReadAt13UnderHalfScale()
    {
        using var host = new TestHost();
        // 40 frames of 0.25 bring the game time to 10 before the getters take their start.
        host.StepFrames(40, 0.25f);
        Assert.Equal(10f, Clock.GameTime);
        var scaled = new DorvaScaledTimeGetter(Clock.GameTime, 2f);
        var plain = new DorvaTimeGetter(Clock.GameTime);
        var unscaled = new DorvaUnscaledTimeGetter(Clock.RealTime);

        Clock.Rate = 0.5f;
        // 24 frames of 0.25 are 6 real seconds, but 3 game seconds at half rate. The scaled getter
        // answers 3 * 2 = 6 with speed 0.5 * 2 = 1, and the unscaled one ignores the rate. These
        // steps are exact in binary, so plain equality works.
        host.StepFrames(24, 0.25f);

        Assert.Equal(13f, Clock.GameTime);
        Assert.Equal(6f, scaled.Now());
        Assert.Equal(1f, scaled.Speed());
        Assert.Equal(3f, plain.Now());
        Assert.Equal(0.5f, plain.Speed());
        Assert.Equal(6f, unscaled.Now());
        Assert.Equal(1f, unscaled.Speed());
    }

    [Fact]
    public void DateTimeGetter_CountsWallSecondsSinceStart()
    {
        using var host = new TestHost();
        var getter = new DateTimeTimeGetter(WallClock.Now);

        // Moves the wall clock without running a frame.
        host.Clock.Advance(90);

        Assert.Equal(90f, getter.Now());
        Assert.Equal(1f, getter.Speed());
    }

    [Fact]
    public void AccumulateGetter_AddsOneDeltaPerRead()
    {
        var getter = new GeneralAccumulateTimeGetter(() => 0.1f, () => 2f);

        Assert.Equal(0.1f, getter.Now());
        Assert.Equal(0.2f, getter.Now());
        Assert.Equal(0.3f, getter.Now());
        Assert.Equal(2f, getter.Speed());
    }

    [Fact]
    public void AccumulateGetter_NeverDecreasesForNonNegativeDeltas()
    {
        // Each read consumes one delta, so the loop ends with the queue. Zero deltas repeat the
        // reading, hence the comparison with >=.
        var deltas = new Queue<float>([0f, 0.5f, 0f, 1e-7f, 3f]);
        var getter = new GeneralAccumulateTimeGetter(deltas.Dequeue, () => 1f);
        var last = 0f;
        while (deltas.Count > 0)
        {
            var now = getter.Now();
            Assert.True(now >= last);
            last = now;
        }
    }

    [Fact]
    public void DirtyAccumulateGetter_StoredNowRereadsOnlyAfterAMark()
    {
        int calls = 0;
        var parent = new DirtyCheckFlag(false);
        var getter = new GeneralDirtyAccumulateTimeGetter(() => { calls++; return 0.25f; }, () => 1f, parent);

        Assert.Equal(0.25f, getter.storedNow.Value);
        Assert.Equal(0.25f, getter.storedNow.Value);
        Assert.Equal(1, calls);

        // A mark on the parent flag or on the getter itself makes the next storedNow read take one
        // more delta.
        parent.setDirty(true);
        Assert.Equal(0.5f, getter.storedNow.Value);

        getter.setDirty();
        Assert.Equal(0.75f, getter.storedNow.Value);

        // Now always takes a new delta and leaves the cached reading alone.
        Assert.Equal(1f, getter.Now());
        Assert.Equal(0.75f, getter.storedNow.Value);
        // Three storedNow reads took a delta and Now took the fourth; the repeated reads came from
        // the cache.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void GeneralGetter_AnswersItsFunctions()
    {
        float t = 4f;
        var getter = new GeneralITimeGetter(() => t, () => 0.5f);
        // Changed after construction to show that the function is called on each read.
        t = 7f;

        Assert.Equal(7f, getter.Now());
        Assert.Equal(0.5f, getter.Speed());
    }
}
