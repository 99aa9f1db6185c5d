/*
 * Checks how work and log lines cross from worker threads to the main thread. Each test creates a
 * TestHost, posts work or logs, then calls Step to run a frame, which is when the queue is
 * emptied. Assertions before a Step show that something is still waiting, and those after it show
 * that it was delivered.
 */
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Threading;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Threading;

public sealed class MainThreadTests
{
    [Fact]
    public void Post_FromWorker_RunsOnMainThreadInNextFrame()
    {
        using var host = new TestHost();
        int? ranOn = null;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join guarantees that the post has happened, so the null below means the work is queued
        // and not merely late.
        worker.Join();
        Assert.Null(ranOn);

        host.Step();

        Assert.Equal(MainThread.Id, ranOn);
        Assert.True(MainThread.IsCurrent);
    }

    [Fact]
    public void PostedWork_ThatPostsAgain_RunsNextFrame_AndFailuresAreLogged()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        int runs = 0;
        // The throwing callback is queued first, so the counts below also prove that one failure
        // does not keep later callbacks from running.
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() =>
        {
            runs++;
            MainThread.Post(() => runs++);
        });

        host.Step();
        Assert.Equal(1, runs);
        host.Step();
        Assert.Equal(2, runs);
        Assert.Contains(log.Texts(LogKind.Exception), t => t.Contains("posted failure", StringComparison.Ordinal));
    }

    [Fact]
    public void LogReceived_MainThreadLinesAtOnce_WorkerLinesNextFrame()
    {
        using var host = new TestHost();
        var seen = new List<(string Text, LogKind Kind, int Thread)>();
        Log.Received += (text, trace, kind) => seen.Add((text, kind, Environment.CurrentManagedThreadId));

        Log.Warning("main line");
        Assert.Single(seen);
        var worker = new Thread(() => Log.Error("worker line"));
        worker.Start();
        worker.Join();
        // The worker's line is written by now but still held back, so the list has only the main
        // thread's line.
        Assert.Single(seen);
        host.Step();

        Assert.Equal([("main line", LogKind.Warning, MainThread.Id), ("worker line", LogKind.Error, MainThread.Id)], seen);
    }

    [Fact]
    public void TwoHosts_InOneTest_KeepTheirOwnQueues()
    {
        using var first = new TestHost();
        int firstRuns = 0;
        MainThread.Post(() => firstRuns++);
        // While the second host lives, posts go to its queue. Its frame leaves firstRuns at 0, and
        // the first host's callback survives until that host steps again.
        using (var second = new TestHost())
        {
            int secondRuns = 0;
            MainThread.Post(() => secondRuns++);
            second.Step();
            Assert.Equal((0, 1), (firstRuns, secondRuns));
        }

        first.Step();

        Assert.Equal(1, firstRuns);
    }
}
