/*
 * Checks how the frame-driven loader merges requests and derives the time span it passes to the
 * core.
 */
using static Ferrum.Client.Tests.Battle.Flow.Fixtures;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>Where the frame-driven loader differs from the worker.</summary>
public sealed class FrameLoaderTests
{
    [Fact]
    public void TwoRequestsInOneFrame_OnlyTheSecondIsComputed()
    {
        using var rig = new FrameRig();
        var before = rig.Frame.nowVersion;
        rig.Frame.raiseGetBuffEvt(State(0), 0, 1000, null, false, false);
        rig.Frame.raiseGetBuffEvt(State(500), 500, 2000, null, false, false);
        // Both requests raise the version, yet the core sees one call, from 500: the first request
        // is replaced before a frame is stepped.
        Assert.Equal(before + 2, rig.Frame.nowVersion);
        rig.Step();
        Assert.Equal([500L], rig.Core.Calls.Select(c => c.From));
        Assert.False(rig.Frame.isCalcing());
    }

    [Fact]
    public void AResultThatEndsEarly_LeavesTheTargetAtTheRequest_AndTimepassCountsFromNowTime()
    {
        using var rig = new FrameRig();
        rig.Core.EndAt = 3500;
        rig.Frame.raiseGetBuffEvt(State(1000), 1200, 6000, null, false, false);
        rig.Settle();
        Assert.Equal(6000, rig.Frame.targetCalcTime);
        // The span is 6000 - 1200 = 4800, counted neither from the state's 1000 nor up to the
        // early end at 3500.
        Assert.Equal(4800, Assert.Single(rig.Core.Calls).Timepass);
    }
}
