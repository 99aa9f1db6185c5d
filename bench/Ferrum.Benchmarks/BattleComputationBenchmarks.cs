/*
 * Measures how fast the battle core computes battles: generated ones of a chosen size, authored
 * case files, and a short look-ahead from the middle of a battle. Each set-up loads meta data into
 * a core, keeps a start state and prints what one run gives; the benchmark then repeats the
 * computation from that kept state. BattleTimeColumns adds the battle time to the report by
 * running the same battle again through the static BattleTime methods, or by taking the span
 * itself. The Meta builders must therefore give the same battle on each call, which the fixed
 * seeds serve.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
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
[Config(typeof(BattleTimeColumns))]
public class BattleComputationBenchmarks
{
    private BattleCore _core = new();
    /// <summary>
    /// Each invocation starts from this same object, so the computation must leave it unchanged for
    /// the runs to stay equal.
    /// </summary>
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
        // Runs the battle once outside the measurement to count the visited instants. The callback
        // returns false each time so that the battle goes on to its end; the benchmark itself
        // passes no callback.
        var result = _core.GetEvents_AutoContinue_Wave(_init, 180000, null, _ =>
        {
            _instants++;
            return false;
        });
        Console.WriteLine($"// {UnitsPerSide} a side: {_instants} instants visited, result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms, wave {result.finalState.wave}");
    }

    /// <summary>
    /// Returns the end time so that the result is used and the computation cannot be optimised
    /// away.
    /// </summary>
    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, null, null).finalState!.Time;

    /// <summary>The battle time, in ms, of the whole battle with the given units a side.</summary>
    public static long BattleTime(int perSide)
    {
        var core = new BattleCore();
        core.setup(Meta(perSide));
        return core.GetEvents_AutoContinue_Wave(core.GetInitState(), 180000, null, null).finalState!.Time;
    }

    /// <summary>
    /// Builds four groups of perSide units: side 1, then three waves of side 2. For 5 a side that
    /// makes 20 units. The dictionary keys repeat each row's ID, and the two must agree when a row
    /// is added.
    /// </summary>
    internal static BattleMetaData Meta(int perSide)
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
        // One counter runs through both sides and all waves, so ids are unique. With 5 a side,
        // side 1 has 1 to 5 and the waves have 6 to 10, 11 to 15 and 16 to 20.
        // MetaWithSkillsAndStatuses relies on this order.
        var uid = 1;
        // Lines the units up in three columns at x = 100, 160 and 220, with y growing by 60 for
        // each unit; side 2 does the same from x = 800.
        for (var i = 0; i < perSide; i++)
            Add(meta, uid++, 1, 1, 10, 20, 100 + (i % 3 * 60), 100 + (i * 60), 400);
        for (var w = 1; w <= 3; w++)
        {
            for (var i = 0; i < perSide; i++)
                Add(meta, uid++, 2, w, 11, 21, 800 + (i % 3 * 60), 100 + (i * 60), 80);
            // Each wave needs its own team entry beside its units; side 1 has its single entry in
            // the initializer above.
            meta.teams.Add(new BattleTeamMeta { side = 2, wave = w, formationLV = 1 });
        }
        return meta;
    }

    /// <summary>
    /// The same battle with skills and statuses: active skills with follow-ups, passive, conditional and
    /// timed skills, and the statuses they add, on every unit by its place in the line.
    /// </summary>
    internal static BattleMetaData MetaWithSkillsAndStatuses(int perSide)
    {
        var meta = Meta(perSide);
        // Rows refer to each other by id: skill 500 brings statuses 100 and 101 and is followed by
        // 501, which no unit carries itself. An id changed here must change in the status table
        // and in the units' skills too.
        meta.SkillDetailDSs = new()
        {
            [500] = new SkillDetailDS { ID = 500, TimeType = 3, Status01TargetType = 2, Status01ID = 100, Status02Target = 1, Status02ID = 101, FollowUpSkillID = 501 },
            [501] = new SkillDetailDS { ID = 501, TimeType = 2, Status01TargetType = 4, Status01TargetValue = 12, Status01TargetNum = 2, Status01ID = 102 },
            [510] = new SkillDetailDS { ID = 510, TimeType = 2, Status01TargetType = 3, Status01TargetNum = 3, Status01ID = 103 },
            [520] = new SkillDetailDS { ID = 520, TimeType = 5, ActiveMoment = "1", ConditionRelation = 1, Condition01Target = 1, Condition01ID = 1, Status01TargetType = 2, Status01ID = 104 },
            [530] = new SkillDetailDS { ID = 530, TimeType = 5, ActiveMoment = "4", ConditionRelation = 1, Condition01Target = 1, Condition01ID = 2, Status01TargetType = 1, Status01ID = 105 },
            [540] = new SkillDetailDS { ID = 540, TimeType = 5, ActiveMoment = "10", Status01TargetType = 1, Status01ID = 106 },
            [550] = new SkillDetailDS { ID = 550, TimeType = 3, Status01TargetType = 4, Status01TargetValue = 12, Status01TargetNum = 3, Status01ID = 107, Status02Target = 2, Status02ID = 108 },
        };
        // Used by the conditional skills: 520 names condition 1 and 530 names condition 2.
        meta.SkillConditionDSs = new()
        {
            [1] = new SkillConditionDS { ID = 1, ConditionType = 3, ConditionValue = 0, ConditionNum = 3000 },
            [2] = new SkillConditionDS { ID = 2, ConditionType = 15, ConditionValue = 530, ConditionNum = 3 },
        };
        meta.SkillStatusDSs = new()
        {
            [100] = new SkillStatusDS { ID = 100, EffectType = 1, EffectNum = 600 },
            [101] = new SkillStatusDS { ID = 101, Form = 3, Type = 1, TimeType = 2, TimeValue = 6000, EffectType = 5, EffectPer = 20 },
            [102] = new SkillStatusDS { ID = 102, Form = 2, Type = 3, TimeType = 2, TimeValue = 1500, EffectType = 6, EffectValue = 1 },
            [103] = new SkillStatusDS { ID = 103, Type = 1, TimeType = 1, EffectType = 5, EffectValue = 1, EffectNum = 8 },
            [104] = new SkillStatusDS { ID = 104, Form = 1, TimeType = 2, TimeValue = 3000, EffectType = 1, EffectValue = 1, EffectNum = 45 },
            [105] = new SkillStatusDS { ID = 105, EffectType = 2, EffectNum = 250 },
            [106] = new SkillStatusDS { ID = 106, EffectType = 3, EffectNum = 40 },
            [107] = new SkillStatusDS { ID = 107, Type = 2, TimeType = 3, EffectType = 5, EffectPer = -15 },
            [108] = new SkillStatusDS { ID = 108, Form = 2, Type = 3, TimeType = 2, TimeValue = 2000, EffectType = 6, EffectValue = 2 },
        };
        // Changes the units of the base battle in place, so positions, waves and characters stay
        // those of Meta.
        foreach (var (_, unit) in meta.Units!)
        {
            // Turns the id back into a place in the line and then into 0, 1 or 2. With 5 a side,
            // unit 10 gives 9 % 5 = 4 and 4 % 3 = 1. This holds because each group has exactly
            // perSide consecutive ids.
            var place = (unit.UID - 1) % perSide % 3;
            if (unit.side == 1)
            {
                if (place == 0)
                {
                    unit.activeSkill = new BattleSkillDefine { id = 500, lv = 2 };
                    unit.passiveSkills = [new BattleSkillDefine { id = 510, lv = 1 }, new BattleSkillDefine { id = 540, lv = 1 }];
                }
                else if (place == 1)
                {
                    unit.passiveSkills = [new BattleSkillDefine { id = 520, lv = 1 }];
                }
                else
                {
                    unit.activeSkill = new BattleSkillDefine { id = 550, lv = 1 };
                }
            }
            else if (place == 0)
            {
                unit.passiveSkills = [new BattleSkillDefine { id = 530, lv = 1 }];
            }
            else if (place == 1)
            {
                unit.activeSkill = new BattleSkillDefine { id = 550, lv = 2 };
            }
            // Raises the starting value from 2000 to 8000 for units with an active skill,
            // whichever branch gave it; it must come after the skills are assigned.
            if (unit.activeSkill is not null)
                unit.startMp = 8000;
            // Stronger waves keep the battle going past a minute, so states late in it can be taken.
            if (unit.side == 2)
                unit.armyCount = 300;
        }
        return meta;
    }

    /// <summary>
    /// Ids of characters are offset by 1000 from the unit ids, so unit 7 has character instance
    /// 1007. Adding a unit id twice throws, as the dictionary refuses duplicate keys.
    /// </summary>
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
[Config(typeof(BattleTimeColumns))]
public class BattleCaseBenchmarks
{
    private BattleCore _core = new();
    private BattleState _init = new();
    /// <summary>
    /// Null when the case has no actions of its own; it is passed on to the computation as it is.
    /// </summary>
    private List<BattleAction>? _actions;

    /// <summary>
    /// Each value is a file name without its extension in the case folder, so renaming a case file
    /// means changing it here as well.
    /// </summary>
    [Params("duels_three_waves", "skills_statuses_two_waves", "riders_lanes", "player_actions", "timeout_mixed", "resumed_midbattle", "launcher_after_wave", "stopped_target_range")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var battleCase = BattleCaseFile.Load(Path.Combine(CaseDirectory(), Case + ".json"));
        _core = new BattleCore();
        _core.setup(battleCase.Meta);
        // A case may bring its own start state, for example one in the middle of a battle;
        // otherwise the core makes the initial one.
        _init = battleCase.StartState ?? _core.GetInitState();
        _actions = battleCase.Actions;
        var result = _core.GetEvents_AutoContinue_Wave(_init, 180000, _actions, null);
        Console.WriteLine($"// {Case}: result {result.finalState!.battleResultNumber} at {result.finalState.Time} ms, {CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result).Count} events");
    }

    [Benchmark]
    public long FullBattle() => _core.GetEvents_AutoContinue_Wave(_init, 180000, _actions, null).finalState!.Time;

    /// <summary>The battle time, in ms, that the case's run covers (from its start state to its end).</summary>
    public static long BattleTime(string name)
    {
        var battleCase = BattleCaseFile.Load(Path.Combine(CaseDirectory(), name + ".json"));
        var core = new BattleCore();
        core.setup(battleCase.Meta);
        var init = battleCase.StartState ?? core.GetInitState();
        // Subtracts the start because a resumed case does not begin at zero: a run from 20000 ms
        // to 50000 ms covers 30000 ms.
        return core.GetEvents_AutoContinue_Wave(init, 180000, battleCase.Actions, null).finalState!.Time - init.Time;
    }

    // The cases live with the engine tests; the benchmark runs from a generated folder, so it finds them from this source file.
    internal static string CaseDirectory([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "tests", "Ferrum.BattleEngine.Tests", "Cases"));
}

/// <summary>
/// Two columns beside the mean: the battle time the run covers and the battle milliseconds computed
/// per compute millisecond (times real time). The battle time is found again in the host process.
/// </summary>
public sealed class BattleTimeColumns : ManualConfig
{
    /// <summary>The configuration with both columns.</summary>
    public BattleTimeColumns()
    {
        AddColumn(new BattleColumn("Battle ms", realTime: false), new BattleColumn("x real time", realTime: true));
    }

    private sealed class BattleColumn(string name, bool realTime) : IColumn
    {
        /// <summary>
        /// Keeps battle times already found, since a lookup may compute a whole battle. Each column
        /// has its own dictionary, so the two columns do not share results.
        /// </summary>
        private readonly Dictionary<string, long> _times = new(StringComparer.Ordinal);

        /// <summary>
        /// The name is part of the id because both columns come from this one class and need
        /// different ids to be told apart.
        /// </summary>
        public string Id => nameof(BattleColumn) + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        /// <summary>
        /// Puts the battle time before the speed that is derived from it.
        /// </summary>
        public int PriorityInCategory => realTime ? 1 : 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => realTime ? "Battle milliseconds computed per compute millisecond" : "Battle time the run covers, in ms";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var battle = BattleTimeOf(benchmarkCase);
            // A negative time marks a case for which no known parameter was found, and it shows as
            // a dash.
            if (battle < 0)
                return "-";
            if (!realTime)
                return battle.ToString(CultureInfo.InvariantCulture);
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The mean is in nanoseconds, so dividing by 1e6 gives milliseconds. A battle of 60000
            // ms with a mean of 30000000 ns gives 60000 / 30 = 2000. A missing or zero mean gives
            // a dash, which also avoids dividing by zero.
            return mean is > 0 ? (battle / (mean.Value / 1e6)).ToString("F0", CultureInfo.InvariantCulture) : "-";
        }

        private long BattleTimeOf(BenchmarkCase benchmarkCase)
        {
            // The benchmark method is left out of the key, because the time is found from the type
            // and its parameters alone.
            var key = benchmarkCase.Descriptor.Type.Name + "|" + benchmarkCase.Parameters.DisplayInfo;
            if (_times.TryGetValue(key, out var known))
                return known;
            var time = -1L;
            foreach (var p in benchmarkCase.Parameters.Items)
            {
                // Recognises a benchmark by the type and name of its parameter and runs the
                // matching battle. A parameter that fits no case keeps the time found so far, so a
                // second one such as the layout does not wipe out the result. A new benchmark
                // class with these columns needs a case here.
                time = p.Value switch
                {
                    int perSide when p.Name == nameof(BattleComputationBenchmarks.UnitsPerSide) => BattleComputationBenchmarks.BattleTime(perSide),
                    string name when p.Name == nameof(BattleCaseBenchmarks.Case) => BattleCaseBenchmarks.BattleTime(name),
                    long span when p.Name == nameof(BattleLookAheadBenchmarks.Span) => span,
                    string name when p.Name == nameof(BattleSlowCaseBenchmarks.SlowCase) => BattleSlowCaseBenchmarks.BattleTime(name),
                    int index when p.Name == nameof(BattleRandomSetBenchmarks.Battle) => BattleRandomSetBenchmarks.BattleTime(index),
                    int perSide when p.Name == nameof(BattleGrowthBenchmarks.PerSide) => BattleGrowthBenchmarks.BattleTime(perSide, (string)benchmarkCase.Parameters[nameof(BattleGrowthBenchmarks.Layout)]),
                    _ => time,
                };
            }
            // Stores -1 too, so an unknown case is not searched again.
            _times[key] = time;
            return time;
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}

/// <summary>
/// The battle flow's request: <see cref="Span"/> ms of battle ahead from the middle of a 15 against
/// 15 battle with active, passive and event-moment skills and their statuses (the rows of the
/// skills case), one computation from that state.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BattleTimeColumns))]
public class BattleLookAheadBenchmarks
{
    /// <summary>
    /// Battle time in ms at which the look-ahead begins; the set-up computes up to it once.
    /// </summary>
    private const long Middle = 12000;

    private BattleCore _core = new();
    private BattleState _middle = new();

    /// <summary>
    /// The value is a long, as the column's pattern matches the span by that type.
    /// </summary>
    [Params(5000L)]
    public long Span { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _core = new BattleCore();
        _core.setup(Meta());
        // Computes the first 12000 ms and keeps the final state as the starting point. The
        // measured call then covers the span alone and not the way to the middle.
        _middle = CLS_BattleCore.BattleCore_GetEvents(_core, _core.GetInitState(), Middle, null, null).finalState!;
        var ahead = CLS_BattleCore.BattleCore_GetEvents(_core, _middle, Span, null, null);
        Console.WriteLine($"// look-ahead from {_middle.Time} ms (result {_middle.battleResultNumber}): to {ahead.finalState!.Time} ms, {CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(ahead).Count} events");
    }

    [Benchmark]
    public long LookAhead() => CLS_BattleCore.BattleCore_GetEvents(_core, _middle, Span, null, null).finalState!.Time;

    // The skills case's rows, and 15 units a side cycled from its units' characters, armies and skills.
    private static BattleMetaData Meta()
    {
        // Takes the rule tables from the case file as they are, and uses its units as templates
        // for a larger battle.
        var rows = BattleCaseFile.Load(Path.Combine(BattleCaseBenchmarks.CaseDirectory(), "skills_statuses_two_waves.json")).Meta;
        var templates = rows.Units!.Values.ToList();
        var meta = new BattleMetaData
        {
            randomSeed = 515,
            Units = new(),
            CharDSs = rows.CharDSs,
            ArmsDSs = rows.ArmsDSs,
            SkillDetailDSs = rows.SkillDetailDSs,
            SkillConditionDSs = rows.SkillConditionDSs,
            SkillStatusDSs = rows.SkillStatusDSs,
            autoTeams = [1, 2],
            teams = [new BattleTeamMeta { side = 1, wave = 1, autoPassing = true, formationLV = 1 }, new BattleTeamMeta { side = 2, wave = 1, formationLV = 1 }],
        };
        var uid = 1;
        for (var side = 1; side <= 2; side++)
        {
            // Ignores the wave of a template, so units of later waves also serve. Each side must
            // have at least one, or the modulo below would divide by zero.
            var mine = templates.Where(u => u.side == side).ToList();
            for (var i = 0; i < 15; i++)
            {
                // Starts over when the templates run out: with 4 of them, the fifth unit (i = 4)
                // uses the first again.
                var t = mine[i % mine.Count];
                // Identity, place and wave are new, while character, army, strength and skills
                // come from the template. All 30 units are in wave 1, matching the two team
                // entries above.
                meta.Units.Add(uid, new BattleUnit
                {
                    UID = uid,
                    side = side,
                    wave = 1,
                    charIns = new CharacterInstance { UID = 1000 + uid, CharID = t.charIns!.CharID, ArmyID = t.charIns.ArmyID, LV = t.charIns.LV },
                    positionX = (side == 1 ? 100 : 800) + (i % 3 * 60),
                    positionY = 100 + (i * 60),
                    armyCount = t.armyCount,
                    armyLV = t.armyLV,
                    startMp = t.startMp,
                    autoSkill = true,
                    TSPosition = i % 9,
                    activeSkill = t.activeSkill,
                    passiveSkills = t.passiveSkills,
                });
                uid++;
            }
        }
        return meta;
    }
}
