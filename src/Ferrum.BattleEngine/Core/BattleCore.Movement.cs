using System.Runtime.InteropServices;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_BattleCore
{
    private const int FixMovePhraseDepthLimit = 100;

    /// <summary>
    /// The normal units of <paramref name="alive"/> with a flag "moves now" (due and planning a
    /// move, or approaching when any unit moves), in moving order, and the units due to move (UID → 1).
    /// </summary>
    public static JCSPair<List<JCSPair<B_UStateController, bool>>, OrderedMap<int, int>> BattleCore_GetSortedNeedMoveUnit(
        BattleCore core, List<B_UStateController> alive, long nowTime, B_StateController controller)
    {
        var (order, due) = SortedNeedMove(core, alive, nowTime, controller, [], new OrderedMap<int, int>(), null, -1);
        return new(order, due);
    }

    // BattleCore_GetSortedNeedMoveUnit into the given list and map, which are cleared first: the
    // step loop passes the same two at every instant of its computation, and a pool of the pairs,
    // which it reads only within the instant. With the instant's event count (not -1) an ordinary
    // unit keeps the plan found for its move.
    internal static (List<JCSPair<B_UStateController, bool>> Order, OrderedMap<int, int> Due) SortedNeedMove(
        BattleCore core, List<B_UStateController> alive, long nowTime, B_StateController controller,
        List<JCSPair<B_UStateController, bool>> order, OrderedMap<int, int> due, List<JCSPair<B_UStateController, bool>>? pairs, int stamp)
    {
        ArgumentNullException.ThrowIfNull(alive);
        ArgumentNullException.ThrowIfNull(controller);
        order.Clear();
        due.Clear();
        // Most instants move nobody: the pairs are only made once some unit is due to move.
        var needsAt = controller.needsBuffer;
        needsAt.Clear();
        var any = false;
        foreach (var con in alive)
        {
            if (con.model.utype != (int)B_UState_UType.Normal)
                continue;
            var plan = nowTime >= con.model.nxt_ActDTime ? con.NeedMove(nowTime) : null;
            var needs = plan is not null;
            if (needs && stamp >= 0 && con.GetType() == typeof(B_UStateController))
                CLS_B_UStateController.KeepOrderPlan(con, plan!, nowTime, stamp);
            if (needs)
            {
                due[con.model.UID] = 1;
                any = true;
            }
            needsAt.Add(needs);
        }
        if (!any)
            return (order, due);
        var n = 0;
        foreach (var con in alive)
        {
            if (con.model.utype != (int)B_UState_UType.Normal)
                continue;
            var moves = needsAt[n] || con.model.targetLocked == (int)B_UState_TargetingPhrase.Approaching;
            order.Add(Pair(pairs, n, con, moves));
            n++;
        }
        BattleCore_GetSortedMoveUnit(core, order, nowTime, controller);
        return (order, due);
    }

    // The pool's n-th pair holding the unit and flag, or a new pair.
    private static JCSPair<B_UStateController, bool> Pair(List<JCSPair<B_UStateController, bool>>? pairs, int n, B_UStateController con, bool moves)
    {
        if (pairs is null)
            return new JCSPair<B_UStateController, bool>(con, moves);
        if (n == pairs.Count)
            pairs.Add(new JCSPair<B_UStateController, bool>(con, moves));
        var pair = pairs[n];
        pair.Key = con;
        pair.Value = moves;
        return pair;
    }

    /// <summary>Sorts approaching-before-reached by targeting phase, then by distance to the target (each computed once).</summary>
    public static List<JCSPair<B_UStateController, bool>> BattleCore_GetSortedMoveUnit(
        BattleCore core, List<JCSPair<B_UStateController, bool>> list, long nowTime, B_StateController controller)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(controller);
        // Each entry's phase and distance read once, beside it: the same comparisons in the same
        // sort give the same order, without a lookup per comparison.
        var keyed = controller.moveOrderKeys;
        keyed.Clear();
        var f = (float)nowTime;
        foreach (var pair in list)
        {
            var con = pair.Key;
            var d = 0f;
            if (controller.allUnitCons.TryGetValue(con.model.target, out var target))
            {
                CLS_B_UStateController.ReadPosition(target, f, out var tx, out var ty);
                CLS_B_UStateController.ReadPosition(con, f, out var x, out var y);
                d = CLS_Vector2.Vector2_Distance(tx, ty, x, y);
            }
            keyed.Add(new MoveOrderKey(pair, con.model.targetLocked, d));
        }
        if (keyed.Count < 2)
            return list;
        ListSort.Sort(CollectionsMarshal.AsSpan(keyed), list.Capacity, default(MoveOrder));
        for (var i = 0; i < keyed.Count; i++)
            list[i] = keyed[i].Pair;
        return list;
    }

    internal readonly record struct MoveOrderKey(JCSPair<B_UStateController, bool> Pair, int Locked, float Distance);

    private readonly struct MoveOrder : IComparer<MoveOrderKey>
    {
        public int Compare(MoveOrderKey a, MoveOrderKey b)
        {
            if (a.Locked != b.Locked)
                return a.Locked < b.Locked ? -1 : 1;
            return a.Distance < b.Distance ? -1 : a.Distance > b.Distance ? 1 : 0;
        }
    }

    /// <summary>The unit plans and moves through its virtual slot; answers (anything happened so far, it started a move).</summary>
    public static JCSPair<bool, bool> BattleCore_SubMovePhrase(BattleCore core, B_UStateController unit, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result, bool changed)
    {
        var (anything, started) = SubMove(unit, nowTime, inTimeOrder, result, changed);
        return new(anything, started);
    }

    // BattleCore_SubMovePhrase answering its two flags without a pair.
    internal static (bool Changed, bool Started) SubMove(B_UStateController unit, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result, bool changed)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(result);
        // An ordinary unit's move writes straight into the instant's result; other kinds answer through their slot.
        if (unit.GetType() == typeof(B_UStateController))
        {
            BattleEventResult? into = result;
            var step = CLS_B_UStateController.MoveIfNeedInto(unit, nowTime, inTimeOrder, ref into, CLS_BattleEventResult.EventCount(result));
            return (changed || step.Events, step.Started);
        }
        var moved = unit.MoveIfNeed(nowTime, inTimeOrder);
        result.Merge(moved.Key, false);
        return (changed || moved.Key is not null, moved.Value);
    }

    /// <summary>
    /// After the unit at <paramref name="index"/> started a move, the units placed before it that
    /// must re-plan do so, recursively, to depth 100; answers (anything happened, some unit re-planned).
    /// </summary>
    public static JCSPair<bool, bool> BattleCore_FixMovePhrase(BattleCore core, List<JCSPair<B_UStateController, bool>> list, int index, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result, bool changed, int depth)
    {
        var (anything, replanned) = FixMove(list, index, nowTime, inTimeOrder, result, changed, depth);
        return new(anything, replanned);
    }

    // BattleCore_FixMovePhrase answering its two flags without a pair.
    internal static (bool Changed, bool Replanned) FixMove(List<JCSPair<B_UStateController, bool>> list, int index, long nowTime, AutoIncreaser inTimeOrder, BattleEventResult result, bool changed, int depth)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (depth > FixMovePhraseDepthLimit)
        {
            BattleCommon.LogError("FixMovePhrase stack over 100");
            return (changed, false);
        }
        var replanned = false;
        for (var j = 0; j < index; j++)
        {
            var unit = list[j].Key;
            if (!unit.needUpdateMoveInTime)
                continue;
            var sub = SubMove(unit, nowTime, inTimeOrder, result, changed);
            changed = sub.Changed;
            if (sub.Started)
            {
                changed = FixMove(list, j, nowTime, inTimeOrder, result, changed, depth + 1).Changed;
                replanned = true;
            }
        }
        return (changed, replanned);
    }
}
