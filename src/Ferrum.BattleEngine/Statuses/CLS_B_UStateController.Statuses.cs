/*
 * Turns a status row into effects on a unit. SingleApplyStatus finds the row and ApplyStatusRow
 * either stores it, runs a removal, or acts out damage, healing or MP at once. Storing goes
 * through AddStatus, which checks immunities and picks AddStatusAdd or AddStatusMod by whether the
 * status is held. Both build a stack, apply it to the model as an event, and then register its
 * times; that order matters, since registration looks the status up in the state. ExecStatusDamage
 * later plays a tick from the amount fixed in the stack.
 */
using System.Globalization;
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

// Applying statuses: stored, stacked, refreshed, replaced or acted out at once, and the ticks of
// continuous stacks.
public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Answers null both when the unit's parent has no meta and when the ID is unknown, so callers
    /// handle the two alike: they log an error and apply nothing.
    /// </summary>
    private static SkillStatusDS? StatusRow(B_UStateController self, int statusID)
    {
        var rows = self.parent.meta?.SkillStatusDSs;
        return rows is not null && rows.TryGetValue(statusID, out var row) ? row : null;
    }

    /// <summary>
    /// Null when no profiler is attached. Callers test it before building a message, so the string
    /// work for reports is skipped without one.
    /// </summary>
    private static BattlePofileManager? Profiler(B_UStateController self) => self.parent.parent.BP;

    /// <summary>
    /// Reads inTimeOrder.val without advancing it, so a report carries the current order number and
    /// does not shift the numbering of events.
    /// </summary>
    private static void Report(BattlePofileManager bp, string label, B_UStateController unit, string msg, long nowTime, AutoIncreaser inTimeOrder) =>
        bp.reportEvt(label, msg, unit.model.UID, nowTime, inTimeOrder.val);

    /// <summary>
    /// The invariant culture keeps reports alike on machines with different settings: 1.5 is
    /// written "1.5", not "1,5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key under which a tick names its status in a tag map: status 7 gives StatusHead followed
    /// by "7".
    /// </summary>
    private static string StatusTag(int statusID) => BattleCommon.StatusHead + statusID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Answers from the cached index of function effects, so it is right only if
    /// MarkStatusIndexesStale ran after a function status was stored. A null index counts as no
    /// ban.
    /// </summary>
    private static bool HoldsBanHeal(B_UStateController unit)
    {
        var functions = unit.statusFunctionTypeHashSetCache.Value();
        return functions is not null && functions.ContainsKey((int)B_Status_Type_FunctionEffect_EffectValue.BanHeal);
    }

    /// <summary>
    /// A blank event stamped with the holder, the time and the order counter. The caller still has
    /// to say what changed through one of the set methods before applying it.
    /// </summary>
    private static B_StatusChgEvt StatusEvent(B_UStateController holder, long nowTime, AutoIncreaser inTimeOrder) =>
        new B_StatusChgEvt().SetBase(CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(holder, nowTime, inTimeOrder));

    /// <summary>
    /// Makes the bonus total of one attribute be computed again at its next read. A key without a
    /// cell has no cached total, so there is nothing to mark.
    /// </summary>
    private static void MarkBonusStale(B_UStateController self, int affectKey)
    {
        if (self.bonusCache.keyMap.TryGetValue(affectKey, out var cell))
            cell.SetDirty(true, null);
    }

    // The status indexes that list statuses of the row's kind.
    private static void MarkStatusIndexesStale(B_UStateController self, SkillStatusDS row)
    {
        // The index by type covers statuses whatever their effect, so it goes stale for each row;
        // the other indexes depend on the effect kind and are marked in the switch.
        self.statusTypeHashSetCache.SetDirty(true, null);
        switch ((B_StatusEffectType)row.EffectType)
        {
            case B_StatusEffectType.FunctionEffect:
                self.statusFunctionTypeHashSetCache.SetDirty(true, null);
                break;
            case B_StatusEffectType.ImmunizeFunStatus:
                self.statusImmunizeFunStatusHashSetCache.SetDirty(true, null);
                break;
            // The three immunities share one index. AddStatus looks up the incoming row's Type in
            // it, so a missed mark here would let a status through just after its immunity was
            // stored.
            case B_StatusEffectType.ImmunizeBuff:
            case B_StatusEffectType.ImmunizeDebuff:
            case B_StatusEffectType.ImmunizeControl:
                self.statusImmunizeStatusTypeHashSetCache.SetDirty(true, null);
                break;
        }
    }

    /// <summary>
    /// Applies one status of a skill or duel from this caster to <paramref name="target"/>: stored
    /// on the target, or acted out at once (damage, healing, MP, removals). None when nothing happened.
    /// </summary>
    public static BattleEventResult? B_UStateController_SingleApplyStatus(B_UStateController self, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB) =>
        SingleApplyStatus(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, null);

    // B_UStateController_SingleApplyStatus with a stored status, a damage and a healing appending
    // to into when one is given, which is then answered: every step only appends to the result it
    // is given and none reads it, so into's lists come out as after a merge. Any other answer is
    // still to be merged.
    internal static BattleEventResult? SingleApplyStatus(B_UStateController self, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(inTimeOrder);
        // The source becomes a key of stackInfo and part of report texts, so null is turned into
        // an empty string before either use.
        source ??= "";
        var row = StatusRow(self, statusID);
        if (row is null)
        {
            BattleCommon.LogError("no such skillStatus." + statusID);
            return null;
        }
        var bp = Profiler(self);
        // Records the units before the change; the matching call after ApplyStatusRow records them
        // again under the same source and status, so the two can be compared. Both run even if the
        // status ends up refused.
        if (bp is not null)
            CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "增減狀態前." + statusID, source + "/" + statusID);
        var result = ApplyStatusRow(self, target, row, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, into);
        if (bp is not null)
            CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "增減狀態後." + statusID, source + "/" + statusID);
        return result;
    }

    private static BattleEventResult? ApplyStatusRow(B_UStateController self, B_UStateController target, SkillStatusDS row, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB, BattleEventResult? into)
    {
        // The roles swap in this call: the target becomes the holder that stores the status, and
        // this unit is passed as its caster. This test comes first, so a row that generates a buff
        // does not reach the immediate effects below.
        if (CLS_SkillCalc.SkillCalc_isStatusGenerateBuff(row))
            return AddStatus(target, statusID, skillLv, source, self, nowTime, inTimeOrder, into);
        var effect = (B_StatusEffectType)row.EffectType;
        switch (effect)
        {
            // The removal kinds are matched before the row's Type is looked at, so they work for a
            // row of any Type. Their results are built apart from into, which leaves the merging
            // to the caller.
            case B_StatusEffectType.RemoveFunStatus:
                ReportRemoval(self, target, "移除功能狀態| 目標.", row, source, nowTime, inTimeOrder);
                return B_UStateController_RemoveFunStatus(target, row.EffectValue, nowTime, inTimeOrder);
            case B_StatusEffectType.RemoveBuff:
                ReportRemoval(self, target, "移除Buff狀態| 目標.", row, source, nowTime, inTimeOrder);
                return B_UStateController_RemoveTypeStatus(target, (int)B_StatusType.Buff, row.EffectValue, nowTime, inTimeOrder);
            case B_StatusEffectType.RemoveDebuff:
                ReportRemoval(self, target, "移除Debuff狀態| 目標.", row, source, nowTime, inTimeOrder);
                return B_UStateController_RemoveTypeStatus(target, (int)B_StatusType.Debuff, row.EffectValue, nowTime, inTimeOrder);
            case B_StatusEffectType.RemoveControl:
                ReportRemoval(self, target, "移除Control狀態| 目標.", row, source, nowTime, inTimeOrder);
                return B_UStateController_RemoveTypeStatus(target, (int)B_StatusType.Control, row.EffectValue, nowTime, inTimeOrder);
        }
        // Past the removals, only rows of the Damage_Heal_None type act at once. Anything else
        // answers null, and into stays untouched.
        if (row.Type != (int)B_StatusType.Damage_Heal_None)
            return null;
        return effect switch
        {
            B_StatusEffectType.Damage => B_UStateController_SingleApplyStatus_Damage(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, into),
            B_StatusEffectType.Heal => B_UStateController_SingleApplyStatus_Heal(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, into),
            B_StatusEffectType.Mp => SingleApplyStatus_Mp(self, target, statusID, skillLv, source, nowTime, inTimeOrder, row),
            _ => null,
        };
    }

    private static void ReportRemoval(B_UStateController caster, B_UStateController target, string what, SkillStatusDS row, string source, long nowTime, AutoIncreaser inTimeOrder)
    {
        if (Profiler(caster) is { } bp)
            Report(bp, "技能攻擊", caster, what + target.model.UID + "|" + source + "/" + row.ID + "|EffectValue." + row.EffectValue, nowTime, inTimeOrder);
    }

    /// <summary>
    /// Takes no into and answers a result of its own, so the caller has to merge it. The caster
    /// supplies the amount, while the events belong to the target.
    /// </summary>
    private static BattleEventResult SingleApplyStatus_Mp(B_UStateController caster, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row)
    {
        // Unlike damage and healing, the amount is not raised to 0, so a negative value goes on to
        // B_UStateController_ChangeMp as it is.
        var amount = B_UStateController_GetStatusVal(caster, row, skillLv);
        if (Profiler(caster) is { } bp)
            Report(bp, "技能回MP", caster, "目標." + target.model.UID + "|" + source + "/" + statusID + "|mp." + Num(amount), nowTime, inTimeOrder);
        var result = new BattleEventResult();
        // The show-only event is added before the MP change is merged, so in the result the status
        // appears ahead of its effect.
        target.model.AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder).setShowOnly(statusID));
        result.Merge(B_UStateController_ChangeMp(target, amount, "IS" + statusID, nowTime, inTimeOrder), false);
        return result;
    }

    /// <summary>
    /// Damage of a status at once: the hit roll, then the damage and its critical roll; a show-only
    /// event on the target, the damage events and the target's damage records.
    /// </summary>
    public static BattleEventResult B_UStateController_SingleApplyStatus_Damage(B_UStateController self, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB, SkillStatusDS row, BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(row);
        // The hit check comes first because a miss skips the damage and critical calculation
        // altogether. A miss still goes through the rest with amount 0, so that its tag and events
        // are produced.
        var miss = B_UStateController_HitCheck(self, target);
        var amount = 0f;
        var cri = false;
        if (!miss)
        {
            var damage = B_UStateController_GetCriSkillDamage(self, target, row, skillLv);
            amount = damage.Key;
            cri = damage.Value;
        }
        // A computed amount of -12 becomes 0 here, so a strong defence cannot hand
        // B_UStateController_DoDamage a negative amount.
        amount = Math.Max(amount, 0f);
        if (Profiler(self) is { } bp)
            Report(bp, "技能攻擊", self, "目標." + target.model.UID + "|" + source + "/" + statusID + "|傷害." + Num(amount), nowTime, inTimeOrder);
        var tags = B_UStateController_GetHitTag(target, damTagTB, cri, miss, row.EffectValue);
        // Created only now, when no result was handed in; otherwise the events are appended behind
        // those already there.
        result ??= new BattleEventResult();
        target.model.AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder).setShowOnly(statusID));
        // Key holds the events of the blow and Value the amount that goes into the damage record.
        // The record is appended before the events are merged, so it precedes them in the result.
        var hit = B_UStateController_DoDamage(target, row.EffectValue, amount, tags, nowTime, inTimeOrder);
        target.DoRecvDamageLog(result, true, self.model.UID, hit.Value, nowTime, inTimeOrder);
        result.Merge(hit.Key, false);
        return result;
    }

    /// <summary>
    /// Healing of a status at once (nothing under BanHeal): a show-only event on the target, the
    /// hit-point events and the caster's healing record.
    /// </summary>
    public static BattleEventResult B_UStateController_SingleApplyStatus_Heal(B_UStateController self, B_UStateController target, int statusID, int skillLv, string source, long nowTime, AutoIncreaser inTimeOrder, OrderedMap<string, int>? damTagTB, SkillStatusDS row, BattleEventResult? result)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(row);
        // When the caller gives a tag map, the healing tag is written into that same map, so the
        // caller sees the added entry afterwards.
        var tags = damTagTB ?? new OrderedMap<string, int>();
        float amount;
        // A real heal takes the status value from the caster and row alone; an ordinary heal goes
        // through B_UStateController_GetSkillHealDamage, which is also given the target.
        if (row.EffectValue == (int)B_Status_Type_Heal_EffectValue.RealHeal)
        {
            tags[Tag(BattleCommon_HitTags.RealHeal)] = 1;
            amount = B_UStateController_GetStatusVal(self, row, skillLv);
        }
        else
        {
            tags[Tag(BattleCommon_HitTags.Heal)] = 1;
            amount = B_UStateController_GetSkillHealDamage(self, target, row, skillLv);
        }
        // The ban sets the amount to 0 but does not return early: the show-only event, the
        // hit-point call and the healing record still follow, with nothing healed.
        if (HoldsBanHeal(target))
            amount = 0f;
        amount = Math.Max(amount, 0f);
        if (Profiler(self) is { } bp)
            Report(bp, "技能回復", self, "目標." + target.model.UID + "|" + source + "/" + statusID + "|" + B_UStateController_TagTB2TagString(self, tags) + "." + Num(amount), nowTime, inTimeOrder);
        result ??= new BattleEventResult();
        target.model.AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder).setShowOnly(statusID));
        // Value is the figure passed to the healing record, so the record follows what the
        // hit-point change answers and not the amount asked for. Here the events are merged before
        // the record, the reverse of the damage path.
        var change = B_UStateController_ChangeHpWithAdditionalHp(target, amount, tags, nowTime, inTimeOrder);
        result.Merge(change.Key, false);
        target.DoRecvHealLog(result, self.model.UID, change.Value, nowTime, inTimeOrder);
        return result;
    }

    /// <summary>
    /// Stores a status on this unit, or refuses it (no row, or an immunity): a first application,
    /// or a further one of a status the unit holds. A shield or extra-hit-point status always starts afresh.
    /// </summary>
    public static BattleEventResult? B_UStateController_addStatus(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder) =>
        AddStatus(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, null);

    // B_UStateController_addStatus appending to into when one is given (see SingleApplyStatus).
    private static BattleEventResult? AddStatus(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(caster);
        if (DebugConfig.skillDebugPrint)
            BattleCommon.Log(nowTime + "|addStatus." + statusID);
        // The row is looked up through the holder, not the caster. SingleApplyStatus has already
        // looked it up through the caster, but this method is also reached directly from
        // B_UStateController_addStatus.
        var row = StatusRow(self, statusID);
        if (row is null)
        {
            BattleCommon.LogError("addStatus fail ds ! found." + statusID);
            return null;
        }
        // A function effect is refused when its own EffectValue is warded or when the ward for All
        // is held. Null is answered and into is left as it was.
        if (row.EffectType == (int)B_StatusEffectType.FunctionEffect)
        {
            var wards = self.statusImmunizeFunStatusHashSetCache.Value();
            if (wards is not null && (wards.ContainsKey(row.EffectValue) || wards.ContainsKey((int)B_Status_Type_ImmunizeFunStatus_EffectValue.All)))
                return null;
        }
        // The second ward goes by the status type, such as Buff, Debuff or Control, and applies to
        // function effects too: passing the first check does not spare them this one.
        var typeWards = self.statusImmunizeStatusTypeHashSetCache.Value();
        if (typeWards is not null && typeWards.ContainsKey(row.Type))
            return null;
        source ??= "";
        // A BattleVar status takes the first-application path even when held, because AddStatusAdd
        // removes the old one and stores a fresh one. Other held statuses go by their Form.
        return self.model.statusState.ContainsKey(statusID) && row.EffectType != (int)B_StatusEffectType.BattleVar
            ? AddStatusMod(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row, into)
            : AddStatusAdd(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row, into);
    }

    /// <summary>
    /// The first application: a held status of the same shield kind goes first; then the new
    /// status with one stack is added, the caches concerned go stale and its times are registered.
    /// </summary>
    public static BattleEventResult? B_UStateController_addStatus_add(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row) =>
        AddStatusAdd(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row, null);

    private static BattleEventResult? AddStatusAdd(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(row);
        // The refreshing form is accepted only for function effects. The check stands before the
        // removal and the event, so a refused row leaves the unit unchanged.
        if (row.Form == (int)B_StatusForm.NoStack_RefreshTime_Removable && row.EffectType != (int)B_StatusEffectType.FunctionEffect)
        {
            BattleCommon.LogError("invaild status found." + statusID);
            return null;
        }
        BattleEventResult? result = null;
        // Removes by effect kind and value, not by status ID, so a shield stored under another ID
        // goes as well if its EffectValue is the same. It runs before the new stack is computed,
        // so the new amount is worked out on the unit without the old status.
        if (row.EffectType == (int)B_StatusEffectType.BattleVar)
            result = B_UStateController_removeStatusAllByEffectTypeEffectValue(self, (int)B_StatusEffectType.BattleVar, row.EffectValue, nowTime, inTimeOrder);
        // For rows other than BattleVar nothing was removed, and result is still null when it is
        // passed to Merge.
        if (into is not null)
        {
            // The removal's events come first, as in the result that would have been merged.
            into.Merge(result, false);
            result = into;
        }
        // The caster is passed twice, once as the unit whose amounts count and once as the source
        // of the attribute map.
        var stack = B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source);
        // The number identifies the stack within its source. It comes from a counter in the
        // holder's model and is used again below to find the stored stack.
        var idx = self.model.statusStateStkAI.getNextUID();
        var status = new B_StatusState { ID = statusID };
        status.stackInfo.Add(source, new OrderedMap<int, B_StatusStack> { { idx, stack } });
        // Tells the unit that it holds a status with the instant end marker. The flag is raised
        // when such a stack is stored and is not lowered in these methods.
        if (stack.endTime == BattleCommon.InstantStatusEndTime)
            self.hasInstantStatus = true;
        if (Profiler(self) is { } bp)
            Report(bp, "狀態增減", self, StackText(stack) + "|" + source + "/" + statusID, nowTime, inTimeOrder);
        result ??= new BattleEventResult();
        self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder).setAdd(status));
        // Marked after the event is applied: marked earlier, a read in between could cache a total
        // without the new stack.
        MarkBonusStale(self, stack.affectKey);
        // Runs once the bonus cell is stale, so that an attack cooldown depending on this
        // attribute is checked against the new total.
        result.Merge(B_UStateController_ChkUpdateAtkCDTime(self, stack.affectKey, nowTime, inTimeOrder), false);
        // Needed here because the unit now holds a status it did not hold before. A further stack
        // leaves the set of held statuses as it is, so AddStatusMod does not do this.
        MarkStatusIndexesStale(self, row);
        // The state holds a copy: the times are registered for the stored stack.
        var stored = self.model.statusState[statusID].stackInfo[source][idx];
        // Must follow the event, since the end time is registered only for a status found in the
        // state.
        B_UStateController_updateStatusAutoEventTime(self, nowTime, stored, statusID, source);
        return result;
    }

    private static string StackText(B_StatusStack stack) =>
        "影響屬性." + stack.affectKey + ",數值." + Num(stack.affectValue) + ",百份比." + Num(stack.affectPercentValue);

    /// <summary>
    /// A further application of a held status, by its form: nothing (0), one more stack (1, 3), or
    /// a later end replacing the first stack (2).
    /// </summary>
    public static BattleEventResult? B_UStateController_addStatus_mod(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row) =>
        AddStatusMod(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row, null);

    private static BattleEventResult? AddStatusMod(B_UStateController self, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(row);
        // Reached through the public wrapper, the status may not be held; then there is nothing to
        // stack on or refresh, and null is answered.
        if (!self.model.statusState.TryGetValue(statusID, out var status))
            return null;
        switch ((B_StatusForm)row.Form)
        {
            // Both stacking forms add a stack and leave the older ones with their own end times.
            // Stack numbers count within a source, so a source new to this status can start at 1
            // even if another source already has a stack 1.
            case B_StatusForm.Stack_NoRefreshTime_NonRemovable:
            case B_StatusForm.Stack_NoRefreshTime_Removable:
            {
                // A known source takes the action counter's next number, not the stack counter's.
                var idx = status.stackInfo.ContainsKey(source) ? self.model.actionStateUIDAI.getNextUID() : 1;
                var stack = B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source);
                if (stack.endTime == BattleCommon.InstantStatusEndTime)
                    self.hasInstantStatus = true;
                if (Profiler(self) is { } bp)
                    Report(bp, "狀態疊加", self, StackText(stack) + "|" + source + "/" + statusID + "|stc." + idx, nowTime, inTimeOrder);
                // Created after the stack is built, so from here on the method answers a result:
                // into itself when it was given, or a new one.
                var result = into ?? new BattleEventResult();
                self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
                    .setUpdateStackInfo(statusID, new BS_StackInfoChgEvt { src = source, idx = idx }, stack, "SU"));
                // The extra stack changes the attribute total, so the same two steps as for a
                // first application follow: mark the cell, then check the attack cooldown.
                MarkBonusStale(self, stack.affectKey);
                result.Merge(B_UStateController_ChkUpdateAtkCDTime(self, stack.affectKey, nowTime, inTimeOrder), false);
                B_UStateController_updateStatusAutoEventTime(self, nowTime, stack, statusID, source);
                return result;
            }
            case B_StatusForm.NoStack_RefreshTime_Removable:
                return RefreshStatus(self, status, statusID, skillLv, source, caster, nowTime, inTimeOrder, row, into);
            // A form that neither stacks nor refreshes leaves the held status alone, and null
            // tells the caller that nothing happened.
            default:
                return null;
        }
    }

    // Only the first stack, in source order, is compared and replaced; its registered times stay.
    // A source emptied by an earlier refresh is passed over, so the status never holds two stacks.
    private static BattleEventResult? RefreshStatus(B_UStateController self, B_StatusState status, int statusID, int skillLv, string source, B_UStateController caster, long nowTime, AutoIncreaser inTimeOrder, SkillStatusDS row, BattleEventResult? into)
    {
        if (Profiler(self) is { } bp)
            Report(bp, "狀態時間更新", self, source + "/" + statusID, nowTime, inTimeOrder);
        // The new stack is built in full before the comparison, because its end time decides
        // whether the refresh takes place at all.
        var stack = B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source);
        B_StatusStack? old = null;
        var oldSource = "";
        var oldIdx = 0;
        // Finds the first stack of the first source that has one. The inner loop stops after one
        // entry; the outer one goes on only past sources whose map is empty. With no stack at all,
        // old stays null and the new stack is added without comparison.
        foreach (var (src, stacks) in status.stackInfo)
        {
            foreach (var (i, s) in stacks)
            {
                (old, oldSource, oldIdx) = (s, src, i);
                break;
            }
            if (old is not null)
                break;
        }
        BattleEventResult? result = null;
        if (old is not null)
        {
            // Only a strictly later end replaces the held stack. If both end at 5000 the
            // comparison is not above 0, null is answered and the old stack stays, even if it came
            // from another source.
            if (!(B_StatusState.CompareEndTime(stack.endTime, old.endTime) > 0f))
                return null;
            // The old stack is removed before the new one is written under number 1. The order
            // matters on a second refresh from the same source: the old stack is then number 1
            // too, and removing it afterwards would take the new one away.
            result = into ?? new BattleEventResult();
            self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
                .setUpdate(statusID, new BS_StackInfoChgEvt((int)BS_StackInfoChgEvt_ChangeType.removeIdx, oldSource, oldIdx, 0f), ""));
        }
        if (stack.endTime == BattleCommon.InstantStatusEndTime)
            self.hasInstantStatus = true;
        // Still null only when there was no old stack to remove; otherwise the result with the
        // removal event is kept and the new stack's event follows it.
        result ??= into ?? new BattleEventResult();
        self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
            .setUpdateStackInfo(statusID, new BS_StackInfoChgEvt { src = source, idx = 1 }, stack, "ExT"));
        B_UStateController_updateStatusAutoEventTime(self, nowTime, stack, statusID, source);
        return result;
    }

    // The engine's controllers answer their attribute map from the three cells, read in this
    // order: the stack then takes the three values without a map made for them.
    private static B_UStateController? OwnAttrMap(IGetAttrMap source) =>
        source.GetType() == typeof(B_UStateController) || source.GetType() == typeof(B_UStateController_Rider) || source.GetType() == typeof(B_UStateController_EL)
            ? (B_UStateController)source
            : null;

    /// <summary>
    /// A new stack of the row for this holder: the caster's amounts; continuous damage, healing and
    /// MP fix their per-tick amount now; extra hit points are capped at the hit points missing.
    /// </summary>
    public static B_StatusStack B_UStateController_getStatusBuffValue(B_UStateController self, SkillStatusDS row, int skillLv, B_UStateController caster, long nowTime, IGetAttrMap attrSource, string source)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(attrSource);
        // The shortcut applies to the three exact controller types; a class derived from them,
        // like any other source, is asked for its map through GetAttrMap. Both branches must give
        // the same stack for the same attributes, so a change in one has to be made in the other.
        var stack = OwnAttrMap(attrSource) is { } con
            ? CLS_SkillCalc.SkillCalc_getStatusBuffValue(row, skillLv, nowTime, new CasterAttrs(con.attrCache.Str.Value(), con.attrCache.Intelligent.Value(), con.attrCache.Com.Value()), source)
            : CLS_SkillCalc.SkillCalc_getStatusBuffValue(row, skillLv, nowTime, attrSource.GetAttrMap(), source);
        // Replaces the key and value just computed with the per-tick ones. The tick reads
        // affectValue from the stack, so later changes to the caster's attributes do not alter a
        // status already running.
        if (row.EffectType is (int)B_StatusEffectType.Damage or (int)B_StatusEffectType.Heal or (int)B_StatusEffectType.Mp)
        {
            var continuous = B_UStateController_GetContinuousStatusValue(caster, self, row, skillLv);
            stack.affectKey = continuous.Key;
            stack.affectValue = continuous.Value;
            stack.notBonusAff = true;
        }
        // The cap uses the holder's hit points, not the caster's. With a maximum of 1000, 900 left
        // and a value of 300, the stack gets 100; at full hit points it gets 0. Durability drops
        // the fraction, so 99.7 gives 99.
        if (stack.affectKey == (int)B_AffectKey.AdditionalHp)
        {
            var hpMax = CLS_B_UStateController_FC.B_UStateController_FC_GetMyPostMeta(self)?.P_hpMax ?? 0f;
            stack.affectValue = Math.Min(stack.affectValue, hpMax - self.model.hp);
            stack.durability = (long)stack.affectValue;
        }
        return stack;
    }

    /// <summary>The affect key and per-tick amount of a continuous status of this caster on <paramref name="target"/>; (0, 0) for others.</summary>
    public static JCSPair<int, float> B_UStateController_GetContinuousStatusValue(B_UStateController self, B_UStateController target, SkillStatusDS row, int skillLv)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(row);
        // The pair (0, 0) is not an error here: it marks a row with no per-tick amount, and a tick
        // with key 0 does nothing.
        if (row.Type != (int)B_StatusType.Damage_Heal_None)
            return new(0, 0f);
        switch ((B_StatusEffectType)row.EffectType)
        {
            case B_StatusEffectType.Mp:
                return new((int)B_AffectKey.ContinuousValue_Mp, B_UStateController_GetStatusVal(self, row, skillLv));
            case B_StatusEffectType.Heal:
                return row.EffectValue == (int)B_Status_Type_Heal_EffectValue.RealHeal
                    ? new((int)B_AffectKey.ContinuousValue_RealHeal, B_UStateController_GetStatusVal(self, row, skillLv))
                    : new((int)B_AffectKey.ContinuousValue_Heal, B_UStateController_GetSkillHealDamage(self, target, row, skillLv));
            case B_StatusEffectType.Damage:
                // Damage kinds are mapped to keys by adding them to the first damage key, so the
                // range must be checked: one past ReallyRealDamage would land on a healing key and
                // turn the damage into healing.
                if (row.EffectValue is < 0 or > (int)B_Status_Type_None_EffectValue.ReallyRealDamage)
                    return new(0, 0f);
                // No hit check is made and only an amount comes back, so ticks carry no miss or
                // critical tag, unlike immediate damage.
                var amount = B_UStateController_GetSkillDamage(self, target, row, skillLv, true);
                // EffectValue 2 gives the third damage key, 34 when the first is 32.
                // ExecStatusDamage subtracts the same base to get 2 back, so the keys have to stay
                // consecutive and in the order of the damage kinds.
                return new((int)B_AffectKey.ContinuousValue_NormalDamage + row.EffectValue, amount);
            default:
                return new(0, 0f);
        }
    }

    /// <summary>
    /// One tick of a continuous stack: damage (keys 32 to 35) or healing (36, 37) credited to the
    /// stack's launcher, or MP (38); an empty result for any other key.
    /// </summary>
    public static BattleEventResult? B_UStateController_ExecStatusDamage(B_UStateController self, int statusID, B_StatusStack stack, long nowTime, AutoIncreaser inTimeOrder) =>
        ExecStatusDamage(self, statusID, stack, nowTime, inTimeOrder, null);

    // B_UStateController_ExecStatusDamage appending to into when one is given, which is answered.
    internal static BattleEventResult ExecStatusDamage(B_UStateController self, int statusID, B_StatusStack stack, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(stack);
        var result = into ?? new BattleEventResult();
        var key = stack.affectKey;
        // The launcher is taken from the source path kept in the stack, so a tick needs no
        // controller of the caster to credit the damage or healing.
        var dealer = CLS_BC.BC_GetRootLauncherByPath(stack.source);
        switch ((B_AffectKey)key)
        {
            case B_AffectKey.ContinuousValue_NormalDamage:
            case B_AffectKey.ContinuousValue_MagicDamage:
            case B_AffectKey.ContinuousValue_RealDamage:
            case B_AffectKey.ContinuousValue_ReallyRealDamage:
            {
                if (Profiler(self) is { } bp)
                    Report(bp, "持續傷害", self, "傷害." + Num(stack.affectValue), nowTime, inTimeOrder);
                // The status tag is set for each damage kind. Normal damage adds no second tag, so
                // it is recognised by the lack of one.
                var tags = new OrderedMap<string, int> { { StatusTag(statusID), 1 } };
                switch ((B_AffectKey)key)
                {
                    case B_AffectKey.ContinuousValue_MagicDamage:
                        tags[Tag(BattleCommon_HitTags.MagicDamage)] = 1;
                        break;
                    case B_AffectKey.ContinuousValue_RealDamage:
                        tags[Tag(BattleCommon_HitTags.RealDamage)] = 1;
                        break;
                    case B_AffectKey.ContinuousValue_ReallyRealDamage:
                        tags[Tag(BattleCommon_HitTags.ReallyRealDamage)] = 1;
                        break;
                }
                // The subtraction turns the key back into the damage kind: 35 minus 32 gives 3,
                // ReallyRealDamage.
                var hit = B_UStateController_DoDamage(self, key - (int)B_AffectKey.ContinuousValue_NormalDamage, stack.affectValue, tags, nowTime, inTimeOrder);
                self.DoRecvDamageLog(result, true, dealer, hit.Value, nowTime, inTimeOrder);
                result.Merge(hit.Key, false);
                break;
            }
            case B_AffectKey.ContinuousValue_Heal:
            case B_AffectKey.ContinuousValue_RealHeal:
            {
                // The ban is checked at each tick and the stack keeps its amount, so a ban that
                // comes later silences the healing, and ticks after its end heal in full again.
                var amount = HoldsBanHeal(self) ? 0f : stack.affectValue;
                if (Profiler(self) is { } bp)
                    Report(bp, "持續回復", self, "HP." + Num(amount), nowTime, inTimeOrder);
                var tags = new OrderedMap<string, int>
                {
                    { Tag(key == (int)B_AffectKey.ContinuousValue_Heal ? BattleCommon_HitTags.Heal : BattleCommon_HitTags.RealHeal), 1 },
                    { StatusTag(statusID), 1 },
                };
                var change = B_UStateController_ChangeHpWithAdditionalHp(self, amount, tags, nowTime, inTimeOrder);
                // Here the record is appended before the hit-point events, whereas immediate
                // healing merges the events first.
                self.DoRecvHealLog(result, dealer, change.Value, nowTime, inTimeOrder);
                result.Merge(change.Key, false);
                break;
            }
            case B_AffectKey.ContinuousValue_Mp:
                if (Profiler(self) is { } mpBp)
                    Report(mpBp, "持續回復", self, "MP." + Num(stack.affectValue), nowTime, inTimeOrder);
                // MP has no ban and no record of who gave it; the change and its status tag are
                // all that is passed on.
                result.Merge(B_UStateController_ChangeMp(self, stack.affectValue, StatusTag(statusID), nowTime, inTimeOrder), false);
                break;
        }
        return result;
    }

    /// <summary>
    /// Registers a stored stack's next tick (when it ticks) and the status's end at the stack's
    /// end, unless registering the tick rebuilt the list from the state, which already holds both.
    /// </summary>
    public static void B_UStateController_updateStatusAutoEventTime(B_UStateController self, long nowTime, B_StatusStack stack, int statusID, string source)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(stack);
        // An interval below 1 means the stack does not tick, and the call is then skipped by the
        // && and only the end is registered. A true answer means the list was rebuilt; going on
        // would enter the end a second time.
        if (stack.execInterval >= 1 && B_UStateController_AddNextAutoEvent(self, nowTime, stack.getStatusNextExecuteTime(nowTime),
                (int)B_UStateController_AutoActionType.executableStackInfo, statusID, source, stack))
            return;
        // The end entry carries an empty source and the whole status, while a tick entry carries
        // the source and the single stack. A status missing from the state gets no end entry.
        if (self.model.statusState.TryGetValue(statusID, out var status))
            B_UStateController_AddNextAutoEvent(self, nowTime, stack.endTime, (int)B_UStateController_AutoActionType.statusEnd, statusID, "", status);
    }
}
