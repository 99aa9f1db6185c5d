/*
 * Checks how the look-ahead worker queues, replaces, publishes and drops computations while the
 * test thread keeps calling it. A test sets Core.Blocking, raises a request and calls WaitEntered,
 * which returns once the worker is inside the computation. It then acts on the busy worker and
 * calls Open to let that computation go on. Settle waits until the worker is idle, and
 * WaitFinished waits for the finish handler's count, so the results are read at known points.
 */
using Ferrum.Runtime.Logging;
using static Ferrum.Client.Tests.Battle.Flow.Fixtures;

namespace Ferrum.Client.Tests.Battle.Flow;

/// <summary>
/// The worker loader's thread cases, made deterministic by a core whose computation waits on a gate
/// the test opens.
/// </summary>
public sealed class WorkerLoaderTests
{
    [Fact]
    public void TwoRequestsWhileBusy_OnlyTheSecondIsComputed()
    {
        using var rig = new WorkerRig();
        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 1000, null, false, false);
        // Without this wait the worker might not have taken the first request yet, and the next
        // one could replace it before it was computed.
        rig.Core.WaitEntered();
        var before = rig.Worker.nowVersion;
        rig.Worker.raiseGetBuffEvt(State(100), 100, 2000, null, false, false);
        rig.Worker.raiseGetBuffEvt(State(200), 200, 3000, null, false, false);
        // Each request raises the version, including the one at 100 that is replaced before it is
        // computed.
        Assert.Equal(before + 2, rig.Worker.nowVersion);
        // Blocking goes off before the gate opens, so that the waiting request runs through
        // without stopping at the gate.
        rig.Core.Blocking = false;
        rig.Core.Open();
        rig.Settle();

