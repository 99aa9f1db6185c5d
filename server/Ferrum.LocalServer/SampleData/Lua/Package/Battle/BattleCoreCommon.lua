-- The facade's operations on states and event results. Tables are the scripted rules' own records;
-- answers the compiled side reads as records are mirror tables.
require("lib/class")
local T = require("Battle/Twin/Loader")
local E = require("Battle/Twin/Rules/Enumerations")
local Mirror = require("Battle/Twin/Cases/Mirror")

local RESULT = T.class("CLS_BattleEventResult")
local CORE = T.class("CLS_BattleCore")
local UKEY = E.B_UStateChgEvt_Key

local BattleCoreCommon = class("BattleCoreCommon")

function BattleCoreCommon:ctor(common, core)
    self.common = common
    self.core = core
end

local function each(list)
    local i, n = -1, list and list.Count or 0
    return function()
        i = i + 1
        if i < n then
            return list[i]
        end
    end
end

local function ended(state)
    return state.battleResultNumber ~= E.BattleResultType.None
end

function BattleCoreCommon:GetTime(state)
    return state.Time
end

function BattleCoreCommon:GetFinalStateLT(evt)
    return evt.finalState
end

function BattleCoreCommon:IsBufferEnd(evt)
    return evt ~= nil and evt.finalState ~= nil and ended(evt.finalState)
end

function BattleCoreCommon:IsBStateEnd(state)
    return ended(state)
end

function BattleCoreCommon:isGameEnd(state)
    return state ~= nil and ended(state)
end

function BattleCoreCommon:IsBufferOverTime(evt, nt)
    local final = evt.finalState
    return final ~= nil and final.Time < nt and final.battleResultNumber == E.BattleResultType.None
end

-- The summed HP of every side's ordinary units; meta is the compiled input record.
function BattleCoreCommon:getTeamHP(state, meta)
    local hp = {}
    for _, unit in state.UnitStates:pairs() do
        if unit.utype == 0 then
            local side = meta.Units[unit.UID].side
            hp[side] = (hp[side] or 0) + unit.hp
        end
    end
    return hp
end

-- The earliest first time, as the native facade answers: the flow drops its held events from this time on.
function BattleCoreCommon:getEventStartTime(evt)
    if evt == nil then
        return -1
    end
    local start = -1
    for _, name in ipairs(Mirror.EventLists) do
        local list = evt[name]
        local first = list ~= nil and list.Count > 0 and list[0] or nil
        if first ~= nil and first.b_data ~= nil and (start < 0 or first.b_data.time < start) then
            start = first.b_data.time
        end
    end
    return start
end

function BattleCoreCommon:removeEventGreatOrEqTime(evt, time)
    if evt == nil then
        return nil
    end
    return RESULT.BattleEventResult_removeEventGreatOrEqTime(evt, time)
end

function BattleCoreCommon:removeEventLessOrEqTime(evt, time, inTimeOrder)
    return RESULT.BattleEventResult_removeEventLessOrEqTime(evt, time, inTimeOrder)
end

function BattleCoreCommon:MergeBattleEventResult(mergee, merger)
    if mergee == nil then
        return nil
    end
    if merger == nil then
        return mergee
    end
    mergee:Merge(merger, false)
    return mergee
end

function BattleCoreCommon:setMiniUnitState(u)
    if u == nil then
        return nil
    end
    local m = Mirror.of(u)
    return { UID = m.UID, hp = u.hp, deadHp = u.deadHp, mp = u.mp, state = m.state, target = m.target, statusState = m.statusState }
end

function BattleCoreCommon:getWaveCont(evt, wave)
    if evt == nil or evt.stateChangeEvnets == nil then
        return nil
    end
    local tag = "waveCont" .. tostring(wave + 1)
    for e in each(evt.stateChangeEvnets) do
        if e.b_data ~= nil and e.b_data.tag == tag then
            return Mirror.of(e)
        end
    end
    return nil
end

function BattleCoreCommon:getEventLessOrEqTime(evt, time)
    return RESULT.BattleEventResult_getEventLessOrEqTime(evt, time)
end

function BattleCoreCommon:IsEventEmtpy(evt)
    return RESULT.BattleEventResult_IsEmpty(evt)
end

function BattleCoreCommon:getEventToNextSkillStartOrEnd(evt)
    return RESULT.BattleEventResult_getEventToNextSkillStartOrEnd(evt)
end

function BattleCoreCommon:getCorrpreAdditionHPEvents(evt, time, tIdx)
    for e in each(evt.statusChangeChangeEvents) do
        if e.b_data.time == time and e.b_data.TIdx == tIdx then
            return Mirror.of(e)
        end
    end
    return nil
end

function BattleCoreCommon:getHpEvents(evt, uid)
    local found = {}
    for e in each(evt.UDHvents) do
        if e.b_data.tar == uid then
            found[#found + 1] = Mirror.of(e)
        end
    end
    return found
end

function BattleCoreCommon:HasMpEvents(evt, uid)
    for e in each(evt.unitStateChangeEvents) do
        if e.chgKeyType == UKEY.mp and e.b_data.tar == uid then
            return true
        end
    end
    for e in each(evt.UDHvents) do
        if e.mpChgVal ~= 0 and e.b_data.tar == uid then
            return true
        end
    end
    return false
end

-- Bits 0 to 3 of the mask select change types 0 to 3; type 4 is never selected.
function BattleCoreCommon:GetStatusListWithType(evt, uid, mask)
    local byType = {}
    for e in each(evt.statusChangeChangeEvents) do
        if e.type >= 0 and e.type <= 3 and (mask & (1 << e.type)) ~= 0 and e.b_data.tar == uid then
            local list = byType[e.type] or {}
            list[#list + 1] = Mirror.of(e)
            byType[e.type] = list
        end
    end
    return byType
end

function BattleCoreCommon:ProcessStateWithEventLT(state, timePassed, evt, bp)
    return CORE.BattleCore_ProcessStateWithEvent(self.core.twin, state, timePassed, evt, bp)
end

function BattleCoreCommon:ProcessStateWithEventEx(m, timePassed, events, bp)
    return self.core:ProcessStateWithEventEx(m, timePassed, events, bp)
end

return BattleCoreCommon
