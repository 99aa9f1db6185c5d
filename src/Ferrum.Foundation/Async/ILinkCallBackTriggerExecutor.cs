namespace Ferrum.Foundation.Async;

/// <summary>Where a chain step runs: now or later, on a thread of the executor's choosing.</summary>
/// <remarks>
/// A node is its own executor (the step runs at once on the calling thread); the main-thread runner
/// and the delayer implement it to move steps onto the main thread or to a later frame.
/// </remarks>
public interface ILinkCallBackTriggerExecutor
{
    /// <summary>Runs <paramref name="action"/> now or later.</summary>
    void run(Action action);
}
