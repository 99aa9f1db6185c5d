/*
 * Checks the event skill launcher that a battle creates for each side: a unit controller that
 * sleeps until the time limit and wakes when a skill is requested. Battle builds a small battle
 * and returns its core, state, controller and the launcher of side 1. The tests then write to that
 * launcher's entry in UnitStates, under id 89641, and call its decision methods directly instead
 * of running the battle. Two fields there steer the outcome: nxt_ActDTime says when the launcher
 * is due, and skillLaunched says which skills are spent.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Units;

public sealed class EventSkillLauncherTests
{
    // Side 1 is played by hand and has three event skills: 50 launches freely, 51 has a condition
    // row that is missing, 52 is no event skill.
    private static (BattleCore core, BattleState state, B_StateController con, B_UStateController_EL launcher) Battle(bool auto = false)
    {
        var meta = SmallBattle.Meta(timeLimit: 90000);
        // Side 2 is automatic in both cases, so the flag only decides whether side 1 waits for a
        // player's requests.
        meta.autoTeams = auto ? [1, 2] : [2];
        meta.SkillDetailDSs![50] = new SkillDetailDS { ID = 50, TimeType = (int)B_SkillTimeType.EventSkill };
        meta.SkillDetailDSs[51] = new SkillDetailDS { ID = 51, TimeType = (int)B_SkillTimeType.EventSkill, Condition01ID = 7 };
        meta.SkillDetailDSs[52] = new SkillDetailDS { ID = 52, TimeType = (int)B_SkillTimeType.ActiveSkill };
        // The unusable 51 is listed ahead of 50, and 52 after it, so the one launchable skill sits
        // between two that must be refused.
        meta.teams![0].eventSkills = [new() { id = 51, lv = 1 }, new() { id = 50, lv = 2 }, new() { id = 52, lv = 1 }];
        var core = SmallBattle.Core(meta);
        var state = core.GetInitState();
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(core, state);
        return (core, state, con, con.evtSkillLauncherMap[1]);
    }

    [Fact]
    public void EachSideHasALauncher_AsleepUntilTheTimeLimit_WithNeutralValues()
    {
        var (_, state, con, launcher) = Battle();
        Assert.Equal([1, 2], con.evtSkillLauncherMap.Keys);
        Assert.Equal(89641, launcher.model.UID);
        // The wake time equals the time limit passed to Meta, so an undisturbed launcher does not
        // act before the battle is over.
        Assert.Equal(90000, state.UnitStates[89641].nxt_ActDTime);
        Assert.Equal((1, false), (launcher.getSide(), launcher.IsAutoUnit()));
        Assert.True(con.evtSkillLauncherMap[2].IsAutoUnit());
        var army = launcher.getArmsDS()!;
        Assert.Equal(-9999, army.GroupID);
        // Each call hands back a separate army row, so a caller must not expect a change made to
        // one to show up in the next.
        Assert.NotSame(army, launcher.getArmsDS());
        Assert.Equal((100f, 1f, -1L), (launcher.GetArmyMod(con.allUnitCons[1]), launcher.GetAtkHpPercentageMod(), launcher.GetNextAutoTime(5)));
        Assert.Equal((100f, 0f, 0f, 1f), (launcher.attrCache.Hit.Value(), launcher.attrCache.Str.Value(), launcher.attrCache.Cri.Value(), launcher.attrCache.hp.Value()));
        Assert.Equal(10, launcher.MyMetaCache.Value()!.charIns!.CharID);
        Assert.Null(launcher.ResetTargetIfNeed(5, new AutoIncreaser()));
    }

    [Fact]
    public void AnEventSkill_LaunchesAtMostOncePerBattle_AndBadRowsAreLogged()
    {
        using var log = new EngineLogCapture();
        var (_, state, _, launcher) = Battle();
        Assert.True(CLS_B_UStateController_EL.B_UStateController_EL_CanEventSkillLaunch(launcher, 50, 2, 10, new AutoIncreaser()));
        Assert.False(CLS_B_UStateController_EL.B_UStateController_EL_CanEventSkillLaunch(launcher, 51, 1, 10, new AutoIncreaser()));
        Assert.False(CLS_B_UStateController_EL.B_UStateController_EL_CanEventSkillLaunch(launcher, 52, 1, 10, new AutoIncreaser()));
        Assert.False(CLS_B_UStateController_EL.B_UStateController_EL_CanEventSkillLaunch(launcher, 99, 1, 10, new AutoIncreaser()));
        // The three messages follow the order of the refused calls, and each ends with the id that
        // failed: the condition row 7, then the skills 52 and 99. The accepted skill 50 logs
        // nothing.
        Assert.Equal(["CanEventSkillLaunch.conditionDS is null.7", "CanEventSkillLaunch.skillDS  TimeType is ! EventSkill.52", "CanEventSkillLaunch.skillDS is null.99"], log.Errors);

        // One recorded launch is enough to refuse the same call that was accepted above.
        state.UnitStates[89641].skillLaunched[50] = 1;
        Assert.False(CLS_B_UStateController_EL.B_UStateController_EL_CanEventSkillLaunch(launcher, 50, 2, 10, new AutoIncreaser()));
    }

    [Fact]
    public void APlayersRequest_ForASkillThatCannotLaunch_MakesTheLauncherDecide_ButLaunchesNothing()
    {
        using var _ = new EngineLogCapture();
        var (_, _, _, launcher) = Battle();
        // Only the first request counts at time 10: the second names unit 3, and the third is for
        // time 11.
        List<BattleAction> actions = [new(10, (int)BattleActionType.Skill, 89641, 51), new(10, (int)BattleActionType.Skill, 3, 50), new(11, (int)BattleActionType.Skill, 89641, 50)];
        var may = launcher.MaySkillAction(actions, 10, new AutoIncreaser());
        // The key is true as soon as a matching request exists. Whether skill 51 can launch is
        // checked later, in ATKSkillPhase, which is why the phase below ends with no result.
        Assert.True(may.Key);
        Assert.Equal([51], may.Value!.Select(a => a.skillID));
        var phase = launcher.ATKSkillPhase(may.Value, actions, 10, new AutoIncreaser(), false);
        Assert.Equal((null, false, false), (phase.retresult, phase.skilled, phase.attacked));
        Assert.False(launcher.MaySkillAction([], 10, new AutoIncreaser()).Key);
    }

    [Fact]
    public void ALaunch_SendsTheLauncherBackToSleepUntilTheTimeLimit_AndNeverCountsAsAnAttack()
    {
        var (_, state, _, launcher) = Battle();
        // Makes the launcher due at the moment of the request. The launch must then push this time
        // back to 90000.
        state.UnitStates[89641].nxt_ActDTime = 10;
        var phase = launcher.ATKSkillPhase(null, [new(10, (int)BattleActionType.Skill, 89641, 50)], 10, new AutoIncreaser(), false);
        Assert.Equal((true, false), (phase.skilled, phase.attacked));
        Assert.Equal(90000, state.UnitStates[89641].nxt_ActDTime);
        Assert.NotNull(phase.retresult);
    }

    [Fact]
    public void AnAutomaticLauncher_WithNothingLaunchable_IsNotWokenEarly()
    {
        var (_, state, _, launcher) = Battle(auto: true);
        Assert.Null(CLS_B_UStateController_EL.B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(launcher, 90000, new AutoIncreaser()));
        // With 50 spent, 51 lacking its condition row and 52 of the wrong type, no skill is left
        // to launch, so the wake time stays as it was.
        state.UnitStates[89641].skillLaunched[50] = 1;
        Assert.Null(CLS_B_UStateController_EL.B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(launcher, 100, new AutoIncreaser()));
        Assert.Equal(90000, state.UnitStates[89641].nxt_ActDTime);
    }

    [Fact]
    public void ALauncherDue_WithNothingLaunched_SleepsUntilTheTimeLimitOrItsNextRequest()
    {
        var (_, state, _, launcher) = Battle(auto: true);
        // The launcher is already due at 6000, so its own wake time no longer gives a wait and
        // another moment has to be found.
        state.UnitStates[89641].nxt_ActDTime = 5000;

        // The wait runs to the time limit: 90000 - 6000 = 84000, which is below the 100000 passed
        // in.
        Assert.Equal(84000, launcher.DetermineMinNextEventHappenTiming(6000, 100000, null));
        // The value passed in is an upper bound, so 300 wins over 84000.
        Assert.Equal(300, launcher.DetermineMinNextEventHappenTiming(6000, 300, null));
        // The launcher's own request at 6500 gives 500. The earlier one at 6100 belongs to unit 3
        // and would wrongly give 100 if it were counted.
        Assert.Equal(500, launcher.DetermineMinNextEventHappenTiming(6000, 100000, [new(6500, (int)BattleActionType.Skill, 89641, 50), new(6100, (int)BattleActionType.Skill, 3, 50)]));
        // A wake time still ahead is used directly: 7000 - 6000 = 1000.
        state.UnitStates[89641].nxt_ActDTime = 7000;
        Assert.Equal(1000, launcher.DetermineMinNextEventHappenTiming(6000, 100000, null));
    }

    [Fact]
    public void ABattleWithoutATimeLimit_DoesNotStepItsLaunchersEveryMillisecond()
    {
        using var log = new EngineLogCapture();
        var core = SmallBattle.Core(SmallBattle.Meta(timeLimit: 0));
        var init = core.GetInitState();
        // Without a time limit the wake time is 0, so the launcher is due from the start. Taking
        // that as a wait of one millisecond would make the battle crawl, which the log checks
        // below rule out.
        Assert.Equal(0, init.UnitStates[89641].nxt_ActDTime);
        CLS_BattleCore.BattleCore_GetEvents(core, init, 20000, null, null);
        Assert.DoesNotContain(log.Errors, e => e.Contains("DetermineMinNextEventHappenTiming with 1.", StringComparison.Ordinal));
        // The prefix is 16 characters long, so l[16..] is the number after it. Parsing with the
        // invariant culture keeps the decimal point independent of the machine's settings.
        Assert.Contains(log.Lines, l => l.StartsWith("L:compute times.", StringComparison.Ordinal) && float.Parse(l[16..], System.Globalization.CultureInfo.InvariantCulture) < 100f);
    }
}
