using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Verification.Battle;

namespace Ferrum.Benchmarks;

/// <summary>
/// The verification runs over the largest authored case: the one-by-one replay with its range
/// checks (divide the event count by the time for events a second), and the 5 s buffered run.
/// </summary>
[MemoryDiagnoser]
public class BattleCaseCheckBenchmarks
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "BTestCase");
    private BattleCase _case = null!;
    private BattleCore _core = null!;
    private BattleState _start = null!;
    private BattleEventResult _result = null!;

    /// <summary>The events the step-by-step check replays.</summary>
    public int EventCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        CSBattleTest.CaseDirectory = Folder;
        _case = BattleCaseFile.Load(Path.Combine(Folder, "4v4.json"));
        _core = new BattleCore();
        _core.setup(_case.Meta);
        _start = _core.GetInitState();
        _result = _core.GetEvents_AutoContinue_Wave(_start, CSBattleTest.CaseSpan, null, null);
        EventCount = BattleCaseChecks.Merged(_result).Count;
        Console.WriteLine("// 4v4 events: " + EventCount);
    }

    [Benchmark]
    public int StepByStep_4v4() => BattleCaseChecks.StepByStep(_case.Meta, _core, _start, _result).Attacks;

    [Benchmark]
    public BattleEventResult Buffered_4v4() => new CSBattleTest().T_Buffered_Test(CSBattleTest.CasePrefix + "4v4.json");
}
