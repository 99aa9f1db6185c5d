/*
 * Follows statuses on a unit from application to removal: stacking forms, refusals by immunities,
 * shields, immediate and ticking effects, expiry and the profiler's reports. StatusFixture
 * supplies a caster, a holder and a table of defined rows; a test defines rows, applies them at
 * chosen times, and checks both the returned change events and the holder's own state. A null
 * result means that the application changed nothing. Applications share the fixture's state, so
 * their order within a test is part of what is tested.
 */
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;
using static Ferrum.BattleEngine.Tests.Statuses.StatusFixture;

namespace Ferrum.BattleEngine.Tests.Statuses;

public sealed class StatusApplyTests
{
    private const int Atk = (int)B_Status_Type_Base2_EffectValue.Atk;

    /// <summary>
    /// The second application at a later time gives no event and no stack, and the cached bonus
    /// stays at 30 instead of growing to 60.
    /// </summary>
    [Fact]
    public void Form0_SecondApplication_ChangesNothing()
    {
        var s = new StatusFixture();
        s.Define(10, B_StatusEffectType.Base2, Atk, num: 30);
        var first = s.Apply(10, 100);
        Assert.Equal([(BattleStausChangeType.add, 10)], Changes(first));
        Assert.Null(s.Apply(10, 200));
        Assert.Equal([(Source, 1)], s.Stacks(10));
        Assert.Equal(30f, s.Holder.bonusCache.Atk.Value()!.Key);
    }

    /// <summary>
    /// Both forms behave alike when stacking; removability makes no difference here. Stacks are
    /// grouped by source, and all of them count: three applications of 30 give a bonus of 90.
    /// </summary>
    [Theory]
    [InlineData(B_StatusForm.Stack_NoRefreshTime_NonRemovable)]
    [InlineData(B_StatusForm.Stack_NoRefreshTime_Removable)]
    public void StackableForms_AddAStackPerApplication_ANewSourceStartsAtIndex1(B_StatusForm form)
    {
        var s = new StatusFixture();
        s.Define(10, B_StatusEffectType.Base2, Atk, form: form, num: 30);
        // Starting the counter at 10 makes the second stack's index 11, which can't be mistaken
        // for a plain count of stacks.
        s.HolderState.actionStateUIDAI.val = 10;
        s.Apply(10, 100);
        var again = s.Apply(10, 200);
        s.Apply(10, 300, "Duel/win");
        var evt = Assert.Single(again!.statusChangeChangeEvents!);
        Assert.Equal(((int)BattleStausChangeType.updateStackInfo, "SU", 11), (evt.type, evt.tag, evt.stackInfoEvt!.idx));
        // A known source takes the action counter's next number.
        Assert.Equal([(Source, 1), (Source, 11), ("Duel/win", 1)], s.Stacks(10));
        Assert.Equal(90f, s.Holder.bonusCache.Atk.Value()!.Key);
    }

    /// <summary>
    /// The first stack ends at 1000 + 2000 = 3000. Applying at 1500 gives 3500, which is later, so
    /// the old stack is removed and the new one stored, in that event order. Viewers that replay
    /// the events depend on the removal coming first, as both use index 1.
    /// </summary>
    [Fact]
    public void Form2_ALaterEndReplacesTheFirstStack_AnEqualOrEarlierOneDoesNot()
    {
        var s = new StatusFixture();
        s.Define(20, B_StatusEffectType.FunctionEffect, (int)B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack,
            type: B_StatusType.Control, time: B_StatusTimeType.TimeLimited, form: B_StatusForm.NoStack_RefreshTime_Removable, timeValue: 2000);
        s.Apply(20, 1000);
        var refresh = s.Apply(20, 1500, "Duel/lose");
        Assert.Equal([(BattleStausChangeType.update, 20), (BattleStausChangeType.updateStackInfo, 20)], Changes(refresh));
        var (remove, store) = (refresh!.statusChangeChangeEvents![0], refresh.statusChangeChangeEvents[1]);
        Assert.Equal(((int)BS_StackInfoChgEvt_ChangeType.removeIdx, Source, 1, ""), (remove.stackInfoEvt!.chgType, remove.stackInfoEvt.src, remove.stackInfoEvt.idx, remove.tag));
        Assert.Equal(("ExT", "Duel/lose", 1, 3500L), (store.tag, store.stackInfoEvt!.src, store.stackInfoEvt.idx, store.cVStack!.endTime));
        // The first source was emptied by the refresh: the comparison takes the stack that is left.
        Assert.Null(s.Apply(20, 1500));
        // An application at 1500 ends at 3500 again, and one at 1400 ends at 3400. Neither is
        // later than the held end, so neither refreshes.
        Assert.Null(s.Apply(20, 1400));
        Assert.Equal([("Duel/lose", 1)], s.Stacks(20));
    }

