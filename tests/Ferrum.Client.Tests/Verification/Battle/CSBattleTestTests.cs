/*
 * Runs the compiled CSBattleTest fixture on case files and checks the results, log lines, dump
 * files and failure messages it gives. Each test gets its own temporary folder, which is the
 * host's persistent data path and is deleted afterwards. Two theories take their rows from data,
 * one from the fixture's scenario names and the other from a file of pinned hashes. The remaining
 * tests call the case runner, the buffered run or the event cover directly, some on case files
 * they have altered.
 */
using System.Text.Json;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Battle;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Verification.Battle;

public sealed class CSBattleTestTests : IClassFixture<CSBattleTest>, IDisposable
{
    /// <summary>
    /// One instance serves the whole class through IClassFixture; the tests outside the scenario
    /// theory make their own where they need one.
    /// </summary>
    private readonly CSBattleTest fixture;
    /// <summary>
    /// xUnit makes a new instance of this class per test, so the Guid gives each test a folder of
    /// its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-verify-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host;

    public CSBattleTestTests(CSBattleTest fixture)
    {
        this.fixture = fixture;
        Directory.CreateDirectory(folder);
        host = new TestHost(persistentDataPath: folder);
    }

    public void Dispose()
    {
        // The host goes first, so it is no longer in use when the folder it was given is deleted.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string Dump(string relative) => BaseCommon.GetSaveDataPath("BattleRunTimeResult/" + relative);

    /// <summary>
    /// The ServerSave scenarios are left out because they need a saved battle input on disk, which
    /// ServerSave_ReplaysTheSavedBattleInput puts there.
    /// </summary>
    public static TheoryData<string> Scenarios() => [.. Scenario.NamesOf(typeof(CSBattleTest)).Where(n => !n.Contains("ServerSave", StringComparison.Ordinal))];

    /// <summary>Rows whose expectation no input can produce under the engine's rules, with the rule.</summary>
    private static readonly Dictionary<string, string> Unmeetable = [];

    /// <summary>Every scenario of the compiled fixture on its authored case; a row whose case is not there yet is reported skipped.</summary>
    [SkippableTheory]
    [MemberData(nameof(Scenarios))]
    public void Scenario_PassesOnItsCase(string name)
    {
        // The message is built for each row, even one that is not in the table; rule is then null,
        // which string concatenation treats as empty.
        Skip.If(Unmeetable.TryGetValue(name, out var rule), "cannot be met under the engine's rules: " + rule);
        // Just a missing file whose path starts with the resolved case prefix turns into a skip.
        // Any other failed scenario, including one that misses some other file, passes the filter
        // by and fails the test.
        try
        {
            fixture.Run(name);
        }
        catch (ScenarioFailedException e) when (e.InnerException is FileNotFoundException missing && missing.FileName is { } file && file.StartsWith(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix), StringComparison.Ordinal))
        {
            Skip.If(true, "case not authored: " + Path.GetFileName(file));
        }
    }

