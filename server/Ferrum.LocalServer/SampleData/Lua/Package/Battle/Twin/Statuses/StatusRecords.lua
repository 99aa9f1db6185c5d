-- The summed effect of the statuses given before a battle.
local T = require("Battle/Twin/Base")

local BattleStatusBonus = T.class("BattleStatusBonus")
local B_F_StatusEffect = T.class("B_F_StatusEffect")

local F_0 = T.f32(0)

function B_F_StatusEffect:ctor()
    self.bonus = BattleStatusBonus.new()
    self.normalDam = F_0
    self.magicDam = F_0
    self.realDam = F_0
    self.reallyRealDam = F_0
    self.mp = F_0
    self.heal = F_0
end

return B_F_StatusEffect
