/*
 * Covers SelectiveLinkCallback, which routes a pair of key and value to the node registered for
 * that key and answers each Trigger with a response node carrying a result code. Routes are
 * usually registered with GetRoute_Safe and take effect when finishSetRoute installs the routing;
 * pairs triggered earlier wait until then. Record and Codes attach list-filling reactions to
 * routes and responses, so an empty code list means the answer is still pending.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Router = Ferrum.Foundation.Async.SelectiveLinkCallback<int, object?>;

namespace Ferrum.Foundation.Tests.Async;

public sealed class SelectiveLinkCallbackTests
{
    /// <summary>
    /// Answered when a route received the value and routing was installed without reaction.
    /// </summary>
    private const int OkNull = 0;
    /// <summary>
    /// Answered when routing was installed with reaction, whether or not the route's own step went
    /// on.
    /// </summary>
    private const int OkLcb = 1;
    /// <summary>
    /// Answered when the key has no route, and to waiting responses once the pending limit is
    /// exceeded.
    /// </summary>
    private const int Fail = 2;

    [Fact]
    public void Routing_DeliversToTheKeysRouteOnly_AndAnswersOkNullOrFail()
    {
        var router = new Router();
        var one = Record(router.GetRoute_Safe(1));
        var two = Record(router.GetRoute_Safe(2));
        router.finishSetRoute(false);

        var delivered = Codes(router.Trigger(1, "a"));
        // Key 3 has no route, so it is answered at once instead of waiting, and no other route
        // sees the value.
        var missing = Codes(router.Trigger(3, "c"));

        Assert.Equal(["a"], one);
        Assert.Empty(two);
        Assert.Equal([OkNull], delivered);
        Assert.Equal([Fail], missing);
    }

    [Fact]
    public void PairsWaitingBeforeRouting_AreRoutedInOrder_AndTheFirstOutcomeAnswersBothResponses()
    {
        var router = new Router();
        var route = Record(router.GetRoute_Safe(1));
        var first = Codes(router.Trigger(1, "x"));
        var second = Codes(router.Trigger(1, "y"));
        Assert.Empty(first);

        // Installing the routing releases the waiting pairs in the order they came and answers
        // both of their responses.
        router.finishSetRoute(false);

        Assert.Equal(["x", "y"], route);
        Assert.Equal([OkNull], first);
        Assert.Equal([OkNull], second);
    }

    [Fact]
    public void ValueWithoutARoute_IsNotKeptForARouteRegisteredLater()
    {
        var router = new Router();
        router.GetRoute_Safe(1);
        router.finishSetRoute(false);
        var answer = Codes(router.Trigger(2, "early"));

        // Routes may still be added after the routing is installed. This one gets only later
        // values, because "early" was dropped when it was answered with Fail.
        var late = Record(router.GetRoute_Safe(2));
        router.Trigger(2, "later");

        Assert.Equal([Fail], answer);
        Assert.Equal(["later"], late);
    }

    [Fact]
    public void GetRoute_InstallsRoutingBeforeItsOwnRoute_SoAWaitingPairFails()
    {
        var router = new Router();
        var waiting = Codes(router.Trigger(5, "w"));

        // Unlike GetRoute_Safe, this installs the routing first and registers key 5 afterwards, so
        // the pair already waiting finds no route. Use the safe form when pairs may be waiting.
        var route = Record(router.GetRoute(5, false));
        var later = Codes(router.Trigger(5, "v"));

        Assert.Equal([Fail], waiting);
        Assert.Equal(["v"], route);
        Assert.Equal([OkNull], later);
    }

    [Fact]
    public void SameKeyTwice_LogsOnceAndOnlyTheSecondRouteReceives()
    {
        using var log = new LogCapture();
        var router = new Router();
        var old = Record(router.GetRoute_Safe(1));
        // Takes over the key: the first node stays usable but is no longer reached by the router.
        var replacement = Record(router.GetRoute_Safe(1));
        router.finishSetRoute(false);

        router.Trigger(1, "v");

        Assert.Empty(old);
        Assert.Equal(["v"], replacement);
        Assert.Equal(["SelectiveLinkCallback: GetRoute to the same key at 2 times older LCB with be overrided"], log.Texts(LogKind.Error));
    }

    /// <summary>
    /// A negative limit counts by its size: with -5, six waiting responses exceed 5 and all of them
    /// get Fail.
    /// </summary>
    [Theory]
    [InlineData(10000, 10001)]
    [InlineData(-5, 6)]
    public void PendingLimit_Exceeded_AnswersEveryPendingResponseFail_AndTheNextWaitsAgain(int limit, int count)
    {
        using var log = new LogCapture();
        var router = new Router().SetUpperLimitOfvalidTriggerLCB(limit);
        var failed = 0;
        for (var i = 0; i < count; i++)
        {
            router.Trigger(1, i).SetCB_End(code => failed += code == Fail ? 1 : 0);
        }

        var after = Codes(router.Trigger(1, "next"));

        Assert.Equal(count, failed);
        // Exceeding the limit clears the waiting responses, so this one starts a new wait instead
        // of failing with them.
        Assert.Empty(after);
        Assert.Contains("SelectiveLinkCallBack: validTriggerLCB has been reach limit,all validTriggerLCB Will trigger now", log.Texts(LogKind.Error));
    }

    [Fact]
    public void PendingLimit_Zero_NeverAnswers()
    {
        var router = new Router().SetUpperLimitOfvalidTriggerLCB(0);
        var answered = 0;
        // Zero switches the limit off: the same 10001 waiting responses that exceed a limit of
        // 10000 stay unanswered here.
        for (var i = 0; i < 10001; i++)
        {
            router.Trigger(1, i).SetCB_End(_ => answered++);
        }

        Assert.Equal(0, answered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithReaction_ReportsKeyAndFlag_ThenTheFlag_ThenOkLcb(bool stepGoesOn)
    {
        var router = new Router();
        var order = new List<string>();
        // Answering a node or null decides the flag that the reaction reports.
        router.GetRoute_Safe(1).SetCB(v => stepGoesOn ? LinkCallBack<object?>.DirectExec(v) : null);
        var afterExec = router.finishSetRoute(true);
        afterExec.GetCB(false).SetCB_End(f => order.Add("after:" + f));

        router.Trigger(1, "v").SetCB_End(code => order.Add("code:" + code));

        // The reaction comes before the response, so its listeners have run by the time the caller
        // gets the code. The code is the same for both flags.
        Assert.Equal(["after:" + stepGoesOn, "code:" + OkLcb], order);
    }

    [Fact]
    public void WithReaction_ANewKeyNeverAnswersAnotherKeysPendingResponses()
    {
        var router = new Router();
        var pending = new LinkCallBack<object?>(true);
        // The step for "first" finishes at once while any other value hangs on the pending node,
        // which leaves key 1 with an open response.
        router.GetRoute_Safe(1).SetCB(v => v is "first" ? LinkCallBack<object?>.DirectExec(v) : pending);
        router.GetRoute_Safe(2).SetCB(LinkCallBack<object?>.DirectExec);
        router.finishSetRoute(true);
        router.Trigger(1, "first");
        var waiting = Codes(router.Trigger(1, "second"));

        var other = Codes(router.Trigger(2, "x"));

        Assert.Equal([OkLcb], other);
        // Key 2 finishing must not complete key 1's response; only the pending node below does.
        Assert.Empty(waiting);
        pending.Trigger(null);
        Assert.Equal([OkLcb], waiting);
    }

    [Theory]
    [InlineData(false, Fail)]
    [InlineData(true, OkNull)]
    public void ChainedRouter_AnswersWhatTheOtherRouterAnswers(bool otherHasRoute, int expected)
    {
        var other = new Router();
        // The other router knows either key 4, which the pair uses, or only key 9, which makes it
        // answer Fail.
        other.GetRoute_Safe(otherHasRoute ? 4 : 9);
        other.finishSetRoute(false);
        var chained = new Router();
        var ownRoute = Record(chained.GetRoute_Safe(4));
        // Hands every pair on to the other router, so the route registered here for key 4 gets
        // nothing and the other router's code becomes the answer.
        chained.SetCB2SLCB(other);

        var codes = Codes(chained.Trigger(4, "x"));

        Assert.Equal([expected], codes);
        Assert.Empty(ownRoute);
    }

    [Fact]
    public void FinishSetRoute_WithoutRoutes_AttachesNothingAndPairsWait()
    {
        var router = new Router();
        // With no route registered the node is still returned, but no routing is installed, so the
        // pair below waits instead of failing.
        var afterExec = router.finishSetRoute(false);

        var codes = Codes(router.Trigger(1, "x"));

        Assert.NotNull(afterExec);
        Assert.Same(afterExec, router.GetAfterExecSelectiveLCB());
        Assert.Empty(codes);
    }

    [Fact]
    public void DirectExec_DeliversItsPairOnceRoutingIsInstalled_AndSetRouteSafeFeedsTheGivenNode()
    {
        var router = Router.DirectExec(new Pair<int, object?>(3, "d"));
        var target = new LinkCallBack<object?>(false);
        var seen = Record(target);

        // The pair has been waiting since the router was made. SetRoute_Safe registers an existing
        // node instead of creating one, and finishSetRoute then releases the pair to it.
        router.SetRoute_Safe(3, target).finishSetRoute(false);

        Assert.Equal(["d"], seen);
    }

    /// <summary>
    /// The returned list keeps filling as values arrive, so tests can read it again after later
    /// triggers.
    /// </summary>
    private static List<object?> Record(LinkCallBack<object?> node)
    {
        var seen = new List<object?>();
        node.SetCB_End(seen.Add);
        return seen;
    }

    /// <summary>
    /// Works for answers given before or after this call, because a node that has already fired
    /// passes its value to a reaction attached late.
    /// </summary>
    private static List<int> Codes(LinkCallBack<int> response)
    {
        var codes = new List<int>();
        response.SetCB_End(codes.Add);
        return codes;
    }
}
