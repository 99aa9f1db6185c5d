/*
 * Runs one set of request checks against the worker-thread loader and the frame-stepped loader,
 * both driven through LoaderRig. Each theory gets a kind name, builds a rig whose loader is
 * already started over a recording GateCore, raises requests, lets the rig settle, then reads the
 * published result, target and request back. Settling means waiting on a thread for one kind and
 * stepping frames for the other, so the tests go through the rig instead of sleeping or stepping
 * themselves.
 */
using Ferrum.BattleEngine.Input;
using Ferrum.Runtime.Logging;
using static Ferrum.Client.Tests.Battle.Flow.Fixtures;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>The request protocol both loaders keep, run against each.</summary>
public sealed class LoaderProtocolTests
{
    public static TheoryData<string> Loaders => new() { "worker", "frame" };

    /// <summary>
    /// Any name other than "worker" gives the frame rig, so a new kind needs its own branch here as
    /// well as an entry in Loaders.
    /// </summary>
    private static LoaderRig Rig(string kind) => kind == "worker" ? new WorkerRig() : new FrameRig();

    [Theory]
    [MemberData(nameof(Loaders))]
    public void BeforeAnyPublication_NothingIsPublished(string kind)
    {
        using var rig = Rig(kind);
        Assert.Null(rig.Loader.getNowEvent(out var target, out var para));
        Assert.Equal(0, target);
        Assert.Null(para);
        Assert.False(rig.Loader.isCalcing());
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void ARequest_ComputesFromCopies_AndPublishesResultTargetAndRequest(string kind)
    {
        using var rig = Rig(kind);
        var state = State(1000);
        var actions = new List<BattleAction> { new() { Time = 1200, mType = 1, id = 3, skillID = 500 } };
        // The request carries an absolute end, while the core is asked for a duration: 6000 - 1000
        // = 5000. The target is readable at once, before anything is computed.
        rig.Loader.raiseGetBuffEvt(state, 1000, 6000, actions, false, false);
        Assert.Equal(6000, rig.Loader.targetCalcTime);
        rig.Settle();

        var call = Assert.Single(rig.Core.Calls);
        Assert.Equal((1000L, 5000L, false), (call.From, call.Timepass, call.CrossWave));
        Assert.NotSame(actions, call.Actions);
        Assert.Equal(actions, call.Actions);
        var result = rig.Loader.getNowEvent(out var target, out var para);
        Assert.Equal(6000, result!.finalState!.Time);
        Assert.Equal(6000, target);
        Assert.NotSame(state, para!.currentStateLT);
        Assert.Equal((5000L, 6000L, 0L), (para.timepass, para.targetCalcTime, para.reqVersion));
        rig.WaitFinished(1);
        Assert.True(rig.Log.Contains(LogKind.Log, "raiseGetBuffEvt:1000->6000"));

        // SetEvent replaces all three published values as given, so the target reads back as -1
        // and not as the 0 seen before any publication.
        rig.Loader.SetEvent(null, -1, null);
        Assert.Null(rig.Loader.getNowEvent(out target, out para));
        Assert.Equal(-1, target);
        Assert.Null(para);
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void ACrossWaveRequest_ContinuesThroughWaves_AndNoActionsStayNone(string kind)
    {
        using var rig = Rig(kind);
        rig.Loader.raiseGetBuffEvt(State(0), 0, 180000, null, false, true);
        rig.Settle();
        var call = Assert.Single(rig.Core.Calls);
        Assert.True(call.CrossWave);
        Assert.Null(call.Actions);
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void ARecalculation_ClearsThePublishedResultAtOnce_AndPublishesItsOwn(string kind)
    {
        using var rig = Rig(kind);
        rig.Loader.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.Settle();
        Assert.NotNull(rig.Loader.getNowEvent(out _, out _));

        // Without the hold the worker could publish the second result before the null check below
        // runs.
        rig.Hold();
        rig.Loader.raiseGetBuffEvt(State(2000), 2000, 6000, null, true, false);
        Assert.Null(rig.Loader.getNowEvent(out _, out _));
        Assert.True(rig.Loader.isCalcing());
        rig.Release();
        rig.Settle();
        // A missing result turns into -1, so the comparison fails on the version instead of on a
        // null request. The recalculation raised the version from 0 to 1.
        Assert.Equal(1L, rig.Loader.getNowEvent(out _, out var para) is not null ? para!.reqVersion : -1);
        Assert.Equal(1, rig.Loader.vaildReqVersion);
    }

    [Theory]
    [MemberData(nameof(Loaders))]
    public void StopWhileWaiting_EndsTheLoop_AndNothingIsComputedAfter(string kind)
    {
        using var rig = Rig(kind);
        rig.Loader.stop();
        rig.RunUntil(() => rig.Log.Contains(LogKind.Log, "GetBufferLoop fin!"));
        // Dispose joins the worker again, so StopAndJoin has to answer true for a worker that has
        // already ended.
        if (rig is WorkerRig worker)
            Assert.True(worker.Worker.StopAndJoin(Bound));
        // For the frame loader a request raised after the stop, followed by two steps, shows that
        // the ended loop does not pick up new work.
        if (rig is FrameRig frame)
        {
            rig.Loader.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
            frame.Step();
            frame.Step();
        }
        Assert.Empty(rig.Core.Calls);
        Assert.Equal(0, rig.Finished);
    }
}
