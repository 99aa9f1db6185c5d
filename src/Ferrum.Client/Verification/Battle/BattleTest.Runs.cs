/*
 * Replays battle results through the twin and checks that the states and events agree, in two
 * ways. The step-by-step path pools the ten event lists of a result, sorts them by time and feeds
 * them one at a time into a running state, range-checking attack starts on the way. The buffered
 * path instead asks the engine for one span of events after another, advances the running state
 * with each span and gathers the spans into a single result for the closing invariants. Both move
 * their state only through ProcessStateWithEventEx, so each step must start from the state the
 * previous one returned.
 */
using System.Diagnostics;
using System.Globalization;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using LuaInterface;

namespace Ferrum.Client.Verification.Battle;

/// <summary>The twin's step-by-step replay with its range check, and its buffered run in spans.</summary>
public partial class BattleTest
{
    /// <summary>The unit's attack range, from its army row.</summary>
    public static double getAtkRange(BattleMetaData meta, BattleUnit unit)
    {
        // The unit's ArmyID is the key into the arms table, so the metadata must hold a row for
        // it; there is no default range.
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(unit);
        return meta.ArmsDSs![unit.charIns!.ArmyID].AttackRange;
    }

    /// <summary>The unit's position at a time, along the move under way: its target from the start of a zero-length move, the stored position after a move's end.</summary>
    public static (double x, double y) getUnitPosition(B_UState unit, long time)
    {
        // The stored position serves as the starting point of the move, and the time since the
        // start gives the share of the way covered. A move from (0, 0) to (8, 4) starting at 1000
        // and lasting 400 is a quarter done at 1100, which gives (2, 1).
        ArgumentNullException.ThrowIfNull(unit);
        var p = (unit.position?.x ?? 0, unit.position?.y ?? 0);
        // The comparison is strict, so at the exact end of a move the unit still goes through the
        // branches below and comes out on the target with a share of 1.
        if (unit.moveActionState is not { baseAction: { } timing, tarPos: { } target } || timing.startTime + timing.duration < time)
            return p;
        // This has to come before the division: a move of no duration would otherwise divide by
        // zero.
        if (timing.duration == 0)
            return (target.x, target.y);
        var share = (double)(time - timing.startTime) / timing.duration;
        return (p.Item1 + ((target.x - p.Item1) * share), p.Item2 + ((target.y - p.Item2) * share));
    }

    /// <summary>An attack start's first target stands within the attacker's range.</summary>
    public static void B_ActionEvtChk(BattleMetaData meta, BattleState state, B_ActionEvt e)
    {
        // Both positions are taken at the event's own time, so units under way are measured where
        // they are at that instant. Action events that are not starts, or carry no attack, pass
        // unchecked.
        ArgumentNullException.ThrowIfNull(meta);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(e);
        if (!e.isSt || e.b_e_Atk is null)
            return;
        var from = getUnitPosition(state.UnitStates![e.b_data!.tar], e.b_data.time);
        var to = getUnitPosition(state.UnitStates[e.b_e_Atk.target!.tarUUIDs![0]], e.b_data.time);
        var distance = Math.Sqrt(((to.x - from.x) * (to.x - from.x)) + ((to.y - from.y) * (to.y - from.y)));
        // The range comes from the battle's metadata while the positions come from the running
        // state; a distance exactly equal to the range passes.
        Scenario.True(getAtkRange(meta, meta.Units![e.b_data.tar]) >= distance,
            "B_ActionEvt:" + CJSONConvet.SerializeObject(e) + "(from:" + Text(from) + "->to:" + Text(to));
    }

    /// <summary>
    /// Two decimals in the invariant culture keep failure messages the same whatever the machine's
    /// locale.
    /// </summary>
    private static string Text((double x, double y) v) =>
        "(" + v.x.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.y.ToString("F2", CultureInfo.InvariantCulture) + ")";

