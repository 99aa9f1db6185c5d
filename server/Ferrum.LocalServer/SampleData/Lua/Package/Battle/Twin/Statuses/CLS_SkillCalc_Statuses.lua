-- Status amounts of the skill calculator: durations, ends, new stacks, and the pre-battle summary.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local OrderedMap = T.OrderedMap
local BattleCommon = T.class("BattleCommon")
local B_StatusStack = T.class("B_StatusStack")
local B_StatusState = T.class("B_StatusState")
local B_F_StatusEffect = T.class("B_F_StatusEffect")
local B_NonAffectBonusKey = T.class("B_NonAffectBonusKey")
local B_StatusEffectTypeEffectValue2AffectKey = T.class("B_StatusEffectTypeEffectValue2AffectKey")

local C = T.class("CLS_SkillCalc")

local TT = E.B_StatusTimeType
local ET = E.B_StatusEffectType
local SF = E.B_StatusForm
local NE = E.B_Status_Type_None_EffectValue
local F_0, F_001 = f32(0), f32(0.01)

local function LevelSteps(skillLv)
    return math.max(skillLv, 1) - 1
end

-- TimeValue + TimeValueUp x level steps, in integers, as a float.
function C.SkillCalc_getStatusTimeValue(row, skillLv)
    if row == nil then error("SkillCalc_getStatusTimeValue: null row") end
    return itof(T.i32(row.TimeValue + T.i32(row.TimeValueUp * LevelSteps(skillLv))))
end

-- -2 for a wave status, the truncated float sum for a timed one, -1 for a permanent one; instant otherwise.
function C.SkillCalc_getStatusEndTime(row, skillLv, nowTime)
    if row == nil then error("SkillCalc_getStatusEndTime: null row") end
    local end_
    local tt = row.TimeType
    if tt == TT.Instant then
        return BattleCommon.InstantStatusEndTime
    elseif tt == TT.Wave then
        end_ = BattleCommon.EndAtWaveEndTime
    elseif tt == TT.TimeLimited then
        end_ = T.ftol(f32(C.SkillCalc_getStatusTimeValue(row, skillLv) + itof(nowTime)))
    else
        end_ = BattleCommon.EndlessEndTime
    end
    if end_ >= 0 and end_ <= nowTime then
        return BattleCommon.InstantStatusEndTime
    end
    return end_
end

-- A new stack of the row at the level; rows reading a caster attribute turn their percentage into a factor.
function C.SkillCalc_getStatusBuffValue(row, skillLv, nowTime, attrMap, source)
    if row == nil then error("SkillCalc_getStatusBuffValue: null row") end
    local key = 0
    local found, byValue = B_StatusEffectTypeEffectValue2AffectKey.value:TryGetValue(row.EffectType)
    if found then
        local has, k = byValue:TryGetValue(row.EffectValue)
        if has then key = k end
    end
    local baseValue = C.SkillCalc_GetStatusBaseValOnly(row, skillLv, attrMap)
    -- The level term here has no floor at level 1.
    local percent = f32(f32(itof(row.EffectPer) * F_001) + f32(f32(itof(row.EffectPerUp) * F_001) * itof(T.i32(skillLv - 1))))
    local stack = B_StatusStack.new()
    stack.affectKey = key
    if row.BasicValue ~= 0 then
        stack.affectValue = f32(f32(baseValue * percent) * F_001)
        stack.affectPercentValue = F_0
    else
        stack.affectValue = baseValue
        stack.affectPercentValue = percent
    end
    stack.notBonusAff = B_NonAffectBonusKey.value:ContainsKey(key)
    stack.endTime = C.SkillCalc_getStatusEndTime(row, skillLv, nowTime)
    if row.Type == E.B_StatusType.Damage_Heal_None and row.TimeType == TT.TimeLimited then
        stack.execInterval = 1000
    else
        stack.execInterval = 0
    end
    stack.startTime = nowTime
    stack.durability = -1
    stack.source = source
    if row.EffectType == ET.BattleVar then
        local capacity = T.ftol(stack.affectValue)
        if capacity == 0 then stack.durability = -1 else stack.durability = capacity end
    end
    return stack
end

-- True when applying the status stores it; false when it acts at once.
function C.SkillCalc_isStatusGenerateBuff(row)
    if row == nil then error("SkillCalc_isStatusGenerateBuff: null row") end
    if row.TimeType == TT.TimeLimited then
        return true
    end
    local effect = row.EffectType
    if row.Type == E.B_StatusType.Damage_Heal_None and (effect == ET.Damage or effect == ET.Heal or effect == ET.Mp) then
        return false
    end
    return not (effect == ET.RemoveFunStatus or effect == ET.RemoveBuff or effect == ET.RemoveDebuff or effect == ET.RemoveControl)
end

-- The bonus of the stored pre-battle statuses and the totals of those acting at once; a missing level counts as 1.
function C.SkillCalc_getBuffByStatus(statusRows, statusIDs, levels, attrMap)
    if statusIDs == nil or levels == nil then error("SkillCalc_getBuffByStatus: null list") end
    local effect = B_F_StatusEffect.new()
    local stored = OrderedMap.new()
    for i = 0, statusIDs.Count - 1 do
        local id = statusIDs[i]
        local found, row = false, nil
        if statusRows ~= nil then found, row = statusRows:TryGetValue(id) end
        if found and row ~= nil then
            local lv = 1
            if i < levels.Count then lv = levels[i] end
            if C.SkillCalc_isStatusGenerateBuff(row) then
                local has, status = stored:TryGetValue(id)
                local skip = false
                if not has then
                    status = B_StatusState.new()
                    status.ID = id
                    status.stackInfo:Add("", OrderedMap.new())
                    stored:Add(id, status)
                elseif not (row.Form == SF.Stack_NoRefreshTime_NonRemovable or row.Form == SF.Stack_NoRefreshTime_Removable) then
                    skip = true
                end
                if not skip then
                    local stacks = status.stackInfo:Get("")
                    stacks:Add(stacks.Count, C.SkillCalc_getStatusBuffValue(row, lv, 0, attrMap, ""))
                end
            elseif row.Type == E.B_StatusType.Damage_Heal_None then
                local amount = C.SkillCalc_GetStatusBaseValOnly(row, lv, attrMap)
                local et = row.EffectType
                if et == ET.Mp then
                    effect.mp = f32(effect.mp + amount)
                elseif et == ET.Heal then
                    effect.heal = f32(effect.heal + amount)
                elseif et == ET.Damage then
                    local ev = row.EffectValue
                    if ev == NE.NormalDamage then
                        effect.normalDam = f32(effect.normalDam + amount)
                    elseif ev == NE.MagicDamage then
                        effect.magicDam = f32(effect.magicDam + amount)
                    elseif ev == NE.RealDamage then
                        effect.realDam = f32(effect.realDam + amount)
                    elseif ev == NE.ReallyRealDamage then
                        effect.reallyRealDam = f32(effect.reallyRealDam + amount)
                    end
                end
            end
        end
    end
    effect.bonus = C.SkillCalc_GetBattleStatusBonus(stored)
    return effect
end

return C
