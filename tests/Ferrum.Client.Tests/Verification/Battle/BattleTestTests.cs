/*
 * Plays the scenarios of the scripted BattleTest fixture through RoutineScenario.Run and checks
 * the fixture's static queries on states built by hand. Tests that play a scenario open a
 * TwinScope and build a BattleTest whose start-up answers at once, so the routine does not wait
 * for a system start. InitBattle_WaitsOnceForTwoScenariosOfOneFixture_AndMarksTheProcessTesting
 * instead uses the shared StubbedBattleTest, whose start-up stays pending until the test triggers
 * it. BaseCommon.isTesting is static and InitBattle sets it, so these tests share a collection
 * that does not run in parallel and whose TestingFlagScope restores the flag at the end.
 */
using System.Collections;
using Ferrum.Client.Tests.Battle.Flow.Lua;
using Ferrum.Client.Verification;
using Ferrum.Client.Verification.Battle;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;
using LuaInterface;

namespace Ferrum.Client.Tests.Verification.Battle;

/// <summary>The process-wide testing flag, put back when the collection's tests have run.</summary>
public sealed class TestingFlagScope : IDisposable
{
    /// <summary>
    /// Read when xUnit constructs the collection fixture, which is before the collection's first
    /// test can change the flag.
    /// </summary>
    private readonly bool saved = BaseCommon.isTesting;

    public void Dispose() => BaseCommon.isTesting = saved;
}

/// <summary>
/// With parallel runs disabled, tests of other collections do not run beside these and so do not
/// see the flag while it is changed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BattleTestingCollection : ICollectionFixture<TestingFlagScope>
{
    public const string Name = "BattleTesting";
}

/// <summary>The scripted fixture with a start-up that ends after a few frames, shared by the tests of one class.</summary>
public sealed class StubbedBattleTest
{
    /// <summary>
    /// Counts calls of the start-up delegate; it must stay at 1 however many scenarios wait on the
    /// fixture.
    /// </summary>
    public int Starts { get; private set; }

    /// <summary>
    /// Null until the first start-up, then the callback of the latest one. A test ends the start-up
    /// by triggering it.
    /// </summary>
    public LinkCallBack<bool>? Pending { get; private set; }

    public BattleTest Fixture { get; }

    /// <summary>
    /// The delegate hands back a callback that nobody has triggered yet, so InitBattle keeps its
    /// callers waiting until a test calls Pending.Trigger.
    /// </summary>
    public StubbedBattleTest() => Fixture = new BattleTest(() =>
    {
        Starts++;
        Pending = new LinkCallBack<bool>(true);
        return Pending;
    });
}

/// <summary>
/// xUnit makes a new instance of this class for each test but one stub for them all, so the stub's
/// start count and start-up state carry over between tests.
/// </summary>
[Collection(BattleTestingCollection.Name)]
public sealed class BattleTestTests(StubbedBattleTest stub) : IClassFixture<StubbedBattleTest>
{
    /// <summary>
    /// Leaves out the rows that have their own test below: the ServerSave scenarios need a saved
    /// battle input on disk first, and the time and skill scenarios are judged by what they log.
    /// </summary>
    public static TheoryData<string> Rows() =>
        [.. Scenario.NamesOf(typeof(BattleTest)).Where(n => !n.Contains("ServerSave", StringComparison.Ordinal) && n is not nameof(BattleTest.T_TimeTest) and not nameof(BattleTest.T_OutBattleSkillCalcTest))];

    [Theory]
    [MemberData(nameof(Rows))]
    public void ScriptedRow_PassesOnTheTwin(string name)
    {
        using var scope = new TwinScope();
        var fixture = new BattleTest(() => LinkCallBack<bool>.DirectExec(true));
        RoutineScenario.Run(scope.Test, fixture.Start(name));
    }

