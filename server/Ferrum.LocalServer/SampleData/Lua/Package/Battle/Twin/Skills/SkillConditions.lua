-- Skill conditions: a condition's number at a level, and checking or reading it on targets.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local List = T.List
local BattleCommon = T.class("BattleCommon")
local DebugConfig = T.class("DebugConfig")
local JCSJSON = T.class("JCSJSON")
local JCSPair = T.class("JCSPair")
local B_ConditionNumReadMod = T.class("B_ConditionNumReadMod")
local B_SkillCondition_IgnoreConditionType = T.class("B_SkillCondition_IgnoreConditionType")

local CT = E.B_SkillCondition_ConditionType
local F_0 = f32(0)

local fstr = T.fstr

local function debugPrint()
    return DebugConfig.skillDebugPrint == true
end

-- Condition reports go to the profiler under one label, filed under the launcher.
local SkillConditionReport = T.class("SkillConditionReport")
SkillConditionReport.Label = "檢查條件"

function SkillConditionReport.Report(bpp, msg, launcher, nowTime, inTimeOrder)
    local idx = 0
    if inTimeOrder ~= nil then idx = inTimeOrder.val end
    bpp:reportEvt(SkillConditionReport.Label, msg, launcher, nowTime, idx)
end

function SkillConditionReport.Head(skillID, conditionID)
    return "技ID." .. tostring(skillID) .. "|條件ID." .. tostring(conditionID)
end

-- A condition's number at a skill level.
local NumTotal = T.class("BC_GetSkillConditionNumTotal")

function NumTotal.GetSkillConditionNumTotal(conditionDS, lv)
    if conditionDS == nil then
        return F_0
    end
    local b = itof(conditionDS.ConditionNum)
    local c = itof(conditionDS.ConditionValueup)
    local found, mods = B_ConditionNumReadMod.value:TryGetValue(conditionDS.ConditionType)
    if found then
        local has, f = mods:TryGetValue(conditionDS.ConditionValue)
        if has then
            b = f32(f * b)
            c = f32(f * c)
        end
    end
    local ty = conditionDS.ConditionType
    if ty == CT.Base1 or ty == CT.Base2 or ty == CT.Possibility or ty == CT.TimePassed or ty == CT.SkillLaunchCount then
        local growth = f32(c * itof(T.i32(lv - 1)))
        return f32(b + growth)
    end
    return b
end

local NumOnly = T.class("SkillCalc_GetConditionNumOnly")

function NumOnly.GetConditionNumOnly(self, conditionDS, lv)
    return NumTotal.GetSkillConditionNumTotal(conditionDS, lv)
end

local CheckOne = T.class("SkillCalc_ConditionCheck_One")
local NoInvert = T.class("SkillCalc_ConditionCheck_One_NoInvert")

-- Counting the targets that pass one condition.
local Check = T.class("SkillCalc_ConditionCheck")

-- The passing targets in order, and whether enough passed: at least r (99: all, 0: one), or at most -r.
function Check.ConditionCheck(self, targets, conditionDS, requireCnt, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d)
    if self == nil or targets == nil then error("ConditionCheck: null argument") end
    if conditionDS == nil then
        BattleCommon.LogError("ConditionCheck.conditionDS is null")
        return JCSPair.new(List.new(), false)
    end
    local r = requireCnt
    if requireCnt == 99 then r = targets.Count end
    if r == 0 then
        r = 1
    end
    local passed = List.new()
    for i = 0, targets.Count - 1 do
        local t = targets[i]
        if CheckOne.ConditionCheck_One(self, t, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d) then
            passed:Add(t)
            if debugPrint() then
                BattleCommon.Log(JCSJSON.SerializeObject(targets) .. "|ConditionCheck. true|" .. tostring(conditionDS.ID) .. "|"
                    .. tostring(skillID_d) .. "|nt." .. tostring(nowTime))
            end
        end
    end
    local holds
    if r >= 1 then holds = passed.Count >= r else holds = passed.Count <= T.i32(-r) end
    if not holds then
        if bpp ~= nil then
            SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) .. "|false", launcher_d, nowTime, inTimeOrder)
        end
        if debugPrint() then
            BattleCommon.Log(JCSJSON.SerializeObject(targets) .. "|ConditionCheck. false(rc)|rc." .. tostring(r) .. "|"
                .. tostring(conditionDS.ID) .. "|" .. tostring(skillID_d) .. "|nt." .. tostring(nowTime))
        end
    end
    if not holds and targets.Count == 0 then
        BattleCommon.LogError("condition check no target!!")
    end
    return JCSPair.new(passed, holds)