    /// <summary>
    /// The keys of the hash file are the rows, so a new case joins the theory when its hash is
    /// added there.
    /// </summary>
    public static TheoryData<string> EngineCases() =>
        [.. JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BTestCase", "engine-pinned-hashes.json")))!.Keys];

    [Theory]
    [MemberData(nameof(EngineCases))]
    public void EngineCase_RunsThroughTheRunner_WithItsPinnedHash(string name)
    {
        var pinned = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BTestCase", "engine-pinned-hashes.json")))!;
        // A case may have two companions beside it: for a row "x" the case is x.json, its start
        // state x_ic.json and its actions x_baction.json. Each is used if it exists.
        var start = name + "_ic.json";
        var actions = name + "_baction.json";
        var casePath = CSBattleTest.CasePrefix + name + ".json";
        var startPath = File.Exists(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + start)) ? CSBattleTest.CasePrefix + start : null;
        // The last argument chooses the overload: a path to an action file, or a list. The cast on
        // null is needed because a bare null would fit both.
        var result = File.Exists(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + actions))
            ? new CSBattleTest().T_loadFileTest(casePath, startPath, false, false, "", CSBattleTest.CasePrefix + actions)
            : new CSBattleTest().T_loadFileTest(casePath, startPath, false, false, "", (List<Ferrum.BattleEngine.Input.BattleAction>?)null);
        // The hash covers the event stream as serialised, so a wanted change in the engine's
        // events must come with new hashes in the file.
        Assert.Equal(pinned[name], BattleEventStreamJson.Sha256(result));
    }

    [Fact]
    public void TheFastDuelCase_DuelsOnceAndFirstInItsSecondWave()
    {
        // Its scenario also passes without any duel; the case is meant to have one, after wave 1.
        var result = new CSBattleTest().T_loadFileTest(CSBattleTest.CasePrefix + "RT_FastDuel.json", false, false, "");
        var starts = (result.duelEvents ?? []).Where(e => e.isSt).Select(e => e.b_data.time).ToList();
        // Comparing the whole list demands exactly one duel start, at that offset from the first
        // wave's finish: a finish at 20000 would need a start at 26001. With no duel the list is
        // empty and the test fails.
        Assert.Equal([result.finalState!.waveFinishTime[0] + 6001], starts);
    }

    [Fact]
    public void Run_WritesItsDumpUnderTheCaseName_OrTheResultName_AndLogsItsTime()
    {
        using var log = new LogCapture();
        // With an empty result name the dump takes the case's name for both its folder and its
        // file.
        new CSBattleTest().T_loadFileTest(CSBattleTest.CasePrefix + "3v3.json", false, false, "");
        Assert.True(File.Exists(Dump("3v3/3v3.json")));
        Assert.Contains(log.Texts(LogKind.Log), t => t.StartsWith("UsedTime:", StringComparison.Ordinal) && t.EndsWith("ms", StringComparison.Ordinal));
        Assert.True(log.Contains(LogKind.Log, "write BattleRunTimeResult...ED"));

        // A given result name replaces the case name. The third argument, true here and false
        // above, brings the extra _bpInfos and _bpevt files, which is why the 3v3 run must have
        // none.
        new CSBattleTest().T_loadFileTest(CSBattleTest.CasePrefix + "1v1.json", false, true, CSBattleTest.ServerSaveResult);
        Assert.True(File.Exists(Dump("T_ServerSave/T_ServerSave.json")));
        Assert.True(File.Exists(Dump("T_ServerSave/T_ServerSave.json_bpInfos.json")));
        Assert.True(File.Exists(Dump("T_ServerSave/T_ServerSave.json_bpevt.json")));
        Assert.False(File.Exists(Dump("3v3/3v3.json_bpInfos.json")));
    }

    [Fact]
    public void ServerSave_ReplaysTheSavedBattleInput()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CSBattleTest.ServerSaveCase)!);
        // Without overwrite, File.Copy throws if the target exists, so this step needs a save path
        // that holds no case yet.
        File.Copy(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + "ser2v2.json"), CSBattleTest.ServerSaveCase);
        new CSBattleTest().Run(nameof(CSBattleTest.T_ServerSave));
        new CSBattleTest().Run(nameof(CSBattleTest.T_5S_Buffered_ServerSave));
        Assert.True(File.Exists(Dump("T_ServerSave/T_ServerSave.json_bpevt.json")));
    }

    /// <summary>
    /// The rows fail at different steps: the first file is not written at all, the second breaks
    /// off inside its Units object, and the third is whole JSON but is run under the result name
    /// "a/..".
    /// </summary>
    [Theory]
    [InlineData("missing", "")]
    [InlineData("truncated", "{\n  \"randomSeed\": 1,\n  \"Units\": {")]
    [InlineData("refused", "{}")]
    public void UnreadableCase_OrRefusedName_FailsWithTheReason(string kind, string text)
    {
        var path = Path.Combine(folder, kind + ".json");
        if (kind != "missing")
            File.WriteAllText(path, text);
        var e = Assert.Throws<ScenarioFailedException>(() => new CSBattleTest().T_loadFileTest(path, false, false, kind == "refused" ? "a/.." : ""));
        Assert.Contains(kind == "refused" ? "refused the result name" : kind + ".json", e.Message, StringComparison.Ordinal);
        // A parse failure must also say where in the text it happened.
        if (kind == "truncated")
            Assert.Contains("line", e.Message, StringComparison.OrdinalIgnoreCase);
        // Not even the root output folder may exist, so all three failures come before the run
        // writes anything.
        Assert.False(Directory.Exists(Dump("")));
    }

    [Fact]
    public void CaseWithAMemberTheRecordLacks_Runs()
    {
        var text = File.ReadAllText(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + "1v1.json"));
        var path = Path.Combine(folder, "extra.json");
        // Puts an unknown member in front of randomSeed; the reader must pass over it rather than
        // refuse the case.
        File.WriteAllText(path, text.Replace("\"randomSeed\"", "\"notAField\": [1, 2],\n  \"randomSeed\"", StringComparison.Ordinal));
        Assert.NotNull(new CSBattleTest().T_loadFileTest(path, false, false, "").finalState);
    }

    [Fact]
    public void BufferedRun_TakesEachEventOnce_AndBringsTheNextWaveIn()
    {
        var merged = new CSBattleTest().T_Buffered_Test(CSBattleTest.CasePrefix + "4v4.json");
        var whole = new CSBattleTest().T_loadFileTest(CSBattleTest.CasePrefix + "4v4.json", false, false, "whole.json");
        // Events are compared as JSON text, so an event taken twice, for instance by two
        // neighbouring spans, shows up as a duplicate.
        var keys = Ferrum.BattleEngine.Cases.BattleCaseChecks.Merged(merged).Select(e => Ferrum.BattleEngine.Cases.BattleCaseChecks.Json(e.Event)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The whole run changes wave twice. The buffered run must show at least one change, and
        // end with the same result number.
        Assert.Equal(2, CSBattleTest.getWaveChangeTime(whole).Count);
        Assert.NotEmpty(CSBattleTest.getWaveChangeTime(merged));
        Assert.Equal(whole.finalState!.battleResultNumber, merged.finalState!.battleResultNumber);
    }

    [Fact]
    public void BufferedRun_OfABattleEnding3msIntoItsFourthSpan_LeavesTheRunningStateAtFourSpans()
    {
        // The time limit ends the battle at 15003 ms, 3 ms into the fourth span of 5000 ms.
        var core = new Ferrum.Client.Battle.Flow.Core.CSLocalBattleCore();
        core.Init();
        var meta = Ferrum.BattleEngine.Cases.BattleCaseFile.ReadMetaData(File.ReadAllText(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + "1v1.json")), "1v1.json");
        // The limit has to be changed before setupEx hands the metadata to the core, and the start
        // state is read after that.
        meta.timeLimit = 15003;
        core.setupEx(meta);
        var s0 = core.GetInitState();
        var (merged, running) = CSBattleTest.BufferedRun(core, meta, s0);
        // Three spans reach 15000, short of the limit of 15003, so a fourth is needed. The running
        // state moves by whole spans and therefore stands at 4 * 5000 = 20000, not at the moment
        // the battle ended.
        Assert.Equal(s0.Time + 20000, running.Time);
        Assert.NotEqual(0, running.battleResultNumber);
        Assert.DoesNotContain(Ferrum.BattleEngine.Cases.BattleCaseChecks.Merged(merged), e => e.Time > 15004);
        // The start state handed in must keep its time; the run advances a state of its own.
        Assert.Equal(0, s0.Time);
    }

    [Fact]
    public void BufferedRun_OfABattleThatNeverEnds_FailsAtItsBound()
    {
        var text = File.ReadAllText(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + "1v1.json"));
        var path = Path.Combine(folder, "endless.json");
        // No time limit, and a bound the battle cannot end within.
        File.WriteAllText(path, text.Replace("\"timeLimit\": 60000", "\"timeLimit\": 0", StringComparison.Ordinal));
        // SpanCap is static, so the old value is kept and put back in the finally block. Otherwise
        // a failed assertion here would leave later buffered runs with a cap of 1.
        var cap = CSBattleTest.SpanCap;
        CSBattleTest.SpanCap = 1;
        try
        {
            var e = Assert.Throws<ScenarioFailedException>(() => new CSBattleTest().T_Buffered_Test(path));
            Assert.Equal("buffered run did not end within 1 spans", e.Message);
        }
        finally
        {
            CSBattleTest.SpanCap = cap;
        }
    }

    [Fact]
    public void EventCover_FailsOnTheFirstDifferingField()
    {
        // The core and start state come from the same run as the result, because the cover test
        // checks that result against them.
        var (result, _, core, start) = CSBattleTest.BC_T_loadFileTest(CSBattleTest.CasePrefix + "1v1.json", null, false, false, "cover.json", null);
        var uid = result.finalState!.UnitStates.Keys.First();
        // Both hp and mp are altered, but the message must name hp, the field that is compared
        // first.
        result.finalState.UnitStates[uid].hp += 1;
        result.finalState.UnitStates[uid].mp += 1;
        var e = Assert.Throws<ScenarioFailedException>(() => new CSBattleTest().EventCoverTest(core, start, result));
        Assert.StartsWith("unit " + uid + " hp: expected ", e.Message, StringComparison.Ordinal);
    }
}
