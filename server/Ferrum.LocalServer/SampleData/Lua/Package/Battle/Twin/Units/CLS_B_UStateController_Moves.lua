-- A unit's position along its move, and the shuffle of a list by the battle's random draws.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")
local Vector2 = require("Battle/Twin/Support/Vector2")

local f32, itof = T.f32, T.itof

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_B_StateController = T.class("CLS_B_StateController")
local BattleEventResult = T.class("BattleEventResult")
local B_UStateChgEvt = T.class("B_UStateChgEvt")

-- The stored point the position at t is, or none with the point along the move as x, y.
-- The time is a float (a long time is widened first).
function C.PositionToReadXY(self, t)
    t = itof(t)
    local unit = self.model
    local move = unit.moveActionState
    if move == nil or move.baseAction == nil or itof(move.baseAction.startTime) > t then
        return unit.position, 0.0, 0.0
    end
    local tarPos = move.tarPos
    if tarPos == nil then tarPos = unit.position end
    if move.baseAction.duration == 0 or itof(move.baseAction:EndTime()) < t then
        return tarPos, 0.0, 0.0
    end
    local m = FC.B_UStateController_FC_getUnitMovingTime(self)
    if m == 0 then
        return unit.position, 0.0, 0.0
    end
    local x, y = Vector2.TowardByXY(unit.position, tarPos, f32(f32(t - itof(move.baseAction.startTime)) / itof(m)))
    return nil, x, y
end

-- The position at t, a stored point answered itself: for reading only, never to keep or change.
function C.PositionToRead(self, t)
    local stored, x, y = C.PositionToReadXY(self, t)
    if stored ~= nil then return stored end
    return Vector2.new(x, y)
end

function C.B_UStateController_getPosition(self, t)
    if self == nil then error("ArgumentNullException: self") end
    local p = C.PositionToRead(self, t)
    local move = self.model.moveActionState
    if rawequal(p, self.model.position) or (move ~= nil and rawequal(p, move.tarPos)) then
        return p:Clone()
    end
    return p
end

-- The position at t as two floats.
function C.ReadPosition(self, t)
    local stored, x, y = C.PositionToReadXY(self, t)
    if stored ~= nil then
        return stored.x, stored.y
    end
    return x, y
end

-- The distance from the unit's position at t to the point.
function C.DistanceToRead(self, t, to)
    local x, y = C.ReadPosition(self, t)
    return Vector2.DistanceXY(x, y, to.x, to.y)
end

function C.B_UStateController_UpdatePositionAsMoveState(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local mv = self.model.moveActionState
    local move = mv and mv.baseAction
    if move == nil or nowTime == move.startTime then return nil end
    local result = BattleEventResult.new()
    local evt = B_UStateChgEvt.new(E.B_UStateChgEvt_Key.position, 0, C.B_UStateController_getPosition(self, nowTime),
        FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
    self.model:AddAndApplyUnitChangeEvent(result, evt)
    return result
end

function C.B_UStateController_shuffle(self, list)
    if self == nil then error("ArgumentNullException: self") end
    if list == nil then error("ArgumentNullException: list") end
    if list.Count < 2 then return T.List.from(list) end
    local rest = T.List.from(list)
    local answer = T.List.new(list.Count)
    while rest.Count > 0 do
        local i = CLS_B_StateController.B_StateController_RandomGetRange(self.parent, 0, rest.Count)
        answer:Add(rest[i])
        rest:RemoveAt(i)
    end
    return answer
end

return C
