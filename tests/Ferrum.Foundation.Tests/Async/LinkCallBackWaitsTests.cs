/*
 * Covers the links that wait on something outside the chain: routines, wait instructions, async
 * operations and events, and the reverse direction, where ToYield lets a routine wait on a node.
 * Tests that depend on frames create a TestHost first and move time by stepping it, so an assert
 * placed between steps sees an exact moment. Counters and sentinel start values separate a link
 * that has not fired from one that fired with an empty value. The event tests also check that the
 * handler is gone after the first raise.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackWaitsTests
{
    [Fact]
    public void FromYield_Routine_HostDeactivatedMidWait_FiresExactlyOnce()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var fired = 0;
        LinkCallBack<object>.FromYield(new HoldRealtime(5), starter).SetCB_End(_ => fired++);
        host.StepFrames(3);

        // Deactivating the host cuts the 5 second wait short, and the link fires for that reason
        // instead of staying open.
        starter.Owner.SetSelfActive(false);
        host.Step();
        Assert.Equal(1, fired);
        starter.Owner.SetSelfActive(true);
        // Reactivating the host and stepping on must not let the abandoned wait fire the link a
        // second time.
        host.StepFrames(400);

        Assert.Equal(1, fired);
    }

    [Fact]
    public void FromYield_Routine_InactiveHost_FiresBeforeReturning()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        starter.Owner.SetSelfActive(false);

        var node = LinkCallBack<long>.FromYield(new FrameCountWait(3), starter);

        // Starts at -1 so that the delivered default, 0, can be told from a step that did not run.
        var seen = -1L;
        node.SetCB_End(v => seen = v);
        Assert.Equal(0L, seen);
    }

    [Fact]
    public void FromYield_WaitInstruction_HoldsAtTimeScaleZero()
    {
        using var host = new TestHost();
        var fired = false;
        LinkCallBack<object>.FromYield(new HoldScaled(0.5f), null).SetCB_End(_ => fired = true);
        Clock.Rate = 0;

        // Ten frames of 0.1 would exceed the 0.5 wait, but at rate 0 scaled time stands still.
        // After the rate returns to 1, seven frames give 0.7 and complete it.
        host.StepFrames(10, 0.1f);
        Assert.False(fired);
        Clock.Rate = 1;
        host.StepFrames(7, 0.1f);

        Assert.True(fired);
    }

    [Fact]
    public void SetCB_WaitInstruction_EachValueStartsAWait_AndTheNextLinkFiresWithNone()
    {
        using var host = new TestHost();
        var node = new LinkCallBack<int>(false);
        var fired = new List<object?>();
        node.SetCB(new HoldScaled(0.1f), null).SetCB_End(fired.Add);

        node.Trigger(1);
        node.Trigger(2);
        Assert.Empty(fired);
        // Both waits overlap and end within these frames. Each passes on null, as a wait has no
        // value and the triggering 1 and 2 are not forwarded.
        host.StepFrames(2, 0.1f);

        Assert.Equal([null, null], fired);
    }

    [Fact]
    public void SetCB_Routine_OnFiredNodeWithHostThatCannotRun_FiresAtOnceWithoutRunningIt()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        starter.Owner.SetSelfActive(false);
        var wait = new FrameCountWait(2);
        var fired = false;

        LinkCallBack<int>.DirectExec(5).SetCB(wait, starter).SetCB_End(_ => fired = true);

        Assert.True(fired);
        // Zero steps shows the routine was skipped entirely, not started and then stopped.
        Assert.Equal(0, wait.Steps);
    }

    [Fact]
    public void FromAsynOp_None_HasFiredOnReturn()
    {
        using var host = new TestHost();
        var fired = false;

        // The flag turns true only if the step runs and is handed null, so it checks both the
        // firing and the value.
        LinkCallBack<object>.FromAsynOp(null).SetCB_End(op => fired = op is null);

        Assert.True(fired);
    }

    [Fact]
    public void FromAsynOp_FiresWithTheOperationWhenItCompletes_AlsoWhenAlreadyDone()
    {
        using var host = new TestHost();
        var pending = new ManualOp();
        var done = new ManualOp();
        done.Complete();
        AsyncOp? seenPending = null, seenDone = null;

        LinkCallBack<object>.FromAsynOp(pending).SetCB_End(op => seenPending = op);
        // This operation completed before the link was made, so the link has to fire without a
        // later completion.
        LinkCallBack<object>.FromAsynOp(done).SetCB_End(op => seenDone = op);
        Assert.Null(seenPending);
        pending.Complete();

        Assert.Same(pending, seenPending);
        Assert.Same(done, seenDone);
    }

    [Fact]
    public void FromEvent1_FiresOnceWithTheFirstArgument_AndDetaches()
    {
        var evt = new TestEvent<int>();
        var seen = new List<int>();

        LinkCallBack<int>.fromEvent_1(h => evt.Handlers += h, h => evt.Handlers -= h).SetCB_End(seen.Add);
        evt.Raise(7);
        // The handler was removed during the first raise, so this one reaches nobody.
        evt.Raise(8);

        Assert.Equal([7], seen);
        Assert.Null(evt.Handlers);
    }

    [Fact]
    public void FromEvent0_RaisedInsideAttach_HasFiredOnReturn()
    {
        Action? handlers = null;
        var node = LinkCallBack<int>.fromEvent_0(h =>
        {
            handlers += h;
            // Raises the event while the handler is still being attached. The link must remember
            // that it fired and still detach, which the null check at the end confirms.
            handlers?.Invoke();
        }, h => handlers -= h);

        var fired = false;
        node.SetCB_End(_ => fired = true);
        Assert.True(fired);
        Assert.Null(handlers);
    }

    [Fact]
    public void FromEvent_AttachThatThrows_ReachesTheCaller()
    {
        // An exception from the attach delegate goes straight to the caller, unlike one thrown by
        // a step, which is logged.
        Assert.Throws<InvalidOperationException>(() =>
            LinkCallBack<int>.fromEvent_1(_ => throw new InvalidOperationException(), _ => { }));
    }

    [Fact]
    public void ToYield_OnFiredNode_EndsAtItsFirstStepWithoutYielding()
    {
        var routine = LinkCallBack<int>.DirectExec(3).ToYield();

        Assert.False(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void ToYield_EndsInTheFirstStepAfterTheNodeFires()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var node = new LinkCallBack<int>(true);
        var routine = starter.StartRoutine(node.ToYield())!;
        host.StepFrames(3);
        Assert.False(routine.Ended);

        // Firing the node does not end the routine by itself; the routine notices on the next host
        // step.
        node.Trigger(1);
        Assert.False(routine.Ended);
        host.Step();

        Assert.True(routine.Ended);
    }

    [Fact]
    public void ToYield_InstallsNothingBeforeItsFirstStep()
    {
        var node = new LinkCallBack<int>(false);
        // An iterator runs no code until its first MoveNext, so disposing it here leaves the node
        // free to take the step below.
        var routine = node.ToYield();
        ((IDisposable)routine).Dispose();

        var seen = 0;
        node.SetCB_End(v => seen = v);
        node.Trigger(4);

        Assert.Equal(4, seen);
    }

    [Fact]
    public void ToYield_ReactionOfTheTrigger_IsFalse()
    {
        var node = new LinkCallBack<int>(false);
        var routine = node.ToYield();
        // The first step is what hooks the routine to the node, so it has to come before the
        // trigger.
        routine.MoveNext();
        bool? reaction = null;

        node.Trigger_WithReaction(1).SetCB_End(r => reaction = r);

        // The variable starts as null, and Assert.False also rejects null, so a reaction left
        // unanswered fails the test.
        Assert.False(reaction);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void YieldSafeFunc_FollowsTheObjectsLife_AndNoneIsNeverAlive()
    {
        using var host = new TestHost();
        var obj = new SceneObject("guarded");
        var alive = LinkCallBack<int>.Yield_safeFunc(obj);
        var none = LinkCallBack<int>.Yield_safeFunc(null);
        Assert.True(alive());

        // The function was made while the object lived, so a false afterwards shows that it checks
        // on each call.
        SceneObject.DiscardNow(obj);

        Assert.False(alive());
        Assert.False(none());
    }

    private sealed class TestEvent<T>
    {
        /// <summary>
        /// Left public so that tests can attach and detach through lambdas and see null once the
        /// last handler is gone.
        /// </summary>
        public Action<T>? Handlers;

        public void Raise(T value) => Handlers?.Invoke(value);
    }
}
