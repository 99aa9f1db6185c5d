namespace Ferrum.Testing;

/// <summary>Runs a test's blocking body (a frame loop over a host, say) on a thread of its own.</summary>
/// <remarks>
/// On a pool thread such a body holds that thread for the whole test. A few of them at once leave the pool short, and
/// the work queued behind them (requests handed to the transport, the local server's sockets) then starts seconds late.
/// </remarks>
public static class OwnThread
{
    /// <summary>Starts <paramref name="body"/> on a new thread; the task ends with it, failing as it fails.</summary>
    public static Task Run(Action body) =>
        Task.Factory.StartNew(body, CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Not for bodies that await: they would give the thread back at their first await.</summary>
    [Obsolete("an awaiting body leaves its own thread at the first await; await it directly", error: true)]
    public static Task Run(Func<Task> body) => throw new NotSupportedException();
}
