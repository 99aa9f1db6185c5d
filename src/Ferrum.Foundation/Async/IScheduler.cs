namespace Ferrum.Foundation.Async;

/// <summary>Holds jobs until an executor's routine asks for one.</summary>
/// <typeparam name="T">The job; its empty value means "no job".</typeparam>
/// <remarks>Producers add from any thread; executors ask on the main thread.</remarks>
public interface IScheduler<T>
{
    /// <summary>Whether a job is waiting for <paramref name="requester"/>.</summary>
    bool hasNextJob(IMultiExecutor requester);

    /// <summary>Takes the next job for <paramref name="requester"/>, or answers the empty value when there is none.</summary>
    T? getNextJob(IMultiExecutor requester);

    /// <summary>Queues <paramref name="job"/>.</summary>
    void addJob(T job);

    /// <summary>Called after a job has been added, on the adding thread; may be empty.</summary>
    Action? onAddJob { get; set; }
}
