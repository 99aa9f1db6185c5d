-- The battle twin's operations on states and event results, all on tables: timing, end checks, cutting,
-- merging, filtering and the replay of events onto a state.
require("lib/class")
local BattleCommon = require("Battle/BattleCommon")

local BattleCoreCommon = class("BattleCoreCommon")
local LISTS = BattleCommon.EventLists

function BattleCoreCommon:ctor(common)
    self.common = common
end

-- A new result whose lists hold the events that keep(e) accepts; the final state is kept.
local function filtered(evt, keep)
    local out = { finalState = evt.finalState }
    for _, name in ipairs(LISTS) do
        local list = evt[name]
        if list ~= nil then
            local copy = {}
            for _, e in ipairs(list) do
                if keep(e) then
                    copy[#copy + 1] = e
                end
            end
            out[name] = copy
        end
    end
    return out
end
BattleCoreCommon.filtered = filtered

local function ended(state)
    return state.battleResultNumber ~= 0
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
    return final ~= nil and final.Time < nt and final.battleResultNumber == 0
end

-- The summed HP of every side's ordinary units; meta is the compiled input record.
function BattleCoreCommon:getTeamHP(state, meta)
    local hp = {}
    for _, uid in ipairs(BattleCommon.sortedKeys(state.UnitStates)) do
        local unit = state.UnitStates[uid]
        if unit.utype == 0 then
            local side = meta.Units[uid].side
            hp[side] = (hp[side] or 0) + unit.hp
        end
    end
    return hp
end

function BattleCoreCommon:getEventStartTime(evt)
    if evt == nil then
        return -1
    end
    local start = -1
    for _, name in ipairs(LISTS) do
        local first = evt[name] and evt[name][1]
        if first ~= nil and (start < 0 or first.b_data.time < start) then
            start = first.b_data.time
        end
    end
    return start
end

function BattleCoreCommon:removeEventGreatOrEqTime(evt, time)
    if evt == nil then
        return nil
    end
    return filtered(evt, function(e) return e.b_data.time < time end)
end

function BattleCoreCommon:removeEventLessOrEqTime(evt, time, inTimeOrder)
    return filtered(evt, function(e)
        local b = e.b_data
        return b.time > time or (b.time == time and inTimeOrder ~= -1 and b.TIdx > inTimeOrder)
    end)
end

function BattleCoreCommon:MergeBattleEventResult(mergee, merger)
    if mergee == nil then
        return nil
    end
    if merger == nil then
        return mergee
    end
    for _, name in ipairs(LISTS) do
        if merger[name] ~= nil then
            local list = mergee[name] or {}
            for _, e in ipairs(merger[name]) do
                list[#list + 1] = e
            end
            mergee[name] = list
        end
    end
    mergee.finalState = merger.finalState or mergee.finalState
    return mergee
end

-- The small record of one unit state: its numbers, target and statuses.
function BattleCoreCommon:setMiniUnitState(u)
    if u == nil then
        return nil
    end
    return { UID = u.UID, hp = u.hp, deadHp = u.deadHp, mp = u.mp, state = u.state, target = u.target, statusState = u.statusState }
end

function BattleCoreCommon:getWaveCont(evt, wave)
    if evt == nil or evt.stateChangeEvnets == nil then
        return nil
    end
    local tag = "waveCont" .. tostring(wave + 1)
    for _, e in ipairs(evt.stateChangeEvnets) do
        if e.b_data ~= nil and e.b_data.tag == tag then
            return e
        end
    end
    return nil
end

function BattleCoreCommon:getEventLessOrEqTime(evt, time)
    return filtered(evt, function(e) return e.b_data.time <= time end)
end

function BattleCoreCommon:IsEventEmtpy(evt)
    for _, name in ipairs(LISTS) do
        if evt[name] ~= nil and #evt[name] > 0 then
            return false
        end
    end
    return true
end

-- Cuts at the first skill or duel event, by time and then in-time index.
function BattleCoreCommon:getEventToNextSkillStartOrEnd(evt)
    local minTime, minOrder = -1, -1
    for _, name in ipairs({ "skillEvents", "duelEvents" }) do
        for _, e in ipairs(evt[name] or {}) do
            local b = e.b_data
            if minTime < 0 or b.time < minTime or (b.time == minTime and b.TIdx < minOrder) then
                minTime, minOrder = b.time, b.TIdx
            end
        end
    end
    if minTime < 0 then
        return { ppc = filtered(evt, function() return true end), minTime = -1, minTimeOrder = -1 }
    end
    local ppc = filtered(evt, function(e)
        return e.b_data.time < minTime or (e.b_data.time == minTime and e.b_data.TIdx <= minOrder)
    end)
    return { ppc = ppc, minTime = minTime, minTimeOrder = minOrder }
end

function BattleCoreCommon:getCorrpreAdditionHPEvents(evt, time, tIdx)
    for _, e in ipairs(evt.statusChangeChangeEvents or {}) do
        if e.b_data.time == time and e.b_data.TIdx == tIdx then
            return e
        end
    end
    return nil
end

function BattleCoreCommon:getHpEvents(evt, uid)
    local found = {}
    for _, e in ipairs(evt.UDHvents or {}) do
        if e.b_data.tar == uid then
            found[#found + 1] = e
        end
    end
    return found
end

function BattleCoreCommon:HasMpEvents(evt, uid)
    for _, e in ipairs(evt.unitStateChangeEvents or {}) do
        if e.chgKey and e.chgKey[1] == "mp" and e.b_data.tar == uid then
            return true
        end
    end
    for _, e in ipairs(evt.UDHvents or {}) do
        if e.mpChgVal ~= 0 and e.b_data.tar == uid then
            return true
        end
    end
    return false
end

-- Bits 0 to 3 of the mask select change types 0 to 3; type 4 is never selected.
function BattleCoreCommon:GetStatusListWithType(evt, uid, mask)
    local byType = {}
    for _, e in ipairs(evt.statusChangeChangeEvents or {}) do
        if e.type >= 0 and e.type <= 3 and (mask & (1 << e.type)) ~= 0 and e.b_data.tar == uid then
            local list = byType[e.type] or {}
            list[#list + 1] = e
            byType[e.type] = list
        end
    end
    return byType
end

-- Applies one event to the state; the rules and the replay share it, so both agree.
function BattleCoreCommon.apply(state, kind, e)
    local unit = state.UnitStates[e.b_data.tar]
    if kind == "UDHvents" then
        if unit then
            unit.hp, unit.deadHp, unit.mp = e.hp, e.deadHp, e.mp
        end
    elseif kind == "unitStateChangeEvents" then
        if unit then
            unit[e.chgKey[1]] = e.chgVal.cVF64
        end
    elseif kind == "statusChangeChangeEvents" then
        if unit then
            unit.statusState[e.statusID] = e.type == 1 and BattleCoreCommon.copy(e.detailStatus) or nil
        end
    elseif kind == "skillEvents" then
        if unit and e.isSt then
            unit.skillLaunched[e.skillID] = (unit.skillLaunched[e.skillID] or 0) + 1
        end
    elseif kind == "stateChangeEvnets" then
        local key = e.chgKey[1]
        if key == "battleResultNumber" or key == "wave" then
            state[key] = math.tointeger(e.chgVal.cVF64)
        elseif key == "battleWinSides" then
            state.battleWinSides = { math.tointeger(e.chgVal.cVF64) }
        end
    elseif kind == "addUEvents" then
        state.UnitStates[e.unitState.UID] = BattleCoreCommon.copy(e.unitState)
    elseif kind == "randomEvent" then
        state.randomizer = { m_w = e.m_w, m_z = e.m_z }
    end
end

function BattleCoreCommon.copy(t)
    if type(t) ~= "table" then
        return t
    end
    local c = {}
    for k, v in pairs(t) do
        c[k] = BattleCoreCommon.copy(v)
    end
    return c
end

-- Applies the events up to the state's time plus timePassed, in time order, onto the state itself.
function BattleCoreCommon:ProcessStateWithEventLT(state, timePassed, evt, bp)
    local upTo = state.Time + timePassed
    local all = {}
    for _, name in ipairs(LISTS) do
        for _, e in ipairs(evt[name] or {}) do
            if e.b_data.time <= upTo then
                all[#all + 1] = { kind = name, e = e, n = #all }
            end
        end
    end
    table.sort(all, function(a, b)
        local x, y = a.e.b_data, b.e.b_data
        if x.time ~= y.time then return x.time < y.time end
        if x.TIdx ~= y.TIdx then return x.TIdx < y.TIdx end
        return a.n < b.n
    end)
    for _, item in ipairs(all) do
        BattleCoreCommon.apply(state, item.kind, item.e)
    end
    state.Time = upTo
    return state
end

return BattleCoreCommon
