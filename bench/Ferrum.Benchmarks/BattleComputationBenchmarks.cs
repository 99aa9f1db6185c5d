using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;

namespace Ferrum.Benchmarks;

/// <summary>
/// Whole battles of ordinary attacks and duels through the chained computation: side 1 brings the given
/// number of units, side 2 as many in each of three waves, over 180000 ms of battle time.
/// </summary>
[MemoryDiagnoser]
public class BattleComputationBenchmarks
{
    private BattleCore _core = new();
    private BattleState _init = new();
    private int _instants;

    [Params(5, 9, 15)]
    public int UnitsPerSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _core = new BattleCore();
        _core.setup(Meta(UnitsPerSide));
        _init = _core.GetInitState();
        _instants = 0;
        var result = _core.GetEvents_AutoContinue_Wave(_init, 180000, null, _ =>
        {
            _instants++;
            return false;
        });
        Console.WriteLine($"// {UnitsPerSide} a side: {_instants} instants visited, result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms, wave {result.finalState.wave}");
    }

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, null, null).finalState!.Time;

    private static BattleMetaData Meta(int perSide)
    {
        var meta = new BattleMetaData
        {
            randomSeed = 4242,
            Units = new(),
            CharDSs = new()
            {
                [10] = new CharacterDS { ID = 10, Class1 = 2, STR = 80, intelligent = 40, COM = 60, STRUP = 100, INTUP = 50, COMUP = 80, Variable = 150, AttMPUP = 250, DefMPUP = 120 },
                [11] = new CharacterDS { ID = 11, Class1 = 4, STR = 50, intelligent = 30, COM = 40, Variable = 120, AttMPUP = 200, DefMPUP = 100 },
            },
            ArmsDSs = new()
            {
                [20] = new ArmyDS { ID = 20, GroupID = 1, ATK = 30, DEF = 20, HP = 10, ATKUP = 100, DEFUP = 100, HPUP = 100, MoveSpeed = 40, AttackSpeed = 1200, AttackRange = 60 },
                [21] = new ArmyDS { ID = 21, GroupID = 2, ATK = 20, DEF = 15, HP = 8, MoveSpeed = 30, AttackSpeed = 1500, AttackRange = 60 },
            },
            SkillDetailDSs = new(),
            SkillConditionDSs = new(),
            SkillStatusDSs = new(),
            autoTeams = [1, 2],
            teams = [new BattleTeamMeta { side = 1, wave = 1, autoPassing = true, formationLV = 1 }],
        };
        var uid = 1;
        for (var i = 0; i < perSide; i++)
            Add(meta, uid++, 1, 1, 10, 20, 100 + (i % 3 * 60), 100 + (i * 60), 400);
        for (var w = 1; w <= 3; w++)
        {
            for (var i = 0; i < perSide; i++)
                Add(meta, uid++, 2, w, 11, 21, 800 + (i % 3 * 60), 100 + (i * 60), 80);
            meta.teams.Add(new BattleTeamMeta { side = 2, wave = w, formationLV = 1 });
        }
        return meta;
    }

    private static void Add(BattleMetaData meta, int uid, int side, int wave, int charId, int armyId, int x, int y, int count) =>
        meta.Units!.Add(uid, new BattleUnit
        {
            UID = uid,
            side = side,
            wave = wave,
            charIns = new CharacterInstance { UID = 1000 + uid, CharID = charId, ArmyID = armyId, LV = 5 },
            positionX = x,
            positionY = y,
            armyCount = count,
            armyLV = 3,
            startMp = 2000,
            autoSkill = true,
            TSPosition = uid % 9,
        });
}

/// <summary>
/// Whole battles of the authored case files of the engine tests, which bring skills, statuses,
/// duels and riders: one chained computation from the initial state to the end, with the case's
/// own actions.
/// </summary>
[MemoryDiagnoser]
public class BattleCaseBenchmarks
{
    private BattleCore _core = new();
    private BattleState _init = new();
    private List<BattleAction>? _actions;

    [Params("duels_three_waves", "skills_statuses_two_waves", "riders_lanes", "player_actions", "timeout_mixed")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var battleCase = BattleCaseFile.Load(Path.Combine(CaseDirectory(), Case + ".json"));
        _core = new BattleCore();
        _core.setup(battleCase.Meta);
        _init = battleCase.StartState ?? _core.GetInitState();
        _actions = battleCase.Actions;
        var result = _core.GetEvents_AutoContinue_Wave(_init, 180000, _actions, null);
        Console.WriteLine($"// {Case}: result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms, {CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result).Count} events");
    }

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, _actions, null).finalState!.Time;

    // The cases live with the engine tests; the benchmark runs from a generated folder, so it finds them from this source file.
    private static string CaseDirectory([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "tests", "Ferrum.BattleEngine.Tests", "Cases"));
}
