using Ferrum.Client.Battle.Flow.Core;
using System.Collections;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The whole-battle rows of the twin, and its timing and out-of-battle skill rows.</summary>
public partial class BattleTest
{
    /// <summary>A two against two server battle.</summary>
    public IEnumerator T_Ser2VS2() => Routine(() => T_loadFileTest(CSBattleTest.CasePrefix + "ser2v2.json", false, false, ""));

    /// <summary>A two against two skill battle.</summary>
    public IEnumerator T_Ser2VS2Debug2() => Routine(() => T_loadFileTest(CSBattleTest.CasePrefix + "debug2.json", false, false, ""));

    /// <summary>Three against three.</summary>
    public IEnumerator T_3VS3() => Routine(() => T_loadFileTest(CSBattleTest.CasePrefix + "3v3.json", false, false, ""));

    /// <summary>Four against four over waves.</summary>
    public IEnumerator T_4VS4() => Routine(() => T_loadFileTest(CSBattleTest.CasePrefix + "4v4.json", false, false, ""));

    /// <summary>Four against four in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_4VS4() => Routine(() => T_Buffered_Test(CSBattleTest.CasePrefix + "4v4.json"));

    /// <summary>Three against three in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_3VS3() => Routine(() => T_Buffered_Test(CSBattleTest.CasePrefix + "3v3.json"));

    /// <summary>One against one in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_1VS1() => Routine(() => T_Buffered_Test(CSBattleTest.CasePrefix + "1v1.json"));

    /// <summary>The battle the flow saved, with the profiler.</summary>
    public IEnumerator T_ServerSave() => Routine(() => T_loadFileTest(CSBattleTest.ServerSaveCase, false, true, CSBattleTest.ServerSaveResult));

    /// <summary>The battle the flow saved, in 5 s spans.</summary>
    public IEnumerator T_5S_Buffered_ServerSave() => Routine(() => T_Buffered_Test(CSBattleTest.ServerSaveCase));

    /// <summary>The case the timing run reads.</summary>
    public const string TimeTestCase = CSBattleTest.CasePrefix + "debug6.json";

    /// <summary>The skill rows the out-of-battle calculation reads.</summary>
    public const string OutBattleSkillData = "Assets/UTest/data/OutBattleSkillTestDS.json";

    /// <summary>The timing chunk, as the twin's performance module expects it.</summary>
    public const string TimeTestChunk = "require('Battle/interface/CS/CSBattleInit')\nrequire('Testing/BattlePerformanceTest')\nlocal ret1,ret2= battleTestRun10(BattleMetaData():fromTable(meta)),battleTestRunCompareUse10(BattleMetaData():fromTable(meta))print(ScriptTimeCounterStat.printAll())return ret1,ret2";

