-- Reading and writing a bonus record by affect key, status values by level, and the sum of a unit's status bonuses.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local F_0_01 = f32(0.01)

local BattleCommon = T.class("BattleCommon")
local BattleStatusBonus = T.class("BattleStatusBonus")
local B_StatusEffectNumReadMod = T.class("B_StatusEffectNumReadMod")

local K = E.B_AffectKey
-- Affect key -> the record's field.
local FIELD = {
    [K.Com] = "Com", [K.Str] = "Str", [K.Intelligent] = "Intelligent", [K.AntiCri] = "AntiCri",
    [K.AttackSpeed] = "AttackSpeed", [K.Cri] = "Cri", [K.Hit] = "Hit", [K.Miss] = "Miss",
    [K.SkillMagicDamage] = "SkillMagicDamage", [K.NormalDamage] = "NormalDamage", [K.Atk] = "Atk",
    [K.CriDamage] = "CriDamage", [K.Def] = "Def", [K.MpUp] = "MpUp", [K.DamageReduce] = "DamageReduce",
    [K.MagicDamageReduce] = "MagicDamageReduce", [K.AdditionalHp] = "AdditionHp", [K.ShieldHp] = "ShieldHp",
    [K.MagicShieldHp] = "MagicShieldHp", [K.SkillHeal] = "SkillHeal", [K.SkillHealDef] = "SkillHealDef",
    [K.ArmyCount] = "ArmyCount", [K.SkillDef] = "SkillDef", [K.ArmyAtk] = "ArmyAtk", [K.ArmyDef] = "ArmyDef",
    [K.ArmyHp] = "ArmyHp",
}

local CLS_BattleStatusBonus = T.class("CLS_BattleStatusBonus")

function CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, key, errorPop)
    if bonus == nil then error("ArgumentNullException: bonus") end
    local field = FIELD[key]
    if field == nil then
        if errorPop then BattleCommon.LogError("get B_AffectKey not found:" .. key) end
        return nil
    end
    return bonus[field]
end

function CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, key, list, errorPop)
    if bonus == nil then error("ArgumentNullException: bonus") end
    local field = FIELD[key]
    if field == nil then
        if errorPop then BattleCommon.LogError("B_AffectKey not found:" .. key) end
        return
    end
    bonus[field] = list
end

local CLS_SkillCalc = T.class("CLS_SkillCalc")

local function LevelSteps(skillLv)
    return math.max(skillLv, 1) - 1
end

function CLS_SkillCalc.SkillCalc_GetStatusBaseValOnly(row, skillLv, attrMap)
    if row == nil then error("ArgumentNullException: row") end
    if attrMap == nil then error("ArgumentNullException: attrMap") end
    local x = itof(row.EffectNum)
    local found, byValue = B_StatusEffectNumReadMod.value:TryGetValue(row.EffectType)
    if found then
        local has, factor = byValue:TryGetValue(row.EffectValue)
        if has then x = f32(x * factor) end
    end
    if row.BasicValue >= 1 and row.BasicValue <= 3 then
        return attrMap:GetValueOrDef(row.BasicValue, 0.0)
    end
    return f32(x + f32(f32(itof(row.EffectNumUp) * F_0_01) * itof(LevelSteps(skillLv))))
end

function CLS_SkillCalc.SkillCalc_GetStatusPerVal(row, skillLv)
    if row == nil then error("ArgumentNullException: row") end
    return itof(T.i32(row.EffectPer + T.i32(row.EffectPerUp * LevelSteps(skillLv))))
end

function CLS_SkillCalc.SkillCalc_GetStatusVal(row, skillLv, attrMap)
    local baseValue = CLS_SkillCalc.SkillCalc_GetStatusBaseValOnly(row, skillLv, attrMap)
    local per = CLS_SkillCalc.SkillCalc_GetStatusPerVal(row, skillLv)
    if per == 0 then return baseValue end
    return f32(baseValue * f32(f32(per * F_0_01) / 100.0))
end

function CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(statusStates)
    if statusStates == nil then error("ArgumentNullException: statusStates") end
    local bonus = BattleStatusBonus.new()
    for _, status in statusStates:pairs() do
        if status ~= nil and status.stackInfo ~= nil then
            for _, group in status.stackInfo:pairs() do
                if group ~= nil then
                    for _, stack in group:pairs() do
                        if not (stack == nil or stack.affectKey == 0 or stack.notBonusAff) then
                            local list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, stack.affectKey, true)
                            if list == nil then list = T.List.new() end
                            while list.Count < 2 do
                                list:Add(0.0)
                            end
                            list[0] = f32(list[0] + stack.affectValue)
                            list[1] = f32(list[1] + stack.affectPercentValue)
                            CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, stack.affectKey, list, true)
                        end
                    end
                end
            end
        end
    end
    return bonus
end

return CLS_BattleStatusBonus
