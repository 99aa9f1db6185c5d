using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Battle.Flow.Loading;
using Script.Battle;

namespace Ferrum.Benchmarks;

/// <summary>The battles the flow benchmarks run, and states taken from them at given battle times.</summary>
internal static class FlowBattles
{
    public const string Case = "skills_statuses_two_waves";
    public const string Side15 = "15 a side";
    public const string Side30 = "30 a side";

    /// <summary>A facade initialised and set up with the named battle.</summary>
    public static CSLocalBattleCore Facade(string battle)
    {
        var facade = new CSLocalBattleCore();
        facade.Init(false);
        facade.setupEx(battle switch
        {
            Side15 => BattleComputationBenchmarks.MetaWithSkillsAndStatuses(15),
            Side30 => BattleComputationBenchmarks.MetaWithSkillsAndStatuses(30),
            _ => BattleCaseFile.Load(Path.Combine(BattleCaseBenchmarks.CaseDirectory(), battle + ".json")).Meta,
        });
        return facade;
    }

    /// <summary>The state at <paramref name="time"/>, reached as the flow does: span by span, opening each next wave; earlier when the battle ends first.</summary>
    public static BattleState StateAt(CSLocalBattleCore facade, long time)
    {
        var state = facade.GetInitState();
        while (state.Time < time)
        {
            if (state.battleResultNumber == (int)BattleResultType.WaveContinue)
                state = facade.GetProcessNextWaveLT(state).finalState!;
            else if (state.battleResultNumber != (int)BattleResultType.None)
                break;
            else
                state = facade.GetEventsLT(state, time - state.Time, null).finalState!;
        }
        return state;
    }

    public static string Describe(BattleState state) => $"state at {state.Time} ms, wave {state.wave}, result {state.battleResultNumber}, {state.UnitStates.Count} units";
}

/// <summary>
/// One look-ahead request through the worker loader, from the request to the completion handler:
/// 10000 ms (the buffer at speed 2) and 4000 ms (the recalculation after a skill at speed 2), from states
/// taken at 0, 30 and 60 s of battle time.
/// </summary>
[MemoryDiagnoser]
public class BattleFlowRequestBenchmarks
{
    private readonly ManualResetEventSlim done = new(false);
    private CSLocalBattleCore _facade = new();
    private StreamingBufferLoaderBC<BattleState, BattleEventResult, BattleAction, BattleMetaData, BattlePofileManager> _loader = new();
    private BattleState _state = new();

    [Params(FlowBattles.Case, FlowBattles.Side15, FlowBattles.Side30)]
    public string Battle { get; set; } = "";

    [Params(0L, 30000L, 60000L)]
    public long From { get; set; }

    [Params(10000L, 4000L)]
    public long Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _facade = FlowBattles.Facade(Battle);
        _state = FlowBattles.StateAt(_facade, From);
        Console.WriteLine("// " + Battle + " from " + From + ": " + FlowBattles.Describe(_state));
        _loader = new();
        _loader.onCalcFinish = done.Set;
        _loader.setCore(_facade);
        _loader.start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loader.StopAndJoin();
        _facade.Dispose();
    }

    [Benchmark]
    public long WorkerRequest()
    {
        done.Reset();
        _loader.raiseGetBuffEvt(_state, _state.Time, _state.Time + Length, null, Length < 10000, false);
        done.Wait();
        return _loader.targetCalcTime;
    }
}

/// <summary>The skip to the end: the rest of the battle through every wave, from the state at 30 s.</summary>
[MemoryDiagnoser]
public class BattleFlowSkipBenchmarks
{
    private CSLocalBattleCore _facade = new();
    private BattleState _state = new();

    [Params(FlowBattles.Case, FlowBattles.Side15, FlowBattles.Side30)]
    public string Battle { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _facade = FlowBattles.Facade(Battle);
        _state = FlowBattles.StateAt(_facade, 30000);
        var end = _facade.GetEvents_AutoContinue_WaveLT(_state, 180000, null).finalState!;
        Console.WriteLine("// " + Battle + ": from " + FlowBattles.Describe(_state) + " to " + FlowBattles.Describe(end));
    }

    [GlobalCleanup]
    public void Cleanup() => _facade.Dispose();

    [Benchmark]
    public long SkipToEnd() => _facade.GetEvents_AutoContinue_WaveLT(_state, 180000, null).finalState!.Time;
}

/// <summary>
/// The main thread's copy of a 60-unit state with statuses (made under the loader's lock), and the
/// debug text of a result of 10000 events.
/// </summary>
[MemoryDiagnoser]
public class BattleFlowMainThreadBenchmarks
{
    private const int EventCount = 10000;

    private CSLocalBattleCore _facade = new();
    private BattleState _state = new();
    private BattleEventResult _events = new();

    [GlobalSetup]
    public void Setup()
    {
        _facade = FlowBattles.Facade(FlowBattles.Side30);
        _state = FlowBattles.StateAt(_facade, 30000);
        var statuses = _state.UnitStates.Sum(u => u.Value.statusState.Count);
        Console.WriteLine("// copy: " + FlowBattles.Describe(_state) + ", " + statuses + " statuses");

        var all = _facade.GetEvents_AutoContinue_WaveLT(_facade.GetInitState(), 180000, null);
        var sorted = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(all);
        // Up to the time of the 10000th event, so the instant it falls in stays whole.
        _events = CLS_BattleEventResult.BattleEventResult_getEventLessOrEqTime(all, sorted[Math.Min(EventCount, sorted.Count) - 1].b_data.time);
        var taken = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(_events).Count;
        Console.WriteLine("// debug text: " + taken + " of " + sorted.Count + " events");
    }

    [GlobalCleanup]
    public void Cleanup() => _facade.Dispose();

    // The generated runner does not see the engine's types, so the copy is answered as an object.
    [Benchmark]
    public object CopyBattleState() => _facade.CopyBattleState(_state);

    [Benchmark]
    public int DebugText() => BattleCommon_BC.BattleEventResult_PrintByTime(_events).Length;
}
