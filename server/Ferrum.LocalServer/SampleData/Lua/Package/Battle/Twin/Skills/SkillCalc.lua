-- The skill calculator: the tables and callbacks through which skill conditions see a battle.
local T = require("Battle/Twin/Base")

local CLS_SkillCalc = T.class("CLS_SkillCalc")
local SkillCalc = T.class("SkillCalc")
local ConditionData = T.class("ConditionData")
local SkillLaunchData = T.class("SkillLaunchData")
local BattleStatusResult = T.class("BattleStatusResult")
local SkillCalc_Sorting = T.class("SkillCalc_Sorting")

local F_0 = T.f32(0)

function SkillCalc:ctor()
    self.SkillDetailDSs = T.OrderedMap.new()
    self.SkillConditionDSs = T.OrderedMap.new()
    self.SkillStatusDSs = T.OrderedMap.new()
    self.HasStatusStateCB = function(_, _) return false end
    self.HasStatusTypeCB = function(_, _) return false end
    self.HasStatusFunctionTypeCB = function(_, _) return false end
    self.UnitValueGetterCB = function(_, _, _, _) return F_0 end
    self.TSPositionGetter = function(_) return 0 end
end

function SkillCalc:setupDataSrc(skillDetailDSs, skillConditionDSs, skillStatusDSs, hasStatusStateCB, hasStatusTypeCB,
        hasStatusFunctionTypeCB, unitValueGetterCB, tsPositionGetter)
    return CLS_SkillCalc.SkillCalc_setupDataSrc(self, skillDetailDSs, skillConditionDSs, skillStatusDSs, hasStatusStateCB,
        hasStatusTypeCB, hasStatusFunctionTypeCB, unitValueGetterCB, tsPositionGetter)
end

function SkillCalc:LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(id_lv_UIDs, bpp)
    return CLS_SkillCalc.SkillCalc_LaunchSkillsWithOrder_NonBattle_ID_LV_Launcher(self, id_lv_UIDs, bpp)
end

function ConditionData:ctor()
    self.ConditionTarget = 0
    self.ConditionID = 0
    self.ConditionRequireCount = 0
end

function SkillLaunchData:ctor()
    self.id = 0
    self.lv = 0
    self.launcherUID = 0
end

function BattleStatusResult:ctor()
    self.statusID = 0
    self.srcPath = ""
    self.lv = 0
end

-- Sorts the list in place into launch order and answers it.
function SkillCalc_Sorting.SortSkillLaunchOrder(calc, skillLODs)
    if calc == nil or skillLODs == nil then error("SortSkillLaunchOrder: null argument") end
    skillLODs:Sort(function(a, b) return SkillCalc_Sorting.SortSkillLaunchOrder_CmpFn(a, b, calc) end)
    return skillLODs
end

-- The acting unit's own skills first, then the smaller slot position, then the smaller skill ID.
function SkillCalc_Sorting.SortSkillLaunchOrder_CmpFn(a, b, calc)
    if a == nil or b == nil or calc == nil then error("SortSkillLaunchOrder_CmpFn: null argument") end
    if a.atkDefSide ~= b.atkDefSide then
        return a.atkDefSide < b.atkDefSide and -1 or 1
    end
    local pa = calc.TSPositionGetter(a.unit)
    local pb = calc.TSPositionGetter(b.unit)
    if pa ~= pb then
        return pa < pb and -1 or 1
    end
    local ia = a.skillDS ~= nil and a.skillDS.ID or 0
    local ib = b.skillDS ~= nil and b.skillDS.ID or 0
    if ia ~= ib then
        return ia < ib and -1 or 1
    end
    return 0
end

return SkillCalc
