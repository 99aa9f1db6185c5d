using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Events;

/// <summary>
/// The events of a stretch of battle time in ten lists, one per kind, with the state reached at
/// their end. A list is created when its first event is added; events are shared by reference.
/// </summary>
public sealed class BattleEventResult
{
    /// <summary>The state at the end of the events; the computation's own copy.</summary>
    public BattleState? finalState;

    /// <summary>Battle-wide changes.</summary>
    public List<B_StateChgEvt>? stateChangeEvnets;

    /// <summary>Activity starts and ends.</summary>
    public List<B_ActionEvt>? actionEvents;

    /// <summary>Unit field changes.</summary>
    public List<B_UStateChgEvt>? unitStateChangeEvents;

    /// <summary>Status changes.</summary>
    public List<B_StatusChgEvt>? statusChangeChangeEvents;

    /// <summary>Skill starts and ends.</summary>
    public List<B_SkillEvt>? skillEvents;

    /// <summary>Random generator updates.</summary>
    public List<B_RndUpdEvt>? randomEvent;

    /// <summary>Statistics.</summary>
    public List<B_LogEvt>? logEvents;

    /// <summary>Duel starts and ends.</summary>
    public List<B_DuelEvt>? duelEvents;

    /// <summary>Units joining.</summary>
    public List<B_AddUEvt>? addUEvents;

    /// <summary>Hit-point and energy changes.</summary>
    public List<B_UDHEvt>? UDHvents;

    /// <summary>Appends an activity event.</summary>
    public void add_actionEvents(B_ActionEvt e) => (actionEvents ??= []).Add(e);

    /// <summary>Appends a unit field change.</summary>
    public void add_UnitChangeEvent(B_UStateChgEvt e) => (unitStateChangeEvents ??= []).Add(e);

    /// <summary>Appends a status change.</summary>
    public void add_B_StatusChgEvt(B_StatusChgEvt e) => (statusChangeChangeEvents ??= []).Add(e);

    /// <summary>Appends a skill event.</summary>
    public void add_B_SkillEvt(B_SkillEvt e) => (skillEvents ??= []).Add(e);

    /// <summary>Appends a hit-point change.</summary>
    public void add_B_UDHEvt(B_UDHEvt e) => (UDHvents ??= []).Add(e);

    /// <summary>Appends a battle-wide change.</summary>
    public void add_B_StateChgEvt(B_StateChgEvt e) => (stateChangeEvnets ??= []).Add(e);

    /// <summary>Appends a statistic.</summary>
    public void add_B_LogEvt(B_LogEvt e) => (logEvents ??= []).Add(e);

    /// <summary>Appends a random update.</summary>
    public void add_B_RndUpdEvt(B_RndUpdEvt e) => (randomEvent ??= []).Add(e);

    /// <summary>Appends a duel event.</summary>
    public void add_B_DuelEvt(B_DuelEvt e) => (duelEvents ??= []).Add(e);

    /// <summary>Appends a unit joining.</summary>
    public void add_B_AddUEvt(B_AddUEvt e) => (addUEvents ??= []).Add(e);

    /// <summary>Replaces the statistics events by an empty list.</summary>
    public void KillStatisticInfo() => logEvents = [];

    /// <summary>
    /// Appends every event of <paramref name="other"/> and takes its final state; with
    /// <paramref name="needRes"/>, answers per list whether other brought at least one event.
    /// </summary>
    public OrderedMap<string, bool>? Merge(BattleEventResult? other, bool needRes) =>
        CLS_BattleEventResult.BattleEventResult_Merge(this, other, needRes, null);
}

/// <summary>The events up to and including the next skill or duel event.</summary>
public sealed class BattleEventResult_getEventToNextSkillStartOrEnd_Result
{
    /// <summary>The events up to and including the cut, or none.</summary>
    public BattleEventResult? ppc;

    /// <summary>The cut's time, -1 without a skill or duel event.</summary>
    public long minTime;

    /// <summary>The cut's in-time index, -1 without a skill or duel event.</summary>
    public int minTimeOrder;
}

