-- The combat arithmetic, in single precision, evaluated in the written order.
local T = require("Battle/Twin/Base")

local f32, fmax, fmin, itof = T.f32, T.fmax, T.fmin, T.itof
local JCSPair = T.class("JCSPair")
local B_AtkHpPModMap = T.class("B_AtkHpPModMap")

local BC_Formula = T.class("BC_Formula")
local C = T.class("CLS_BC_Formula")

local F_M100, F_100, F_1, F_0, F_02, F_001 = f32(-100), f32(100), f32(1), f32(0), f32(0.2), f32(0.01)

function C.BC_Formula_GetSkillMod(orgVal, skillAff, skillAffPercent)
    return f32(f32(orgVal + skillAff) * f32(f32(fmax(skillAffPercent, F_M100) / F_100) + F_1))
end

function C.BC_GetSkillMod(orgVal, skillAff, skillAffPercent)
    return C.BC_Formula_GetSkillMod(orgVal, skillAff, skillAffPercent)
end

function C.BC_Formula_GetCharacterFinalStrIntCom(charbase, skillAff, skillAffPercent)
    return fmax(F_1, C.BC_Formula_GetSkillMod(charbase, skillAff, skillAffPercent))
end

function C.BC_Formula_GetCharacterAtkBase(row, characterFinalStr)
    if row == nil then error("row is null") end
    return f32(f32(f32(itof(row.Variable) / F_100) * characterFinalStr) * F_02)
end

function C.BC_Formula_GetCharacterDefBase(row, characterFinalCom)
    if row == nil then error("row is null") end
    return f32(f32(f32(itof(row.Variable) / F_100) * characterFinalCom) * F_02)
end

function C.BC_Formula_GetArmyMod(armyAtk, armyDef)
    return f32(f32(armyAtk + armyAtk) / f32(armyAtk + armyDef))
end

function C.BC_Formula_GetAtkHpPercentageMod(armyCnt)
    return B_AtkHpPModMap.GetMod(armyCnt)
end

function C.BC_Formula_GetHit(atkHit, defMiss)
    return fmin(F_100, fmax(F_0, f32(atkHit - defMiss)))
end

function C.BC_Formula_GetCri(atkCri, defAntiCri)
    return fmin(F_100, fmax(F_0, f32(atkCri - defAntiCri)))
end

function C.BC_Formula_GetCriDam(finalDamage, criDamMultiplier)
    return f32(f32(finalDamage * criDamMultiplier) * F_001)
end

local function LevelBase(ins, baseValue, up)
    if ins == nil then error("ins is null") end
    local lv = math.max(1, ins.LV)
    return f32(itof(baseValue) + f32(itof(T.i32(up * T.i32(lv - 1))) * F_001))
end

function C.BC_Formula_GetCharacterStrBase(row, ins)
    return LevelBase(ins, row.STR, row.STRUP)
end

function C.BC_Formula_GetCharacterIntBase(row, ins)
    return LevelBase(ins, row.intelligent, row.INTUP)
end

function C.BC_Formula_GetCharacterComBase(row, ins)
    return LevelBase(ins, row.COM, row.COMUP)
end

function C.BC_Formula_GetUnitHP(armyHP, armyCount)
    return T.ftol(T.roundf(f32(itof(armyCount) * armyHP)))
end

function C.BC_Formula_GetArmyHP(row, armyLV)
    if row == nil then error("row is null") end
    return f32(f32(f32(itof(row.HPUP) * F_001) * itof(T.i32(math.max(1, armyLV) - 1))) + itof(row.HP))
end

function C.BC_GetMergedSkillAff(skillAff, skillAffPercent, skillAff2, skillAffPercent2)
    return JCSPair.new(f32(skillAff + skillAff2), f32(skillAffPercent + skillAffPercent2))
end

