-- The instant-status sweep over every normal unit.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local U = T.class("CLS_B_UStateController")
local C = T.class("CLS_B_StateController")

-- Every normal unit, in unit order, loses its instant stacks; none when no unit had one.
function C.B_StateController_RemoveInstantStatus(self, nowTime, inTimeOrder)
    if self == nil then error("B_StateController_RemoveInstantStatus: null controller") end
    local result = nil
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == E.B_UState_UType.Normal then
            result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, U.B_UStateController_removeAllInstantStatus(con, nowTime, inTimeOrder))
        end
    end
    return result
end

return C
