-- The skill calculator's operations: setup, condition groups and relations, pre-battle launch order.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local List = T.List
local F_0 = T.f32(0)
local BattleCommon = T.class("BattleCommon")
local DebugConfig = T.class("DebugConfig")
local JCSJSON = T.class("JCSJSON")
local ConditionData = T.class("ConditionData")
local SkillLaunchOrderDeterminer = T.class("SkillLaunchOrderDeterminer")
local SkillCalc_Sorting = T.class("SkillCalc_Sorting")
local SkillCalc_Launch = T.class("SkillCalc_Launch")
local SkillCalc_ConditionCheck = T.class("SkillCalc_ConditionCheck")
local SkillCalc_ConditionGet = T.class("SkillCalc_ConditionGet")
local SkillConditionReport = T.class("SkillConditionReport")
local B_SkillCondition_IgnoreConditionType = T.class("B_SkillCondition_IgnoreConditionType")

local C = T.class("CLS_SkillCalc")

local REL = E.B_Skill_ConditionRelation
local CTG = E.B_Skill_ConditionTarget

-- Stores the tables and callbacks (none: an empty table, a callback answering false or 0).
function C.SkillCalc_setupDataSrc(self, skillDetailDSs, skillConditionDSs, skillStatusDSs, hasStatusStateCB, hasStatusTypeCB,
        hasStatusFunctionTypeCB, unitValueGetterCB, tsPositionGetter)
    if self == nil then error("SkillCalc_setupDataSrc: null calculator") end
    self.SkillDetailDSs = skillDetailDSs or T.OrderedMap.new()
    self.SkillConditionDSs = skillConditionDSs or T.OrderedMap.new()
    self.SkillStatusDSs = skillStatusDSs or T.OrderedMap.new()
    self.HasStatusStateCB = hasStatusStateCB or function(_, _) return false end
    self.HasStatusTypeCB = hasStatusTypeCB or function(_, _) return false end
    self.HasStatusFunctionTypeCB = hasStatusFunctionTypeCB or function(_, _) return false end
    self.UnitValueGetterCB = unitValueGetterCB or function(_, _, _, _) return F_0 end
    self.TSPositionGetter = tsPositionGetter or function(_) return 0 end
    return self
end

-- The skill's conditions whose target group is set, in the order 01, 02, 03.
function C.SkillCalc_GetConditionData(skillDS)
    if skillDS == nil then error("SkillCalc_GetConditionData: null row") end
    local list = List.new(3)
    local function Add(target, id, count)
        if target ~= 0 then
            local c = ConditionData.new()
            c.ConditionTarget = target
            c.ConditionID = id
            c.ConditionRequireCount = count
            list:Add(c)
        end
    end
    Add(skillDS.Condition01Target, skillDS.Condition01ID, skillDS.Condition01RequireNum)
    Add(skillDS.Condition02Target, skillDS.Condition02ID, skillDS.Condition02RequireNum)
    Add(skillDS.Condition03Target, skillDS.Condition03ID, skillDS.Condition03RequireNum)
    return list
end

-- Whether the skill may launch: its conditions combined by its relation; false, logged, for an unknown skill.
function C.SkillCalc_CheckSkillConidtion(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam)
    if self == nil then error("SkillCalc_CheckSkillConidtion: null calculator") end
    local found, skillDS = self.SkillDetailDSs:TryGetValue(skillid)
    if not found or skillDS == nil then
        BattleCommon.LogError("CheckSkillConidtion.no such skill." .. tostring(skillid))
        return false
    end
    local relation = skillDS.ConditionRelation
    if relation == REL.None then
        return true
    end
    local all = C.SkillCalc_GetConditionData(skillDS)
    if relation == REL.AND or relation == REL.OR then
        all:RemoveAll(function(c)
            local has, row = self.SkillConditionDSs:TryGetValue(c.ConditionID)
            return has and row ~= nil and B_SkillCondition_IgnoreConditionType.value:ContainsKey(row.ConditionType)
        end)
        if relation == REL.AND then
            return C.SkillCalc_Condition_And(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS)
        end
        return C.SkillCalc_Condition_Or(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS)
    elseif relation == REL.Con1GCon2 or relation == REL.Con1LCon2 then
        return C.SkillCalc_Condition_Con12(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, all, skillDS)
    end
    return true
end

local function Row(self, c)
    if c.ConditionID ~= 0 then
        local found, row = self.SkillConditionDSs:TryGetValue(c.ConditionID)
        if found and row ~= nil then
            return row
        end
    end
    BattleCommon.LogError("CheckSkillConidtion.no such skillCondition." .. tostring(c.ConditionID))
    return nil
end

-- Every condition holds; each one's passing targets are the next one's pre-condition targets.
function C.SkillCalc_Condition_And(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, allCondition, skillDS)
    if allCondition == nil or skillDS == nil then error("SkillCalc_Condition_And: null argument") end
    local pre = List.new()
    for i = 0, allCondition.Count - 1 do
        local c = allCondition[i]
        local row = Row(self, c)
        if row ~= nil then
            local targets = C.SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre)
            local check = SkillCalc_ConditionCheck.ConditionCheck(self, targets, row, c.ConditionRequireCount, skillLv, skillDS.ID, nowTime, inTimeOrder, bpp, launcherUid)
            if not check.Value then
                return false
            end
            pre = check.Key
        end
    end
    return true
