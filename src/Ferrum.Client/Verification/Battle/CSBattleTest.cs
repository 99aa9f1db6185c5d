using System.Diagnostics;
using System.Globalization;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Support;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Util;
using Script.Battle;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Verification.Battle;

/// <summary>
/// Replays recorded battle cases on the compiled engine, holds every run to the three battle
/// invariants and answers the questions the battle scenarios ask of a result.
/// </summary>
public partial class CSBattleTest
{
    /// <summary>Each wave's span of a case run, as the client's whole-battle runs use.</summary>
    public const long CaseSpan = 180000;

    /// <summary>The span of the buffered run, as the look-ahead worker computes.</summary>
    public const long BufferSpan = 5000;

    /// <summary>The span bound of a buffered run of a case without time limit.</summary>
    public const int DefaultSpanCap = 2000;

    /// <summary>The prefix under which scenarios name their cases.</summary>
    public const string CasePrefix = "Assets/UTest/BTestCase/";

    /// <summary>The folder that case paths under <see cref="CasePrefix"/> resolve in; empty: "BTestCase" beside the program.</summary>
    public static string CaseDirectory { get; set; } = FerrumSettings.Current.Get("verification_case_dir") ?? "";

    /// <summary>The span bound of a buffered run of a case without time limit.</summary>
    public static int SpanCap { get; set; } = FerrumSettings.Current.GetInt("verification_span_cap", DefaultSpanCap);

