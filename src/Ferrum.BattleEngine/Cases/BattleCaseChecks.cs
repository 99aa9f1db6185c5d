using System.Text.Json;
using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Core;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Cases;

/// <summary>One event of a result with the keys it is replayed by: time, then in-time index.</summary>
public readonly record struct MergedEvent(long Time, long TIdx, I_BEvt Event);

/// <summary>
/// The contract every battle result keeps, checked once for the engine's acceptance and for the
/// client's verification: the battle ended with the beaten side down, the events alone replay the
/// start state to the final state, and the events replayed one at a time start every attack within
/// range. Each check answers a failure text, or null when it holds; none of them changes its inputs.
/// </summary>
public static class BattleCaseChecks
{
    /// <summary>The battle ended: not running, and unless the time limit ended it, no Normal unit of the beaten side stands.</summary>
    public static string? FinalState(BattleMetaData meta, BattleState final)
    {
        if (final.battleResultNumber == (int)BattleResultType.None)
            return "battleResultNumber: expected not " + (int)BattleResultType.None + " but was " + final.battleResultNumber;
        if (final.Time >= meta.timeLimit)
            return null;
        int beaten;
        if (final.battleWinSides.Contains(1))
            beaten = 2;
        else if (final.battleWinSides.Contains(2))
            beaten = 1;
        else
            return null;
        var standing = new List<int>();
        foreach (var (key, unit) in final.UnitStates)
        {
            if (unit.utype != (int)B_UState_UType.Normal || unit.hp <= 0f)
                continue;
            if (meta.Units is null || !meta.Units.TryGetValue(unit.UID, out var entry))
                return "Units not contains :" + unit.UID;
            if (entry.side == beaten)
                standing.Add(key);
        }
        return standing.Count == 0 ? null : "units of the beaten side " + beaten + " still stand: " + string.Join(",", standing);
    }

