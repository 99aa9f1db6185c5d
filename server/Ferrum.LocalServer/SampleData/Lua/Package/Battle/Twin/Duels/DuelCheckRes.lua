-- A possible duel: the two units and its chance.
local T = require("Battle/Twin/Base")

local DuelCheckRes = T.class("DuelCheckRes")

function DuelCheckRes.ctor(self, unitA, unitB, chance)
    if unitA == nil then error("ArgumentNullException: unitA") end
    if unitB == nil then error("ArgumentNullException: unitB") end
    self.unitA = unitA
    self.unitB = unitB
    self.chance = chance
end

return DuelCheckRes