    /// <summary>The file a case path names: scenario case paths resolve in <see cref="CaseDirectory"/>.</summary>
    public static string ResolveCase(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.StartsWith(CasePrefix, StringComparison.Ordinal))
            return path;
        var folder = CaseDirectory.Length > 0 ? CaseDirectory : Path.Combine(AppContext.BaseDirectory, "BTestCase");
        return Path.Combine(folder, path[CasePrefix.Length..]);
    }

    /// <summary>A case run without start state and actions.</summary>
    public BattleEventResult T_loadFileTest(string fileName, bool isCalcDebug, bool isBpp, string resOut) =>
        T_loadFileTest(fileName, null, isCalcDebug, isBpp, resOut, (List<BattleAction>?)null);

    /// <summary>A case run with its actions read from a file.</summary>
    public BattleEventResult T_loadFileTest(string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, string actionFile) =>
        T_loadFileTest(fileName, icFileName, isCalcDebug, isBpp, resOut, Read(actionFile, BattleCaseFile.ReadActions));

    /// <summary>A case run, its result held to the final-state, event-cover and step-by-step invariants.</summary>
    public BattleEventResult T_loadFileTest(string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, List<BattleAction>? actionList)
    {
        var (result, meta, core, initState) = BC_T_loadFileTest(fileName, icFileName, false, isBpp, resOut, actionList);
        Log.Info("FinalStateTest...");
        FinalStateTest(meta, result.finalState!);
        Log.Info("EventCoverTest...");
        EventCoverTest(core, initState, result);
        EventStepByStepTest(meta, core, initState, result);
        return result;
    }

    /// <summary>
    /// Runs a case on a new engine facade and writes its dump; answers the result, the input, the
    /// facade and the start state, which the run leaves unchanged. The trace flag has no meaning here.
    /// </summary>
    public static (BattleEventResult result, BattleMetaData meta, CSLocalBattleCore core, BattleState initState) BC_T_loadFileTest(
        string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, List<BattleAction>? actionList)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(resOut);
        _ = isCalcDebug;
        // The name is judged before anything runs, so a refused one writes nothing.
        var output = BattleCommon_Lua.DumpPath(fileName, resOut);
        Scenario.True(output is not null, "refused the result name '" + (resOut.Length > 0 ? resOut : fileName) + "'");
        var core = new CSLocalBattleCore();
        core.Init();
        var meta = Read(fileName, BattleCaseFile.ReadMetaData);
        var profiler = isBpp ? core.UseBattlePofiler() : null;
        core.setupEx(meta);
        var initState = string.IsNullOrEmpty(icFileName) ? core.GetInitState() : Read(icFileName, BattleCaseFile.ReadState);
        var watch = Stopwatch.StartNew();
        var result = core.GetEvents_AutoContinue_WaveLT(initState, CaseSpan, actionList);
        Log.Info("UsedTime:" + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        var folder = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(folder);
        Log.Info("write BattleRunTimeResult...");
        File.WriteAllText(output, BattleCommon_BC.getEventAndStateStr(core, result, initState, meta));
        Log.Info("write BattleRunTimeResult...ED");
        if (profiler is not null)
        {
            Log.Info("bpp write...");
            File.WriteAllText(output + "_bpInfos.json", CLS_BattlePofileManager.BattlePofileManager_PrintbpInfos(profiler));
            File.WriteAllText(output + "_bpevt.json", CLS_BattlePofileManager.BattlePofileManager_Printbpevt(profiler));
        }
        return (result, meta, core, initState);
    }

    private static T Read<T>(string path, Func<string, string, T> reader)
    {
        var file = ResolveCase(path);
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioFailedException("cannot read " + path + ": " + e.Message, e);
        }
        try
        {
            return reader(text, path);
        }
        catch (BattleCaseFileException e)
        {
            throw new ScenarioFailedException(e.Message, e);
        }
    }

    /// <summary>The final-state invariant.</summary>
    public void FinalStateTest(BattleMetaData meta, BattleState final) => Scenario.Hold(BattleCaseChecks.FinalState(meta, final));

    /// <summary>The event-cover invariant: the result alone replays a copy of the start state to its final state.</summary>
    public void EventCoverTest(CSLocalBattleCore core, BattleState start, BattleEventResult result) =>
        Scenario.Hold(BattleCaseChecks.EventCover(core.coreObj!, start, result));

    /// <summary>The step-by-step invariant, replayed onto a copy so the start state stays as the run answered it.</summary>
    public void EventStepByStepTest(BattleMetaData meta, CSLocalBattleCore core, BattleState start, BattleEventResult result) =>
        Scenario.Hold(BattleCaseChecks.StepByStep(meta, core.coreObj!, start, result).Failure);

    /// <summary>One event replayed on the running state up to its time, an attack start range-checked.</summary>
    public BattleState EventStepByStep(BattleMetaData meta, CSLocalBattleCore core, BattleState state, I_BEvt evt, long time)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var next = BattleCaseChecks.Step(core.coreObj!, state, evt, time);
        if (evt is B_ActionEvt action)
            B_ActionEvtChk(meta, next, action);
        return next;
    }

    /// <summary>An attack start's first target stands within the attacker's range.</summary>
    public void B_ActionEvtChk(BattleMetaData meta, BattleState state, B_ActionEvt e) => Scenario.Hold(BattleCaseChecks.AttackRange(meta, state, e));

    /// <summary>
    /// Runs a case in spans of 5000 ms as the look-ahead worker does, merging every span, and holds
    /// the merged result to the final-state and event-cover invariants.
    /// </summary>
    public BattleEventResult T_Buffered_Test(string fileName)
    {
        var core = new CSLocalBattleCore();
        core.Init();
        var meta = Read(fileName, BattleCaseFile.ReadMetaData);
        core.setupEx(meta);
        var s0 = core.GetInitState();
        var watch = Stopwatch.StartNew();
        var (merged, running) = BufferedRun(core, meta, s0);
        Log.Info("UsedTime:" + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        FinalStateTest(meta, running);
        EventCoverTest(core, s0, merged);
        return merged;
    }

    /// <summary>
    /// The span loop of the buffered run from a copy of <paramref name="s0"/>: the merged result and the running
    /// state, whose time grows by exactly one span per span of battle.
    /// </summary>
    public static (BattleEventResult merged, BattleState running) BufferedRun(CSLocalBattleCore core, BattleMetaData meta, BattleState s0)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(meta);
        var engine = core.coreObj!;
        var merged = new BattleEventResult();
        var running = CLS_BattleState.BattleState_Clone(s0);
        var cap = meta.timeLimit > 0 ? (int)(meta.timeLimit / BufferSpan) + (2 * (meta.teams?.Select(t => t.wave).Distinct().Count() ?? 0)) + 2 : SpanCap;
        for (var spans = 0; ; spans++)
        {
            BattleEventResult span;
            long passed;
            if (running.battleResultNumber == (int)BattleResultType.None)
            {
                // A span reaches one instant past its end, which the running state does not take.
                var full = CLS_BattleCore.BattleCore_GetEvents(engine, running, BufferSpan, null, null);
                span = CLS_BattleEventResult.BattleEventResult_getEventLessOrEqTime(full, running.Time + BufferSpan);
                span.finalState = full.finalState;
                passed = BufferSpan;
            }
            else if (running.battleResultNumber == (int)BattleResultType.WaveContinue)
            {
                // The transition's events lie 1 ms past the running state, as the wave end replays them.
                span = CLS_BattleCore.BattleCore_GetProcessNextWave(engine, running);
                passed = 1;
            }
            else
            {
                return (merged, running);
            }
            Scenario.True(spans < cap, "buffered run did not end within " + cap + " spans");
            merged.Merge(span, false);
            running = CLS_BattleCore.BattleCore_ProcessStateWithEvent(engine, running, passed, span, null);
        }
    }
}
