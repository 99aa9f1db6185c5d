using System.Collections;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Client.Startup;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using LuaInterface;
using Script.Battle;

namespace Ferrum.Client.Verification.Battle;

/// <summary>
/// The case runner, invariants and queries of <see cref="CSBattleTest"/> over the script twin of the rules
/// and its mirror records (64-bit ids, integer hp, double positions). Its scenarios are routines that wait,
/// once per fixture, for the client's base start-up before their body runs.
/// </summary>
/// <remarks>Main thread only, where the main VM runs.</remarks>
public partial class BattleTest
{


    private readonly Func<LinkCallBack<bool>> startStep;
    private bool starting;

    /// <summary>A fixture that waits for the client's base start-up, messages off.</summary>
    public BattleTest()
        : this(static () => GameMain.baseGameStartStep(false))
    {
    }

    /// <summary>A fixture that waits for the given start-up.</summary>
    public BattleTest(Func<LinkCallBack<bool>> startStep)
    {
        ArgumentNullException.ThrowIfNull(startStep);
        this.startStep = startStep;
    }

    /// <summary>Whether the start-up has finished for this fixture.</summary>
    public bool systemReady { get; private set; }

    /// <summary>Marks the process as testing and waits for the start-up, which runs once per fixture.</summary>
    public IEnumerator InitBattle()
    {
        BaseCommon.isTesting = true;
        if (!systemReady && !starting)
        {
            starting = true;
            startStep().SetCB_End(_ =>
            {
                systemReady = true;
                Log.Info("systemReady");
            });
        }

        while (!systemReady)
            yield return null;
    }

    /// <summary>A scenario routine: first hands out <see cref="InitBattle"/>, then runs the body.</summary>
    protected IEnumerator Routine(Action body) => new TwoStep(this, body);

    /// <summary>
    /// A scenario case run on the twin and held to the invariants, then the compiled fixture's checks on the
    /// twin's own answer read as the engine's records (the mirror drops the widths those checks compare).
    /// </summary>
    protected IEnumerator TwinRow(string caseName, bool isBpp, Action<Ferrum.BattleEngine.Events.BattleEventResult>? checks) => Routine(() =>
    {
        var rules = Run(CSBattleTest.CasePrefix + caseName + ".json", null, false, isBpp, "", null).rules;
        checks?.Invoke(rules);
    });

    /// <summary>A scenario case run on the twin and held to the invariants, then checks on its mirror records.</summary>
    protected IEnumerator MirrorRow(string caseName, bool isBpp, Action<BattleEventResult> checks) => Routine(() =>
        checks(Run(CSBattleTest.CasePrefix + caseName + ".json", null, false, isBpp, "", null).result));

    /// <summary>A case run on the twin, its result held to the final-state, event-cover and step-by-step invariants.</summary>
    public BattleEventResult T_loadFileTest(string fileName, bool isCalcDebug, bool isBpp, string resOut) =>
        T_loadFileTest(fileName, null, isCalcDebug, isBpp, resOut, (List<BattleAction>?)null);

    /// <summary>A case run on the twin with a start state and the actions read from a file, a JSON array of actions.</summary>
    public BattleEventResult T_loadFileTest(string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, string actionFile)
    {
        ArgumentNullException.ThrowIfNull(actionFile);
        var path = CSBattleTest.ResolveCase(actionFile);
        var actions = File.Exists(path) ? CJSONConvet.DeserializeObject<List<BattleAction>>(File.ReadAllText(path)) : null;
        Scenario.True(actions is not null, "no action list in " + path);
        return T_loadFileTest(fileName, icFileName, isCalcDebug, isBpp, resOut, actions);
    }

    /// <summary>A case run on the twin with a start state and actions, its result held to the three invariants.</summary>
    public BattleEventResult T_loadFileTest(string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, List<BattleAction>? actionList) =>
        Run(fileName, icFileName, isCalcDebug, isBpp, resOut, actionList).result;

    // The run's mirror result beside the twin's own answer as the engine's records; the facade is given up after.
    private (BattleEventResult result, Ferrum.BattleEngine.Events.BattleEventResult rules) Run(string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, List<BattleAction>? actionList)
    {
        var (result, meta, core, initState) = BattleCommon_Lua.T_loadFileTest(CSBattleTest.ResolveCase(fileName), icFileName is null ? null : CSBattleTest.ResolveCase(icFileName), isCalcDebug, isBpp, resOut.Length > 0 ? resOut : fileName, actionList);
        try
        {
            Scenario.True(result is not null && meta is not null && core is not null && initState is not null, "the twin did not run " + fileName);
            Log.Info("FinalStateTest...");
            FinalStateTest(meta, result.finalState!);
            Log.Info("EventCoverTest...");
            EventCoverTest(core, initState, result);
            EventStepByStepTest(meta, core, initState, result);
            return (result, RulesAnswer(core));
        }
        finally
        {
            core?.Dispose();
        }
    }

