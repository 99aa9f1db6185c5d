-- What a battle computation answers: the final state and the ten event lists.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")
require("Battle/Twin/Events/EventKinds")
local List = T.List

local BattleEventResult = Records.define("BattleEventResult")
Records.define("BattleEventResult_getEventToNextSkillStartOrEnd_Result")
local CLS = T.class("CLS_BattleEventResult")

-- The lists in the merge order.
local MergeOrder = { "actionEvents", "duelEvents", "logEvents", "randomEvent", "skillEvents", "addUEvents",
    "stateChangeEvnets", "statusChangeChangeEvents", "UDHvents", "unitStateChangeEvents" }
-- The lists in the order of the sorted list, the emptiness test and the start time.
local ScanOrder = { "stateChangeEvnets", "actionEvents", "unitStateChangeEvents", "statusChangeChangeEvents",
    "skillEvents", "randomEvent", "logEvents", "duelEvents", "addUEvents", "UDHvents" }
CLS.MergeOrder = MergeOrder
CLS.ScanOrder = ScanOrder

local function adder(field)
    return function(self, e)
        local l = self[field]
        if l == nil then
            l = List.new()
            self[field] = l
        end
        l:Add(e)
    end
end
BattleEventResult.add_actionEvents = adder("actionEvents")
BattleEventResult.add_UnitChangeEvent = adder("unitStateChangeEvents")
BattleEventResult.add_B_StatusChgEvt = adder("statusChangeChangeEvents")
BattleEventResult.add_B_SkillEvt = adder("skillEvents")
BattleEventResult.add_B_UDHEvt = adder("UDHvents")
BattleEventResult.add_B_StateChgEvt = adder("stateChangeEvnets")
BattleEventResult.add_B_LogEvt = adder("logEvents")
BattleEventResult.add_B_RndUpdEvt = adder("randomEvent")
BattleEventResult.add_B_DuelEvt = adder("duelEvents")
BattleEventResult.add_B_AddUEvt = adder("addUEvents")

function BattleEventResult:KillStatisticInfo()
    self.logEvents = List.new()
end

local function MergeList(mine, theirs, filter, changed, name)
    if theirs == nil then
        return mine
    end
    if mine == nil then
        mine = List.new()
    end
    if filter == nil then
        mine:AddRange(theirs)
    else
        for i = 0, theirs.Count - 1 do
            local e = theirs[i]
            if filter(e.b_data) then
                mine:Add(e)
            end
        end
    end
    if changed ~= nil then
        changed:Set(name, theirs.Count > 0)
    end
    return mine
end

function CLS.BattleEventResult_Merge(result, other, needRes, filter)
    local changed = needRes and T.OrderedMap.new() or nil
    if other == nil then
        return changed
    end
    for _, name in ipairs(MergeOrder) do
        result[name] = MergeList(result[name], other[name], filter, changed, name)
    end
    result.finalState = other.finalState
    return changed
end

function BattleEventResult:Merge(other, needRes)
    return CLS.BattleEventResult_Merge(self, other, needRes, nil)
end

function CLS.EventCount(result)
    local n = 0
    for _, name in ipairs(ScanOrder) do
        local l = result[name]
        if l ~= nil then
            n = n + l.Count
        end
    end
    return n
end

local function TakeList(mine, theirs)
    if theirs == nil then
        return mine
    end
    if mine == nil or mine.Count == 0 then
        return theirs
    end
    mine:AddRange(theirs)
    return mine
end

function CLS.BattleEventResult_MergeTaking(result, other)
    if other == nil then
        return
    end
    for _, name in ipairs(MergeOrder) do
        result[name] = TakeList(result[name], other[name])
    end
    result.finalState = other.finalState
end

function CLS.BattleEventResult_lazyMerge(result, other)
    if other == nil then
        return result
    end
    if result == nil then
        result = BattleEventResult.new()
    end
    CLS.BattleEventResult_Merge(result, other, false, nil)
    return result
