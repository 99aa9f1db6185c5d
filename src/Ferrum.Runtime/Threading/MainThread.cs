using Ferrum.Runtime.Hosting;

namespace Ferrum.Runtime.Threading;

/// <summary>The current host's main thread, and the one way other threads hand work back to it.</summary>
/// <remarks>
/// "Current" is the host of the calling asynchronous flow (see <see cref="RuntimeHost.Current"/>);
/// a flow without one (finalizers, foreign threads) falls back to the process host.
/// </remarks>
public static class MainThread
{
    /// <summary>The managed id of the main thread.</summary>
    public static int Id => RuntimeHost.Required.MainThreadId;

    /// <summary>Whether the caller is on the main thread.</summary>
    public static bool IsCurrent => RuntimeHost.Required.IsMainThread;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame.</summary>
    /// <remarks>Safe from any thread, finalizers included. The action's failure is logged, never thrown.</remarks>
    public static void Post(Action action) => RuntimeHost.Required.Post(action);

    /// <summary>The current host's queue, for code (finalizers) that must post after losing its flow.</summary>
    public static IMainThreadQueue Queue => RuntimeHost.Required;
}

/// <summary>A main thread that accepts work from any thread.</summary>
public interface IMainThreadQueue
{
    /// <summary>Queues <paramref name="action"/>; it runs in the first phase of the next frame.</summary>
    void Post(Action action);
}
