/*
 * Checks when routines run, wait and end, using iterators that write to a Recorder and a TestHost
 * that steps frames by hand. Starting a routine runs it up to its first yield at once, and each
 * stepped frame then moves it on if its wait is over. What is yielded decides the wait: null, a
 * hold object, another iterator or the handle of a running routine. The assertions compare the
 * recorded text after each stretch of frames, so both the order and the frame of every step
 * matter.
 */
using System.Collections;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Routines;

public sealed class RoutineTests
{
    [Fact]
    public void FirstStep_RunsInsideStart_ThenOneStepPerFrame()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();

        var handle = owner.StartRoutine(Count(rec, 3));

        Assert.Equal("step 0", rec.ToString());
        host.Step();
        Assert.Equal("step 0, step 1", rec.ToString());
        // Count yields after its last step too, so it needs one more frame to reach its end. The
        // three frames here are step 2, the end, and one in which nothing may happen.
        host.StepFrames(3);
        Assert.Equal("step 0, step 1, step 2", rec.ToString());
        Assert.True(handle!.Ended);
    }

    /// <summary>
    /// The first value picks the action in the switch below and the second says whether it must end
    /// the routine. Only disabling the component leaves the routine running.
    /// </summary>
    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy", true)]
    [InlineData("destroy component", true)]
    [InlineData("disable component", false)]
    public void Routine_EndsWithHostObject_ButNotWhenComponentIsDisabled(string what, bool ends)
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var parent = new SceneObject("p");
        var obj = new SceneObject("a");
        obj.Placement.Reparent(parent.Placement);
        var owner = obj.Add<RoutineHost>();
        var handle = owner.StartRoutine(Count(rec, 100))!;

        switch (what)
        {
            case "deactivate":
                obj.SetSelfActive(false);
                break;
            case "deactivate parent":
                parent.SetSelfActive(false);
                break;
            case "destroy":
                SceneObject.Discard(obj);
                break;
            case "destroy component":
                SceneObject.Discard(owner);
                break;
            case "disable component":
                owner.Enabled = false;
                break;
        }

        host.StepFrames(3);
        if (what.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Coming back does not revive a routine that ended.
            obj.SetSelfActive(true);
            parent.SetSelfActive(true);
            host.StepFrames(2);
        }

        Assert.Equal(ends, handle.Ended);
        // One event comes from the start itself. A surviving routine adds one for each of the
        // three frames, giving four.
        Assert.Equal(ends ? 1 : 4, rec.Events.Count);
    }

    [Fact]
    public void ScaledWait_HoldsAtRateZero_RealtimeWaitRuns()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();
        Clock.Rate = 0f;
        owner.StartRoutine(Wait(rec, "scaled", new HoldScaled(0.1f)));
        owner.StartRoutine(Wait(rec, "zero", new HoldScaled(0f)));
        owner.StartRoutine(Wait(rec, "real", new HoldRealtime(0.1f)));

        // Ten frames of 0.05 make half a second of real time, enough for the realtime wait of 0.1.
        // With the rate at zero, even a scaled wait of zero length holds.
        host.StepFrames(10, 0.05f);
        Assert.Equal("real", rec.ToString());

        Clock.Rate = 1f;
        host.StepFrames(4, 0.05f);
        // The zero wait was started after the scaled one but finishes ahead of it, since it has no
        // time left to cover once the clock runs. Four frames give 0.2, enough for the 0.1 wait.
        Assert.Equal("real, zero, scaled", rec.ToString());
    }

    [Fact]
    public void NestedRoutine_IsWaitedFor_AndOuterGoesOnInTheSameFrame()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();

        owner.StartRoutine(Outer(rec));
        // Yielding an iterator starts it within the same call, so the inner routine's first step
        // is already recorded.
        Assert.Equal("outer start, inner 0", rec.ToString());
        host.Step();
        Assert.Equal("outer start, inner 0, inner 1", rec.ToString());
        // The inner routine ends in this frame, and the outer one must go on in it without losing
        // a frame to the handover.
        host.Step();
        Assert.Equal("outer start, inner 0, inner 1, outer after inner", rec.ToString());

        static IEnumerator Outer(Recorder rec)
        {
            rec.Add("outer start");
            yield return Inner(rec);
            rec.Add("outer after inner");
        }

        static IEnumerator Inner(Recorder rec)
        {
            rec.Add("inner 0");
            yield return null;
            rec.Add("inner 1");
            yield return null;
        }
    }

    [Fact]
    public void WaitOnHandle_ResumesWhenThatRoutineEnds_StoppingOuterLeavesIt()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();
        var worker = owner.StartRoutine(Count(rec, 3))!;
        var waiter = owner.StartRoutine(WaitFor(rec, worker))!;

        // The worker records its last step in the second frame and ends in the third, so four
        // frames are enough for the waiter to resume.
        host.StepFrames(4);
        Assert.Equal("step 0, step 1, step 2, after worker", rec.ToString());

        var longWorker = owner.StartRoutine(Count(new Recorder(), 100))!;
        var disposed = new Disposable();
        var outer = owner.StartRoutine(Yielding(disposed, longWorker))!;
        host.Step();
        // The outer routine is held by the nested enumerator, which does not end by itself, so its
        // disposal must come from this stop. The worker was started on its own and has to keep
        // running.
        owner.StopRoutine(outer);

        Assert.True(waiter.Ended);
        Assert.True(outer.Ended);
        Assert.True(disposed.Disposed);
        Assert.False(longWorker.Ended);

        static IEnumerator WaitFor(Recorder rec, Routine other)
        {
            yield return other;
            rec.Add("after worker");
        }

        static IEnumerator Yielding(Disposable nested, Routine other)
        {
            yield return nested;
            yield return other;
        }
    }

    [Fact]
    public void FailingStep_EndsRoutine_IsLogged_OthersGoOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();

        // Started ahead of the counting routine and set to throw in the first stepped frame, so an
        // exception that escaped would cost the other routine its later steps.
        var failing = owner.StartRoutine(Failing())!;
        owner.StartRoutine(Count(rec, 3));
        host.StepFrames(3);

        Assert.True(failing.Ended);
        Assert.Equal(3, rec.Events.Count);
        Assert.Contains(log.Texts(LogKind.Exception), t => t.Contains("routine broke", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void StartOnInactiveHost_LogsError_RunsNothing_AnswersNull()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var rec = new Recorder();
        var obj = new SceneObject("a");
        var owner = obj.Add<RoutineHost>();
        obj.SetSelfActive(false);

        Assert.False(owner.CanStartRoutine());
        Assert.Null(owner.StartRoutine(Count(rec, 3)));
        Assert.Empty(rec.Events);
        // Exactly one error: the refused start logs it, and asking CanStartRoutine beforehand logs
        // nothing.
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void FrameEndWait_ResumesAfterRenderInTheSameFrame()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        host.Host.Hook(FramePhase.Render, () => rec.Add("render"));
        var owner = new SceneObject("a").Add<RoutineHost>();

        owner.StartRoutine(AtFrameEnd(rec));
        host.Step();

        // The wait is entered before any frame is stepped, so frame 1 is the first whose end it
        // can meet, and it resumes after the render hook of that same frame.
        Assert.Equal("render, frame end 1", rec.ToString());

        static IEnumerator AtFrameEnd(Recorder rec)
        {
            yield return HoldToFrameEnd.Instance;
            rec.Add("frame end " + Clock.Frame);
        }
    }

    [Fact]
    public void HoldUntil_IsCheckedFromTheNextFrame()
    {
        using var host = new TestHost();
        var rec = new Recorder();
        var owner = new SceneObject("a").Add<RoutineHost>();
        int checks = 0;

        // The condition counts its own calls and becomes true on the second. Starting must not
        // call it, and each frame calls it once, so the routine resumes in the second frame.
        owner.StartRoutine(Wait(rec, "done", new HoldUntil(() => ++checks >= 2)));
        Assert.Equal(0, checks);
        host.Step();
        Assert.Equal((1, ""), (checks, rec.ToString()));
        host.Step();
        Assert.Equal((2, "done"), (checks, rec.ToString()));
    }

    [Fact]
    public void NamedRoutine_FindsPrivateMethodWithArgument_AndStopsByName()
    {
        using var host = new TestHost();
        var owner = new SceneObject("a").Add<Named>();

        owner.StartNamedRoutine("Tick", 5);
        owner.StartNamedRoutine("Tick", 100);
        host.Step();
        owner.StopNamedRoutine("Tick");
        host.StepFrames(3);

        // Both starts add their argument at once, 5 and 100, and the one frame before the stop
        // adds 1 for each. The three frames after it add nothing, so stopping by name ends both
        // routines of that name.
        Assert.Equal(5 + 100 + 2, owner.Total);
    }

    /// <summary>
    /// Records a step and then yields, so n steps take n + 1 moves to finish: the last move only
    /// leaves the loop.
    /// </summary>
    private static IEnumerator Count(Recorder rec, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            rec.Add("step " + i);
            yield return null;
        }
    }

    /// <summary>
    /// Records the name only once the wait is over, so the order of names is the order in which
    /// waits finish.
    /// </summary>
    private static IEnumerator Wait(Recorder rec, string name, object wait)
    {
        yield return wait;
        rec.Add(name);
    }

    /// <summary>
    /// An enumerator that always has a next item and yields null, so a routine nested on it waits
    /// until it is stopped. Disposed then shows that the stop reached the nested enumerator.
    /// </summary>
    private sealed class Disposable : IEnumerator, IDisposable
    {
        public bool Disposed { get; private set; }

        public object? Current => null;

        public bool MoveNext() => true;

        public void Reset()
        {
        }

        public void Dispose() => Disposed = true;
    }

    private sealed class Named : Component
    {
        public int Total { get; private set; }

        /// <summary>
        /// Private on purpose of the test, since the lookup by name has to find it. The argument
        /// arrives as an object and the cast unboxes it, so callers must pass an int and no other
        /// number type.
        /// </summary>
        private IEnumerator Tick(object start)
        {
            Total += (int)start;
            while (true)
            {
                yield return null;
                Total++;
            }
        }
    }
}
