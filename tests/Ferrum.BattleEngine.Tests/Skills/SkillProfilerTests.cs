/*
 * Checks the texts that a BattlePofileManager collects while skills run, in a whole battle, in
 * single condition checks, in pre-battle evaluation and in the launch of formation skills. The
 * profiler files its reports in bpevt under a pair of id and label, and Reports turns one such
 * list into plain messages. The battle test runs Fight twice and compares the outcomes, while the
 * single-check tests build a one-skill calculator with Calc and run it through CheckReports.
 * Expected texts are literals, so a change of wording, order or number format in the engine fails
 * here.
 */
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Skills;

public sealed class SkillProfilerTests
{
    /// <summary>
    /// These labels are half of the bpevt key, so they must match the engine's text exactly; with
    /// another spelling Reports would find no key and return an empty list.
    /// </summary>
    private const string Launch = "技能發動前";
    private const string Check = "檢查條件";

    /// <summary>
    /// A missing key yields an empty list instead of an exception, and a null message becomes an
    /// empty string, so the count still equals the number of stored events.
    /// </summary>
    internal static List<string> Reports(BattlePofileManager bp, int uid, string label) =>
        bp.bpevt.TryGetValue(new JCSPair<int, string>(uid, label), out var list) ? [.. list.Select(e => e.msg ?? "")] : [];

    /// <summary>
    /// Each call builds its own battle and fights on a clone of the fixture's state, so the
    /// profiled and plain runs share nothing and differ only in BP. The returned profiler is the
    /// one set here when profiled is true.
    /// </summary>
    private static (BattleEventResult Result, BattlePofileManager? Profiler) Fight(bool profiled)
    {
        var f = SkillBattleTests.Battle();
        if (profiled)
            f.Core.BP = new BattlePofileManager();
        return (SkillBattleTests.Fight(f, CLS_BattleState.BattleState_Clone(f.State)), f.Core.BP);
    }

    [Fact]
    public void FightWithSkills_AProfilerChangesNoEvent_AndHearsEveryLaunchAndFailedCondition()
    {
        var plain = Fight(profiled: false).Result;
        var (result, bp) = Fight(profiled: true);

        // Equal hashes of the two event streams show that attaching the profiler leaves the
        // battle's outcome unchanged.
        Assert.Equal(BattleEventStreamJson.Sha256(plain), BattleEventStreamJson.Sha256(result));
        // The active skill is applied by the attack phase; its follow-up and the reaction go through a launch.
        Assert.Equal(["技ID.600", "技ID.930", .. Enumerable.Repeat("技ID.910", 7)], Reports(bp!, 1, Launch));
        Assert.Equal(Enumerable.Repeat("技ID.920", 7), Reports(bp!, 2, Launch));
        var chance = Reports(bp!, 1, Check);
        // Six messages are three failed checks, since each writes two: the reason at the even
        // index, then the overall false at the odd one. The measured number is matched by a
        // pattern, while the threshold 50 is fixed.
        Assert.Equal(6, chance.Count);
        Assert.All(chance.Where((_, i) => i % 2 == 0), m => Assert.Matches(@"^技ID\.910\|條件ID\.1\|檢查目標:1\|數值比對失敗\.[0-9.]+>=50$", m));
        Assert.All(chance.Where((_, i) => i % 2 == 1), m => Assert.Equal("技ID.910|條件ID.1|false", m));
        var twice = Reports(bp!, 2, Check);
        Assert.Equal(10, twice.Count);
        // The reason shows the comparison that made the check fail, not the one that was wanted:
        // 2>=2 is reported because the value had already reached the limit of 2.
        Assert.Equal(["技ID.920|條件ID.2|檢查目標:2|數值比對失敗.2>=2", "技ID.920|條件ID.2|false"], twice.Take(2));
        var first = bp!.bpevt[new JCSPair<int, string>(2, Check)][0];
        Assert.Equal((3501L, 4L, 2L), (first.time, first.TIdx, first.UnitID));
        Assert.Equal(["條件檢查前.600", "條件檢查前.600", "條件檢查前.930", "條件檢查前.930"], bp.bpInfos[1].Select(s => s.STIdxTag));
        Assert.All(bp.bpInfos[1], s => Assert.Equal("", s.tTagLong));
    }

