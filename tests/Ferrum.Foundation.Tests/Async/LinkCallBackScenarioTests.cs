/*
 * Walks through the basic contracts of a chain without any clock: a step attached before or after
 * the trigger, one that gets no trigger, repeated values, reactions, grouped subscribers and
 * multi-link chains. Locals start at values that the steps and reactions overwrite, and the
 * asserts between triggers show what has run so far. Where a step has to stay unfinished it
 * answers a link that has not fired, and firing that link by hand stands for the end of the wait.
 */
using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Tests.Async;

/// <summary>The shipped chain scenarios; the waits on real time are nodes that the test fires by hand.</summary>
public sealed class LinkCallBackScenarioTests
{
    [Fact]
    public void SamepleCB_PostCall()
    {
        var called = false;
        var node = new LinkCallBack<object?>(false);
        node.SetCB_End(_ => called = true);

        node.Trigger(null);

        Assert.True(called);
    }

    [Fact]
    public void SamepleCB_PreCall()
    {
        var called = false;
        var node = new LinkCallBack<object?>(false);
        node.Trigger(null);

        // The value is already waiting, so the step runs inside this call and no further trigger
        // is needed.
        node.SetCB_End(_ => called = true);

        Assert.True(called);
    }

    [Fact]
    public void SamepleCB_NoCall()
    {
        var called = false;
        new LinkCallBack<object?>(false).SetCB_End(_ => called = true);

        Assert.False(called);
    }

    [Fact]
    public void SamepleCB_Passval()
    {
        var called = 0;
        var node = new LinkCallBack<int>(false);
        node.SetCB_End(v => called = v);

        node.Trigger(123);

        Assert.Equal(123, called);
    }

    [Fact]
    public void SamepleCB_MultiCall()
    {
        var called = 0;
        var node = new LinkCallBack<int>(false);
        // A node built with false keeps its step after a value, so both triggers reach it and the
        // sum is 1 + 2 = 3.
        node.SetCB_End(v => called += v);

        node.Trigger(1);
        node.Trigger(2);

        Assert.Equal(3, called);
    }

    [Fact]
    public void SamepleCB_Reaction_null()
    {
        var called = 0;
        var node = new LinkCallBack<int>(false);
        node.SetCB<object>(v =>
        {
            called = v;
            return null;
        });

        // The step runs inside the trigger and sets 123. Its null answer finishes the reaction at
        // once, so 456 is written as soon as the recorder is attached.
        node.Trigger_WithReaction(123).SetCB_End(_ => called = 456);

        Assert.Equal(456, called);
    }

    [Fact]
    public void SamepleCB_Reaction_Later()
    {
        var called = 0;
        var wait = new LinkCallBack<object?>(true);
        var node = new LinkCallBack<int>(false);
        node.SetCB(v =>
        {
            called = v;
            return wait;
        });

        // The step has run when this call returns, but its answer is still open, so the reaction
        // stays pending and the value remains 123 until wait is fired.
        node.Trigger_WithReaction(123).SetCB_End(_ => called = 456);
        Assert.Equal(123, called);
        wait.Trigger(null);

        Assert.Equal(456, called);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GLCBT_SamepleCB_PostAndPre(bool triggerFirst)
    {
        int called = 0, called2 = 0;
        var evt = new GroupedLinkCallbackTrigger<int>();
        if (triggerFirst)
        {
            evt.Trigger(123);
        }

        // Each GetCB(true) call supplies a link for its own subscriber, so both receive 123
        // whichever side of the trigger they attach on.
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            // This link is left unfired: delivery of the value must not depend on the subscriber's
            // answer finishing.
            return new LinkCallBack<object>(true);
        });
        evt.GetCB(true).SetCB(v =>
        {
            called2 = v;
            return new LinkCallBack<object>(true);
        });
        if (!triggerFirst)
        {
            evt.Trigger(123);
        }

