-- Move plans, meeting points and formation slot kinds.
local T = require("Battle/Twin/Base")

local Vector2 = require("Battle/Twin/Support/Vector2")

local NeedMoveResult = T.class("NeedMoveResult")

-- Without arguments: a plan toward nobody, to the origin.
function NeedMoveResult.ctor(self, targetUnit, preCalcedPosition, preCalcedTime)
    if preCalcedPosition == nil then
        self.targetUnit = nil
        self.preCalcedPosition = Vector2.new()
        self.preCalcedTime = 0.0
        return
    end
    self.targetUnit = targetUnit
    self.preCalcedPosition = preCalcedPosition
    self.preCalcedTime = preCalcedTime
end

local CollisionPositionTimeResult = T.class("CollisionPositionTimeResult")

-- Without arguments: a meeting at once at the origin.
function CollisionPositionTimeResult.ctor(self, hitTime, targetPosition, targetTpos)
    if targetPosition == nil then
        self.hitTime = 0.0
        self.targetPosition = Vector2.new()
        self.targetTpos = Vector2.new()
        return
    end
    self.hitTime = hitTime
    self.targetPosition = targetPosition
    self.targetTpos = targetTpos
end

local BC_Pos_Related = T.class("BC_Pos_Related")

function BC_Pos_Related.GetTSPositionType(position)
    if position <= 2 then
        return 0
    elseif position <= 5 then
        return 1
    end
    return 2
end

function BC_Pos_Related.GetTSPositionRowType(position)
    local m = T.imod(position, 3)
    if m == 0 then
        return 0
    elseif m == 1 then
        return 1
    end
    return 2
end

return NeedMoveResult