end

function CLS.BattleEventResult_Filter_BaseEvent(result, filter)
    local r = BattleEventResult.new()
    CLS.BattleEventResult_Merge(r, result, false, filter)
    return r
end

local function CompareEvents(a, b)
    local x, y = a.b_data, b.b_data
    if x.time ~= y.time then
        return x.time < y.time and -1 or 1
    end
    if x.TIdx ~= y.TIdx then
        return x.TIdx < y.TIdx and -1 or 1
    end
    return 0
end

function CLS.BattleEventResult_GetSortedByTimeList(result)
    local all = List.new()
    for _, name in ipairs(ScanOrder) do
        local l = result[name]
        if l ~= nil then
            for i = 0, l.Count - 1 do
                all:Add(l[i])
            end
        end
    end
    all:Sort(CompareEvents)
    return all
end

local function IsNullOrEmpty(l)
    return l == nil or l.Count == 0
end

function CLS.BattleEventResult_IsEmpty(result)
    for _, name in ipairs(ScanOrder) do
        if not IsNullOrEmpty(result[name]) then
            return false
        end
    end
    return true
end

function CLS.BattleEventResult_getEventLessOrEqTime(result, time)
    return CLS.BattleEventResult_Filter_BaseEvent(result, function(b)
        return b.time <= time
    end)
end

function CLS.BattleEventResult_getEventStartTime(result)
    local start = -1
    for _, name in ipairs(ScanOrder) do
        local l = result[name]
        if l ~= nil and l.Count > 0 then
            local b = l[0].b_data
            if b == nil then
                T.class("BattleCommon").LogError("getEventStartTime.vbdata is null")
            elseif b.time > start then
                start = b.time
            end
        end
    end
    return start
end

function CLS.BattleEventResult_removeEventGreatOrEqTime(result, time)
    return CLS.BattleEventResult_Filter_BaseEvent(result, function(b)
        if b.time < time then
            return true
        end
        T.class("BattleCommon").Log("removeEventGreatOrEqTime." .. b.time .. "|" .. time)
        return false
    end)
end

function CLS.BattleEventResult_removeEventLessOrEqTime(result, time, inTimeOrder)
    return CLS.BattleEventResult_Filter_BaseEvent(result, function(b)
        return b.time > time or (b.time == time and inTimeOrder ~= -1 and b.TIdx > inTimeOrder)
    end)
end

function CLS.BattleEventResult_getEventToNextSkillStartOrEnd(result)
    local answer = T.class("BattleEventResult_getEventToNextSkillStartOrEnd_Result").new()
    answer.minTime = -1
    answer.minTimeOrder = -1
    if IsNullOrEmpty(result.skillEvents) and IsNullOrEmpty(result.duelEvents) then
        answer.ppc = BattleEventResult.new()
        CLS.BattleEventResult_Merge(answer.ppc, result, false, nil)
        return answer
    end
    local candidates = {}
    for _, name in ipairs({ "skillEvents", "duelEvents" }) do
        local l = result[name]
        if l ~= nil then
            for i = 0, l.Count - 1 do
                candidates[#candidates + 1] = l[i].b_data
            end
        end
    end
    local seen, minTime = false, 0
    for _, b in ipairs(candidates) do
        if not seen or b.time < minTime then
            minTime = b.time
        end
        seen = true
    end
    local minOrder = 2147483647
    for _, b in ipairs(candidates) do
        if b.time == minTime and T.i32(b.TIdx) < minOrder then
            minOrder = T.i32(b.TIdx)
        end
    end
    local cut = CLS.BattleEventResult_Filter_BaseEvent(result, function(b)
        return b.time < minTime or (b.time == minTime and b.TIdx <= minOrder)
    end)
    answer.minTime = minTime
    answer.minTimeOrder = minOrder
    answer.ppc = (not CLS.BattleEventResult_IsEmpty(cut)) and cut or nil
    return answer
end

return BattleEventResult
