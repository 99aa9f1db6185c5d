namespace Ferrum.Foundation.Async;

/// <summary>One first-in-first-out queue of jobs: every requester gets the oldest job.</summary>
/// <typeparam name="T">The job.</typeparam>
/// <remarks>
/// Safe from any thread: the queue object is the lock, held for one add, take or count and never
/// while the listener runs. The listener runs on the adding thread once the job can be taken.
/// </remarks>
public sealed class TimeAscSchedule<T> : SchedulerBase<T>, IScheduler<T>
{
    /// <summary>The waiting jobs, oldest first; the object is also their lock.</summary>
    /// <remarks>A queue, so that taking the oldest of thousands of waiting downloads costs the same as taking one.</remarks>
    public readonly Queue<T> jobsQueue = new();

    /// <inheritdoc/>
    /// <remarks>The requester is not used.</remarks>
    public override bool hasNextJob(IMultiExecutor requester)
    {
        lock (jobsQueue)
        {
            return jobsQueue.Count > 0;
        }
    }

    /// <inheritdoc/>
    /// <remarks>The requester is not used.</remarks>
    public override T? getNextJob(IMultiExecutor requester)
    {
        lock (jobsQueue)
        {
            return jobsQueue.TryDequeue(out var job) ? job : default;
        }
    }

    /// <summary>Appends <paramref name="job"/>, then calls <see cref="SchedulerBase{T}.onAddJob"/> outside the lock.</summary>
    public void addJob(T job)
    {
        lock (jobsQueue)
        {
            jobsQueue.Enqueue(job);
        }

        onAddJob?.Invoke();
    }
}
