using Ferrum.BattleEngine.Rules;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Events;

/// <summary>Recording and applying activity events on a unit.</summary>
public static class B_UState_FC_ActionEvent
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_ActionEvt AddAndApplyActionEvent(B_UState unit, BattleEventResult result, B_ActionEvt evt) =>
        CLS_B_UState_FC_ActionEvent.B_UState_FC_ActionEvent_AddAndApplyActionEvent(unit, result, evt);

    /// <summary>Starts or ends the activity the event names.</summary>
    public static void ApplyActionEvent(B_UState unit, B_ActionEvt evt) =>
        CLS_B_UState_FC_ActionEvent.B_UState_FC_ActionEvent_ApplyActionEvent(unit, evt);
}

/// <summary>Operations of <see cref="B_UState_FC_ActionEvent"/>.</summary>
public static class CLS_B_UState_FC_ActionEvent
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_ActionEvt B_UState_FC_ActionEvent_AddAndApplyActionEvent(B_UState unit, BattleEventResult result, B_ActionEvt evt)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.add_actionEvents(evt);
        B_UState_FC_ActionEvent_ApplyActionEvent(unit, evt);
        return evt;
    }

    /// <summary>
    /// A start keeps the event's detail (move, else attack, else simple action, else delayed
    /// skill) and raises the action counter past its UID; an end removes every entry of the UID.
    /// </summary>
    public static void B_UState_FC_ActionEvent_ApplyActionEvent(B_UState unit, B_ActionEvt evt)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(evt);
        var uid = evt.uid;
        if (evt.isSt)
        {
            if (uid >= unit.actionStateUIDAI.val)
                unit.actionStateUIDAI.val = uid + 1;
            if (evt.b_e_Mov is not null)
            {
                unit.moveActionState = evt.b_e_Mov;
                unit.targetLocked = (int)B_UState_TargetingPhrase.Approaching;
                unit.lastActionPhase = (int)B_UState_ActionPhrase.Run;
            }
            else if (evt.b_e_Atk is not null)
            {
                unit.atkActionState[uid] = evt.b_e_Atk;
                unit.atkCount++;
            }
            else if (evt.b_e_Act is not null)
            {
                unit.simpleActionState[uid] = evt.b_e_Act;
            }
            else if (evt.b_e_DSk is not null)
            {
                unit.dSkillActionState[uid] = evt.b_e_DSk;
            }
            return;
        }
        if (unit.moveActionState?.baseAction is { } move && move.uid == uid)
        {
            unit.moveActionState = null;
            if (unit.targetLocked == (int)B_UState_TargetingPhrase.Approaching)
                unit.targetLocked = (int)B_UState_TargetingPhrase.Reached;
        }
        if (unit.atkActionState.Remove(uid))
            unit.lastActionPhase = (int)B_UState_ActionPhrase.Attack;
        unit.simpleActionState.Remove(uid);
        unit.dSkillActionState.Remove(uid);
    }
}

/// <summary>Recording and applying unit field changes.</summary>
public static class B_UState_FC_UnitChangeEvent
{
    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_UStateChgEvt? AddAndApplyUnitChangeEvent(B_UState unit, BattleEventResult result, B_UStateChgEvt? evt) =>
        CLS_B_UState_FC_UnitChangeEvent.B_UState_FC_UnitChangeEvent_AddAndApplyUnitChangeEvent(unit, result, evt);

    /// <summary>Sets the field the event names.</summary>
    public static void ApplyUnitChangeEvent(B_UState unit, B_UStateChgEvt evt) =>
        CLS_B_UState_FC_UnitChangeEvent.B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(unit, evt);
}

