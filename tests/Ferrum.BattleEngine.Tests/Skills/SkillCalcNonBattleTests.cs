/*
 * Checks how SkillCalc launches skills outside a battle, where a launcher can give statuses to
 * itself alone. Calc loads skill rows into a calculator with one fixed condition, and Run launches
 * skills for unit 5 and turns each resulting status into a short string. Tests compare those
 * strings, which show order, level and source path together, and use the captured log for launches
 * that fail. Follow-up skills are covered up to the limit that ends an endless chain.
 */
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;

namespace Ferrum.BattleEngine.Tests.Skills;

public sealed class SkillCalcNonBattleTests
{
    /// <summary>
    /// A status ID of 0 leaves that slot empty, and followUp 0 means no follow-up; neither is
    /// logged as an error.
    /// </summary>
    private static SkillDetailDS Row(int id, B_SkillStatusTargetType first, int status1, int status2 = 0, B_SkillStatus_BattleTarget_TargetType second = 0, int followUp = 0) =>
        new() { ID = id, Status01TargetType = (int)first, Status01ID = status1, Status02Target = (int)second, Status02ID = status2, FollowUpSkillID = followUp };

    /// <summary>
    /// Rows keep the order of the arguments, so a test can show that the output order does not come
    /// from the table. Condition 1 compares against 10 while the value callback answers 50 for
    /// whatever it is asked; it holds for a unit that gets examined, and the outcome depends on
    /// which units are.
    /// </summary>
    private static SkillCalc Calc(params SkillDetailDS[] rows)
    {
        var skills = new OrderedMap<int, SkillDetailDS>();
        foreach (var r in rows)
            skills.Add(r.ID, r);
        var conds = new OrderedMap<int, SkillConditionDS>
        {
            [1] = new SkillConditionDS { ID = 1, ConditionType = (int)B_SkillCondition_ConditionType.Base1, ConditionNum = 10 },
        };
        return new SkillCalc().setupDataSrc(skills, conds, null, null, null, null, (_, _, _, _) => 50f, null);
    }

    /// <summary>
    /// The format is status@level:path. Status 11 from slot 1 of skill 100 at level 3 reads
    /// "11@3:5/Skill/100/StatusID/1", where the leading 5 is the launcher.
    /// </summary>
    private static List<string> Run(SkillCalc calc, params (int Id, int Lv)[] skills) =>
        [.. calc.LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher([.. skills.Select(s => new SkillLaunchData { id = s.Id, lv = s.Lv, launcherUID = 5 })], null)
            .Select(r => $"{r.statusID}@{r.lv}:{r.srcPath}")];

    [Fact]
    public void SkillWithoutConditions_GivesItsSelfStatuses()
    {
        var calc = Calc(Row(100, B_SkillStatusTargetType.Self, 11, 12, B_SkillStatus_BattleTarget_TargetType.Status01Target));
        Assert.Equal(["11@3:5/Skill/100/StatusID/1", "12@3:5/Skill/100/StatusID/2"], Run(calc, (100, 3)));
    }

    /// <summary>
    /// Slot 2 of skill 100 follows the target of slot 1, so aiming slot 1 at the team makes both
    /// fail, with one message per slot. Skill 101 shows that an empty first slot does not hold back
    /// a second one aimed at the launcher.
    /// </summary>
    [Fact]
    public void StatusesAimedAtOthers_GiveNothing_AndAreLogged()
    {
        using var log = new EngineLogCapture();
        var calc = Calc(
            Row(100, B_SkillStatusTargetType.MyTeamTargets, 11, 12, B_SkillStatus_BattleTarget_TargetType.Status01Target),
            Row(101, B_SkillStatusTargetType.None, 0, 13, B_SkillStatus_BattleTarget_TargetType.Self));
        Assert.Equal(["13@1:5/Skill/101/StatusID/2"], Run(calc, (100, 1), (101, 1)));
        Assert.Equal(["ApplySkill_NonBattle fail. target 1 is not self.100", "ApplySkill_NonBattle fail. target 2 is not self.100"], log.Errors);
    }

    /// <summary>
    /// Both the table and the launch list put 300 before 200, yet 200 comes out first. Each skill
    /// keeps its own level through the sorting, and 999, which has no row, disappears.
    /// </summary>
    [Fact]
    public void SkillsOfOneUnit_ContributeInAscendingIdOrder_MissingOnesLeftOut()
    {
        var calc = Calc(Row(300, B_SkillStatusTargetType.Self, 30), Row(200, B_SkillStatusTargetType.Self, 20));
        Assert.Equal(["20@1:5/Skill/200/StatusID/1", "30@2:5/Skill/300/StatusID/1"], Run(calc, (300, 2), (999, 1), (200, 1)));
    }