end

-- False without a row, true for an ignored type, else the plain check negated when Invert is 1.
function CheckOne.ConditionCheck_One(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d)
    if conditionDS == nil then
        return false
    end
    if B_SkillCondition_IgnoreConditionType.value:ContainsKey(conditionDS.ConditionType) then
        return true
    end
    local holds = NoInvert.ConditionCheck_One_NoInvert(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d)
    if conditionDS.Invert == 1 then return not holds end
    return holds
end

-- The condition number N, truncated, checked by the condition's type.
function NoInvert.ConditionCheck_One_NoInvert(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d)
    if self == nil or conditionDS == nil then error("ConditionCheck_One_NoInvert: null argument") end
    local n = T.ftoi(NumTotal.GetSkillConditionNumTotal(conditionDS, skillLv))
    local ty = conditionDS.ConditionType
    if ty == CT.StatusID then
        return NoInvert.ConditionCheck_One_NoInvert_StatusID(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n)
    elseif ty == CT.StatusType then
        return NoInvert.ConditionCheck_One_NoInvert_StatusType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n)
    elseif ty == CT.StatusFunctionType then
        return NoInvert.ConditionCheck_One_NoInvert_StatusFunctionType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n)
    elseif ty == CT.TimePassed then
        return NoInvert.ConditionCheck_One_NoInvert_TimePassed(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n)
    end
    return NoInvert.ConditionCheck_One_Normal(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, n)
end

-- Reported when the check will fail once inverted: held and inverted, or not held and not inverted.
local function ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
        heldReport, missingReport, heldLog, missingLog)
    local inverted = conditionDS.Invert == 1
    if held ~= inverted then
        return
    end
    if bpp ~= nil then
        SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) .. (held and heldReport or missingReport)
            .. tostring(conDitionVal), launcher_d, nowTime, inTimeOrder)
    end
    if debugPrint() then
        BattleCommon.Log(tostring(target) .. (held and heldLog or missingLog) .. tostring(conDitionVal) .. "|" .. tostring(conditionDS.ID)
            .. "|" .. tostring(skillID_d))
    end
end

function NoInvert.ConditionCheck_One_NoInvert_StatusID(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal)
    local held = self.HasStatusStateCB(target, conDitionVal)
    ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
        "|One_NoInvert fail.Contains statusState.", "|未持有狀態.",
        "|ConditionCheck_One_NoInvert fail(i).Contains statusState.", "|ConditionCheck_One_NoInvert fail.not Contains statusState.")
    return held
end

function NoInvert.ConditionCheck_One_NoInvert_StatusType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal)
    local held = self.HasStatusTypeCB(target, conDitionVal)
    ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
        "|持有狀態.", "|未持有狀態Type.",
        "|ConditionCheck_One_NoInvert fail(i).Contains StatusType.", "|ConditionCheck_One_NoInvert fail.Not Contains StatusType.")
    return held
end

function NoInvert.ConditionCheck_One_NoInvert_StatusFunctionType(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal)
    local held = self.HasStatusFunctionTypeCB(target, conDitionVal)
    ReportStatusCheck(held, target, conditionDS, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal,
        "|持有狀態Type.", "|未持有功能狀態Type.",
        "|ConditionCheck_One_NoInvert fail(i).Contains StatusFunctionType.", "|ConditionCheck_One_NoInvert fail.not Contains StatusFunctionType.")
    return held
end

