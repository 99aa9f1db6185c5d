-- A unit's derived record: base attributes, army values, passive skills by launch timing,
-- pre-battle bonuses of skills, equipment and precious, and the values skill conditions read.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof, fmax = T.f32, T.itof, T.fmax
local F_0_01 = f32(0.01)

local BattleCommon = T.class("BattleCommon")
local BattleStatusBonus = T.class("BattleStatusBonus")
local BattleSkillDefine = T.class("BattleSkillDefine")
local CLS_BC_Formula = T.class("CLS_BC_Formula")
local CLS_BattleStatusBonus = T.class("CLS_BattleStatusBonus")
local B_PreciousValueType2AffectKey = T.class("B_PreciousValueType2AffectKey")
local BC_Pos_Related = T.class("BC_Pos_Related")
local JCSPair = T.class("JCSPair")

local PU = T.class("CLS_BattlePostUnit")
local P = T.class("CLS_BattlePostMetaData")
local FCS = T.class("CLS_BattlePostUnit_FC_Skill")
local W = T.class("CLS_BC_Formula_Weapon")

local LT = E.B_SkillLaunchTiming
local AM = E.B_Skill_ActiveMoment

local function zeroPair()
    return T.List.of(0.0, 0.0)
end

function PU.BattlePostUnit_setup(self, meta, unit, pmeta)
    if self == nil then error("ArgumentNullException: self") end
    if unit == nil then error("ArgumentNullException: unit") end
    self.meta = meta
    self.myMeta = unit
    self.pmeta = pmeta
    if unit.attriBonus == nil then unit.attriBonus = BattleStatusBonus.new() end
end

function PU.BattlePostUnit_PreCalc(self)
    if self == nil then error("ArgumentNullException: self") end
    local unit = self.myMeta
    if unit == nil then return end
    local lv = math.max(1, unit.armyLV)
    local ins = unit.charIns
    local charRow = self:getCharDS()
    if charRow ~= nil and ins ~= nil then
        self.P_CharStr = CLS_BC_Formula.BC_Formula_GetCharacterStrBase(charRow, ins)
        self.P_CharInt = CLS_BC_Formula.BC_Formula_GetCharacterIntBase(charRow, ins)
        self.P_CharCom = CLS_BC_Formula.BC_Formula_GetCharacterComBase(charRow, ins)
    else
        BattleCommon.LogError("BattlePostUnit.PreCalc: CharDS ! found." .. unit.UID)
    end
    local army = self:getArmsDS()
    if army == nil then
        BattleCommon.LogError("BattlePostUnit.PreCalc: ArmsDS ! found." .. unit.UID)
    else
        self.P_ArmyHp = CLS_BC_Formula.BC_Formula_GetArmyHP(army, lv)
        self.P_ArmyAtk = f32(f32(f32(itof(army.ATKUP) * F_0_01) * itof(lv - 1)) + itof(army.ATK))
        self.P_ArmyDef = f32(f32(f32(itof(army.DEFUP) * F_0_01) * itof(lv - 1)) + itof(army.DEF))
    end
    self.P_hpMax = CLS_BC_Formula.BC_Formula_GetUnitHP(self.P_ArmyHp, unit.armyCount)
    self.P_startMP = fmax(0.0, f32(itof(unit.startMp) * F_0_01))
end

-- A post-active-skill moment is filed with the pre-active-skill launches.
local MOMENT_TIMING = {
    [AM.PreAttack] = LT.PreAttack,
    [AM.PostAttack] = LT.PostAttack,
    [AM.PreDefence] = LT.PreDefence,
    [AM.PostDefence] = LT.PostDefence,
    [AM.PreActiveSkill] = LT.PreActiveSkill,
    [AM.PostActiveSkill] = LT.PreActiveSkill,
    [AM.PreBeingActiveSkill] = LT.PreBeingActiveSkill,
    [AM.PostBeingActiveSkill] = LT.PostBeingActiveSkill,
    [AM.BattleStarted] = LT.StartBattle,
    [AM.WaveStarted] = LT.StartWave,
}

