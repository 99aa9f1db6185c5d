/*
 * Checks that MainThreadRunner collects tasks from several threads and runs the whole waiting
 * batch on the main thread at the next frame. Tasks added while a batch runs belong to the
 * following frame, and a throwing or null task does not hold up the others. The runner also serves
 * as the executor of a LinkCallBack step. Tests join their producer threads before host.Step, so
 * the batch is complete when the frame starts.
 */
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class MainThreadRunnerTests
{
    [Fact]
    public void AddTask_FromFourThreads_RunsEverythingAtTheNextFrameInOrderPerThread_PastAThrowingTask()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var runner = MainThreadRunner.Instance!;
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Producer, int Index, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The loop variable is shared by all the lambdas of one thread, so without this
                // copy the tasks would read its final value, 250.
                var index = i;
                runner.AddTask(p == 2 && i == 10
                    ? () => throw new InvalidOperationException("task failed")
                    : () => ran.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(ran);

        host.Step();

        // Four threads add 250 tasks each, and the one that throws records nothing: 1000 - 1 =
        // 999.
        Assert.Equal(999, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // The threads interleave freely, so order is checked within each producer only; producer 2
        // lacks index 10, its throwing task.
        for (var p = 0; p < 4; p++)
        {
            var expected = Enumerable.Range(0, 250).Where(i => p != 2 || i != 10);
            Assert.Equal(expected, ran.Where(r => r.Producer == p).Select(r => r.Index));
        }

        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("task failed", StringComparison.Ordinal));
        host.Step();
        Assert.Equal(999, ran.Count);
    }

    [Fact]
    public void TasksAddedWhileTheFramesTasksRun_FromThemOrFromAnotherThread_RunInTheNextFrame()
    {
        using var host = new TestHost();
        var runner = MainThreadRunner.Instance!;
        var ran = new List<string>();
        runner.AddTask(null);
        runner.AddTask(() =>
        {
            ran.Add("outer");
            runner.AddTask(() => ran.Add("inner"));
            var other = new Thread(() => runner.AddTask(() => ran.Add("other thread")));
            other.Start();
            // Joining inside a running task would hang if AddTask on another thread had to wait
            // for the batch to end.
            other.Join();
        });

        host.Step();
        Assert.Equal(["outer"], ran);

        host.Step();
        Assert.Equal(["outer", "inner", "other thread"], ran);
    }

    [Fact]
    public void AsExecutor_AStepTriggeredOnAnotherThreadRunsOnTheMainThreadAtTheNextFrame()
    {
        using var host = new TestHost();
        var runner = MainThreadRunner.Instance!;
        var node = new LinkCallBack<int>(false);
        var seen = new List<(int Value, int Thread)>();
        node.SetCB_End(v => seen.Add((v, Environment.CurrentManagedThreadId)), runner);

        // Trigger runs on the producer thread, but the reaction was attached with the runner as
        // executor, so it is only queued there.
        var producer = new Thread(() => node.Trigger(5));
        producer.Start();
        producer.Join();
        Assert.Empty(seen);

        host.Step();

        Assert.Equal([(5, Environment.CurrentManagedThreadId)], seen);
    }
}
