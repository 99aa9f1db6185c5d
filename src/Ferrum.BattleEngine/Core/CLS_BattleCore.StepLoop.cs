using Ferrum.BattleEngine.Collections;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.Profiling;
using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.Setup;
using Ferrum.BattleEngine.State;
using Ferrum.BattleEngine.Units;

namespace Ferrum.BattleEngine.Core;

public static partial class CLS_BattleCore
{
    /// <summary>The instants one computation may visit at most, beyond the first.</summary>
    public const int StepBudgetMax = 36000;

    /// <summary>The wall-clock milliseconds after which a computation stops.</summary>
    public const long ComputeTimeLimitMs = 100001;

    /// <summary>Above this share of instants visited per millisecond, a computation is reported.</summary>
    public const float ComputeRatioWarning = 0.7f;

    /// <summary>
    /// Stores the input and derives the post meta data from it, with the profiler when one is
    /// attached; unit entries that are null or keyed apart from their UID are logged and left out.
    /// </summary>
    public static void BattleCore_Setup(BattleCore core, BattleMetaData meta)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(meta);
        // Set-up logs and skips broken unit entries; the rest of the engine never sees them.
        meta = CLS_BattlePostMetaData.WithoutBrokenUnits(meta);
        core.metaData = meta;
        core.spareUnitCons = null;
        core.postMeta = new BattlePostMetaData();
        if (core.BP is not null)
            CLS_BattlePofileManager.BattlePofileManager_InitFromInitFineBattleCore(core.BP, core);
        CLS_BattlePostMetaData.BattlePostMetaData_FC_setupWithMeta(core.postMeta, meta, core.BP);
    }

    /// <summary>Attaches a new profiler and answers it.</summary>
    public static BattlePofileManager BattleCore_UseBattlePofiler(BattleCore core)
    {
        ArgumentNullException.ThrowIfNull(core);
        core.BP = new BattlePofileManager();
        return core.BP;
    }

    /// <summary>Puts a side under automatic control from the next computation on; a side already automatic is left alone.</summary>
    public static void BattleCore_SetTeamAuto(BattleCore core, int side)
    {
        ArgumentNullException.ThrowIfNull(core);
        var meta = core.metaData ?? throw new InvalidOperationException("BattleCore.SetTeamAuto before setup.");
        meta.autoTeams ??= [];
        if (meta.autoTeams.Contains(side))
            return;
        meta.autoTeams.Add(side);
        core.postMeta?.AutoTeamMap.SetDirty(true, null);
    }

    /// <summary>
    /// One computation on a copy of the state: every instant after its time up to and including
    /// its time + 1 + <paramref name="timePassed"/> at which something can happen, then the end
    /// of the battle or wave when it is decided. The caller's state and actions are not changed.
    /// </summary>
    public static BattleEventResult BattleCore_GetEvents(BattleCore core, BattleState state, long timePassed, List<BattleAction>? actions, Func<BattleEventResult, bool>? stopper)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(state);
        var result = new BattleEventResult();
        var copy = CLS_BattleState.BattleState_Clone(state);
        // The caller's actions belong to the battle flow's thread: the computation works on its own copies.
        var pending = CloneActions(actions);
        var t0 = copy.Time;
        var t = t0 + 1;
        var last = t0 + 1 + timePassed;
        var controller = TakeController(core, copy);
        var budgetStart = (float)Math.Min(StepBudgetMax, timePassed);
        var budget = budgetStart;
        var wallStart = JCSDataTime.getNowMS();
        var over = CLS_B_StateController.IsBattleOver(controller);
        var timeLimit = core.metaData?.timeLimit ?? 0;
        while (t <= last && !over)
        {
            // Without a stopper nobody sees one instant's events alone: they go straight into the result.
            var events = stopper is null ? null : BattleCore_GetNowEvents(core, controller, pending, t);
            if (events is null)
                GetNowEventsInto(core, controller, pending, t, result);
            else
                result.Merge(events, false);
            copy.Time = t;
            pending = DropDue(pending, t);
            if (events is not null && stopper!(events))
                break;
            t += CLS_B_StateController.B_StateController_DetermineMinNextEventHappenTiming(controller, t, Math.Max(1, last - t), pending);
            if (timeLimit != 0 && t >= timeLimit)
                t = timeLimit;
            over = CLS_B_StateController.IsBattleOver(controller);
            budget -= 1f;
            if (budget < 0f)
            {
                // A window whose every instant was visited also runs the budget out: only a cut one is reported.
                if (t <= last && !over)
                    BattleCommon.LogError("GetEvents.over compute limit." + timeLimit + "|" + t);
                break;
            }
            if (JCSDataTime.getNowMS() - wallStart >= ComputeTimeLimitMs)
            {
                BattleCommon.LogError("GetEvents.over compute time limit");
                break;
            }
        }
        var used = budgetStart - budget;
        BattleCommon.Log("compute times." + used);
        if (over && copy.battleResultNumber == 0)
            AddEndEvents(controller, result, CLS_B_StateController.B_StateController_IsBattleEnd(controller));
        BattleCommon.Log("end time." + copy.Time);
        var span = Math.Min(timePassed, copy.Time);
        if (span > 0)
        {
            var ratio = used / (float)span;
            if (ratio > ComputeRatioWarning)
                BattleCommon.LogError("Battle computing times ratio greater than 0.7 something wrong." + ratio);
        }
        result.finalState = copy;
        ReleaseController(core, controller);
        return result;
    }

    private static List<BattleAction> CloneActions(List<BattleAction>? actions)
    {
        var copies = new List<BattleAction>(actions?.Count ?? 0);
        if (actions is null)
            return copies;
        foreach (var a in actions)
        {
            if (a is not null)
                copies.Add(new BattleAction(a.Time, a.mType, a.id, a.skillID));
        }
        return copies;
    }

    // The actions due by t were offered to that instant.
    private static List<BattleAction> DropDue(List<BattleAction> actions, long t)
    {
        var anyDue = false;
        foreach (var a in actions)
            anyDue |= a.Time <= t;
        if (!anyDue)
            return actions;
        var later = new List<BattleAction>(actions.Count);
        foreach (var a in actions)
        {
            if (a.Time > t)
                later.Add(a);
        }
        return later;
    }

    // The battle or wave ends one instant after its deciding instant, with the army counts first.
    private static void AddEndEvents(B_StateController controller, BattleEventResult result, IsBattleEndResult end)
    {
        var state = controller.model;
        state.Time += 1;
        var e = state.Time;
        var counter = new AutoIncreaser();
        foreach (var (_, con) in controller.allUnitCons)
            con.DoLogArmyCount(result, e, counter);
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleResultNumber, 0, end.BattleResultType, new B_EvtBase(e, counter.getNextUID(), 0, "")));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.battleWinSides, 0, end.teamWin, new B_EvtBase(e, counter.getNextUID(), 0, "")));
        state.AddAndApplyB_StateChgEvt(result, new B_StateChgEvt((int)B_StateChgEvt_Key.waveFinishTime, state.waveFinishTime.Count, e + 1, new B_EvtBase(e, counter.getNextUID(), 0, "waveEnd")));
    }

    /// <summary>
    /// The events of one instant in the fixed order of sources: wave start, duel check,
    /// automatic actions, decisions (while the battle runs), and the random update.
    /// </summary>
    public static BattleEventResult BattleCore_GetNowEvents(BattleCore core, B_StateController controller, List<BattleAction> actions, long nowTime)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var r = new BattleEventResult { finalState = controller.model };
        GetNowEventsInto(core, controller, actions, nowTime, r);
        return r;
    }

    // The instant's events appended to r, which may hold earlier instants' already: every step
    // only appends to the result it is given and none reads it, so the lists come out the same.
    private static void GetNowEventsInto(BattleCore core, B_StateController controller, List<BattleAction> actions, long nowTime, BattleEventResult r)
    {
        var counter = new AutoIncreaser();
        var waveStart = CLS_B_StateController.B_StateController_GetWaveStartTime(controller);
        var wave = controller.model.wave;
        if (nowTime == waveStart)
            BattleCore_GetNowEvents_Start(core, controller, actions, nowTime, counter, wave, r);
        if (nowTime == waveStart + BattleCommon.DuelStartTime)
            BattleCore_GetNowEvents_Duel(core, controller, actions, nowTime, counter, wave, r);
        // Slot walks: a computation's unit map is made at its start and never changed after.
        var cons = controller.allUnitCons;
        for (var i = 0; i < cons.SlotCount; i++)
        {
            if (!cons.ValueAt(i, out var con))
                continue;
            var due = con.GetNextAutoTime(nowTime);
            if (due > 0 && nowTime >= due)
                CLS_B_UStateController.GetNowAutoEvents(con, nowTime, counter, r);
        }
        if (!CLS_B_StateController.IsBattleOver(controller))
            BattleCore_GetNowEvents_UserAction(core, controller, actions, nowTime, counter, wave, r);
        // The final state a merged result would bring is replaced at once.
        CLS_B_StateController.RaiseRandomEventInto(controller, nowTime, counter, r);
        r.finalState = controller.model;
    }

    /// <summary>
    /// The decisions of one instant: the deciding units re-check their targets, the due units
    /// move in moving order, the deciding units attack or launch; when anything happened the
    /// automatic launchers get their chance and lost targets are resolved.
    /// </summary>
    public static void BattleCore_GetNowEvents_UserAction(BattleCore core, B_StateController controller, List<BattleAction> actions, long nowTime, AutoIncreaser inTimeOrder, int wave, BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(actions);
        ArgumentNullException.ThrowIfNull(result);
        _ = wave;
        List<BattleAction>? due = null;
        foreach (var a in actions)
        {
            if (a.Time <= nowTime)
                (due ??= []).Add(a);
        }
        var deciding = controller.decidingBuffer;
        var decisions = controller.decisionBuffer;
        var alive = controller.aliveBuffer;
        deciding.Clear();
        decisions.Clear();
        alive.Clear();
        var cons = controller.allUnitCons;
        for (var slot = 0; slot < cons.SlotCount; slot++)
        {
            if (!cons.ValueAt(slot, out var con) || con.model.state != (int)B_UStateStateType.Alive)
                continue;
            var p = CLS_B_UStateController.MaySkillActionInStep(con, due, nowTime, inTimeOrder);
            if (nowTime >= con.model.nxt_ActDTime || p.Key)
            {
                deciding.Add(con);
                decisions.Add(p);
            }
            alive.Add(con);
        }
        var changed = false;
        foreach (var con in deciding)
        {
            // An ordinary unit's target check writes straight into the instant's result.
            if (con.GetType() == typeof(B_UStateController))
            {
                BattleEventResult? into = result;
                changed |= CLS_B_UStateController.ResetTargetIfNeedInto(con, nowTime, inTimeOrder, ref into, true);
                continue;
            }
            var reset = con.ResetTargetIfNeed(nowTime, inTimeOrder);
            result.Merge(reset, false);
            changed |= reset is not null;
        }
        var (order, moveMap) = SortedNeedMove(core, alive, nowTime, controller, controller.moveOrderBuffer, controller.moveDueBuffer, controller.movePairBuffer, CLS_BattleEventResult.EventCount(result));
        for (var i = 0; i < order.Count; i++)
        {
            var entry = order[i];
            if (!entry.Value)
                continue;
            var sub = SubMove(entry.Key, nowTime, inTimeOrder, result, changed);
            changed = sub.Changed;
            if (sub.Started)
                changed = FixMove(order, i, nowTime, inTimeOrder, result, changed, 0).Changed;
        }
        for (var i = 0; i < deciding.Count; i++)
        {
            var con = deciding[i];
            var uid = con.model.UID;
            var moved = moveMap.GetValueOrDef(uid, 0) == 1;
            // An ordinary unit's phase writes straight into the instant's result.
            if (CLS_B_UStateController.IsOrdinaryController(con))
            {
                BattleEventResult? into = result;
                var own = CLS_B_UStateController.ATKSkillPhaseInto(con, decisions[i].Value, due, nowTime, inTimeOrder, moved, ref into);
                changed |= own.Events;
                if (own.Attacked)
                    moveMap[uid] = 2;
                continue;
            }
            var phase = con.ATKSkillPhase(decisions[i].Value, due, nowTime, inTimeOrder, moved);
            result.Merge(phase.retresult, false);
            changed |= phase.retresult is not null;
            if (phase.attacked)
                moveMap[uid] = 2;
        }
        if (!changed)
            return;
        foreach (var (_, launcher) in controller.evtSkillLauncherMap)
        {
            if (launcher.IsAutoUnit())
                result.Merge(CLS_B_UStateController_EL.B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(launcher, nowTime, inTimeOrder), false);
        }
        BattleEventResult? after = result;
        AfterEventResolveInto(controller, nowTime, inTimeOrder, ref after);
    }

    /// <summary>
    /// Computations chained across wave changes until the battle ends, each span given the full
    /// <paramref name="timePassed"/> and the same actions; a span that leaves the battle running is reported.
    /// </summary>
    public static BattleEventResult BattleCore_GetEvents_AutoContinue_Wave(BattleCore core, BattleState state, long timePassed, List<BattleAction>? actions, Func<BattleEventResult, bool>? stopper)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(state);
        var total = new BattleEventResult();
        var current = CLS_BattleState.BattleState_Clone(state);
        do
        {
            if (current.battleResultNumber != (int)BattleResultType.None && current.battleResultNumber != (int)BattleResultType.WaveContinue)
            {
                total.finalState = current;
                return total;
            }
            // The wave's results are made here for the total alone: it may take their lists.
            if (current.battleResultNumber == (int)BattleResultType.WaveContinue)
                CLS_BattleEventResult.BattleEventResult_MergeTaking(total, BattleCore_ProcessNextWave(core, current));
            CLS_BattleEventResult.BattleEventResult_MergeTaking(total, BattleCore_GetEvents(core, current, timePassed, actions, stopper));
            current = total.finalState!;
        }
        while (current.battleResultNumber != (int)BattleResultType.None);
        BattleCommon.LogError("unfinished Battle!!");
        total.finalState = current;
        return total;
    }
}