end

-- Some evaluated condition holds, or none could be evaluated.
function C.SkillCalc_Condition_Or(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, allCondition, skillDS)
    if allCondition == nil or skillDS == nil then error("SkillCalc_Condition_Or: null argument") end
    local pre = List.new()
    local evaluated = 0
    for i = 0, allCondition.Count - 1 do
        local c = allCondition[i]
        local row = Row(self, c)
        if row ~= nil then
            evaluated = evaluated + 1
            local targets = C.SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre)
            local check = SkillCalc_ConditionCheck.ConditionCheck(self, targets, row, c.ConditionRequireCount, skillLv, skillDS.ID, nowTime, inTimeOrder, bpp, launcherUid)
            if check.Value then
                return true
            end
            pre = check.Key
        end
    end
    return evaluated == 0
end

local function ComparedValues(first, second, skillDS)
    return JCSJSON.SerializeObject(List.of(first, second)) .. "|ConditionRelation." .. tostring(skillDS.ConditionRelation)
end

-- Con1GCon2: some first value greater than some second; Con1LCon2: smaller; true when either gives none.
function C.SkillCalc_Condition_Con12(self, skillid, skillLv, target, preSkillTarget, launcherUid, nowTime, inTimeOrder, bpp, myTeam, enemyTeam, allCondition, skillDS)
    if allCondition == nil or skillDS == nil then error("SkillCalc_Condition_Con12: null argument") end
    local pre = List.new()
    local values = { [0] = nil, [1] = nil }
    local i = 0
    while i < 2 and i < allCondition.Count do
        local c = allCondition[i]
        local row = Row(self, c)
        if row ~= nil then
            local targets = C.SkillCalc_GetSkillConditionTarget(c.ConditionTarget, target, preSkillTarget, launcherUid, myTeam, enemyTeam, pre)
            values[i] = SkillCalc_ConditionGet.ConditionGet(self, targets, row, skillDS.ID)
        end
        i = i + 1
    end
    local first, second = values[0], values[1]
    if first == nil or first.Count <= 0 or second == nil or second.Count <= 0 then
        return true
    end
    local greater = skillDS.ConditionRelation == REL.Con1GCon2
    if DebugConfig.skillDebugPrint == true then
        BattleCommon.Log("Con1GCon2/Con1LCon2 value compare ." .. ComparedValues(first, second, skillDS))
    end
    for ai = 0, first.Count - 1 do
        local a = first[ai]
        for bi = 0, second.Count - 1 do
            local b = second[bi]
            if greater then
                if a > b then return true end
            elseif a < b then
                return true
            end
        end
    end
    if bpp ~= nil then
        SkillConditionReport.Report(bpp, "技ID." .. tostring(skillid) .. "數值比對失敗." .. JCSJSON.SerializeObject(List.of(first, second))
            .. "|關係." .. tostring(skillDS.ConditionRelation), launcherUid, nowTime, inTimeOrder)
    end
    if DebugConfig.skillDebugPrint == true then
        BattleCommon.Log("CheckSkillConidtion value compare fail." .. ComparedValues(first, second, skillDS))
    end
    return false
end

-- The units one condition looks at; the caller's lists themselves, except All (a new list) and the empty cases.
function C.SkillCalc_GetSkillConditionTarget(conditionTargetType, target, preSkillTarget, launcherUid, myTeam, EnemyTeam, preConditionTarget)
    if myTeam == nil or EnemyTeam == nil then error("SkillCalc_GetSkillConditionTarget: null team") end
    local t = conditionTargetType
    if t == CTG.Self then
        return List.of(launcherUid)
    elseif t == CTG.BattleTarget then
        return target or List.new()
    elseif t == CTG.PreSkillTarget then
        return preSkillTarget or List.new()
    elseif t == CTG.PreConditionTarget then
        return preConditionTarget
    elseif t == CTG.MyTeam then
        return myTeam
    elseif t == CTG.EnemyTeam then
        return EnemyTeam
    elseif t == CTG.All then
        local all = List.new(myTeam.Count + EnemyTeam.Count)
        all:AddRange(myTeam)
        all:AddRange(EnemyTeam)
        return all
    end
    return List.new()
end

-- The statuses the pre-battle skills give their launchers: unknown skills left out, the rest in launch order.
function C.SkillCalc_LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(self, id_lv_UIDs, bpp)
    if self == nil or id_lv_UIDs == nil then error("SkillCalc_LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher: null argument") end
    local lods = List.new()
    for i = 0, id_lv_UIDs.Count - 1 do
        local e = id_lv_UIDs[i]
        local found, row = self.SkillDetailDSs:TryGetValue(e.id)
        if found and row ~= nil then
            local d = SkillLaunchOrderDeterminer.new()
            d.skillDS = row
            d.skillLv = e.lv
            d.atkDefSide = E.SkillLaunchOrderDeterminer_AtkDefSideType.Attack
            d.unit = e.launcherUID
            d.targets = List.new()
            d.delay = 0
            lods:Add(d)
        end
    end
    SkillCalc_Sorting.SortSkillLaunchOrder(self, lods)
    return SkillCalc_Launch.LaunchSkills_NonBattle(self, lods, List.new(), bpp)
end

return C