-- The battle time has reached conDitionVal ms; the target plays no part.
function NoInvert.ConditionCheck_One_NoInvert_TimePassed(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal)
    local holds = nowTime >= conDitionVal
    local inverted = conditionDS.Invert == 1
    if holds == inverted then
        local op = holds and ">=" or "<"
        if bpp ~= nil then
            SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) .. "|時間比對失敗." .. tostring(nowTime)
                .. op .. tostring(conDitionVal), launcher_d, nowTime, inTimeOrder)
        end
        if debugPrint() then
            local why = inverted and "|ConditionCheck_One_NoInvert fail(i).TimePassed invert campare fail."
                or "|ConditionCheck_One_NoInvert fail.TimePassed campare fail."
            BattleCommon.Log(tostring(target) .. why .. tostring(nowTime) .. op .. tostring(conDitionVal) .. "|"
                .. JCSJSON.SerializeObject(conditionDS.ID) .. "|" .. tostring(skillID_d))
        end
    end
    return holds
end

-- v against N: Base1/Base2 v >= N, Possibility/SkillLaunchCount v < N, else v == N; NaN never holds.
function NoInvert.ConditionCheck_One_Normal(self, target, conditionDS, skillLv, skillID_d, nowTime, inTimeOrder, bpp, launcher_d, conDitionVal)
    local v = self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID_d)
    local n = itof(conDitionVal)
    local ty = conditionDS.ConditionType
    local isBase = ty == CT.Base1 or ty == CT.Base2
    local isLess = ty == CT.Possibility or ty == CT.SkillLaunchCount
    local holds
    if isBase then
        holds = v >= n
    elseif isLess then
        holds = v < n
    else
        holds = v == n
    end
    local inverted = conditionDS.Invert == 1
    -- A plain Base failure is common and only reported while debugging skills.
    local report = bpp ~= nil and (inverted or not isBase or debugPrint())
    if holds == inverted and (report or debugPrint()) then
        local op
        if isBase then
            op = holds and ">=" or "<"
        elseif isLess then
            op = holds and "<" or ">="
        else
            op = holds and " = " or " != "
        end
        local m = (holds and "數值比對失敗(i)." or "數值比對失敗.") .. fstr(v) .. op .. tostring(conDitionVal)
        if report then
            SkillConditionReport.Report(bpp, SkillConditionReport.Head(skillID_d, conditionDS.ID) .. "|檢查目標:" .. tostring(target) .. "|" .. m,
                launcher_d, nowTime, inTimeOrder)
        end
        if debugPrint() then
            BattleCommon.Log("檢查目標:" .. tostring(target) .. "|ConditionCheck_One_NoInvert fail(i).value invert compare fail." .. m
                .. "|條件ID." .. tostring(conditionDS.ID) .. "|技ID." .. tostring(skillID_d))
        end
    end
    return holds
end

-- Reading condition values for comparisons of two conditions.
local Get = T.class("SkillCalc_ConditionGet")

function Get.ConditionGet(self, targets, conditionDS, skillID)
    if targets == nil then error("ConditionGet: null targets") end
    local values = List.new(targets.Count)
    for i = 0, targets.Count - 1 do
        values:Add(Get.ConditionGet_One_NoInvert(self, targets[i], conditionDS, skillID))
    end
    return values
end

-- The condition's number for type None, else the target's value; 0, logged, without a row.
function Get.ConditionGet_One_NoInvert(self, target, conditionDS, skillID)
    if self == nil then error("ConditionGet_One_NoInvert: null calculator") end
    if conditionDS == nil then
        BattleCommon.LogError("ConditionGet_One_NoInvert.conditionDS is null")
        return F_0
    end
    if conditionDS.ConditionType == CT.None then
        return itof(conditionDS.ConditionNum)
    end
    local v = self.UnitValueGetterCB(target, conditionDS.ConditionType, conditionDS.ConditionValue, skillID)
    if debugPrint() then
        BattleCommon.Log("ConditionGet_One_NoInvert. from SkillCondition_ValueGetter|" .. fstr(v) .. "|" .. tostring(conditionDS.ID))
    end
    return v
end

return Check
