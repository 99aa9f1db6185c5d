-- Battle-wide skill launches: launch order, passive triggers, formation and restraint skills.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local List = T.List
local F_0 = T.f32(0)
local BattleCommon = T.class("BattleCommon")
local JCSPair = T.class("JCSPair")
local BattleEventResult = T.class("BattleEventResult")
local SkillCalc = T.class("SkillCalc")
local SkillCalc_Sorting = T.class("SkillCalc_Sorting")
local SkillLaunchOption = T.class("SkillLaunchOption")
local SkillLaunchOrderDeterminer = T.class("SkillLaunchOrderDeterminer")
local B_StateController = T.class("B_StateController")
local U = T.class("CLS_B_UStateController")
local FC2 = T.class("CLS_B_UStateController_FC2")

local C = T.class("CLS_B_StateController")

-- Sorts the collected skills in place into launch order, then launches them.
function C.B_StateController_LaunchSkillsWithOrder(self, skillLODs, nowTime, inTimeOrder)
    if self == nil or skillLODs == nil then error("B_StateController_LaunchSkillsWithOrder: null argument") end
    SkillCalc_Sorting.SortSkillLaunchOrder(C.B_StateController_GetSkillCalc(self), skillLODs)
    return C.B_StateController_LaunchSkills(self, skillLODs, nowTime, inTimeOrder)
end

-- Launches the skills in the list's order, each as a passive launch at stack 0; the delay plays no part.
function C.B_StateController_LaunchSkills(self, skillLODs, nowTime, inTimeOrder)
    if self == nil or skillLODs == nil then error("B_StateController_LaunchSkills: null argument") end
    local result = BattleEventResult.new()
    for i = 0, skillLODs.Count - 1 do
        local d = skillLODs[i]
        local found, con = self.allUnitCons:TryGetValue(d.unit)
        if not found then
            BattleCommon.LogError("LaunchSkills. unit ! found " .. tostring(d.unit))
        else
            local id = d.skillDS ~= nil and d.skillDS.ID or 0
            local option = SkillLaunchOption.new(id, d.skillLv, d.targets, List.new(), true, true, false)
            result:Merge(U.B_UStateController_LaunchSkill(con, option, nowTime, inTimeOrder, 0).Key, false)
        end
    end
    return result
end

-- The passive skills of a launch timing of every normal unit, in unit order.
function C.B_StateController_getTriggerSkill(self, timing, adSide, targets)
    if self == nil then error("B_StateController_getTriggerSkill: null controller") end
    local list = List.new()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == E.B_UState_UType.Normal then
            list:AddRange(U.B_UStateController_getTriggerSkill(con, timing, adSide, targets))
        end
    end
    return list
end

-- Filed under the side number, which the printed reports leave out.
local function ReportFormationSkill(self, kind, d, side, nowTime, inTimeOrder)
    local bp = self.parent.BP
    if bp ~= nil then
        local id = d.skillDS ~= nil and d.skillDS.ID or 0
        bp:reportEvt("陣營技能", kind .. tostring(id), side, nowTime, inTimeOrder.val)
    end
end

-- At a wave's start: the formations' team skills, then the restraint skills of every ordered pair of teams.
function C.B_StateController_LaunchTeamFormationSkill(self, nowTime, inTimeOrder)
    if self == nil then error("B_StateController_LaunchTeamFormationSkill: null controller") end
    local post = self.parent.postMeta
    local wave = self.model.wave
    if post == nil then
        return nil
    end
    local hasSides, sides = post.SideByWave:TryGetValue(wave)
    if not hasSides or sides == nil then
        return nil
    end
    local teams = List.new()
    for side, _ in sides:pairs() do
        local found, team = post.TeamsMetaBySideWave:TryGetValue(JCSPair.new(side, wave))
        if found and team ~= nil then
            teams:Add(team)
        end
    end
    local teamSkills = List.new()
    for i = 0, teams.Count - 1 do
        local team = teams[i]
        if team.formationID ~= 0 then
            local found, row = post.FromationIDLVMap:TryGetValue(JCSPair.new(team.formationID, team.formationLV))
            if found and row ~= nil then
                local d = C.B_StateController_GetGlobalSkillLaunchOption(self, row.TeamSkill, team.formationLV, team.side)
                if d ~= nil then
                    teamSkills:Add(d)
                    ReportFormationSkill(self, "", d, team.side, nowTime, inTimeOrder)
                end
            end
        end
    end
    local result = BattleEventResult.new()
    result:Merge(C.B_StateController_LaunchSkillsWithOrder(self, teamSkills, nowTime, inTimeOrder), false)
    local restraints = List.new()
    for a = 0, teams.Count - 1 do
        for d = 0, teams.Count - 1 do
            if a ~= d then
                local strong = C.B_StateController_GetFormationRestraintMap(self, teams[a], teams[d], post.FromationStrongRestraintMap)
                if strong ~= nil then
                    restraints:Add(strong)
                    ReportFormationSkill(self, "SR.", strong, teams[a].side, nowTime, inTimeOrder)
                end
                local weak = C.B_StateController_GetFormationRestraintMap(self, teams[a], teams[d], post.FromationWeakRestraintMap)
                if weak ~= nil then
                    restraints:Add(weak)
                    ReportFormationSkill(self, "WR.", weak, teams[a].side, nowTime, inTimeOrder)
                end
            end
        end
    end
    result:Merge(C.B_StateController_LaunchSkillsWithOrder(self, restraints, nowTime, inTimeOrder), false)
    return result