    /// <summary>
    /// A permanent stack outranks a timed one of whatever length.
    /// </summary>
    [Fact]
    public void Form2_AnEndlessHeldStack_IsNeverRefreshed()
    {
        var s = new StatusFixture();
        s.Define(20, B_StatusEffectType.FunctionEffect, 1, type: B_StatusType.Control, form: B_StatusForm.NoStack_RefreshTime_Removable);
        s.Apply(20, 1000);
        Assert.Null(s.Apply(20, 2000));
        // The row is edited in place after the first application, so the held stack stays endless
        // while the new one would end at 2000 + 99999 = 101999. It is still refused.
        s.F.Core.metaData!.SkillStatusDSs![20].TimeType = (int)B_StatusTimeType.TimeLimited;
        s.F.Core.metaData.SkillStatusDSs[20].TimeValue = 99999;
        Assert.Null(s.Apply(20, 2000));
    }

    /// <summary>
    /// The effect decides whether this form is allowed: it works for the function effect in the
    /// tests above, but for a plain attribute bonus it logs an error and stores nothing.
    /// </summary>
    [Fact]
    public void Form2_OfAnotherEffect_IsInvalid()
    {
        using var log = new EngineLogCapture();
        var s = new StatusFixture();
        s.Define(21, B_StatusEffectType.Base2, Atk, form: B_StatusForm.NoStack_RefreshTime_Removable);
        Assert.Null(s.Apply(21, 100));
        Assert.Equal(["invaild status found.21"], log.Errors);
        Assert.Empty(s.HolderState.statusState);
    }

    /// <summary>
    /// The fixture's path and the direct call to addStatus each report a missing row with their own
    /// message, and both return null without throwing.
    /// </summary>
    [Fact]
    public void UnknownStatus_IsLogged_AndChangesNothing()
    {
        using var log = new EngineLogCapture();
        var s = new StatusFixture();
        Assert.Null(s.Apply(404, 100));
        Assert.Null(CLS_B_UStateController.B_UStateController_addStatus(s.Holder, 405, 1, "", s.Caster, 100, new AutoIncreaser()));
        Assert.Equal(["no such skillStatus.404", "addStatus fail ds ! found.405"], log.Errors);
    }

    /// <summary>
    /// The ward refuses type 1 buffs only. A debuff and a type 0 status still get through while it
    /// is held.
    /// </summary>
    [Fact]
    public void ImmunizeBuff_RefusesBuffs_UntilItIsRemoved_Type0IsNeverRefused()
    {
        var s = new StatusFixture();
        s.Define(30, B_StatusEffectType.ImmunizeBuff);
        s.Define(31, B_StatusEffectType.Base2, Atk, num: 5);
        s.Define(32, B_StatusEffectType.Base2, Atk, type: B_StatusType.Debuff, num: -5);
        s.Define(33, B_StatusEffectType.None, type: B_StatusType.Damage_Heal_None);
        s.Apply(30, 100);
        Assert.Null(s.Apply(31, 100));
        Assert.NotNull(s.Apply(32, 100));
        Assert.NotNull(s.Apply(33, 100));
        Assert.False(s.HolderState.statusState.ContainsKey(31));

        // Once the ward is gone the same buff is accepted, which shows that the refusal is judged
        // from the statuses held at the moment of application.
        CLS_B_UStateController.B_UStateController_removeStatusAll(s.Holder, 30, 200, new AutoIncreaser(), true, "test");
        Assert.Equal([(BattleStausChangeType.add, 31)], Changes(s.Apply(31, 200)));
    }

