/*
 * Measures what one frame costs while 10000 waits of one kind are pending. Setup builds three
 * hosts in turn, for long delays, zero-length intervals and endless watched coroutines, and
 * fetches the delayer again after creating each host that uses it. Each host is stepped once in
 * Setup, so first-frame work stays out of the figures, and each benchmark then steps its own host.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>The per-frame cost of many live timers and watched waits: the delayer itself adds no per-frame work per timer.</summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Count = 10000;
    private RuntimeHost delaysHost = null!;
    private RuntimeHost intervalsHost = null!;
    private RuntimeHost watchedHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        ChainPlatform.Current = new RuntimeChainPlatform();

        delaysHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var guard = new SceneObject("guard");
        var delayer = HelpDelayer.Instance!;
        for (int i = 0; i < Count; i++)
        {
            // A delay of 1e6 is vast beside a step of 1/60, so the measured frames carry pending
            // delays rather than firing ones.
            delayer.SafeDelayDo(guard, 1e6f, Nothing);
        }

        delaysHost.Step(1f / 60f);

        intervalsHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var intervalGuard = new SceneObject("guard");
        var intervals = HelpDelayer.Instance!;
        for (int i = 0; i < Count; i++)
        {
            // With an interval of 0 the callback is due on every frame, and as it is empty, the
            // timer's own overhead is what remains.
            intervals.SetTimeInterval_Safe(0, intervalGuard, Nothing);
        }

        intervalsHost.Step(1f / 60f);

        watchedHost = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        var starter = new SceneObject("starter").Add<Starter>();
        for (int i = 0; i < Count; i++)
        {
            // Every call to Forever makes a new enumerator that never finishes, so the number of
            // live waits stays at 10000.
            LinkCallBack<object>.FromYield(Forever(), starter);
        }

        watchedHost.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        delaysHost.Dispose();
        intervalsHost.Dispose();
        watchedHost.Dispose();
    }

    [Benchmark]
    public void Step_10000LiveGuardedDelays() => delaysHost.Step(1f / 60f);

    [Benchmark]
    public void Step_10000EveryFrameIntervals() => intervalsHost.Step(1f / 60f);

    [Benchmark]
    public void Step_10000WatchedWaits() => watchedHost.Step(1f / 60f);

    private static void Nothing()
    {
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Starter : Component, ICorouteStarter;
}
