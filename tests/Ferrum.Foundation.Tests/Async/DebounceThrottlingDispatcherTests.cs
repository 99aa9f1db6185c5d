/*
 * Checks delayed actions that are due by a host-driven clock: debounce units, whose due time moves
 * with each request, and throttling units, whose due time is set by the first request of a burst.
 * Invoke on a unit, or DoDebounce and DoThrottling with a key on the dispatcher, makes a unit
 * pending, and stepping a frame lets the dispatcher fire those that are due. The dispatcher
 * belongs to the TestHost, so each test creates the host before it touches a unit. Times are in
 * milliseconds, while Step takes seconds.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class DebounceThrottlingDispatcherTests
{
    private const float Ms50 = 0.05f;

    [Fact]
    public void Debounce200_RequestedAt0_100_150_RunsOnceAtTheFirstFrameFrom350()
    {
        using var host = new TestHost();
        var fired = new List<long>();
        var unit = new DebounceUnit(200, () => fired.Add(DebounceThrottlingDispatcher.NowMS()));

        for (var frame = 0; frame <= 10; frame++)
        {
            // Frames 0, 2 and 3 are at 0, 100 and 150 ms. Each request moves the due time to now +
            // 200, so the last one gives 350. Later frames run up to 550 ms to catch a second
            // firing.
            if (frame is 0 or 2 or 3)
            {
                unit.Invoke(-1, null);
            }

            host.Step(Ms50);
        }

        Assert.Equal([350], fired);
        Assert.False(unit.pendingFire);
    }

    [Fact]
    public void Throttle500_RequestedEveryFrameForTenFrames_RunsOnce_AndAgainForABurstThreeSecondsLater()
    {
        using var host = new TestHost();
        var fired = new List<long>();
        var dispatcher = DebounceThrottlingDispatcher.Instance!;
        void Burst()
        {
            // The first request, at 0 ms, fixes the due time at 500; the nine that follow, up to
            // 450 ms, do not move it, and the tenth step reaches it.
            for (var frame = 0; frame < 10; frame++)
            {
                dispatcher.DoThrottling("save", 500, () => fired.Add(DebounceThrottlingDispatcher.NowMS()));
                host.Step(Ms50);
            }
        }

        Burst();
        Assert.Equal([500], fired);

        // 50 frames of 50 ms bring the clock from 500 to 3000, so the second burst is due at 3500,
        // after its last request at 3450.
        host.StepFrames(50, Ms50);
        Burst();
        host.StepFrames(10, Ms50);

        Assert.Equal([500, 3500], fired);
    }

    [Fact]
    public void ThrottleRequestsWithinABurst_KeepTheDueTime_ReplaceTheAction_AndTheirIntervalAppliesNextBurst()
    {
        using var host = new TestHost();
        var ran = new List<string>();
        var unit = new ThrottlingUnit(100, () => ran.Add("first"));
        unit.Invoke(-1, null);
        host.Step(Ms50);
        // Asks for 1000 ms in the middle of a burst: the due time stays at 0 + 100, while the
        // action is replaced at once and the new interval is only stored.
        unit.Invoke(1000, () => ran.Add("second"));
        var due = unit.fireTime;

        host.Step(Ms50);

        Assert.Equal(100, due);
        Assert.Equal(["second"], ran);
        Assert.Equal(1000, unit.intervalMS);
    }

    [Fact]
    public void DoDebounce_OnANewKeyWithNoInterval_FiresAtTheFirstFrameAtLeast1MsLater()
    {
        using var host = new TestHost();
        var dispatcher = DebounceThrottlingDispatcher.Instance!;
        var runs = 0;

        var unit = dispatcher.DoDebounce("k", 0, () => runs++);
        // An interval of 0 on a new key is raised to 1, so the action cannot fire in a frame where
        // no time passes.
        Assert.Equal(1, unit.intervalMS);

        host.Step(0f);
        Assert.Equal(0, runs);
        host.Step(0.001f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DueUnits_FireOnceEach_KeyedDebounceFirst_ThenKeyedThrottling_ThenTheOthers()
    {
        using var host = new TestHost();
        var dispatcher = DebounceThrottlingDispatcher.Instance!;
        var ran = new List<string>();
        // Requested in the opposite order to the expected one, so the result shows the
        // dispatcher's own order and not that of the requests.
        var plain = new DebounceUnit(100, () => ran.Add("plain"));
        plain.Invoke(-1, null);
        dispatcher.DoThrottling("t", 100, () => ran.Add("throttled"));
        dispatcher.DoDebounce("d", 100, () => ran.Add("debounced"));

        host.Step(0.1f);
        // A second step past the due time shows that a fired unit does not fire again.
        host.Step(0.1f);

        Assert.Equal(["debounced", "throttled", "plain"], ran);
        Assert.Empty(dispatcher.InvokedUnit);
    }

    [Fact]
    public void KeyedUnit_LeavesItsTableWhenItFires_AndAnUnrequestedOneStaysAndNeverFires()
    {
        using var host = new TestHost();
        var dispatcher = DebounceThrottlingDispatcher.Instance!;
        // Fetching a unit by key creates it without requesting it, so it is never pending and
        // keeps its place in the table.
        var idle = dispatcher.getThrottling("idle");
        var first = dispatcher.DoDebounce("k", 10, null);
        Assert.Same(first, dispatcher.getDebounce("k"));

        host.StepFrames(5, Ms50);

        Assert.False(first.pendingFire);
        // After firing, the key is free again and the lookup creates a fresh unit; a reference
        // kept from before no longer stands for the key.
        Assert.NotSame(first, dispatcher.getDebounce("k"));
        Assert.Same(idle, dispatcher.getThrottling("idle"));
        Assert.False(idle.pendingFire);
        Assert.DoesNotContain(idle, dispatcher.InvokedUnit);
    }

    [Fact]
    public void ActionThatRequestsItsOwnUnit_IsConsideredFromTheNextFrame()
    {
        using var host = new TestHost();
        var fired = new List<long>();
        DebounceUnit? unit = null;
        unit = new DebounceUnit(50, () =>
        {
            fired.Add(DebounceThrottlingDispatcher.NowMS());
            // Each run asks again at its own time, giving 50, 100 and 150. The count ends the
            // chain at three, though ten frames would allow more.
            if (fired.Count < 3)
            {
                unit!.Invoke(-1, null);
            }
        });
        unit.Invoke(-1, null);

        host.StepFrames(10, Ms50);

        Assert.Equal([50, 100, 150], fired);
    }

    [Fact]
    public void ThrowingAction_IsLogged_AndTheOtherDueUnitsStillFire()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var dispatcher = DebounceThrottlingDispatcher.Instance!;
        var ran = new List<string>();
        // The throwing action is requested first, and b and c are due in the same frame, so they
        // run only if the failure is contained to its own unit.
        dispatcher.DoDebounce("a", 10, () => throw new InvalidOperationException("handler failed"));
        dispatcher.DoDebounce("b", 10, () => ran.Add("b"));
        new ThrottlingUnit(10, () => ran.Add("c")).Invoke(-1, null);

        host.Step(Ms50);

        Assert.Equal(["b", "c"], ran);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("handler failed", StringComparison.Ordinal));
        Assert.Empty(dispatcher.InvokedUnit);
    }

    [Fact]
    public void WallClockJumps_DoNotMoveADueTime()
    {
        using var host = new TestHost();
        var runs = 0;
        var unit = new DebounceUnit(200, () => runs++);
        unit.Invoke(-1, null);

        // The clock goes back an hour and the zone changes while the unit is pending. Three frames
        // make 150 ms, short of 200, and the fourth reaches it exactly.
        host.Clock.SetUtc(host.Clock.UtcNow.AddHours(-1));
        host.Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Plus5", TimeSpan.FromHours(5), "Plus5", "Plus5");
        host.StepFrames(3, Ms50);
        Assert.Equal(0, runs);

        host.Step(Ms50);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void UnitWithNoAction_BecomesIdleWhenDue()
    {
        using var host = new TestHost();
        var unit = new DebounceUnit(10, null);
        // An interval of 0 keeps the unit's own 10 ms here, as -1 does in the other tests.
        unit.Invoke(0, null);

        host.Step(Ms50);

        Assert.False(unit.pendingFire);
        Assert.Equal(10, unit.intervalMS);
    }

    [Fact]
    public void ShouldFire_CountsADueTimeEqualToTheCheckAsDue()
    {
        using var host = new TestHost();
        var unit = new DebounceUnit(100, null);
        // A unit that was never requested is not due however late the check is; being pending is a
        // condition of its own.
        Assert.False(unit.shouldFire(long.MaxValue));

        unit.Invoke(-1, null);

        Assert.False(unit.shouldFire(unit.fireTime - 1));
        Assert.True(unit.shouldFire(unit.fireTime));
    }

    [Fact]
    public void Invoke_AfterTheDispatcherIsGone_ChangesNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var unit = new DebounceUnit(100, null);
        // Discarding the owner object takes the dispatcher away. The request is then dropped with
        // a warning: the unit does not become pending, and the action passed in is not stored.
        SceneObject.DiscardNow(DebounceThrottlingDispatcher.Instance!.Owner);

        unit.Invoke(-1, () => { });

        Assert.False(unit.pendingFire);
        Assert.Null(unit.toDoAction);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("already destroyed", StringComparison.Ordinal));
    }

    /// <summary>The shipped scenario: two bursts of ten calls, one a frame, each fire once 500 ms after their first call.</summary>
    [Fact]
    public void ThrottlingUnitTest()
    {
        using var host = new TestHost();
        int invCnt = 0, addCode = 1;
        // The action reads addCode when it fires, not when it is requested, so the value may
        // change only after the first burst has fired.
        var unit = new ThrottlingUnit(500, () =>
        {
            Log.Info("fire:" + addCode);
            invCnt += addCode;
        });
        void Burst()
        {
            for (var frame = 0; frame < 10; frame++)
            {
                unit.Invoke(-1, null);
                Log.Info("inv:" + addCode);
                host.Step();
            }
        }

        Burst();
        host.StepFrames(180);
        addCode = 2;
        Burst();
        host.StepFrames(120);

        // The first firing adds 1 and the second adds 2. A missing or doubled firing would give 1,
        // 2, 4 or 5 instead.
        Assert.Equal(3, invCnt);
    }
}
