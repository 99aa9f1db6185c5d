-- The statuses a unit loses when a wave ends.
local T = require("Battle/Twin/Base")

local C = T.class("CLS_B_UStateController")
local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local B_StatusState = T.class("B_StatusState")
local BattleCommon = T.class("BattleCommon")

local function endsWithWave(stack)
    return B_StatusState.CompareEndTime(stack.endTime, BattleCommon.EndAtWaveEndTime) == 0
end

function C.B_UStateController_RemoveStatusCrossWave(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    -- Taken before any removal: removing changes the map.
    local ids = T.List.new(self.model.statusState.Count)
    for id, _ in self.model.statusState:pairs() do
        ids:Add(id)
    end
    local result = nil
    for i = 0, ids.Count - 1 do
        local removed = C.B_UStateController_removeStatusAllPredict(self, ids[i], endsWithWave, nowTime, inTimeOrder, true, "AllIns")
        result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, removed)
    end
    return result
end

return C