/// <summary>Operations of <see cref="BattleEventResult"/>.</summary>
public static class CLS_BattleEventResult
{
    /// <summary>
    /// Appends other's lists in a fixed order (those passing <paramref name="filter"/>, when
    /// given) and takes other's final state, even none. Nothing changes when other is none.
    /// </summary>
    public static OrderedMap<string, bool>? BattleEventResult_Merge(
        BattleEventResult result, BattleEventResult? other, bool needRes, Func<B_EvtBase, bool>? filter)
    {
        ArgumentNullException.ThrowIfNull(result);
        var changed = needRes ? new OrderedMap<string, bool>() : null;
        if (other is null)
            return changed;
        result.actionEvents = MergeList(result.actionEvents, other.actionEvents, filter, changed, nameof(BattleEventResult.actionEvents));
        result.duelEvents = MergeList(result.duelEvents, other.duelEvents, filter, changed, nameof(BattleEventResult.duelEvents));
        result.logEvents = MergeList(result.logEvents, other.logEvents, filter, changed, nameof(BattleEventResult.logEvents));
        result.randomEvent = MergeList(result.randomEvent, other.randomEvent, filter, changed, nameof(BattleEventResult.randomEvent));
        result.skillEvents = MergeList(result.skillEvents, other.skillEvents, filter, changed, nameof(BattleEventResult.skillEvents));
        result.addUEvents = MergeList(result.addUEvents, other.addUEvents, filter, changed, nameof(BattleEventResult.addUEvents));
        result.stateChangeEvnets = MergeList(result.stateChangeEvnets, other.stateChangeEvnets, filter, changed, nameof(BattleEventResult.stateChangeEvnets));
        result.statusChangeChangeEvents = MergeList(result.statusChangeChangeEvents, other.statusChangeChangeEvents, filter, changed, nameof(BattleEventResult.statusChangeChangeEvents));
        result.UDHvents = MergeList(result.UDHvents, other.UDHvents, filter, changed, nameof(BattleEventResult.UDHvents));
        result.unitStateChangeEvents = MergeList(result.unitStateChangeEvents, other.unitStateChangeEvents, filter, changed, nameof(BattleEventResult.unitStateChangeEvents));
        result.finalState = other.finalState;
        return changed;
    }

    // The events of every kind: a result only grows within an instant, so an equal count means none came.
    internal static int EventCount(BattleEventResult result) =>
        (result.stateChangeEvnets?.Count ?? 0) + (result.actionEvents?.Count ?? 0) + (result.unitStateChangeEvents?.Count ?? 0)
        + (result.statusChangeChangeEvents?.Count ?? 0) + (result.skillEvents?.Count ?? 0) + (result.randomEvent?.Count ?? 0)
        + (result.logEvents?.Count ?? 0) + (result.duelEvents?.Count ?? 0) + (result.addUEvents?.Count ?? 0) + (result.UDHvents?.Count ?? 0);

    // BattleEventResult_Merge of a result nobody else holds: where this result has no events of a
    // kind yet it takes other's list itself instead of a copy.
    internal static void BattleEventResult_MergeTaking(BattleEventResult result, BattleEventResult? other)
    {
        if (other is null)
            return;
        result.actionEvents = TakeList(result.actionEvents, other.actionEvents);
        result.duelEvents = TakeList(result.duelEvents, other.duelEvents);
        result.logEvents = TakeList(result.logEvents, other.logEvents);
        result.randomEvent = TakeList(result.randomEvent, other.randomEvent);
        result.skillEvents = TakeList(result.skillEvents, other.skillEvents);
        result.addUEvents = TakeList(result.addUEvents, other.addUEvents);
        result.stateChangeEvnets = TakeList(result.stateChangeEvnets, other.stateChangeEvnets);
        result.statusChangeChangeEvents = TakeList(result.statusChangeChangeEvents, other.statusChangeChangeEvents);
        result.UDHvents = TakeList(result.UDHvents, other.UDHvents);
        result.unitStateChangeEvents = TakeList(result.unitStateChangeEvents, other.unitStateChangeEvents);
        result.finalState = other.finalState;
    }

    private static List<T>? TakeList<T>(List<T>? mine, List<T>? theirs)
        where T : I_BEvt
    {
        if (theirs is null)
            return mine;
        if (mine is null || mine.Count == 0)
            return theirs;
        mine.AddRange(theirs);
        return mine;
    }

    private static List<T>? MergeList<T>(List<T>? mine, List<T>? theirs, Func<B_EvtBase, bool>? filter, OrderedMap<string, bool>? changed, string name)
        where T : I_BEvt
    {
        if (theirs is null)
            return mine;
        mine ??= [];
        if (filter is null)
        {
            mine.AddRange(theirs);
        }
        else
        {
            foreach (var e in theirs)
            {
                if (filter(e.b_data))
                    mine.Add(e);
            }
        }
        if (changed is not null)
            changed[name] = theirs.Count > 0;
        return mine;
    }

