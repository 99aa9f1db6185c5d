/*
 * Tests the adapter that turns a routine or a timed wait into a node which fires when the wait is
 * over. With no starter given, the wait runs on the adapter's own kept object; otherwise it runs
 * on the starter, and for routines a watchdog fires the node if the starter goes inactive.
 * Callbacks are hooked up with SetCB_End, which calls back at once on a node that has already
 * fired. The adapter lives in the test host, so that must be made before Instance is read.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class YiledWaitToLinkCallBackTests
{
    [Fact]
    public void Instance_IsOneKeptObjectPerHost()
    {
        using var host = new TestHost();

        var first = YiledWaitToLinkCallBack.Instance!;

        Assert.Same(first, YiledWaitToLinkCallBack.Instance);
        Assert.Equal("(singleton) Ferrum.Foundation.Async.YiledWaitToLinkCallBack", first.Owner.Name);
        Assert.Equal("Kept", first.Owner.Scene.Name);
        Assert.True(first.CanStartRoutine());
    }

    [Fact]
    public void Instance_AfterDestruction_AnswersNullWithWarning()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var adapter = YiledWaitToLinkCallBack.Instance!;

        SceneObject.DiscardNow(adapter.Owner);

        // A destroyed instance is not made anew under the same host, so callers have to expect
        // null.
        Assert.Null(YiledWaitToLinkCallBack.Instance);
        Assert.Contains("[Singleton] Instance 'Ferrum.Foundation.Async.YiledWaitToLinkCallBack' already destroyed on application quit. Won't create again - returning null.", log.Texts(LogKind.Warning));
        // Without a starter FromYield has to fall back on the adapter, and with that gone it
        // throws.
        Assert.Throws<InvalidOperationException>(() => LinkCallBack<object>.FromYield(new HoldScaled(1), null));
    }

    [Fact]
    public void RoutineWithoutHost_RunsOnAdapter_FiresOnceWhenEnded()
    {
        using var host = new TestHost();
        var wait = new FrameCountWait(3);
        var fired = 0;

        YiledWaitToLinkCallBack.Instance!.wait<object>(wait, null).SetCB_End(_ => fired++);
        host.StepFrames(2);
        // A wait of 3 frames has not ended after 2; the next step fires it.
        Assert.Equal(0, fired);
        host.StepFrames(1);

        Assert.Equal(1, fired);
        host.StepFrames(3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void RoutineWithInactiveHost_FiresAtOnce_AndNeverRunsTheWait()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        starter.Owner.SetSelfActive(false);
        var wait = new FrameCountWait(3);

        var node = YiledWaitToLinkCallBack.Instance!.wait<int>(wait, starter);
        // Starting from -1 tells a callback that brought the default 0 from one that was never
        // called.
        var seen = -1;
        node.SetCB_End(v => seen = v);

        Assert.Equal(0, seen);
        // An inactive starter cannot run routines, so the wait is skipped, not moved to the
        // adapter.
        Assert.Equal(0, wait.Steps);
    }

    [Fact]
    public void RoutineWithHost_DeactivatedMidWait_FiresOnceAtTheWatchdogsNextCheck()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var fired = 0;
        YiledWaitToLinkCallBack.Instance!.wait<object>(new FrameCountWait(10), starter).SetCB_End(_ => fired++);
        host.Step();

        starter.Owner.SetSelfActive(false);
        // Deactivating does not fire the node by itself; the watchdog notices on the next frame.
        Assert.Equal(0, fired);
        host.Step();

        Assert.Equal(1, fired);
        starter.Owner.SetSelfActive(true);
        // Twelve frames outlast the 10-frame wait, so a routine that resumed after reactivation
        // would show as a second firing.
        host.StepFrames(12);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void RoutineWithHost_StayingActive_FiresOnceWhenTheRoutineEnds()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var fired = 0;
        YiledWaitToLinkCallBack.Instance!.wait<object>(new FrameCountWait(2), starter).SetCB_End(_ => fired++);

        host.StepFrames(2);
        Assert.Equal(1, fired);
        host.Step();
        // Destroying the starter after the end checks that the watchdog does not fire a node that
        // is already done.
        SceneObject.DiscardNow(starter.Owner);
        host.StepFrames(2);

        Assert.Equal(1, fired);
    }

    [Fact]
    public void WaitInstruction_FiresOnItsHostAfterTheWait_AndNeverWhenTheHostIsDestroyedFirst()
    {
        using var host = new TestHost();
        var kept = RoutineTestObjects.NewHost("kept");
        var doomed = RoutineTestObjects.NewHost("doomed");
        bool keptFired = false, doomedFired = false;
        YiledWaitToLinkCallBack.Instance!.wait<object>(new HoldScaled(0.5f), kept).SetCB_End(_ => keptFired = true);
        YiledWaitToLinkCallBack.Instance!.wait<object>(new HoldScaled(0.5f), doomed).SetCB_End(_ => doomedFired = true);

        // Two steps of 0.2 make 0.4, short of the 0.5 wait; the two after the destruction bring it
        // to 0.8.
        host.StepFrames(2, 0.2f);
        SceneObject.DiscardNow(doomed.Owner);
        Assert.False(keptFired);
        host.StepFrames(2, 0.2f);

        Assert.True(keptFired);
        // A timed wait dies with its starter, unlike a routine wait whose starter is only
        // deactivated: whoever waits on the node hears nothing.
        Assert.False(doomedFired);
    }

    [Fact]
    public void WaitInstruction_WithInactiveHost_FiresAtOnce()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        starter.Owner.SetSelfActive(false);

        var fired = false;
        YiledWaitToLinkCallBack.Instance!.wait<object>(new HoldScaled(1), starter).SetCB_End(_ => fired = true);

        Assert.True(fired);
    }

    [Fact]
    public void Nodes_CarryTheEmptyValueOfTheirType()
    {
        using var host = new TestHost();
        var adapter = YiledWaitToLinkCallBack.Instance!;
        // The starting values differ from the defaults, so an unchanged variable would fail the
        // checks below.
        bool b = true;
        double d = 1;
        var record = new AnimatorStateStandIn(3, 4f);
        adapter.wait<bool>(new FrameCountWait(0), null).SetCB_End(v => b = v);
        adapter.wait<double>(new FrameCountWait(0), null).SetCB_End(v => d = v);
        adapter.wait<AnimatorStateStandIn>(new FrameCountWait(0), null).SetCB_End(v => record = v);

        host.Step();

        Assert.False(b);
        Assert.Equal(0d, d);
        Assert.Equal(default, record);
    }

    [Fact]
    public void WaitStatic_WithoutHost_IsRefused()
    {
        using var host = new TestHost();

        // The static form has no adapter to fall back on, so the starter is required.
        Assert.Throws<ArgumentNullException>(() => YiledWaitToLinkCallBack.wait_static<object>(new FrameCountWait(1), null!));
    }

    [Fact]
    public void WaitStatic_RunsOnTheHostWithoutWatchdog()
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var fired = false;
        YiledWaitToLinkCallBack.wait_static<object>(new FrameCountWait(3), starter).SetCB_End(_ => fired = true);
        host.Step();

        // The wait stops after 1 of 3 frames, and with no watchdog nothing else fires the node.
        starter.Owner.SetSelfActive(false);
        host.StepFrames(5);

        Assert.False(fired);
    }

    [Fact]
    public void AdapterRoutines_RefuseReset()
    {
        using var host = new TestHost();
        var routine = YiledWaitToLinkCallBack.waitCorotine(new FrameCountWait(1), new LinkCallBack<object>(true), null);

        // A used routine cannot be rewound; another wait needs a new enumerator.
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterYieldCB_RunsTheActionOnceAfterTheWait(bool withAction)
    {
        using var host = new TestHost();
        var starter = RoutineTestObjects.NewHost();
        var runs = 0;
        var routine = starter.StartRoutine(YieldHelper.afterYieldCB(new FrameCountWait(2), withAction ? () => runs++ : null))!;

        host.Step();
        Assert.Equal(0, runs);
        host.StepFrames(3);

        Assert.Equal(withAction ? 1 : 0, runs);
        // The routine runs to its end with a null action too.
        Assert.True(routine.Ended);
    }

    [Fact]
    public void Component_ServesAsRoutineHostThroughTheAdapter()
    {
        using var host = new TestHost();
        var component = new SceneObject("plain").Add<PlainComponent>();
        var routineHost = ComponentRoutineHost.Of(component);
        var fired = false;
        YiledWaitToLinkCallBack.Instance!.wait<object>(new FrameCountWait(1), routineHost).SetCB_End(_ => fired = true);

        host.Step();

        Assert.True(fired);
        var declared = RoutineTestObjects.NewHost();
        // A component that is already a routine host comes back as itself, without a wrapper.
        Assert.Same(declared, ComponentRoutineHost.Of(declared));
    }

    /// <summary>
    /// As a record struct it compares by its fields, which lets the test match it against default.
    /// </summary>
    internal readonly record struct AnimatorStateStandIn(int fullPathHash, float length);

    private sealed class PlainComponent : Component;
}