    /// <summary>The folder that data paths under "Assets/UTest/data/" resolve in: "UTestData" beside the case folder's parent, else beside the program.</summary>
    public static string ResolveData(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        const string prefix = "Assets/UTest/data/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return path;
        var cases = CSBattleTest.ResolveCase(CSBattleTest.CasePrefix);
        var root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(cases)) ?? AppContext.BaseDirectory;
        return Path.Combine(root, "UTestData", path[prefix.Length..]);
    }

    /// <summary>The chunk that makes the twin's common rules and skill calculator.</summary>
    public const string SkillCalcChunk = "require('lib/class')require_once(CSLoger,'Common/CS/CSLoger')require_once(BattleCommon,'Battle/BattleCommon')require_once(SkillCalc,'Battle/Controller/SkillCalc')battleCommon=BattleCommon(CSLoger())skillcalc=SkillCalc()";

    /// <summary>Ten timed runs of a case on the twin, and ten more compared.</summary>
    public IEnumerator T_TimeTest() => Routine(() =>
    {
        var host = LuaExecuter.Instance;
        Scenario.True(host is not null, "no Lua host");
        var meta = CJSONConvet.DeserializeObject<LuaInterface.BattleMetaData>(File.ReadAllText(CSBattleTest.ResolveCase(TimeTestCase)));
        // The facade's init module reads the compiled input through the same text function as the facade's own environment.
        var globals = new Dictionary<string, object?> { ["meta"] = meta, [LocalBattleCore.RecordJsonFunction] = LocalBattleCore.RecordJson };
        var results = host.NewTableDoStringWithGlobalVar(TimeTestChunk, globals, "test", out _);
        Log.Info("10 times test: avg time:" + (results.Count > 0 ? results[0] : null) + "|" + (results.Count > 1 ? results[1] : null));
    });

    /// <summary>Skills 3, 4 and 5 launched outside a battle by the twin's calculator, and their summed effect.</summary>
    public IEnumerator T_OutBattleSkillCalcTest() => Routine(() =>
    {
        var host = LuaExecuter.Instance;
        Scenario.True(host is not null, "no Lua host");
        var data = ResolveData(OutBattleSkillData);
        Scenario.True(File.Exists(data), "no skill rows at " + data);
        var tree = CJSONConvet.ObjectParse(File.ReadAllText(data));
        Scenario.True(tree is not null, "cannot parse " + OutBattleSkillData);
        // The calculator reads the compiled tables it is given through their text.
        host.NewTableDoStringWithGlobalVar(SkillCalcChunk, new Dictionary<string, object?> { [LocalBattleCore.RecordJsonFunction] = LocalBattleCore.RecordJson }, "T_OutBattleSkillCalcTest", out var env);
        // The common rules stay bound for the calculator's calls into them.
        var common = new LuaInterface.BattleCommon().Setup(env, "battleCommon");
        var calc = new LuaInterface.SkillCalc().Setup(env, "skillcalc");
        calc.setupDataSrc(
            tree["SkillDetailDSs"]!.ToObject<Dictionary<long, Ferrum.BattleEngine.Data.SkillDetailDS>>()!,
            tree["SkillConditionDSs"]!.ToObject<Dictionary<long, Ferrum.BattleEngine.Data.SkillConditionDS>>()!,
            tree["SkillStatusDSs"]!.ToObject<Dictionary<long, Ferrum.BattleEngine.Data.SkillStatusDS>>()!,
            (_, _) => false, (_, _) => false, (_, _) => false, (_, _, _) => 0, _ => 0);
        var statuses = calc.LaunchSkillsWithOrder_NonBattle_ID_LV_LauncherEx([[3, 1, 0], [4, 2, 0], [5, 3, 0]]) ?? [];
        Log.Info(CJSONConvet.SerializeObject(statuses));
        Scenario.Equal(1, statuses.Count(r => r.statusID == 666), "results of status 666");
        Scenario.Equal(1, statuses.Count(r => r.statusID == 104), "results of status 104");
        Scenario.Equal(2, statuses.Count(r => r.statusID == 105), "results of status 105");
        var effect = calc.getBuffByStatusEx([.. statuses.Select(r => r.statusID)], [.. statuses.Select(r => r.lv)], new Dictionary<string, long> { ["Str"] = 0, ["Intelligent"] = 0, ["Com"] = 0 });
        Log.Info(CJSONConvet.SerializeObject(effect));
        var bonus = effect?.bonus;
        Scenario.True(bonus?.Str is { Count: > 1 } && bonus.Def is { Count: > 1 }, "the effect holds no Str and Def bonus");
        Scenario.Equal(124f, bonus.Str[0], "bonus Str[0]");
        Scenario.Equal(4f, bonus.Str[1], "bonus Str[1]");
        Scenario.Equal(921f, bonus.Def[0], "bonus Def[0]");
        Scenario.Equal(16f, bonus.Def[1], "bonus Def[1]");
        calc.releaseAllBinding();
        common.releaseAllBinding();
    });
}
