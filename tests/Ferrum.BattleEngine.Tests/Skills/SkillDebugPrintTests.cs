/*
 * Pins the exact text, order and amount of debug output that skill launches and condition checks
 * write while DebugConfig.skillDebugPrint is on. Each test captures the engine log, runs a launch
 * or a check, and compares the lines that Lines filters out of the capture. The switch is static,
 * so the class turns it on in its constructor, off in Dispose, and belongs to a collection that
 * doesn't run in parallel with others. The expected lists go through the engine's own JSON
 * serializer, so they follow its formatting.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.Support;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Skills;

/// <summary>Tests that turn on the process-wide skill debug switch run alone.</summary>
[CollectionDefinition(nameof(SkillDebugPrintCollection), DisableParallelization = true)]
public sealed class SkillDebugPrintCollection;

/// <summary>
/// Membership in this collection keeps the static switch from leaking debug lines into tests that
/// compare logs elsewhere.
/// </summary>
[Collection(nameof(SkillDebugPrintCollection))]
public sealed class SkillDebugPrintTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the switch is set before every case and
    /// cleared after it by Dispose, even when an assertion fails.
    /// </summary>
    public SkillDebugPrintTests() => DebugConfig.skillDebugPrint = true;

    public void Dispose() => DebugConfig.skillDebugPrint = false;

    /// <summary>
    /// Keeps the captured entries marked "L:" and cuts off those two characters; entries with
    /// another mark, such as errors, are left out.
    /// </summary>
    private static List<string> Lines(EngineLogCapture log) => [.. log.Lines.Where(l => l.StartsWith("L:", StringComparison.Ordinal)).Select(l => l[2..])];

    [Fact]
    public void Launch_LogsItsOutcomeAndWhomTheSkillIsAppliedTo()
    {
        using var log = new EngineLogCapture();
        var f = new BattleFixture();
        f.AddUnit(1, 1).target = 2;
        f.AddUnit(2, 2).target = 1;
        f.Skill(300, target: B_SkillStatusTargetType.BattleTarget);
        // Skill 301 is refused because its condition wants time 60000 while the launches below
        // happen at 40. Its required count stays 0, which the log shows as rc.1.
        var refused = f.Skill(301);
        (refused.ConditionRelation, refused.Condition01Target, refused.Condition01ID) = ((int)B_Skill_ConditionRelation.AND, (int)B_Skill_ConditionTarget.Self, 1);
        f.Condition(1, B_SkillCondition_ConditionType.TimePassed, 0, 60000);
        var unit = f.Unit(1);

        CLS_B_UStateController.B_UStateController_LaunchSkill(unit, new SkillLaunchOption(300, 1, [2], [], true, false, false), 40, new AutoIncreaser(), 0);
        CLS_B_UStateController.B_UStateController_LaunchSkill(unit, new SkillLaunchOption(301, 1, [2], [], true, false, false), 40, new AutoIncreaser(), 0);
        // Only asks whether the skill could launch, so it adds an outcome line but no line about
        // whom the skill is applied to.
        CLS_B_UStateController.B_UStateController_CheckCanLaunchSkill(unit, new SkillLaunchOption(300, 1, [2], [], true, false, false), 40, new AutoIncreaser());

        // Order matters: a successful launch reports its targets before its outcome, and a refused
        // one reports the failing unit, then the failed count, then the outcome.
        Assert.Equal(
        [
            "300 Skill apply to.|skillTargets." + JCSJSON.SerializeObject(new List<int> { 2 }) + "|target." + JCSJSON.SerializeObject(new List<int> { 2 })
                + "|preSkillTarget." + JCSJSON.SerializeObject(new List<int>()),
            "40|1|skill launch success.300",
            "1|ConditionCheck_One_NoInvert fail.TimePassed campare fail.40<60000|1|301",
            JCSJSON.SerializeObject(new List<int> { 1 }) + "|ConditionCheck. false(rc)|rc.1|1|301|nt.40",
            "40|1|skill launch fail.301",
            "40|1|skill chklaunch success.300",
        ], Lines(log));
    }

    /// <summary>
    /// The threshold is 1500 read as 15. Value 3 fails it, value 30 passes but is turned into a
    /// failure by Invert 1, and a plain 30 passes.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, "|ConditionCheck. false(rc)|rc.1|3|7|nt.0")]
    [InlineData(1, 30f, "|ConditionCheck. false(rc)|rc.1|3|7|nt.0")]
    [InlineData(0, 30f, "|ConditionCheck. true|3|7|nt.0")]
    public void ValueCheck_LogsEachPassAndTheFailedCount_AndABaseFailureIsReported(int invert, float hit, string countLine)
    {
        using var log = new EngineLogCapture();
        var bp = new BattlePofileManager();
        var row = new SkillDetailDS { ID = 7, ConditionRelation = (int)B_Skill_ConditionRelation.AND, Condition01Target = (int)B_Skill_ConditionTarget.Self, Condition01ID = 3 };
        var hitAtLeast15 = new SkillConditionDS { ID = 3, ConditionType = (int)B_SkillCondition_ConditionType.Base1, ConditionValue = 4, ConditionNum = 1500, Invert = invert };
        // The value callback returns the same hit for whichever unit and type is asked, so the
        // case data alone decides the outcome.
        var calc = new SkillCalc().setupDataSrc(new() { [7] = row }, new() { [3] = hitAtLeast15 }, null, null, null, null, (_, _, _, _) => hit, null);

        CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, 7, 1, [], [], 5, 0, null, bp, [], []);

        var lines = Lines(log);
        // The count line comes last, after any line about a single unit.
        Assert.Equal(JCSJSON.SerializeObject(new List<int> { 5 }) + countLine, lines[^1]);
        var passed = invert == 0 && hit >= 15f;
        if (!passed)
        {
            // An inverted failure quotes the comparison that did hold, 30>=15, and a plain one the
            // comparison that did not, 3<15. The text around it is the same for both.
            var m = invert == 1 ? "數值比對失敗(i).30>=15" : "數值比對失敗.3<15";
            Assert.Equal("檢查目標:5|ConditionCheck_One_NoInvert fail(i).value invert compare fail." + m + "|條件ID.3|技ID.7", lines[0]);
            // The profiler gets two reports for unit 5, the reason first and then the verdict; a
            // passing check leaves it empty.
            Assert.Equal(["技ID.7|條件ID.3|檢查目標:5|" + m, "技ID.7|條件ID.3|false"], SkillProfilerTests.Reports(bp, 5, "檢查條件"));
        }
        else
        {
            Assert.Empty(bp.bpevt);
        }
    }

    [Fact]
    public void ComparisonOfTwoConditions_LogsTheValuesReadAndTheFailure()
    {
        using var log = new EngineLogCapture();
        var row = new SkillDetailDS
        {
            ID = 7,
            ConditionRelation = (int)B_Skill_ConditionRelation.Con1LCon2,
            Condition01Target = (int)B_Skill_ConditionTarget.Self,
            Condition01ID = 1,
            Condition02Target = (int)B_Skill_ConditionTarget.Self,
            Condition02ID = 2,
        };
        var conds = new OrderedMap<int, SkillConditionDS>
        {
            [1] = new() { ID = 1, ConditionType = (int)B_SkillCondition_ConditionType.Base1 },
            [2] = new() { ID = 2, ConditionType = (int)B_SkillCondition_ConditionType.None, ConditionNum = 500 },
        };
        // The first condition reads 600.5 from the callback and the second supplies 500 from its
        // row. Since 600.5 is not below 500, the launch is refused.
        var calc = new SkillCalc().setupDataSrc(new() { [7] = row }, conds, null, null, null, null, (_, _, _, _) => 600.5f, null);

        Assert.False(CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, 7, 1, [], [], 5, 0, null, null, [], []));

        var values = JCSJSON.SerializeObject(new[] { new List<float> { 600.5f }, new List<float> { 500f } }) + "|ConditionRelation.4";
        // One line for the value fetched through the callback, one for both value lists, and one
        // for the failure. The constant gets no fetch line of its own.
        Assert.Equal(
        [
            "ConditionGet_One_NoInvert. from SkillCondition_ValueGetter|600.5|1",
            "Con1GCon2/Con1LCon2 value compare ." + values,
            "CheckSkillConidtion value compare fail." + values,
        ], Lines(log));
    }

    [Fact]
    public void StatusCheck_LogsTheFailure()
    {
        using var log = new EngineLogCapture();
        var row = new SkillDetailDS { ID = 7, ConditionRelation = (int)B_Skill_ConditionRelation.AND, Condition01Target = (int)B_Skill_ConditionTarget.Self, Condition01ID = 3 };
        var holds900 = new SkillConditionDS { ID = 3, ConditionType = (int)B_SkillCondition_ConditionType.StatusType, ConditionNum = 900, Invert = 1 };
        // The status type callback says yes to everything, so with Invert 1 the check must fail
        // and name the type that was found.
        var calc = new SkillCalc().setupDataSrc(new() { [7] = row }, new() { [3] = holds900 }, null, null, (_, _) => true, null, null, null);

        CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, 7, 1, [], [], 5, 0, null, null, [], []);

        Assert.Equal("5|ConditionCheck_One_NoInvert fail(i).Contains StatusType.900|3|7", Lines(log)[0]);
    }
}
