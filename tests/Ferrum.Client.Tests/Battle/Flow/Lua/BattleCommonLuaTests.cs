/*
 * Holds the Lua twin's text output and case runner to the behaviour of the native engine. The
 * debug-text theory fills a native and a twin result with the same events and compares the printed
 * texts, so the native printer supplies the expected value. The case-runner tests work inside a
 * TwinScope, run a battle case, and inspect the files written below BattleRunTimeResult in the
 * save data folder, partly against a native run of the same case. The refusal tests check that a
 * bad result name or a missing case leaves that folder uncreated.
 */
using Ferrum.BattleEngine.Events;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;
using LuaInterface;
using Script.Battle;
using NativeResult = Ferrum.BattleEngine.Events.BattleEventResult;
using TwinResult = LuaInterface.BattleEventResult;

namespace Ferrum.Client.Tests.Battle.Flow.Lua;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// read and write a save data folder and capture log output.
/// </summary>
[Collection(nameof(Common))]
public sealed class BattleCommonLuaTests
{
    /// <summary>The same events built for the native engine and for the twin, which must print alike.</summary>
    private static readonly Dictionary<string, (Action<NativeResult> Native, Action<TwinResult> Twin)> SameEvents = new()
    {
        ["no events"] = (_ => { }, _ => { }),
        ["a later zero is dropped, a first zero stays"] = (
            n => n.add_B_UDHEvt(new Ferrum.BattleEngine.Events.B_UDHEvt { hp = 0, deadHp = 40, mp = 1.5, damHealVal = -40, mpChgVal = 0, b_data = new(300, 2, 201, "") }),
            t => t.UDHvents = [new LuaInterface.B_UDHEvt { hp = 0, deadHp = 40, mp = 1.5, damHealVal = -40, mpChgVal = 0, b_data = Base(300, 2, 201) }]),
        ["null, false and zero members go, 1.5 stays"] = (
            n => n.add_B_DuelEvt(new Ferrum.BattleEngine.Events.B_DuelEvt(false, 9, 0, 1.5f, 0, 2.5f, 0, new(400, 1, 3, ""))),
            t => t.duelEvents = [new LuaInterface.B_DuelEvt { isSt = false, duelTar = 9, result = 0, pow1 = 1.5, pow2 = 0, finPow1 = 2.5, finPow2 = 0, b_data = Base(400, 1, 3) }]),
        ["events of several lists sorted by time and index"] = (
            n =>
            {
                // The events are added out of order on purpose. By time and then index the
                // expected order is "end" (100, 1), the random update (100, 2), "kill" (200, 1),
                // so the printer must sort within the log list as well as merge two lists.
                n.add_B_LogEvt(new Ferrum.BattleEngine.Events.B_LogEvt { key = "kill", value = 3, b_data = new(200, 1, 4, "") });
                n.add_B_RndUpdEvt(new Ferrum.BattleEngine.Events.B_RndUpdEvt(7, 0, new(100, 2, 0, "")));
                n.add_B_LogEvt(new Ferrum.BattleEngine.Events.B_LogEvt { key = "end", value = 1, b_data = new(100, 1, 0, "") });
            },
            t =>
            {
                // The twin has its lists assigned directly, in the same unsorted order as the
                // native adds, so its own printer has to do the sorting.
                t.logEvents = [new LuaInterface.B_LogEvt { key = "kill", value = 3, b_data = Base(200, 1, 4) }, new LuaInterface.B_LogEvt { key = "end", value = 1, b_data = Base(100, 1, 0) }];
                t.randomEvent = [new LuaInterface.B_RndUpdEvt { m_w = 7, m_z = 0, b_data = Base(100, 2, 0) }];
            }),
    };

    /// <summary>
    /// Only the names are passed as theory data; the test looks the delegates up by name, which
    /// gives each case a readable label in the runner.
    /// </summary>
    public static TheoryData<string> SameEventNames() => new(SameEvents.Keys);

