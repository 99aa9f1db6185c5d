using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

/// <summary>
/// The engine's entrance for one battle: its input and the values derived from it once. Every
/// computation works on its own copy of the caller's state.
/// </summary>
public sealed class BattleCore
{
    /// <summary>The battle's input.</summary>
    public BattleMetaData? metaData;

    /// <summary>Values derived from the input once.</summary>
    public BattlePostMetaData? postMeta;

    /// <summary>The battle profiler, present only when asked for.</summary>
    public BattlePofileManager? BP;

    // The unit controllers the last computation left, by UID: the next one binds them to its own
    // state instead of making every cache again. A computation takes them whole, so two at once
    // on one engine never share one.
    internal OrderedMap<int, B_UStateController>? spareUnitCons;

    /// <summary>Stores the input and derives the post meta data from it.</summary>
    public void setup(BattleMetaData meta) => CLS_BattleCore.BattleCore_Setup(this, meta);

    /// <summary>Attaches a new profiler and answers it; one attached before set-up takes part in it.</summary>
    public BattlePofileManager UseBattlePofiler() => CLS_BattleCore.BattleCore_UseBattlePofiler(this);

    /// <summary>The battle's initial state.</summary>
    public BattleState GetInitState() => CLS_BattleCore.BattleCore_GetInitState(this);

    /// <summary>Computations chained across wave changes.</summary>
    public BattleEventResult GetEvents_AutoContinue_Wave(BattleState state, long timePassed, List<BattleAction>? actions, Func<BattleEventResult, bool>? stopper) =>
        CLS_BattleCore.BattleCore_GetEvents_AutoContinue_Wave(this, state, timePassed, actions, stopper);
}

/// <summary>Operations of <see cref="BattleCore"/>.</summary>
public static partial class CLS_BattleCore
{
    /// <summary>A new state controller over the state.</summary>
    public static B_StateController BattleCore_GetControllerFromState(BattleCore core, BattleState state) => new(state, core);

    // A controller for one computation of the engine's own, with the unit controllers of the last one.
    internal static B_StateController TakeController(BattleCore core, BattleState state)
    {
        var spare = Interlocked.Exchange(ref core.spareUnitCons, null);
        return new B_StateController(state, core, spare) { spareUnitCons = spare };
    }

    // The computation is over and nothing it answers holds the controller: its unit controllers serve the next.
    internal static void ReleaseController(BattleCore core, B_StateController controller) =>
        Volatile.Write(ref core.spareUnitCons, CLS_B_StateController.B_StateController_ReleaseUnitControllers(controller, controller.spareUnitCons));

    /// <summary>
    /// Replays the events up to the state's time plus <paramref name="timePassed"/> on the
    /// state, in total order, and sets its time to that end; answers the same, changed state.
    /// </summary>
    public static BattleState BattleCore_ProcessStateWithEvent(
        BattleCore core, BattleState state, long timePassed, BattleEventResult events, BattlePofileManager? profiler)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(events);
        var end = state.Time + timePassed;
        var taken = CLS_BattleEventResult.BattleEventResult_Filter_BaseEvent(events, b => b.time <= end);
        var ordered = CLS_BattleEventResult.BattleEventResult_GetSortedByTimeList(taken);
        if (profiler is not null)
            CLS_BattlePofileManager.BattlePofileManager_AddEvent(profiler, taken);
        foreach (var evt in ordered)
            ReplayOne(state, evt);
        state.Time = end;
        return state;
    }

    private static void ReplayOne(BattleState state, I_BEvt evt)
    {
        switch (evt)
        {
            case B_StateChgEvt e:
                BattleState_FC_B_StateChgEvt.ApplyB_StateChgEvt(state, e);
                return;
            case B_RndUpdEvt e:
                BattleState_FC_RandomEvent.ApplyRandomEvent(state, e);
                return;
            case B_LogEvt e:
                BattleState_FC_LogEvent.ApplyLogEvent(state, e);
                return;
            case B_DuelEvt:
                return;
            case B_AddUEvt e:
                BattleState_FC_AddUEvt.ApplyAddUEvt(state, e);
                return;
        }
        if (evt is B_ActionEvt or B_UStateChgEvt or B_StatusChgEvt or B_SkillEvt or B_UDHEvt)
        {
            // Unit events for a unit the state lacks are skipped silently.
            if (!state.UnitStates.TryGetValue(evt.b_data.tar, out var unit))
                return;
            switch (evt)
            {
                case B_ActionEvt e:
                    B_UState_FC_ActionEvent.ApplyActionEvent(unit, e);
                    break;
                case B_UStateChgEvt e:
                    B_UState_FC_UnitChangeEvent.ApplyUnitChangeEvent(unit, e);
                    break;
                case B_StatusChgEvt e:
                    B_UState_FC_StatusChangeEvent.ApplyStatusChangeEvent(unit, e);
                    break;
                case B_UDHEvt e:
                    B_UState_FC_B_UDHEvt.ApplyB_UDHEvt(unit, e);
                    break;
            }
            return;
        }
        Rules.BattleCommon.LogError("unkonw event  Type." + evt.GetType().Name + "|" + JCSJSON.SerializeObject(evt));
    }
}
