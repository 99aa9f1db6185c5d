using System.Collections;

namespace Ferrum.Foundation.Async;

/// <summary>Joins a scheduler to a new executor of either kind.</summary>
/// <remarks>Main thread only. The busy map of each executor is touched only by its steps and by the continuations they attach, all on the main thread.</remarks>
public static class RoutiedSchedule
{
    /// <summary>
    /// A per-frame executor named <paramref name="id"/> with <paramref name="threadNums"/> routines
    /// over node jobs: a job is busy until the node it answers fires. Adding a job to
    /// <paramref name="sch"/> wakes this executor (replacing any executor woken before).
    /// </summary>
    /// <param name="finishIfNoJob">Stop the executor at the first step that leaves no job waiting.</param>
    public static IMultiExecutor getUpdateSchedule(string id, int threadNums, IScheduler<Func<ILinkCallBack?>> sch, bool finishIfNoJob = false)
    {
        ArgumentNullException.ThrowIfNull(sch);
        var coExec = new UpdateExecutor(id);
        coExec.SetRoutieNumber(threadNums);
        var jobBlockMap = new Dictionary<int, bool>();
        sch.onAddJob = coExec.wakeup;
        coExec.setCB(x =>
        {
            jobCB(x, jobBlockMap, coExec, sch, finishIfNoJob);
            return jobBlockMap.GetValueOrDefault(x);
        });
        return coExec;
    }

    /// <summary>A routine-job executor with <paramref name="threadNums"/> routines on the timer service: a job is busy until its routine has ended.</summary>
    /// <param name="finishIfNoJob">Stop the executor at the first step that leaves no job waiting.</param>
    public static IMultiExecutor getRoutiedSchedule(int threadNums, IScheduler<Func<IEnumerator?>> sch, bool finishIfNoJob = false)
    {
        ArgumentNullException.ThrowIfNull(sch);
        var coExec = new CoroutieExecutor();
        coExec.SetRoutieNumber(threadNums);
        var jobBlockMap = new Dictionary<int, bool>();
        coExec.setCB(x => jobCB(x, jobBlockMap, coExec, sch, finishIfNoJob));
        return coExec;
    }

    // A job that throws leaves this step before the routine is marked busy; the routine asks again next frame.
    private static void jobCB(int RoutieIdx, Dictionary<int, bool> jobBlockMap, IMultiExecutor coExec, IScheduler<Func<ILinkCallBack?>> sch, bool finishIfNoJob)
    {
        if (jobBlockMap.GetValueOrDefault(RoutieIdx))
        {
            return;
        }

        var job = sch.getNextJob(coExec);
        if (job is not null)
        {
            var node = job();
            if (node is not null)
            {
                jobBlockMap[RoutieIdx] = true;
                node.SetCB_NonGenric<object>(_ =>
                {
                    jobBlockMap[RoutieIdx] = false;
                    return null;
                });
            }
            else
            {
                jobBlockMap[RoutieIdx] = false;
            }
        }

        if (finishIfNoJob && !sch.hasNextJob(coExec))
        {
            coExec.Stop();
        }
    }

    private static IEnumerator jobCB(int RoutieIdx, Dictionary<int, bool> jobBlockMap, IMultiExecutor coExec, IScheduler<Func<IEnumerator?>> sch, bool finishIfNoJob)
    {
        if (jobBlockMap.GetValueOrDefault(RoutieIdx))
        {
            yield break;
        }

        var job = sch.getNextJob(coExec);
        if (job is not null)
        {
            jobBlockMap[RoutieIdx] = true;
            var body = job();
            if (body is not null)
            {
                yield return body;
            }

            jobBlockMap[RoutieIdx] = false;
        }

        if (finishIfNoJob && !sch.hasNextJob(coExec))
        {
            coExec.Stop();
        }
    }
}