    /// <summary>
    /// A ward value of 1 blocks function 1 and lets 0 through, while 5 blocks both functions tried,
    /// so 5 is a wildcard and not a match on function 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 4, true)]
    public void ImmunizeFunStatus_RefusesItsOwnFunctionOrAll(int ward, int function, bool refused)
    {
        var s = new StatusFixture();
        s.Define(40, B_StatusEffectType.ImmunizeFunStatus, ward);
        s.Define(41, B_StatusEffectType.FunctionEffect, function, type: B_StatusType.Control);
        s.Apply(40, 100);
        Assert.Equal(refused, s.Apply(41, 100) is null);
    }

    /// <summary>
    /// Only one shield of a kind can be held, and the newest wins even if it is weaker: 40 replaces
    /// 100. The magic shield is another kind and stays. Reapplying the same id also removes and
    /// adds, so its capacity is refilled rather than summed.
    /// </summary>
    [Fact]
    public void Shield_ANewerOneOfTheSameKind_RemovesTheHeldOneFirst()
    {
        var s = new StatusFixture();
        const int shield = (int)B_Status_Type_BattleVar_EffectValue.DamageShield;
        s.Define(50, B_StatusEffectType.BattleVar, shield, num: 100);
        s.Define(51, B_StatusEffectType.BattleVar, shield, num: 40);
        s.Define(52, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.MagicDamageShield, num: 70);
        s.Apply(50, 100);
        s.Apply(52, 100);
        Assert.Equal([(BattleStausChangeType.remove, 50), (BattleStausChangeType.add, 51)], Changes(s.Apply(51, 200)));
        Assert.Equal([(BattleStausChangeType.remove, 51), (BattleStausChangeType.add, 51)], Changes(s.Apply(51, 300)));
        // The newer shield takes the freed slot of the map.
        Assert.Equal([51, 52], s.HolderState.statusState.Keys);
        Assert.Equal(40f, s.Holder.bonusCache.ShieldHp.Value()!.Key);
        // Shield stacks are numbered by a counter that runs on across applications, and this is
        // the fourth one, so the index is 4 although the source is new to the map.
        Assert.Equal([(Source, 4)], s.Stacks(51));
        Assert.Equal(40L, s.HolderState.statusState[51].stackInfo[Source][4].durability);
    }

    /// <summary>
    /// The holder starts at its full 1000 hit points, so nothing is missing and the 200 is cut to
    /// 0; the status is stored all the same. At 880 the gap is 120, which becomes both the amount
    /// and the durability.
    /// </summary>
    [Fact]
    public void AdditionalHp_IsCappedAtTheMissingHitPoints()
    {
        var s = new StatusFixture();
        s.Define(55, B_StatusEffectType.BattleVar, (int)B_Status_Type_BattleVar_EffectValue.AdditionalHp, num: 200);
        s.Apply(55, 100);
        var full = s.HolderState.statusState[55].stackInfo[Source][1];
        Assert.Equal((0f, 0L), (full.affectValue, full.durability));

        s.HolderState.hp = 880f;
        s.Apply(55, 200);
        var hurt = s.HolderState.statusState[55].stackInfo[Source][2];
        Assert.Equal((120f, 120L), (hurt.affectValue, hurt.durability));
    }

    /// <summary>
    /// Type 0 damage without a time limit is carried out during the application and leaves no
    /// status behind. Its showOnly event exists so that the status can still be displayed.
    /// </summary>
    [Fact]
    public void ImmediateDamage_HitsOnce_NotStored_ShowOnlyFirst()
    {
        var s = new StatusFixture();
        s.Define(60, B_StatusEffectType.Damage, (int)B_Status_Type_None_EffectValue.ReallyRealDamage, type: B_StatusType.Damage_Heal_None, num: 40);
        var r = s.Apply(60, 100)!;
        Assert.Empty(s.HolderState.statusState);
        Assert.Equal([(BattleStausChangeType.showOnly, 60)], Changes(r));
        var hit = Assert.Single(r.UDHvents!);
        Assert.Equal((-40L, 960f), (hit.damHealVal, s.HolderState.hp));
        Assert.Equal(["7"], hit.chgTag!);
        // TIdx gives the order of events across the separate lists: first the display, then the
        // hit, then the log entries.
        Assert.True(r.statusChangeChangeEvents![0].b_data.TIdx < hit.b_data.TIdx);
        Assert.True(hit.b_data.TIdx < r.logEvents!.Min(e => e.b_data.TIdx));
        // The event carries the damage as -40, but the statistics credit the caster, unit 1, with
        // a positive 40.
        Assert.Equal(40, s.F.State.statistics[1]["SkillHitDamage"]);
        Assert.True(s.Con.isRandomUsed);
    }

