/*
 * Follows the executor that runs queued jobs on a fixed number of scene objects, one routine to
 * each. A job returns a node, and its routine stays busy until that node fires; a finished node or
 * null frees it at once. The tests make the executor with getUpdateSchedule, add jobs to the
 * shared schedule and step the host frame by frame. State is read mostly from the object names,
 * where the suffixes (runing) and (sleep) mark busy and sleeping routines.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class UpdateExecutorTests
{
    [Fact]
    public void Objects_AreNamedByIndex_UnderAContainerNamedByTheExecutor()
    {
        using var host = new TestHost();
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("fakeDelaySend", 1, new TimeAscSchedule<Func<ILinkCallBack?>>());

        Assert.Equal("UpdateExecutorfakeDelaySend", exec.mainObj!.Name);
        Assert.Equal(["UpdateExecutorMono0"], exec.mainObj.Placement.Children.Select(c => c.Owner.Name));
        Assert.Same(exec.mainObj, SceneObject.FindObject("UpdateExecutorfakeDelaySend"));
        // Routine 0 stays awake so that the executor keeps asking for work even when the others
        // sleep.
        Assert.False(exec.subRunner[0].sleepable);
    }

    [Fact]
    public void IdleRoutines_Sleep_ExceptRoutine0_AndANewJobWakesThem()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("x", 2, schedule);

        // Routines start out awake; it takes one frame of asking in vain for routine 1 to sleep.
        host.Step();

        Assert.Equal(["UpdateExecutorMono0", "UpdateExecutorMono1(sleep)"], Names(exec));
        Assert.True(exec.subRunner[0].Owner.IsSelfActive);
        Assert.False(exec.subRunner[1].Owner.IsSelfActive);

        var pending = new LinkCallBack<object>(true);
        schedule.addJob(() => pending);

        // Adding the job renames and activates routine 1 inside addJob itself, with no frame
        // between.
        Assert.Equal(["UpdateExecutorMono0", "UpdateExecutorMono1"], Names(exec));
        Assert.True(exec.subRunner[1].Owner.IsSelfActive);

        // Routine 0 asks first and takes the only job, so routine 1 finds nothing and goes back to
        // sleep.
        host.Step();

        Assert.Equal(["UpdateExecutorMono0(runing)", "UpdateExecutorMono1(sleep)"], Names(exec));

        // A busy routine wakes the others every frame; each asks once and sleeps again.
        host.Step();
        Assert.Equal(["UpdateExecutorMono0(runing)", "UpdateExecutorMono1(sleep)"], Names(exec));

        pending.Trigger(null!);
        host.Step();
        Assert.Equal(["UpdateExecutorMono0", "UpdateExecutorMono1(sleep)"], Names(exec));
    }

    [Fact]
    public void ThreeRoutines_SixPendingJobs_StartThree_ThenOneMoreForEachNodeThatFires()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("three", 3, schedule);
        var nodes = Enumerable.Range(0, 6).Select(_ => new LinkCallBack<object>(true)).ToArray();
        var started = new List<int>();
        for (var i = 0; i < nodes.Length; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy they would read its
            // final value, 6, and index past the array.
            var index = i;
            schedule.addJob(() =>
            {
                started.Add(index);
                return nodes[index];
            });
        }

        host.Step();
        Assert.Equal([0, 1, 2], started);
        Assert.All(Names(exec), name => Assert.EndsWith("(runing)", name, StringComparison.Ordinal));

        // Frames alone free nothing: the three started nodes are still pending, so three jobs stay
        // queued.
        host.StepFrames(3);
        Assert.Equal([0, 1, 2], started);
        Assert.Equal(3, schedule.jobsQueue.Count);

        // Nodes may fire in another order than their jobs started. The routine freed here takes
        // job 3 within the next step.
        nodes[1].Trigger(null!);
        host.Step();
        Assert.Equal([0, 1, 2, 3], started);

        nodes[0].Trigger(null!);
        nodes[2].Trigger(null!);
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4, 5], started);
        Assert.Empty(schedule.jobsQueue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void JobWithAFinishedNodeOrNone_FreesItsRoutineInTheSameStep(bool finishedNode)
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("one", 1, schedule);
        var ran = 0;
        for (var i = 0; i < 3; i++)
        {
            schedule.addJob(() =>
            {
                ran++;
                return finishedNode ? LinkCallBack<object>.DirectExec(null!) : null;
            });
        }

        // A routine freed at once still takes one job per frame, so three jobs need three steps.
        host.Step();
        Assert.Equal(1, ran);
        Assert.Equal(["UpdateExecutorMono0"], Names(exec));

        host.StepFrames(2);
        Assert.Equal(3, ran);
    }

    [Fact]
    public void TwoExecutorsOnOneSchedule_AddingAJobWakesOnlyTheLastMade()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        var first = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("first", 2, schedule);
        var second = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("second", 2, schedule);
        // This step puts routine 1 of both executors to sleep; otherwise being awake below would
        // prove nothing about waking.
        host.Step();

        schedule.addJob(() => null);

        Assert.True(first.subRunner[1].sleep);
        Assert.Equal("UpdateExecutorMono1(sleep)", first.subRunner[1].Owner.Name);
        Assert.False(second.subRunner[1].sleep);
        Assert.Equal("UpdateExecutorMono1", second.subRunner[1].Owner.Name);
    }

    [Fact]
    public void FinishIfNoJob_WithAnEmptySchedule_DestroysTheContainerAndEveryRoutineObject()
    {
        using var host = new TestHost();
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("done", 3, new TimeAscSchedule<Func<ILinkCallBack?>>(), finishIfNoJob: true);
        // The objects are gathered before the step, while they are still alive, so that their
        // destruction can be checked afterwards.
        var objects = exec.subRunner.Select(m => m.Owner).Append(exec.mainObj!).ToList();

        host.Step();

        Assert.All(objects, o => Assert.False(SceneObject.IsAlive(o)));
        Assert.All(exec.subRunner, m => Assert.True(m.stop));
    }

    [Fact]
    public void FinishIfNoJob_RunsTheWaitingJobsFirst()
    {
        using var host = new TestHost();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        var ran = 0;
        schedule.addJob(() => { ran++; return null; });
        schedule.addJob(() => { ran++; return null; });
        var exec = (UpdateExecutor)RoutiedSchedule.getUpdateSchedule("drain", 1, schedule, finishIfNoJob: true);

        // Two jobs on one routine take two frames. The container outlives the first, and the frame
        // that runs the last job also finishes the executor.
        host.Step();
        Assert.True(SceneObject.IsAlive(exec.mainObj));
        host.Step();

        Assert.Equal(2, ran);
        Assert.False(SceneObject.IsAlive(exec.mainObj));
    }

    [Fact]
    public void ThrowingJob_IsLogged_AndTheRoutineTakesTheNextJobNextFrame()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var schedule = new TimeAscSchedule<Func<ILinkCallBack?>>();
        RoutiedSchedule.getUpdateSchedule("throws", 1, schedule);
        var ran = new List<string>();
        schedule.addJob(() => throw new InvalidOperationException("job failed"));
        schedule.addJob(() => { ran.Add("next"); return null; });

        host.Step();
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("job failed", StringComparison.Ordinal));
        // The failed job uses up its frame, so the second job has not run yet.
        Assert.Empty(ran);

        host.Step();
        Assert.Equal(["next"], ran);
    }

    [Fact]
    public void RoutineSetCB_IsNotSupported_AndStopWithoutRoutinesIsHarmless()
    {
        using var host = new TestHost();
        var exec = new UpdateExecutor("bare");

        // The cast gives the lambda a return type, which a bare null would not.
        Assert.Throws<NotImplementedException>(() => exec.setCB(_ => (System.Collections.IEnumerator?)null));
        // The constructor alone makes neither container nor routines, so Stop and wakeup have
        // nothing to act on and must return quietly.
        exec.Stop();
        exec.wakeup();
        Assert.Null(exec.mainObj);
    }

    private static List<string> Names(UpdateExecutor exec) => exec.subRunner.Select(m => m.Owner.Name).ToList();
}
