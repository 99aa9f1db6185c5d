-- The derived record of a side's event-skill launcher.
local T = require("Battle/Twin/Base")

local ELData2 = T.class("BattlePostUnit_EL_Data2")

function ELData2.ctor(self)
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

local ELData = T.class("BattlePostUnit_EL_Data", "BattlePostUnit_EL_Data2")

function ELData.ctor(self)
    ELData2.ctor(self)
    self.utype = 1
    self.side = 0
    self.passiveSkillMapByLaunchTiming = T.OrderedMap.new()
    self.PreBattleStatus = nil
    self.PreBattleStatusLv = nil
    self.PreBattleBonus = nil
    self.P_hpMax = 0.0
    self.meta = nil
    self.myMeta = nil
end

local BattlePostUnit_EL = T.class("BattlePostUnit_EL", "BattlePostUnit_EL_Data")

function BattlePostUnit_EL.ctor(self)
    ELData.ctor(self)
end

-- Nothing asks these of a launcher; they answer neutral values rather than fail.
function BattlePostUnit_EL:getArmsDS() return nil end
function BattlePostUnit_EL:getCharDS() return nil end

function BattlePostUnit_EL:getAttrMap()
    local map = T.OrderedMap.new()
    map:Add(1, 0.0)
    map:Add(2, 0.0)
    map:Add(3, 0.0)
    return map
end

return BattlePostUnit_EL
