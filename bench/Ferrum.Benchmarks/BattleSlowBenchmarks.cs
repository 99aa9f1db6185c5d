using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using CsCheck;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Tests.Properties;

namespace Ferrum.Benchmarks;

/// <summary>
/// Two battles found slow among random ones (a long 7 against 14 and a stress 8 against 8, both with
/// skills, statuses, riders and launchers), kept as case files beside this benchmark: the whole
/// battle, as the arena and replay roads compute it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BattleTimeColumns))]
public class BattleSlowCaseBenchmarks
{
    private BattleCore _core = new();
    private BattleState _init = new();
    private List<BattleAction>? _actions;

    [Params("slow-long-7v14", "slow-stress-8v8")]
    public string SlowCase { get; set; } = "";

    [GlobalSetup]
    public void Setup() => (_core, _init, _actions) = Start(SlowCase);

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, _actions, null).finalState!.Time;

    /// <summary>The battle time, in ms, that the case's run covers.</summary>
    public static long BattleTime(string name)
    {
        var (core, init, actions) = Start(name);
        return core.GetEvents_AutoContinue_Wave(init, 180000, actions, null).finalState!.Time - init.Time;
    }

    private static (BattleCore, BattleState, List<BattleAction>?) Start(string name)
    {
        var battleCase = BattleCaseFile.Load(Path.Combine(CaseDirectory(), name + ".json"));
        var core = new BattleCore();
        core.setup(battleCase.Meta);
        return (core, battleCase.StartState ?? core.GetInitState(), battleCase.Actions);
    }

    private static string CaseDirectory([CallerFilePath] string thisFile = "") =>
        Path.Combine(Path.GetDirectoryName(thisFile)!, "Cases");
}

/// <summary>
/// A fixed set of 50 random battles of 10 to 15 units a side from the engine tests' generator (skills,
/// statuses, riders, launchers, waves): the first 50 of its seeded stream with both sides that big.
/// One case per battle; the median of the "x real time" column is the set's figure.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BattleTimeColumns))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class BattleRandomSetBenchmarks
{
    /// <summary>The number of battles in the set.</summary>
    public const int Count = 50;

    private static readonly Lazy<List<RandomBattle>> Set = new(Generate);

    private BattleCore _core = new();
    private BattleState _init = new();

    /// <summary>The battle's place in the set.</summary>
    [ParamsSource(nameof(Indices))]
    public int Battle { get; set; }

    /// <summary>0 to <see cref="Count"/> − 1.</summary>
    public static IEnumerable<int> Indices => Enumerable.Range(0, Count);

    [GlobalSetup]
    public void Setup() => (_core, _init) = Start(Battle);

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, RandomBattle.WaveSpan, null, null).finalState!.Time;

    /// <summary>The battle time, in ms, of the battle at that place.</summary>
    public static long BattleTime(int index)
    {
        var (core, init) = Start(index);
        return core.GetEvents_AutoContinue_Wave(init, RandomBattle.WaveSpan, null, null).finalState!.Time;
    }

    private static (BattleCore, BattleState) Start(int index)
    {
        var core = new BattleCore();
        core.setup(Set.Value[index].Meta());
        return (core, core.GetInitState());
    }

    private static List<RandomBattle> Generate()
    {
        var set = new List<RandomBattle>(Count);
        for (ulong i = 0; set.Count < Count; i++)
        {
            var battle = RandomBattle.Battles.Generate(new PCG(118u, i), null, out _);
            if (battle.Units.Count(u => u.Side == 1) >= 10 && battle.Units.Count(u => u.Side == 2) >= 10)
                set.Add(battle);
        }
        return set;
    }
}
