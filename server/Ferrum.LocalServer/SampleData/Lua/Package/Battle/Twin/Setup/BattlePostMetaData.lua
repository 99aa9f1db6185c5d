-- The battle's derived setup: unit records with their pre-battle values, team maps and relation maps.
local T = require("Battle/Twin/Base")

local DirtyGetValue = T.class("DirtyGetValue")

local BattlePostMetaData = T.class("BattlePostMetaData")

function BattlePostMetaData.ctor(self)
    self.Units = T.OrderedMap.new()
    self.startWave = 0
    self.meta = nil
    self.TeamsMetaBySideWave = T.OrderedMap.new()
    self.SideByWave = T.OrderedMap.new()
    self.AutoTeamMap = DirtyGetValue.new()
    self.ArmyDamageRelationMap = T.OrderedMap.new()
    self.FromationStrongRestraintMap = T.OrderedMap.new()
    self.FromationWeakRestraintMap = T.OrderedMap.new()
    self.FromationIDLVMap = T.OrderedMap.new()
end

local Data2 = T.class("BattlePostUnit_Data2")

function Data2.ctor(self)
    self.meta = nil
    self.myMeta = nil
    self.pmeta = nil
    self.P_CharStr = 0.0
    self.P_CharInt = 0.0
    self.P_CharCom = 0.0
    self.P_WeaponStr = 0.0
    self.P_WeaponInt = 0.0
    self.P_WeaponCom = 0.0
    self.P_ArmyHp = 0.0
    self.P_startMP = 0.0
    self.P_ArmyAtk = 0.0
    self.P_ArmyDef = 0.0
end

local Data = T.class("BattlePostUnit_Data", "BattlePostUnit_Data2")

function Data.ctor(self)
    Data2.ctor(self)
    self.passiveSkillMapByLaunchTiming = nil
    self.P_hpMax = 0.0
    self.utype = 0
    self.side = 0
    self.PreBattleStatus = nil
    self.PreBattleStatusLv = nil
    self.PreBattleBonus = nil
end

local BattlePostUnit = T.class("BattlePostUnit", "BattlePostUnit_Data")

function BattlePostUnit.ctor(self)
    Data.ctor(self)
end

function BattlePostUnit:setup(meta, unit, pmeta)
    T.class("CLS_BattlePostUnit").BattlePostUnit_setup(self, meta, unit, pmeta)
end

function BattlePostUnit:PreCalc()
    T.class("CLS_BattlePostUnit").BattlePostUnit_PreCalc(self)
end

function BattlePostUnit:getAttrMap()
    return T.class("CLS_BattlePostUnit").BattlePostUnit_getAttrMap(self)
end

function BattlePostUnit:getCharIns()
    local m = self.myMeta
    if m == nil then return nil end
    return m.charIns
end

function BattlePostUnit:getCharDS()
    local ins = self:getCharIns()
    if ins == nil or self.meta == nil or self.meta.CharDSs == nil then return nil end
    return self.meta.CharDSs:GetValueOrDef(ins.CharID, nil)
end

function BattlePostUnit:getArmsDS()
    local ins = self:getCharIns()
    if ins == nil or self.meta == nil or self.meta.ArmsDSs == nil then return nil end
    return self.meta.ArmsDSs:GetValueOrDef(ins.ArmyID, nil)
end

return BattlePostMetaData
