-- The rules' lookup tables: attack factor by army count, rushing lines, affect-key maps.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32
local OrderedMap = T.OrderedMap

local function mapOf(entries)
    local m = OrderedMap.new()
    for _, e in ipairs(entries) do
        m:Add(e[1], e[2])
    end
    return m
end

local F_0, F_100, F_001 = f32(0), f32(100), f32(0.01)

-- Army count (a multiple of 100) -> modifier, 0 to 15000.
local B_AtkHpPModMap = T.class("B_AtkHpPModMap")

local function getADDict()
    local listed = {
        { 0, 4 }, { 3000, 4.0179763 }, { 3100, 4.097814 }, { 3200, 4.1759915 }, { 3300, 4.2525854 },
        { 3400, 4.327666 }, { 3500, 4.4012985 }, { 3600, 4.473545 }, { 3700, 4.5444627 }, { 3800, 4.614105 },
        { 3900, 4.682523 }, { 4000, 4.7497625 }, { 4100, 4.8158693 }, { 4200, 4.880885 }, { 4300, 4.9448495 },
        { 4400, 5.007799 }, { 4500, 5.06977 }, { 4600, 5.130795 }, { 4700, 5.190906 }, { 4800, 5.250133 },
        { 4900, 5.308504 }, { 5000, 5.366047 }, { 5100, 5.422787 }, { 5200, 5.478749 }, { 5300, 5.5339556 },
        { 5400, 5.5884295 }, { 5500, 5.6421924 }, { 5600, 5.695264 }, { 5700, 5.747664 }, { 5800, 5.799411 },
        { 5900, 5.850522 }, { 6000, 5.9010153 }, { 6100, 5.9509063 }, { 6200, 6.0002112 }, { 6300, 6.048945 },
        { 6400, 6.0971217 }, { 6500, 6.1447554 }, { 6600, 6.1918592 }, { 6700, 6.2384467 }, { 6800, 6.2845297 },
        { 6900, 6.3301196 }, { 7000, 6.375229 }, { 7100, 6.419868 }, { 7200, 6.464048 }, { 7300, 6.5077786 },
        { 7400, 6.55107 }, { 7500, 6.593932 }, { 7600, 6.636374 }, { 7700, 6.6784043 }, { 7800, 6.7200317 },
        { 7900, 6.7612653 }, { 8000, 6.8021126 }, { 8200, 6.8425813 }, { 8400, 6.8826795 }, { 8600, 6.9224143 },
        { 8800, 6.961793 }, { 9000, 7.0008225 }, { 9200, 7.0395093 }, { 9400, 7.0778604 }, { 9600, 7.1158814 },
        { 9800, 7.1535788 }, { 10000, 7.190959 }, { 10500, 7.2280273 }, { 11000, 7.2647896 },
        { 11500, 7.301251 }, { 12000, 7.337417 }, { 12500, 7.373293 }, { 13000, 7.408884 }, { 13500, 7.444195 },
        { 14000, 7.47923 }, { 14500, 7.513994 }, { 15000, 7.5484924 },
    }
    local d = OrderedMap.new()
    for _, e in ipairs(listed) do
        d:Add(e[1], f32(e[2]))
    end
    -- Fill the gaps from below: each missing step carries the last value present.
    local carried = d:Get(0)
    for key = 0, 14999, 100 do
        local found, v = d:TryGetValue(key)
        if found then
            carried = v
        else
            d:Add(key, carried)
        end
    end
    return d:Freeze()
end

B_AtkHpPModMap.value = getADDict()
B_AtkHpPModMap.AtkHpPModMapMax = B_AtkHpPModMap.value:Get(15000)

-- The entry of floor(max(0, count) / 100) * 100, or the 15000 entry beyond the table.
function B_AtkHpPModMap.GetMod(armyCount)
    local key = T.i32(T.ftoi(T.floorf(f32(T.fmax(F_0, armyCount) / F_100))) * 100)
    local found, mod = B_AtkHpPModMap.value:TryGetValue(key)
    if found then return mod end
    return B_AtkHpPModMap.AtkHpPModMapMax
end

-- Rushing phase -> x of the rider's rushing line.
local B_BattleInitPosX = T.class("B_BattleInitPosX")
local RP = E.B_UStateController_Rider_RushingPhrase
B_BattleInitPosX.value = mapOf({
    { RP.None, f32(50) }, { RP.StartFromStartPoint, f32(50) }, { RP.StartFromLine1, f32(150) }, { RP.StartFromLine2, f32(250) },
}):Freeze()

