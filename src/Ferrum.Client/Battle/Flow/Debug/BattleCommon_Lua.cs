using System.Diagnostics;
using System.Globalization;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using LuaInterface;

namespace Script.Battle;

/// <summary>
/// The debug text of a script twin's event result in record form, in the same shape as the native one, and the
/// case runner that loads a battle input, runs it on the twin and writes the dump and its traces.
/// </summary>
/// <remarks>The text helpers are safe from any thread; <see cref="T_loadFileTest"/> runs on the main thread, with the main VM.</remarks>
public static class BattleCommon_Lua
{
    /// <summary>The battle time a case runs for, in ms.</summary>
    public const long CaseTime = 180000;

    /// <summary>The save-data folder that case runs write into.</summary>
    public const string ResultFolder = "BattleRunTimeResult";

    /// <summary>
    /// Appends one entry (time, in-time index, target, event) per event; an absent list adds nothing, and an
    /// event without common data counts as time 0, index 0 and target 0.
    /// </summary>
    public static void addToAllEvent<T>(List<T>? events, List<(long time, long TIdx, long tar, object evt)> all, Func<T, B_EvtBase?> getBase)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(getBase);
        BattleCommon_BC.Gather(events, all, e => getBase(e) is { } b ? (b.time, b.TIdx, b.tar) : default);
    }

    /// <summary>The debug text of the result's events, written as the native one is.</summary>
    public static string BattleEventResult_PrintByTime(LuaInterface.BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var all = new List<(long time, long TIdx, long tar, object evt)>();
        addToAllEvent(result.actionEvents, all, e => e.b_data);
        addToAllEvent(result.logEvents, all, e => e.b_data);
        addToAllEvent(result.randomEvent, all, e => e.b_data);
        addToAllEvent(result.duelEvents, all, e => e.b_data);
        addToAllEvent(result.skillEvents, all, e => e.b_data);
        addToAllEvent(result.stateChangeEvnets, all, e => e.b_data);
        addToAllEvent(result.statusChangeChangeEvents, all, e => e.b_data);
        addToAllEvent(result.unitStateChangeEvents, all, e => e.b_data);
        addToAllEvent(result.addUEvents, all, e => e.b_data);
        addToAllEvent(result.UDHvents, all, e => e.b_data);
        return BattleCommon_BC.PrintEntries(all, CJSONConvet.SerializeObject_Row);
    }

    /// <summary>The debug text followed by the final state, the initial state and the battle input as indented JSON.</summary>
    /// <param name="core">Not used; kept for callers that pass their facade.</param>
    /// <param name="result">The event result.</param>
    /// <param name="initState">The state the result was computed from.</param>
    /// <param name="meta">The battle input.</param>
    public static string getEventAndStateStr(LocalBattleCore? core, LuaInterface.BattleEventResult result, LuaInterface.BattleState? initState, LuaInterface.BattleMetaData? meta)
    {
        ArgumentNullException.ThrowIfNull(result);
        Log.Info("GetEventsDebugString");
        var events = BattleEventResult_PrintByTime(result);
        Log.Info("GetEventsDebugString ed");
        return events
            + "\nFINALSTATE=" + CJSONConvet.SerializeObject(result.finalState)
            + ";\nInitState=" + CJSONConvet.SerializeObject(initState)
            + ";\nMeta=" + CJSONConvet.SerializeObject(meta)
            + ";";
    }

    /// <summary>
    /// Runs the battle input in <paramref name="fileName"/> on the script twin of the main VM for 3 minutes and writes
    /// the full dump, and with the flags the calculation trace and the profiler's output, into the save-data folder
    /// "BattleRunTimeResult/" + the result name without its extension.
    /// </summary>
    /// <param name="fileName">The battle input, as the twin's input record in JSON.</param>
    /// <param name="icFileName">An initial state in JSON, or null or empty for the twin's own.</param>
    /// <param name="isCalcDebug">Also trace the calculations and write the traces.</param>
    /// <param name="isBpp">Also profile and write the profiler's output.</param>
    /// <param name="resOut">The result name; the empty string takes <paramref name="fileName"/>. Only its part after the last "/" is used, and it must be a plain file name.</param>
    /// <param name="actionList">The player's actions, or null.</param>
    /// <returns>The result, the input, the facade and the initial state; all null when the run was refused or failed (logged).</returns>
    public static (LuaInterface.BattleEventResult? result, LuaInterface.BattleMetaData? meta, LocalBattleCore? core, LuaInterface.BattleState? initState) T_loadFileTest(
        string fileName, string? icFileName, bool isCalcDebug, bool isBpp, string resOut, List<LuaInterface.BattleAction>? actionList)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(resOut);
        if (DumpPath(fileName, resOut) is not { } output)
        {
            return default;
        }

        string n = Path.GetFileName(output);

        var meta = ReadRecord<LuaInterface.BattleMetaData>(fileName);
        var given = string.IsNullOrEmpty(icFileName) ? null : ReadRecord<LuaInterface.BattleState>(icFileName);
        if (meta is null || (!string.IsNullOrEmpty(icFileName) && given is null))
        {
            return default;
        }

        var facade = new LocalBattleCore();
        LuaInterface.BattleEventResult? result;
        LuaInterface.BattleState? initState;
        BattlePofileManager? profiler = null;
        try
        {
            facade.Init(true);
            var core = facade.coreObj!;
            if (isBpp)
            {
                profiler = BattlePofileManager.FromLuaInstance(core.UseBattlePofiler());
            }

            core.setupEx(meta);
            if (isCalcDebug)
            {
                Log.Info("set hook");
                core.CalcHook();
            }

            initState = given ?? core.GetInitStateEx();
            var watch = Stopwatch.StartNew();
            result = core.GetEvents_AutoContinue_WaveEx(initState, CaseTime, actionList, null);
            Log.Info("UsedTime:" + watch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        }
        catch (ScriptError e)
        {
            Log.Error("T_loadFileTest: the twin failed on " + fileName + ": " + e.Message);
            facade.Dispose();
            return default;
        }

        if (result is null)
        {
            // The proxy has logged why the twin answered nothing.
            return (null, meta, facade, initState);
        }

        string folder = Path.GetDirectoryName(output)!;
        string stem = Path.Combine(folder, n);
        Directory.CreateDirectory(folder);
        Log.Info("write BattleRunTimeResult...");
        Write(stem, getEventAndStateStr(facade, result, initState, meta));
        Log.Info("write BattleRunTimeResult...ED");
        if (isCalcDebug)
        {
            var core = facade.coreObj!;
            Log.Info("isCalcDebug write...");
            var hooked = core.GetHookRes();
            Log.Info(" hooked");
            Write(stem + "_calc.json", CJSONConvet.SerializeObject(hooked));
            WriteEach(stem + "_Scalc", core.GetSkillHookRes());
            WriteEach(stem + "_Ucalc", core.GetUHookRes());
        }

        if (profiler is not null)
        {
            Log.Info("bpp write...");
            Write(stem + "_bpInfos.json", profiler.PrintbpInfos() ?? string.Empty);
            Write(stem + "_bpevt.json", profiler.Printbpevt() ?? string.Empty);
        }

        return (result, meta, facade, initState);
    }

    /// <summary>
    /// The dump file of a case run: "BattleRunTimeResult/N/F" in the save-data folder, F being the result name
    /// (or the case path when it is empty) after its last "/", N that without its extension; null, logged, when
    /// either is not a plain file name.
    /// </summary>
    public static string? DumpPath(string fileName, string resOut)
    {
        string name = resOut.Length > 0 ? resOut : fileName;
        string n = name[(name.LastIndexOf('/') + 1)..];
        int dot = n.LastIndexOf('.');
        string b = dot >= 0 ? n[..dot] : n;
        if (!IsPlainFileName(n) || !IsPlainFileName(b))
        {
            Log.Error("T_loadFileTest: refused the result name '" + name + "'");
            return null;
        }

        return BaseCommon.GetCheckedSaveDataPath(ResultFolder + "/" + b + "/" + n);
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name is not "." and not ".."
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static T? ReadRecord<T>(string path)
        where T : class
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("T_loadFileTest: cannot read " + path + ": " + e.Message);
            return null;
        }

        var record = CJSONConvet.DeserializeObject<T>(text);
        if (record is null)
        {
            Log.Error("T_loadFileTest: " + path + " holds no " + typeof(T).Name);
        }

        return record;
    }

    private static void WriteEach(string stem, Dictionary<long, List<Dictionary<long, BattleCalcDIns>>>? traces)
    {
        if (traces is null)
        {
            return;
        }

        foreach (var (key, list) in traces)
        {
            Write(stem + key.ToString(CultureInfo.InvariantCulture) + ".json", CJSONConvet.SerializeObject(list));
        }
    }

    private static void Write(string path, string text)
    {
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("T_loadFileTest: cannot write " + path + ": " + e.Message);
        }
    }
}
