-- The duels of an instant: each possible duel happens when a draw falls under its chance.
local T = require("Battle/Twin/Base")

local CLS_BattleCore = T.class("CLS_BattleCore")
local CLS_B_StateController = T.class("CLS_B_StateController")

function CLS_BattleCore.BattleCore_GetNowEvents_Duel(core, controller, actions, nowTime, inTimeOrder, wave, result)
    if controller == nil then error("ArgumentNullException: controller") end
    if inTimeOrder == nil then error("ArgumentNullException: inTimeOrder") end
    if result == nil then error("ArgumentNullException: result") end
    local candidates = CLS_B_StateController.B_StateController_CheckDuel(controller, wave)
    for i = 0, candidates.Count - 1 do
        local candidate = candidates[i]
        local r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(controller, 0.0, 100.0)
        if candidate.chance > r then
            result:Merge(CLS_B_StateController.B_StateController_DoDual(controller, candidate.unitA, candidate.unitB, nowTime, inTimeOrder), false)
        end
    end
end

return CLS_BattleCore