/// <summary>Operations of <see cref="B_UState_FC_UnitChangeEvent"/>.</summary>
public static class CLS_B_UState_FC_UnitChangeEvent
{
    private static readonly Action<B_UState, B_UStateChgEvt>[] Handlers =
    [
        (u, e) => u.hp = e.chgVal_float,
        (u, e) => u.deadHp = e.chgVal_float,
        (u, e) => u.mp = e.chgVal_float,
        (u, e) => u.state = (int)e.chgVal_long,
        (u, e) =>
        {
            u.target = (int)e.chgVal_long;
            u.targetLocked = (int)B_UState_TargetingPhrase.None;
        },
        (u, e) => u.position = e.chgVal_Vector2.GetValueOrDefault(),
        // The busy time travels through a 32-bit integer.
        (u, e) => u.nxt_ActDTime = unchecked((int)e.chgVal_long),
        (u, e) => u.skillLaunched[e.chgKeyIndex] = e.chgVal_long,
        (u, e) => u.targetLocked = (int)e.chgVal_long,
        (u, e) => u.isRushing = (int)e.chgVal_long,
        (u, e) => u.rushingPhase = (int)e.chgVal_long,
        (u, e) => u.lastActionPhase = (int)e.chgVal_long,
        (u, e) =>
        {
            u.rushingPhase = 0;
            u.lastActionPhase = 0;
            u.atkCount = 0;
        },
    ];

    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_UStateChgEvt? B_UState_FC_UnitChangeEvent_AddAndApplyUnitChangeEvent(B_UState unit, BattleEventResult result, B_UStateChgEvt? evt)
    {
        if (evt is null)
            return null;
        ArgumentNullException.ThrowIfNull(result);
        result.add_UnitChangeEvent(evt);
        B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(unit, evt);
        return evt;
    }

    /// <summary>Sets the field the event names; an unknown key is logged and changes nothing.</summary>
    public static void B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(B_UState unit, B_UStateChgEvt evt)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(evt);
        var key = evt.chgKeyType;
        if ((uint)key >= (uint)Handlers.Length)
        {
            BattleCommon.LogError("ApplyUnitChangeEvent chgKeyType is invalid:" + key);
            return;
        }
        Handlers[key](unit, evt);
    }
}

/// <summary>Recording and applying status changes.</summary>
public static class B_UState_FC_StatusChangeEvent
{
    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_StatusChgEvt? AddAndApplyStatusChangeEvent(B_UState unit, BattleEventResult result, B_StatusChgEvt? evt) =>
        CLS_B_UState_FC_StatusChangeEvent.B_UState_FC_StatusChangeEvent_AddAndApplyStatusChangeEvent(unit, result, evt);

    /// <summary>Adds, changes or removes the status the event names.</summary>
    public static void ApplyStatusChangeEvent(B_UState unit, B_StatusChgEvt evt) =>
        CLS_B_UState_FC_StatusChangeEvent.B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(unit, evt);
}

/// <summary>Operations of <see cref="B_UState_FC_StatusChangeEvent"/>.</summary>
public static class CLS_B_UState_FC_StatusChangeEvent
{
    /// <summary>Appends the event to the result and applies it; a missing event is ignored.</summary>
    public static B_StatusChgEvt? B_UState_FC_StatusChangeEvent_AddAndApplyStatusChangeEvent(B_UState unit, BattleEventResult result, B_StatusChgEvt? evt)
    {
        if (evt is null)
            return null;
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_StatusChgEvt(evt);
        B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(unit, evt);
        return evt;
    }