local function LaunchTimingOfMoment(moment)
    local timing = MOMENT_TIMING[moment]
    if timing == nil then return -1 end
    return timing
end

local function trim(s)
    return (string.gsub(s, "^%s*(.-)%s*$", "%1"))
end

function PU.BattlePostUnit_MakePassiveSkillMapByLaunchTiming(self, skills)
    if self == nil then error("ArgumentNullException: self") end
    if skills == nil then error("ArgumentNullException: skills") end
    self.passiveSkillMapByLaunchTiming = T.OrderedMap.new()
    local rows = self.meta and self.meta.SkillDetailDSs
    for i = 0, skills.Count - 1 do
        local skill = skills[i]
        if skill ~= nil then
            local found, row = false, nil
            if rows ~= nil then found, row = rows:TryGetValue(skill.id) end
            if not found or row == nil then
                BattleCommon.LogError("skill not found." .. skill.id)
            else
                local tt = row.TimeType
                if tt == E.B_SkillTimeType.Passive_OutBattle then
                    FCS.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, LT.PreBattle, skill.id, skill.lv, 0)
                elseif tt == E.B_SkillTimeType.Passive_InBattle then
                    FCS.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, LT.StartBattle, skill.id, skill.lv, 0)
                elseif tt == E.B_SkillTimeType.ActiveSkill or tt == E.B_SkillTimeType.EventSkill then
                    BattleCommon.LogError("someActive Skill hacked in PassiveSkill list." .. skill.id)
                elseif tt == E.B_SkillTimeType.TriggerSkill then
                    -- The row is shared with the game's data model: a missing text is read as empty, never written back.
                    for _, piece in ipairs(P.SplitBar(row.ActiveMoment or "")) do
                        local moment = P.ParseInt(trim(piece))
                        if moment ~= nil then
                            local timing = LaunchTimingOfMoment(moment)
                            if timing >= 0 then
                                FCS.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(self, timing, skill.id, skill.lv, row.TimeDelay)
                            end
                        end
                    end
                end
            end
        end
    end
end

function PU.BattlePostUnit_CalcPreBattleSkill(self, profiler)
    if self == nil then error("ArgumentNullException: self") end
    local map = self.passiveSkillMapByLaunchTiming
    local preBattle = map and map:GetValueOrDef(LT.PreBattle, nil)
    if preBattle == nil then preBattle = T.List.new() end
    local uid = self.myMeta and self.myMeta.UID or 0
    if profiler ~= nil then
        for i = 0, preBattle.Count - 1 do
            profiler:reportEvt("技能發動前", "技ID." .. preBattle[i].id, uid, 0, 0)
        end
    end
    local statuses = PU.BattlePostUnit_LaunchPreBattleSkills(self, preBattle, profiler)
    local ids = T.List.new(statuses.Count)
    local lvs = T.List.new(statuses.Count)
    for i = 0, statuses.Count - 1 do
        ids:Add(statuses[i].Key)
        lvs:Add(statuses[i].Value)
    end
    self.PreBattleStatus = ids
    self.PreBattleStatusLv = lvs
    local effect = PU.BattlePostUnit_GetPreBattleStatusEffect(self, ids, lvs, self:getAttrMap())
    self.PreBattleBonus = effect.Key
    if self.PreBattleBonus == nil then self.PreBattleBonus = BattleStatusBonus.new() end
    PU.BattlePostUnit_CalcPreBattleSkill_Weapon(self, profiler)
    PU.BattlePostUnit_CalcPreBattleSkill_precious(self, profiler)
    local outside = self.myMeta and self.myMeta.attriBonus
    if outside == nil then outside = BattleStatusBonus.new() end
    local bonus = self.PreBattleBonus
    if not (outside.ArmyHp ~= nil and outside.ArmyHp.Count > 1) then outside.ArmyHp = zeroPair() end
    if not (bonus.ArmyHp ~= nil and bonus.ArmyHp.Count > 1) then bonus.ArmyHp = zeroPair() end
    local modded = CLS_BC_Formula.BC_Formula_GetSkillMod(self.P_ArmyHp, f32(outside.ArmyHp[0] + bonus.ArmyHp[0]), f32(outside.ArmyHp[1] + bonus.ArmyHp[1]))
    self.P_ArmyHp = f32(fmax(0.1, modded))
    self.P_hpMax = CLS_BC_Formula.BC_Formula_GetUnitHP(self.P_ArmyHp, self.myMeta and self.myMeta.armyCount or 0)
    self.P_startMP = fmax(0.0, f32(self.P_startMP + effect.Value))