    /// <summary>One event replayed by the twin on the running state up to its time, an attack start range-checked.</summary>
    public BattleState EventStepByStep(BattleMetaData meta, LocalBattleCore core, BattleState state, object evt, long time)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(state);
        // The replay takes elapsed time, not a point in time: a state at 1200 and an event at 1500
        // give 300, and a second event at 1500 gives 0.
        var next = core.luaBattleCoreCommon!.ProcessStateWithEventEx(state, time - state.Time, Alone(evt), null);
        Scenario.True(next is not null, "the twin answered no replayed state");
        // The range check reads the state after the replay, which has already been brought up to
        // the event's time.
        if (evt is B_ActionEvt action)
            B_ActionEvtChk(meta, next, action);
        return next;
    }

    /// <summary>The step-by-step invariant, replayed onto a copy of the start state.</summary>
    public void EventStepByStepTest(BattleMetaData meta, LocalBattleCore core, BattleState start, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // Each entry keeps its time and TIdx beside the event, so events of different types can be
        // sorted together.
        var all = new List<(long time, long TIdx, long tar, object evt)>();
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.actionEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.duelEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.logEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.randomEvent, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.skillEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.addUEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.stateChangeEvnets, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.statusChangeChangeEvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.UDHvents, all, e => e.b_data);
        Script.Battle.BattleCommon_Lua.addToAllEvent(result.unitStateChangeEvents, all, e => e.b_data);
        var running = Copy(start);
        // Time comes first because the replay works on the difference to the running state's time,
        // which must not go backwards. TIdx orders events of one instant, and the pooled index
        // settles what remains, so full ties follow the order in which the lists were added above.
        foreach (var entry in all.Index().OrderBy(e => e.Item.time).ThenBy(e => e.Item.TIdx).ThenBy(e => e.Index).Select(e => e.Item))
            running = EventStepByStep(meta, core, running, entry.evt, entry.time);
    }

    /// <summary>A twin result holding the event alone in the list of its kind.</summary>
    public static BattleEventResult Alone(object? evt)
    {
        // Wrapping lets a single event pass through the same replay call as a whole span. Null or
        // an object of another type matches no case, and the result then carries no event.
        var r = new BattleEventResult();
        switch (evt)
        {
            case B_StateChgEvt e: r.stateChangeEvnets = [e]; break;
            case B_ActionEvt e: r.actionEvents = [e]; break;
            case B_DuelEvt e: r.duelEvents = [e]; break;
            case B_LogEvt e: r.logEvents = [e]; break;
            case B_RndUpdEvt e: r.randomEvent = [e]; break;
            case B_SkillEvt e: r.skillEvents = [e]; break;
            case B_AddUEvt e: r.addUEvents = [e]; break;
            case B_StatusChgEvt e: r.statusChangeChangeEvents = [e]; break;
            case B_UDHEvt e: r.UDHvents = [e]; break;
            case B_UStateChgEvt e: r.unitStateChangeEvents = [e]; break;
        }
        return r;
    }

    /// <summary>
    /// The twin's buffered run: spans of 5000 ms from a copy of the start state, the next-wave transition over
    /// its own millisecond, merged list by list, then the final-state and event-cover invariants.
    /// </summary>
    public BattleEventResult T_Buffered_Test(string fileName)
    {
        var meta = CJSONConvet.DeserializeObject<BattleMetaData>(File.ReadAllText(CSBattleTest.ResolveCase(fileName)));
        Scenario.True(meta is not null, "cannot read " + fileName);
        var core = new LocalBattleCore();
        try
        {
            // The finally block releases the core even when a check inside the run throws.
            return BufferedRun(core, meta);
        }
        finally
        {
            core.Dispose();
        }
    }

    /// <summary>
    /// Drives the engine until the battle result number is neither 0 nor 3: 0 asks for another span
    /// of events, 3 for the transition to the next wave.
    /// </summary>
    private BattleEventResult BufferedRun(LocalBattleCore core, BattleMetaData meta)
    {
        core.Init(true);
        core.setupEx(meta);
        var engine = core.coreObj!;
        var s0 = engine.GetInitStateEx()!;
        var merged = new BattleEventResult();
        var watch = Stopwatch.StartNew();
        // The run advances a copy because the start state is needed again for the event-cover
        // check at the end.
        var running = Copy(s0);
        // The cap stops a battle that never finishes from looping forever. With a time limit of
        // 60000, spans of 5000 and three distinct waves it is 12 + 6 + 2 = 20; without a positive
        // limit a fixed cap applies.
        var cap = meta.timeLimit > 0 ? (int)(meta.timeLimit / CSBattleTest.BufferSpan) + (2 * (meta.teams?.Select(t => t.wave).Distinct().Count() ?? 0)) + 2 : CSBattleTest.SpanCap;
        for (var spans = 0; running.battleResultNumber is 0 or 3; spans++)
        {
            Scenario.True(spans < cap, "buffered run did not end within " + cap + " spans");
            BattleEventResult? span;
            long passed;
            if (running.battleResultNumber == 0)
            {
                span = engine.GetEventsEx(running, CSBattleTest.BufferSpan, null, null);
                // Events later than the span's end are dropped, since the state advances only that
                // far; an event exactly on the end stays. A null answer is passed on so the check
                // below can report it.
                span = span is null ? null : UpTo(span, running.Time + CSBattleTest.BufferSpan);
                passed = CSBattleTest.BufferSpan;
            }
            else
            {
                span = engine.GetProcessNextWaveEx(running);
                passed = 1;
            }
            Scenario.True(span is not null, "the twin answered no span");
            Append(merged, span);
            // The elapsed time must match the kind of span just fetched, and the returned state
            // decides which branch the next round takes.
            running = core.luaBattleCoreCommon!.ProcessStateWithEventEx(running, passed, span, null)!;
        }
        Log.Info("UsedTime:" + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
        FinalStateTest(meta, running);
        // Appending spans never sets a final state, so it is filled in here before the merged
        // result goes to the cover check.
        merged.finalState = running;
        EventCoverTest(core, s0, merged);
        return merged;
    }

    // Every list counts here: the event-result controller keeps only six of the ten, and a span without
    // its hp and added-unit events would replay to a state the battle never reached.
    private static BattleEventResult UpTo(BattleEventResult span, long time) => new()
    {
        finalState = span.finalState,
        actionEvents = UpTo(span.actionEvents, e => e.b_data, time),
        logEvents = UpTo(span.logEvents, e => e.b_data, time),
        randomEvent = UpTo(span.randomEvent, e => e.b_data, time),
        duelEvents = UpTo(span.duelEvents, e => e.b_data, time),
        skillEvents = UpTo(span.skillEvents, e => e.b_data, time),
        stateChangeEvnets = UpTo(span.stateChangeEvnets, e => e.b_data, time),
        statusChangeChangeEvents = UpTo(span.statusChangeChangeEvents, e => e.b_data, time),
        unitStateChangeEvents = UpTo(span.unitStateChangeEvents, e => e.b_data, time),
        addUEvents = UpTo(span.addUEvents, e => e.b_data, time),
        UDHvents = UpTo(span.UDHvents, e => e.b_data, time),
    };

    /// <summary>
    /// An event without a header counts as time 0 and so is kept. The filter builds a new list, and
    /// a null list stays null.
    /// </summary>
    private static List<T>? UpTo<T>(List<T>? list, Func<T, B_EvtBase?> header, long time) =>
        list?.Where(e => (header(e)?.time ?? 0) <= time).ToList();

    /// <summary>
    /// Merges the event lists only; the final state of the single span is left out.
    /// </summary>
    private static void Append(BattleEventResult into, BattleEventResult span)
    {
        into.actionEvents = Append(into.actionEvents, span.actionEvents);
        into.logEvents = Append(into.logEvents, span.logEvents);
        into.randomEvent = Append(into.randomEvent, span.randomEvent);
        into.duelEvents = Append(into.duelEvents, span.duelEvents);
        into.skillEvents = Append(into.skillEvents, span.skillEvents);
        into.stateChangeEvnets = Append(into.stateChangeEvnets, span.stateChangeEvnets);
        into.statusChangeChangeEvents = Append(into.statusChangeChangeEvents, span.statusChangeChangeEvents);
        into.unitStateChangeEvents = Append(into.unitStateChangeEvents, span.unitStateChangeEvents);
        into.addUEvents = Append(into.addUEvents, span.addUEvents);
        into.UDHvents = Append(into.UDHvents, span.UDHvents);
    }

    private static List<T> Append<T>(List<T>? into, List<T>? more)
    {
        // Starting from a fresh list means that later spans are not added to a list owned by the
        // first span. A null addition leaves the merged list as it was.
        into ??= [];
        if (more is not null)
            into.AddRange(more);
        return into;
    }
}