    /// <summary>
    /// A healing ban doesn't cancel the application. The display and heal events are still produced
    /// with an amount of 0, so code that reads them must not take a heal event as proof of a gain.
    /// </summary>
    [Fact]
    public void Heal_UnderBanHeal_StillShows_AndPassesZero()
    {
        var s = new StatusFixture();
        s.Define(61, B_StatusEffectType.FunctionEffect, (int)B_Status_Type_FunctionEffect_EffectValue.BanHeal, type: B_StatusType.Debuff);
        s.Define(62, B_StatusEffectType.Heal, (int)B_Status_Type_Heal_EffectValue.RealHeal, type: B_StatusType.Damage_Heal_None, num: 100);
        s.HolderState.hp = 500f;
        s.Apply(61, 100);
        var r = s.Apply(62, 100)!;
        Assert.Equal([(BattleStausChangeType.showOnly, 62)], Changes(r));
        var heal = Assert.Single(r.UDHvents!);
        Assert.Equal((0L, 500f), (heal.damHealVal, s.HolderState.hp));
        Assert.Equal(["9"], heal.chgTag!);
    }

    /// <summary>
    /// Mp amounts are in hundredths, so 3000 gives 30. The change tag joins IS and the status id
    /// for an immediate effect; a ticking one uses S, as in S72.
    /// </summary>
    [Fact]
    public void ImmediateMp_ShowsThenChangesMpWithTheStatusReason()
    {
        var s = new StatusFixture();
        s.Define(63, B_StatusEffectType.Mp, type: B_StatusType.Damage_Heal_None, num: 3000);
        var r = s.Apply(63, 100)!;
        Assert.Equal([(BattleStausChangeType.showOnly, 63)], Changes(r));
        var mp = Assert.Single(r.unitStateChangeEvents!);
        Assert.Equal(("IS63", 30f), (mp.chgTag, mp.chgVal_float));
        Assert.Equal(30.0, s.HolderState.mp);
    }

    /// <summary>
    /// Applied at 1000 for 3000, the status ticks at 2000, 3000 and 4000 and takes 3 * 25 = 75 from
    /// 1000 hit points. The application itself deals nothing.
    /// </summary>
    [Fact]
    public void ContinuousDamage_TicksEverySecond_TheTickAtTheEndComesBeforeTheExpiry()
    {
        var s = new StatusFixture();
        s.Define(70, B_StatusEffectType.Damage, (int)B_Status_Type_None_EffectValue.ReallyRealDamage,
            type: B_StatusType.Damage_Heal_None, time: B_StatusTimeType.TimeLimited, timeValue: 3000, num: 25);
        var added = s.Apply(70, 1000)!;
        Assert.Null(added.UDHvents);
        var stack = s.HolderState.statusState[70].stackInfo[Source][1];
        Assert.Equal(((int)B_AffectKey.ContinuousValue_ReallyRealDamage, 25f, 4000L), (stack.affectKey, stack.affectValue, stack.endTime));

        var ticks = new List<long>();
        BattleEventResult? last = null;
        // Jumps to the next due time the holder reports, and steps by one if that isn't later than
        // t, so the loop can't stand still. The next time is read after the body has run the
        // events due at t.
        for (long t = 1001; t <= 6000; t = s.Holder.GetNextAutoTime(t) is var n && n > t ? n : t + 1)
        {
            var r = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(s.Holder, t, new AutoIncreaser());
            if (r?.UDHvents is { Count: > 0 })
                ticks.Add(t);
            // Keeps the latest result, which is the one at 4000 where the final tick and the
            // removal arrive together.
            if (r is not null)
                last = r;
            if (s.Holder.GetNextAutoTime(t) < 0)
                break;
        }
        Assert.Equal([2000L, 3000L, 4000L], ticks);
        Assert.Equal(925f, s.HolderState.hp);
        Assert.Equal(["S70", "7"], last!.UDHvents![0].chgTag!);
        var removed = Assert.Single(last.statusChangeChangeEvents!);
        Assert.Equal(BattleStausChangeType.remove, (BattleStausChangeType)removed.type);
        // If the removal came first, the stack would be gone before its last tick and only 50
        // damage would be dealt.
        Assert.True(last.UDHvents[0].b_data.TIdx < removed.b_data.TIdx);
        Assert.Empty(s.HolderState.statusState);
        // The launcher of the stack's path is credited.
        Assert.Equal(75, s.F.State.statistics[1]["SkillHitDamage"]);
    }