-- The affect keys that are not attribute bonuses (a set; every value 0).
local B_NonAffectBonusKey = T.class("B_NonAffectBonusKey")
local AK = E.B_AffectKey
B_NonAffectBonusKey.value = mapOf({
    { AK._noSkill, 0 }, { AK._noATKSkill, 0 }, { AK._inFight, 0 }, { AK._noATK, 0 }, { AK._noHeal, 0 },
    { AK.ContinuousValue_NormalDamage, 0 }, { AK.ContinuousValue_MagicDamage, 0 }, { AK.ContinuousValue_RealDamage, 0 },
    { AK.ContinuousValue_ReallyRealDamage, 0 }, { AK.ContinuousValue_Heal, 0 }, { AK.ContinuousValue_RealHeal, 0 },
    { AK.ContinuousValue_Mp, 0 },
}):Freeze()

-- A precious item's value type -> the affect key it raises.
local B_PreciousValueType2AffectKey = T.class("B_PreciousValueType2AffectKey")
local PV = E.SC_PreciousValType
B_PreciousValueType2AffectKey.value = mapOf({
    { PV.TOUL, AK.AntiCri }, { PV.CRI, AK.Cri }, { PV.DEF, AK.Def }, { PV.COM, AK.Com },
    { PV.STR, AK.Str }, { PV.ATK, AK.Atk }, { PV.INT, AK.Intelligent },
}):Freeze()

local ET = E.B_StatusEffectType
local B1 = E.B_Status_Type_Base1_EffectValue
local B2 = E.B_Status_Type_Base2_EffectValue

-- Effect type -> effect value -> factor on the row's effect number (absent pairs use 1).
local B_StatusEffectNumReadMod = T.class("B_StatusEffectNumReadMod")
B_StatusEffectNumReadMod.value = mapOf({
    { ET.Mp, mapOf({ { 0, F_001 } }):Freeze() },
    { ET.Base1, mapOf({
        { B1.AntiCri, F_001 }, { B1.Cri, F_001 }, { B1.Hit, F_001 }, { B1.Miss, F_001 }, { B1.AtkSpeed, F_001 },
    }):Freeze() },
    { ET.Base2, mapOf({ { B2.MpUp, F_001 }, { B2.CriDam, F_001 } }):Freeze() },
}):Freeze()

-- Effect type -> effect value -> the affect key the status changes.
local B_StatusEffectTypeEffectValue2AffectKey = T.class("B_StatusEffectTypeEffectValue2AffectKey")
local DR = E.B_Status_Type_DamageReduce_EffectValue
local BV = E.B_Status_Type_BattleVar_EffectValue
local HC = E.B_Status_Type_HealChange_EffectValue
local FE = E.B_Status_Type_FunctionEffect_EffectValue
B_StatusEffectTypeEffectValue2AffectKey.value = mapOf({
    { ET.Base1, mapOf({
        { B1.Com, AK.Com }, { B1.Str, AK.Str }, { B1.Int, AK.Intelligent }, { B1.AntiCri, AK.AntiCri },
        { B1.AtkSpeed, AK.AttackSpeed }, { B1.Cri, AK.Cri }, { B1.Hit, AK.Hit }, { B1.Miss, AK.Miss },
    }):Freeze() },
    { ET.Base2, mapOf({
        { B2.MagicDamage, AK.SkillMagicDamage }, { B2.NormalDamage, AK.NormalDamage }, { B2.Atk, AK.Atk },
        { B2.CriDam, AK.CriDamage }, { B2.Def, AK.Def }, { B2.MpUp, AK.MpUp },
    }):Freeze() },
    { ET.DamageReduce, mapOf({ { DR.NormalDamage, AK.DamageReduce }, { DR.MagicDamage, AK.MagicDamageReduce } }):Freeze() },
    { ET.BattleVar, mapOf({
        { BV.AdditionalHp, AK.AdditionalHp }, { BV.DamageShield, AK.ShieldHp }, { BV.MagicDamageShield, AK.MagicShieldHp },
    }):Freeze() },
    { ET.HealChange, mapOf({ { HC.Active, AK.SkillHeal }, { HC.Passive, AK.SkillHealDef } }):Freeze() },
    { ET.FunctionEffect, mapOf({
        { FE.BanSkill_CannotUseSkill, AK._noSkill }, { FE.Chaos_CannotAttack_UseSkill, AK._noATKSkill },
        { FE.Infighting_AttackTargetBeMyTeam, AK._inFight }, { FE.Shake_CannotAttack, AK._noATK }, { FE.BanHeal, AK._noHeal },
    }):Freeze() },
}):Freeze()

return B_AtkHpPModMap