end

function PU.BattlePostUnit_CalcPreBattleSkill_Weapon(self, profiler)
    if self == nil then error("ArgumentNullException: self") end
    if self.PreBattleBonus == nil then self.PreBattleBonus = BattleStatusBonus.new() end
    local bonus = self.PreBattleBonus
    for _, field in ipairs({ "Str", "Intelligent", "Com", "Atk", "Def" }) do
        if not (bonus[field] ~= nil and bonus[field].Count > 0) then bonus[field] = zeroPair() end
    end
    local str = PU.BattlePostUnit_PreCalcWeaponBase(self, W.BC_Formula_Weapon_GetWeaponStrBase)
    local intel = PU.BattlePostUnit_PreCalcWeaponBase(self, W.BC_Formula_Weapon_GetWeaponIntBase)
    local com = PU.BattlePostUnit_PreCalcWeaponBase(self, W.BC_Formula_Weapon_GetWeaponComBase)
    local atk = PU.BattlePostUnit_PreCalcWeaponBase(self, W.BC_Formula_Weapon_GetWeaponAtkBase)
    local def = PU.BattlePostUnit_PreCalcWeaponBase(self, W.BC_Formula_Weapon_GetWeaponDefBase)
    bonus.Str[0] = f32(bonus.Str[0] + str)
    bonus.Intelligent[0] = f32(bonus.Intelligent[0] + intel)
    bonus.Com[0] = f32(bonus.Com[0] + com)
    bonus.Atk[0] = f32(bonus.Atk[0] + atk)
    bonus.Def[0] = f32(bonus.Def[0] + def)
end

function PU.BattlePostUnit_PreCalcWeaponBase(self, formula)
    if self == nil then error("ArgumentNullException: self") end
    if formula == nil then error("ArgumentNullException: formula") end
    local sum = 0.0
    local pieces = self.myMeta and self.myMeta.EquipmentInsList
    if pieces == nil then return sum end
    local rows = self.meta and self.meta.EquipmentDSs
    for i = 0, pieces.Count - 1 do
        local piece = pieces[i]
        if piece ~= nil then
            local found, row = false, nil
            if piece.EquipmentID ~= 0 and rows ~= nil then found, row = rows:TryGetValue(piece.EquipmentID) end
            if found and row ~= nil then
                sum = f32(sum + formula(row, piece))
            else
                BattleCommon.LogError("EquipmentDS ! found." .. piece.EquipmentID)
            end
        end
    end
    return sum
end

