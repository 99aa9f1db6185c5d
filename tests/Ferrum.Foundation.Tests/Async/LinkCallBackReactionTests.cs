/*
 * Pins down when the reaction to a trigger, a bool link handed out with the value, gets its
 * answer. Values are triggered on a node that has no step yet, a recorder is hooked to each
 * reaction, and a step attached later works through the waiting values. The recorded order and
 * flags then show which step answered which reaction. Two tests instead pile up reactions without
 * a step until the node's bound gives up on them, and the last reads a reaction through an event
 * that replays.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackReactionTests
{
    [Fact]
    public void Reaction_AskedBeforeTheStep_IsAnsweredOnlyOnceTheFirstStepFinishes()
    {
        var node = new LinkCallBack<int>(false);
        var flags = new List<bool>();
        node.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        Assert.Empty(flags);

        node.SetCB(LinkCallBack<int>.DirectExec);

        // DirectExec answers a link that has already fired, which gives true; a step that answers
        // null gives false.
        Assert.Equal([true], flags);
    }

    [Fact]
    public void TwoPendingReactions_AreBothAnsweredByTheFirstFinishedStep_BeforeTheNextLinkFires()
    {
        var node = new LinkCallBack<int>(false);
        var order = new List<string>();
        node.Trigger_LCBOnly(1).SetCB_End(f => order.Add("r1:" + f));
        node.Trigger_LCBOnly(2).SetCB_End(f => order.Add("r2:" + f));

        // SetCB works through both waiting values before it returns, so r1 and r2 are already
        // recorded when SetCB_End is attached and takes v1 and v2 from the next link.
        node.SetCB(LinkCallBack<int>.DirectExec).SetCB_End(v => order.Add("v" + v));

        Assert.Equal(["r1:True", "r2:True", "v1", "v2"], order);
    }

    [Fact]
    public void StepAnsweringALinkThatNeverFires_KeepsTheReactionPendingForTheNextFinishedStep()
    {
        var node = new LinkCallBack<int>(false);
        var never = new LinkCallBack<int>(false);
        node.SetCB(v => v == 1 ? never : null);
        var flags = new List<bool>();

        node.Trigger_LCBOnly(1).SetCB_End(flags.Add);
        Assert.Empty(flags);
        // Value 2 makes the step answer null, which counts as finished. That also settles the
        // reaction still open from value 1, with false.
        node.Trigger(2);

        Assert.Equal([false], flags);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    public void ReactionBound_Exceeded_LogsWithStackAndAnswersAllFalseInRegistrationOrder(int limit)
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false).SetUppperLimitOfreturnTraceableGLCBT(limit);
        var order = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            var id = i;
            // With a limit of 2 the third trigger crosses the bound, so reactions 1 and 2 are
            // answered inside that call. Reaction 3 has been answered by the time its recorder is
            // attached and replays its false, which keeps the order 1, 2, 3. A limit of -2 gives
            // the same result.
            node.Trigger_LCBOnly(i).SetCB_End(f => order.Add(id + ":" + f));
        }

        Assert.Equal(["1:False", "2:False", "3:False"], order);
        var error = Assert.Single(log.Texts(LogKind.Error));
        Assert.StartsWith("LinkCallBack returnTraceableGLCBT reaching upper Limit: all returnTraceableGLCBT Will trigger now" + "   at ", error, StringComparison.Ordinal);
        // Giving up on the reactions leaves the buffered values alone, so a step attached now
        // still receives all three.
        var seen = new List<int>();
        node.SetCB_End(seen.Add);
        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void ReactionBound_Default_The10001stAnswersAllFalse_AndZeroNeverBounds()
    {
        using var log = new LogCapture();
        var node = new LinkCallBack<int>(false);
        var falses = 0;
        for (var i = 0; i < 10001; i++)
        {
            node.Trigger_LCBOnly(i).SetCB_End(f => falses += f ? 0 : 1);
        }

        var unbounded = new LinkCallBack<int>(false).SetUppperLimitOfreturnTraceableGLCBT(0);
        for (var i = 0; i < 10001; i++)
        {
            unbounded.Trigger_LCBOnly(i);
        }

        Assert.Equal(10001, falses);
        Assert.Single(log.Texts(LogKind.Error), t => t.StartsWith("LinkCallBack returnTraceableGLCBT reaching upper Limit: all returnTraceableGLCBT Will trigger now", StringComparison.Ordinal));
        Assert.Empty(node.mTriggerCBUse!.returnTraceableGLCBT!);
        Assert.Equal(10001, unbounded.mTriggerCBUse!.returnTraceableGLCBT!.Count);
    }

    [Fact]
    public void Trigger_WithReaction_AnswersAnEventThatReplaysToLateSubscribers()
    {
        var node = new LinkCallBack<int>(false);
        node.SetCB<int>(_ => null);

        var reaction = node.Trigger_WithReaction(123);
        var late = new List<bool>();
        // The reaction was answered inside Trigger_WithReaction, before this subscriber existed,
        // so the recorded flag can only come from a replay.
        reaction.GetCB(true).SetCB_End(late.Add);

        Assert.True(reaction.isTriggered());
        Assert.Equal([false], late);
    }
}
