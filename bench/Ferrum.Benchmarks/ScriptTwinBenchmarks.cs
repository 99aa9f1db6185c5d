using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Testing.Battle;

namespace Ferrum.Benchmarks;

/// <summary>
/// The whole 15 against 15 battle with skills and statuses on the native engine and on the scripted
/// rules (input read once, the rules alone timed): the ratio column says how many times slower the scripts are.
/// </summary>
[MemoryDiagnoser]
public class ScriptTwinBenchmarks
{
    private readonly BattleMetaData _meta = BattleComputationBenchmarks.MetaWithSkillsAndStatuses(15);
    private BattleCore _core = new();
    private BattleState _init = new();
    private ScriptTwinRunner? _twin;

    [GlobalSetup]
    public void Setup()
    {
        _core = new BattleCore();
        _core.setup(_meta);
        _init = _core.GetInitState();
        _twin = new ScriptTwinRunner();
        _twin.Prepare(_meta);
        var native = Native();
        var scripted = Scripts();
        if (native != scripted)
            throw new InvalidOperationException("the scripts end the battle at " + scripted + ", the engine at " + native);
    }

    [GlobalCleanup]
    public void Cleanup() => _twin?.Dispose();

    [Benchmark(Baseline = true)]
    public long Native() => _core.GetEvents_AutoContinue_Wave(_init, ScriptTwinRunner.WaveSpan, null, null).finalState!.Time;

    [Benchmark]
    public long Scripts() => _twin!.RunPrepared();
}