function PU.BattlePostUnit_CalcPreBattleSkill_precious(self, profiler)
    if self == nil then error("ArgumentNullException: self") end
    local ins = self.myMeta and self.myMeta.preciousInstance
    if ins == nil or ins.PreciousID == 0 then return end
    local rows = self.meta and self.meta.preciousDSs
    local found, row = false, nil
    if rows ~= nil then found, row = rows:TryGetValue(ins.PreciousID) end
    if not found or row == nil then
        BattleCommon.LogError("no preciousDS." .. ins.PreciousID)
        return
    end
    local values = T.List.new(3)
    local function Slot(valueType, min, ratio)
        if valueType ~= 0 then
            values:Add(JCSPair.new(P.SC_GetPreciousValue(P.SC_GetPreciousModedValueMin(valueType, min), ratio, ins.LV), valueType))
        end
    end
    Slot(row.Value01Type, row.Value01Min, ins.Value01Ratio)
    Slot(row.Value02Type, row.Value02Min, ins.Value02Ratio)
    Slot(row.Value03Type, row.Value03Min, ins.Value03Ratio)
    if self.PreBattleBonus == nil then self.PreBattleBonus = BattleStatusBonus.new() end
    local bonus = self.PreBattleBonus
    for i = 0, values.Count - 1 do
        local pair = values[i]
        local v = pair.Key
        local has, key = B_PreciousValueType2AffectKey.value:TryGetValue(pair.Value)
        if has then
            local list = CLS_BattleStatusBonus.BattleStatusBonus_AttrGet(bonus, key, true)
            if not (list ~= nil and list.Count > 0) then
                list = zeroPair()
                CLS_BattleStatusBonus.BattleStatusBonus_AttrSet(bonus, key, list, true)
            end
            list[0] = f32(list[0] + v)
        end
    end
end

local CT = E.B_SkillCondition_ConditionType
local B1 = E.B_SkillCondition_ConditionType_Base1_ConditionValue
local B2 = E.B_SkillCondition_ConditionType_Base2_ConditionValue
local MA = E.B_SkillCondition_ConditionType_BattleMapAttr_ConditionValue

function PU.BattlePostUnit_GetMetaVal(self, conditionType, conditionValue)
    if self == nil then error("ArgumentNullException: self") end
    if conditionType == CT.Base1 then
        local v = conditionValue
        if v == B1.Str then return fmax(1.0, self.P_CharStr) end
        if v == B1.Int then return fmax(1.0, self.P_CharInt) end
        if v == B1.Com then return fmax(1.0, self.P_CharCom) end
        if v == B1.Army then return itof(self.myMeta and self.myMeta.armyCount or 0) end
        if v == B1.Hit then return 100.0 end
        if v == B1.Miss or v == B1.Cri or v == B1.AntiCri then return 0.0 end
        if v == B1.AtkSpeed then
            local army = self:getArmsDS()
            return fmax(1.0, itof(army and army.AttackSpeed or 0))
        end
    elseif conditionType == CT.Base2 then
        local v = conditionValue
        if v == B2.Atk then
            local atkRow = self:getCharDS()
            if atkRow == nil then return 0.0 end
            return CLS_BC_Formula.BC_Formula_GetCharacterAtkBase(atkRow, PU.BattlePostUnit_GetMetaVal(self, 1, 0))
        end
        if v == B2.Def then
            local defRow = self:getCharDS()
            if defRow == nil then return 0.0 end
            return CLS_BC_Formula.BC_Formula_GetCharacterDefBase(defRow, PU.BattlePostUnit_GetMetaVal(self, 1, 2))
        end
        if v == B2.hpPercentage then return 100.0 end
    elseif conditionType == CT.ArmyID then
        local army = self:getArmsDS()
        return itof(army and army.ID or 0)
    elseif conditionType == CT.ArmyGroupID then
        local army = self:getArmsDS()
        return itof(army and army.GroupID or 0)
    elseif conditionType == CT.TeamSlotPosition then
        return itof(BC_Pos_Related.GetTSPositionType(self.myMeta and self.myMeta.TSPosition or 0))
    elseif conditionType == CT.CharacterNation then
        local row = self:getCharDS()
        return itof(row and row.Country or 0)
    elseif conditionType == CT.CharacterClass1 then
        local row = self:getCharDS()
        return itof(row and row.Class1 or 0)
    elseif conditionType == CT.BattleMapAttr then
        if conditionValue == MA.Terrain or conditionValue == MA.Weather then
            -- Replay and case files may leave the detail out; a missing row reads as terrain and weather 0.
            local detail = self.meta and self.meta.battleDetailDS
            if detail == nil then
                BattleCommon.LogError("BattlePostUnit.GetMetaVal.no battleDetailDS." .. conditionValue)
                return 0.0
            end
            if conditionValue == MA.Terrain then return itof(detail.TerrianID) end
            return itof(detail.WeatherID)
        end
    end
    BattleCommon.LogError("BattlePostUnit.GetMetaVal.Unknown ConditionValue." .. conditionType .. "|" .. conditionValue)
    return 0.0
