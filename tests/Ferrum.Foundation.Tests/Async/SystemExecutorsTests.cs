/*
 * Checks how many jobs the ready-made executors run side by side when more are queued than they
 * have routines. The test host comes first and its frames are stepped by hand, so the counts after
 * a given number of frames are exact. Jobs enter through a Scheduler, and the results are read
 * from counters that the jobs change.
 */
using System.Collections;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class SystemExecutorsTests
{
    [Fact]
    public void BundleDownloads_TenUiRoutinesOnQueue10_TwelveOthersOnQueue0_WhereUnknownQueuesGoToo()
    {
        using var host = new TestHost();
        // Category odd gives 7, which has no queue of its own, so its jobs share the 12 routines
        // of queue 0 with model.
        var queues = SystemExecutors.MakeBundleDownloads<string>(category => category == "ui" ? 10 : category == "odd" ? 7 : 0);
        var ui = (UpdateExecutor)queues.UiExecutor;
        var other = (UpdateExecutor)queues.Executor;
        var started = new List<string>();
        void Add(string category, int count)
        {
            for (var i = 0; i < count; i++)
            {
                queues.Scheduler.addJob(new Pair<Func<ILinkCallBack?>, string>(() =>
                {
                    started.Add(category);
                    // This node is not triggered, so a started job keeps its routine and the
                    // counts stop at 10 of 15 and 12 of 15.
                    return new LinkCallBack<object>(true);
                }, category));
            }
        }

        Add("ui", 15);
        Add("model", 10);
        Add("odd", 5);
        host.StepFrames(3);

        Assert.Equal("UpdateExecutormainABExecs10", ui.mainObj!.Name);
        Assert.Equal("UpdateExecutormainABExecs0", other.mainObj!.Name);
        Assert.Equal(10, ui.subRunner.Count);
        Assert.Equal(12, other.subRunner.Count);
        Assert.Equal(10, started.Count(c => c == "ui"));
        Assert.Equal(12, started.Count(c => c != "ui"));
        // Jobs start in the order added: 10 model jobs, then 2 odd ones, make up the 12.
        Assert.Equal(10, started.Count(c => c == "model"));
    }

    [Fact]
    public void DelaySend_SendsOnePerFrame_OnOneRoutine()
    {
        using var host = new TestHost();
        var delaySend = SystemExecutors.MakeDelaySend();
        var sent = 0;
        for (var i = 0; i < 3; i++)
        {
            delaySend.Scheduler.addJob(() =>
            {
                sent++;
                return LinkCallBack<object>.DirectExec(null!);
            });
        }

        host.Step();
        Assert.Equal(1, sent);
        host.StepFrames(2);
        Assert.Equal(3, sent);
        Assert.Equal(["UpdateExecutorMono0"], ((UpdateExecutor)delaySend.Executor).subRunner.Select(m => m.Owner.Name));
    }

    [Fact]
    public void WebRequests_RunTwentyAtOnce()
    {
        using var host = new TestHost();
        var web = SystemExecutors.MakeWebRequests();
        var running = 0;
        var most = 0;
        for (var i = 0; i < 30; i++)
        {
            // Calling Request only makes the enumerator; running goes up once the executor
            // advances it.
            web.Scheduler.addJob(() => Request());
        }

        host.StepFrames(10);

        Assert.Equal(20, most);
        Assert.IsType<CoroutieExecutor>(web.Executor);

        IEnumerator Request()
        {
            running++;
            most = Math.Max(most, running);
            yield return null;
            yield return null;
            running--;
        }
    }
}
