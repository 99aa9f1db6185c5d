/*
 * Covers what happens once a skill is launched: the events it records, target selection, follow-up
 * chains, launch order, triggered, delayed and player-ordered skills, and skills from formations
 * or a side. Tests build a small battle with TwoSides or Allies, add rows through SkillFixture,
 * call the unit or battle controller, and compare the compact texts from Describe. In those texts
 * a launch count comes before the skill's start, and whatever happens between start and end
 * belongs to that launch. Where a skill is refused, the tests also check the logged error and that
 * unit state stays unchanged.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Skills;

public sealed class SkillLaunchTests
{
    /// <summary>
    /// Units 1 and 2 face each other with their targets already set, which skills on the battle
    /// target and the trigger tests rely on.
    /// </summary>
    private static BattleFixture TwoSides()
    {
        var f = new BattleFixture();
        f.AddUnit(1, 1).target = 2;
        f.AddUnit(2, 2).target = 1;
        return f;
    }

    /// <summary>
    /// Applies the skill at level 1 and time 10, without checking launch conditions for it first.
    /// noTrigger suppresses the passives around it, and stack is the follow-up depth to start from.
    /// </summary>
    private static BattleEventResult? Apply(B_UStateController con, int skill, List<int> target, bool noTrigger = false, int stack = 0) =>
        CLS_B_UStateController.B_UStateController_ApplySkill(con, new SkillLaunchOption(skill, 1, target, [], noTrigger, true, false), 10, new AutoIncreaser(), stack, null);

    [Fact]
    public void ActiveSkill_RecordsItsStepsInOrder()
    {
        var f = TwoSides();
        f.Skill(500, B_SkillTimeType.ActiveSkill, B_SkillStatusTargetType.BattleTarget, followUp: 600);
        f.Skill(600, B_SkillTimeType.EventSkill);
        // These keep the passive time type, so they appear below as launch counts without a start
        // or end.
        foreach (var id in new[] { 901, 902, 903, 904, 905 })
            f.Skill(id);
        f.Passive(1, B_SkillLaunchTiming.PreActiveSkill, 901);
        f.Passive(1, B_SkillLaunchTiming.PostActiveSkill, 902);
        f.Passive(2, B_SkillLaunchTiming.PreBeingActiveSkill, 903);
        f.Passive(2, B_SkillLaunchTiming.PostBeingActiveSkill, 904);
        // Skill 905 waits for a status being added. Skill 500 has no status ID, so 905 must be
        // missing from the events.
        f.Passive(1, B_SkillLaunchTiming.PreAddStatus, 905);
        f.Passive(2, B_SkillLaunchTiming.PostAddStatus, 905);
        var target = new List<int> { 2 };

        var result = Apply(f.Unit(1), 500, target);

        // The follow-up runs after both sides' pre triggers and before the post triggers, and the
        // closing event of 500 comes after them all. In each trigger pair the launcher's passive
        // precedes that of the unit hit.
        Assert.Equal(["n:1:500", "+500", "n:1:901", "n:2:903", "n:1:600", "+600", "-600", "n:1:902", "n:2:904", "-500"], SkillFixture.Describe(result));
        var start = result!.skillEvents![0];
        var group = Assert.Single(start.target!);
        Assert.Equal((int)BattleTarget.BattleTargetHitType.TargetsBigUnit, group.hitType);
        Assert.Equal([2], group.tarUUIDs!);
        // The event keeps a list of its own, so a caller that reuses its target list can't alter
        // recorded events.
        Assert.NotSame(target, group.tarUUIDs);
        // The two middle events are the start and end of 600, marked as a follow-up; those of 500
        // around them are not.
        Assert.Equal([false, true, true, false], result.skillEvents.Select(e => e.isFUP));
        Assert.Null(result.skillEvents[^1].target);
        Assert.Equal(1L, f.State.UnitStates[1].skillLaunched[500]);
    }

    /// <summary>
    /// The second group is either the launcher or the first status's targets, here unit 2.
    /// </summary>
    [Theory]
    [InlineData(B_SkillStatus_BattleTarget_TargetType.Self, new[] { 1 })]
    [InlineData(B_SkillStatus_BattleTarget_TargetType.Status01Target, new[] { 2 })]
    public void SecondStatus_AddsASecondTargetGroup(B_SkillStatus_BattleTarget_TargetType whom, int[] expected)
    {
        var f = TwoSides();
        var row = f.Skill(500, B_SkillTimeType.ActiveSkill, B_SkillStatusTargetType.BattleTarget);
        (row.Status02Target, row.Status02ID) = ((int)whom, 77);
        var groups = Apply(f.Unit(1), 500, [2], noTrigger: true)!.skillEvents![0].target!;
        Assert.Equal(2, groups.Count);
        Assert.Equal([2], groups[0].tarUUIDs!);
        Assert.Equal(expected, groups[1].tarUUIDs!);

        // The row is changed in place for the second launch. Without a status ID the second group
        // disappears although its target type is still set.
        row.Status02ID = 0;
        Assert.Single(Apply(f.Unit(1), 500, [2], noTrigger: true)!.skillEvents![0].target!);
    }

    [Fact]
    public void PassiveSkill_IsCountedWithoutSkillEvents()
    {
        var f = TwoSides();
        f.Skill(901);
        // A passive leaves only its launch count, so the unit's statistics stay right while no
        // skill start or end is shown.
        Assert.Equal(["n:1:901"], SkillFixture.Describe(Apply(f.Unit(1), 901, [], noTrigger: true)));
    }

    [Fact]
    public void RefusedSkill_LeavesNoTrace()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        f.Skill(1);
        Assert.Null(Apply(f.Unit(1), 4242, []));
        // Depth 101 is past the limit, so the skill is refused before it is counted.
        Assert.Null(Apply(f.Unit(1), 1, [], stack: 101));
        Assert.Equal(["no such skill.4242", "skill stack overflow WWWWW.1"], log.Errors);
        Assert.Empty(f.State.UnitStates[1].skillLaunched);
    }

    [Fact]
    public void FollowUpChain_StopsAtStack101_KeepingWhatWasApplied()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        // The skill follows up on itself, so nothing but the depth limit ends the chain. Depths 0
        // to 100 launch, giving 101 counts, and depth 101 is refused with a single error.
        f.Skill(1, followUp: 1);
        var result = Apply(f.Unit(1), 1, [], noTrigger: true);
        Assert.Equal(101, SkillFixture.Describe(result).Count);
        Assert.Equal(101L, f.State.UnitStates[1].skillLaunched[1]);
        Assert.Equal(["skill stack overflow WWWWW.1"], log.Errors);

        // Starting at depth 100 still launches once; its follow-up at 101 is the one refused.
        Assert.Equal(["n:1:1"], SkillFixture.Describe(Apply(f.Unit(1), 1, [], noTrigger: true, stack: 100)));
    }

    [Fact]
    public void LaunchOrder_IsSideThenSlotThenSkill()
    {
        // Slots deliberately disagree with the unit IDs: unit 3 sits in slot 2 and unit 1 in slot
        // 5, so sorting by UID would give a different list.
        var slots = new Dictionary<int, int> { [1] = 5, [2] = 0, [3] = 2 };
        var calc = new SkillCalc().setupDataSrc(null, null, null, null, null, null, null, uid => slots[uid]);
        SkillLaunchOrderDeterminer D(int side, int unit, int id) => new() { skillDS = new SkillDetailDS { ID = id }, atkDefSide = side, unit = unit, targets = [] };
        var list = new List<SkillLaunchOrderDeterminer> { D(1, 2, 30), D(0, 1, 20), D(1, 3, 10), D(0, 1, 10), D(1, 2, 5), D(0, 3, 99) };

        SkillCalc_Sorting.SortSkillLaunchOrder(calc, list);

        // Side 0 comes first, with unit 3 (slot 2) before unit 1 (slot 5) even though its skill ID
        // 99 is the highest. Within one unit the lower skill ID leads, as with 10 before 20.
        Assert.Equal([(0, 3, 99), (0, 1, 10), (0, 1, 20), (1, 2, 5), (1, 2, 30), (1, 3, 10)], list.Select(d => (d.atkDefSide, d.unit, d.skillDS!.ID)));
        Assert.Equal(0, SkillCalc_Sorting.SortSkillLaunchOrder_CmpFn(D(0, 1, 10), D(0, 1, 10), calc));
    }

    [Fact]
    public void AttackTriggers_AttackersOwnSkillsComeBeforeTheAnswersOfThoseHit()
    {
        var f = TwoSides();
        f.Core.metaData!.Units![1].TSPosition = 8;
        // Skill 905 has the lowest ID and 920 is registered before 910, so neither ID order alone
        // nor registration order yields the expected result.
        foreach (var id in new[] { 920, 910, 905 })
            f.Skill(id);
        f.Passive(1, B_SkillLaunchTiming.PreAttack, 920);
        f.Passive(1, B_SkillLaunchTiming.PreAttack, 910);
        f.Passive(2, B_SkillLaunchTiming.PreDefence, 905);
        var result = CLS_B_UStateController.B_UStateController_AttackHit(f.Unit(1), new BattleTarget().setUnit(2), 10, new AutoIncreaser(), 0);
        // The hit records other events as well; only the launch counts are compared.
        Assert.Equal(["n:1:910", "n:1:920", "n:2:905"], SkillFixture.Describe(result).Where(t => t.StartsWith("n:", StringComparison.Ordinal)));
    }

    // Launcher 1 and its allies 2, 3, 4 on side 1; enemy 5 on side 2.
    private static BattleFixture Allies()
    {
        var f = new BattleFixture();
        // Strength ranks the units 2, 3, 1, 4. High to low mp, low to high hp and high to low x
        // all rank them 2, 4, 3, 1, so one set of numbers serves several sort types.
        var rows = new (int Uid, float Str, float Mp, float Hp, float X)[] { (1, 50f, 0f, 1000f, 0f), (2, 70f, 50f, 200f, 30f), (3, 60f, 10f, 900f, 10f), (4, 40f, 30f, 500f, 20f) };
        foreach (var (uid, str, mp, hp, x) in rows)
        {
            // Each unit is created with 1000 hp before its current hp is lowered, so that hp and
            // its starting amount differ.
            var u = f.AddUnit(uid, 1, hp: 1000f, str: str);
            (u.mp, u.hp, u.position) = (mp, hp, new Vector2(x, 0f));
        }
        f.AddUnit(5, 2);
        return f;
    }

    /// <summary>
    /// Searches for launcher 1 with unit 5 as battle target. The default count of 9 exceeds the
    /// team size, so the full ranking comes back uncut.
    /// </summary>
    private static List<int> Find(BattleFixture f, B_SkillStatusTargetType type, int sort, int count = 9, List<int>? pre = null) =>
        CLS_B_UStateController.B_UStateController_FindSkillTagerts(f.Unit(1), 10, count, (int)type, sort, 0, 0, [5], pre ?? []);

    /// <summary>
    /// Sort 2 lists strength from high to low and 7 from low to high. The others yield 2, 4, 3, 1
    /// or its reverse, except 3, where the units stay in ID order.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 2, 3, 1, 4 })]
    [InlineData(7, new[] { 4, 1, 3, 2 })]
    [InlineData(3, new[] { 1, 2, 3, 4 })]
    [InlineData(6, new[] { 2, 4, 3, 1 })]
    [InlineData(10, new[] { 1, 3, 4, 2 })]
    [InlineData(5, new[] { 2, 4, 3, 1 })]
    [InlineData(11, new[] { 1, 3, 4, 2 })]
    [InlineData(12, new[] { 1, 3, 4, 2 })]
    [InlineData(13, new[] { 2, 4, 3, 1 })]
    public void OwnTeamTargets_AreRankedBySortType_TenAndElevenReversed(int sort, int[] expected)
    {
        Assert.Equal(expected, Find(Allies(), B_SkillStatusTargetType.MyTeamTargets, sort));
    }

    /// <summary>
    /// The cut is made after ranking, so count 2 keeps the two strongest, 2 and 3. Zero or a
    /// negative count gives an empty list, not an unlimited one.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 2, 3, 1, 4 })]
    [InlineData(2, new[] { 2, 3 })]
    [InlineData(0, new int[0])]
    [InlineData(-1, new int[0])]
    public void TargetCount_CutsTheRanking(int count, int[] expected)
    {
        Assert.Equal(expected, Find(Allies(), B_SkillStatusTargetType.MyTeamTargets, 2, count));
    }

    [Fact]
    public void TargetTypes_SelfBattleTargetEnemiesAndPreSkillTargets()
    {
        var f = Allies();
        Assert.Equal([1], Find(f, B_SkillStatusTargetType.None, 2));
        Assert.Equal([1], Find(f, B_SkillStatusTargetType.Self, 2));
        // Count 0 doesn't cut the battle target; it is handed through as given.
        Assert.Equal([5], Find(f, B_SkillStatusTargetType.BattleTarget, 2, count: 0));
        Assert.Equal([5], Find(f, B_SkillStatusTargetType.EnemyTeamTargets, 2));
        var con = f.Controller();
        // Unit 99 doesn't exist and is left out, and one of the other two is drawn with the
        // battle's random generator. The test therefore accepts either and checks that the random
        // flag is set.
        var picked = CLS_B_UStateController.B_UStateController_FindSkillTagerts(con.allUnitCons[1], 10, 1, (int)B_SkillStatusTargetType.PreSkillTarget, 2, 0, 0, [], [99, 3, 2]);
        Assert.Contains(Assert.Single(picked), new[] { 2, 3 });
        Assert.True(con.isRandomUsed);
    }

    /// <summary>
    /// Target types 3 and 4 get as far as the sort type and reject 14 or -1. Type 6 is refused
    /// itself, even though sort 2 is valid.
    /// </summary>
    [Theory]
    [InlineData(3, 14, "FindSkillTagertsWithSort in vaild sortType.14")]
    [InlineData(3, -1, "FindSkillTagertsWithSort in vaild sortType.-1")]
    [InlineData(4, 14, "FindSkillTagertsWithSort in vaild sortType.14")]
    [InlineData(6, 2, "invaild target type.6")]
    public void UnknownTypes_FindNobody_AndAreLogged(int type, int sort, string error)
    {
        using var log = new EngineLogCapture();
        var targets = CLS_B_UStateController.B_UStateController_FindSkillTagerts(Allies().Unit(1), 10, 9, type, sort, 0, 0, [], []);
        Assert.Empty(targets);
        Assert.Equal([error], log.Errors);
    }

    [Fact]
    public void OwnTeamSkillWithTargetCount0_IsStillCounted()
    {
        var f = Allies();
        var row = f.Skill(500, B_SkillTimeType.ActiveSkill, B_SkillStatusTargetType.MyTeamTargets);
        (row.Status01TargetValue, row.Status01TargetNum, row.Status01ID) = (2, 0, 77);
        var result = Apply(f.Unit(1), 500, [5], noTrigger: true);
        Assert.Equal(["n:1:500", "+500", "-500"], SkillFixture.Describe(result));
        // The target group is present but empty, so readers of the event may index the first group
        // without checking.
        Assert.Empty(result!.skillEvents![0].target![0].tarUUIDs!);
    }

    /// <summary>
    /// Of the parent's targets, unit 2 has strength 70 and unit 3 has 60. At least 65 keeps unit 2,
    /// at least 55 keeps both, and a target number of 1 cuts that to one.
    /// </summary>
    [Theory]
    [InlineData(1000, 5, new int[0])]
    [InlineData(65, 5, new[] { 2 })]
    [InlineData(55, 5, new[] { 2, 3 })]
    [InlineData(55, 1, new[] { 2 })]
    public void PreSkillTargetFollowUp_IsAppliedOnceToTheParentTargetsThatPass(int strAtLeast, int targetNum, int[] expected)
    {
        var f = Allies();
        f.Skill(700, target: B_SkillStatusTargetType.BattleTarget, followUp: 701);
        // For this target type the condition filters targets instead of blocking the launch: with
        // 1000 nobody passes, yet 701 is still counted, started and ended.
        var follow = f.Skill(701, B_SkillTimeType.EventSkill, B_SkillStatusTargetType.PreSkillTarget);
        (follow.Status01TargetNum, follow.ConditionRelation) = (targetNum, (int)B_Skill_ConditionRelation.AND);
        (follow.Condition01Target, follow.Condition01ID, follow.Condition01RequireNum) = ((int)B_Skill_ConditionTarget.PreSkillTarget, 1, 1);
        f.Condition(1, B_SkillCondition_ConditionType.Base1, 0, strAtLeast);

        var result = Apply(f.Unit(1), 700, [2, 3], noTrigger: true);

        Assert.Equal(["n:1:700", "n:1:701", "+701", "-701"], SkillFixture.Describe(result));
        // Sorted before comparing, because this target type picks at random and its order is not
        // part of the rule.
        Assert.Equal(expected, result!.skillEvents![0].target![0].tarUUIDs!.Order());
    }

    [Fact]
    public void OtherFollowUps_LaunchThroughTheirConditions()
    {
        var f = Allies();
        f.Skill(700, target: B_SkillStatusTargetType.BattleTarget, followUp: 701);
        var follow = f.Skill(701, B_SkillTimeType.EventSkill);
        (follow.ConditionRelation, follow.Condition01Target, follow.Condition01ID, follow.Condition01RequireNum) = ((int)B_Skill_ConditionRelation.AND, (int)B_Skill_ConditionTarget.PreSkillTarget, 1, 99);
        f.Condition(1, B_SkillCondition_ConditionType.Base1, 0, 55);
        Assert.Equal(["n:1:700", "n:1:701", "+701", "-701"], SkillFixture.Describe(Apply(f.Unit(1), 700, [2, 3], noTrigger: true)));
        // Only the follow-up is refused; the parent's launch stays recorded.
        Assert.Equal(["n:1:700"], SkillFixture.Describe(Apply(f.Unit(1), 700, [2, 4], noTrigger: true)));
    }

    [Fact]
    public void MissingFollowUp_IsLogged()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        f.Skill(700, followUp: 9);
        // The missing row costs the follow-up alone, and the parent is still counted.
        Assert.Equal(["n:1:700"], SkillFixture.Describe(Apply(f.Unit(1), 700, [], noTrigger: true)));
        Assert.Equal(["no such followUpSkillDS.9"], log.Errors);
    }

    /// <summary>
    /// The parent part is inserted between launcher and skill, and both null and an empty string
    /// leave it out without a doubled slash.
    /// </summary>
    [Theory]
    [InlineData(12, null, 3001, 1, "12/Skill/3001/StatusID/1")]
    [InlineData(12, "Skill/3001", 3002, 1, "12/Skill/3001/Skill/3002/StatusID/1")]
    [InlineData(-1, "", 3002, 2, "-1/Skill/3002/StatusID/2")]
    public void SkillPath_NamesTheLauncherTheParentAndTheStatus(int launcher, string? parent, int skill, int status, string path)
    {
        Assert.Equal(path, CLS_BC.BC_GetSkillStatusPath(launcher, parent, skill, status));
    }

    /// <summary>
    /// 0 is the answer when no launcher can be read. That covers a negative number, text, a missing
    /// slash, a number too large for an int and digits followed by a letter. Leading zeros are
    /// accepted, so 007 is 7, but digits outside ASCII are not.
    /// </summary>
    [Theory]
    [InlineData("12/Skill/3001/StatusID/1", 12)]
    [InlineData("12/Skill/3001/Skill/3002/StatusID/1", 12)]
    [InlineData("-1/Skill/3002/StatusID/1", 0)]
    [InlineData("Duel/win", 0)]
    [InlineData("12", 0)]
    [InlineData("99999999999/Skill/1", 0)]
    [InlineData("", 0)]
    [InlineData("007/Skill/1", 7)]
    [InlineData("7a/Skill/1", 0)]
    [InlineData("\u0661/Skill/1", 0)]
    public void RootLauncher_IsTheLeadingNumberBeforeTheFirstSlash(string path, int uid)
    {
        Assert.Equal(uid, CLS_BC.BC_GetRootLauncherByPath(path));
    }

    [Fact]
    public void LaunchSkills_SkipsUnknownLaunchers_AndTriggersSkipUnknownSkills()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        f.Skill(901);
        // Skill 77 has no row; the trigger logs it and goes on to 901 of the same unit.
        f.Passive(1, B_SkillLaunchTiming.StartWave, 77);
        f.Passive(1, B_SkillLaunchTiming.StartWave, 901);
        f.Passive(2, B_SkillLaunchTiming.StartWave, 901);
        var con = f.Controller();
        var targets = new List<int>();
        var collected = CLS_B_StateController.B_StateController_getTriggerSkill(con, (int)B_SkillLaunchTiming.StartWave, 0, targets);
        Assert.Equal([1, 2], collected.Select(d => d.unit));
        // The collected entries share the caller's list object, so changing it later would change
        // the targets of them all.
        Assert.All(collected, d => Assert.Same(targets, d.targets));
        // Unit 99 is added by hand, as the trigger itself collects only units of the battle.
        // Launching it logs an error and leaves the others untouched.
        collected.Add(new SkillLaunchOrderDeterminer { skillDS = f.Core.metaData!.SkillDetailDSs![901], unit = 99, targets = [] });
        var result = CLS_B_StateController.B_StateController_LaunchSkills(con, collected, 10, new AutoIncreaser());
        Assert.Equal(["n:1:901", "n:2:901"], SkillFixture.Describe(result));
        Assert.Equal(["no such tskill.77", "LaunchSkills. unit ! found 99"], log.Errors);
    }

    [Fact]
    public void DelayedSkill_LaunchesWhenDue_AtTheUnitsTargetOfThatTime()
    {
        var f = Allies();
        f.Skill(800, B_SkillTimeType.EventSkill, B_SkillStatusTargetType.BattleTarget);
        var con = f.Unit(1);
        f.State.UnitStates[1].target = 5;
        // The wait starts at time 1 and lasts 2000, so the skill falls due at 2001, which the unit
        // reports as its next automatic time.
        var started = CLS_B_UStateController.B_UStateController_addDelayLaunchSkill(con, new BattleSkillDefine { id = 800, lv = 2, launchDelay = 2000 }, 1, new AutoIncreaser());
        var evt = Assert.Single(started.actionEvents!);
        Assert.Equal((true, 800, 2, 1L, 2000f), (evt.isSt, evt.b_e_DSk!.id, evt.b_e_DSk.lv, evt.b_e_DSk.baseAction!.startTime, evt.b_e_DSk.baseAction.duration));
        Assert.Equal(2001, con.GetNextAutoTime(1));

        // The target moves from 5 to 3 during the wait, and the launch must hit 3: the target is
        // read when the skill is due, not when it is queued.
        f.State.UnitStates[1].target = 3;
        var due = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 2001, new AutoIncreaser());
        // The action event that closes the wait precedes the launch, and the waiting entry is gone
        // afterwards, so the skill can't fire twice.
        Assert.Equal(["B_ActionEvt", "n:1:800", "+800", "-800"], SkillFixture.Describe(due));
        Assert.Equal([3], due!.skillEvents![0].target![0].tarUUIDs!);
        Assert.Empty(f.State.UnitStates[1].dSkillActionState);

        // Without a target the skill is handed [-1], which names no unit.
        f.State.UnitStates[1].target = -1;
        // With no delay the skill is due at the very time it was added.
        CLS_B_UStateController.B_UStateController_addDelayLaunchSkill(con, new BattleSkillDefine { id = 800, lv = 2, launchDelay = 0 }, 3000, new AutoIncreaser());
        var late = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(con, 3000, new AutoIncreaser());
        Assert.Equal([-1], late!.skillEvents![0].target![0].tarUUIDs!);
    }

    [Fact]
    public void AutomaticUnit_WithFullMp_GetsASkillAction()
    {
        var f = TwoSides();
        var meta = f.Core.metaData!.Units![1];
        (meta.autoSkill, meta.activeSkill) = (true, new BattleSkillDefine { id = 500, lv = 1 });
        f.State.UnitStates[1].mp = 100f;
        var may = f.Unit(1).MaySkillAction([], 40, new AutoIncreaser());
        Assert.True(may.Key);
        var action = Assert.Single(may.Value!);
        // The created action carries the current time 40 and the unit's own UID.
        Assert.Equal((40L, (int)BattleActionType.Skill, 1L, 500), (action.Time, action.mType, action.id, action.skillID));

        // Just short of full mp there is no action, and the list is null rather than empty.
        f.State.UnitStates[1].mp = 99.9f;
        Assert.Equal((false, (List<BattleAction>?)null), (f.Unit(1).MaySkillAction([], 40, new AutoIncreaser()).Key, f.Unit(1).MaySkillAction([], 40, new AutoIncreaser()).Value));
    }

    /// <summary>
    /// Unlike an automatic unit, this one needs an order in the list. With half mp the answer is
    /// no, but the order is still returned; without an order the list is empty, not null.
    /// </summary>
    [Theory]
    [InlineData(100f, true, true)]
    [InlineData(50f, true, false)]
    [InlineData(100f, false, false)]
    public void PlayerUnit_MayActWhenItHasActionsAndFullMp(float mp, bool hasAction, bool may)
    {
        var f = TwoSides();
        f.State.UnitStates[1].mp = mp;
        List<BattleAction> actions = hasAction ? [new BattleAction(30, (int)BattleActionType.Skill, 1, 500)] : [];
        var answer = f.Unit(1).MaySkillAction(actions, 40, new AutoIncreaser());
        Assert.Equal(may, answer.Key);
        Assert.Equal(hasAction ? 1 : 0, answer.Value!.Count);
    }

    [Fact]
    public void PlayersSkillAction_LaunchesTheActiveSkillAtItsTime()
    {
        var f = TwoSides();
        f.Core.metaData!.Units![1].activeSkill = new BattleSkillDefine { id = 500, lv = 1 };
        f.Skill(500, B_SkillTimeType.ActiveSkill, B_SkillStatusTargetType.BattleTarget);
        f.State.UnitStates[1].mp = 100f;
        List<BattleAction> actions = [new BattleAction(30, (int)BattleActionType.Skill, 1, 500)];
        var con = f.Unit(1);
        // An order for time 30 is not yet valid at 29 and becomes valid at exactly 30.
        Assert.False(con.MaySkillAction(actions, 29, new AutoIncreaser()).Key);
        var may = con.MaySkillAction(actions, 30, new AutoIncreaser());
        // Takes the orders found by the check together with the complete list, so MaySkillAction
        // has to run first.
        var phase = con.ATKSkillPhase(may.Value, actions, 30, new AutoIncreaser(), false);
        Assert.True(phase.skilled);
        // The phase records further events, so only texts naming skill 500 are compared.
        Assert.Equal(["n:1:500", "+500", "-500"], SkillFixture.Describe(phase.retresult).Where(t => t.Contains("500", StringComparison.Ordinal)));
        Assert.Equal([2], phase.retresult!.skillEvents![0].target![0].tarUUIDs!);
    }

    [Fact]
    public void ReplaceIfExist_TakesOverAnUnassignedAction_ElseAppends()
    {
        var f = TwoSides();
        // The first action belongs to unit 2 and must stay as it is. The second has ID -1, meaning
        // unassigned, and is taken over by unit 1 with the new time 40.
        var mine = new List<BattleAction> { new(5, (int)BattleActionType.Skill, 2, 500), new(5, (int)BattleActionType.Skill, -1, 500) };
        CLS_B_UStateController.B_UStateController_AddSkillLaunch_ReplaceIfExist(f.Unit(1), mine, 500, 40);
        Assert.Equal([(5L, 2L), (40L, 1L)], mine.Select(a => (a.Time, a.id)));
        // No unassigned action for 501 exists, so a new one is appended at index 2.
        CLS_B_UStateController.B_UStateController_AddSkillLaunch_ReplaceIfExist(f.Unit(1), mine, 501, 40);
        Assert.Equal((40L, 1L, 501), (mine[2].Time, mine[2].id, mine[2].skillID));
    }

    /// <summary>
    /// Mp must reach the full 100, so 99.99 is not enough, and skill ID 0 means the unit has no
    /// active skill.
    /// </summary>
    [Theory]
    [InlineData(100f, 500, true)]
    [InlineData(99.99f, 500, false)]
    [InlineData(100f, 0, false)]
    public void ActiveSkillLaunch_NeedsFullMpAndAnActiveSkill(float mp, int active, bool can)
    {
        var f = TwoSides();
        f.Core.metaData!.Units![1].activeSkill = new BattleSkillDefine { id = active };
        f.State.UnitStates[1].mp = mp;
        Assert.Equal(can, CLS_B_UStateController.B_UStateController_CanActiveSkillLaunch(f.Unit(1)));
    }

    [Fact]
    public void FormationSkills_TeamSkillsThenRestraints_EachInLaunchOrder()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        var post = f.Core.postMeta!;
        post.SideByWave[1] = new() { [1] = 1, [2] = 1 };
        post.TeamsMetaBySideWave[new(1, 1)] = new BattleTeamMeta { side = 1, wave = 1, formationID = 5, formationLV = 1 };
        post.TeamsMetaBySideWave[new(2, 1)] = new BattleTeamMeta { side = 2, wave = 1, formationID = 6, formationLV = 1 };
        post.FromationIDLVMap[new(5, 1)] = new FormationDS { UID = 50, ID = 5, LV = 1, TeamSkill = 1002 };
        post.FromationIDLVMap[new(6, 1)] = new FormationDS { UID = 60, ID = 6, LV = 1, TeamSkill = 1001 };
        // Restraints are keyed by the formation's UID and then by the opposing formation's ID: UID
        // 50 against formation 6 gives 1101, and UID 60 against formation 5 gives 1202.
        post.FromationStrongRestraintMap[50] = new() { [6] = 1101 };
        post.FromationWeakRestraintMap[60] = new() { [5] = 1202 };
        foreach (var id in new[] { 1001, 1002, 1101, 1202 })
            f.Skill(id);
        var con = f.Controller();

        var result = CLS_B_StateController.B_StateController_LaunchTeamFormationSkill(con, 1, new AutoIncreaser());

        // Team skills and restraints are ordered as two separate groups. Unit 2 leads the first
        // with 1001 and unit 1 the second with 1101, which one common ordering by unit would not
        // give.
        Assert.Equal(["n:2:1001", "n:1:1002", "n:1:1101", "n:2:1202"], SkillFixture.Describe(result));
        Assert.Empty(log.Errors);
        // Wave 2 has no teams registered, so there is nothing to launch and the result is null.
        f.State.wave = 2;
        Assert.Null(CLS_B_StateController.B_StateController_LaunchTeamFormationSkill(con, 1, new AutoIncreaser()));
    }

    [Fact]
    public void GlobalSkill_NeedsTheSkillAndALivingUnitOfTheSide()
    {
        using var log = new EngineLogCapture();
        var f = TwoSides();
        f.Skill(1001);
        f.State.UnitStates[2].state = (int)B_UStateStateType.Dead;
        var con = f.Controller();
        // A side's skill needs a unit to launch it, here the living unit 1 of side 1.
        Assert.Equal(1, CLS_B_StateController.B_StateController_GetGlobalSkillLaunchOption(con, 1001, 3, 1)!.unit);
        Assert.Null(CLS_B_StateController.B_StateController_GetGlobalSkillLaunchOption(con, 1001, 3, 2));
        // Skill ID 0 means no skill and returns null silently, whereas the unknown ID 7 and the
        // side whose only unit is dead are both logged.
        Assert.Null(CLS_B_StateController.B_StateController_GetGlobalSkillLaunchOption(con, 0, 3, 1));
        Assert.Null(CLS_B_StateController.B_StateController_GetGlobalSkillLaunchOption(con, 7, 3, 1));
        Assert.Equal(["GetGlobalSkillLaunchOption The team is dead.2", "GetGlobalSkillLaunchOption Skill NOT FOUND.7"], log.Errors);
    }
}