    /// <summary>
    /// Both statuses run out at 1000, which is also their first tick, so one call returns both
    /// effects. Note the tag order: the heal puts 9 before S71, while ticking damage puts its
    /// status tag first.
    /// </summary>
    [Fact]
    public void ContinuousHeal_AndMp_TickWithTheirTags()
    {
        var s = new StatusFixture();
        s.Define(71, B_StatusEffectType.Heal, (int)B_Status_Type_Heal_EffectValue.RealHeal, type: B_StatusType.Damage_Heal_None,
            time: B_StatusTimeType.TimeLimited, timeValue: 1000, num: 15);
        s.Define(72, B_StatusEffectType.Mp, type: B_StatusType.Damage_Heal_None, time: B_StatusTimeType.TimeLimited, timeValue: 1000, num: 500);
        s.HolderState.hp = 900f;
        s.Apply(71, 0);
        s.Apply(72, 0);
        var r = CLS_B_UStateController.B_UStateController_GetNowAutoEvents(s.Holder, 1000, new AutoIncreaser())!;
        Assert.Equal(["9", "S71"], Assert.Single(r.UDHvents!).chgTag!);
        Assert.Equal(915f, s.HolderState.hp);
        var mp = Assert.Single(r.unitStateChangeEvents!, e => e.chgTag == "S72");
        // The reported mp change also includes the mp that came with the heal event, so that part
        // is subtracted to leave the status's own 500 * 0.01 = 5. The comparison is to four
        // decimals because of the mixed float arithmetic.
        Assert.Equal(5f, mp.chgVal_float - (float)r.UDHvents![0].mp, 4);
        // Healing is recorded with a negative sign, the reverse of damage.
        Assert.Equal(-15, s.F.State.statistics[1]["Heal"]);
    }

    /// <summary>
    /// A zero duration doesn't block the application: the status is stored with the instant marker
    /// and the holder is flagged. It lasts until RemoveInstantStatus sweeps, which also takes its
    /// bonus out of the cache.
    /// </summary>
    [Fact]
    public void TimedStatusWithoutDuration_IsInstant_AndGoesAtTheNextSweep()
    {
        var s = new StatusFixture();
        s.Define(80, B_StatusEffectType.Base2, Atk, time: B_StatusTimeType.TimeLimited, timeValue: 0, num: 9);
        s.Apply(80, 500);
        Assert.True(s.Holder.hasInstantStatus);
        Assert.Equal(BattleCommon.InstantStatusEndTime, s.HolderState.statusState[80].stackInfo[Source][1].endTime);
        var sweep = CLS_B_StateController.B_StateController_RemoveInstantStatus(s.Con, 500, new AutoIncreaser());
        Assert.Equal([(BattleStausChangeType.remove, 80)], Changes(sweep));
        Assert.Equal(0f, s.Holder.bonusCache.Atk.Value()!.Key);
    }

    /// <summary>
    /// An endless stack wins over 7000, and -777 is returned only when nothing ranks higher.
    /// Passing null gives -1, the same answer as an endless status.
    /// </summary>
    [Fact]
    public void GetMaxStatussEnd_TakesTheLatestEnd()
    {
        var s = new StatusFixture();
        B_StatusStateOf(s, 1, 5000);
        B_StatusStateOf(s, 2, 7000);
        // Copied to a list because the calls below add more statuses to the same map, which must
        // not enter this selection.
        var timed = s.HolderState.statusState.Values.ToList();
        Assert.Equal(7000L, CLS_B_UStateController.B_UStateController_GetMaxStatussEnd(s.Holder, timed));
        Assert.Equal(-1L, CLS_B_UStateController.B_UStateController_GetMaxStatussEnd(s.Holder, [.. timed, B_StatusStateOf(s, 3, -1)]));
        Assert.Equal(-777L, CLS_B_UStateController.B_UStateController_GetMaxStatussEnd(s.Holder, [B_StatusStateOf(s, 4, -777)]));
        Assert.Equal(-1L, CLS_B_UStateController.B_UStateController_GetMaxStatussEnd(s.Holder, null));
    }

