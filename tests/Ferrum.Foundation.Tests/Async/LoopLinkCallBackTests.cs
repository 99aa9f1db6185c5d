/*
 * Pins how LoopLinkCallBack repeats a body. A value enters through Trigger or DirectTrigger_Loop,
 * the body gets the loop itself, the value and an iteration number counted from 0, and the node it
 * answers supplies the next iteration's value. Answering null stops the run, while LoopEnd fires
 * the loop's end reaction with a result; the two are independent. Each test records calls and
 * results in its own locals.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LoopLinkCallBackTests
{
    [Fact]
    public void DirectTriggerLoop_StartsInsideSetLoopAndCountsIterationsUntilLoopEnd()
    {
        var calls = new List<(int Value, int Index)>();
        var loop = LoopLinkCallBack<int>.DirectTrigger_Loop(10);
        var results = new List<int>();
        loop.SetCB_End(results.Add);

        // The loop already holds 10, so setting the body starts the run at once. Iteration 0 gets
        // 10 and answers 11, and so on until iteration 3 gets 13, reports it through LoopEnd and
        // stops by answering null.
        loop.setLoop((self, v, i) =>
        {
            calls.Add((v, i));
            if (i == 3)
            {
                self.LoopEnd(v);
                return null;
            }

            return LinkCallBack<int>.DirectExec(v + 1);
        });

        Assert.Equal([(10, 0), (11, 1), (12, 2), (13, 3)], calls);
        Assert.Equal([13], results);
    }

    [Fact]
    public void BodyAnsweringNone_StopsTheRunWithoutFiringTheLoop()
    {
        var calls = 0;
        var loop = new LoopLinkCallBack<int>();
        var fired = false;
        loop.SetCB_End(_ => fired = true);
        loop.setLoop((_, _, _) =>
        {
            calls++;
            return null;
        });
        // A loop made without a value has nothing to run on, so setting the body calls nothing
        // until Trigger.
        Assert.Equal(0, calls);

        loop.Trigger(1);

        Assert.Equal(1, calls);
        Assert.False(fired);
    }

    [Fact]
    public void TwoEntries_RunSideBySideWithTheirOwnIterationNumbers()
    {
        // Holds the unfinished node of each iteration under the value that iteration received, so
        // the test decides which run moves on next.
        var pending = new Dictionary<int, LinkCallBack<int>>();
        var calls = new List<string>();
        var loop = new LoopLinkCallBack<int>();
        loop.setLoop((_, v, i) =>
        {
            calls.Add($"{v}@{i}");
            if (i == 2)
            {
                return null;
            }

            var next = new LinkCallBack<int>(true);
            pending[v] = next;
            return next;
        });

        loop.Trigger(100);
        loop.Trigger(200);
        pending[100].Trigger(101);
        pending[200].Trigger(201);
        pending[101].Trigger(102);
        pending[201].Trigger(202);

        // The interleaved triggers would give numbers up to 5 if the runs shared one counter; each
        // run counts 0, 1, 2 by itself.
        Assert.Equal(["100@0", "200@0", "101@1", "201@1", "102@2", "202@2"], calls);
    }

    [Fact]
    public void SafeLoop_StopsWhenItsObjectGoesWhileAnIterationIsPending()
    {
        var go = new FakeSceneObject();
        var wait = new LinkCallBack<int>(true);
        var calls = 0;
        var loop = new LoopLinkCallBack<int>();
        var fired = false;
        loop.SetCB_End(_ => fired = true);
        loop.setLoopSafe(go, (self, v, i) =>
        {
            calls++;
            if (i == 1)
            {
                self.LoopEnd(v);
            }

            return wait;
        });

        loop.Trigger(1);
        go.Destroy();
        // The pending node fires only after the object is gone. A run that went on would reach
        // iteration 1, raising calls to 2 and firing the end reaction.
        wait.Trigger(2);

        Assert.Equal(1, calls);
        Assert.False(fired);
    }

    [Fact]
    public void LoopEndWhileStillAnsweringANode_FiresTheLoopAndTheRunGoesOn()
    {
        var calls = new List<int>();
        var results = new List<int>();
        var loop = new LoopLinkCallBack<int>();
        loop.SetCB_End(results.Add);
        loop.setLoop((self, v, i) =>
        {
            calls.Add(i);
            if (i == 0)
            {
                // Delivers 7 but does not stop the run, because this iteration still answers a
                // node. Iterations 1 and 2 follow, and the null at 2 ends it.
                self.LoopEnd(v);
            }

            return i < 2 ? LinkCallBack<int>.DirectExec(v) : null;
        });

        loop.Trigger(7);

        Assert.Equal([0, 1, 2], calls);
        Assert.Equal([7], results);
    }

    [Fact]
    public void Executor_CarriesTheLaterIterationsButNotTheFirst()
    {
        var executor = new QueueExecutor();
        var calls = new List<int>();
        var loop = new LoopLinkCallBack<int>();
        loop.setLoop((_, v, i) =>
        {
            calls.Add(i);
            return i < 2 ? LinkCallBack<int>.DirectExec(v) : null;
        }, executor);

        loop.Trigger(1);
        // The first iteration runs inside Trigger; the executor holds the later ones until RunAll.
        Assert.Equal([0], calls);
        executor.RunAll();

        Assert.Equal([0, 1, 2], calls);
    }

    [Fact]
    public void HundredThousandFinishedIterations_RunWithoutDeepeningTheStack()
    {
        var results = new List<float>();
        var loop = new LoopLinkCallBack<float>();
        loop.SetCB_End(results.Add);
        loop.setLoop((self, v, i) =>
        {
            // The value starts at 0 and grows by 1 per iteration, so it equals the index here, and
            // a float holds 100,000 exactly.
            if (i == 100_000)
            {
                self.LoopEnd(v);
                return null;
            }

            return LinkCallBack<float>.DirectExec(v + 1);
        });

        // A small stack shows that the run does not nest one step in another.
        var thread = new Thread(() => loop.Trigger(0), 256 * 1024);
        thread.Start();
        thread.Join();

        Assert.Equal([100_000f], results);
    }

    [Fact]
    public void ThrowingBody_IsLoggedAndEndsTheRun_AndTheEntryReactionIsFalse()
    {
        using var log = new LogCapture();
        var loop = new LoopLinkCallBack<int>();
        loop.setLoop((_, _, _) => throw new InvalidOperationException("body"));
        var flags = new List<bool>();

        // The body's exception must not escape this call: it is logged, and the entry's reaction
        // reports false.
        loop.Trigger_WithReaction(1).GetCB(true).SetCB_End(flags.Add);

        Assert.Single(log.Texts(LogKind.Exception));
        Assert.Equal([false], flags);
    }
}
