/*
 * Runs a scripted battle with many kinds of status and checks that its event stream is complete
 * and repeatable. Run steps a copy of the start state one millisecond at a time and merges every
 * event into one result. One test replays that result on the untouched start state and compares it
 * with the state the run reached. The other compares the serialised streams of separate runs, one
 * of them with the profiler on.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Tests.Statuses;

public sealed class StatusReplayTests
{
    // Six seconds of two units under shields, stacks, damage and healing over time, hits, a random
    // removal and an instant sweep, computed instant by instant on a copy of the start state.
    private static (BattleCore Core, BattleState Start, BattleEventResult Result) Run(bool profiled = false)
    {
        var s = new StatusFixture();
        if (profiled)
            s.F.Core.BP = new Ferrum.BattleEngine.Profiling.BattlePofileManager();
        s.F.State.randomizer.SetSeed(42);
        const int magic = (int)B_Status_Type_None_EffectValue.MagicDamage;
        s.Define(100, B_StatusEffectType.Damage, magic, type: B_StatusType.Damage_Heal_None, time: B_StatusTimeType.TimeLimited, timeValue: 3500, num: 30);
        s.Define(101, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield, num: 80, per: 1);
        // Applied at 100 and again at 600, while the first application lasts until 2600, so the
        // two overlap.
        s.Define(102, B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Atk, time: B_StatusTimeType.TimeLimited, form: B_StatusForm.Stack_NoRefreshTime_Removable, timeValue: 2500, num: 15);
        s.Define(103, B_StatusEffectType.Damage, 0, type: B_StatusType.Damage_Heal_None, num: 50);
        s.Define(104, B_StatusEffectType.RemoveBuff, 1);
        s.Define(105, B_StatusEffectType.Heal, 0, type: B_StatusType.Damage_Heal_None, time: B_StatusTimeType.TimeLimited, timeValue: 3000, num: 20);
        s.Define(106, B_StatusEffectType.Base2, (int)B_Status_Type_Base2_EffectValue.Def, time: B_StatusTimeType.Instant, num: 5);
        s.Define(107, B_StatusEffectType.FunctionEffect, (int)B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack,
            type: B_StatusType.Control, time: B_StatusTimeType.TimeLimited, form: B_StatusForm.NoStack_RefreshTime_Removable, timeValue: 1500);

        var core = s.F.Core;
        // Two clones in a row: start is kept as it was for the replay, and state is the one the
        // run changes.
        var start = CLS_BattleState.BattleState_Clone(s.F.State);
        var state = CLS_BattleState.BattleState_Clone(start);
        var con = CLS_BattleCore.BattleCore_GetControllerFromState(core, state);
        var (one, two) = (con.allUnitCons[1], con.allUnitCons[2]);
        var result = new BattleEventResult();
        // Applies the status and merges its events at once. The source string begins with the
        // caster's UID, so what the two units cast is kept apart by source.
        void Apply(B_UStateController from, B_UStateController to, int id, long t, AutoIncreaser order) =>
            result.Merge(CLS_B_UStateController.B_UStateController_SingleApplyStatus(from, to, id, 2, from.model.UID + "/Skill/9/StatusID/1", t, order, null), false);

        for (long t = start.Time + 1; t <= 6000; t++)
        {
            // One counter serves every call of an instant, so events of the same time share one
            // running order. A new counter starts at the next instant.
            var order = new AutoIncreaser();
            switch (t)
            {
                case 100:
                    Apply(one, two, 101, t, order);
                    Apply(one, two, 102, t, order);
                    Apply(one, two, 100, t, order);
                    Apply(two, two, 105, t, order);
                    Apply(one, two, 106, t, order);
                    Apply(two, one, 107, t, order);
                    // Sweeps in the instant of the casting, so the instant status 106 comes and
                    // goes at time 100.
                    result.Merge(CLS_B_StateController.B_StateController_RemoveInstantStatus(con, t, order), false);
                    break;
                case 600:
                    Apply(one, two, 102, t, order);
                    Apply(one, two, 103, t, order);
                    Apply(two, one, 103, t, order);
                    Apply(one, two, 107, t, order);
                    break;
                // Unit 1 still holds 107 from 100, due to end at 1600, so this second cast meets
                // the refresh rule. Unit 2 still holds 102, which gives the removal by 104
                // something to take.
                case 1200:
                    Apply(two, one, 107, t, order);
                    Apply(one, two, 104, t, order);
                    break;
            }
            foreach (var (_, unit) in con.allUnitCons)
            {
                // Asked anew at each step, as the casts above may have changed it. A value of 0 or
                // less means nothing is due.
                var due = unit.GetNextAutoTime(t);
                if (due > 0 && t >= due)
                    result.Merge(CLS_B_UStateController.B_UStateController_GetNowAutoEvents(unit, t, order), false);
            }
            // Comes after everything in this instant that may draw random numbers. The replay has
            // to end with the same generator words, so the draws must be reflected in the stream.
            result.Merge(CLS_B_StateController.B_StateController_RaiseRandomEvent(con, t, order), false);
            state.Time = t;
        }
        // The state that was stepped, now at time 6000, is what the replay must arrive at.
        result.finalState = state;
        return (core, start, result);
    }

    [Fact]
    public void StatusBattle_ReplayedOnTheStart_ReachesTheFinalState()
    {
        var (core, start, result) = Run();
        var final = result.finalState!;
        // Makes sure the script really produced hits, a removal and random draws; with an empty
        // stream the comparison below would prove little.
        Assert.True(result.UDHvents!.Count >= 8);
        Assert.Contains(result.statusChangeChangeEvents!, e => e.type == (int)BattleStausChangeType.remove);
        Assert.NotEmpty(result.randomEvent!);

        // Replays on another clone for the whole length of the run, using only the events and no
        // status logic from Run.
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);

        Assert.Equal(final.Time, replayed.Time);
        Assert.Equal((final.randomizer.m_w, final.randomizer.m_z), (replayed.randomizer.m_w, replayed.randomizer.m_z));
        Assert.Equal(final.UnitStates.Keys, replayed.UnitStates.Keys);
        // Numbers are compared exactly, without tolerance, so even a rounding difference between
        // computing and replaying fails.
        foreach (var (uid, a) in final.UnitStates)
        {
            var b = replayed.UnitStates[uid];
            Assert.Equal((a.UID, a.hp, a.deadHp, a.mp, a.state, a.position.x, a.position.y, a.nxt_ActDTime), (b.UID, b.hp, b.deadHp, b.mp, b.state, b.position.x, b.position.y, b.nxt_ActDTime));
            Assert.Equal(Stacks(a), Stacks(b));
        }
    }

    /// <summary>
    /// Each Run builds a new fixture with the same seed, so any difference comes from hidden shared
    /// state or an unstable order.
    /// </summary>
    [Fact]
    public void StatusBattle_GivesTheSameStreamOnEveryRun()
    {
        var first = Stream(Run().Result);
        var second = Stream(Run().Result);
        Assert.Equal(first, second);
        // The profiler only watches.
        Assert.Equal(first, Stream(Run(profiled: true).Result));
    }

    /// <summary>
    /// Serialises the time-sorted events to one string, so a difference in content or in order
    /// shows up.
    /// </summary>
    private static string Stream(BattleEventResult result) =>
        JCSJSON.SerializeObject(CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(result));

    /// <summary>
    /// Flattens status, source and index into one list in the order held, so comparing two lists
    /// also checks that order.
    /// </summary>
    private static List<(int, string, int, long, long, float, float)> Stacks(B_UState unit) =>
        [.. unit.statusState.SelectMany(s => s.Value.stackInfo.SelectMany(g => g.Value.Select(k =>
            (s.Key, g.Key, k.Key, k.Value.endTime, k.Value.durability, k.Value.affectValue, k.Value.affectPercentValue))))];
}