    /// <summary>
    /// Writes the stack straight into the holder's map, past the application rules, so ends can be
    /// chosen freely. No events are raised.
    /// </summary>
    private static B_StatusState B_StatusStateOf(StatusFixture s, int id, long end)
    {
        var status = new B_StatusState { ID = id };
        status.stackInfo["x"] = new() { [1] = new B_StatusStack { endTime = end } };
        s.HolderState.statusState[id] = status;
        return status;
    }

    /// <summary>
    /// Only the keys are used, in map order. The text form puts a bar before each tag, including
    /// the first, and a null table gives an empty string.
    /// </summary>
    [Fact]
    public void TagTable_ToText_AndList()
    {
        var s = new StatusFixture();
        var tags = new OrderedMap<string, int> { { "8", 1 }, { "S12", 1 } };
        Assert.Equal("|8|S12", CLS_B_UStateController.B_UStateController_TagTB2TagString(s.Holder, tags));
        Assert.Equal("", CLS_B_UStateController.B_UStateController_TagTB2TagString(s.Holder, null));
        Assert.Equal(["8", "S12"], CLS_B_UStateController.B_UStateController_TagTB2Tag(s.Holder, tags));
    }

    /// <summary>
    /// Reports are grouped by a pair of number and category, and stored amounts are written as the
    /// stack holds them, so 50 percent reads 0.5. The texts are compared literally, so a change of
    /// wording or separator breaks this test.
    /// </summary>
    [Fact]
    public void Profiler_GetsTheStatusReports_InOrder()
    {
        var s = new StatusFixture();
        // The manager has to be attached before the first application, or that application would
        // be missing from the reports and snapshots.
        s.F.Core.BP = new Ferrum.BattleEngine.Profiling.BattlePofileManager();
        s.Define(10, B_StatusEffectType.Base2, Atk, form: B_StatusForm.Stack_NoRefreshTime_Removable, num: 30, per: 50);
        s.Define(11, B_StatusEffectType.RemoveBuff, 0);
        // One counter serves all three applications, so event numbers keep rising: the first
        // status takes 1, the removal report 3 and the removed status 4. A new counter per call
        // would repeat numbers.
        var order = new AutoIncreaser();
        s.Apply(10, 100, order: order);
        s.Apply(10, 100, order: order);
        s.Apply(11, 100, order: order);
        var bp = s.F.Core.BP;

        var added = bp.bpevt[new JCSPair<int, string>(2, "狀態增減")];
        Assert.Equal(["影響屬性.11,數值.30,百份比.0.5|" + Source + "/10", "移除.10|由.Fun"], added.Select(e => e.msg));
        Assert.Equal("影響屬性.11,數值.30,百份比.0.5|" + Source + "/10|stc.1", Assert.Single(bp.bpevt[new JCSPair<int, string>(2, "狀態疊加")]).msg);
        var removal = Assert.Single(bp.bpevt[new JCSPair<int, string>(1, "技能攻擊")]);
        Assert.Equal(("移除Buff狀態| 目標.2|" + Source + "/11|EffectValue.0", 100L, 2L, 3L), (removal.msg, removal.time, removal.TIdx, removal.evtUID));
        Assert.Equal([1L, 4L], added.Select(e => e.evtUID));
        // Each application snapshots every unit before and after.
        var shots = bp.bpInfos[100];
        // Three applications, each with a snapshot of two units before and after, make 12. Entries
        // 0 and 1 are the units before the first application, 2 and 3 after it, so entry 3 is the
        // holder with its bonus of 30.
        Assert.Equal(12, shots.Count);
        Assert.Equal(("增減狀態前.10", Source + "/10", 1), (shots[0].STIdxTag, shots[0].tTagLong, shots[0].UnitID));
        Assert.Equal(("增減狀態後.10", 2, 30f), (shots[3].STIdxTag, shots[3].UnitID, shots[3].Bonus.Atk![0]));
        Assert.True(shots[3].status.ContainsKey(10));
        Assert.False(shots[1].status.ContainsKey(10));
    }
}
