using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Loading;
using Ferrum.Testing.Battle;

namespace Ferrum.Benchmarks;

/// <summary>
/// The main thread's cost of one frame of a running battle of 30 a side, with views that show nothing: the
/// wave-loop pass (import, time advance, request) and the clock's tick, on the real worker and engine.
/// Each iteration is a fresh battle 1 s in, played for 600 frames; the worst frame of each iteration is printed.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600)]
public class BattlePlaybackFrameBenchmarks
{
    private BattleHarness? harness;
    private readonly Stopwatch watch = new();
    private double worst;

    [Params(1f, 2f)]
    public float Speed { get; set; }

    [IterationSetup]
    public void StartBattle()
    {
        harness?.Dispose();
        harness = new BattleHarness(BattleComputationBenchmarks.MetaWithSkillsAndStatuses(30));
        harness.Controller.timeSpeed = Speed;
        harness.StepUntil(() => harness.Controller.mainTime?.NowL() > 1000, 60 * 60);
        worst = 0;
    }

    [IterationCleanup]
    public void ReportWorst() => Console.WriteLine($"// speed {Speed}: worst frame {worst:F3} ms, clock {harness!.Controller.mainTime?.NowL()} ms");

    [GlobalCleanup]
    public void Cleanup() => harness?.Dispose();

    [Benchmark]
    public void Frame()
    {
        watch.Restart();
        harness!.Host.Step();
        var ms = watch.Elapsed.TotalMilliseconds;
        if (ms > worst)
        {
            worst = ms;
        }
    }
}

/// <summary>
/// Importing a published result of 200 events that continues 1000, 10000 or 50000 held ones, as a request
/// from the held events' final state gives it. (An overlap is rare and logs one engine line per dropped event.)
/// </summary>
[MemoryDiagnoser]
public class BattleImportBenchmarks
{
    private BattleHarness? harness;
    private BattleEventResult held = new();
    private BattleEventResult result = new();
    private StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager>? loader;

    [Params(1000, 10000, 50000)]
    public int Held { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        harness = new BattleHarness(BattleComputationBenchmarks.MetaWithSkillsAndStatuses(30));
        harness.Controller.initBattleCore();
        loader = new();
        harness.Controller.sBufferLoader = loader;
        held = Events(0, Held);
        result = Events(Held, 200);
    }

    [GlobalCleanup]
    public void Cleanup() => harness?.Dispose();

    [Benchmark]
    public bool Import()
    {
        var c = harness!.Controller;
        c.currentEvents.Value = held;
        loader!.SetEvent(result, Held + 1000, null);
        return c.importNewEventIfAvailable(-1);
    }

    internal static BattleEventResult Events(long from, int count)
    {
        var events = new BattleEventResult { finalState = new BattleState { Time = from + count } };
        for (var i = 0; i < count; i++)
        {
            events.add_B_UDHEvt(new B_UDHEvt { hp = 100, b_data = new B_EvtBase(from + i, 1, 1 + (i % 60), "") });
        }

        return events;
    }
}

/// <summary>Every one of the 60 unit views of the first wave acting out a state, with 10000 events beside it.</summary>
[MemoryDiagnoser]
public class BattlePerformAsStateBenchmarks
{
    private BattleHarness? harness;
    private BattleState state = new();
    private BattleEventResult events = new();

    [GlobalSetup]
    public void Setup()
    {
        harness = new BattleHarness(BattleComputationBenchmarks.MetaWithSkillsAndStatuses(30));
        var c = harness.Controller;
        c.initBattleCore();
        c.LoadUnits(1, null).MoveNext();
        state = c.currentState.Value!;
        events = BattleImportBenchmarks.Events(0, 10000);
        Console.WriteLine($"// {c.allUnit.Count} unit views, {state.UnitStates.Count} unit states");
    }

    [GlobalCleanup]
    public void Cleanup() => harness?.Dispose();

    [Benchmark]
    public void PerformAsState()
    {
        var routine = harness!.Controller.performAsState(state, events);
        while (routine.MoveNext())
        {
        }
    }
}
