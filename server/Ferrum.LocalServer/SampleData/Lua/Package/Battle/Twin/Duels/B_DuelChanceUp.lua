-- The duel chance each character class adds.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32
local B_DuelChanceUp = T.class("B_DuelChanceUp")

local value = T.OrderedMap.new()
value:Add(E.B_Character_Class.DISABLE, f32(20))
value:Add(E.B_Character_Class.KILLER, f32(10))
value:Add(E.B_Character_Class.WARGOD, f32(30))
value:Add(E.B_Character_Class.FIGHTER, f32(15))
B_DuelChanceUp.value = value:Freeze()

return B_DuelChanceUp
