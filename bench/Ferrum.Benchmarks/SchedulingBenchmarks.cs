using BenchmarkDotNet.Attributes;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Benchmarks;

/// <summary>Adding and taking jobs, as a full download of thousands of bundles does.</summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private const int Jobs = 10000;
    private readonly TimeAscSchedule<Func<ILinkCallBack?>> schedule = new();
    private readonly MultiQueueTimeAscScheduler<Func<ILinkCallBack?>, int> multi = new(static key => key);
    private readonly Pair<Func<ILinkCallBack?>, int>[] pairs = new Pair<Func<ILinkCallBack?>, int>[Jobs];
    private readonly Func<ILinkCallBack?> job = static () => null;
    private readonly Requester ui = new();
    private readonly Requester other = new();

    [GlobalSetup]
    public void Setup()
    {
        multi.SetExecAs(ui, 10);
        multi.SetExecAs(other, 0);
        for (var i = 0; i < Jobs; i++)
        {
            pairs[i] = new Pair<Func<ILinkCallBack?>, int>(job, i % 2 == 0 ? 10 : 0);
        }
    }

    [Benchmark]
    public int AddAndDrain_10000Jobs()
    {
        for (var i = 0; i < Jobs; i++)
        {
            schedule.addJob(job);
        }

        var taken = 0;
        while (schedule.getNextJob(ui) is not null)
        {
            taken++;
        }

        return taken;
    }

    [Benchmark]
    public int AddAndDrain_10000Jobs_TwoQueues()
    {
        foreach (var pair in pairs)
        {
            multi.addJob(pair);
        }

        var taken = 0;
        while (multi.getNextJob(ui) is not null)
        {
            taken++;
        }

        while (multi.getNextJob(other) is not null)
        {
            taken++;
        }

        return taken;
    }

    private sealed class Requester : IMultiExecutor
    {
        public void SetRoutieNumber(int routieCount)
        {
        }

        public IMultiExecutor setCB(Func<int, bool> act) => this;

        public IMultiExecutor setCB(Func<int, System.Collections.IEnumerator?> act) => this;

        public void Stop()
        {
        }

        public void wakeup()
        {
        }
    }
}

/// <summary>
/// One frame with 10000 pending debounce units and 10000 live timers: idle (nothing due), and with one
/// unit due every frame, which makes the dispatcher look at every pending unit.
/// </summary>
[MemoryDiagnoser]
public class DelayFrameBenchmarks
{
    private const int Count = 10000;
    private RuntimeHost idle = null!;
    private RuntimeHost busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        idle = MakeHost(withTicker: false);
        busy = MakeHost(withTicker: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        busy.Dispose();
    }

    [Benchmark]
    public void Step_10000PendingUnits_10000Timers() => Step(idle);

    [Benchmark]
    public void Step_10000PendingUnits_10000Timers_OneUnitDueEachFrame() => Step(busy);

    // Each step makes its host current for the frame.
    private static void Step(RuntimeHost host) => host.Step(1f / 60f);

    private static RuntimeHost MakeHost(bool withTicker)
    {
        var host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false });
        using (host.MakeCurrent())
        {
            var dispatcher = DebounceThrottlingDispatcher.Instance!;
            var delayer = HelpDelayer.Instance!;
            var guard = new SceneObject("guard");
            for (var i = 0; i < Count; i++)
            {
                // Due in about eleven days: pending for the whole run.
                dispatcher.DoDebounce(i, 1_000_000_000, static () => { });
                delayer.SafeDelayDo(guard, 1_000_000f, static () => { });
            }

            if (withTicker)
            {
                AlwaysDue? ticker = null;
                ticker = new AlwaysDue(() => ticker!.Invoke(-1, null));
                ticker.Invoke(-1, null);
            }

            host.Step(1f / 60f);
        }

        return host;
    }

    /// <summary>A unit due at once whatever the clock says, so that it fires, and is requested again, every frame.</summary>
    private sealed class AlwaysDue(Action action) : DebounceUnit(1, action)
    {
        public override void fireTimeHandle(bool prePendingFire) => fireTime = 0;
    }
}