        Assert.Equal(123, called);
        Assert.Equal(123, called2);
    }

    [Fact]
    public void GLCBT_Reaction_AfterTheLastSubscriber()
    {
        var called = 0;
        var oneSecond = new LinkCallBack<object?>(true);
        var twoSeconds = new LinkCallBack<object?>(true);
        var evt = new GroupedLinkCallbackTrigger<int>();
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            return oneSecond;
        });
        evt.GetCB(true).SetCB(v =>
        {
            called = v;
            return twoSeconds;
        });

        // The reaction gathers both answers. Firing oneSecond alone leaves it open, and
        // twoSeconds, the last one outstanding, releases it.
        evt.GTrigger(123, true, true)!.SetCB_End(_ => called = 456);
        Assert.Equal(123, called);
        oneSecond.Trigger(null);
        Assert.Equal(123, called);
        twoSeconds.Trigger(null);

        Assert.Equal(456, called);
    }

    [Fact]
    public void GLCBT_DirectTriggerLinks()
    {
        int called = 0, called1 = 0, called2 = 0, called3 = 0;

        // The head has already fired, so each step runs while it is being attached and the link it
        // answers has fired as well. The whole chain is therefore done when this statement ends,
        // with no separate trigger.
        LinkCallBack<object?>.DirectExec(null).showDebugInfo("D1")
            .SetCB(_ =>
            {
                called = 123;
                return LinkCallBack<object?>.DirectExec(null);
            }).showDebugInfo("D2")
            .SetCB(_ =>
            {
                called1 = 456;
                return LinkCallBack<object?>.DirectExec(null);
            }).showDebugInfo("D3")
            .SetCB(_ =>
            {
                called2 = 789;
                return LinkCallBack<object?>.DirectExec(null);
            }).showDebugInfo("D4")
            .SetCB_End(_ => called3 = 987);

        Assert.Equal((123, 456, 789, 987), (called, called1, called2, called3));
    }

    [Fact]
    public void GLCBT_DirectTriggerLinksCrossType()
    {
        int called = 0, called1 = 0, called2 = 0, called3 = 0;
        // This head starts unfired, so all four steps are installed first and the single Trigger
        // below runs them in order. The value type changes at each link, from long to float, int
        // and double.
        var head = new LinkCallBack<long>(false).showDebugInfo("D1");
        head.SetCB(_ =>
            {
                called = 123;
                return LinkCallBack<float>.DirectExec(0);
            }).showDebugInfo("D2")
            .SetCB(_ =>
            {
                called1 = 456;
                return LinkCallBack<int>.DirectExec(0);
            }).showDebugInfo("D3")
            .SetCB(_ =>
            {
                called2 = 789;
                return LinkCallBack<double>.DirectExec(0);
            }).showDebugInfo("D4")
            .SetCB_End(_ => called3 = 987);

        head.Trigger(123);

        Assert.Equal((123, 456, 789, 987), (called, called1, called2, called3));
    }

    [Fact]
    public void LinkCallBackTest_EventWithOneGatheredReaction()
    {
        var lines = new List<string>();
        var wait = new LinkCallBack<object?>(true);
        var evt = new GroupedLinkCallbackTrigger<object?>();
        lines.Add("a2");
        evt.AddCB(LinkCallBack<object?>.GetLCB(v =>
        {
            lines.Add("t1:" + v);
            return wait;
        }), false);
        lines.Add("a1");
        evt.GTrigger(null, true, true)!.SetCB<object>(list =>
        {
            lines.Add("t2:" + string.Join(",", list));
            return null;
        });
        lines.Add("a3");
        // Formatting the null value adds nothing after "t1:". The subscriber ran inside GTrigger,
        // so its line comes before a3, while t2 is missing because wait is still open.
        Assert.Equal(["a2", "a1", "t1:", "a3"], lines);

        wait.Trigger(null);

        // The gathered list has one entry for the one subscriber, and it is True because the step
        // answered a link that then fired.
        Assert.Equal("t2:True", lines[^1]);
    }
}
