using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

// Statuses leaving a unit: whole or by stack, at their end, after the skill or hit that made
// them, by removal effects, by a newer shield, and when a capacity has been used.
public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Removes a whole status with its registered times; an unforced removal leaves a
    /// non-removable one. None when the unit lacks it or the status has no row.
    /// </summary>
    public static BattleEventResult? B_UStateController_removeStatusAll(B_UStateController self, int statusID, long nowTime, AutoIncreaser inTimeOrder, bool isForce, string rmReason)
    {
        ArgumentNullException.ThrowIfNull(self);
        var row = StatusRow(self, statusID);
        if (row is null || (!isForce && row.Form == (int)B_StatusForm.Stack_NoRefreshTime_NonRemovable))
            return null;
        if (!self.model.statusState.TryGetValue(statusID, out var status))
            return null;
        B_UStateController_RemoveAutoEvent(self, nowTime, status);
        var keys = new DistinctKeys(stackalloc int[DistinctKeys.InlineCount]);
        foreach (var (_, stacks) in status.stackInfo)
        {
            foreach (var (_, stack) in stacks)
            {
                B_UStateController_RemoveAutoEvent(self, nowTime, stack);
                keys.Add(stack.affectKey);
            }
        }
        var result = new BattleEventResult();
        self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder).setRemove(statusID));
        foreach (var key in keys.Keys)
        {
            MarkBonusStale(self, key);
            result.Merge(B_UStateController_ChkUpdateAtkCDTime(self, key, nowTime, inTimeOrder), false);
        }
        MarkStatusIndexesStale(self, row);
        // A unit freed from a control status acts again from the next millisecond.
        if (row.EffectType == (int)B_StatusEffectType.FunctionEffect)
            B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder);
        if (Profiler(self) is { } bp)
            Report(bp, "狀態增減", self, "移除." + statusID + "|由." + rmReason, nowTime, inTimeOrder);
        return result;
    }

    /// <summary>
    /// Removes the stacks of a status that <paramref name="shouldRemove"/> picks, each source's
    /// highest index first; the whole status when it picks all. None when nothing went.
    /// </summary>
    public static BattleEventResult? B_UStateController_removeStatusAllPredict(B_UStateController self, int statusID, Func<B_StatusStack, bool> shouldRemove, long nowTime, AutoIncreaser inTimeOrder, bool isForce, string mReason)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(shouldRemove);
        return RemoveStatusPicked(self, statusID, new PickBy(shouldRemove), nowTime, inTimeOrder, isForce, mReason);
    }

    // The stacks a removal picks, asked once per stack in stack order.
    private interface IStackPick
    {
        bool Picks(B_StatusStack stack);
    }

    private readonly struct PickBy(Func<B_StatusStack, bool> shouldRemove) : IStackPick
    {
        public bool Picks(B_StatusStack stack) => shouldRemove(stack);
    }

    // Ended by now: the removal of expired stacks, without a closure per status end.
    private readonly struct PickExpired(long nowTime) : IStackPick
    {
        public bool Picks(B_StatusStack stack) => stack.endTime >= 0 && nowTime >= stack.endTime;
    }

    private readonly struct PickInstant : IStackPick
    {
        public bool Picks(B_StatusStack stack) => stack.endTime == BattleCommon.InstantStatusEndTime;
    }

    // B_UStateController_removeStatusAllPredict with the pick as a value the sweep calls directly.
    private static BattleEventResult? RemoveStatusPicked<TPick>(B_UStateController self, int statusID, TPick shouldRemove, long nowTime, AutoIncreaser inTimeOrder, bool isForce, string mReason)
        where TPick : struct, IStackPick
    {
        if (!self.model.statusState.TryGetValue(statusID, out var status))
            return null;
        // Most sweeps pick nothing: the map of picks is made with the first.
        OrderedMap<string, List<int>>? picked = null;
        var all = true;
        foreach (var (src, stacks) in status.stackInfo)
        {
            foreach (var (idx, stack) in stacks)
            {
                if (!shouldRemove.Picks(stack))
                {
                    all = false;
                    continue;
                }
                picked ??= new OrderedMap<string, List<int>>();
                if (!picked.TryGetValue(src, out var list))
                {
                    list = [];
                    picked.Add(src, list);
                }
                list.Add(idx);
            }
        }
        if (all)
        {
            // The removal's result is its own: no copy of it.
            return B_UStateController_removeStatusAll(self, statusID, nowTime, inTimeOrder, isForce, mReason);
        }
        if (picked is null)
            return null;
        BattleEventResult? result = null;
        foreach (var (src, indices) in picked)
        {
            ListSort.Sort(indices, static (a, b) => b.CompareTo(a));
            foreach (var idx in indices)
            {
                var stack = status.stackInfo[src][idx];
                result ??= new BattleEventResult();
                self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
                    .setUpdate(statusID, new BS_StackInfoChgEvt((int)BS_StackInfoChgEvt_ChangeType.removeIdx, src, idx, 0f), ""));
                if (status.stackInfo.TryGetValue(src, out var left) && left.TryGetValue(idx, out var still) && ReferenceEquals(still, stack))
                    BattleCommon.LogError("removeStatusAllPredict fail." + JCSJSON.SerializeObject(status) + "|" + idx);
                if (Profiler(self) is { } bp)
                    Report(bp, "狀態疊加", self, "RSAP." + statusID + "|" + src + ".移除" + idx + "|由." + mReason, nowTime, inTimeOrder);
                B_UStateController_RemoveAutoEvent(self, nowTime, stack);
            }
        }
        if (result is null)
            return null;
        B_UStateController_AddNextAutoEvent(self, nowTime, status.GetMinEndTime_G0(), (int)B_UStateController_AutoActionType.statusEnd, statusID, "", status);
        var keys = new DistinctKeys(stackalloc int[DistinctKeys.InlineCount]);
        foreach (var (_, stacks) in status.stackInfo)
        {
            foreach (var (_, stack) in stacks)
                keys.Add(stack.affectKey);
        }
        foreach (var key in keys.Keys)
        {
            MarkBonusStale(self, key);
            result.Merge(B_UStateController_ChkUpdateAtkCDTime(self, key, nowTime, inTimeOrder), false);
        }
        return result;
    }

    /// <summary>Removes, by force, the stacks of a status whose end has come.</summary>
    public static BattleEventResult? B_UStateController_removeStatusAllExpired(B_UStateController self, int statusID, long nowTime, AutoIncreaser inTimeOrder) =>
        self is null ? throw new ArgumentNullException(nameof(self)) : RemoveStatusPicked(self, statusID, new PickExpired(nowTime), nowTime, inTimeOrder, true, "AllExp");

    /// <summary>Removes, by force, every instant stack of the unit, status by status in the unit's order.</summary>
    public static BattleEventResult? B_UStateController_removeAllInstantStatus(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.model.statusState.Count == 0 || !AnyStatusToSweep(self, instant: true))
            return null;
        var ids = new List<int>(self.model.statusState.Count);
        foreach (var (id, _) in self.model.statusState)
            ids.Add(id);
        BattleEventResult? result = null;
        foreach (var id in ids)
        {
            if (!StatusToSweep(self, id, instant: true))
                continue;
            result = CLS_BattleEventResult.LazyMergeTaking(result, RemoveStatusPicked(self, id, default(PickInstant), nowTime, inTimeOrder, true, "AllIns"));
        }
        return result;
    }

    // Whether a sweep would touch any status of the unit: one with a picked stack (instant stacks,
    // or used-up ones), or one left without stacks, which a sweep removes whole. The sweep passes
    // every other status unchanged, so those are skipped before anything is made for them. No
    // delegate: the check runs over every stack of every unit after each hit.
    private static bool AnyStatusToSweep(B_UStateController self, bool instant)
    {
        var statuses = self.model.statusState;
        for (var i = 0; i < statuses.SlotCount; i++)
        {
            if (statuses.ValueAt(i, out var status) && StatusToSweep(status, instant))
                return true;
        }
        return false;
    }

    // The same for one status as the sweep reaches it: one the unit no longer holds is passed by.
    private static bool StatusToSweep(B_UStateController self, int statusID, bool instant) =>
        self.model.statusState.TryGetValue(statusID, out var status) && StatusToSweep(status, instant);

    private static bool StatusToSweep(B_StatusState? status, bool instant)
    {
        // A missing status is left to the sweep itself.
        if (status is null)
            return true;
        if (instant)
            return InstantSweepVerdict(status);
        var empty = true;
        var map = status.stackInfo;
        for (var i = 0; i < map.SlotCount; i++)
        {
            if (!map.ValueAt(i, out var stacks))
                continue;
            for (var j = 0; j < stacks.SlotCount; j++)
            {
                if (!stacks.ValueAt(j, out var stack))
                    continue;
                if (stack.durability == 0)
                    return true;
                empty = false;
            }
        }
        return empty;
    }

    // Every change of a stack map bumps its version, and versions only grow: the same outer map at
    // the same version with the same sum of inner versions holds the same stacks.
    private static bool InstantSweepVerdict(B_StatusState status)
    {
        var map = status.stackInfo;
        long inner = 0;
        for (var i = 0; i < map.SlotCount; i++)
        {
            if (map.ValueAt(i, out var stacks))
                inner += stacks.Version;
        }
        if (ReferenceEquals(status.instantSweepMap, map) && status.instantSweepVersion == map.Version && status.instantSweepInner == inner)
            return status.instantSweepVerdict;
        var verdict = AnyInstantOrEmpty(map);
        status.instantSweepMap = map;
        status.instantSweepVersion = map.Version;
        status.instantSweepInner = inner;
        status.instantSweepVerdict = verdict;
        return verdict;
    }

    private static bool AnyInstantOrEmpty(OrderedMap<string, OrderedMap<int, B_StatusStack>> map)
    {
        var empty = true;
        for (var i = 0; i < map.SlotCount; i++)
        {
            if (!map.ValueAt(i, out var stacks))
                continue;
            for (var j = 0; j < stacks.SlotCount; j++)
            {
                if (!stacks.ValueAt(j, out var stack))
                    continue;
                if (stack.endTime == BattleCommon.InstantStatusEndTime)
                    return true;
                empty = false;
            }
        }
        return empty;
    }

    /// <summary>Removes, by force, every stack whose capacity is used up; a result in every case, possibly empty.</summary>
    public static BattleEventResult B_UStateController_removeStatusNoDurable(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var result = new BattleEventResult();
        if (!AnyStatusToSweep(self, instant: false))
            return result;
        var ids = new List<int>();
        foreach (var (id, status) in self.model.statusState)
        {
            if (status is not null)
                ids.Add(id);
        }
        foreach (var id in ids)
        {
            if (StatusToSweep(self, id, instant: false))
                result.Merge(B_UStateController_removeStatusAllPredict(self, id, static s => s.durability == 0, nowTime, inTimeOrder, true, "NoDurable"), false);
        }
        return result;
    }

    /// <summary>
    /// The effect that clears function statuses: one function value, or for All the values 2, 0,
    /// 1 and 3 in that order (BanHeal stays). Unforced.
    /// </summary>
    public static BattleEventResult? B_UStateController_RemoveFunStatus(B_UStateController self, int removeType, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        int[] values = removeType switch
        {
            >= (int)B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill and <= (int)B_Status_Type_FunctionEffect_EffectValue.BanHeal => [removeType],
            (int)B_Status_Type_RemoveFunStatus_EffectValue.All =>
            [
                (int)B_Status_Type_FunctionEffect_EffectValue.BanSkill_CannotUseSkill,
                (int)B_Status_Type_FunctionEffect_EffectValue.Chaos_CannotAttack_UseSkill,
                (int)B_Status_Type_FunctionEffect_EffectValue.Shake_CannotAttack,
                (int)B_Status_Type_FunctionEffect_EffectValue.Infighting_AttackTargetBeMyTeam,
            ],
            _ => [],
        };
        var functions = self.statusFunctionTypeHashSetCache.Value();
        var ids = new List<int>();
        foreach (var value in values)
        {
            if (functions is null || !functions.TryGetValue(value, out var listed))
                continue;
            foreach (var status in listed)
            {
                if (!ids.Contains(status.ID))
                    ids.Add(status.ID);
            }
        }
        BattleEventResult? result = null;
        foreach (var id in ids)
            result = CLS_BattleEventResult.LazyMergeTaking(result, B_UStateController_removeStatusAll(self, id, nowTime, inTimeOrder, false, "Fun"));
        return result;
    }

    /// <summary>
    /// The effects that clear buffs, debuffs or controls: the unit's statuses of the type in
    /// synchronised random order, the first <paramref name="effValue"/> of them (0 for all), unforced.
    /// </summary>
    public static BattleEventResult? B_UStateController_RemoveTypeStatus(B_UStateController self, int type, int effValue, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var byType = self.statusTypeHashSetCache.Value();
        if (byType is null || !byType.TryGetValue(type, out var listed) || listed.Count == 0)
            return null;
        var shuffled = B_UStateController_shuffle(self, listed);
        // A negative count from the table removes nothing rather than failing the instant.
        if (effValue != 0)
            shuffled = shuffled.GetRange(0, Math.Clamp(effValue, 0, shuffled.Count));
        BattleEventResult? result = null;
        foreach (var status in shuffled)
            result = CLS_BattleEventResult.LazyMergeTaking(result, B_UStateController_removeStatusAll(self, status.ID, nowTime, inTimeOrder, false, "Fun"));
        return result;
    }

    /// <summary>Removes, by force, every status of the unit whose row has the effect type and value.</summary>
    public static BattleEventResult? B_UStateController_removeStatusAllByEffectTypeEffectValue(B_UStateController self, int EffectType, int EffectValue, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        var ids = new List<int>();
        foreach (var (id, _) in self.model.statusState)
        {
            if (StatusRow(self, id) is { } row && row.EffectType == EffectType && row.EffectValue == EffectValue)
                ids.Add(id);
        }
        BattleEventResult? result = null;
        foreach (var id in ids)
            result = CLS_BattleEventResult.LazyMergeTaking(result, B_UStateController_removeStatusAll(self, id, nowTime, inTimeOrder, true, "ETEV"));
        return result;
    }

    /// <summary>
    /// Uses up to <paramref name="deduceValue"/> of the capacity of the unit's stacks of one affect
    /// key. A stack that absorbs anything has its capacity set to 0, not to the remainder, so it
    /// leaves with every other used-up stack in the removal that follows.
    /// </summary>
    public static BattleEventResult? B_UStateController_ReduceStatusEffectWithDurability(B_UStateController self, int effectKey, float deduceValue, long nowTime, AutoIncreaser inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(self);
        BattleEventResult? result = null;
        foreach (var (id, status) in self.model.statusState)
        {
            if (!(deduceValue > 0f))
                break;
            if (status?.stackInfo is null)
                continue;
            foreach (var (src, stacks) in status.stackInfo)
            {
                if (!(deduceValue > 0f))
                    break;
                foreach (var (idx, stack) in stacks)
                {
                    if (!(deduceValue > 0f))
                        break;
                    if (stack.affectKey != effectKey)
                        continue;
                    var reduce = Math.Min((float)stack.durability, deduceValue);
                    if (reduce < 0f)
                    {
                        BattleCommon.LogError("ReduceStatusEffectWithDurability error. reduce<0" + stack.durability + "|" + Num(deduceValue));
                        continue;
                    }
                    var left = Math.Max(0f, (float)stack.durability - reduce);
                    var value = stack.affectValue - reduce;
                    result ??= new BattleEventResult();
                    self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
                        .setUpdate(id, new BS_StackInfoChgEvt((int)BS_StackInfoChgEvt_ChangeType.durability, src, idx, left), ""));
                    self.model.AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
                        .setUpdate(id, new BS_StackInfoChgEvt((int)BS_StackInfoChgEvt_ChangeType.affectValue, src, idx, value), ""));
                    deduceValue -= reduce;
                }
            }
        }
        result?.Merge(B_UStateController_removeStatusNoDurable(self, nowTime, inTimeOrder), false);
        return result;
    }
}

// The distinct affect keys of a status's stacks in order of first appearance (as a list's
// Contains-then-Add keeps them), on the stack for the few keys a status has.
internal ref struct DistinctKeys
{
    public const int InlineCount = 8;

    private Span<int> _items;
    private int _count;

    public DistinctKeys(Span<int> inline)
    {
        _items = inline;
        _count = 0;
    }

    public readonly ReadOnlySpan<int> Keys => _items[.._count];

    public void Add(int key)
    {
        if (_items[.._count].Contains(key))
            return;
        if (_count == _items.Length)
        {
            var more = new int[_items.Length * 2];
            _items.CopyTo(more);
            _items = more;
        }
        _items[_count++] = key;
    }
}