    /// <summary>
    /// add stores a copy of the detail and raises the stack counter to its highest stack UID;
    /// remove drops the status; update and updateStackInfo change one stack or group of a status
    /// the unit has; showOnly changes nothing.
    /// </summary>
    public static void B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(B_UState unit, B_StatusChgEvt evt)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(evt);
        switch ((BattleStausChangeType)evt.type)
        {
            case BattleStausChangeType.add:
                ApplyAdd(unit, evt);
                break;
            case BattleStausChangeType.remove:
                unit.statusState.Remove(evt.statusID);
                break;
            case BattleStausChangeType.update:
                if (unit.statusState.TryGetValue(evt.statusID, out var updated))
                    ApplyUpdate(updated, evt);
                break;
            case BattleStausChangeType.updateStackInfo:
                if (unit.statusState.TryGetValue(evt.statusID, out var restacked))
                    ApplyUpdateStackInfo(unit, restacked, evt);
                break;
        }
    }

    private static void ApplyAdd(B_UState unit, B_StatusChgEvt evt)
    {
        if (evt.detailStatus is null)
            return;
        unit.statusState[evt.statusID] = CLS_B_StatusState_FC.B_StatusState_FC_Clone(evt.detailStatus);
        if (evt.detailStatus.stackInfo is null)
            return;
        foreach (var (_, stacks) in evt.detailStatus.stackInfo)
        {
            if (stacks is null)
                continue;
            foreach (var (k, _) in stacks)
            {
                if (unit.statusStateStkAI.val < k)
                    unit.statusStateStkAI.val = k;
            }
        }
    }

    private static void ApplyUpdate(B_StatusState status, B_StatusChgEvt evt)
    {
        var chg = evt.stackInfoEvt;
        if (chg is null)
        {
            BattleCommon.LogError("unable to change status state:" + evt.statusID);
            return;
        }
        var groups = status.stackInfo;
        switch ((BS_StackInfoChgEvt_ChangeType)chg.chgType)
        {
            case BS_StackInfoChgEvt_ChangeType.durability:
                if (FindStack(groups, chg) is { } durable)
                    durable.durability = chg.chgVal_long;
                break;
            case BS_StackInfoChgEvt_ChangeType.affectValue:
                if (FindStack(groups, chg) is { } affected)
                    affected.affectValue = chg.chgVal_float;
                break;
            case BS_StackInfoChgEvt_ChangeType.removeIdx:
                if (groups.TryGetValue(chg.src, out var group))
                    group.Remove(chg.idx);
                break;
            case BS_StackInfoChgEvt_ChangeType.removeSrc:
                groups.Remove(chg.src);
                break;
        }
    }

    private static void ApplyUpdateStackInfo(B_UState unit, B_StatusState status, B_StatusChgEvt evt)
    {
        var chg = evt.stackInfoEvt;
        if (chg is null)
        {
            BattleCommon.LogError("unable to change status state2:" + evt.statusID);
            return;
        }
        if (unit.statusStateStkAI.val < chg.idx)
            unit.statusStateStkAI.val = chg.idx;
        if (evt.cVStack is not null)
        {
            if (!status.stackInfo.TryGetValue(chg.src, out var group))
            {
                group = new Collections.OrderedMap<int, B_StatusStack>();
                status.stackInfo.Add(chg.src, group);
            }
            group[chg.idx] = evt.cVStack;
        }
        else if (status.stackInfo.TryGetValue(chg.src, out var group))
        {
            group.Remove(chg.idx);
        }
    }

    private static B_StatusStack? FindStack(Collections.OrderedMap<string, Collections.OrderedMap<int, B_StatusStack>> groups, BS_StackInfoChgEvt chg) =>
        groups.TryGetValue(chg.src, out var group) && group.TryGetValue(chg.idx, out var stack) ? stack : null;
}

/// <summary>Recording and applying hit-point and energy changes.</summary>
public static class B_UState_FC_B_UDHEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_UDHEvt AddAndApplyB_UDHEvt(B_UState unit, BattleEventResult result, B_UDHEvt evt) =>
        CLS_B_UState_FC_B_UDHEvt.B_UState_FC_B_UDHEvt_AddAndApplyB_UDHEvt(unit, result, evt);

    /// <summary>Takes the event's hit points, energy and lost hit points.</summary>
    public static void ApplyB_UDHEvt(B_UState unit, B_UDHEvt evt) => CLS_B_UState_FC_B_UDHEvt.B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(unit, evt);
}

/// <summary>Operations of <see cref="B_UState_FC_B_UDHEvt"/>.</summary>
public static class CLS_B_UState_FC_B_UDHEvt
{
    /// <summary>Appends the event to the result and applies it; answers the event.</summary>
    public static B_UDHEvt B_UState_FC_B_UDHEvt_AddAndApplyB_UDHEvt(B_UState unit, BattleEventResult result, B_UDHEvt evt)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_UDHEvt(evt);
        B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(unit, evt);
        return evt;
    }

    /// <summary>Takes the event's hit points, energy and lost hit points.</summary>
    public static void B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(B_UState unit, B_UDHEvt evt)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(evt);
        unit.hp = evt.hp;
        unit.mp = evt.mp;
        unit.deadHp = evt.deadHp;
    }
}

/// <summary>Recording skill events, which change no state.</summary>
public static class B_UState_FC_SkillChangeEvent
{
    /// <summary>Appends the event to the result; answers the event.</summary>
    public static B_SkillEvt AddAndApplySkillChangeEvent(B_UState unit, BattleEventResult result, B_SkillEvt evt) =>
        CLS_B_UState_FC_SkillChangeEvent.B_UState_FC_SkillChangeEvent_AddAndApplySkillChangeEvent(unit, result, evt);
}

/// <summary>Operations of <see cref="B_UState_FC_SkillChangeEvent"/>.</summary>
public static class CLS_B_UState_FC_SkillChangeEvent
{
    /// <summary>Appends the event to the result; answers the event.</summary>
    public static B_SkillEvt B_UState_FC_SkillChangeEvent_AddAndApplySkillChangeEvent(B_UState unit, BattleEventResult result, B_SkillEvt evt)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(result);
        result.add_B_SkillEvt(evt);
        return evt;
    }
}
