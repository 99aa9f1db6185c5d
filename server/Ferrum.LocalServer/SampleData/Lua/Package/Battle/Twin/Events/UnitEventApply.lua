-- Applying the events of one unit to its state.
local T = require("Battle/Twin/Base")
local f32, i32 = T.f32, T.i32

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local CLS_A = T.class("CLS_B_UState_FC_ActionEvent")

function CLS_A.B_UState_FC_ActionEvent_ApplyActionEvent(unit, evt)
    local En = E()
    local uid = evt.uid
    if evt.isSt then
        if uid >= unit.actionStateUIDAI.val then
            unit.actionStateUIDAI.val = uid + 1
        end
        if evt.b_e_Mov ~= nil then
            unit.moveActionState = evt.b_e_Mov
            unit.targetLocked = En.B_UState_TargetingPhrase.Approaching
            unit.lastActionPhase = En.B_UState_ActionPhrase.Run
        elseif evt.b_e_Atk ~= nil then
            unit.atkActionState:Set(uid, evt.b_e_Atk)
            unit.atkCount = unit.atkCount + 1
        elseif evt.b_e_Act ~= nil then
            unit.simpleActionState:Set(uid, evt.b_e_Act)
        elseif evt.b_e_DSk ~= nil then
            unit.dSkillActionState:Set(uid, evt.b_e_DSk)
        end
        return
    end
    local mov = unit.moveActionState
    local move = mov and mov.baseAction
    if move ~= nil and move.uid == uid then
        unit.moveActionState = nil
        if unit.targetLocked == En.B_UState_TargetingPhrase.Approaching then
            unit.targetLocked = En.B_UState_TargetingPhrase.Reached
        end
    end
    if unit.atkActionState:Remove(uid) then
        unit.lastActionPhase = En.B_UState_ActionPhrase.Attack
    end
    unit.simpleActionState:Remove(uid)
    unit.dSkillActionState:Remove(uid)
end

function CLS_A.B_UState_FC_ActionEvent_AddAndApplyActionEvent(unit, result, evt)
    result:add_actionEvents(evt)
    CLS_A.B_UState_FC_ActionEvent_ApplyActionEvent(unit, evt)
    return evt
end
local FC_A = T.class("B_UState_FC_ActionEvent")
FC_A.AddAndApplyActionEvent = CLS_A.B_UState_FC_ActionEvent_AddAndApplyActionEvent
FC_A.ApplyActionEvent = CLS_A.B_UState_FC_ActionEvent_ApplyActionEvent

local CLS_U = T.class("CLS_B_UState_FC_UnitChangeEvent")

local Handlers = {
    [0] = function(u, e)
        u.hp = e.chgVal_float
    end,
    function(u, e)
        u.deadHp = e.chgVal_float
    end,
    function(u, e)
        u.mp = e.chgVal_float
    end,
    function(u, e)
        u.state = i32(e.chgVal_long)
    end,
    function(u, e)
        u.target = i32(e.chgVal_long)
        u.targetLocked = E().B_UState_TargetingPhrase.None
    end,
    function(u, e)
        u.position = e.chgVal_Vector2
    end,
    -- The busy time travels through a 32-bit integer.
    function(u, e)
        u.nxt_ActDTime = i32(e.chgVal_long)
    end,
    function(u, e)
        u.skillLaunched:Set(e.chgKeyIndex, e.chgVal_long)
    end,
    function(u, e)
        u.targetLocked = i32(e.chgVal_long)
    end,
    function(u, e)
        u.isRushing = i32(e.chgVal_long)
    end,
    function(u, e)
        u.rushingPhase = i32(e.chgVal_long)
    end,
    function(u, e)
        u.lastActionPhase = i32(e.chgVal_long)
    end,
    function(u, e)
        u.rushingPhase = 0
        u.lastActionPhase = 0
        u.atkCount = 0
    end,
}

function CLS_U.B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(unit, evt)
    local key = evt.chgKeyType
    local h = Handlers[key]
    if h == nil then
        T.class("BattleCommon").LogError("ApplyUnitChangeEvent chgKeyType is invalid:" .. key)
        return
    end
    h(unit, evt)
end

function CLS_U.B_UState_FC_UnitChangeEvent_AddAndApplyUnitChangeEvent(unit, result, evt)
    if evt == nil then
        return nil
    end
    result:add_UnitChangeEvent(evt)
    CLS_U.B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent(unit, evt)
    return evt
end
local FC_U = T.class("B_UState_FC_UnitChangeEvent")
FC_U.AddAndApplyUnitChangeEvent = CLS_U.B_UState_FC_UnitChangeEvent_AddAndApplyUnitChangeEvent
FC_U.ApplyUnitChangeEvent = CLS_U.B_UState_FC_UnitChangeEvent_ApplyUnitChangeEvent

local CLS_S = T.class("CLS_B_UState_FC_StatusChangeEvent")

local function FindStack(groups, chg)
    local ok, group = groups:TryGetValue(chg.src)
    if not ok then
        return nil
    end
    local ok2, stack = group:TryGetValue(chg.idx)
    if not ok2 then
        return nil
    end
    return stack
end

local function ApplyAdd(unit, evt)
    if evt.detailStatus == nil then
        return
    end
    unit.statusState:Set(evt.statusID, T.class("CLS_B_StatusState_FC").B_StatusState_FC_Clone(evt.detailStatus))
    if evt.detailStatus.stackInfo == nil then
        return
    end
    for _, stacks in evt.detailStatus.stackInfo:pairs() do
        if stacks ~= nil then
            for k in stacks:pairs() do
                if unit.statusStateStkAI.val < k then
                    unit.statusStateStkAI.val = k
                end
            end
        end
    end
