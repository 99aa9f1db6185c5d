/*
 * Runs chain and grouped-trigger scenarios as iterator bodies. The facts pass a body to
 * RunScenario, which creates the host and the log capture, lets RoutineScenario.Run step the body
 * for at most 1000 frames, and then requires an empty exception log. Steps write the triggered
 * value 123 into a local and a reaction overwrites it with 456, so one variable tells how far the
 * chain has come. Bodies that check a timed reaction yield a wait slightly longer than the one
 * under test.
 */
using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

/// <summary>
/// The shipped routine scenarios, run as routines on a headless host stepped frame by frame; their
/// real-time waits are real waits on the host's manual clock.
/// </summary>
public sealed class LinkCallBackRoutineScenarioTests
{
    [Fact]
    public void SamepleCB_Reaction_null() => RunScenario(SamepleCB_Reaction_nullBody());

    [Fact]
    public void SamepleCB_Reaction_1S() => RunScenario(SamepleCB_Reaction_1SBody());

    [Fact]
    public void GLCBT_Post_SamepleCB() => RunScenario(GLCBT_SamepleCBBody(triggerFirst: false));

    [Fact]
    public void GLCBT_Pre_SamepleCB() => RunScenario(GLCBT_SamepleCBBody(triggerFirst: true));

    [Fact]
    public void GLCBT_Reaction_1S() => RunScenario(GLCBT_Reaction_1SBody());

    private static void RunScenario(IEnumerator body)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        RoutineScenario.Run(host, body, RoutineTestObjects.NewHost("LinkCallBackUTest"), maxFrames: 1000);
        // An exception thrown inside a step is logged and does not reach the trigger's caller, so
        // a body can end normally in spite of it. This check turns such an entry into a failure.
        Assert.Empty(log.Texts(LogKind.Exception));
    }

    private static IEnumerator SamepleCB_Reaction_nullBody()
    {
        var called = 0;
        var node = new LinkCallBack<int>(false);
        // The type argument is spelled out because a lambda that returns only null gives the
        // compiler nothing to infer it from.
        node.SetCB<object>(v =>
        {
            called = v;
            return null;
        });

        node.Trigger_WithReaction(123).SetCB_End(_ => called = 456);

        Assert.Equal(456, called);
        // The body needs a yield to be an iterator; the check above has already run by then.
        yield return null;
    }

    private static IEnumerator SamepleCB_Reaction_1SBody()
    {
        var called = 0;
        var node = new LinkCallBack<int>(false);
        node.SetCB(v =>
        {
            called = v;
            return LinkCallBack<object>.FromYield(new HoldRealtime(1), null);
        });

        node.Trigger_WithReaction(123).SetCB_End(_ => called = 456);
        Assert.Equal(123, called);
        // 1.1 seconds outlasts the step's 1 second wait, leaving a margin for whole frames.
        yield return new HoldRealtime(1.1f);

        Assert.Equal(456, called);
    }

    private static IEnumerator GLCBT_SamepleCBBody(bool triggerFirst)
    {
        int called = 0, called2 = 0;
        var evt = new GroupedLinkCallbackTrigger<int>();
        if (triggerFirst)
        {
            evt.Trigger(123);
        }

        // With triggerFirst the value 123 has already gone out, so the step runs during this
        // attach by replay; otherwise it runs inside the later Trigger.
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            return LinkCallBack<object>.FromYield(new HoldRealtime(1), null);
        });
        evt.GetCB(true).SetCB(v =>
        {
            called2 = v;
            return LinkCallBack<object>.FromYield(new HoldRealtime(2), null);
        });
        if (!triggerFirst)
        {
            evt.Trigger(123);
        }

        Assert.Equal((123, 123), (called, called2));
        yield return null;
    }

    private static IEnumerator GLCBT_Reaction_1SBody()
    {
        var called = 0;
        var evt = new GroupedLinkCallbackTrigger<int>();
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            return LinkCallBack<object>.FromYield(new HoldRealtime(1), null);
        });
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            return LinkCallBack<object>.FromYield(new HoldRealtime(2), null);
        });

        // The gathered reaction waits for both subscribers. At 1.1 seconds the first wait is over
        // but the 2 second one is not, so the value is still 123; at 2.2 seconds both are over and
        // it is 456.
        evt.GTrigger(123, true, true)!.SetCB_End(_ => called = 456);
        Assert.Equal(123, called);
        yield return new HoldRealtime(1.1f);
        Assert.Equal(123, called);
        yield return new HoldRealtime(1.1f);

        Assert.Equal(456, called);
    }
}
