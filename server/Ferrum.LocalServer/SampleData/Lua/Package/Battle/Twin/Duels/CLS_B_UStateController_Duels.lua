-- A unit's duel chance from its character's classes.
local T = require("Battle/Twin/Base")

local f32 = T.f32
local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local BattleCommon = T.class("BattleCommon")
local B_DuelChanceUp = T.class("B_DuelChanceUp")

function C.B_UStateController_getDuelChance(self)
    if self == nil then error("ArgumentNullException: self") end
    local row = FC.B_UStateController_FC_getCharDS(self)
    if row == nil then
        BattleCommon.LogError(self.model.UID .. "getDuelChance.CharDS is null")
        return 0.0
    end
    return f32(B_DuelChanceUp.value:GetValueOrDef(row.Class1, 0.0) + B_DuelChanceUp.value:GetValueOrDef(row.Class2, 0.0))
end

return C
