/*
 * Checks when a DorvaEvent2CallBack reports moments in the life of its scene object. Two kinds of
 * slot are used: nodes such as CreatedCB, which take a continuation through SetCB_End, and plain
 * delegates such as FrameCB, which are assigned and may be null. Each test creates its TestHost
 * before the scene objects and lets frames pass only by stepping that host, which fixes the number
 * of calls to expect.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class DorvaEvent2CallBackTests
{
    [Fact]
    public void OneTimeMoments_FireInOrder_AndRepeatingSlotsRunAsTheyAre()
    {
        using var host = new TestHost();
        var order = new List<string>();
        var obj = new SceneObject("watched");
        // Deactivated before Add, so the slots can be filled before the recorded sequence starts
        // with SetSelfActive(true).
        obj.SetSelfActive(false);
        var events = obj.Add<DorvaEvent2CallBack>();
        events.CreatedCB.SetCB_End(_ => order.Add("created"));
        events.FirstFrameCB.SetCB_End(_ => order.Add("first"));
        events.DestroyedCB.SetCB_End(_ => order.Add("destroyed"));
        events.EnabledCB = () => order.Add("enabled");
        events.DisabledCB = () => order.Add("disabled");
        events.FrameCB = () => order.Add("frame");
        events.LateFrameCB = () => order.Add("late");

        obj.SetSelfActive(true);
        host.Step();
        // No step follows, so "disabled" and "destroyed" must both be recorded by the time
        // DiscardNow returns.
        SceneObject.DiscardNow(obj);

        Assert.Equal(["created", "enabled", "first", "frame", "late", "disabled", "destroyed"], order);
    }

    [Fact]
    public void LateContinuationOnDestroyedCB_StillRunsAtOnceWithTheEmptyValue()
    {
        using var host = new TestHost();
        var obj = new SceneObject("watched");
        var events = obj.Add<DorvaEvent2CallBack>();
        SceneObject.DiscardNow(obj);

        // A list tells "ran with null" (one null entry) from "did not run" (no entry).
        var seen = new List<object?>();
        events.DestroyedCB.SetCB_End(seen.Add);

        Assert.Equal([null], seen);
    }

    [Fact]
    public void DestroyedCB_FiresWhenTheParentIsDestroyed()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Placement.Reparent(parent.Placement, false);
        var fired = false;
        child.Add<DorvaEvent2CallBack>().DestroyedCB.SetCB_End(_ => fired = true);

        // Discard waits for the next step, unlike DiscardNow, so the child's node must still be
        // silent here.
        SceneObject.Discard(parent);
        Assert.False(fired);
        host.Step();

        Assert.True(fired);
    }

    [Fact]
    public void FrameCB_SetMidLife_RunsFromTheNextFrame_AndEmptyingItStopsTheCalls()
    {
        using var host = new TestHost();
        var events = new SceneObject("watched").Add<DorvaEvent2CallBack>();
        // Two frames pass with the slot empty, two with it set and two after clearing; only the
        // middle pair may count.
        host.StepFrames(2);
        var frames = 0;

        events.FrameCB = () => frames++;
        host.StepFrames(2);
        events.FrameCB = null;
        host.StepFrames(2);

        Assert.Equal(2, frames);
    }

    [Fact]
    public void OnKeyUp_RunsItsSlotOnlyWhenSet()
    {
        using var host = new TestHost();
        var events = new SceneObject("watched").Add<DorvaEvent2CallBack>();
        events.OnKeyUp();
        var ups = 0;

        events.OnKeyUpCB = () => ups++;
        events.OnKeyUp();

        Assert.Equal(1, ups);
    }
}
