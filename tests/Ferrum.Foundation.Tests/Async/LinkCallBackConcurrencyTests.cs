/*
 * Races triggers, attaches and subscriptions from several threads against the node and the event
 * type, checking that nothing is lost, repeated or reordered. Each test builds fresh objects and
 * passes its racing body to RunTogether, which releases the threads through a barrier, joins them
 * and reports their exceptions. Results are read only after that join. Short races are repeated
 * over many rounds because a single round may miss the critical interleaving.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class LinkCallBackConcurrencyTests
{
    /// <summary>
    /// Bounds the barrier wait and each join, so a deadlock turns into a failed assertion instead
    /// of a hanging run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void EightProducers_IntoAnAttachedNode_DeliverEveryValueOnceInOrderPerThread()
    {
        const int threads = 8;
        const int perThread = 100_000;
        using var log = new LogCapture();
        var next = new int[threads];
        var faults = 0;
        var delivered = 0;
        var node = new LinkCallBack<long>(false);
        node.SetCB_End(v =>
        {
            // A value carries its producer and its position: 250007 is number 50007 of thread 2.
            // Each producer's numbers must arrive as 0, 1, 2 and so on, so a gap, a repeat or a
            // swap counts as a fault.
            var thread = (int)(v / perThread);
            var seq = (int)(v % perThread);
            if (next[thread] != seq)
            {
                Interlocked.Increment(ref faults);
            }

            next[thread] = seq + 1;
            Interlocked.Increment(ref delivered);
        });

        RunTogether(threads, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                node.Trigger((long)t * perThread + i);
            }
        });

        Assert.Equal(0, faults);
        Assert.Equal(threads * perThread, delivered);
        Assert.All(next, n => Assert.Equal(perThread, n));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TriggerRacingTheAttach_NeverLeavesAValueWaiting()
    {
        for (var round = 0; round < 1000; round++)
        {
            var node = new LinkCallBack<int>(false);
            var seen = 0;
            RunTogether(2, t =>
            {
                if (t == 0)
                {
                    node.Trigger(1);
                }
                else
                {
                    // If the trigger wins, this attach must pick up the waiting value; if the
                    // attach wins, the trigger must run the step. A gap between the two would
                    // leave seen at 0, a double delivery at 2.
                    node.SetCB_End(_ => Interlocked.Increment(ref seen));
                }
            });

            Assert.Equal(1, seen);
        }
    }

    [Fact]
    public void RecordsAndReactionLists_MadeByRacingThreads_AreMadeOnce()
    {
        for (var round = 0; round < 300; round++)
        {
            var node = new LinkCallBack<int>(false);
            var reactions = new LinkCallBack<bool>[4];
            // All threads meet a node that has not been used yet and race to create its inner
            // state. Had two copies been made, values or reactions kept in one would vanish and
            // answered would stay below 4.
            RunTogether(4, t => reactions[t] = node.Trigger_LCBOnly(t));
            var answered = 0;
            foreach (var reaction in reactions)
            {
                reaction.SetCB_End(_ => answered++);
            }

            node.SetCB(LinkCallBack<int>.DirectExec);

            Assert.Equal(4, answered);
        }
    }

    [Fact]
    public void EventSubscriptionsRacingTheFirstTrigger_EachFireExactlyOnce()
    {
        for (var round = 0; round < 200; round++)
        {
            var evt = new GroupedLinkCallbackTrigger<int>();
            var fired = 0;
            RunTogether(4, t =>
            {
                if (t == 0)
                {
                    evt.Trigger(1);
                    return;
                }

                for (var i = 0; i < 50; i++)
                {
                    // Three threads subscribe 50 times each, giving 150. Subscriptions made after
                    // the only Trigger must fire too, from the value already triggered.
                    evt.GetCB(true).SetCB_End(_ => Interlocked.Increment(ref fired));
                }
            });

            Assert.Equal(150, fired);
        }
    }

    private static void RunTogether(int count, Action<int> body)
    {
        using var start = new Barrier(count);
        var failures = new List<Exception>();
        var workers = Enumerable.Range(0, count).Select(t => new Thread(() =>
        {
            try
            {
                start.SignalAndWait(Limit);
                body(t);
            }
            catch (Exception e)
            {
                // An exception escaping a raw thread would end the process, so it is collected
                // here and asserted on the test thread.
                lock (failures)
                {
                    failures.Add(e);
                }
            }
        })).ToList();
        // The ToList above matters: a lazy query would build new threads on each pass, and the
        // joins would hit threads that were never started.
        workers.ForEach(w => w.Start());
        foreach (var worker in workers)
        {
            Assert.True(worker.Join(Limit), "a producer did not finish: deadlock");
        }

        Assert.Empty(failures);
    }
}