    /// <summary>
    /// Other merged into the first argument (made when none) without filter or changed keys;
    /// the first argument unchanged when other is none.
    /// </summary>
    public static BattleEventResult? BattleEventResult_lazyMerge(BattleEventResult? result, BattleEventResult? other)
    {
        if (other is null)
            return result;
        result ??= new BattleEventResult();
        BattleEventResult_Merge(result, other, false, null);
        return result;
    }

    // BattleEventResult_lazyMerge of a result made for this merge alone, which nobody holds after
    // it: the first one is answered itself and later ones give up their lists where the result has
    // none, instead of copies. The lists and the final state come out the same.
    internal static BattleEventResult? LazyMergeTaking(BattleEventResult? result, BattleEventResult? other)
    {
        if (other is null)
            return result;
        if (result is null)
            return other;
        BattleEventResult_MergeTaking(result, other);
        return result;
    }

    /// <summary>A new result of the events whose header passes the filter, with the same final state.</summary>
    public static BattleEventResult BattleEventResult_Filter_BaseEvent(BattleEventResult result, Func<B_EvtBase, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(filter);
        var r = new BattleEventResult();
        BattleEventResult_Merge(r, result, false, filter);
        return r;
    }

    /// <summary>Every event in total order (time, then in-time index) by the engine's list sort.</summary>
    public static List<I_BEvt> BattleEventResult_GetSortedByTimeList(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var all = new List<I_BEvt>();
        AddAll(all, result.stateChangeEvnets);
        AddAll(all, result.actionEvents);
        AddAll(all, result.unitStateChangeEvents);
        AddAll(all, result.statusChangeChangeEvents);
        AddAll(all, result.skillEvents);
        AddAll(all, result.randomEvent);
        AddAll(all, result.logEvents);
        AddAll(all, result.duelEvents);
        AddAll(all, result.addUEvents);
        AddAll(all, result.UDHvents);
        ListSort.Sort(all, CompareEvents);
        return all;
    }

    private static void AddAll<T>(List<I_BEvt> all, List<T>? list)
        where T : I_BEvt
    {
        if (list is null)
            return;
        foreach (var e in list)
            all.Add(e);
    }

    private static int CompareEvents(I_BEvt a, I_BEvt b)
    {
        var x = a.b_data;
        var y = b.b_data;
        if (x.time != y.time)
            return x.time < y.time ? -1 : 1;
        if (x.TIdx != y.TIdx)
            return x.TIdx < y.TIdx ? -1 : 1;
        return 0;
    }

    /// <summary>True when every list is missing or empty.</summary>
    public static bool BattleEventResult_IsEmpty(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return IsNullOrEmpty(result.stateChangeEvnets) && IsNullOrEmpty(result.actionEvents)
            && IsNullOrEmpty(result.unitStateChangeEvents) && IsNullOrEmpty(result.statusChangeChangeEvents)
            && IsNullOrEmpty(result.skillEvents) && IsNullOrEmpty(result.randomEvent)
            && IsNullOrEmpty(result.logEvents) && IsNullOrEmpty(result.duelEvents)
            && IsNullOrEmpty(result.addUEvents) && IsNullOrEmpty(result.UDHvents);
    }

    private static bool IsNullOrEmpty<T>(List<T>? list) => list is null || list.Count == 0;

    /// <summary>The events at or before <paramref name="time"/>, with the same final state.</summary>
    public static BattleEventResult BattleEventResult_getEventLessOrEqTime(BattleEventResult result, long time) =>
        BattleEventResult_Filter_BaseEvent(result, b => b.time <= time);

    /// <summary>
    /// The latest of the lists' first times (not the earliest), -1 without events; the battle
    /// flow drops its buffered events from this time on before merging a new result.
    /// </summary>
    public static long BattleEventResult_getEventStartTime(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var start = -1L;
        FirstTime(result.stateChangeEvnets, ref start);
        FirstTime(result.actionEvents, ref start);
        FirstTime(result.unitStateChangeEvents, ref start);
        FirstTime(result.statusChangeChangeEvents, ref start);
        FirstTime(result.skillEvents, ref start);
        FirstTime(result.randomEvent, ref start);
        FirstTime(result.logEvents, ref start);
        FirstTime(result.duelEvents, ref start);
        FirstTime(result.addUEvents, ref start);
        FirstTime(result.UDHvents, ref start);
        return start;
    }

