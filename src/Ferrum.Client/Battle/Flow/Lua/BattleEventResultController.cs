using Ferrum.Runtime.Logging;
using LuaInterface;

namespace ZorBattle.Lua;

/// <summary>
/// Filters and merges a script twin's event result in record form. It works on six of the record's lists, in
/// this order: <c>actionEvents</c>, <c>stateChangeEvnets</c>, <c>statusChangeChangeEvents</c>,
/// <c>unitStateChangeEvents</c>, <c>skillEvents</c>, <c>randomEvent</c>; the other lists are left alone.
/// </summary>
/// <remarks>
/// Main thread only. New records share their events with the model. An event without common data counts as
/// time 0 and in-time index 0.
/// </remarks>
public sealed class BattleEventResultController
{
    /// <summary>The result worked on.</summary>
    public BattleEventResult? model;

    /// <summary>Keeps <paramref name="model"/>; an absent one is logged.</summary>
    public BattleEventResultController(BattleEventResult? model)
    {
        if (model is null)
        {
            Log.Error("BattleEventResultController model is null!!!");
        }

        this.model = model;
    }

    /// <summary>
    /// Takes the final state of <paramref name="oth"/> when the model has none, then appends each of oth's six
    /// lists to the model's (an absent list counts as empty).
    /// </summary>
    public BattleEventResultController merge(BattleEventResult? oth)
    {
        var m = Model;
        if (oth is null)
        {
            return this;
        }

        m.finalState ??= oth.finalState;
        m.actionEvents = Append(m.actionEvents, oth.actionEvents);
        m.stateChangeEvnets = Append(m.stateChangeEvnets, oth.stateChangeEvnets);
        m.statusChangeChangeEvents = Append(m.statusChangeChangeEvents, oth.statusChangeChangeEvents);
        m.unitStateChangeEvents = Append(m.unitStateChangeEvents, oth.unitStateChangeEvents);
        m.skillEvents = Append(m.skillEvents, oth.skillEvents);
        m.randomEvent = Append(m.randomEvent, oth.randomEvent);
        return this;
    }

    /// <summary>A new record holding the events of the six lists whose time is at most <paramref name="time"/>; no final state.</summary>
    public BattleEventResult getEventLessOrEqTime(long time) => Select(Model, b => b.time <= time);

    /// <summary>
    /// Removes from each present list the events before <paramref name="time"/> and, at that time, those whose
    /// in-time index is at most <paramref name="inTimeOrder"/>, or all of them when it is -1.
    /// </summary>
    public void removeEventLessOrEqTime(long time, long inTimeOrder)
    {
        var m = Model;
        bool Played(B_EvtBase b) => b.time < time || (b.time == time && (inTimeOrder == -1 || b.TIdx <= inTimeOrder));
        m.actionEvents?.RemoveAll(e => Played(Base(e.b_data)));
        m.stateChangeEvnets?.RemoveAll(e => Played(Base(e.b_data)));
        m.statusChangeChangeEvents?.RemoveAll(e => Played(Base(e.b_data)));
        m.unitStateChangeEvents?.RemoveAll(e => Played(Base(e.b_data)));
        m.skillEvents?.RemoveAll(e => Played(Base(e.b_data)));
        m.randomEvent?.RemoveAll(e => Played(Base(e.b_data)));
    }

    /// <summary>Whether each of the six lists is absent or empty.</summary>
    public bool isEmpty()
    {
        var m = Model;
        return IsEmpty(m.actionEvents) && IsEmpty(m.stateChangeEvnets) && IsEmpty(m.statusChangeChangeEvents)
            && IsEmpty(m.unitStateChangeEvents) && IsEmpty(m.skillEvents) && IsEmpty(m.randomEvent);
    }

    /// <summary>
    /// The events up to and including the first skill event in (time, in-time index) order; a copy of everything
    /// with its final state when there is no skill event. Only skill events cut, duel events do not.
    /// </summary>
    /// <param name="minTime">The first skill event's time, or -1.</param>
    /// <param name="minTimeOrder">The smallest in-time index among the skill events at that time, or -1.</param>
    public BattleEventResult getEventToNextSkillStartOrEnd(out long minTime, out long minTimeOrder)
    {
        minTime = -1;
        minTimeOrder = -1;
        var m = Model;
        if (m.skillEvents is not { Count: > 0 } skills)
        {
            return new BattleEventResultController(new BattleEventResult()).merge(m).Model;
        }

        long first = skills.Min(e => Base(e.b_data).time);
        var upTo = getEventLessOrEqTime(first);
        long order = upTo.skillEvents!.Where(e => Base(e.b_data).time == first).Min(e => Base(e.b_data).TIdx);
        minTime = first;
        minTimeOrder = order;
        return Select(upTo, b => b.time < first || b.TIdx <= order);
    }

    private static readonly B_EvtBase NoBase = new();

    private BattleEventResult Model => model ?? throw new InvalidOperationException("BattleEventResultController model is null!!!");

    private static B_EvtBase Base(B_EvtBase? b) => b ?? NoBase;

    private static bool IsEmpty<T>(List<T>? list) => list is null || list.Count == 0;

    private static List<T> Append<T>(List<T>? into, List<T>? from)
    {
        into ??= [];
        if (from is not null)
        {
            into.AddRange(from);
        }

        return into;
    }

    private static BattleEventResult Select(BattleEventResult from, Func<B_EvtBase, bool> keep) => new()
    {
        actionEvents = from.actionEvents?.FindAll(e => keep(Base(e.b_data))),
        stateChangeEvnets = from.stateChangeEvnets?.FindAll(e => keep(Base(e.b_data))),
        statusChangeChangeEvents = from.statusChangeChangeEvents?.FindAll(e => keep(Base(e.b_data))),
        unitStateChangeEvents = from.unitStateChangeEvents?.FindAll(e => keep(Base(e.b_data))),
        skillEvents = from.skillEvents?.FindAll(e => keep(Base(e.b_data))),
        randomEvent = from.randomEvent?.FindAll(e => keep(Base(e.b_data))),
    };
}