    /// <summary>The facade's last answer as the engine's records, read from the twin's own JSON text.</summary>
    public static Ferrum.BattleEngine.Events.BattleEventResult RulesAnswer(LocalBattleCore core)
    {
        ArgumentNullException.ThrowIfNull(core);
        var text = core.bEnv!.DoString("return " + core.mainObjName + ":lastResultJson()", "BattleTest", core.scriptEnv).First<string>();
        Scenario.True(text is not null, "the twin kept no answer");
        return Ferrum.BattleEngine.Events.BattleEventStreamJson.Read(text);
    }

    /// <summary>The final-state invariant over the twin's records.</summary>
    public void FinalStateTest(BattleMetaData meta, BattleState final)
    {
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(final);
        Scenario.True(final.battleResultNumber != 0, "battleResultNumber: expected not 0 but was 0");
        if (final.Time >= meta.timeLimit)
            return;
        var sides = final.battleWinSides ?? [];
        var beaten = sides.Contains(1) ? 2 : sides.Contains(2) ? 1 : 0;
        if (beaten == 0)
            return;
        foreach (var unit in (final.UnitStates ?? []).Values)
        {
            if (unit.utype != 0 || unit.hp <= 0)
                continue;
            Scenario.True(meta.Units is not null && meta.Units.TryGetValue(unit.UID, out var entry), "Units not contains :" + unit.UID);
            Scenario.True(meta.Units[unit.UID].side != beaten, "units of the beaten side " + beaten + " still stand: " + unit.UID);
        }
    }

    /// <summary>The event-cover invariant: the twin replays the result onto a copy of the start state.</summary>
    public void EventCoverTest(LocalBattleCore core, BattleState start, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(result);
        var final = result.finalState!;
        var replayed = core.luaBattleCoreCommon!.ProcessStateWithEventEx(Copy(start), final.Time - start.Time, result, null);
        Scenario.True(replayed is not null, "the twin answered no replayed state");
        Scenario.Hold(CoverDiffers(final, replayed));
    }

    /// <summary>The first of the compared fields in which the replayed state differs from the final one, or null.</summary>
    public static string? CoverDiffers(BattleState final, BattleState replayed)
    {
        ArgumentNullException.ThrowIfNull(final);
        ArgumentNullException.ThrowIfNull(replayed);
        var failure = Differ(final.Time, replayed.Time, "Time")
            ?? Differ(final.battleResultNumber, replayed.battleResultNumber, "battleResultNumber")
            ?? Differ(final.battleStarted, replayed.battleStarted, "battleStarted")
            ?? Differ(final.randomizer?.m_w, replayed.randomizer?.m_w, "randomizer.m_w")
            ?? Differ(final.randomizer?.m_z, replayed.randomizer?.m_z, "randomizer.m_z");
        if (failure is not null)
            return failure;
        foreach (var (uid, unit) in final.UnitStates ?? [])
        {
            if (replayed.UnitStates is null || !replayed.UnitStates.TryGetValue(uid, out var other))
                return "the replayed state lacks unit " + uid;
            failure = Differ(unit.position?.x, other.position?.x, "unit " + uid + " position.x")
                ?? Differ(unit.position?.y, other.position?.y, "unit " + uid + " position.y")
                ?? Differ(unit.UID, other.UID, "unit " + uid + " UID")
                ?? Differ(unit.hp, other.hp, "unit " + uid + " hp")
                ?? Differ(unit.mp, other.mp, "unit " + uid + " mp")
                ?? Differ(unit.state, other.state, "unit " + uid + " state");
            if (failure is not null)
                return failure;
        }
        return null;
    }

    private static string? Differ<T>(T expected, T actual, string what) =>
        EqualityComparer<T>.Default.Equals(expected, actual) ? null : what + ": expected " + expected + " but was " + actual;

    private static BattleState Copy(BattleState state) => CJSONConvet.DeserializeObject<BattleState>(CJSONConvet.SerializeObject(state))!;

    /// <summary>Hands out the start-up routine, then runs the body once; a reset is not supported.</summary>
    private sealed class TwoStep(BattleTest fixture, Action body) : IEnumerator
    {
        private int step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = fixture.InitBattle();
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    body();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