end

local function ApplyUpdate(status, evt)
    local chg = evt.stackInfoEvt
    if chg == nil then
        T.class("BattleCommon").LogError("unable to change status state:" .. evt.statusID)
        return
    end
    local C = E().BS_StackInfoChgEvt_ChangeType
    local groups = status.stackInfo
    local t = chg.chgType
    if t == C.durability then
        local s = FindStack(groups, chg)
        if s ~= nil then
            s.durability = chg.chgVal_long
        end
    elseif t == C.affectValue then
        local s = FindStack(groups, chg)
        if s ~= nil then
            s.affectValue = chg.chgVal_float
        end
    elseif t == C.removeIdx then
        local ok, group = groups:TryGetValue(chg.src)
        if ok then
            group:Remove(chg.idx)
        end
    elseif t == C.removeSrc then
        groups:Remove(chg.src)
    end
end

local function ApplyUpdateStackInfo(unit, status, evt)
    local chg = evt.stackInfoEvt
    if chg == nil then
        T.class("BattleCommon").LogError("unable to change status state2:" .. evt.statusID)
        return
    end
    if unit.statusStateStkAI.val < chg.idx then
        unit.statusStateStkAI.val = chg.idx
    end
    if evt.cVStack ~= nil then
        local ok, group = status.stackInfo:TryGetValue(chg.src)
        if not ok then
            group = T.OrderedMap.new()
            status.stackInfo:Add(chg.src, group)
        end
        group:Set(chg.idx, evt.cVStack)
    else
        local ok, group = status.stackInfo:TryGetValue(chg.src)
        if ok then
            group:Remove(chg.idx)
        end
    end
end

function CLS_S.B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(unit, evt)
    local K = E().BattleStausChangeType
    local t = evt.type
    if t == K.add then
        ApplyAdd(unit, evt)
    elseif t == K.remove then
        unit.statusState:Remove(evt.statusID)
    elseif t == K.update then
        local ok, s = unit.statusState:TryGetValue(evt.statusID)
        if ok then
            ApplyUpdate(s, evt)
        end
    elseif t == K.updateStackInfo then
        local ok, s = unit.statusState:TryGetValue(evt.statusID)
        if ok then
            ApplyUpdateStackInfo(unit, s, evt)
        end
    end
end

function CLS_S.B_UState_FC_StatusChangeEvent_AddAndApplyStatusChangeEvent(unit, result, evt)
    if evt == nil then
        return nil
    end
    result:add_B_StatusChgEvt(evt)
    CLS_S.B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent(unit, evt)
    return evt
end
local FC_S = T.class("B_UState_FC_StatusChangeEvent")
FC_S.AddAndApplyStatusChangeEvent = CLS_S.B_UState_FC_StatusChangeEvent_AddAndApplyStatusChangeEvent
FC_S.ApplyStatusChangeEvent = CLS_S.B_UState_FC_StatusChangeEvent_ApplyStatusChangeEvent

local CLS_H = T.class("CLS_B_UState_FC_B_UDHEvt")
function CLS_H.B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(unit, evt)
    unit.hp = f32(evt.hp + 0.0)
    unit.mp = evt.mp
    unit.deadHp = f32(evt.deadHp + 0.0)
end

function CLS_H.B_UState_FC_B_UDHEvt_AddAndApplyB_UDHEvt(unit, result, evt)
    result:add_B_UDHEvt(evt)
    CLS_H.B_UState_FC_B_UDHEvt_ApplyB_UDHEvt(unit, evt)
    return evt
end
local FC_H = T.class("B_UState_FC_B_UDHEvt")
FC_H.AddAndApplyB_UDHEvt = CLS_H.B_UState_FC_B_UDHEvt_AddAndApplyB_UDHEvt
FC_H.ApplyB_UDHEvt = CLS_H.B_UState_FC_B_UDHEvt_ApplyB_UDHEvt

local CLS_K = T.class("CLS_B_UState_FC_SkillChangeEvent")
function CLS_K.B_UState_FC_SkillChangeEvent_AddAndApplySkillChangeEvent(unit, result, evt)
    result:add_B_SkillEvt(evt)
    return evt
end
T.class("B_UState_FC_SkillChangeEvent").AddAndApplySkillChangeEvent = CLS_K.B_UState_FC_SkillChangeEvent_AddAndApplySkillChangeEvent

-- The unit state's own shortcuts.
local B_UState = T.class("B_UState")
function B_UState:AddAndApplyActionEvent(result, evt)
    return CLS_A.B_UState_FC_ActionEvent_AddAndApplyActionEvent(self, result, evt)
end
function B_UState:AddAndApplyUnitChangeEvent(result, evt)
    return CLS_U.B_UState_FC_UnitChangeEvent_AddAndApplyUnitChangeEvent(self, result, evt)
end
function B_UState:AddAndApplyStatusChangeEvent(result, evt)
    return CLS_S.B_UState_FC_StatusChangeEvent_AddAndApplyStatusChangeEvent(self, result, evt)
end
function B_UState:AddAndApplyB_UDHEvt(result, evt)
    return CLS_H.B_UState_FC_B_UDHEvt_AddAndApplyB_UDHEvt(self, result, evt)
end
function B_UState:AddAndApplySkillChangeEvent(result, evt)
    return CLS_K.B_UState_FC_SkillChangeEvent_AddAndApplySkillChangeEvent(self, result, evt)
end