    /// <summary>Replaying the whole result on a copy of the start state gives the final state's compared fields, first difference reported.</summary>
    public static string? EventCover(BattleCore core, BattleState start, BattleEventResult result)
    {
        var final = result.finalState ?? throw new ArgumentException("the result has no final state", nameof(result));
        var replayed = CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, CLS_BattleState.BattleState_Clone(start), final.Time - start.Time, result, null);
        return Differ(final.Time, replayed.Time, "Time")
            ?? Differ(final.battleResultNumber, replayed.battleResultNumber, "battleResultNumber")
            ?? Differ(final.battleStarted, replayed.battleStarted, "battleStarted")
            ?? Differ(final.randomizer.m_w, replayed.randomizer.m_w, "randomizer.m_w")
            ?? Differ(final.randomizer.m_z, replayed.randomizer.m_z, "randomizer.m_z")
            ?? UnitsDiffer(final, replayed);
    }

    private static string? UnitsDiffer(BattleState final, BattleState replayed)
    {
        foreach (var (uid, unit) in final.UnitStates)
        {
            if (!replayed.UnitStates.TryGetValue(uid, out var other))
                return "the replayed state lacks unit " + uid;
            var failure = Differ(unit.position.x, other.position.x, "unit " + uid + " position.x")
                ?? Differ(unit.position.y, other.position.y, "unit " + uid + " position.y")
                ?? Differ(unit.UID, other.UID, "unit " + uid + " UID")
                ?? Differ(unit.hp, other.hp, "unit " + uid + " hp")
                ?? Differ(unit.mp, other.mp, "unit " + uid + " mp")
                ?? Differ(unit.state, other.state, "unit " + uid + " state");
            if (failure is not null)
                return failure;
        }
        return null;
    }

    private static string? Differ<T>(T expected, T actual, string what) =>
        EqualityComparer<T>.Default.Equals(expected, actual) ? null : what + ": expected " + expected + " but was " + actual;

    /// <summary>
    /// Every event of the ten lists, in replay order: time, then in-time index. The sort is stable,
    /// so events equal in both keep the gather order and two runs check the same sequence.
    /// </summary>
    public static List<MergedEvent> Merged(BattleEventResult result)
    {
        var merged = new List<MergedEvent>();
        void Add<T>(List<T>? events) where T : I_BEvt
        {
            foreach (var e in events ?? [])
                merged.Add(new MergedEvent(e.b_data.time, e.b_data.TIdx, e));
        }
        Add(result.actionEvents);
        Add(result.duelEvents);
        Add(result.logEvents);
        Add(result.randomEvent);
        Add(result.skillEvents);
        Add(result.addUEvents);
        Add(result.stateChangeEvnets);
        Add(result.statusChangeChangeEvents);
        Add(result.UDHvents);
        Add(result.unitStateChangeEvents);
        // The gather position breaks ties, which makes the engine's unstable sort stable here.
        var order = new List<int>(merged.Count);
        for (var i = 0; i < merged.Count; i++)
            order.Add(i);
        ListSort.Sort(order, (a, b) =>
        {
            var c = merged[a].Time.CompareTo(merged[b].Time);
            if (c == 0)
                c = merged[a].TIdx.CompareTo(merged[b].TIdx);
            return c != 0 ? c : a.CompareTo(b);
        });
        return order.ConvertAll(i => merged[i]);
    }

    /// <summary>
    /// Replays the events one at a time on a copy of the start state and range-checks every attack
    /// start. Answers the failure text or null, and the number of attack starts checked.
    /// </summary>
    public static (string? Failure, int Attacks) StepByStep(BattleMetaData meta, BattleCore core, BattleState start, BattleEventResult result)
    {
        var running = CLS_BattleState.BattleState_Clone(start);
        var attacks = 0;
        foreach (var entry in Merged(result))
        {
            running = Step(core, running, entry.Event, entry.Time);
            if (entry.Event is B_ActionEvt { isSt: true, b_e_Atk: not null } action)
            {
                attacks++;
                if (AttackRange(meta, running, action) is { } failure)
                    return (failure, attacks);
            }
        }
        return (null, attacks);
    }

    /// <summary>One event replayed on the running state up to the event's time; the state is replayed in place.</summary>
    public static BattleState Step(BattleCore core, BattleState running, I_BEvt evt, long time) =>
        CLS_BattleCore.BattleCore_ProcessStateWithEvent(core, running, time - running.Time, Alone(evt), null);

    /// <summary>An attack start's first target stands within the attacker's range; other action events pass.</summary>
    public static string? AttackRange(BattleMetaData meta, BattleState state, B_ActionEvt e)
    {
        if (!e.isSt || e.b_e_Atk is null)
            return null;
        var range = AttackRangeOf(meta, meta.Units![e.b_data.tar]);
        var from = PositionAt(state.UnitStates[e.b_data.tar], e.b_data.time);
        var to = PositionAt(state.UnitStates[e.b_e_Atk.target!.tarUUIDs![0]], e.b_data.time);
        if (range >= (to - from).magnitude)
            return null;
        return "B_ActionEvt:" + Json(e) + "(from:" + Json(from) + "->to:" + Json(to);
    }

    /// <summary>A unit's attack range: the AttackRange of its army row.</summary>
    public static float AttackRangeOf(BattleMetaData meta, BattleUnit unit) => (float)meta.ArmsDSs![unit.charIns!.ArmyID].AttackRange;

    /// <summary>The unit's position at a time, along the move under way.</summary>
    public static Vector2 PositionAt(B_UState unit, long time)
    {
        var p = unit.position;
        var move = unit.moveActionState;
        if (move?.baseAction is not { } timing || (float)(timing.startTime + timing.duration) < (float)time)
            return p;
        var target = move.tarPos.GetValueOrDefault();
        if (timing.duration == 0f)
            return target;
        return p + ((target - p) * ((float)(time - timing.startTime) / timing.duration));
    }

    /// <summary>A result without final state holding the event alone in the list of its kind; null or an unknown kind leaves it empty.</summary>
    public static BattleEventResult Alone(I_BEvt? evt)
    {
        var r = new BattleEventResult();
        switch (evt)
        {
            case B_StateChgEvt e: r.add_B_StateChgEvt(e); break;
            case B_ActionEvt e: r.add_actionEvents(e); break;
            case B_DuelEvt e: r.add_B_DuelEvt(e); break;
            case B_LogEvt e: r.add_B_LogEvt(e); break;
            case B_RndUpdEvt e: r.add_B_RndUpdEvt(e); break;
            case B_SkillEvt e: r.add_B_SkillEvt(e); break;
            case B_AddUEvt e: r.add_B_AddUEvt(e); break;
            case B_StatusChgEvt e: r.add_B_StatusChgEvt(e); break;
            case B_UDHEvt e: r.add_B_UDHEvt(e); break;
            case B_UStateChgEvt e: r.add_UnitChangeEvent(e); break;
        }
        return r;
    }

    /// <summary>A record as the case files write it.</summary>
    public static string Json<T>(T value) => JsonSerializer.Serialize(value, RecordJson.Files);
}