    [Fact]
    public void ServerSaveRows_ReplayTheSavedBattleInputOnTheTwin()
    {
        using var scope = new TwinScope();
        var fixture = new BattleTest(() => LinkCallBack<bool>.DirectExec(true));
        // File.Copy does not create folders, so the target folder has to exist first. Overwriting
        // lets the test run again over a case left by an earlier run.
        Directory.CreateDirectory(Path.GetDirectoryName(CSBattleTest.ServerSaveCase)!);
        File.Copy(CSBattleTest.ResolveCase(CSBattleTest.CasePrefix + "ser2v2.json"), CSBattleTest.ServerSaveCase, overwrite: true);
        RoutineScenario.Run(scope.Test, fixture.T_ServerSave());
        RoutineScenario.Run(scope.Test, fixture.T_5S_Buffered_ServerSave());
        Assert.True(File.Exists(BaseCommon.GetSaveDataPath("BattleRunTimeResult/T_ServerSave/T_ServerSave.json_bpevt.json")));
    }

    [Fact]
    public void InitBattle_WaitsOnceForTwoScenariosOfOneFixture_AndMarksTheProcessTesting()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var ran = new List<string>();
        // Each routine adds its name after InitBattle has let it through, so the list shows who
        // has got past the start-up.
        IEnumerator Body(string name)
        {
            yield return stub.Fixture.InitBattle();
            ran.Add(name);
        }

        var first = new SceneObject("a").Add<ScenarioRoutineHost>().StartRoutine(Body("a"))!;
        var second = new SceneObject("b").Add<ScenarioRoutineHost>().StartRoutine(Body("b"))!;
        // Three frames pass with the start-up still pending: neither routine may get through, yet
        // the flag is already set, so InitBattle sets it without waiting for the start-up to end.
        host.StepFrames(3);
        Assert.Empty(ran);
        Assert.True(BaseCommon.isTesting);
        // One trigger has to release both waiting routines.
        stub.Pending!.Trigger(true);
        host.StepFrames(2);
        // A scenario that comes after the start-up must run through without another trigger. If
        // InitBattle started again, it would wait on a new pending callback and Starts would be 2.
        RoutineScenario.Run(host, Body("c"));

