/*
 * Checks GroupedLinkCallbackTrigger, an event that sends a triggered value to its own chain and to
 * subscribed links. GetCB makes and subscribes a link, with true meaning once-only, while AddCB
 * subscribes an existing one; the own chain is set on the event itself. Trigger just sends,
 * whereas GTrigger and Trigger_WithReaction also report, as bools, how the receivers reacted. A
 * fired event keeps its latest value and hands it to those who subscribe later, so the order of
 * subscribing and triggering matters throughout.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class GroupedLinkCallbackTriggerTests
{
    [Fact]
    public void OnceOnlySubscribers_ReceiveTheNextTriggerOnly_AndLaterTriggersReachTheOwnChain()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        var seen = new List<int>();
        evt.GetCB(true).SetCB_End(seen.Add);
        evt.GetCB(true).SetCB_End(v => seen.Add(-v));
        var own = new List<int>();
        evt.SetCB_End(own.Add);

        // 123 reaches both once-only links in the order they were added and uses them up, so 456
        // reaches the own chain alone. The own chain is not part of Count, which is why 0 is
        // expected.
        evt.Trigger(123);
        evt.Trigger(456);

        Assert.Equal([123, -123], seen);
        Assert.Equal([123, 456], own);
        Assert.Equal(0, evt.Count);
    }

    // An idle event may be kept in place of a fresh one: whatever could hear its firing makes it busy.
    [Theory]
    [InlineData("fresh", true)]
    [InlineData("once-only subscriber", false)]
    [InlineData("lasting subscriber", false)]
    [InlineData("own chain", false)]
    [InlineData("fired", false)]
    [InlineData("subscriber removed", true)]
    public void IsIdle_OnlyWhileFiringWouldTellNobody(string what, bool idle)
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        // "fresh" matches no case on purpose and leaves the event as constructed.
        switch (what)
        {
            case "once-only subscriber":
                evt.GetCB(true);
                break;
            case "lasting subscriber":
                evt.GetCB(false);
                break;
            case "own chain":
                evt.SetCB_End(_ => { });
                break;
            case "fired":
                // The kept value would still be handed to a later subscriber, so a fired event is
                // not idle even with nobody subscribed.
                evt.Trigger(1);
                break;
            case "subscriber removed":
                evt.RemoveCB(evt.GetCB(true));
                break;
        }

        Assert.Equal(idle, evt.IsIdle);
    }

    [Fact]
    public void LateSubscribers_GetTheLatchedValueOnceAndAreNotKept()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        var lasting = new List<int>();
        evt.GetCB(false).SetCB_End(lasting.Add);
        evt.Trigger(1);
        evt.Trigger(2);
        var late = new List<int>();
        var lateNode = new LinkCallBack<int>(false);
        lateNode.SetCB_End(late.Add);

        // The event has fired twice, so the node gets the latest value, 2, at once and is not
        // stored; the trigger with 3 therefore passes it by.
        evt.AddCB(lateNode);
        evt.Trigger(3);
        var lateOnce = new List<int>();
        // Being once-only changes nothing here: the kept 3 is delivered on subscribing, and Count
        // still shows just the lasting link.
        evt.GetCB(true).SetCB_End(lateOnce.Add);

        Assert.Equal([1, 2, 3], lasting);
        Assert.Equal([2], late);
        Assert.Equal([3], lateOnce);
        Assert.Equal(1, evt.Count);
    }

    [Fact]
    public void GTrigger_GathersReactionsInOrder_AfterEverySubscriberFinished()
    {
        var first = new LinkCallBack<object?>(true);
        var second = new LinkCallBack<object?>(true);
        var evt = new GroupedLinkCallbackTrigger<int>();
        // A reaction is the link that a step returns. The two open links give true once they
        // finish, while the null from the middle step gives false and is not waited for.
        evt.GetCB(true).SetCB(_ => first);
        evt.GetCB(true).SetCB<object>(_ => null);
        evt.GetCB(true).SetCB(_ => second);
        List<bool>? flags = null;

        // The second argument leaves the own chain out of the gathering, and the third asks for
        // the link that carries the flags.
        evt.GTrigger(1, true, true)!.SetCB_End(l => flags = l);
        first.Trigger(null);
        Assert.Null(flags);
        second.Trigger(null);

        Assert.Equal([true, false, true], flags);
    }

    [Fact]
    public void GTrigger_WaitingForTheOwnChain_FiresOnlyOnceItHasAFinishedStep()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        List<bool>? flags = null;

        evt.GTrigger(1, false, true)!.SetCB_End(l => flags = l);
        Assert.Null(flags);
        // The own chain had no step, so the gathering stayed open. Setting one now runs it with
        // the kept value 1, and the finished link it returns completes the list.
        evt.SetCB(LinkCallBack<int>.DirectExec);

        Assert.Equal([true], flags);
    }

    [Fact]
    public void GTrigger_WithNoSubscribersAndTheOwnChainLeftOut_HasFiredWithAnEmptyList()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        List<bool>? flags = null;

        evt.GTrigger(1, true, true)!.SetCB_End(l => flags = l);

        Assert.Equal([], flags);
        // With the third argument false there is no result link and the call returns null, which
        // is why the other calls need the null-forgiving mark.
        Assert.Null(evt.GTrigger(2, true, false));
    }

    [Fact]
    public void Trigger_WithReaction_OnABranchOnlyEvent_AnswersFalse()
    {
        var evt = new GroupedLinkCallbackTrigger<int>(true, false);
        evt.GetCB(false).SetCB(LinkCallBack<int>.DirectExec);

        // No step is set on the own chain, yet an answer is ready at once, and it is false
        // although the only subscriber reacts with a finished link.
        var all = evt.Trigger_WithReaction(5);
        var answers = new List<bool>();
        // The answer is itself an event that has already fired, so this late once-only subscriber
        // receives the kept value immediately.
        all.GetCB(true).SetCB_End(answers.Add);

        Assert.Equal([false], answers);
    }

    [Fact]
    public void Trigger_WithReaction_AllTrue_AnswersTrue()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        evt.SetCB(LinkCallBack<int>.DirectExec);
        evt.GetCB(false).SetCB(LinkCallBack<int>.DirectExec);
        var answers = new List<bool>();

        // Where GTrigger lists one flag per reaction, this call folds them into a single bool: the
        // own chain and the subscriber both finish, so the answer is true.
        evt.Trigger_WithReaction(5).GetCB(true).SetCB_End(answers.Add);

        Assert.Equal([true], answers);
    }

    /// <summary>
    /// Count does not add the two kinds together. With 2 lasting and 3 once-only links it is 2, and
    /// the once-only ones are counted only when no lasting link was ever made. In the third row the
    /// lasting list is emptied but still exists, so Count is 0 despite three once-only links.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, 2)]
    [InlineData(0, 3, false, 3)]
    [InlineData(1, 3, true, 0)]
    [InlineData(0, 0, false, 0)]
    public void Count_FollowsTheListsThatExist(int lasting, int once, bool removeLasting, long expected)
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        LinkCallBack<int>? last = null;
        for (var i = 0; i < lasting; i++)
        {
            last = evt.GetCB(false);
        }

        for (var i = 0; i < once; i++)
        {
            evt.GetCB(true);
        }

        if (removeLasting)
        {
            // A row that removes must have at least one lasting link, or last would still be null.
            Assert.True(evt.RemoveCB(last!));
        }

        Assert.Equal(expected, evt.Count);
    }

    [Fact]
    public void NodeSubscribedTwice_IsTriggeredTwice_AndRemoveCBTakesOneEntry()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        node.SetCB_End(seen.Add);
        // Entries are not made unique: the first trigger delivers 1 twice, and removing one entry
        // leaves the other to receive 2.
        evt.AddCB(node).AddCB(node);

        evt.Trigger(1);
        Assert.True(evt.RemoveCB(node));
        evt.Trigger(2);

        Assert.Equal([1, 1, 2], seen);
        Assert.False(evt.RemoveCB(new LinkCallBack<int>(false)));
        Assert.False(new GroupedLinkCallbackTrigger<int>().RemoveCB(node));
    }

    [Fact]
    public void RefreshIfTriggered_KeepsAnOpenEventAndReplacesAFiredOneWithAPlainEvent()
    {
        var open = new GroupedLinkCallbackTrigger<int>();
        // Built with other arguments than the default so that the checks below can show the
        // replacement does not take them over.
        var fired = new GroupedLinkCallbackTrigger<int>(true, true);
        fired.Trigger(1);

        var fresh = GroupedLinkCallbackTrigger<int>.refreshIfTriggered(fired);

        Assert.Same(open, GroupedLinkCallbackTrigger<int>.refreshIfTriggered(open));
        Assert.NotSame(fired, fresh);
        Assert.False(fresh.isTriggered());
        Assert.False(fresh.GetCB(false).triggerOnceOnly);
        Assert.False(fresh.SetCBUseInited);
    }

    [Fact]
    public void FollowConstruction_TriggersTheEventWithEveryValueAndTakesTheContinuation()
    {
        // A null source yields a null event instead of an exception.
        Assert.Null(GroupedLinkCallbackTrigger<int>.createGLCBTIfFollowerNotNull(null));
        var source = new LinkCallBack<int>(false);
        var evt = GroupedLinkCallbackTrigger<int>.createGLCBTIfFollowerNotNull(source)!;
        var seen = new List<int>();
        evt.GetCB(false).SetCB_End(seen.Add);
        var flags = new List<bool>();

        // The source gets its answer at once, and it is false, because this form does not pass the
        // event's reactions back. The plain Trigger that follows delivers its value but adds no
        // flag.
        source.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        source.Trigger(2);

        Assert.Equal([1, 2], seen);
        Assert.Equal([false], flags);
    }

    [Fact]
    public void FollowConstruction_WithReaction_AnswersTheSourceOnceTheEventFinished()
    {
        var source = new LinkCallBack<int>(false);
        // The second argument ties the source's answer to the event's reactions: the own chain
        // finishes at once, but the flag waits until the subscriber's open link is triggered.
        var evt = new GroupedLinkCallbackTrigger<int>(source, true);
        var wait = new LinkCallBack<object?>(true);
        evt.SetCB(LinkCallBack<int>.DirectExec);
        evt.GetCB(false).SetCB(_ => wait);
        var flags = new List<bool>();

        source.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        Assert.Empty(flags);
        wait.Trigger(null);

        Assert.Equal([true], flags);
    }

    [Fact]
    public void TriggerOnceEvent_LastingSubscriberStaysButItsStepRunsOnce()
    {
        var evt = new GroupedLinkCallbackTrigger<int>(false, true);
        var node = evt.GetCB(false);
        var seen = new List<int>();
        node.SetCB_End(seen.Add);

        evt.Trigger(1);
        evt.Trigger(2);

        Assert.Equal([1], seen);
        Assert.Equal(1, evt.Count);
        // The second value was not queued in the node either, so it cannot turn up later.
        Assert.Equal(1, node.mTriggerCBUse!.addTriggerOBJList.Count);
    }

    [Fact]
    public void EventSubscriber_MulticastsWithoutReactions_ButOnlyItsOwnChainWithReactions()
    {
        var outer = new GroupedLinkCallbackTrigger<int>();
        var inner = new GroupedLinkCallbackTrigger<int>();
        var innerOwn = new List<int>();
        var innerSub = new List<int>();
        inner.SetCB_End(innerOwn.Add);
        inner.GetCB(false).SetCB_End(innerSub.Add);
        // An event is a link too, so it can subscribe to another. Trigger makes it pass the value
        // on to its own subscribers, while GTrigger runs only its own chain, so 2 does not reach
        // innerSub.
        outer.AddCB(inner);

        outer.Trigger(1);
        outer.GTrigger(2, true, true);

        Assert.Equal([1, 2], innerOwn);
        Assert.Equal([1], innerSub);
    }

    [Fact]
    public void NestedTrigger_ReachesTheLaterSubscribersBeforeTheOuterValue()
    {
        var evt = new GroupedLinkCallbackTrigger<int>();
        var seen = new List<string>();
        var a = new LinkCallBack<int>(false);
        var b = new LinkCallBack<int>(false);
        a.SetCB_End(v =>
        {
            seen.Add("a" + v);
            // The test on 1 ends the recursion, as the nested trigger sends 2 back to this same
            // step.
            if (v == 1)
            {
                evt.Trigger(2);
            }
        });
        b.SetCB_End(v => seen.Add("b" + v));
        // Both are once-only, yet each receives two values, because the nested trigger starts
        // while the outer pass has not yet dropped them. The inner pass completes first, so b sees
        // 2 before 1.
        evt.AddCB(a, true).AddCB(b, true);

        evt.Trigger(1);

        Assert.Equal(["a1", "a2", "b2", "b1"], seen);
        Assert.Equal(0, evt.Count);
    }

    [Fact]
    public void MissingSubscriber_IsLoggedAndDoesNotBreakLaterTriggers()
    {
        using var log = new LogCapture();
        var evt = new GroupedLinkCallbackTrigger<int>();
        var seen = new List<int>();

        evt.AddCB(null!);
        evt.GetCB(false).SetCB_End(seen.Add);
        evt.Trigger(1);

        Assert.Equal([1], seen);
        // One error in total means that the null was reported when added and that Trigger had
        // nothing more to report.
        Assert.Single(log.Texts(LogKind.Error));
    }
}
