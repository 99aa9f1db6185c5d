using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Numbered first-in-first-out sub-queues: a selector turns each job's key into a queue number, and
/// each executor is bound to one queue and takes jobs only from it. A job whose queue does not exist
/// goes to the lowest bound queue.
/// </summary>
/// <typeparam name="T">The job.</typeparam>
/// <typeparam name="K">The key the selector reads.</typeparam>
/// <remarks>
/// Bind with <see cref="SetExecAs"/> on one thread before producers and executors use it; after that,
/// adding and asking are safe from any thread. Lock order: the executor map, then the queue map, then
/// a queue. The selector runs outside every lock. It never raises <see cref="SchedulerBase{T}.onAddJob"/>:
/// executors find new work by asking.
/// </remarks>
public sealed class MultiQueueTimeAscScheduler<T, K> : SchedulerBase<Pair<T, K>>, IScheduler<T>, IScheduler<Pair<T, K>>
{
    internal const string NoSubQueueText = "MultiQueueTimeAscScheduler: Add job fail!! no subQ";
    internal const string WrongInterfaceText = "MultiQueueTimeAscScheduler add job with wrong interface";

    private readonly Dictionary<int, TimeAscSchedule<Pair<T, K>>> subQ = [];
    private readonly Func<K, int> m_queueSelector;
    private readonly Dictionary<IMultiExecutor, int> Exec2SubQID = new(ReferenceEqualityComparer.Instance);
    private readonly PreCheckValue<int> lowerPri = new();

    /// <summary>Makes the scheduler with no queues; <paramref name="queueSelector"/> turns a key into a queue number.</summary>
    public MultiQueueTimeAscScheduler(Func<K, int> queueSelector)
    {
        ArgumentNullException.ThrowIfNull(queueSelector);
        m_queueSelector = queueSelector;
    }

    /// <summary>Binds <paramref name="exec"/> to queue <paramref name="p"/>, making the queue when needed; a second binding moves the executor.</summary>
    public void SetExecAs(IMultiExecutor exec, int p)
    {
        ArgumentNullException.ThrowIfNull(exec);
        if (!subQ.ContainsKey(p))
        {
            subQ[p] = new TimeAscSchedule<Pair<T, K>>();
        }

        Exec2SubQID[exec] = p;
        if (!lowerPri.setted || p < lowerPri.preVal)
        {
            lowerPri.setValue(p);
        }
    }

    /// <inheritdoc/>
    public override bool hasNextJob(IMultiExecutor requester) => QueueOf(requester)?.hasNextJob(requester) ?? false;

    /// <summary>Takes the next job and its key from the requester's queue; none for an executor that is not bound.</summary>
    public override Pair<T, K>? getNextJob(IMultiExecutor requester) => QueueOf(requester)?.getNextJob(requester);

    /// <summary>The job form the executors use: the next job of the requester's queue, without its key.</summary>
    T? IScheduler<T>.getNextJob(IMultiExecutor requester)
    {
        var pair = getNextJob(requester);
        return pair is null ? default : pair.Key;
    }

    /// <summary>The form producers use: routes the job to the queue its key selects, or to the lowest queue.</summary>
    /// <remarks>Logs an error and drops the job when no queue is bound yet.</remarks>
    public void addJob(Pair<T, K> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        var number = m_queueSelector(job.Value);
        lock (subQ)
        {
            if (subQ.Count == 0)
            {
                Log.Error(NoSubQueueText);
                return;
            }

            if (!subQ.TryGetValue(number, out var queue))
            {
                queue = subQ[lowerPri.preVal];
            }

            queue.addJob(job);
        }
    }

    /// <summary>A job without a key: logged as a misuse, then routed with the empty key.</summary>
    public void addJob(T job)
    {
        Log.Error(WrongInterfaceText);
        addJob(new Pair<T, K>(job, default!));
    }

    private TimeAscSchedule<Pair<T, K>>? QueueOf(IMultiExecutor requester)
    {
        lock (Exec2SubQID)
        {
            lock (subQ)
            {
                return Exec2SubQID.TryGetValue(requester, out var number) && subQ.TryGetValue(number, out var queue) ? queue : null;
            }
        }
    }
}
