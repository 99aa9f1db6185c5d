using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

/// <summary>
/// Carries actions from any thread onto the main thread: once a frame it takes every action added
/// since the last frame and runs them in the order they were added. As a chain executor it runs a
/// step at its next frame.
/// </summary>
/// <remarks>
/// <see cref="AddTask"/> and <see cref="run"/> are safe from any thread once the instance exists; the
/// first request for it comes from the main thread. The actions run on the main thread, in
/// <c>OnFrame</c>. An action that throws is logged and the actions behind it still run. An action
/// added while the frame's actions run waits for the next frame.
/// </remarks>
public sealed class MainThreadRunner : Singleton<MainThreadRunner>, ILinkCallBackTriggerExecutor
{
    private static readonly object _thisLock = new();

    private List<Action?> listTask = [];

    // The list being run; swapped with the waiting one each frame so that a frame allocates nothing.
    private List<Action?> running = [];

    /// <summary>Queues <paramref name="actCB"/> for the next frame; an empty action is skipped then.</summary>
    public void AddTask(Action? actCB)
    {
        lock (_thisLock)
        {
            listTask.Add(actCB);
        }
    }

    /// <summary>The executor operation: the same as <see cref="AddTask"/>.</summary>
    public void run(Action act) => AddTask(act);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        List<Action?> batch;
        lock (_thisLock)
        {
            if (listTask.Count == 0)
            {
                return;
            }

            batch = listTask;
            listTask = running;
            running = batch;
        }

        try
        {
            foreach (var action in batch)
            {
                if (action is null)
                {
                    continue;
                }

                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }
}
