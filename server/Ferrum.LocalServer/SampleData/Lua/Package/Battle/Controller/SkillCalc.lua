-- The scripted rules' skill calculator for compiled callers outside a battle: its tables come in as compiled
-- maps (read through recordJson), its answers go out as mirror tables. The game never requires this module.
require("lib/class")
local T = require("Battle/Twin/Loader")
local E = require("Battle/Twin/Rules/Enumerations")
local Json = require("Battle/Twin/Input/Json")
local Records = require("Battle/Twin/Input/Records")
local Mirror = require("Battle/Twin/Cases/Mirror")

local CALC = T.class("CLS_SkillCalc")

SkillCalc = SkillCalc or class("SkillCalc")

-- The caller's recordJson: compiled maps cannot be walked from a script, their text can.
local function callersRecordJson()
    local caller = debug.getinfo(3, "f")
    if caller ~= nil then
        local name, env = debug.getupvalue(caller.func, 1)
        if name == "_ENV" and type(env) == "table" then
            return env.recordJson
        end
    end
    return recordJson
end

setmetatable(SkillCalc, { __call = function(cls, ...)
    local calc = cls.new(...)
    calc.recordJson = callersRecordJson()
    return calc
end })

function SkillCalc:ctor()
    self.calc = T.class("SkillCalc").new()
end

-- A compiled map from id to data row as the rules' map, in the text's order.
local function rows(reader, map, name)
    local out = T.OrderedMap.new()
    if map == nil then
        return out
    end
    if reader == nil then
        error("SkillCalc: no recordJson to read the compiled tables with", 0)
    end
    local decoded = Json.decode(reader(map))
    for _, k in ipairs(decoded[Json.ORDER] or {}) do
        out:Add(math.tointeger(tonumber(k)), Records.read(name, decoded[k], name .. "." .. k))
    end
    return out
end

local function callback(fn)
    return function(...)
        return ClassHelper.call(fn, ...)
    end
end

function SkillCalc:setupDataSrc(details, conditions, statuses, hasStatusState, hasStatusType, hasStatusFunctionType, unitValue, tsPosition)
    self.calc:setupDataSrc(rows(self.recordJson, details, "SkillDetailDS"),
        rows(self.recordJson, conditions, "SkillConditionDS"), rows(self.recordJson, statuses, "SkillStatusDS"),
        callback(hasStatusState), callback(hasStatusType), callback(hasStatusFunctionType), callback(unitValue), callback(tsPosition))
end

-- Launches [skill id, level, launcher] triples outside a battle; the statuses they give, as mirror tables.
function SkillCalc:LaunchSkillsWithOrder_NonBattle_ID_LV_LauncherEx(triples)
    local list = T.List.new()
    for i = 0, triples.Count - 1 do
        local t = triples[i]
        list:Add({ id = t[0], lv = t[1], launcherUID = t[2] })
    end
    return Mirror.of(self.calc:LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(list, nil))
end

-- The attribute names of the compiled map and the rules' keys for them.
local ATTRIBUTES = { Str = E.B_SkillCalc_AttrMap_Key.Str, Intelligent = E.B_SkillCalc_AttrMap_Key.Int, Com = E.B_SkillCalc_AttrMap_Key.Com }

-- The summed effect of the statuses at their levels, as a mirror table.
function SkillCalc:getBuffByStatusEx(statusIDs, levels, attrMap)
    local ids, lvs, attrs = T.List.new(), T.List.new(), T.OrderedMap.new()
    for i = 0, statusIDs.Count - 1 do
        ids:Add(statusIDs[i])
    end
    for i = 0, levels.Count - 1 do
        lvs:Add(levels[i])
    end
    for name, key in pairs(ATTRIBUTES) do
        if attrMap ~= nil and attrMap:ContainsKey(name) then
            attrs:Set(key, attrMap[name] + 0.0)
        end
    end
    return Mirror.of(CALC.SkillCalc_getBuffByStatus(self.calc.SkillStatusDSs, ids, lvs, attrs))
end

return SkillCalc
