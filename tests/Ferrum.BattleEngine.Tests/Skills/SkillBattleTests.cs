/*
 * Runs a small two-unit fight with active, follow-up and passive skills, and checks the recorded
 * events in two ways. Battle prepares the units, skills and random seed; Fight steps a state
 * through fixed instants and merges the produced events into one result. One test replays those
 * events on a copy of the start state and expects the same final state. The other runs the fight
 * twice and compares the serialised events. Fight changes the state it is given, so both tests
 * hand it a clone.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Skills;

public sealed class SkillBattleTests
{
    // Unit 1 launches its active skill by itself and has a chance-bound PreAttack skill; unit 2
    // answers hits with a PostDefence skill at most twice.
    internal static BattleFixture Battle()
    {
        // Unit 2 is later placed 10 away, inside this attack range of 40, so the fight does not
        // depend on movement.
        var f = new BattleFixture().WithAttackRange(40);
        var a = f.AddUnit(1, 1, hp: 30000f);
        a.mp = 100f;
        f.AddUnit(2, 2, hp: 26000f).position = new Vector2(10f, 0f);
        var meta = f.Core.metaData!.Units![1];
        (meta.autoSkill, meta.activeSkill) = (true, new BattleSkillDefine { id = 500, lv = 1 });
        // Launching 500 also launches its follow-up 600, and 930 is filed to run after an active
        // skill. This is why the replay test expects one launch of each.
        f.Skill(500, B_SkillTimeType.ActiveSkill, B_SkillStatusTargetType.BattleTarget, followUp: 600);
        f.Skill(600);
        f.Skill(930);
        var chance = f.Skill(910);
        (chance.ConditionRelation, chance.Condition01Target, chance.Condition01ID) = ((int)B_Skill_ConditionRelation.AND, (int)B_Skill_ConditionTarget.Self, 1);
        f.Condition(1, B_SkillCondition_ConditionType.Possibility, 0, 5000);
        var twice = f.Skill(920);
        (twice.ConditionRelation, twice.Condition01Target, twice.Condition01ID) = ((int)B_Skill_ConditionRelation.AND, (int)B_Skill_ConditionTarget.Self, 2);
        // Counts launches of skill 920 itself, so the skill blocks itself once it has been
        // launched twice.
        f.Condition(2, B_SkillCondition_ConditionType.SkillLaunchCount, 920, 2);
        f.Passive(1, B_SkillLaunchTiming.PreAttack, 910);
        f.Passive(1, B_SkillLaunchTiming.PostActiveSkill, 930);
        f.Passive(2, B_SkillLaunchTiming.PostDefence, 920);
        // The expected launch count of the chance skill depends on this seed and on the order in
        // which random numbers are drawn. Adding a skill or condition that draws one can change
        // it.
        f.State.randomizer.SetSeed(77);
        f.State.Time = 0;
        return f;
    }

    // Instants computed by hand in the order of the sources of an instant: automatic actions,
    // decisions (a unit that may launch its skill hands its actions to the attack phase), then the random update.
    internal static BattleEventResult Fight(BattleFixture f, BattleState computing)
    {
        var result = new BattleEventResult();
        // The controllers work on computing itself, so events take effect there as they are
        // produced, and the same object becomes finalState at the end.
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(f.Core, computing);
        // Twenty instants, 1, 501 and so on up to 9501.
        foreach (var t in Enumerable.Range(0, 20).Select(i => 1 + (500L * i)))
        {
            // A single counter serves all sources within an instant, giving their events one
            // common order; a new one starts with the next instant.
            var counter = new AutoIncreaser();
            foreach (var (_, unit) in con.allUnitCons)
            {
                // A due time of zero or less means that nothing is scheduled.
                var due = unit.GetNextAutoTime(t);
                if (due > 0 && t >= due)
                    result.Merge(CLS_B_UStateController.B_UStateController_GetNowAutoEvents(unit, t, counter), false);
            }
            foreach (var (_, unit) in con.allUnitCons)
            {
                if (unit.model.state != 1 || t < unit.model.nxt_ActDTime)
                    continue;
                // The target is settled before the skill check and the attack phase, which both
                // act on it. When the unit may not launch, the attack phase gets an empty list.
                result.Merge(unit.ResetTargetIfNeed(t, counter), false);
                var may = unit.MaySkillAction(null, t, counter);
                result.Merge(unit.ATKSkillPhase(may.Key ? may.Value : [], null, t, counter, false).retresult, false);
            }
            // The random update closes the instant, after the draws made above, and Time moves to
            // t last.
            result.Merge(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, t, counter), false);
            computing.Time = t;
        }
        result.finalState = computing;
        return result;
    }

    [Fact]
    public void FightWithSkills_ReplaysToItsFinalState()
    {
        var f = Battle();
        // Cloned before the fight, so the replay begins from the untouched state.
        var start = CLS_BattleState.BattleState_Clone(f.State);
        var result = Fight(f, CLS_BattleState.BattleState_Clone(f.State));
        var final = result.finalState!;
        Assert.Equal(["+500", "-500"], result.skillEvents!.Select(e => (e.isSt ? "+" : "-") + e.skillID));
        // The chance skill launched on some attacks only; the answer stopped after its second launch.
        Assert.Equal([(500, 1L), (600, 1L), (930, 1L), (910, 4L)], final.UnitStates[1].skillLaunched.Select(p => (p.Key, p.Value)));
        Assert.Equal([(920, 2L)], final.UnitStates[2].skillLaunched.Select(p => (p.Key, p.Value)));

        // The span is 9501 - 0, covering every recorded instant.
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(f.Core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);

        // Equal generator words show that the events carry the random state along, not just the
        // units' values.
        Assert.Equal((final.randomizer.m_w, final.randomizer.m_z), (replayed.randomizer.m_w, replayed.randomizer.m_z));
        foreach (var (uid, unit) in final.UnitStates)
        {
            var other = replayed.UnitStates[uid];
            Assert.Equal((unit.hp, unit.mp, unit.state, unit.target, unit.nxt_ActDTime), (other.hp, other.mp, other.state, other.target, other.nxt_ActDTime));
            Assert.Equal(unit.skillLaunched.Select(p => (p.Key, p.Value)), other.skillLaunched.Select(p => (p.Key, p.Value)));
        }
    }

    [Fact]
    public void FightWithSkills_GivesTheSameEventsEveryTime()
    {
        static string Run()
        {
            var f = Battle();
            var result = Fight(f, CLS_BattleState.BattleState_Clone(f.State));
            // Removed so that the comparison rests on the events alone.
            result.finalState = null;
            return JCSJSON.SerializeObject(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result));
        }
        Assert.Equal(Run(), Run());
    }
}
