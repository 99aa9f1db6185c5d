using System.Runtime.InteropServices;
using Ferrum.BattleEngine.Attributes;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Skills;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Units;

/// <summary>Operations of <see cref="B_UStateController"/>.</summary>
public static partial class CLS_B_UStateController
{
    /// <summary>
    /// Binds the state and the state controller, makes fresh caches and stale cached values,
    /// resets the move counters and installs the getters through the virtual slot.
    /// </summary>
    public static void B_UStateController_init(B_UStateController self, B_UState model, B_StateController parent)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(parent);
        self.model = model;
        self.parent = parent;
        self.needUpdateMoveInTime = false;
        self.hasInstantStatus = false;
        self.attrCache = new BattleUnitAttributesCache();
        self.bonusCache = new BattleStatusBonusCache();
        self.preInterval = 1;
        self.preInterval1Cnt = 0;
        self.statusTypeHashSetCache = new();
        self.statusFunctionTypeHashSetCache = new();
        self.statusImmunizeFunStatusHashSetCache = new();
        self.statusImmunizeStatusTypeHashSetCache = new();
        self.AutoActionTSortedList = new();
        self.MyMetaCache = new();
        self.moveVer = 0;
        self.preMoveTarMoveVer = -1;
        self.preMoveMyMoveVer = -1;
        self.needSortAutoActionTSortedList = false;
        self.SetupCacheGetter();
    }

    // A controller of an earlier computation bound to the unit's state in a new one: every field and
    // cached value as B_UStateController_init leaves them. The getters read the unit through the
    // controller, so they and the dependencies between the cells, made once, serve again.
    internal static void B_UStateController_Rebind(B_UStateController self, B_UState model, B_StateController parent)
    {
        self.model = model;
        self.parent = parent;
        self.needUpdateMoveInTime = false;
        self.hasInstantStatus = false;
        self.attrCache.Reset();
        self.bonusCache.Reset();
        self.preInterval = 1;
        self.preInterval1Cnt = 0;
        self.statusTypeHashSetCache.Reset();
        self.statusFunctionTypeHashSetCache.Reset();
        self.statusImmunizeFunStatusHashSetCache.Reset();
        self.statusImmunizeStatusTypeHashSetCache.Reset();
        self.AutoActionTSortedList.Reset();
        self.MyMetaCache.Reset();
        self.skillCalc.Reset();
        self.moveVer = 0;
        self.preMoveTarMoveVer = -1;
        self.preMoveMyMoveVer = -1;
        self.needSortAutoActionTSortedList = false;
        self.orderPlan = null;
        self.orderPlanParent = null;
        self.inputBonusListsFound = false;
    }

    /// <summary>Installs the getter that builds the automatic-action list from the unit's state.</summary>
    public static void B_UStateController_SetupAutoActionTSortedList(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        self.AutoActionTSortedList.SetGetter(arg => BuildAutoActionList(self, arg is long now ? now : 0));
    }

    private static List<NextAutoEvent> BuildAutoActionList(B_UStateController self, long nowTime)
    {
        var unit = self.model;
        var list = new List<NextAutoEvent>();
        if (unit.moveActionState?.baseAction is { } move)
            list.Add(NewEntry(move.EndTime(), B_UStateController_AutoActionType.moving, 0, null, 0));
        foreach (var (key, atk) in unit.atkActionState)
        {
            if (atk.baseAction is not null)
                list.Add(NewEntry(atk.baseAction.EndTime(), B_UStateController_AutoActionType.atkAction, key, null, atk));
        }
        foreach (var (key, dSkill) in unit.dSkillActionState)
        {
            if (dSkill.baseAction is not null)
                list.Add(NewEntry(dSkill.baseAction.EndTime(), B_UStateController_AutoActionType.dskill, key, null, dSkill));
        }
        foreach (var (key, act) in unit.simpleActionState)
            list.Add(NewEntry(act.EndTime(), B_UStateController_AutoActionType.simpleActionState, key, null, act));
        foreach (var (id, status) in unit.statusState)
        {
            if (status?.stackInfo is null)
                continue;
            foreach (var (group, stacks) in status.stackInfo)
            {
                if (stacks is null)
                    continue;
                foreach (var (_, stack) in stacks)
                {
                    var next = stack.getStatusNextExecuteTime(nowTime);
                    if (next > 0)
                        list.Add(NewEntry(next, B_UStateController_AutoActionType.executableStackInfo, id, group, stack));
                }
            }
        }
        foreach (var (id, status) in unit.statusState)
        {
            if (status is null)
                continue;
            var end = status.GetMinEndTime_G0();
            if (end >= 0)
                list.Add(NewEntry(end, B_UStateController_AutoActionType.statusEnd, id, null, status));
        }
        SortAutoList(list);
        return list;
    }

    // The list sort with the sorter called directly rather than through a delegate: the same steps.
    // A longer list is sorted as a copy of its keys, instant and kind packed in one number beside
    // its entry's place, then laid out in that order: the sort makes the same comparisons and
    // moves, without reading the entries or a write barrier on every move.
    internal static void SortAutoList(List<NextAutoEvent> list)
    {
        var entries = CollectionsMarshal.AsSpan(list);
        if (entries.Length <= ListSort.InsertionSortThreshold || !PackKeys(entries))
        {
            ListSort.Sort(entries, list.Capacity, default(AutoActionOrder));
            return;
        }
        var keys = _sortKeys!.AsSpan(0, entries.Length);
        ListSort.Sort(keys, list.Capacity, default(PackedAutoKeyOrder));
        LayOut(entries, keys);
    }

    // Puts at each place i the entry that was at the place keys[i] names, following each cycle of
    // the order once: one write per entry that moves, none for an entry already in its place.
    private static void LayOut(Span<NextAutoEvent> entries, Span<long> keys)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (Place(keys[i]) == i)
                continue;
            var held = entries[i];
            var j = i;
            while (true)
            {
                var from = Place(keys[j]);
                keys[j] = j;
                if (from == i)
                {
                    entries[j] = held;
                    break;
                }
                entries[j] = entries[from];
                j = from;
            }
        }
    }

    private const int KindBits = 4;

    // Room for the place of an entry in the low bits of its packed key.
    private const int PlaceBits = 16;

    private static int Place(long packed) => (int)(packed & ((1L << PlaceBits) - 1));

    // The packed keys into the buffer; false when the list is too long for the places or some
    // instant does not fit beside the kind or some kind is out of its range, where packing would
    // not keep the order.
    private static bool PackKeys(ReadOnlySpan<NextAutoEvent> entries)
    {
        if (entries.Length > 1 << PlaceBits)
            return false;
        var keys = _sortKeys is { } k && k.Length >= entries.Length ? k : (_sortKeys = new long[Math.Max(entries.Length, 64)]);
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e.t < 0 || e.t >= 1L << (63 - KindBits - PlaceBits) || (uint)e.tp >= 1u << KindBits)
                return false;
            keys[i] = (((e.t << KindBits) | (uint)e.tp) << PlaceBits) | (uint)i;
        }
        return true;
    }

    // The buffer of the keyed sort, reused by every sort on the thread.
    [ThreadStatic]
    private static long[]? _sortKeys;

    // Instant and kind, the place left out: equal entries compare equal, as in the list sort.
    private readonly struct PackedAutoKeyOrder : IComparer<long>
    {
        public int Compare(long a, long b) => (a >> PlaceBits).CompareTo(b >> PlaceBits);
    }

    private readonly struct AutoActionOrder : IComparer<NextAutoEvent>
    {
        public int Compare(NextAutoEvent? x, NextAutoEvent? y) => Order(x!, y!);
    }

    private static int Order(NextAutoEvent a, NextAutoEvent b)
    {
        if (a.t != b.t)
            return a.t < b.t ? -1 : 1;
        if (a.tp != b.tp)
            return a.tp < b.tp ? -1 : 1;
        return 0;
    }

    private static NextAutoEvent NewEntry(long endTime, B_UStateController_AutoActionType tp, int key, string? key2, object obj) =>
        CLS_B_UStateController_FC.B_UStateController_FC_GetNextAutoEvent(endTime, (int)tp, key, key2, obj);

    /// <summary>Orders entries by instant, then kind, both ascending.</summary>
    public static int B_UStateController_AutoActionSorter(NextAutoEvent a, NextAutoEvent b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Order(a, b);
    }

    /// <summary>
    /// Appends an entry unless its end time is 0 or less (false) or the list was still to be
    /// built from the state, which already holds it (true, nothing appended).
    /// </summary>
    public static bool B_UStateController_AddNextAutoEvent(B_UStateController self, long nowTime, long endTime, int tp, int key, string? key2, object? obj)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (endTime <= 0)
            return false;
        var wasDirty = self.AutoActionTSortedList.isDirty;
        var list = AutoList(self, nowTime);
        if (wasDirty)
            return true;
        list.Add(CLS_B_UStateController_FC.B_UStateController_FC_GetNextAutoEvent(endTime, tp, key, key2, obj));
        self.needSortAutoActionTSortedList = true;
        return false;
    }

    /// <summary>Removes every entry whose state object is <paramref name="obj"/> itself.</summary>
    public static void B_UStateController_RemoveAutoEvent(B_UStateController self, long nowTime, object obj)
    {
        ArgumentNullException.ThrowIfNull(self);
        var list = AutoList(self, nowTime);
        // In place and in order, as RemoveAll, without a closure per call: a status leaving
        // removes the entries of each of its stacks.
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i].targetInfo, obj))
                list[kept++] = list[i];
        }
        if (kept < list.Count)
            list.RemoveRange(kept, list.Count - kept);
        self.needSortAutoActionTSortedList = true;
    }

    /// <summary>The instant of the first entry (sorting first when needed), -1 for an empty list.</summary>
    public static long B_UStateController_GetNextAutoTime(B_UStateController self, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        var list = SortedAutoList(self, nowTime);
        return list.Count > 0 ? list[0].t : -1;
    }

    // The automatic-action list. The time is passed to its getter only when the getter runs:
    // boxing it on every read would cost an allocation.
    private static List<NextAutoEvent> AutoList(B_UStateController self, long nowTime)
    {
        var cache = self.AutoActionTSortedList;
        return cache.isDirty && cache.getterCB is not null ? cache.Value(nowTime) : cache.val;
    }

    private static List<NextAutoEvent> SortedAutoList(B_UStateController self, long nowTime)
    {
        var list = AutoList(self, nowTime);
        if (self.needSortAutoActionTSortedList)
        {
            if (!SortLeavesAsIs(list))
                SortAutoList(list);
            self.needSortAutoActionTSortedList = false;
        }
        return list;
    }

    // The list sort is not stable, but on a list already in order it moves nothing when the list is
    // short enough for its insertion sort, and any sort keeps a list without ties as it is. Most
    // asks find the list in order after a removal or an append at the end, so they skip the sort.
    private static bool SortLeavesAsIs(List<NextAutoEvent> list)
    {
        // A tie in a list too long for the insertion sort alone already asks for the sort.
        var insertionOnly = list.Count <= ListSort.InsertionSortThreshold;
        for (var i = 1; i < list.Count; i++)
        {
            var order = Order(list[i - 1], list[i]);
            if (order > 0 || (order == 0 && !insertionOnly))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Performs every entry due at <paramref name="nowTime"/>, first entry first; entries added
    /// meanwhile go to the end unsorted. None when nothing produced anything.
    /// </summary>
    public static BattleEventResult? B_UStateController_GetNowAutoEvents(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder) =>
        GetNowAutoEvents(self, nowTime, inTimeOrder, null);

    // B_UStateController_GetNowAutoEvents with the events appended to into when one is given: every
    // step appends to the result and none reads it, so into's lists come out as after a merge.
    internal static BattleEventResult? GetNowAutoEvents(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult? into)
    {
        ArgumentNullException.ThrowIfNull(self);
        var list = SortedAutoList(self, nowTime);
        if (list.Count == 0 || list[0].t > nowTime)
            return null;
        var result = into;
        // The few stacks ticked in this call, told apart by identity (as a set of them would).
        List<B_StatusStack>? handledStacks = null;
        var unit = self.model;
        while (list.Count > 0 && list[0].t <= nowTime)
        {
            var entry = list[0];
            list.RemoveAt(0);
            var dead = unit.state == (int)B_UStateStateType.Dead;
            switch ((B_UStateController_AutoActionType)entry.tp)
            {
                case B_UStateController_AutoActionType.moving when !dead:
                    PerformMoveEnd(self, nowTime, inTimeOrder, ref result);
                    break;
                case B_UStateController_AutoActionType.atkAction:
                    PerformAttackLanding(self, entry, nowTime, inTimeOrder, ref result);
                    break;
                case B_UStateController_AutoActionType.executableStackInfo when !dead:
                    if (entry.targetInfo is B_StatusStack stack && unit.statusState.ContainsKey(entry.key) && !Handled(handledStacks, stack))
                    {
                        result ??= new BattleEventResult();
                        // The tick appends to the result itself; a merged one would have brought its final state, none.
                        ExecStatusDamage(self, entry.key, stack, nowTime, inTimeOrder, result);
                        result.finalState = null;
                        if (stack.execInterval > 0)
                            B_UStateController_AddNextAutoEvent(self, nowTime, stack.getStatusNextExecuteTime(nowTime), entry.tp, entry.key, entry.key2, stack);
                        (handledStacks ??= []).Add(stack);
                    }
                    break;
                case B_UStateController_AutoActionType.statusEnd when !dead:
                    if (unit.statusState.TryGetValue(entry.key, out var status))
                    {
                        result ??= new BattleEventResult();
                        result.Merge(B_UStateController_removeStatusAllExpired(self, status.ID, nowTime, inTimeOrder), false);
                    }
                    break;
                case B_UStateController_AutoActionType.dskill when !dead:
                    PerformDelayedSkill(self, entry, nowTime, inTimeOrder, ref result);
                    break;
            }
        }
        return result;
    }

    private static bool Handled(List<B_StatusStack>? handled, B_StatusStack stack)
    {
        if (handled is null)
            return false;
        foreach (var h in handled)
        {
            if (ReferenceEquals(h, stack))
                return true;
        }
        return false;
    }

    private static void LogOutdated(B_UStateController self, string what, B_ActState action, long nowTime, long end) =>
        BattleCommon.LogError(self.model.UID + "|outdated " + what + " found." + action.type + "|nowTime." + nowTime + "|endTime." + end);

    private static void PerformMoveEnd(B_UStateController self, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        var move = self.model.moveActionState?.baseAction;
        if (move is null)
            return;
        var end = move.EndTime();
        if (end < nowTime)
            LogOutdated(self, "moveActionState", move, nowTime, end);
        if (end > nowTime)
            return;
        result ??= new BattleEventResult();
        UpdatePositionAsMoveStateInto(self, nowTime, inTimeOrder, result);
        var evt = new B_ActionEvt(false, move.uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder));
        self.model.AddAndApplyActionEvent(result, evt);
    }

    private static void PerformAttackLanding(B_UStateController self, NextAutoEvent entry, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        if (!self.model.atkActionState.TryGetValue(entry.key, out var atk) || atk.baseAction is null)
            return;
        var end = atk.baseAction.EndTime();
        if (end < nowTime)
            LogOutdated(self, "atkActionState", atk.baseAction, nowTime, end);
        if (end > nowTime)
            return;
        result ??= new BattleEventResult();
        var lastPhase = self.model.lastActionPhase;
        var evt = new B_ActionEvt(false, atk.baseAction.uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder));
        self.model.AddAndApplyActionEvent(result, evt);
        AttackHitInto(result, self, atk.target, nowTime, inTimeOrder, lastPhase);
    }

    private static void PerformDelayedSkill(B_UStateController self, NextAutoEvent entry, long nowTime, AutoIncreaser inTimeOrder, ref BattleEventResult? result)
    {
        if (!self.model.dSkillActionState.TryGetValue(entry.key, out var dSkill) || dSkill.baseAction is null)
            return;
        var end = dSkill.baseAction.EndTime();
        if (end < nowTime)
            LogOutdated(self, "dSkillActionState", dSkill.baseAction, nowTime, end);
        if (end > nowTime)
            return;
        result ??= new BattleEventResult();
        var evt = new B_ActionEvt(false, dSkill.baseAction.uid, CLS_B_UStateController_FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder));
        self.model.AddAndApplyActionEvent(result, evt);
        var option = new SkillLaunchOption(dSkill.id, dSkill.lv, [self.model.target], [], true, true, false);
        var launched = B_UStateController_LaunchSkill(self, option, nowTime, inTimeOrder, 0);
        result.Merge(launched.Key, false);
    }

    /// <summary>The unit's skill actions (type Skill) due by <paramref name="nowTime"/>, in list order.</summary>
    public static List<BattleAction> B_UStateController_GetActionInTime(B_UStateController self, List<BattleAction>? actions, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(self);
        var mine = new List<BattleAction>();
        if (actions is null)
            return mine;
        foreach (var action in actions)
        {
            if (action.id == self.model.UID && action.Time <= nowTime && action.mType == (int)BattleActionType.Skill)
                mine.Add(action);
        }
        return mine;
    }

    /// <summary>True when the unit's input record says so, or when its side is played automatically.</summary>
    public static bool B_UStateController_IsAutoUnit(B_UStateController self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (CLS_B_UStateController_FC.B_UStateController_FC_GetMyMeta(self)?.autoSkill == true)
            return true;
        var autoTeams = self.parent.parent.postMeta?.AutoTeamMap.Value();
        return autoTeams is not null && autoTeams.ContainsKey(self.getSide());
    }
}
