/*
 * Checks that the events recorded during a fight are enough to reproduce it. Fight drives a state
 * through four instants, changing that state and merging what each source raises into one result.
 * The first test replays the result on another copy of the start and compares the end states; the
 * second runs the fight twice from one seed and compares the serialised events. Since Fight alters
 * the state it is given, callers pass a clone, and the seed must be set before cloning.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Core;

public sealed class ReplayInvariantTests
{
    // Two instants of a small fight computed by hand with the unit operations, in the order of
    // sources of an instant: automatic actions, decisions, then the random update.
    private static BattleEventResult Fight(BattleFixture f, BattleState computing)
    {
        var result = new BattleEventResult();
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(f.Core, computing);
        foreach (var t in new long[] { 1, 501, 1501, 2001 })
        {
            // The indexes start again at each instant, but the three sources share the counter, so
            // an event's index gives its place within its time.
            var counter = new AutoIncreaser();
            foreach (var (_, unit) in con.allUnitCons)
            {
                // A due time of 0 or less counts as nothing scheduled.
                var due = unit.GetNextAutoTime(t);
                if (due > 0 && t >= due)
                    result.Merge(Ferrum.BattleEngine.Units.CLS_B_UStateController.B_UStateController_GetNowAutoEvents(unit, t, counter), false);
            }
            foreach (var (_, unit) in con.allUnitCons)
            {
                // A unit whose next action time equals t does act, because only an earlier t is
                // skipped.
                if (unit.model.state != 1 || t < unit.model.nxt_ActDTime)
                    continue;
                result.Merge(unit.ResetTargetIfNeed(t, counter), false);
                result.Merge(unit.ATKSkillPhase(null, null, t, counter, false).retresult, false);
            }
            // Raised last so that its words include the draws made by the actions above. On an
            // instant without draws it returns null, and Merge is handed that null.
            result.Merge(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, t, counter), false);
            computing.Time = t;
        }
        result.finalState = computing;
        return result;
    }

    [Fact]
    public void ReplayingAFight_OnACopyOfItsStart_ReachesItsFinalState()
    {
        var f = new BattleFixture().WithAttackRange(40);
        f.AddUnit(1, 1, hp: 300f);
        f.AddUnit(2, 2, hp: 260f).position = new Vector2(10f, 0f);
        f.State.randomizer.SetSeed(77);
        f.State.Time = 0;
        var start = CLS_BattleState.BattleState_Clone(f.State);

        var result = Fight(f, CLS_BattleState.BattleState_Clone(f.State));
        var final = result.finalState!;
        // Without hits and draws the comparisons below could pass on a fight in which nothing
        // happened.
        Assert.NotEmpty(result.UDHvents!);
        Assert.NotEmpty(result.randomEvent!);

        // The argument is a span, not an end time: 2001 - 0 = 2001, which just reaches the last
        // instant.
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(f.Core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);

        Assert.Equal(final.Time, replayed.Time);
        Assert.Equal((final.randomizer.m_w, final.randomizer.m_z), (replayed.randomizer.m_w, replayed.randomizer.m_z));
        foreach (var (uid, unit) in final.UnitStates)
        {
            var other = replayed.UnitStates[uid];
            Assert.Equal((unit.hp, unit.deadHp, unit.mp, unit.state, unit.target, unit.nxt_ActDTime), (other.hp, other.deadHp, other.mp, other.state, other.target, other.nxt_ActDTime));
            Assert.Equal((unit.position.x, unit.position.y), (other.position.x, other.position.y));
            Assert.Equal(unit.atkActionState.Keys, other.atkActionState.Keys);
            Assert.Equal(unit.actionStateUIDAI.val, other.actionStateUIDAI.val);
        }
        Assert.Equal(final.statistics[1]["NormalHitDamage"], replayed.statistics[1]["NormalHitDamage"]);
        // Fight drew from its own clone, so f.State must still hold the words it had when start
        // was taken.
        Assert.Equal((start.randomizer.m_w, start.randomizer.m_z), (f.State.randomizer.m_w, f.State.randomizer.m_z));
    }

    [Fact]
    public void TheSameFight_GivesTheSameEventsEveryTime()
    {
        static string Run()
        {
            var f = new BattleFixture().WithAttackRange(40);
            f.AddUnit(1, 1, hp: 300f);
            f.AddUnit(2, 2, hp: 260f).position = new Vector2(10f, 0f);
            f.State.randomizer.SetSeed(77);
            var result = Fight(f, CLS_BattleState.BattleState_Clone(f.State));
            result.finalState = null;
            // Sorting by time and index first makes the string comparison cover the order of the
            // events as well as their contents.
            return JCSJSON.SerializeObject(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result));
        }
        Assert.Equal(Run(), Run());
    }
}
