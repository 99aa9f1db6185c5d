/*
 * Checks that MainThreadExecutor accepts jobs from several threads and works them off through one
 * UpdateExecutor routine, one job per frame in the order added. The TestHost has to exist before
 * Instance is read, since that first read records the current thread as the main one and builds
 * the routine objects. Tests then add jobs and call host.Step to let them run. The helpers at the
 * end produce a job from a real finalizer.
 */
using System.Runtime.CompilerServices;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Async;

public sealed class MainThreadExecutorTests
{
    [Fact]
    public void Creation_RecordsTheMainThread_AndMakesItsOneRoutineExecutor()
    {
        using var host = new TestHost();
        // Nothing is recorded until Instance is read, so creation must happen on the thread that
        // is to count as main.
        Assert.Null(MainThreadExecutor.mainThread);

        var executor = MainThreadExecutor.Instance!;

        Assert.Same(Thread.CurrentThread, MainThreadExecutor.mainThread);
        var exec = Assert.IsType<UpdateExecutor>(executor.executor);
        Assert.Equal("UpdateExecutorMainThreadExecutor", exec.mainObj!.Name);
        // A single sub-runner is what limits the executor to one job per frame.
        Assert.Equal(["UpdateExecutorMono0"], exec.subRunner.Select(m => m.Owner.Name));
    }

    [Fact]
    public void FiveJobs_RunOnFiveFrames_InOrder_IncludingOneFromAFinalizer()
    {
        using var host = new TestHost();
        var executor = MainThreadExecutor.Instance!;
        var ran = new List<string>();
        var finalizerThread = -1;
        executor.AddJob(() => ran.Add("a"));
        executor.AddJob(() => ran.Add("b"));
        // The helper returns only once the finalizer has added its job, and the thread below is
        // joined, so the order a to e is fixed although c and d come from other threads.
        AddFromFinalizer(executor, () => ran.Add("c"), id => finalizerThread = id);
        var other = new Thread(() => executor.AddJob(() => ran.Add("d")));
        other.Start();
        other.Join();
        executor.AddJob(() => ran.Add("e"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, finalizerThread);

        for (var frame = 1; frame <= 5; frame++)
        {
            host.Step();
            Assert.Equal(frame, ran.Count);
        }

        Assert.Equal(["a", "b", "c", "d", "e"], ran);
    }

    [Fact]
    public void JobAddedFromAnotherThreadWhileAJobRuns_RunsAtALaterFrame_AndAThrowingJobStopsNothing()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var executor = MainThreadExecutor.Instance!;
        var ran = new List<string>();
        executor.AddJob(() => throw new InvalidOperationException("release failed"));
        executor.AddJob(null);
        executor.AddJob(() =>
        {
            ran.Add("running");
            var thread = new Thread(() => executor.AddJob(() => ran.Add("added meanwhile")));
            thread.Start();
            // Waiting here makes sure the new job is queued while this one is still running.
            thread.Join();
        });

        host.StepFrames(3);
        // Three frames get past the throwing and the null job and run the third; the job added
        // meanwhile has to wait for the fourth.
        Assert.Equal(["running"], ran);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("release failed", StringComparison.Ordinal));

        host.Step();
        Assert.Equal(["running", "added meanwhile"], ran);
    }

    [Fact]
    public void ExecutorObjects_SurviveASceneLoad()
    {
        using var host = new TestHost();
        var exec = (UpdateExecutor)MainThreadExecutor.Instance!.executor!;
        Ferrum.Runtime.SceneLoading.Scenes.Register("Other", _ => { });
        Ferrum.Runtime.SceneLoading.Scenes.Load("Other");
        host.StepFrames(3);

        // The objects being alive is not enough, so a job is run afterwards to show that the
        // routine still works too.
        Assert.True(SceneObject.IsAlive(exec.mainObj));
        var ran = false;
        MainThreadExecutor.Instance!.AddJob(() => ran = true);
        host.Step();
        Assert.True(ran);
    }

    // A real finalizer, on the runtime's finalizer thread, hands its work over as the asset releasers do.
    private static void AddFromFinalizer(MainThreadExecutor executor, Action job, Action<int> seenOn)
    {
        var done = new ManualResetEventSlim();
        // One collection is not certain to finalize the object, so each attempt makes a fresh one,
        // up to 20, until one has reported.
        for (var attempt = 0; attempt < 20 && !done.IsSet; attempt++)
        {
            MakeGarbage(executor, job, seenOn, done);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(done.IsSet, "the finalizer did not run");
    }

    /// <summary>
    /// Keeping the allocation in a frame of its own stops the caller from holding a hidden
    /// reference that would keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbage(MainThreadExecutor executor, Action job, Action<int> seenOn, ManualResetEventSlim done) =>
        _ = new FinalizingReleaser(executor, job, seenOn, done);

    private sealed class FinalizingReleaser(MainThreadExecutor executor, Action job, Action<int> seenOn, ManualResetEventSlim done)
    {
        ~FinalizingReleaser()
        {
            // Several attempts may leave several objects to finalize; only the first may add the
            // job, or it would run twice.
            if (done.IsSet)
            {
                return;
            }

            seenOn(Environment.CurrentManagedThreadId);
            executor.AddJob(job);
            // Set comes last, so a waiter that sees it knows the thread id and the job have been
            // handed over.
            done.Set();
        }
    }
}