    /// <summary>
    /// Outside a battle the team, enemy and overall groups are empty, so a required count of 1
    /// fails even for the launcher's own team. Self finds one unit and passes. A required count of
    /// -1 is met with no unit found.
    /// </summary>
    [Theory]
    [InlineData(B_Skill_ConditionTarget.EnemyTeam, 1, false)]
    [InlineData(B_Skill_ConditionTarget.EnemyTeam, -1, true)]
    [InlineData(B_Skill_ConditionTarget.MyTeam, 1, false)]
    [InlineData(B_Skill_ConditionTarget.All, 1, false)]
    [InlineData(B_Skill_ConditionTarget.Self, 1, true)]
    public void Conditions_SeeOnlyTheLauncher(B_Skill_ConditionTarget group, int required, bool contributes)
    {
        var row = Row(100, B_SkillStatusTargetType.Self, 11);
        (row.ConditionRelation, row.Condition01Target, row.Condition01ID, row.Condition01RequireNum) = ((int)B_Skill_ConditionRelation.AND, (int)group, 1, required);
        Assert.Equal(contributes ? 1 : 0, Run(Calc(row), (100, 1)).Count);
    }

    /// <summary>
    /// The path names the direct parent, not the whole chain: 102 shows 101 but not 100. Level 2
    /// passes from the first skill down to the last.
    /// </summary>
    [Fact]
    public void FollowUps_LaunchAsUnitMinus1_WithTheParentInTheirPaths()
    {
        var calc = Calc(
            Row(100, B_SkillStatusTargetType.Self, 11, followUp: 101),
            Row(101, B_SkillStatusTargetType.Self, 21, followUp: 102),
            Row(102, B_SkillStatusTargetType.Self, 31));
        Assert.Equal(["11@2:5/Skill/100/StatusID/1", "21@2:-1/Skill/100/Skill/101/StatusID/1", "31@2:-1/Skill/101/Skill/102/StatusID/1"], Run(calc, (100, 2)));
    }

    /// <summary>
    /// Slot 1 fails and is logged even though the parent aimed at its own launcher. The failure
    /// affects that slot alone: slot 2 still gives status 22, and follow-up 102 still launches.
    /// </summary>
    [Fact]
    public void PreSkillTargetFollowUp_TriesTheParentsTargets_ThenItsOwnFollowUp()
    {
        var follow = Row(101, B_SkillStatusTargetType.PreSkillTarget, 21, 22, B_SkillStatus_BattleTarget_TargetType.Self, followUp: 102);
        follow.Status01TargetNum = 3;
        var calc = Calc(Row(100, B_SkillStatusTargetType.Self, 11, followUp: 101), follow, Row(102, B_SkillStatusTargetType.Self, 31));
        using var log = new EngineLogCapture();
        Assert.Equal(["11@1:5/Skill/100/StatusID/1", "22@1:-1/Skill/100/Skill/101/StatusID/2", "31@1:-1/Skill/101/Skill/102/StatusID/1"], Run(calc, (100, 1)));
        Assert.Equal(["ApplySkill_NonBattle fail. target 1 is not self.101"], log.Errors);
    }

    /// <summary>
    /// Skill 100 follows itself. The first launch plus 100 follow-ups give 101 statuses, then the
    /// limit ends the chain with a single error and the statuses gathered so far are kept.
    /// </summary>
    [Fact]
    public void FollowUpChain_StopsAtTheStackLimit()
    {
        using var log = new EngineLogCapture();
        var calc = Calc(Row(100, B_SkillStatusTargetType.Self, 11, followUp: 100));
        Assert.Equal(101, Run(calc, (100, 1)).Count);
        Assert.Equal(["skill stack overflow WWWWW.100"], log.Errors);
    }

    /// <summary>
    /// The parent's status survives when its follow-up has no row.
    /// </summary>
    [Fact]
    public void MissingFollowUp_IsLogged()
    {
        using var log = new EngineLogCapture();
        Assert.Single(Run(Calc(Row(100, B_SkillStatusTargetType.Self, 11, followUp: 9)), (100, 1)));
        Assert.Equal(["no such followUpSkillDS.9"], log.Errors);
    }
}
