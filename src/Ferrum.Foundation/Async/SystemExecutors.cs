using System.Collections;

namespace Ferrum.Foundation.Async;

/// <summary>
/// The job executors the game makes besides the main-thread executor, with their names, routine
/// counts and queues in one place: the two bundle download queues, the delayed sender and the web
/// requests.
/// </summary>
/// <remarks>Main thread only. Every one runs until the application ends.</remarks>
public static class SystemExecutors
{
    /// <summary>The name of the executor of the UI, atlas and script bundle downloads.</summary>
    public const string UiBundleExecutorName = "mainABExecs10";

    /// <summary>The queue number of the UI, atlas and script bundle downloads.</summary>
    public const int UiBundleQueue = 10;

    /// <summary>How many UI, atlas and script bundles download at once.</summary>
    public const int UiBundleRoutines = 10;

    /// <summary>The name of the executor of every other bundle download.</summary>
    public const string BundleExecutorName = "mainABExecs0";

    /// <summary>The queue number of every other bundle download; also where unknown queue numbers go.</summary>
    public const int BundleQueue = 0;

    /// <summary>How many other bundles download at once.</summary>
    public const int BundleRoutines = 12;

    /// <summary>The name of the delayed sender's executor.</summary>
    public const string DelaySendExecutorName = "fakeDelaySend";

    /// <summary>How many web requests run at once.</summary>
    public const int WebRequestRoutines = 20;

    /// <summary>
    /// The bundle download queues: one scheduler whose <paramref name="queueSelector"/> answers
    /// <see cref="UiBundleQueue"/> or <see cref="BundleQueue"/> for a job's key, and the two executors bound to them.
    /// </summary>
    public static BundleDownloadQueues<K> MakeBundleDownloads<K>(Func<K, int> queueSelector)
    {
        var scheduler = new MultiQueueTimeAscScheduler<Func<ILinkCallBack?>, K>(queueSelector);
        var ui = RoutiedSchedule.getUpdateSchedule(UiBundleExecutorName, UiBundleRoutines, scheduler, false);
        scheduler.SetExecAs(ui, UiBundleQueue);
        var other = RoutiedSchedule.getUpdateSchedule(BundleExecutorName, BundleRoutines, scheduler, false);
        scheduler.SetExecAs(other, BundleQueue);
        return new BundleDownloadQueues<K>(scheduler, ui, other);
    }

    /// <summary>The delayed sender: one routine over a first-in-first-out queue, so one message goes out per frame at most.</summary>
    public static JobQueue<Func<ILinkCallBack?>> MakeDelaySend()
    {
        var scheduler = new TimeAscSchedule<Func<ILinkCallBack?>>();
        return new JobQueue<Func<ILinkCallBack?>>(scheduler, RoutiedSchedule.getUpdateSchedule(DelaySendExecutorName, 1, scheduler, false));
    }

    /// <summary>The web requests: <see cref="WebRequestRoutines"/> routine jobs at once, on the timer service.</summary>
    public static JobQueue<Func<IEnumerator?>> MakeWebRequests()
    {
        var scheduler = new TimeAscSchedule<Func<IEnumerator?>>();
        return new JobQueue<Func<IEnumerator?>>(scheduler, RoutiedSchedule.getRoutiedSchedule(WebRequestRoutines, scheduler, false));
    }
}

/// <summary>A first-in-first-out job queue and the executor that serves it.</summary>
/// <param name="Scheduler">Where producers add jobs.</param>
/// <param name="Executor">The executor that takes them.</param>
public sealed record JobQueue<TJob>(TimeAscSchedule<TJob> Scheduler, IMultiExecutor Executor);

/// <summary>The bundle download scheduler and its two executors.</summary>
/// <param name="Scheduler">Where producers add (job, key) pairs.</param>
/// <param name="UiExecutor">Serves queue <see cref="SystemExecutors.UiBundleQueue"/>.</param>
/// <param name="Executor">Serves queue <see cref="SystemExecutors.BundleQueue"/> and every unknown queue number.</param>
public sealed record BundleDownloadQueues<K>(MultiQueueTimeAscScheduler<Func<ILinkCallBack?>, K> Scheduler, IMultiExecutor UiExecutor, IMultiExecutor Executor);
