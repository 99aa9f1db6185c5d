/*
 * Lets a test drive server time by hand: Delay files a sleeper with its due time, and Advance
 * moves the time and completes the sleepers it has reached. The lock guards both the time and the
 * list.
 */
namespace Ferrum.LocalServer.Tests;

/// <summary>A clock that moves only when the test says so; delays complete when it passes their time.</summary>
public sealed class ManualServerClock : IServerClock
{
    private readonly object gate = new();
    private readonly List<(DateTimeOffset Due, TaskCompletionSource Done)> sleepers = [];
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public DateTimeOffset UtcNow
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    /// <summary>The number of delays waiting for the clock.</summary>
    public int Sleepers
    {
        get
        {
            lock (gate)
            {
                return sleepers.Count;
            }
        }
    }

    public Task Delay(TimeSpan delay, CancellationToken cancel)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            sleepers.Add((now + delay, done));
        }

        // Registered after the entry is added: a token that is already cancelled runs this at once
        // and must find the entry to remove.
        cancel.Register(() =>
        {
            lock (gate)
            {
                sleepers.RemoveAll(s => s.Done == done);
            }

            done.TrySetCanceled(cancel);
        });
        return done.Task;
    }

    public void Advance(TimeSpan by)
    {
        List<TaskCompletionSource> due;
        lock (gate)
        {
            now += by;
            // A due time equal to the new time counts as reached: after 599 seconds a 600-second
            // delay still waits, and one more completes it.
            due = sleepers.Where(s => s.Due <= now).Select(s => s.Done).ToList();
            sleepers.RemoveAll(s => s.Due <= now);
        }

        foreach (var done in due)
        {
            done.TrySetResult();
        }
    }
}