    [Theory]
    [MemberData(nameof(SameEventNames))]
    public void TheTwinsDebugText_HasTheNativeShapeAndStripping(string name)
    {
        var (native, twin) = SameEvents[name];
        var nativeResult = new NativeResult();
        var twinResult = new TwinResult();
        native(nativeResult);
        twin(twinResult);

        string text = BattleCommon_Lua.BattleEventResult_PrintByTime(twinResult);

        Assert.Equal(BattleCommon_BC.BattleEventResult_PrintByTime(nativeResult), text);
        // Equality alone would still pass if both printers wrote this member, so its absence is
        // checked separately.
        Assert.DoesNotContain("isDisposed", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFullDump_WritesTheRecordsWithoutTheProxiesBinding()
    {
        using var log = new LogCapture();
        var result = new TwinResult { finalState = new LuaInterface.BattleState { Time = 900, battleResultNumber = 1 } };
        var meta = new LuaInterface.BattleMetaData { randomSeed = 7 };

        string dump = BattleCommon_Lua.getEventAndStateStr(null, result, null, meta);

        // The result has no event lists, which gives an empty array rather than null. Unlike the
        // debug text, the full dump keeps null members, as UnitStates shows.
        Assert.StartsWith("BERLog=[];\nFINALSTATE={\n  \"UnitStates\": null,\n  \"Time\": 900,", dump, StringComparison.Ordinal);
        Assert.Contains(";\nInitState=null;\nMeta={\n  \"randomSeed\": 7,", dump, StringComparison.Ordinal);
        Assert.EndsWith("}" + ";", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("MainObject", dump, StringComparison.Ordinal);
        Assert.Equal(["GetEventsDebugString", "GetEventsDebugString ed"], log.Texts(LogKind.Log));
    }

    [Fact]
    public void TheCaseRunner_WritesUnderTheResultNamesLastPart_WithTracesAndProfile_AndAnswersTheRun()
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();

        // The two flags ask for the calculation trace and the profile. Only the last part of
        // "out/case7.json" counts: without its extension it names the folder, and with it, it
        // starts each file name.
        var (result, meta, core, initState) = BattleCommon_Lua.T_loadFileTest(TwinScope.CasePath, null, true, true, "out/case7.json", null);

        // The rules keep no calculation trace: the trace file holds an empty map and no per-skill or per-unit files follow.
        string folder = BaseCommon.GetSaveDataPath("BattleRunTimeResult/case7");
        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["case7.json", "case7.json_bpInfos.json", "case7.json_bpevt.json", "case7.json_calc.json"], files);
        string dump = File.ReadAllText(Path.Combine(folder, "case7.json"));
        // Dumping the returned objects again must give the file's text, which ties the returned
        // tuple to the run that was written. The core must still be undisposed here.
        Assert.Equal(BattleCommon_Lua.getEventAndStateStr(core, result!, initState, meta), dump);
        Assert.Contains("\"type\":\"B_SkillEvt\"", dump, StringComparison.Ordinal);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "case7.json_calc.json")));

        // The profile covers what the native engine's profile of the same battle covers (the texts differ in layout).
        var native = Ferrum.Client.Verification.Battle.CSBattleTest.BC_T_loadFileTest(TwinScope.CasePath, null, false, true, "native.json", null);
        string nativeFolder = BaseCommon.GetSaveDataPath("BattleRunTimeResult/native");
        foreach (var ending in new[] { "_bpInfos.json", "_bpevt.json" })
        {
            var expected = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(nativeFolder, "native.json" + ending)));
            var actual = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(folder, "case7.json" + ending)));
            // Compares property names, their order and the number of children under each, but not
            // the values themselves.
            Assert.Equal(expected.Properties().Select(p => (p.Name, p.Value.Count())), actual.Properties().Select(p => (p.Name, p.Value.Count())));
        }
        Assert.Equal(native.result.finalState!.Time, result!.finalState!.Time);

        // The last pair checks that a run without a start state begins at time 0.
        Assert.Equal((native.result.finalState.battleResultNumber, native.meta.Units!.Count, 0L), (result.finalState.battleResultNumber, meta!.Units!.Count, initState!.Time));
        Assert.NotNull(core!.coreObj);
        // The dump lines are left out because the test's own getEventAndStateStr call above logs
        // them too.
        var lines = log.Texts(LogKind.Log).Where(t => !t.StartsWith("GetEventsDebugString", StringComparison.Ordinal)).ToList();
        // The capture also spans the native run, so the lines are cut at the first "bpp write...".
        // TakeWhile stops before that marker, and Append puts it back.
        var own = lines.TakeWhile(t => t != "bpp write...").Append("bpp write...").ToList();
        Assert.Equal(["set hook", "write BattleRunTimeResult...", "write BattleRunTimeResult...ED", "isCalcDebug write...", " hooked", "bpp write..."], own.Where(t => !t.StartsWith("UsedTime:", StringComparison.Ordinal)));
        // The elapsed time differs from run to run, so it is left out of the exact comparison and
        // matched by pattern, directly after "set hook".
        Assert.Matches("^UsedTime:[0-9]+ms$", own[1]);
        // The runner hands its core over to the caller, who has to dispose it.
        core.Dispose();
    }

    [Fact]
    public void TheCaseRunner_WithoutFlags_NamesTheOutputAfterTheCase_AndStartsFromAGivenState()
    {
        using var scope = new TwinScope();
        var twin = scope.Facade();
        var start = twin.coreObj!.GetInitStateEx()!;
        // The changed hp marks this state: finding 40 in the returned initial state proves that
        // the file was used and not the case's own start.
        start.UnitStates![4].hp = 40;
        string stateFile = Path.Combine(AppPaths.PersistentData, "start.json");
        File.WriteAllText(stateFile, CJSONConvet.SerializeObject(start));

        var (result, _, core, initState) = BattleCommon_Lua.T_loadFileTest(TwinScope.CasePath, stateFile, false, false, string.Empty, null);

        // With both flags off the dump is the only file, and folder and file take their name from
        // the case, two_waves.
        Assert.Equal(["two_waves.json"], Directory.GetFiles(BaseCommon.GetSaveDataPath("BattleRunTimeResult/two_waves")).Select(f => Path.GetFileName(f)!));
        Assert.Equal(40L, initState!.UnitStates![4].hp);
        // A start state the facade did not make is read from its text; the battle from it is the native engine's.
        var native = Ferrum.Client.Verification.Battle.CSBattleTest.BC_T_loadFileTest(TwinScope.CasePath, stateFile, false, false, "native.json", null);
        // Single also demands that the twin raises the second wave's event exactly once.
        Assert.Equal(native.result.stateChangeEvnets!.First(e => e.b_data.tag == "waveCont2").b_data.time, result!.stateChangeEvnets!.Single(e => e.b_data!.tag == "waveCont2").b_data!.time);
        Assert.Equal(native.result.finalState!.Time, result.finalState!.Time);
        core!.Dispose();
        twin.Dispose();
    }

    /// <summary>
    /// A folder part in front is accepted, as "out/case7.json" shows above. Refused are parent
    /// steps with either kind of slash, a colon in the name, and a trailing slash, which leaves no
    /// file name at all.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("a\\..\\b")]
    [InlineData("out/..")]
    [InlineData("c:case.json")]
    [InlineData("out/")]
    public void TheCaseRunner_RefusesAResultNameThatIsNoPlainFileName(string resOut)
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();

        var answer = BattleCommon_Lua.T_loadFileTest(TwinScope.CasePath, null, true, true, resOut, null);

        Assert.Equal(default, answer);
        Assert.Equal(["T_loadFileTest: refused the result name '" + resOut + "'"], log.Texts(LogKind.Error));
        // Holds only while the name is checked before any output folder is created.
        Assert.False(Directory.Exists(BaseCommon.GetSaveDataPath("BattleRunTimeResult")));
    }

    [Fact]
    public void TheCaseRunner_WithAMissingCase_LogsAndAnswersNothing()
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();

        // The result name is a valid one, so the failure can come only from reading the case.
        var answer = BattleCommon_Lua.T_loadFileTest(Path.Combine(AppPaths.PersistentData, "none.json"), null, false, false, "x.json", null);

        Assert.Equal(default, answer);
        Assert.True(log.Contains(LogKind.Error, "T_loadFileTest: cannot read"));
        Assert.False(Directory.Exists(BaseCommon.GetSaveDataPath("BattleRunTimeResult")));
    }

    /// <summary>
    /// Takes its arguments in the order of the native B_EvtBase constructor, with the same empty
    /// tag, so that paired events differ in nothing but their type.
    /// </summary>
    private static LuaInterface.B_EvtBase Base(long time, long tIdx, long tar) => new() { time = time, TIdx = tIdx, tar = tar, tag = string.Empty };
}
