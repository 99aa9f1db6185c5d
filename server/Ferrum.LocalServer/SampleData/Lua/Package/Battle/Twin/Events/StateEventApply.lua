-- Applying the battle-wide events to a state.
local T = require("Battle/Twin/Base")

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local CLS_S = T.class("CLS_BattleState_FC_B_StateChgEvt")

function CLS_S.BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(state, evt)
    local K = E().B_StateChgEvt_Key
    local key = evt.chgKeyType
    if key == K.KillUnit then
        state.UnitStates:Remove(evt.keyIdx)
    elseif key == K.battleResultNumber then
        state.battleResultNumber = T.i32(evt.chgVal_long)
    elseif key == K.battleWinSides then
        state.battleWinSides = evt.chgVal_int_list or T.List.new()
    elseif key == K.wave then
        state.wave = T.i32(evt.chgVal_long)
    elseif key == K.waveFinishTime then
        if state.waveFinishTime == nil then
            state.waveFinishTime = T.List.new()
        end
        local l = state.waveFinishTime
        while l.Count <= evt.keyIdx do
            l:Add(0)
        end
        l[evt.keyIdx] = evt.chgVal_long
    end
end

function CLS_S.BattleState_FC_B_StateChgEvt_AddAndApplyB_StateChgEvt(state, result, evt)
    result:add_B_StateChgEvt(evt)
    CLS_S.BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt(state, evt)
    return evt
end
local FC_S = T.class("BattleState_FC_B_StateChgEvt")
FC_S.AddAndApplyB_StateChgEvt = CLS_S.BattleState_FC_B_StateChgEvt_AddAndApplyB_StateChgEvt
FC_S.ApplyB_StateChgEvt = CLS_S.BattleState_FC_B_StateChgEvt_ApplyB_StateChgEvt

local CLS_A = T.class("CLS_BattleState_FC_AddUEvt")
function CLS_A.BattleState_FC_AddUEvt_ApplyAddUEvt(state, evt)
    if evt.unitState == nil then
        return
    end
    state.UnitStates:Set(evt.unitState.UID, T.class("CLS_B_UState_FC").B_UState_FC_Clone(evt.unitState))
end

function CLS_A.BattleState_FC_AddUEvt_AddAndApplyAddUEvt(state, result, evt)
    result:add_B_AddUEvt(evt)
    CLS_A.BattleState_FC_AddUEvt_ApplyAddUEvt(state, evt)
    return evt
end
local FC_A = T.class("BattleState_FC_AddUEvt")
FC_A.AddAndApplyAddUEvt = CLS_A.BattleState_FC_AddUEvt_AddAndApplyAddUEvt
FC_A.ApplyAddUEvt = CLS_A.BattleState_FC_AddUEvt_ApplyAddUEvt

local CLS_L = T.class("CLS_BattleState_FC_LogEvent")
function CLS_L.BattleState_FC_LogEvent_ApplyLogEvent(state, evt)
    if state.statistics == nil then
        state.statistics = T.OrderedMap.new()
    end
    local tar = evt.b_data.tar
    local found, stats = state.statistics:TryGetValue(tar)
    if not found or stats == nil then
        stats = T.OrderedMap.new()
        state.statistics:Set(tar, stats)
    end
    stats:Set(evt.key, evt.value)
end

function CLS_L.BattleState_FC_LogEvent_AddAndApplyLogEvent(state, result, evt)
    if evt == nil then
        return nil
    end
    result:add_B_LogEvt(evt)
    CLS_L.BattleState_FC_LogEvent_ApplyLogEvent(state, evt)
    return evt
end
local FC_L = T.class("BattleState_FC_LogEvent")
FC_L.AddAndApplyLogEvent = CLS_L.BattleState_FC_LogEvent_AddAndApplyLogEvent
FC_L.ApplyLogEvent = CLS_L.BattleState_FC_LogEvent_ApplyLogEvent

local CLS_D = T.class("CLS_BattleState_FC_DuelEvent")
function CLS_D.BattleState_FC_DuelEvent_AddAndApplyDuelEvent(state, result, evt)
    result:add_B_DuelEvt(evt)
    return evt
end
T.class("BattleState_FC_DuelEvent").AddAndApplyDuelEvent = CLS_D.BattleState_FC_DuelEvent_AddAndApplyDuelEvent

local CLS_R = T.class("CLS_BattleState_FC_RandomEvent")
function CLS_R.BattleState_FC_RandomEvent_ApplyRandomEvent(state, evt)
    state.randomizer.m_w = evt.m_w
    state.randomizer.m_z = evt.m_z
end
T.class("BattleState_FC_RandomEvent").ApplyRandomEvent = CLS_R.BattleState_FC_RandomEvent_ApplyRandomEvent

-- The state's own shortcuts.
local BattleState = T.class("BattleState")
function BattleState:AddAndApplyB_StateChgEvt(result, evt)
    return CLS_S.BattleState_FC_B_StateChgEvt_AddAndApplyB_StateChgEvt(self, result, evt)
end
function BattleState:AddAndApplyAddUEvt(result, evt)
    return CLS_A.BattleState_FC_AddUEvt_AddAndApplyAddUEvt(self, result, evt)
end
function BattleState:AddAndApplyLogEvent(result, evt)
    return CLS_L.BattleState_FC_LogEvent_AddAndApplyLogEvent(self, result, evt)
end
function BattleState:AddAndApplyDuelEvent(result, evt)
    return CLS_D.BattleState_FC_DuelEvent_AddAndApplyDuelEvent(self, result, evt)
end
function BattleState:KillStatisticInfo()
    self.statistics = nil
end