end

-- A launch of a team-wide skill by the side's first living unit; none when the skill or the unit is missing.
function C.B_StateController_GetGlobalSkillLaunchOption(self, skillID, skillLv, side)
    if self == nil then error("B_StateController_GetGlobalSkillLaunchOption: null controller") end
    local skills = self.meta ~= nil and self.meta.SkillDetailDSs or nil
    local found, row = false, nil
    if skills ~= nil then found, row = skills:TryGetValue(skillID) end
    if not found or row == nil then
        if skillID ~= 0 then
            BattleCommon.LogError("GetGlobalSkillLaunchOption Skill NOT FOUND." .. tostring(skillID))
        end
        return nil
    end
    local launcher = C.B_StateController_GetSomeOneNotDead(self, side)
    if launcher == nil then
        BattleCommon.LogError("GetGlobalSkillLaunchOption The team is dead." .. tostring(side))
        return nil
    end
    local d = SkillLaunchOrderDeterminer.new()
    d.skillDS = row
    d.skillLv = skillLv
    d.atkDefSide = E.SkillLaunchOrderDeterminer_AtkDefSideType.Attack
    d.unit = launcher.model.UID
    d.targets = List.new()
    d.delay = 0
    return d
end

-- The restraint skill of the attacker's formation on the defender's formation in the map, or none.
function C.B_StateController_GetFormationRestraintMap(self, atkTeamMeta, defTeamMeta, RMap)
    if self == nil or atkTeamMeta == nil or defTeamMeta == nil or RMap == nil then error("B_StateController_GetFormationRestraintMap: null argument") end
    local post = self.parent.postMeta
    if post == nil then
        return nil
    end
    local found, row = post.FromationIDLVMap:TryGetValue(JCSPair.new(atkTeamMeta.formationID, atkTeamMeta.formationLV))
    if not found or row == nil then
        return nil
    end
    local has, byDefender = RMap:TryGetValue(row.UID)
    if not has or byDefender == nil then
        return nil
    end
    local skillID = byDefender:GetValueOrDef(defTeamMeta.formationID, 0)
    if skillID == 0 then
        return nil
    end
    return C.B_StateController_GetGlobalSkillLaunchOption(self, skillID, atkTeamMeta.formationLV, atkTeamMeta.side)
end

-- The calculator that orders launches (team slot positions only), made once and kept.
function C.B_StateController_GetSkillCalc(self)
    if self == nil then error("B_StateController_GetSkillCalc: null controller") end
    if self.skillCalc.getterCB == nil then
        self.skillCalc:SetGetter(function(_)
            return SkillCalc.new():setupDataSrc(nil, nil, nil, nil, nil, nil, nil, function(uid)
                local meta = FC2.B_UStateController_FC2_GetMeta(self, uid)
                if meta == nil or meta.TSPosition == nil then return 0 end
                return meta.TSPosition
            end)
        end)
    end
    return self.skillCalc:Value()
end

-- What a condition reads of the unit unitID; 0, logged, for a UID without a controller.
function C.B_StateController_GetConditionValue(self, unitID, ConditionType, ConditionValue, skillID)
    if self == nil then error("B_StateController_GetConditionValue: null controller") end
    local found, con = self.allUnitCons:TryGetValue(unitID)
    if not found then
        BattleCommon.LogError("unit ! found." .. tostring(unitID))
        return F_0
    end
    return U.B_UStateController_GetConditionValue(con, ConditionType, ConditionValue, skillID)
end

local CB = T.class("CLS_BattleCore")

-- What a condition reads of a unit of bstate, on a controller made for that state, with skill ID 0.
function CB.BattleCore_GetConditionValue(self, bstate, unitID, conditionType, conditionValue)
    if self == nil or bstate == nil then error("BattleCore_GetConditionValue: null argument") end
    return C.B_StateController_GetConditionValue(B_StateController.new(bstate, self), unitID, conditionType, conditionValue, 0)
end

return C
