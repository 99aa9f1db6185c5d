-- The facade's shared rules and queries, answered by the scripted rules: full MP, the extra attack
-- range, skill counts, full-MP events and the quest completion flag.
require("lib/class")
local T = require("Battle/Twin/Loader")
local E = require("Battle/Twin/Rules/Enumerations")
local Json = require("Battle/Twin/Input/Json")
local Records = require("Battle/Twin/Input/Records")

local RULES = T.class("BattleCommon")
local CORE = T.class("CLS_BattleCore")
local UKEY = E.B_UStateChgEvt_Key

-- Also a global callable class: the out-of-battle calculation's chunk makes one with BattleCommon(logger).
local BattleCommon = class("BattleCommon")
setmetatable(BattleCommon, { __call = function(cls, ...) return cls.new(...) end })
_G.BattleCommon = _G.BattleCommon or BattleCommon

BattleCommon.MPMax = RULES.MPMax
BattleCommon.ExtentedAttackRange = RULES.ExtentedAttackRange

function BattleCommon:GetMPMax()
    return math.tointeger(self.MPMax) or self.MPMax
end

function BattleCommon:GetExtentedAttackRange()
    return self.ExtentedAttackRange
end

function BattleCommon:GetSkillLaunchCntByID(state, skillID)
    local count = 0
    for _, unit in state.UnitStates:pairs() do
        local launched = unit.skillLaunched
        if launched ~= nil then
            count = count + launched:GetValueOrDef(skillID, 0)
        end
    end
    return count
end

-- The units whose MP becomes full: unit-state changes of "mp" first, then HP events; duplicates kept.
function BattleCommon:isAnyEventThatMpFull(evt)
    local units = {}
    if evt == nil then
        return units
    end
    local changes, hits = evt.unitStateChangeEvents, evt.UDHvents
    for i = 0, (changes and changes.Count or 0) - 1 do
        local e = changes[i]
        if e.chgKeyType == UKEY.mp and e.chgVal_float >= self.MPMax and e.b_data ~= nil then
            units[#units + 1] = e.b_data.tar
        end
    end
    for i = 0, (hits and hits.Count or 0) - 1 do
        local e = hits[i]
        if e.mp >= self.MPMax and e.b_data ~= nil then
            units[#units + 1] = e.b_data.tar
        end
    end
    return units
end

-- The result and the input are compiled records; the rules read the kept result of that battle.
function BattleCommon:GetQuestCompleteFlagEx(result, meta, questDS)
    local core = self.core
    if result == nil or core == nil then
        return 0
    end
    local rules = core:resultOf(result)
    rules.finalState = core:stateOf(result.finalState)
    local quest = Records.read("QuestDSClientData", Json.decode(core.recordJson(questDS)), "QuestDSClientData")
    return CORE.BattleCore_GetQuestCompleteFlag(rules, core.twin.metaData, quest)
end

function BattleCommon:testOnly()
end

return BattleCommon