function C.BC_GetNormalAtkDamage(unitAtk, unitDef, armyMod, atkHpPercentageMod,
        skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_defBuff, skillAffPercent_defBuff, armyDamageRelationMod)
    local a = f32(unitAtk + F_100)
    local baseDamage = f32(f32(f32(f32(a * a) / f32(a + unitDef)) * armyMod) * atkHpPercentageMod)
    local merged = C.BC_GetMergedSkillAff(skillAff_atkBuff, skillAffPercent_atkBuff, -skillAff_defBuff, -skillAffPercent_defBuff)
    return fmax(F_1, f32(f32(C.BC_Formula_GetSkillMod(baseDamage, merged.Key, merged.Value) * armyDamageRelationMod) * F_001))
end

function C.BC_GetSkillNormalAtkDamage(baseValue, atkCharAtk, characterDefBase, armyMod, atkHpPercentageMod,
        skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_defBuff, skillAffPercent_defBuff, armyDamageRelationMod)
    local baseDamage = f32(f32(f32(f32(baseValue * atkCharAtk) / f32(atkCharAtk + characterDefBase)) * armyMod) * atkHpPercentageMod)
    return fmax(F_1, f32(f32(C.BC_Formula_GetSkillMod(baseDamage, f32(skillAff_atkBuff - skillAff_defBuff),
        f32(skillAffPercent_atkBuff - skillAffPercent_defBuff)) * armyDamageRelationMod) * F_001))
end

function C.BC_GetSkillMagicAtkDamage(baseValue, charAtkInt, charDefInt, armyMod, atkHpPercentageMod,
        skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_defBuff, skillAffPercent_defBuff, armyDamageRelationMod)
    return C.BC_GetSkillNormalAtkDamage(baseValue, charAtkInt, charDefInt, armyMod, atkHpPercentageMod,
        skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_defBuff, skillAffPercent_defBuff, armyDamageRelationMod)
end

function C.BC_GetSkillRealAtkDamage(baseValue, armyMod, atkHpPercentageMod, armyDamageRelationMod)
    return fmax(F_1, f32(f32(f32(f32(baseValue * armyMod) * atkHpPercentageMod) * armyDamageRelationMod) * F_001))
end

function C.BC_GetSkillHealDamage(baseValue, atkHpPercentageMod, skillAff_atkBuff, skillAffPercent_atkBuff, skillAff_recvBuff, skillAffPercent_recvBuff)
    return fmax(F_0, C.BC_Formula_GetSkillMod(f32(baseValue * atkHpPercentageMod), f32(skillAff_atkBuff + skillAff_recvBuff),
        f32(skillAffPercent_atkBuff + skillAffPercent_recvBuff)))
end

function C.BC_GetUnitAtk(characterAtkBase, skillAff, skillAffPercent)
    return fmax(F_1, C.BC_Formula_GetSkillMod(characterAtkBase, skillAff, skillAffPercent))
end

function C.BC_GetUnitDef(characterDefBase, skillAff, skillAffPercent)
    return fmax(F_1, C.BC_Formula_GetSkillMod(characterDefBase, skillAff, skillAffPercent))
end

-- The facade over the same operations.
function BC_Formula.GetSkillMod(orgVal, skillAff, skillAffPercent)
    return C.BC_Formula_GetSkillMod(orgVal, skillAff, skillAffPercent)
end

function BC_Formula.GetCharacterFinalStrIntCom(charbase, skillAff, skillAffPercent)
    return C.BC_Formula_GetCharacterFinalStrIntCom(charbase, skillAff, skillAffPercent)
end

function BC_Formula.GetArmyMod(armyAtk, armyDef)
    return C.BC_Formula_GetArmyMod(armyAtk, armyDef)
end

function BC_Formula.GetAtkHpPercentageMod(armyCnt)
    return C.BC_Formula_GetAtkHpPercentageMod(armyCnt)
end

function BC_Formula.GetCharacterAtkBase(row, characterFinalStr)
    return C.BC_Formula_GetCharacterAtkBase(row, characterFinalStr)
end

function BC_Formula.GetCharacterDefBase(row, characterFinalCom)
    return C.BC_Formula_GetCharacterDefBase(row, characterFinalCom)
end

return C
