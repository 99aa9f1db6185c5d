using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Runs actions that any thread, finalizers included, hands over with <see cref="AddJob"/>: one per
/// frame, oldest first, on a one-routine per-frame executor named "MainThreadExecutor". It also
/// records which thread is the main thread.
/// </summary>
/// <remarks>
/// <see cref="AddJob"/> is safe from any thread once the instance exists; the first request for it comes
/// from the main thread. Adding touches no scene object, since the one routine never sleeps. A job that
/// throws is logged by the runtime and only that job is lost.
/// </remarks>
public sealed class MainThreadExecutor : Singleton<MainThreadExecutor>
{
    internal const string ExecutorName = "MainThreadExecutor";

    private static readonly HostScoped<Recorded> recorded = new(static _ => new Recorded());

    private readonly TimeAscSchedule<Func<ILinkCallBack?>> scheduler = new();

    /// <summary>The job executor; made when this component is created.</summary>
    public IMultiExecutor? executor;

    /// <summary>The thread on which the current host's executor was created; none until then.</summary>
    public static Thread? mainThread => recorded.Current?.thread;

    /// <summary>Queues <paramref name="act"/> to run on the main thread at a later frame; an empty action runs nothing.</summary>
    public void AddJob(Action? act) => scheduler.addJob(() =>
    {
        act?.Invoke();
        return null;
    });

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (recorded.Current is { } slot)
        {
            slot.thread ??= Thread.CurrentThread;
        }

        executor = RoutiedSchedule.getUpdateSchedule(ExecutorName, 1, scheduler, false);
    }

    private sealed class Recorded
    {
        public volatile Thread? thread;
    }
}