        // The request from 100 was overwritten by the one from 200 while it waited, so the core
        // never saw it.
        Assert.Equal([0L, 200L], rig.Core.Calls.Select(c => c.From));
        Assert.Equal(3000, rig.Worker.getNowEvent(out var target, out _)!.finalState!.Time);
        Assert.Equal(3000, target);
    }

    [Fact]
    public void RecalculationWhileComputing_DropsTheRunningResult_WithoutTheHandler()
    {
        using var rig = new WorkerRig();
        rig.Worker.raiseGetBuffEvt(State(0), 0, 1000, null, false, false);
        rig.Settle();
        rig.WaitFinished(1);

        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(1000), 1000, 5000, null, false, false);
        // The first wait takes the earlier computation's signal, the second this one's.
        rig.Core.WaitEntered();
        rig.Core.WaitEntered();
        // The fifth argument marks this request as a recalculation, which makes the running
        // computation up to 5000 worthless. Nothing can be read from this moment on, although that
        // computation is still held at the gate.
        rig.Worker.raiseGetBuffEvt(State(1500), 1500, 4000, null, true, false);
        Assert.Null(rig.Worker.getNowEvent(out _, out _));

        // Blocking is still on, so this lets one computation through and the recalculation stops
        // at the gate in its turn.
        rig.Core.Open();
        rig.Core.WaitEntered();
        // The stale result is gone and the recalculation runs: still computing, nothing published, no handler.
        Assert.True(rig.Worker.isCalcing());
        Assert.Null(rig.Worker.getNowEvent(out _, out _));
        Assert.Equal(1, rig.Finished);

        rig.Core.Open();
        rig.Settle();
        Assert.Equal(4000, rig.Worker.getNowEvent(out _, out var para)!.finalState!.Time);
        // The third request carries version 2, and the handler has run twice for three requests
        // because the dropped one did not count.
        Assert.Equal(2, para!.reqVersion);
        rig.WaitFinished(2);
    }

    [Fact]
    public void OrdinaryRequestWhileComputing_PublishesTheRunningResult_AndKeepsTheNewTarget()
    {
        using var rig = new WorkerRig();
        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.Core.WaitEntered();
        rig.Worker.raiseGetBuffEvt(State(3000), 3000, 8000, null, false, false);
        rig.Core.Open();
        // The second computation can begin only after the first one was dealt with, so the
        // published result may be read from here on.
        rig.Core.WaitEntered();

        Assert.Equal(5000, rig.Worker.getNowEvent(out var target, out _)!.finalState!.Time);
        // The target given with a result is the one it was computed for, 5000, while
        // targetCalcTime already holds the 8000 of the running request.
        Assert.Equal(5000, target);
        Assert.True(rig.Log.Contains(LogKind.Log, "new req is coming:8000"));
        Assert.Equal(8000, rig.Worker.targetCalcTime);
        Assert.True(rig.Worker.isCalcing());
        Assert.Equal(1, rig.Finished);

        rig.Core.Open();
        rig.Settle();
        Assert.Equal(8000, rig.Worker.getNowEvent(out _, out _)!.finalState!.Time);
    }

    [Fact]
    public void AResultThatEndsEarly_MovesTheTargetToItsFinalTime()
    {
        using var rig = new WorkerRig();
        rig.Core.EndAt = 3500;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 6000, null, false, false);
        rig.Settle();
        Assert.Equal(3500, rig.Worker.targetCalcTime);
        // The published target stays at the requested 6000; only targetCalcTime moves to 3500. The
        // -1 makes a missing result fail the comparison.
        Assert.Equal(6000, rig.Worker.getNowEvent(out var target, out _) is not null ? target : -1);
    }

    [Fact]
    public void StopWhileComputing_PublishesWithoutTheHandler_AndTheThreadEnds()
    {
        using var rig = new WorkerRig();
        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.Core.WaitEntered();
        // The stop arrives during the computation, so the worker finishes and publishes it, skips
        // the finish handler and leaves its loop.
        rig.Worker.stop();
        rig.Core.Open();
        // Joining first means that the thread can no longer change what the checks below read.
        Assert.True(rig.Worker.StopAndJoin(Bound));

        Assert.Equal(5000, rig.Worker.getNowEvent(out _, out _)!.finalState!.Time);
        Assert.Equal(0, rig.Finished);
        Assert.True(rig.Log.Contains(LogKind.Log, "GetBufferLoop fin!"));
    }

    [Fact]
    public async Task DuringAComputation_TheMainThreadCallsDoNotWaitForIt()
    {
        using var rig = new WorkerRig();
        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.Core.WaitEntered();

        // The calls run on a task of their own, so one that blocks shows up as a timeout and does
        // not hang the test.
        var calls = Task.Run(() =>
        {
            rig.Worker.getNowEvent(out _, out _);
            rig.Worker.SetEvent(null, -1, null);
            var busy = rig.Worker.isCalcing();
            rig.Worker.raiseGetBuffEvt(State(100), 100, 6000, null, false, false);
            return busy;
        });
        // A call that waited for the computation would time out here.
        Assert.True(await calls.WaitAsync(Bound));
        rig.Core.Blocking = false;
        rig.Core.Open();
        rig.Settle();
    }

    [Fact]
    public void AFailingComputation_IsLoggedAndReported_AndTheWorkerGoesOn()
    {
        using var rig = new WorkerRig();
        var failures = new List<string>();
        // The handler adds to the list while the test polls it, so each access takes the lock.
        rig.Worker.onCalcFailed = m =>
        {
            lock (failures)
                failures.Add(m);
        };
        // Only the next computation throws; the later request up to 4000 uses the same core and
        // succeeds.
        rig.Core.ThrowNext = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        // The failure handler runs just after the line is logged.
        rig.RunUntil(() =>
        {
            lock (failures)
                return failures.Count == 1;
        });
        Assert.True(rig.Log.Contains(LogKind.Exception, "look-ahead request failed: engine fault"));
        rig.Settle();
        Assert.Null(rig.Worker.getNowEvent(out _, out _));
        Assert.Equal(0, rig.Finished);
        lock (failures)
            Assert.Equal(["engine fault"], failures);

        rig.Worker.raiseGetBuffEvt(State(0), 0, 4000, null, false, false);
        rig.Settle();
        Assert.Equal(4000, rig.Worker.getNowEvent(out _, out _)!.finalState!.Time);
        rig.WaitFinished(1);
        lock (failures)
            Assert.Single(failures);
    }

    [Fact]
    public void AFailingHandler_IsReportedLikeAFailedComputation()
    {
        using var rig = new WorkerRig();
        var failures = 0;
        rig.Worker.onCalcFailed = _ => Interlocked.Increment(ref failures);
        // The computation itself succeeds here. The exception comes from the finish handler, yet
        // it takes the same path to the log and to onCalcFailed.
        rig.Worker.onCalcFinish = () => throw new InvalidOperationException("handler fault");
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.RunUntil(() => Volatile.Read(ref failures) == 1);
        rig.Settle();
        Assert.True(rig.Log.Contains(LogKind.Exception, "look-ahead request failed: handler fault"));
    }

    [Fact]
    public void StopAndJoin_WaitsForTheRunningComputation()
    {
        using var rig = new WorkerRig();
        rig.Core.Blocking = true;
        rig.Worker.raiseGetBuffEvt(State(0), 0, 5000, null, false, false);
        rig.Core.WaitEntered();
        // The computation is held at the gate, so the join runs out of time and reports false. The
        // worker can still be joined by a second call once the gate is open.
        Assert.False(rig.Worker.StopAndJoin(TimeSpan.FromMilliseconds(50)));
        rig.Core.Open();
        Assert.True(rig.Worker.StopAndJoin(Bound));
    }
}
