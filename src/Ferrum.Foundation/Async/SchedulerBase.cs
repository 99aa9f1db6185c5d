namespace Ferrum.Foundation.Async;

/// <summary>The common base of the schedulers: the add-job listener, and no work.</summary>
/// <typeparam name="T">The job.</typeparam>
public abstract class SchedulerBase<T>
{
    private volatile Action? onAddJobValue;

    /// <summary>Called after a job has been added, on the adding thread; may be empty.</summary>
    public virtual Action? onAddJob
    {
        get => onAddJobValue;
        set => onAddJobValue = value;
    }

    /// <summary>Answers false: the base holds no jobs.</summary>
    public virtual bool hasNextJob(IMultiExecutor requester) => false;

    /// <summary>Answers the empty value: the base holds no jobs.</summary>
    public virtual T? getNextJob(IMultiExecutor requester) => default;
}
