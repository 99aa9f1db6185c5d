/*
 * Checks how statuses leave a unit: removal by type or function value, expiry, the instant sweep,
 * and use of a stack's durability. Each test builds its own StatusFixture, defines rows, then
 * either casts through Apply or writes stacks into the holder's state with Put. It then calls a
 * static controller function and compares the returned events with what the holder still has. A
 * null result stands for "nothing changed", so the tests check null as well as the state. Removals
 * by type draw from the state's random generator, so tests that depend on the draw seed it just
 * before the call.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Randomness;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;
using static Ferrum.BattleEngine.Tests.Statuses.StatusFixture;

namespace Ferrum.BattleEngine.Tests.Statuses;

public sealed class StatusRemovalTests
{
    private const int Atk = (int)B_Status_Type_Base2_EffectValue.Atk;

    /// <summary>
    /// Writes a status straight into the holder's state instead of casting it, so a test can pick
    /// index, end, durability and amount for each stack. All stacks share one source group, "src",
    /// and a status already held under the same ID is replaced. No controller is told of the
    /// change.
    /// </summary>
    private static B_StatusState Put(StatusFixture s, int id, params (int Idx, long End, long Durability, int Key, float Value)[] stacks)
    {
        var status = new B_StatusState { ID = id };
        var group = new OrderedMap<int, B_StatusStack>();
        foreach (var (idx, end, durability, key, value) in stacks)
            group.Add(idx, new B_StatusStack { endTime = end, durability = durability, affectKey = key, affectValue = value, source = "src" });
        status.stackInfo.Add("src", group);
        s.HolderState.statusState[id] = status;
        return status;
    }

    /// <summary>
    /// The same status is asked to leave twice. Removal by type with count 0 asks for every buff
    /// but returns null because of the form; expiry ignores the form and takes it.
    /// </summary>
    [Fact]
    public void UnforcedRemoval_LeavesANonRemovableStatus_ForcedRemovalTakesIt()
    {
        var s = new StatusFixture();
        s.Define(10, B_StatusEffectType.Base2, Atk, form: B_StatusForm.Stack_NoRefreshTime_NonRemovable, time: B_StatusTimeType.TimeLimited, timeValue: 1000);
        s.Apply(10, 100);
        Assert.Null(CLS_B_UStateController.B_UStateController_RemoveTypeStatus(s.Holder, (int)B_StatusType.Buff, 0, 200, new AutoIncreaser()));
        Assert.True(s.HolderState.statusState.ContainsKey(10));
        // Applied at 100 with a time value of 1000, it ends at 1100, and a check at exactly that
        // instant already removes it.
        var expired = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(s.Holder, 1100, new AutoIncreaser());
        Assert.Equal([(BattleStausChangeType.remove, 10)], Changes(expired));
    }

    /// <summary>
    /// Covers both halves of the lookup: 99 is held but has no row, 98 has a row but is not held.
    /// Each gives null rather than an exception, even though both calls pass true for the flag.
    /// </summary>
    [Fact]
    public void RemovingAMissingOrRowlessStatus_AnswersNone()
    {
        var s = new StatusFixture();
        Put(s, 99, (1, -1, -1, 0, 0f));
        Assert.Null(CLS_B_UStateController.B_UStateController_removeStatusAll(s.Holder, 99, 1, new AutoIncreaser(), true, "x"));
        s.Define(98, B_StatusEffectType.None);
        Assert.Null(CLS_B_UStateController.B_UStateController_removeStatusAll(s.Holder, 98, 1, new AutoIncreaser(), true, "x"));
    }

    /// <summary>
    /// IDs are 60 plus the effect value, so the expected 62, 60, 61, 63 means values 2, 0, 1, 3 in
    /// that order. The statuses were applied as 0 to 4, so the order comes from the removal and not
    /// from how they are held.
    /// </summary>
    [Fact]
    public void RemoveFunStatusAll_ClearsChaosShakeBanSkillInfighting_InThatValueOrder_AndLeavesBanHeal()
    {
        var s = new StatusFixture();
        for (var v = 0; v <= 4; v++)
        {
            s.Define(60 + v, B_StatusEffectType.FunctionEffect, v, type: B_StatusType.Control);
            s.Apply(60 + v, 100);
        }
        // Sets a known earlier decision time, so the change to 301 (the removal at 300 plus 1)
        // shows up as an event.
        s.HolderState.nxt_ActDTime = 50;
        var r = CLS_B_UStateController.B_UStateController_RemoveFunStatus(s.Holder, (int)B_Status_Type_RemoveFunStatus_EffectValue.All, 300, new AutoIncreaser());

        Assert.Equal([62, 60, 61, 63], r!.statusChangeChangeEvents!.Select(e => e.statusID));
        Assert.Equal([64], s.HolderState.statusState.Keys);
        // Freed from control, the unit decides again next millisecond: one busy-time change.
        var busy = Assert.Single(r.unitStateChangeEvents!);
        Assert.Equal(((int)B_UStateChgEvt_Key.nxt_ActDTime, 301L), (busy.chgKeyType, busy.chgVal_long));
    }

    /// <summary>
    /// With a single value only the matching ID goes: 4 takes 64 and 1 takes 61. Value 7 matches
    /// none of the five held, and Changes turns a null result into an empty list, so that case
    /// compares equal to an empty array.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 64 })]
    [InlineData(1, new[] { 61 })]
    [InlineData(7, new int[0])]
    public void RemoveFunStatus_OfOneValue_ClearsOnlyThatValue(int removeType, int[] removed)
    {
        var s = new StatusFixture();
        for (var v = 0; v <= 4; v++)
        {
            s.Define(60 + v, B_StatusEffectType.FunctionEffect, v, type: B_StatusType.Control);
            s.Apply(60 + v, 100);
        }
        var r = CLS_B_UStateController.B_UStateController_RemoveFunStatus(s.Holder, removeType, 300, new AutoIncreaser());
        Assert.Equal(removed, Changes(r).Select(c => c.Item2));
    }

    /// <summary>
    /// The count limits how many of the five buffs go: 2 takes two, 0 means all of them, and 9 is
    /// capped at the five there are.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 5)]
    [InlineData(9, 5)]
    public void RemoveBuff_DrawsTheStatusesThroughTheSynchronisedNumbers(int count, int removed)
    {
        var s = new StatusFixture();
        for (var id = 70; id < 75; id++)
        {
            s.Define(id, B_StatusEffectType.Base2, Atk, num: 1);
            s.Apply(id, 100);
        }
        // A debuff held beside the buffs; it must neither be removed nor add a draw.
        s.Define(75, B_StatusEffectType.Base2, Atk, type: B_StatusType.Debuff, num: -1);
        s.Apply(75, 100);
        s.F.State.randomizer.SetSeed(17);
        // Copies both words of the seeded generator, so the probe can foretell the draws without
        // advancing the real one.
        var probe = new SyncRandom { m_w = s.F.State.randomizer.m_w, m_z = s.F.State.randomizer.m_z };
        var rest = new List<int> { 70, 71, 72, 73, 74 };
        var expected = new List<int>();
        // Repeats the expected shuffle: draw an index among those left, take that ID out, go on.
        // The ranges shrink 5, 4, 3, 2, 1, and the last draw is made although only one ID remains.
        // Changing the order or number of draws in the engine breaks this test.
        while (rest.Count > 0)
        {
            var i = probe.GetRange(0, rest.Count);
            expected.Add(rest[i]);
            rest.RemoveAt(i);
        }

        var r = CLS_B_UStateController.B_UStateController_RemoveTypeStatus(s.Holder, (int)B_StatusType.Buff, count, 200, new AutoIncreaser());

        Assert.Equal(expected.Take(removed), r!.statusChangeChangeEvents!.Select(e => e.statusID));
        // The whole list is shuffled whatever the count: five draws.
        Assert.Equal((probe.m_w, probe.m_z), (s.F.State.randomizer.m_w, s.F.State.randomizer.m_z));
        Assert.True(s.HolderState.statusState.ContainsKey(75));
    }

    /// <summary>
    /// A negative count is not treated like 0, which would take every buff: -3 gives null and both
    /// statuses stay.
    /// </summary>
    [Fact]
    public void RemoveBuff_WithANegativeCount_RemovesNothing()
    {
        var s = new StatusFixture();
        s.Define(70, B_StatusEffectType.Base2, Atk);
        s.Define(71, B_StatusEffectType.Base2, Atk);
        s.Apply(70, 100);
        s.Apply(71, 100);
        Assert.Null(CLS_B_UStateController.B_UStateController_RemoveTypeStatus(s.Holder, (int)B_StatusType.Buff, -3, 200, new AutoIncreaser()));
        Assert.Equal(2, s.HolderState.statusState.Count);
    }

    /// <summary>
    /// The form is checked after the draw, not before. With count 1 and the non-removable 70 drawn
    /// first, the single turn is spent on it, so 71 survives too and the result is null.
    /// </summary>
    [Fact]
    public void RemoveBuff_AForm1StatusDrawnStays_AndUsesUpItsTurn()
    {
        var s = new StatusFixture();
        s.Define(70, B_StatusEffectType.Base2, Atk, form: B_StatusForm.Stack_NoRefreshTime_NonRemovable);
        s.Define(71, B_StatusEffectType.Base2, Atk);
        s.Apply(70, 100);
        s.Apply(71, 100);
        // A seed whose shuffle draws the non-removable status first.
        var seed = 1;
        // Index 0 is status 70, the first one held. The loop tries seeds upwards until the first
        // draw out of two gives that index.
        while (FirstOfTwo(seed) != 0)
            seed++;
        // Seeded after both statuses are applied, so no draw made while applying can shift the
        // shuffle.
        s.F.State.randomizer.SetSeed(seed);
        Assert.Null(CLS_B_UStateController.B_UStateController_RemoveTypeStatus(s.Holder, (int)B_StatusType.Buff, 1, 200, new AutoIncreaser()));
        Assert.Equal([70, 71], s.HolderState.statusState.Keys);
    }

    /// <summary>
    /// At 2000 the stacks 3 and 7 have reached their end, while 1 (5000) and 5 (6000) have not. The
    /// expired ones go from the highest index down, 7 and then 3, although they were put in
    /// ascending order.
    /// </summary>
    [Fact]
    public void Expiry_RemovesEachSourcesHighestIndexFirst_AndReRegistersTheEnd()
    {
        var s = new StatusFixture();
        s.Define(80, B_StatusEffectType.Base2, Atk);
        Put(s, 80, (1, 5000, -1, 11, 1f), (3, 2000, -1, 11, 1f), (5, 6000, -1, 11, 1f), (7, 2000, -1, 11, 1f));
        // Put changed only the state, so a controller is made anew over it and asked for its next
        // time at 1000, before any stack ends.
        s.Rebuild();
        s.Holder.GetNextAutoTime(1000);

        var r = CLS_B_UStateController.B_UStateController_removeStatusAllExpired(s.Holder, 80, 2000, new AutoIncreaser())!;

        Assert.Equal([7, 3], r.statusChangeChangeEvents!.Select(e => e.stackInfoEvt!.idx));
        // While other stacks remain, losing one is an update of the status that names the removed
        // index, not a removal of the status.
        Assert.All(r.statusChangeChangeEvents!, e => Assert.Equal(((int)BattleStausChangeType.update, (int)BS_StackInfoChgEvt_ChangeType.removeIdx, ""), (e.type, e.stackInfoEvt!.chgType, e.tag)));
        Assert.Equal([("src", 1), ("src", 5)], s.Stacks(80));
        // The earliest end left is that of stack 1, so the status must now be listed with 5000. At
        // 4999, one millisecond short of it, there is nothing to remove.
        Assert.Contains(s.Holder.AutoActionTSortedList.Value(2000), e => e.t == 5000 && e.tp == (int)B_UStateController_AutoActionType.statusEnd && e.key == 80);
        Assert.Null(CLS_B_UStateController.B_UStateController_removeStatusAllExpired(s.Holder, 80, 4999, new AutoIncreaser()));
    }

    /// <summary>
    /// Both ends, 2500 and 3000, are reached at 3000. The answer is then one remove event for the
    /// status, not an update for each stack as in a partial expiry.
    /// </summary>
    [Fact]
    public void Expiry_OfEveryStackAtOnce_RemovesTheWholeStatusInOneEvent()
    {
        var s = new StatusFixture();
        s.Define(81, B_StatusEffectType.Base2, Atk);
        Put(s, 81, (1, 3000, -1, 11, 1f), (2, 2500, -1, 11, 1f));
        var r = CLS_B_UStateController.B_UStateController_removeStatusAllExpired(s.Holder, 81, 3000, new AutoIncreaser());
        Assert.Equal([(BattleStausChangeType.remove, 81)], Changes(r));
    }

    /// <summary>
    /// The status is applied to units 3, 2, 1 in that order, yet the events come for 1 and then 2,
    /// so the sweep follows the order of the units. The permanent 91 stays on the holder.
    /// </summary>
    [Fact]
    public void InstantSweep_ReachesNormalUnitsInUnitOrder_AndKeepsTimedStacks()
    {
        var s = new StatusFixture();
        s.F.AddUnit(3, 2);
        s.Define(90, B_StatusEffectType.Base2, Atk, time: B_StatusTimeType.Instant);
        s.Define(91, B_StatusEffectType.Base2, Atk, type: B_StatusType.Debuff);
        // Unit 3 joined after the fixture made its controller; without a new one it would have no
        // entry in allUnitCons.
        s.Rebuild();
        foreach (var uid in new[] { 3, 2, 1 })
            CLS_B_UStateController.B_UStateController_SingleApplyStatus(s.Caster, s.Con.allUnitCons[uid], 90, 1, Source, 100, new AutoIncreaser(), null);
        s.Apply(91, 100);
        // Changed only after the status is on, so unit 3 holds an instant stack that the sweep
        // must pass over because of the unit's type.
        s.Con.allUnitCons[3].model.utype = (int)B_UState_UType.EventSkillLauncher;

        var r = CLS_B_StateController.B_StateController_RemoveInstantStatus(s.Con, 100, new AutoIncreaser())!;

        Assert.Equal([1, 2], r.statusChangeChangeEvents!.Select(e => e.b_data.tar));
        Assert.Equal([91], s.HolderState.statusState.Keys);
        Assert.True(s.F.State.UnitStates[3].statusState.ContainsKey(90));
    }

    /// <summary>
    /// The first sweep finds only a timed stack and answers null. That answer must not be kept for
    /// the group, because a later instant stack in the same group has to be found.
    /// </summary>
    [Fact]
    public void InstantSweep_FindsAnInstantStackAddedToAGroupItSweptBefore()
    {
        var s = new StatusFixture();
        s.Define(92, B_StatusEffectType.Base2, Atk, type: B_StatusType.Debuff);
        var status = Put(s, 92, (1, 5000, -1, Atk, 1f));
        Assert.Null(CLS_B_UStateController.B_UStateController_removeAllInstantStatus(s.Holder, 100, new AutoIncreaser()));

        // Added to the group object itself, past the controller. The end time alone marks the
        // stack as instant, and afterwards only index 1, which ends at 5000, is left.
        status.stackInfo["src"].Add(2, new B_StatusStack { endTime = BattleCommon.InstantStatusEndTime, durability = -1, affectKey = Atk, affectValue = 1f, source = "src" });
        var r = CLS_B_UStateController.B_UStateController_removeAllInstantStatus(s.Holder, 200, new AutoIncreaser());

        Assert.NotNull(r);
        Assert.Equal([1], s.HolderState.statusState[92].stackInfo["src"].Keys);
    }

    /// <summary>
    /// Any use spends the whole capacity, while the amount drops only by what was asked: 100 - 30 =
    /// 70. The status is then removed with those 70 unused, after two updates that record both
    /// values.
    /// </summary>
    [Fact]
    public void Shield_Asked30Of100_SetsCapacity0AndAmount70_ThenGoes()
    {
        var s = new StatusFixture();
        s.Define(50, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield);
        Put(s, 50, (1, -1, 100, (int)B_AffectKey.ShieldHp, 100f));
        // Cloned before the call, which takes the shield off the holder, so the update events can
        // be applied to a unit that still has it.
        var copy = B_UState_FC_CloneOf(s.HolderState);

        var r = CLS_B_UStateController.B_UStateController_ReduceStatusEffectWithDurability(s.Holder, (int)B_AffectKey.ShieldHp, 30f, 100, new AutoIncreaser())!;

        var events = r.statusChangeChangeEvents!;
        Assert.Equal([BattleStausChangeType.update, BattleStausChangeType.update, BattleStausChangeType.remove], events.Select(e => (BattleStausChangeType)e.type));
        // The durability event holds 70 in its float field and 0 in its long field; the stack's
        // capacity ends up as the long value, as the copy shows below.
        Assert.Equal(((int)BS_StackInfoChgEvt_ChangeType.durability, 70f, 0L), (events[0].stackInfoEvt!.chgType, events[0].stackInfoEvt!.chgVal_float, events[0].stackInfoEvt!.chgVal_long));
        Assert.Equal(((int)BS_StackInfoChgEvt_ChangeType.affectValue, 70f), (events[1].stackInfoEvt!.chgType, events[1].stackInfoEvt!.chgVal_float));
        // Applied, the first two leave the stack at capacity 0 and amount 70, not capacity 70.
        B_UState_FC_StatusChangeEvent.ApplyStatusChangeEvent(copy, events[0]);
        B_UState_FC_StatusChangeEvent.ApplyStatusChangeEvent(copy, events[1]);
        var left = copy.statusState[50].stackInfo["src"][1];
        Assert.Equal((0L, 70f), (left.durability, left.affectValue));
        Assert.Empty(s.HolderState.statusState);
    }

    /// <summary>
    /// Asking for more than there is stops at 0 instead of going to -50, so both updates carry 0
    /// before the status goes.
    /// </summary>
    [Fact]
    public void Shield_Asked150Of100_UsesItAll()
    {
        var s = new StatusFixture();
        s.Define(50, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield);
        Put(s, 50, (1, -1, 100, (int)B_AffectKey.ShieldHp, 100f));
        var r = CLS_B_UStateController.B_UStateController_ReduceStatusEffectWithDurability(s.Holder, (int)B_AffectKey.ShieldHp, 150f, 100, new AutoIncreaser())!;
        Assert.Equal([0f, 0f], r.statusChangeChangeEvents!.Take(2).Select(e => e.stackInfoEvt!.chgVal_float));
        Assert.Empty(s.HolderState.statusState);
    }

    /// <summary>
    /// A durability of -1 is no capacity to spend. The call logs exactly one error, returns null
    /// and leaves the status in place.
    /// </summary>
    [Fact]
    public void Shield_WithoutCapacity_IsLogged_AndAbsorbsNothing()
    {
        // Opened before the call so that it catches the error, and disposed at the end of the
        // test.
        using var log = new EngineLogCapture();
        var s = new StatusFixture();
        s.Define(50, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield);
        Put(s, 50, (1, -1, -1, (int)B_AffectKey.ShieldHp, 0.5f));
        Assert.Null(CLS_B_UStateController.B_UStateController_ReduceStatusEffectWithDurability(s.Holder, (int)B_AffectKey.ShieldHp, 30f, 100, new AutoIncreaser()));
        Assert.Equal(["ReduceStatusEffectWithDurability error. reduce<0-1|30"], log.Errors);
        Assert.True(s.HolderState.statusState.ContainsKey(50));
    }

    /// <summary>
    /// Spending one kind of capacity also clears stacks of another kind whose capacity is already
    /// 0.
    /// </summary>
    [Fact]
    public void ExtraHitPointsOfCapacity0_GoAtTheNextUseOfAnyCapacity()
    {
        var s = new StatusFixture();
        s.Define(55, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.AdditionalHp, num: 200);
        s.Define(50, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.MagicDamageShield);
        s.Apply(55, 100);
        Put(s, 50, (1, -1, 100, (int)B_AffectKey.MagicShieldHp, 100f));
        // No held stack has the ShieldHp key, so nothing is spent, and the extra hit points stay
        // as well.
        Assert.Null(CLS_B_UStateController.B_UStateController_ReduceStatusEffectWithDurability(s.Holder, (int)B_AffectKey.ShieldHp, 10f, 100, new AutoIncreaser()));

        var r = CLS_B_UStateController.B_UStateController_ReduceStatusEffectWithDurability(s.Holder, (int)B_AffectKey.MagicShieldHp, 10f, 100, new AutoIncreaser());

        // Skips the two updates of the magic shield. Status 55 then goes along with 50, though the
        // call never asked for its key, and comes first, as it does among the held statuses.
        Assert.Equal([(BattleStausChangeType.remove, 55), (BattleStausChangeType.remove, 50)], Changes(r).Skip(2));
        Assert.Empty(s.HolderState.statusState);
    }

    /// <summary>
    /// The same rule reached through a real hit: the shield of 100 takes all 30, so no damage is
    /// left and hp stays at 1000, yet the shield is gone afterwards.
    /// </summary>
    [Fact]
    public void DamageThroughAShield_UsesItsCapacity_AndRemovesIt()
    {
        var s = new StatusFixture();
        s.Define(50, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.DamageShield, num: 100, per: 1);
        s.Apply(50, 100);
        var hit = CLS_B_UStateController.B_UStateController_DoDamage(s.Holder, 0, 30f, null, 200, new AutoIncreaser());
        Assert.Equal(0f, hit.Value);
        Assert.Equal(1000f, s.HolderState.hp);
        Assert.Contains((BattleStausChangeType.remove, 50), Changes(hit.Key));
        Assert.Empty(s.HolderState.statusState);
    }

    /// <summary>
    /// Gives the first index that a generator with this seed draws from a list of two, using a
    /// generator of its own so the battle's is not advanced.
    /// </summary>
    private static int FirstOfTwo(int seed)
    {
        var r = new SyncRandom();
        r.SetSeed(seed);
        return r.GetRange(0, 2);
    }

    private static B_UState B_UState_FC_CloneOf(B_UState unit) => CLS_B_UState_FC.B_UState_FC_Clone(unit);
}
