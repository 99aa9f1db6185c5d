-- The battle twin's shared rules and queries: full MP, the extra attack range, skill counts, full-MP
-- events and the quest completion flag. A deliberately small stand-in that keeps the compiled contract.
require("lib/class")

local BattleCommon = class("BattleCommon")

BattleCommon.MPMax = 100
BattleCommon.ExtentedAttackRange = 1.5

-- The event lists of a result, in the order the debug text gathers them.
BattleCommon.EventLists = {
    "actionEvents", "logEvents", "randomEvent", "duelEvents", "skillEvents",
    "stateChangeEvnets", "statusChangeChangeEvents", "unitStateChangeEvents", "addUEvents", "UDHvents",
}

-- The keys of t in ascending order, so every walk over units is the same on every run.
function BattleCommon.sortedKeys(t)
    local keys = {}
    for k in pairs(t or {}) do
        keys[#keys + 1] = k
    end
    table.sort(keys)
    return keys
end

function BattleCommon:GetMPMax()
    return self.MPMax
end

function BattleCommon:GetExtentedAttackRange()
    return self.ExtentedAttackRange
end

function BattleCommon:GetSkillLaunchCntByID(state, skillID)
    local count = 0
    for _, uid in ipairs(BattleCommon.sortedKeys(state.UnitStates)) do
        local launched = state.UnitStates[uid].skillLaunched
        count = count + ((launched and launched[skillID]) or 0)
    end
    return count
end

-- The units whose MP becomes full: unit-state changes of "mp" first, then HP events; duplicates kept.
function BattleCommon:isAnyEventThatMpFull(evt)
    local units = {}
    if evt == nil then
        return units
    end
    for _, e in ipairs(evt.unitStateChangeEvents or {}) do
        if e.chgKey and e.chgKey[1] == "mp" and e.chgVal and e.chgVal.cVF64 >= self.MPMax then
            units[#units + 1] = e.b_data.tar
        end
    end
    for _, e in ipairs(evt.UDHvents or {}) do
        if e.mp >= self.MPMax then
            units[#units + 1] = e.b_data.tar
        end
    end
    return units
end

-- Bit 0: side 1 won; bit 1: no unit of side 1 fell; bit 2: won within half the time limit.
-- The result and the input are compiled records: lists count from 0.
function BattleCommon:GetQuestCompleteFlagEx(result, meta, questDS)
    local final = result and result.finalState
    if final == nil or final.battleWinSides == nil then
        return 0
    end
    local won = false
    for i = 0, final.battleWinSides.Count - 1 do
        if final.battleWinSides[i] == 1 then
            won = true
        end
    end
    if not won then
        return 0
    end
    local flag = 1
    local fell = false
    if final.UnitStates ~= nil and meta ~= nil and meta.Units ~= nil then
        for _, uid in ipairs(self.sideOne or {}) do
            if not final.UnitStates:ContainsKey(uid) or final.UnitStates[uid].hp <= 0 then
                fell = true
            end
        end
    end
    if not fell then
        flag = flag | 2
    end
    if meta ~= nil and meta.timeLimit > 0 and final.Time * 2 <= meta.timeLimit then
        flag = flag | 4
    end
    return flag
end

function BattleCommon:testOnly()
end

return BattleCommon
