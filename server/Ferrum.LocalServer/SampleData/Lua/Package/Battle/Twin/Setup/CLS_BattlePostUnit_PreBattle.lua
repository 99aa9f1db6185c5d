-- A unit's pre-battle skills: launched outside the battle, their statuses folded into bonuses.
local T = require("Battle/Twin/Base")

local JCSPair = T.class("JCSPair")
local SkillCalc = T.class("SkillCalc")
local SkillLaunchData = T.class("SkillLaunchData")
local CLS_SkillCalc = T.class("CLS_SkillCalc")

local PU = T.class("CLS_BattlePostUnit")

function PU.BattlePostUnit_LaunchPreBattleSkills(self, skills, profiler)
    if self == nil then error("ArgumentNullException: self") end
    if skills == nil then error("ArgumentNullException: skills") end
    local meta = self.meta
    local pmeta = self.pmeta
    local calc = SkillCalc.new():setupDataSrc(
        meta and meta.SkillDetailDSs,
        meta and meta.SkillConditionDSs,
        meta and meta.SkillStatusDSs,
        function(_, _) return false end,
        function(_, _) return false end,
        function(_, _) return false end,
        function(uid, conditionType, conditionValue, _)
            local unit = pmeta and pmeta.Units:GetValueOrDef(uid, nil)
            if unit ~= nil then return PU.BattlePostUnit_GetMetaVal(unit, conditionType, conditionValue) end
            return 0.0
        end,
        function(uid)
            local units = meta and meta.Units
            local unit = units and units:GetValueOrDef(uid, nil)
            if unit == nil then return 0 end
            return unit.TSPosition
        end)
    local launcher = self.myMeta and self.myMeta.UID or 0
    local launches = T.List.new(skills.Count)
    for i = 0, skills.Count - 1 do
        local skill = skills[i]
        local d = SkillLaunchData.new()
        d.id = skill.id
        d.lv = skill.lv
        d.launcherUID = launcher
        launches:Add(d)
    end
    local given = calc:LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(launches, profiler)
    local answer = T.List.new(given.Count)
    for i = 0, given.Count - 1 do
        local status = given[i]
        answer:Add(JCSPair.new(status.statusID, status.lv))
    end
    return answer
end

function PU.BattlePostUnit_GetPreBattleStatusEffect(self, statusIDs, levels, attrMap)
    if self == nil then error("ArgumentNullException: self") end
    local effect = CLS_SkillCalc.SkillCalc_getBuffByStatus(self.meta and self.meta.SkillStatusDSs, statusIDs, levels, attrMap)
    return JCSPair.new(effect.bonus, effect.mp)
end

return PU
