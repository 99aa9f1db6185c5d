/*
 * Covers the chaining rules of a push-style node: a value given to Trigger runs the step attached
 * with SetCB, and the link that step returns feeds the next link, which SetCB answered. Each test
 * builds its own nodes, attaches steps that write to local lists, triggers, and then compares the
 * lists with what should have come through. A value triggered before a step exists waits on the
 * node, so several tests trigger first and attach later. No test sleeps or waits: the assertions
 * rely on delivery happening inside the calls, and the one queued executor is run by hand.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackChainingTests
{
    /// <summary>
    /// The way .NET starts a stack trace line. Joined directly to the message below, it proves that
    /// a stack follows the bar without fixing its frames.
    /// </summary>
    private const string StackStart = "   at ";

    [Fact]
    public void SetCB_SecondTimeWithTheSameType_LogsWithStackKeepsTheNextLinkAndRunsOnlyTheNewStep()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);
        var first = new List<int>();
        var second = new List<int>();

        var nextA = node.SetCB(v =>
        {
            first.Add(v);
            return LinkCallBack<int>.DirectExec(v);
        });
        // The result type is int again, so the same next link is answered and only the step is
        // replaced: 4 reaches second and never first.
        var nextB = node.SetCB(v =>
        {
            second.Add(v);
            return LinkCallBack<int>.DirectExec(v);
        });
        node.Trigger(4);

        Assert.Same(nextA, nextB);
        Assert.Empty(first);
        Assert.Equal([4], second);
        var error = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("link call back, SetCB has beed called 2+ times, non time related attr break|" + StackStart, error, StringComparison.Ordinal);
    }

    [Fact]
    public void SetCB_OnAReusableNode_LogsNothingAndItsNextLinksAreReusable()
    {
        using var log = new LogCapture();
        // The flag must be set before the first SetCB, because the next link takes it over from
        // the node and it also silences the log entry for a repeated attach.
        var node = new LinkCallBack<int>(false) { isReusable = true };

        var next = node.SetCB(LinkCallBack<int>.DirectExec);
        node.SetCB(LinkCallBack<int>.DirectExec);

        Assert.Empty(log.Lines);
        Assert.True(next.isReusable);
    }

    [Fact]
    public void SetCB_WithAnotherType_AnswersANewLinkThatForwardsToTheOldUntilContinued()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false) { isReusable = true };
        var oldLink = node.SetCB(v => LinkCallBack<object>.DirectExec(v));
        var oldSeen = new List<object?>();
        oldLink.SetCB_End(oldSeen.Add);

        // The step now yields string instead of object, so the old link cannot be answered again.
        // As long as the new link has no step of its own, its value passes on to the old one: 1
        // becomes "s1" and lands in oldSeen.
        var newLink = node.SetCB(v => LinkCallBack<string>.DirectExec("s" + v));
        node.Trigger(1);

        Assert.NotSame(oldLink, newLink);
        Assert.Equal(["s1"], oldSeen);

        var newSeen = new List<string>();
        // Attaching here ends the forwarding, so 2 arrives as "s2" in newSeen while oldSeen stays
        // at one entry.
        newLink.SetCB_End(newSeen.Add);
        node.Trigger(2);

        Assert.Equal(["s1"], oldSeen);
        Assert.Equal(["s2"], newSeen);
        Assert.Empty(log.Texts(LogKind.Error));
    }

    [Fact]
    public void NextLinkCastFailure_IsLoggedAndAnswersNone()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false) { isReusable = true };
        // The value has to be waiting before SetCB, so that the step runs inside that call and can
        // attach again before it returns.
        node.Trigger(1);

        LinkCallBack<int>? answer = node.SetCB<int>(v =>
        {
            // This nested attach swaps the node's next link for a string one. When the outer SetCB
            // then picks up its int link the cast fails, and the log names the type found first
            // and the type wanted second.
            node.SetCB(x => LinkCallBack<string>.DirectExec("x"));
            return null;
        });

        Assert.Null(answer);
        Assert.Equal(
            ["mSetCBUse?.nextLinkCB cast fail:" + "LinkCallBack<String>|LinkCallBack<Int32>"],
            log.Texts(LogKind.Error));
    }

    [Fact]
    public void OnceOnlyNode_RunsItsStepForTheFirstValueAndItsNextLinksAreOnceOnly()
    {
        // DirectExec answers a node that already holds its value, so SetCB runs the step for 1 at
        // once and the later 2 finds the node used up.
        var node = LinkCallBack<int>.DirectExec(1);
        var calls = 0;
        var next = node.SetCB(v =>
        {
            calls++;
            return LinkCallBack<int>.DirectExec(v);
        });
        node.Trigger(2);

        Assert.Equal(1, calls);
        Assert.True(next.triggerOnceOnly);
    }

    [Fact]
    public void SetTriggerOnceOnly_SwitchesOnNeverOff()
    {
        var once = new LinkCallBack<int>(true).SetTriggerOnceOnly(false);
        var stream = new LinkCallBack<int>(false);
        var seen = new List<int>();
        stream.SetCB_End(seen.Add);
        // Values delivered before the switch do not count against it: 1 passes as a stream value,
        // 2 is the first once-only value, and 3 is dropped.
        stream.Trigger(1);
        stream.SetTriggerOnceOnly(true);
        stream.Trigger(2);
        stream.Trigger(3);

        Assert.True(once.triggerOnceOnly);
        Assert.Equal([1, 2], seen);
    }

    /// <summary>
    /// With false, a refusal sends nothing on and the reaction is false. With true, the next link
    /// receives 0, the default of int, and the reaction is true although the step was not called.
    /// </summary>
    [Theory]
    [InlineData(false, new int[0], new[] { false })]
    [InlineData(true, new[] { 0 }, new[] { true })]
    public void Guard_Refusing_EndsTheChainOrGoesOnWithTheEmptyValue(bool nonVaildContinue, int[] expected, bool[] reactions)
    {
        var node = new LinkCallBack<int>(false).SetSafePredict(() => false, nonVaildContinue);
        var called = false;
        var next = node.SetCB(v =>
        {
            called = true;
            return LinkCallBack<int>.DirectExec(v);
        });
        var seen = new List<int>();
        next.SetCB_End(seen.Add);
        var flags = new List<bool>();

        // Trigger_LCBOnly answers a bool link that reports how this one value fared, which is how
        // the tests observe reactions.
        node.Trigger_LCBOnly(7).SetCB_End(flags.Add);

        Assert.False(called);
        Assert.Equal(expected, seen);
        Assert.Equal(reactions, flags);
    }

    [Fact]
    public void Guard_InstalledAfterTheStep_AppliesAndTheUntypedStepIgnoresIt()
    {
        var typed = new LinkCallBack<int>(false);
        var typedSeen = new List<int>();
        typed.SetCB_End(typedSeen.Add);
        // The guard is consulted when a value arrives, not when the step is attached, so
        // installing it afterwards still blocks 1.
        typed.SetSafePredict(() => false);
        var untyped = new LinkCallBack<int>(false).SetSafePredict(() => false);
        var untypedSeen = new List<object?>();
        // A step attached through the untyped call is not subject to the guard: it receives 2,
        // boxed, even though the guard refuses.
        untyped.SetCB_NonGenric<object>(v =>
        {
            untypedSeen.Add(v);
            return null;
        });

        typed.Trigger(1);
        untyped.Trigger(2);

        Assert.Empty(typedSeen);
        Assert.Equal([2], untypedSeen);
    }

    [Fact]
    public void SafeSetCB_StopsOnceTheObjectIsDestroyed_AndNoObjectNeverPasses()
    {
        var go = new FakeSceneObject();
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        node.SafeSetCBEnd(go, seen.Add);
        // A head without an object refuses from the start. Its step negates the value, so a leak
        // would show up as -3 in the shared list.
        var none = LinkCallBack<int>.GetLCB(null, (int v) => seen.Add(-v));

        node.Trigger(1);
        // The object's state is checked again for each value, which is why 1 passes and 2 does
        // not.
        go.Destroy();
        node.Trigger(2);
        none.Trigger(3);

        Assert.Equal([1], seen);
    }

    [Fact]
    public void SetSafeGO_WithContinue_GoesOnWithTheEmptyValueOnceDestroyed()
    {
        var go = new FakeSceneObject();
        go.Destroy();
        var seen = new List<string?>();

        // The empty value belongs to the result type, not to the node's own type: the string link
        // receives null rather than "n3" or "n0".
        LinkCallBack<int>.DirectExec(3).SetSafeGO(go, true)
            .SetCB(v => LinkCallBack<string>.DirectExec("n" + v))
            .SetCB_End(seen.Add);

        Assert.Equal([null], seen);
    }

    [Fact]
    public void OnceOnlyNode_WhoseGuardRefusesTheFirstValue_IsConsumed()
    {
        var pass = false;
        // The guard reads the captured variable at each call, so changing pass later does change
        // its answer. The node stays silent for 2 because the refused 1 has already used up its
        // single run.
        var node = new LinkCallBack<int>(true).SetSafePredict(() => pass);
        var seen = new List<int>();
        node.SetCB_End(seen.Add);

        node.Trigger(1);
        pass = true;
        node.Trigger(2);

        Assert.Empty(seen);
    }

    [Fact]
    public void ThrowingGuard_IsLoggedAndEndsTheStepEvenWithContinue()
    {
        using var log = new LogCapture();
        // Throwing is not the same as refusing. A guard answering false would send 0 onward
        // because of the continue flag, whereas an exception is logged and nothing is sent.
        var node = new LinkCallBack<int>(false).SetSafePredict(() => throw new InvalidOperationException("guard"), true);
        var seen = new List<int>();
        node.SetCB(LinkCallBack<int>.DirectExec).SetCB_End(seen.Add);

        node.Trigger(1);

        Assert.Empty(seen);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void Select_OnATriggeredNode_RunsInsideTheCallAndTheNextLinkHoldsTheResult()
    {
        // The node is already finished, so the selector turns 5 into 10 within this call and the
        // result waits in next until a step is attached.
        var next = LinkCallBack<int>.DirectExec(5).Select(v => v * 2);
        var seen = new List<int>();

        next.SetCB_End(seen.Add);

        Assert.Equal([10], seen);
    }

    [Fact]
    public void Select_ThrowingForOneValue_LogsItAndTheOthersPass()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        // One failing value does not break the chain: 1 gives 10, 2 throws and gets a false
        // reaction, and 3 still gives 30.
        node.Select(v => v == 2 ? throw new InvalidOperationException("select") : v * 10).SetCB_End(seen.Add);
        var flags = new List<bool>();

        foreach (var v in new[] { 1, 2, 3 })
        {
            node.Trigger_LCBOnly(v).SetCB_End(flags.Add);
        }

        Assert.Equal([10, 30], seen);
        Assert.Equal([true, false, true], flags);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void Where_PassesTheAcceptedValuesInOrder_AndAnswersReactions()
    {
        var node = new LinkCallBack<int>(false);
        var seen = new List<int>();
        // Only odd values pass. The refused 2 produces no entry and a false reaction, the same
        // answer as a failed step but without an exception.
        node.Where(v => v % 2 == 1).SetCB_End(seen.Add);
        var flags = new List<bool>();

        foreach (var v in new[] { 1, 2, 3 })
        {
            node.Trigger_LCBOnly(v).SetCB_End(flags.Add);
        }

        Assert.Equal([1, 3], seen);
        Assert.Equal([true, false, true], flags);
    }

    [Fact]
    public void CastTo_PassesInstancesBoxedAndOtherwiseTheEmptyValue_WithoutLogging()
    {
        using var log = new LogCapture();
        var boxed = new List<object?>();
        LinkCallBack<bool>.DirectExec(true).CastTo<object>().SetCB_End(boxed.Add);
        var dogs = new List<Dog?>();
        var animals = new LinkCallBack<Animal?>(false);
        animals.CastTo<Dog>().SetCB_End(dogs.Add);
        var dog = new Dog();

        // A value that does not fit is not dropped. The plain Animal and the null each arrive as
        // null, and the Dog arrives as itself, so three triggers give three entries.
        animals.Trigger(new Animal());
        animals.Trigger(null);
        animals.Trigger(dog);

        Assert.Equal([true], boxed);
        Assert.Equal([null, null, dog], dogs);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void NoMoreLink_ConsumesWaitingAndLaterValues_AndAnswersTheNodeAndReactionsFalse()
    {
        var node = new LinkCallBack<int>(false);
        // Without a step all three values wait on the node. NoMoreLink has to drain them as well
        // as refuse what comes later, hence the check that the waiting list is empty.
        node.Trigger(1);
        node.Trigger(2);
        node.Trigger(3);

        var answer = node.NoMoreLink();
        var flags = new List<bool>();
        node.Trigger_LCBOnly(4).SetCB_End(flags.Add);

        Assert.Same(node, answer);
        Assert.Equal(0, node.mTriggerCBUse!.addTriggerOBJList.Count);
        Assert.Equal([false], flags);
    }

    [Fact]
    public void GetLCB_FunctionAndActionHeads_RunForEveryTriggerInOrder()
    {
        var seen = new List<int>();
        var actionHead = LinkCallBack<int>.GetLCB(seen.Add);
        var functionHead = LinkCallBack<int>.GetLCB(v =>
        {
            seen.Add(v * 100);
            return LinkCallBack<int>.DirectExec(v);
        });
        var flags = new List<bool>();

        // An action head has no following link to offer, so its reaction is false although the
        // action ran. The function head returns a finished link and reacts with true.
        actionHead.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        actionHead.Trigger(2);
        functionHead.Trigger_LCBOnly(3).SetCB_End(flags.Add);

        Assert.Equal([1, 2, 300], seen);
        Assert.Equal([false, true], flags);
    }

    [Fact]
    public void GetLCB_I_WithADeferringExecutor_RunsOnTheExecutor()
    {
        var executor = new QueueExecutor();
        var seen = new List<int>();
        var head = LinkCallBack<int>.GetLCB_I(seen.Add, executor);

        head.Trigger(1);
        // Nothing may run inside Trigger here, since the step is only queued until RunAll.
        Assert.Empty(seen);
        executor.RunAll();

        Assert.Equal([1], seen);
    }

    [Fact]
    public void ForwardingSetCB_PipesValuesMarksTheNodeAndAnswersReactionsFalse()
    {
        var a = new LinkCallBack<int>(false);
        var b = new LinkCallBack<int>(false);
        var seen = new List<int>();
        b.SetCB_End(seen.Add);

        // This overload pipes into an existing node and answers that node instead of making a new
        // link. The reaction is false even though b received 7.
        var answer = a.SetCB(b);
        var flags = new List<bool>();
        a.Trigger_LCBOnly(7).SetCB_End(flags.Add);

        Assert.Same(b, answer);
        Assert.Equal([7], seen);
        Assert.True(a.isAssociated);
        Assert.Same(b, a.AssociatedLCB);
        Assert.Equal([false], flags);
        // The cast selects the overload that takes a node; a null target is answered with null.
        Assert.Null(a.SetCB((LinkCallBack<int>?)null));
    }

    [Fact]
    public void Assocate_FeedsTheReceiverWithBufferedAndLaterValues()
    {
        var feeder = new LinkCallBack<int>(false);
        feeder.Trigger(1);
        feeder.Trigger(2);
        var receiver = new LinkCallBack<int>(false);
        var seen = new List<int>();
        receiver.SetCB_End(seen.Add);

        // Attaching hands over the waiting 1 and 2 in order before 3 is triggered. The receiver is
        // answered, and it is answered too when the feeder is null.
        var answer = receiver.Assocate(feeder);
        feeder.Trigger(3);

        Assert.Same(receiver, answer);
        Assert.Equal([1, 2, 3], seen);
        Assert.True(feeder.isAssociated);
        Assert.Same(receiver, feeder.AssociatedLCB);
        Assert.Same(receiver, receiver.Assocate(null));
        Assert.Same(receiver, receiver.Assocate_NonGenric(null));
    }

    [Fact]
    public void Assocate_Twice_LogsTheRepeatedAttachAndOnlyTheSecondReceiverGetsValues()
    {
        using var log = new LogCapture();
        var feeder = new LinkCallBack<int>(false);
        var first = new LinkCallBack<int>(false);
        var second = new LinkCallBack<int>(false);
        var firstSeen = new List<int>();
        var secondSeen = new List<int>();
        first.SetCB_End(firstSeen.Add);
        second.SetCB_End(secondSeen.Add);

        first.Assocate(feeder);
        // A feeder has one outgoing step, so the second receiver displaces the first, and the
        // repeated attach is logged because the feeder is not reusable.
        second.Assocate(feeder);
        feeder.Trigger(5);

        Assert.Empty(firstSeen);
        Assert.Equal([5], secondSeen);
        Assert.Same(second, feeder.AssociatedLCB);
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void Assocate_NonGenric_BoxesIntoAnObjectReceiver_AndAMismatchIsLoggedNotDelivered()
    {
        using var log = new LogCapture();
        var feeder = new LinkCallBack<int>(false);
        var objects = new LinkCallBack<object>(false);
        var objectSeen = new List<object?>();
        objects.SetCB_End(objectSeen.Add);
        objects.Assocate_NonGenric(feeder);
        var feeder2 = new LinkCallBack<int>(false);
        var floats = new LinkCallBack<float>(false);
        var floatSeen = new List<float>();
        floats.SetCB_End(floatSeen.Add);
        // The untyped attach boxes but does not convert: an int fits an object receiver, while for
        // a float receiver it ends as one logged exception and no value.
        floats.Assocate_NonGenric(feeder2);

        feeder.Trigger(3);
        feeder2.Trigger(3);

        Assert.Equal([3], objectSeen);
        Assert.Empty(floatSeen);
        Assert.Single(log.Texts(LogKind.Exception));
    }

    [Fact]
    public void Assocate_IntoAnEvent_MulticastsToItsSubscribers()
    {
        var feeder = new LinkCallBack<int>(false);
        var evt = new GroupedLinkCallbackTrigger<int>(true, false);
        var seen = new List<int>();
        evt.GetCB(false).SetCB_End(seen.Add);
        // The sign tells the subscribers apart, so [2, -2] shows that both were served, in the
        // order they subscribed.
        evt.GetCB(false).SetCB_End(v => seen.Add(-v));

        evt.Assocate(feeder);
        feeder.Trigger(2);

        Assert.Equal([2, -2], seen);
    }
}