        Assert.True(first.Ended && second.Ended);
        Assert.Equal(["a", "b", "c"], ran);
        Assert.Equal(1, stub.Starts);
        Assert.Equal(["systemReady"], log.Texts(LogKind.Log).Where(t => t == "systemReady"));
    }

    [Fact]
    public void ScenarioRoutine_CannotBeReset()
    {
        // C# iterators throw NotSupportedException from Reset, so playing a scenario again takes a
        // new routine from its method. The MoveNext before it shows that the routine itself works.
        var routine = new BattleTest(() => LinkCallBack<bool>.DirectExec(true)).T_3VS3();
        Assert.True(routine.MoveNext());
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void CaseRun_OnTheTwin_WritesItsDump_AndAnswersTheResult()
    {
        using var scope = new TwinScope();
        // The result name is empty, so the dump is named after the case file, two_waves.
        var (result, meta, core, initState) = Script.Battle.BattleCommon_Lua.T_loadFileTest(TwinScope.CasePath, null, false, false, "", null);
        Assert.NotNull(result?.finalState);
        Assert.NotNull(meta);
        Assert.NotNull(core);
        Assert.NotNull(initState);
        Assert.True(File.Exists(BaseCommon.GetSaveDataPath("BattleRunTimeResult/two_waves/two_waves.json")));
        new BattleTest().FinalStateTest(meta, result.finalState!);
        // A state compared with itself has no differing field, which CoverDiffers reports as null.
        Assert.Null(BattleTest.CoverDiffers(result.finalState!, result.finalState!));
    }

    [Fact]
    public void FixtureCaseRun_WithAnActionFileThatIsMissing_FailsBeforeItRuns()
    {
        using var scope = new TwinScope();
        var fixture = new BattleTest(() => LinkCallBack<bool>.DirectExec(true));
        // The fresh Guid makes sure that no such file exists.
        var absent = Path.Combine(Path.GetTempPath(), "twin-actions-" + Guid.NewGuid().ToString("N") + ".json");

        var e = Assert.Throws<ScenarioFailedException>(() => fixture.T_loadFileTest(TwinScope.CasePath, null, false, false, "", absent));

        Assert.Equal("no action list in " + absent, e.Message);
        // The output folder would carry the action file's name, so its absence shows that the run
        // stopped before writing anything.
        Assert.False(Directory.Exists(BaseCommon.GetSaveDataPath("BattleRunTimeResult/" + Path.GetFileNameWithoutExtension(absent))));
    }

    [Fact]
    public void TimeTest_RunsTwentyTwinBattles_AndLogsBothAverages()
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();
        var fixture = new BattleTest(() => LinkCallBack<bool>.DirectExec(true));
        RoutineScenario.Run(scope.Test, fixture.T_TimeTest());
        var line = Assert.Single(log.Texts(LogKind.Log), t => t.StartsWith("10 times test: avg time:", StringComparison.Ordinal));
        // What follows the prefix must be two numbers joined by a bar: "12.5|11" gives 12.5 and
        // 11. They are parsed with the invariant culture, so the machine's decimal separator does
        // not matter.
        var averages = line["10 times test: avg time:".Length..].Split('|');
        Assert.Equal(2, averages.Length);
        Assert.All(averages, a => Assert.True(double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0, line));
    }

    [Fact]
    public void OutBattleSkillCalc_LaunchesThreeSkillsOnTheTwinsCalculator_AndSumsTheirBonus()
    {
        using var scope = new TwinScope();
        using var log = new LogCapture();
        var fixture = new BattleTest(() => LinkCallBack<bool>.DirectExec(true));
        RoutineScenario.Run(scope.Test, fixture.T_OutBattleSkillCalcTest());
        // The scenario's outcome is read from its log. The match includes the single space after
        // the colon, so it depends on how the JSON is formatted.
        Assert.Contains(log.Texts(LogKind.Log), t => t.Contains("\"statusID\": 666", StringComparison.Ordinal));
    }

    [Fact]
    public void Queries_ReadLongIds_AndKeyPaths()
    {
        // Larger than int.MaxValue (2,147,483,647), so a query that narrowed unit ids to int would
        // miss this unit.
        const long uid = 5_000_000_000;
        var final = new BattleState { Time = 900, UnitStates = new() { [uid] = new B_UState { UID = uid, hp = 3, statusState = new() { [104] = new B_StatusState { ID = 104 } } } } };
        var result = new LuaInterface.BattleEventResult
        {
            finalState = final,
            stateChangeEvnets = [new B_StateChgEvt { chgKey = ["waveFinishTime"], b_data = new B_EvtBase { time = 400 } }, new B_StateChgEvt { chgKey = ["wave"], b_data = new B_EvtBase { time = 401 } }],
            statusChangeChangeEvents = [new B_StatusChgEvt { type = 1, statusID = 104, detailStatus = new B_StatusState { ID = 104 }, b_data = new B_EvtBase { tar = uid, time = 400 } }],
        };

        BattleTest.HasStatusVaild(final, uid, 104, true);
        // Just the change whose key path is waveFinishTime counts as a wave change; the one at 401
        // with the key wave is passed over.
        Assert.Equal([400L], BattleTest.getWaveChangeTime(result));
        // The status is added at 400, the instant wave 1 finishes. That instant belongs to the
        // next wave, so wave 1 answers null and wave 2 finds it.
        Assert.Null(BattleTest.getFirstStatusAddInWave(result, uid, 104, 1));
        Assert.NotNull(BattleTest.getFirstStatusAddInWave(result, uid, 104, 2));
        var e = Assert.Throws<ScenarioFailedException>(() => BattleTest.HasStatusVaild(final, uid, 104, false));
        Assert.StartsWith("statusState  contains:104|", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<ScenarioFailedException>(() => BattleTest.getStatus(final, 1, 104));
        Assert.StartsWith("UnitStates not contains :1|", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The move starts at 100 and goes from x 0 to x 10. With duration 50, time 125 is halfway and
    /// gives 5, and time 150 gives the target, 10. One tick past the end, at 151, the unit's own
    /// position, 0, is answered again. A zero duration reaches the target at 100 itself, without a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0L, 100L, 10.0)]
    [InlineData(0L, 101L, 0.0)]
    [InlineData(50L, 150L, 10.0)]
    [InlineData(50L, 125L, 5.0)]
    [InlineData(50L, 151L, 0.0)]
    public void TwinUnitPosition_FollowsTheMove_WithIntegerDurations(long duration, long time, double x)
    {
        var unit = new B_UState { position = new Vector2 { x = 0, y = 0 }, moveActionState = new B_MovState { baseAction = new B_ActState { startTime = 100, duration = duration }, tarPos = new Vector2 { x = 10, y = 0 } } };
        Assert.Equal(x, BattleTest.getUnitPosition(unit, time).x);
    }

    [Theory]
    [InlineData(60.0, true)]
    [InlineData(60.01, false)]
    public void TwinAttackRange_HoldsUpToTheRange(double x, bool holds)
    {
        // The range comes from the attacker: unit 1's ArmyID 20 leads to the entry with
        // AttackRange 60. Unit 2 needs no charIns because it is just the target.
        var meta = new BattleMetaData
        {
            ArmsDSs = new() { [20] = new Ferrum.BattleEngine.Data.ArmyDS { AttackRange = 60 } },
            Units = new() { [1] = new BattleUnit { side = 1, charIns = new Ferrum.BattleEngine.Data.CharacterInstance { ArmyID = 20 } }, [2] = new BattleUnit { side = 2 } },
        };
        var state = new BattleState { UnitStates = new() { [1] = new B_UState { UID = 1, position = new Vector2() }, [2] = new B_UState { UID = 2, position = new Vector2 { x = x } } } };
        // The attacker is named by b_data.tar and the units it hits by tarUUIDs.
        var attack = new B_ActionEvt { isSt = true, b_e_Atk = new B_AtkState { target = new BattleTarget { tarUUIDs = [2] } }, b_data = new B_EvtBase { tar = 1, time = 500 } };
        if (holds)
            BattleTest.B_ActionEvtChk(meta, state, attack);
        else
            Assert.StartsWith("B_ActionEvt:{", Assert.Throws<ScenarioFailedException>(() => BattleTest.B_ActionEvtChk(meta, state, attack)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DoctoredReplayState_FailsTheEventCoverOnItsFirstDifferingField()
    {
        // Builds states that differ just in hp and mp, so each comparison below has a known first
        // difference.
        BattleState State(long hp, float mp) => new()
        {
            Time = 900,
            battleResultNumber = 1,
            randomizer = new SyncRandom { m_w = 1, m_z = 2 },
            UnitStates = new() { [7] = new B_UState { UID = 7, hp = hp, mp = mp, position = new Vector2 { x = 1.5, y = 2 } } },
        };

        // Both hp and mp differ here and hp is reported, so hp is compared first and the
        // comparison stops there.
        Assert.Equal("unit 7 hp: expected 10 but was 11", BattleTest.CoverDiffers(State(10, 1), State(11, 2)));
        Assert.Equal("unit 7 mp: expected 1 but was 2", BattleTest.CoverDiffers(State(10, 1), State(10, 2)));
        // Time, result number and randomizer match the expected state, which leaves the missing
        // unit as the difference to report.
        Assert.Equal("the replayed state lacks unit 7", BattleTest.CoverDiffers(State(10, 1), new BattleState { Time = 900, battleResultNumber = 1, randomizer = new SyncRandom { m_w = 1, m_z = 2 }, UnitStates = [] }));
    }
}