    private static void FirstTime<T>(List<T>? list, ref long start)
        where T : I_BEvt
    {
        if (list is null || list.Count == 0)
            return;
        var b = list[0].b_data;
        if (b.time > start)
            start = b.time;
    }

    /// <summary>The events strictly before <paramref name="time"/>; each dropped event is logged.</summary>
    public static BattleEventResult BattleEventResult_removeEventGreatOrEqTime(BattleEventResult result, long time) =>
        BattleEventResult_Filter_BaseEvent(result, b =>
        {
            if (b.time < time)
                return true;
            BattleCommon.Log("removeEventGreatOrEqTime." + b.time + "|" + time);
            return false;
        });

    /// <summary>
    /// The events after the point (time, inTimeOrder): later in time, or at that time with an
    /// index above inTimeOrder unless inTimeOrder is -1.
    /// </summary>
    public static BattleEventResult BattleEventResult_removeEventLessOrEqTime(BattleEventResult result, long time, int inTimeOrder) =>
        BattleEventResult_Filter_BaseEvent(result, b => b.time > time || (b.time == time && inTimeOrder != -1 && b.TIdx > inTimeOrder));

    /// <summary>
    /// <see cref="BattleEventResult_removeEventLessOrEqTime"/> made from <paramref name="result"/> itself: the same
    /// lists in the same order, with the events up to the point taken out; for a result nobody else holds.
    /// </summary>
    public static BattleEventResult BattleEventResult_cutEventLessOrEqTime(BattleEventResult result, long time, int inTimeOrder)
    {
        ArgumentNullException.ThrowIfNull(result);
        KeepAfter(result.actionEvents, time, inTimeOrder);
        KeepAfter(result.duelEvents, time, inTimeOrder);
        KeepAfter(result.logEvents, time, inTimeOrder);
        KeepAfter(result.randomEvent, time, inTimeOrder);
        KeepAfter(result.skillEvents, time, inTimeOrder);
        KeepAfter(result.addUEvents, time, inTimeOrder);
        KeepAfter(result.stateChangeEvnets, time, inTimeOrder);
        KeepAfter(result.statusChangeChangeEvents, time, inTimeOrder);
        KeepAfter(result.UDHvents, time, inTimeOrder);
        KeepAfter(result.unitStateChangeEvents, time, inTimeOrder);
        return result;
    }

    private static void KeepAfter<T>(List<T>? list, long time, int inTimeOrder)
        where T : I_BEvt
    {
        if (list is null)
            return;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var b = e.b_data;
            if (b.time > time || (b.time == time && inTimeOrder != -1 && b.TIdx > inTimeOrder))
                list[kept++] = e;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>The events up to and including the first skill or duel event in total order.</summary>
    public static BattleEventResult_getEventToNextSkillStartOrEnd_Result BattleEventResult_getEventToNextSkillStartOrEnd(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var answer = new BattleEventResult_getEventToNextSkillStartOrEnd_Result { minTime = -1, minTimeOrder = -1 };
        if (IsNullOrEmpty(result.skillEvents) && IsNullOrEmpty(result.duelEvents))
        {
            answer.ppc = new BattleEventResult();
            BattleEventResult_Merge(answer.ppc, result, false, null);
            return answer;
        }
        var seen = false;
        var minTime = 0L;
        foreach (var b in CutCandidates(result))
        {
            if (!seen || b.time < minTime)
                minTime = b.time;
            seen = true;
        }
        var minOrder = int.MaxValue;
        foreach (var b in CutCandidates(result))
        {
            if (b.time == minTime && (int)b.TIdx < minOrder)
                minOrder = (int)b.TIdx;
        }
        var cut = BattleEventResult_Filter_BaseEvent(result, b => b.time < minTime || (b.time == minTime && b.TIdx <= minOrder));
        answer.minTime = minTime;
        answer.minTimeOrder = minOrder;
        answer.ppc = BattleEventResult_IsEmpty(cut) ? null : cut;
        return answer;
    }

    private static IEnumerable<B_EvtBase> CutCandidates(BattleEventResult result)
    {
        if (result.skillEvents is not null)
        {
            foreach (var e in result.skillEvents)
                yield return e.b_data;
        }
        if (result.duelEvents is not null)
        {
            foreach (var e in result.duelEvents)
                yield return e.b_data;
        }
    }
}
