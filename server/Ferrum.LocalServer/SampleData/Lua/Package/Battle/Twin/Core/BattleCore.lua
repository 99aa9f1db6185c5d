-- The rules engine: set up with a battle input, it computes events from a state.
local T = require("Battle/Twin/Base")

local BattleCore = T.class("BattleCore")
local CLS = T.class("CLS_BattleCore")

function BattleCore:ctor()
    self.metaData = nil
    self.postMeta = nil
    self.BP = nil
    self.spareUnitCons = nil
end

function BattleCore:setup(meta)
    CLS.BattleCore_Setup(self, meta)
end

function BattleCore:UseBattlePofiler()
    return CLS.BattleCore_UseBattlePofiler(self)
end

function BattleCore:GetInitState()
    return CLS.BattleCore_GetInitState(self)
end

function BattleCore:GetEvents_AutoContinue_Wave(state, timePassed, actions, stopper)
    return CLS.BattleCore_GetEvents_AutoContinue_Wave(self, state, timePassed, actions, stopper)
end

function CLS.BattleCore_GetControllerFromState(core, state)
    return T.class("B_StateController").new(state, core, nil)
end

function CLS.TakeController(core, state)
    local spare = core.spareUnitCons
    core.spareUnitCons = nil
    local c = T.class("B_StateController").new(state, core, spare)
    c.spareUnitCons = spare
    return c
end

function CLS.ReleaseController(core, controller)
    core.spareUnitCons = T.class("CLS_B_StateController").B_StateController_ReleaseUnitControllers(controller, controller.spareUnitCons)
end

local function ReplayOne(state, evt)
    local c = T.classOf(evt)
    local name = c and c.__name
    if name == "B_StateChgEvt" then
        T.class("CLS_BattleState_FC_B_StateChgEvt").BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(state, evt)
        return
    elseif name == "B_RndUpdEvt" then
        T.class("CLS_BattleState_FC_RandomEvent").BattleState_FC_RandomEvent_ApplyRandomEvent(state, evt)
        return
    elseif name == "B_LogEvt" then
        T.class("CLS_BattleState_FC_LogEvent").BattleState_FC_LogEvent_ApplyLogEvent(state, evt)
        return
    elseif name == "B_DuelEvt" then
        return
    elseif name == "B_AddUEvt" then
        T.class("CLS_BattleState_FC_AddUEvt").BattleState_FC_AddUEvt_ApplyAddUEvt(state, evt)
        return
    end
    if name == "B_ActionEvt" or name == "B_UStateChgEvt" or name == "B_StatusChgEvt" or name == "B_SkillEvt" or name == "B_UDHEvt" then
        -- Unit events for a unit the state lacks are skipped silently.
        local found, unit = state.UnitStates:TryGetValue(evt.b_data.tar)
        if not found then
            return
        end
        if name == "B_ActionEvt" then
            T.class("CLS_B_UState_FC_ActionEvent").B_UState_FC_ActionEvent_ApplyActionEvent(unit, evt)
        elseif name == "B_UStateChgEvt" then
            T.class("CLS_B_UState_FC_UnitChangeEvent").B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(unit, evt)
        elseif name == "B_StatusChgEvt" then
            T.class("CLS_B_UState_FC_StatusChangeEvent").B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(unit, evt)
        elseif name == "B_UDHEvt" then
            T.class("CLS_B_UState_FC_B_UDHEvt").B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(unit, evt)
        end
        return
    end
    T.class("BattleCommon").LogError("unkonw event  Type." .. tostring(name) .. "|" .. T.class("CLS_JCSJSON").JCSJSON_SerializeObject(evt))
end

function CLS.BattleCore_ProcessStateWithEvent(core, state, timePassed, events, profiler)
    local R = T.class("CLS_BattleEventResult")
    local e = state.Time + timePassed
    local taken = R.BattleEventResult_Filter_BaseEvent(events, function(b)
        return b.time <= e
    end)
    local ordered = R.BattleEventResult_GetSortedByTimeList(taken)
    if profiler ~= nil then
        T.class("CLS_BattlePofileManager").BattlePofileManager_AddEvent(profiler, taken)
    end
    for i = 0, ordered.Count - 1 do
        ReplayOne(state, ordered[i])
    end
    state.Time = e
    return state
end

return BattleCore
