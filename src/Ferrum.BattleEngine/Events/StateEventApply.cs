using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Events;

/// <summary>Recording and applying battle-wide changes.</summary>
public static class BattleState_FC_B_StateChgEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_StateChgEvt AddAndApplyB_StateChgEvt(BattleState state, BattleEventResult result, B_StateChgEvt evt) =>
        CLS_BattleState_FC_B_StateChgEvt.BattleState_FC_B_StateChgEvt_AddAndApplyB_StateChgEvt(state, result, evt);

    /// <summary>Sets the battle-wide field the event names.</summary>
    public static void ApplyB_StateChgEvt(BattleState state, B_StateChgEvt evt) =>
        CLS_BattleState_FC_B_StateChgEvt.BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(state, evt);
}

/// <summary>Operations of <see cref="BattleState_FC_B_StateChgEvt"/>.</summary>
public static class CLS_BattleState_FC_B_StateChgEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_StateChgEvt BattleState_FC_B_StateChgEvt_AddAndApplyB_StateChgEvt(BattleState state, BattleEventResult result, B_StateChgEvt evt)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_StateChgEvt(evt);
        BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(state, evt);
        return evt;
    }

    /// <summary>
    /// KillUnit removes the unit of <c>keyIdx</c>; the result number, winners and wave are set;
    /// a wave finish time is stored at its index, padding with 0; waveCont changes nothing.
    /// </summary>
    public static void BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(BattleState state, B_StateChgEvt evt)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(evt);
        switch ((B_StateChgEvt_Key)evt.chgKeyType)
        {
            case B_StateChgEvt_Key.KillUnit:
                state.UnitStates.Remove(evt.keyIdx);
                break;
            case B_StateChgEvt_Key.battleResultNumber:
                state.battleResultNumber = (int)evt.chgVal_long;
                break;
            case B_StateChgEvt_Key.battleWinSides:
                state.battleWinSides = evt.chgVal_int_list ?? [];
                break;
            case B_StateChgEvt_Key.wave:
                state.wave = (int)evt.chgVal_long;
                break;
            case B_StateChgEvt_Key.waveFinishTime:
                state.waveFinishTime ??= [];
                while (state.waveFinishTime.Count <= evt.keyIdx)
                    state.waveFinishTime.Add(0);
                state.waveFinishTime[evt.keyIdx] = evt.chgVal_long;
                break;
        }
    }
}

/// <summary>Recording and applying units joining the battle.</summary>
public static class BattleState_FC_AddUEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_AddUEvt AddAndApplyAddUEvt(BattleState state, BattleEventResult result, B_AddUEvt evt) =>
        CLS_BattleState_FC_AddUEvt.BattleState_FC_AddUEvt_AddAndApplyAddUEvt(state, result, evt);

    /// <summary>Stores a copy of the event's unit.</summary>
    public static void ApplyAddUEvt(BattleState state, B_AddUEvt evt) => CLS_BattleState_FC_AddUEvt.BattleState_FC_AddUEvt_ApplyAddUEvt(state, evt);
}

/// <summary>Operations of <see cref="BattleState_FC_AddUEvt"/>.</summary>
public static class CLS_BattleState_FC_AddUEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_AddUEvt BattleState_FC_AddUEvt_AddAndApplyAddUEvt(BattleState state, BattleEventResult result, B_AddUEvt evt)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_AddUEvt(evt);
        BattleState_FC_AddUEvt_ApplyAddUEvt(state, evt);
        return evt;
    }

    /// <summary>Stores a copy of the event's unit, so later changes of the state never reach the event.</summary>
    public static void BattleState_FC_AddUEvt_ApplyAddUEvt(BattleState state, B_AddUEvt evt)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.unitState is null)
            return;
        state.UnitStates[evt.unitState.UID] = CLS_B_UState_FC.B_UState_FC_Clone(evt.unitState);
    }
}

/// <summary>Recording and applying statistics.</summary>
public static class BattleState_FC_LogEvent
{
    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_LogEvt? AddAndApplyLogEvent(BattleState state, BattleEventResult result, B_LogEvt? evt) =>
        CLS_BattleState_FC_LogEvent.BattleState_FC_LogEvent_AddAndApplyLogEvent(state, result, evt);

    /// <summary>Sets the unit's statistic to the event's value.</summary>
    public static void ApplyLogEvent(BattleState state, B_LogEvt evt) => CLS_BattleState_FC_LogEvent.BattleState_FC_LogEvent_ApplyLogEvent(state, evt);
}

/// <summary>Operations of <see cref="BattleState_FC_LogEvent"/>.</summary>
public static class CLS_BattleState_FC_LogEvent
{
    private static readonly int StatisticKeys = Enum.GetValues<B_StatLogKey>().Length - 1;

    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_LogEvt? BattleState_FC_LogEvent_AddAndApplyLogEvent(BattleState state, BattleEventResult result, B_LogEvt? evt)
    {
        if (evt is null)
            return null;
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_LogEvt(evt);
        BattleState_FC_LogEvent_ApplyLogEvent(state, evt);
        return evt;
    }

    /// <summary>Sets the unit's statistic to the event's value, making the maps when missing.</summary>
    public static void BattleState_FC_LogEvent_ApplyLogEvent(BattleState state, B_LogEvt evt)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(evt);
        state.statistics ??= new OrderedMap<int, OrderedMap<string, long>>();
        var tar = evt.b_data.tar;
        if (!state.statistics.TryGetValue(tar, out var stats) || stats is null)
        {
            // Room for every statistic key at once: a unit ends the battle with most of them.
            stats = new OrderedMap<string, long>(StatisticKeys);
            state.statistics[tar] = stats;
        }
        stats[evt.key] = evt.value;
    }
}

/// <summary>Recording duel events, which change no state.</summary>
public static class BattleState_FC_DuelEvent
{
    /// <summary>Appends the event to the result; answers the event.</summary>
    public static B_DuelEvt AddAndApplyDuelEvent(BattleState state, BattleEventResult result, B_DuelEvt evt) =>
        CLS_BattleState_FC_DuelEvent.BattleState_FC_DuelEvent_AddAndApplyDuelEvent(state, result, evt);
}

/// <summary>Operations of <see cref="BattleState_FC_DuelEvent"/>.</summary>
public static class CLS_BattleState_FC_DuelEvent
{
    /// <summary>Appends the event to the result; answers the event.</summary>
    public static B_DuelEvt BattleState_FC_DuelEvent_AddAndApplyDuelEvent(BattleState state, BattleEventResult result, B_DuelEvt evt)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_DuelEvt(evt);
        return evt;
    }
}

/// <summary>Applying random updates on replay.</summary>
public static class BattleState_FC_RandomEvent
{
    /// <summary>The state's generator takes the event's two words.</summary>
    public static void ApplyRandomEvent(BattleState state, B_RndUpdEvt evt) => CLS_BattleState_FC_RandomEvent.BattleState_FC_RandomEvent_ApplyRandomEvent(state, evt);
}

/// <summary>Operations of <see cref="BattleState_FC_RandomEvent"/>.</summary>
public static class CLS_BattleState_FC_RandomEvent
{
    /// <summary>The state's generator takes the event's two words.</summary>
    public static void BattleState_FC_RandomEvent_ApplyRandomEvent(BattleState state, B_RndUpdEvt evt)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(evt);
        state.randomizer.m_w = evt.m_w;
        state.randomizer.m_z = evt.m_z;
    }
}
