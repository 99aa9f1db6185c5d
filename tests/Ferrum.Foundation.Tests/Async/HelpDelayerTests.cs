/*
 * Checks the timers of HelpDelayer under a TestHost that is stepped by hand: single delays, fixed
 * and variable intervals, next-frame runs, stop requests and names for ids. Guarded timers get an
 * id when started and run their action only while their SceneObject is alive. A stop call leaves a
 * request that the timer acts on at a later pass, so tests step the host before checking its
 * effect. Each test creates its own TestHost before it reads HelpDelayer.Instance.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Timing;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class HelpDelayerTests
{
    /// <summary>
    /// The log message ends with the id, so tests append the id to this text and compare the whole.
    /// </summary>
    private const string StopMissing = "StopTimeInterval: stopping not exist Interval:";

    [Fact]
    public void GuardedTimers_GetIds1To3_AndAnIntervalReturnsItsOwnIdEvenWhenItsFirstRunStartsAnother()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var guard = new SceneObject("guard");
        // -5 can be told from the ids that are handed out, so seenInside shows whether the
        // callback ran before outer was assigned.
        long inner = 0, outer = -5, seenInside = 0;

        Assert.Equal(1, delayer.SafeDelayDo(guard, 1, () => { }));
        // An interval runs its action once inside this call. Its own id, 2, is already taken by
        // then, so the delay started in the callback gets 3 and the call still returns 2.
        outer = delayer.SetTimeInterval_Safe(1, guard, () =>
        {
            // Only the first run may start the extra delay; later runs would use up more ids.
            if (inner == 0)
            {
                seenInside = outer;
                inner = delayer.SafeDelayDo(guard, 1, () => { });
            }
        });

        Assert.Equal(2, outer);
        Assert.Equal(3, inner);
        Assert.Equal(-5, seenInside);
        Assert.Equal(4, delayer.SetTimeVariantInterval_Safe(guard, () => 1));
    }

    [Fact]
    public void InstantCoroutine_AndRun_RunOnTheNextFrame()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var runs = new List<string>();
        delayer.InstantCoroutine(() => runs.Add("instant"));
        var node = new LinkCallBack<int>(false);
        // Passing the delayer moves the step to the next frame, so triggering the node leaves runs
        // empty until the host steps.
        node.SetCB_End(v => runs.Add("step" + v), delayer);
        node.Trigger(1);
        Assert.Empty(runs);

        host.Step();

        Assert.Equal(["instant", "step1"], runs);
    }

    [Fact]
    public void InstantCoroutineLCB_FiresOnceOnTheNextFrame_AndKeepsTheValueForALateCallback()
    {
        using var host = new TestHost();
        var node = HelpDelayer.Instance!.InstantCoroutineLCB();
        // The node fires during these steps with no continuation set, and must hand its value over
        // once when one arrives.
        host.StepFrames(3);

        var fired = 0;
        node.SetCB_End(_ => fired++);

        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Delays_OnScaledTimeHoldAtScaleZero_WhileUnscaledRun(bool ignoreTimeScale, bool expectFired)
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        bool plain = false, node = false, guarded = false;
        delayer.DelayDo(0.5f, () => plain = true, ignoreTimeScale);
        delayer.DelayDoLCB(0.5f, ignoreTimeScale).SetCB_End(_ => node = true);
        delayer.SafeDelayDo(new SceneObject("guard"), 0.5f, () => guarded = true, ignoreTimeScale);
        Clock.Rate = 0;

        // Ten steps of 0.1 make one unscaled second, well past the 0.5 wait, while scaled time
        // stands still at rate 0.
        host.StepFrames(10, 0.1f);

        Assert.Equal((expectFired, expectFired, expectFired), (plain, node, guarded));
    }

    [Fact]
    public void StopDuringTheWaitOfADelay_SkipsTheAction_AndForgetsTheId()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var ran = false;
        var id = delayer.SafeDelayDo(new SceneObject("guard"), 0.5f, () => ran = true);
        host.Step(0.1f);

        delayer.StopDelayDo(id);
        // Repeating the request does not add a second one: stopDictCnt is still 1 below.
        delayer.StopDelayDo(id);
        host.Step(0.1f);
        // The stop does not cut the wait short. At 0.2 of 0.5 seconds the timer still counts as
        // running, and both the timer and the request go only when the wait is over.
        Assert.Equal((1L, 1L), (delayer.nowRuningInterval, delayer.stopDictCnt));
        host.StepFrames(5, 0.1f);

        Assert.False(ran);
        Assert.Equal((0L, 0L), (delayer.nowRuningInterval, delayer.stopDictCnt));
    }

    [Fact]
    public void StopRequests_TakeEffectAtTheNextPass_AndEitherKindServesIntervals()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var guard = new SceneObject("guard");
        int a = 0, b = 0;
        var first = delayer.SetTimeInterval_Safe(0.1f, guard, () => a++);
        var second = delayer.SetTimeInterval_Safe(0.1f, guard, () => b++);
        host.Step(0.1f);
        // Each interval ran once when started and once after the step, hence 2 and not 1.
        Assert.Equal((2, 2), (a, b));

        delayer.StopTimeInterval(first);
        // StopDelayDo is used on an interval here on purpose, as both stop calls must work for
        // one.
        delayer.StopDelayDo(second);
        Assert.Equal((2, 2), (a, b));
        host.StepFrames(3, 0.1f);

        Assert.Equal((2, 2), (a, b));
    }

    [Fact]
    public void StopTimeInterval_ForAnIdNotRunning_Logs_WhileStopDelayDoIsSilent()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var delayer = HelpDelayer.Instance!;
        var id = delayer.SafeDelayDo(new SceneObject("guard"), 0.1f, () => { });
        // Two steps of 0.1 outlast the wait, so the id has ended before the stop calls. Id 99 was
        // not handed out at all and gets the same message.
        host.StepFrames(2, 0.1f);

        delayer.StopDelayDo(id);
        delayer.StopTimeInterval(id);
        delayer.StopTimeInterval(99);

        Assert.Equal([StopMissing + id, StopMissing + "99"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void Interval_WithZeroTimes_RunsAtOnceThenEveryFrame()
    {
        using var host = new TestHost();
        var runs = 0;
        HelpDelayer.Instance!.SetTimeInterval_Safe(0, new SceneObject("guard"), () => runs++);
        Assert.Equal(1, runs);

        host.StepFrames(3);

        Assert.Equal(4, runs);
    }

    [Fact]
    public void Interval_WithDestroyedGuard_NeverRuns_AndItsIdHasEnded()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var guard = new SceneObject("guard");
        SceneObject.DiscardNow(guard);
        var runs = 0;

        // A destroyed guard still yields an id, but one that is no longer running, which the
        // logged stop below proves.
        var id = HelpDelayer.Instance!.SetTimeInterval_Safe(1, guard, () => runs++);
        HelpDelayer.Instance!.StopTimeInterval(id);

        Assert.Equal(0, runs);
        Assert.Contains(StopMissing + id, log.Texts(LogKind.Log));
    }

    [Fact]
    public void Interval_EndsWhenItsGuardGoes()
    {
        using var host = new TestHost();
        var guard = new SceneObject("guard");
        var runs = 0;
        HelpDelayer.Instance!.SetTimeInterval_Safe(0, guard, () => runs++);
        host.Step();

        SceneObject.DiscardNow(guard);
        host.StepFrames(3);

        // One run at the start and one for the single step; the three steps after the guard is
        // gone add none.
        Assert.Equal(2, runs);
        Assert.Equal(0, HelpDelayer.Instance!.nowRuningInterval);
    }

    [Fact]
    public void SafeDelayDo_WithNoGuard_NeverRuns_AndEndsAfterTheWait()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var ran = false;

        // A null guard is accepted at the start. The timer counts as running through the wait,
        // then ends without calling the action.
        delayer.SafeDelayDo(null, 0.2f, () => ran = true);
        host.Step(0.1f);
        Assert.Equal(1, delayer.nowRuningInterval);
        host.StepFrames(3, 0.1f);

        Assert.False(ran);
        Assert.Equal(0, delayer.nowRuningInterval);
    }

    [Fact]
    public void ThrowingAction_IsLoggedOncePerRun_AndTheIntervalGoesOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var runs = 0;
        HelpDelayer.Instance!.SetTimeInterval_Safe(0, new SceneObject("guard"), () =>
        {
            runs++;
            // The first run happens inside SetTimeInterval_Safe, so this exception must be caught
            // there too and not reach the caller. With two steps that makes three runs and three
            // logged errors.
            throw new InvalidOperationException("boom");
        });

        host.StepFrames(2);

        Assert.Equal(3, runs);
        Assert.Equal(3, log.Texts(LogKind.Error).Count(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void VariantInterval_KeepsTheLastGoodIntervalAfterAFailedCall()
    {
        using var host = new TestHost();
        var calls = new List<float>();
        // The function returns the wait before its next call. The second call throws and gives no
        // new value, so the earlier 0.5 must be used again.
        HelpDelayer.Instance!.SetTimeVariantInterval_Safe(new SceneObject("guard"), () =>
        {
            calls.Add(Clock.GameTime);
            if (calls.Count == 2)
            {
                throw new InvalidOperationException("second call fails");
            }

            return 0.5f;
        });

        // Eleven steps cover 1.1 seconds: enough for three calls 0.5 apart, too short for a
        // fourth.
        host.StepFrames(11, 0.1f);

        Assert.Equal(3, calls.Count);
        Assert.Equal(0.5f, calls[1] - calls[0], 3);
        Assert.Equal(0.5f, calls[2] - calls[1], 3);
    }

    [Fact]
    public void Names_AllLinkedToAnId_GoWhenItEnds_OthersStay()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var id = delayer.SafeDelayDo(new SceneObject("guard"), 0.1f, () => { });
        // Ids are long but this method takes an int, hence the cast.
        delayer.LinkName2ID("a", (int)id);
        delayer.LinkName2ID("b", (int)id);
        delayer.LinkName2ID("never", 77);
        Assert.Equal(id, delayer.NameToID("b"));

        host.StepFrames(2, 0.1f);

        // NameToID answers 0 for an unknown name, which cannot be mistaken for a timer, since ids
        // start at 1. "never" stays because no timer with id 77 ended.
        Assert.Equal((0L, 0L, 77L), (delayer.NameToID("a"), delayer.NameToID("b"), delayer.NameToID("never")));
        Assert.Equal(1, delayer.namedDictCnt);
    }

    [Fact]
    public void RelinkedName_IsNotRemovedWithItsOldId()
    {
        using var host = new TestHost();
        var delayer = HelpDelayer.Instance!;
        var id = delayer.SafeDelayDo(new SceneObject("guard"), 0.1f, () => { });
        delayer.LinkName2ID("n", (int)id);
        // When the old id ends, the name must be dropped only if it still points to that id; here
        // it points to -3 and has to survive.
        delayer.LinkName2ID("n", -3);

        host.StepFrames(2, 0.1f);

        Assert.Equal(-3, delayer.NameToID("n"));
    }

    [Fact]
    public void RemoveFromRunningDict_OnAnInterval_KeepsItRunning_ButRefusesStops()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var delayer = HelpDelayer.Instance!;
        var runs = 0;
        var id = delayer.SetTimeInterval_Safe(0, new SceneObject("guard"), () => runs++);

        // This only makes the id unknown; the interval itself goes on. The stop that follows is
        // logged as missing and has no effect, so the start and two steps give three runs.
        delayer.removeFromRunningDict(id);
        delayer.StopTimeInterval(id);
        host.StepFrames(2);

        Assert.Equal(3, runs);
        Assert.Contains(StopMissing + id, log.Texts(LogKind.Log));
    }

    [Fact]
    public void DelayDos_CanRunOnAnotherHost()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var ran = false;

        // DelayDos only returns the routine, so whichever host starts it does the waiting, not
        // necessarily the delayer.
        starter.StartRoutine(HelpDelayer.Instance!.DelayDos(0.1f, () => ran = true, false));
        host.StepFrames(2, 0.1f);

        Assert.True(ran);
    }
}