    private const int Skill = 7;
    private const int Launcher = 5;

    /// <summary>
    /// Builds a calculator that knows one skill with one condition. The three status lookups return
    /// holdsStatus and the value lookup returns value, whatever they are asked, so a test decides
    /// the outcome through these two arguments alone. The lookups are passed by position, so their
    /// order matters.
    /// </summary>
    private static SkillCalc Calc(SkillConditionDS condition, bool holdsStatus, float value, B_Skill_ConditionTarget group = B_Skill_ConditionTarget.Self)
    {
        var row = new SkillDetailDS { ID = Skill, ConditionRelation = (int)B_Skill_ConditionRelation.AND, Condition01Target = (int)group, Condition01ID = condition.ID };
        return new SkillCalc().setupDataSrc(new() { [Skill] = row }, new() { [condition.ID] = condition }, null,
            (_, _) => holdsStatus, (_, _) => holdsStatus, (_, _) => holdsStatus, (_, _, _, _) => value, null);
    }

    /// <summary>
    /// Runs one check at skill level 1 for Launcher with the counter standing at 4. tIdx receives
    /// the index of the first report, or -1 when nothing was reported, which keeps a passing check
    /// from failing on an empty map.
    /// </summary>
    private static List<string> CheckReports(SkillCalc calc, long nowTime, out bool passed, out long tIdx)
    {
        var bp = new BattlePofileManager();
        passed = CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, Skill, 1, [], [], Launcher, nowTime, new AutoIncreaser { val = 4 }, bp, [], []);
        tIdx = bp.bpevt.Count == 0 ? -1 : bp.bpevt.First().Value[0].TIdx;
        Assert.All(bp.bpevt.Keys, k => Assert.Equal((Launcher, Check), (k.Key, k.Value)));
        return Reports(bp, Launcher, Check);
    }

    /// <summary>
    /// Each row makes a condition with threshold 900 fail, plain or inverted, and gives the tail of
    /// the expected reason. With TimePassed the check runs at time 100, hence 100&lt;900; an
    /// inverted Base2 with 950.5 fails because 950.5&gt;=900, and its text carries the (i) mark.
    /// </summary>
    [Theory]
    [InlineData(B_SkillCondition_ConditionType.StatusID, 0, false, 0f, "|未持有狀態.900")]
    [InlineData(B_SkillCondition_ConditionType.StatusID, 1, true, 0f, "|One_NoInvert fail.Contains statusState.900")]
    [InlineData(B_SkillCondition_ConditionType.StatusType, 0, false, 0f, "|未持有狀態Type.900")]
    [InlineData(B_SkillCondition_ConditionType.StatusType, 1, true, 0f, "|持有狀態.900")]
    [InlineData(B_SkillCondition_ConditionType.StatusFunctionType, 0, false, 0f, "|未持有功能狀態Type.900")]
    [InlineData(B_SkillCondition_ConditionType.StatusFunctionType, 1, true, 0f, "|持有狀態Type.900")]
    [InlineData(B_SkillCondition_ConditionType.TimePassed, 0, false, 0f, "|時間比對失敗.100<900")]
    [InlineData(B_SkillCondition_ConditionType.Base2, 1, false, 950.5f, "|檢查目標:5|數值比對失敗(i).950.5>=900")]
    [InlineData(B_SkillCondition_ConditionType.SkillLaunchCount, 0, false, 900f, "|檢查目標:5|數值比對失敗.900>=900")]
    [InlineData(B_SkillCondition_ConditionType.SkillLaunchCount, 1, false, 3f, "|檢查目標:5|數值比對失敗(i).3<900")]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, 0, false, 3f, "|檢查目標:5|數值比對失敗.3 != 900")]
    [InlineData(B_SkillCondition_ConditionType.ArmyID, 1, false, 900f, "|檢查目標:5|數值比對失敗(i).900 = 900")]
    public void FailedCheck_ReportsWhyAndThenTheCount(B_SkillCondition_ConditionType type, int invert, bool holdsStatus, float value, string why)
    {
        var calc = Calc(new SkillConditionDS { ID = 3, ConditionType = (int)type, ConditionNum = 900, Invert = invert }, holdsStatus, value);

        var reports = CheckReports(calc, 100, out var passed, out var tIdx);

        Assert.False(passed);
        // The order is part of the expectation: the reason comes first, then the summary line for
        // the same skill and condition.
        Assert.Equal(["技ID.7|條件ID.3" + why, "技ID.7|條件ID.3|false"], reports);
        Assert.Equal(4, tIdx);
    }

    /// <summary>
    /// These rows hold for different reasons: 950 reaches 900, time 100 is still below 900 so the
    /// inverted check passes, and the status lookup answers true.
    /// </summary>
    [Theory]
    [InlineData(B_SkillCondition_ConditionType.Base2, 0, 950f)]
    [InlineData(B_SkillCondition_ConditionType.TimePassed, 1, 0f)]
    [InlineData(B_SkillCondition_ConditionType.StatusID, 0, 0f)]
    public void CheckThatHolds_ReportsNothing(B_SkillCondition_ConditionType type, int invert, float value)
    {
        var calc = Calc(new SkillConditionDS { ID = 3, ConditionType = (int)type, ConditionNum = 900, Invert = invert }, holdsStatus: true, value);

        Assert.Empty(CheckReports(calc, 100, out var passed, out _));
        Assert.True(passed);
    }

    /// <summary>
    /// Base1 with 10 against 900 fails like the other types but writes no reason line, so the
    /// summary is the sole report.
    /// </summary>
    [Fact]
    public void PlainBaseFailure_ReportsOnlyTheCount()
    {
        var calc = Calc(new SkillConditionDS { ID = 3, ConditionType = (int)B_SkillCondition_ConditionType.Base1, ConditionNum = 900 }, false, 10f);
        Assert.Equal(["技ID.7|條件ID.3|false"], CheckReports(calc, 100, out _, out _));
    }

    /// <summary>
    /// Compares two conditions with each other instead of with thresholds. Condition 1 takes 400
    /// from the value lookup, condition 2 has type None and supplies its own ConditionNum of 500,
    /// and the relation fails for 400 against 500.
    /// </summary>
    [Fact]
    public void FailedComparisonOfTwoConditions_ReportsTheValuesAndTheRelation()
    {
        var bp = new BattlePofileManager();
        var row = new SkillDetailDS
        {
            ID = Skill,
            ConditionRelation = (int)B_Skill_ConditionRelation.Con1GCon2,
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
        var calc = new SkillCalc().setupDataSrc(new() { [Skill] = row }, conds, null, null, null, null, (_, _, _, _) => 400f, null);

        Assert.False(CLS_SkillCalc.SkillCalc_CheckSkillConidtion(calc, Skill, 1, [], [], Launcher, 100, null, bp, [], []));
        var report = Assert.Single(bp.bpevt[new JCSPair<int, string>(Launcher, Check)]);
        // The value lists are serialized with JCSJSON here too, so the test does not depend on how
        // that serializer writes floats.
        Assert.Equal("技ID.7數值比對失敗." + JCSJSON.SerializeObject(new[] { new List<float> { 400f }, new List<float> { 500f } }) + "|關係.3", report.msg);
        // No counter was passed to the check, so the report carries index 0, while its time is
        // still the 100 given.
        Assert.Equal((100L, 0L), (report.time, report.TIdx));
    }

    /// <summary>
    /// Skill 100 has no condition and yields status 11. Its follow-up 101 has a condition on the
    /// enemy team that fails, so status 21 is absent and the one report is filed under -1 instead
    /// of the launcher's id 5.
    /// </summary>
    [Fact]
    public void PreBattleEvaluation_ReportsItsConditionsAtInTimeOrder0_FollowUpsAsUnitMinus1()
    {
        var bp = new BattlePofileManager();
        var skills = new OrderedMap<int, SkillDetailDS>
        {
            [100] = new() { ID = 100, Status01TargetType = (int)B_SkillStatusTargetType.Self, Status01ID = 11, FollowUpSkillID = 101 },
            [101] = new()
            {
                ID = 101,
                Status01TargetType = (int)B_SkillStatusTargetType.Self,
                Status01ID = 21,
                ConditionRelation = (int)B_Skill_ConditionRelation.AND,
                Condition01Target = (int)B_Skill_ConditionTarget.EnemyTeam,
                Condition01ID = 1,
            },
        };
        var conds = new OrderedMap<int, SkillConditionDS> { [1] = new() { ID = 1, ConditionType = (int)B_SkillCondition_ConditionType.Base1 } };
        var calc = new SkillCalc().setupDataSrc(skills, conds, null, null, null, null, null, null);

        var statuses = calc.LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher([new SkillLaunchData { id = 100, lv = 1, launcherUID = Launcher }], bp);

        Assert.Equal([11], statuses.Select(s => s.statusID));
        var report = Assert.Single(bp.bpevt[new JCSPair<int, string>(-1, Check)]);
        Assert.Equal(("技ID.101|條件ID.1|false", 0L, 0L), (report.msg, report.time, report.TIdx));
        Assert.Single(bp.bpevt);
    }

    /// <summary>
    /// Side 1 uses formation 5 and side 2 formation 6. The restraint maps are keyed by a
    /// formation's UID and then by the opposing formation's ID: 50 against 6 gives skill 1101,
    /// reported as SR, and 60 against 5 gives 1202, reported as WR.
    /// </summary>
    [Fact]
    public void FormationSkills_AreReportedUnderTheirSides_RestraintsMarkedStrongOrWeak()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1).target = 2;
        f.AddUnit(2, 2).target = 1;
        var post = f.Core.postMeta!;
        post.SideByWave[1] = new() { [1] = 1, [2] = 1 };
        post.TeamsMetaBySideWave[new(1, 1)] = new BattleTeamMeta { side = 1, wave = 1, formationID = 5, formationLV = 1 };
        post.TeamsMetaBySideWave[new(2, 1)] = new BattleTeamMeta { side = 2, wave = 1, formationID = 6, formationLV = 1 };
        post.FromationIDLVMap[new(5, 1)] = new FormationDS { UID = 50, ID = 5, LV = 1, TeamSkill = 1002 };
        post.FromationIDLVMap[new(6, 1)] = new FormationDS { UID = 60, ID = 6, LV = 1, TeamSkill = 1001 };
        post.FromationStrongRestraintMap[50] = new() { [6] = 1101 };
        post.FromationWeakRestraintMap[60] = new() { [5] = 1202 };
        foreach (var id in new[] { 1001, 1002, 1101, 1202 })
            f.Skill(id);
        var bp = f.Core.BP = new BattlePofileManager();

        // The counter starts at 2 and the two team skills advance it, so side 1's team skill is
        // reported at index 2 and its restraint at 4.
        var result = CLS_B_StateController.B_StateController_LaunchTeamFormationSkill(f.Controller(), 1, new AutoIncreaser { val = 2 });

        Assert.Equal(["n:2:1001", "n:1:1002", "n:1:1101", "n:2:1202"], SkillFixture.Describe(result));
        Assert.Equal(["1002", "SR.1101"], Reports(bp, 1, "陣營技能"));
        Assert.Equal(["1001", "WR.1202"], Reports(bp, 2, "陣營技能"));
        // Restraints are collected after the team skills have launched and counted.
        Assert.Equal([2L, 4L], bp.bpevt[new JCSPair<int, string>(1, "陣營技能")].Select(e => e.TIdx));
    }
}
