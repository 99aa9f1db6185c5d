-- One unit's state: hp, mp, place, statuses and timed actions.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")
require("Battle/Twin/State/B_ActState")
require("Battle/Twin/State/B_StatusState")
require("Battle/Twin/Support/AutoIncreaser")
local f32, ftol, floorf = T.f32, T.ftol, T.floorf

local B_UState = Records.define("B_UState")
local recordCtor = B_UState.ctor
function B_UState:ctor()
    recordCtor(self)
    self.position = T.class("Vector2").new(0.0, 0.0)
    self.statusState = T.OrderedMap.new()
    self.atkActionState = T.OrderedMap.new()
    self.dSkillActionState = T.OrderedMap.new()
    self.simpleActionState = T.OrderedMap.new()
    self.actionStateUIDAI = T.class("AutoIncreaser").new()
    self.statusStateStkAI = T.class("AutoIncreaser").new()
    self.skillLaunched = T.OrderedMap.new()
end
local E = function()
    return require("Battle/Twin/Rules/Enumerations")
end

local CLS = T.class("CLS_B_UState_FC")

function CLS.B_UState_FC_FromUnit(state, unit, meta, postUnit)
    local BattleCommon = T.class("BattleCommon")
    state.UID = unit.UID
    local charId = unit.charIns and unit.charIns.CharID or 0
    if meta.CharDSs == nil or not meta.CharDSs:ContainsKey(charId) then
        BattleCommon.LogError("B_UState:FromUnit: CharDS is null:" .. charId)
    end
    local armyId = unit.charIns and unit.charIns.ArmyID or 0
    if meta.ArmsDSs == nil or not meta.ArmsDSs:ContainsKey(armyId) then
        BattleCommon.LogError("B_UState:FromUnit: ArmDS is null:" .. armyId)
    end
    state.hp = f32(ftol(floorf(postUnit.P_hpMax)) + 0.0)
    state.mp = floorf(postUnit.P_startMP)
    state.position = T.class("Vector2").new(f32(unit.positionX + 0.0), f32(unit.positionY + 0.0))
    state.utype = E().B_UState_UType.Normal
end

function CLS.B_UState_FC_Alive(state, army)
    local En = E()
    state.state = state.hp > 0 and En.B_UStateStateType.Alive or En.B_UStateStateType.Dead
    state.target = -1
    state.targetLocked = En.B_UState_TargetingPhrase.None
    state.isRushing = (army ~= nil and army.GroupID == En.SC_ArmyType.Rider) and 1 or 0
    state.rushingPhase = En.B_UStateController_Rider_RushingPhrase.None
    state.lastActionPhase = En.B_UState_ActionPhrase.None
end

local function copyMap(src, clone)
    local copy = T.OrderedMap.new()
    if src == nil then
        return copy
    end
    for key, value in src:pairs() do
        if value ~= nil then
            copy:Add(key, clone(value))
        end
    end
    return copy
end

function CLS.B_UState_FC_Clone(src)
    local c = setmetatable({}, B_UState)
    c.UID, c.hp, c.deadHp, c.mp, c.state, c.target = src.UID, src.hp, src.deadHp, src.mp, src.state, src.target
    c.nxt_ActDTime, c.utype, c.targetLocked, c.isRushing = src.nxt_ActDTime, src.utype, src.targetLocked, src.isRushing
    c.rushingPhase, c.lastActionPhase, c.atkCount = src.rushingPhase, src.lastActionPhase, src.atkCount
    local V = T.class("Vector2")
    c.position = src.position == nil and V.new(0.0, 0.0) or V.new(src.position.x, src.position.y)
    c.statusState = copyMap(src.statusState, T.class("CLS_B_StatusState_FC").B_StatusState_FC_Clone)
    c.atkActionState = copyMap(src.atkActionState, T.class("CLS_B_AtkState").B_AtkState_Clone)
    c.dSkillActionState = copyMap(src.dSkillActionState, T.class("CLS_B_DSkillState").B_DSkillState_Clone)
    c.simpleActionState = copyMap(src.simpleActionState, T.class("CLS_B_ActState").B_ActState_Clone)
    c.moveActionState = src.moveActionState ~= nil and T.class("CLS_B_MovState").B_MovState_Clone(src.moveActionState) or nil
    local A = T.class("AutoIncreaser")
    c.actionStateUIDAI = A.new()
    c.actionStateUIDAI.val = src.actionStateUIDAI and src.actionStateUIDAI.val or 0
    c.statusStateStkAI = A.new()
    c.statusStateStkAI.val = src.statusStateStkAI and src.statusStateStkAI.val or 0
    c.skillLaunched = src.skillLaunched == nil and T.OrderedMap.new() or T.OrderedMap.copy(src.skillLaunched)
    return c
end

local FC = T.class("B_UState_FC")
FC.FromUnit = CLS.B_UState_FC_FromUnit
FC.Alive = CLS.B_UState_FC_Alive

return B_UState