end

function PU.BattlePostUnit_getAttrMap(self)
    local map = T.OrderedMap.new()
    map:Add(E.B_SkillCalc_AttrMap_Key.Str, PU.BattlePostUnit_GetMetaVal(self, 1, 0))
    map:Add(E.B_SkillCalc_AttrMap_Key.Int, PU.BattlePostUnit_GetMetaVal(self, 1, 1))
    map:Add(E.B_SkillCalc_AttrMap_Key.Com, PU.BattlePostUnit_GetMetaVal(self, 1, 2))
    return map
end

local BattlePostUnit_FC_Skill = T.class("BattlePostUnit_FC_Skill")

function BattlePostUnit_FC_Skill.addPassiveSkillWithLaunchTiming(unit, timing, skillID, skillLv, launchDelay)
    FCS.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(unit, timing, skillID, skillLv, launchDelay)
end

function FCS.BattlePostUnit_FC_Skill_addPassiveSkillWithLaunchTiming(unit, timing, skillID, skillLv, launchDelay)
    if unit == nil then error("ArgumentNullException: unit") end
    if unit.passiveSkillMapByLaunchTiming == nil then unit.passiveSkillMapByLaunchTiming = T.OrderedMap.new() end
    local map = unit.passiveSkillMapByLaunchTiming
    local found, list = map:TryGetValue(timing)
    if not found or list == nil then
        list = T.List.new()
        map:Set(timing, list)
    end
    local skill = BattleSkillDefine.new()
    skill.id = skillID
    skill.lv = skillLv
    skill.launchDelay = launchDelay
    list:Add(skill)
end

local function IntGrowth(up, baseValue, ins)
    if ins == nil then error("ArgumentNullException: ins") end
    local lv = math.max(1, ins.LV)
    return f32(f32(itof(T.i32(up * (lv - 1))) * F_0_01) + itof(baseValue))
end

local function ScaledGrowth(up, baseValue, ins)
    if ins == nil then error("ArgumentNullException: ins") end
    local lv = math.max(1, ins.LV)
    return f32(f32(f32(itof(up) * F_0_01) * itof(lv - 1)) + itof(baseValue))
end

function W.BC_Formula_Weapon_GetWeaponStrBase(row, ins) return IntGrowth(row.STRUP, row.STR, ins) end
function W.BC_Formula_Weapon_GetWeaponIntBase(row, ins) return IntGrowth(row.INTUP, row.Intelligent, ins) end
function W.BC_Formula_Weapon_GetWeaponComBase(row, ins) return IntGrowth(row.COMUP, row.COM, ins) end
function W.BC_Formula_Weapon_GetWeaponAtkBase(row, ins) return ScaledGrowth(row.AttackUP, row.Attack, ins) end
function W.BC_Formula_Weapon_GetWeaponDefBase(row, ins) return ScaledGrowth(row.DEFUP, row.DEF, ins) end

local BC_Formula_Weapon = T.class("BC_Formula_Weapon")
function BC_Formula_Weapon.GetWeaponStrBase(row, ins) return W.BC_Formula_Weapon_GetWeaponStrBase(row, ins) end
function BC_Formula_Weapon.GetWeaponIntBase(row, ins) return W.BC_Formula_Weapon_GetWeaponIntBase(row, ins) end
function BC_Formula_Weapon.GetWeaponComBase(row, ins) return W.BC_Formula_Weapon_GetWeaponComBase(row, ins) end
function BC_Formula_Weapon.GetWeaponAtkBase(row, ins) return W.BC_Formula_Weapon_GetWeaponAtkBase(row, ins) end
function BC_Formula_Weapon.GetWeaponDefBase(row, ins) return W.BC_Formula_Weapon_GetWeaponDefBase(row, ins) end

return PU
