-- A unit's move planning toward its target, crowd avoidance, and starting and stopping moves.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")
local Vector2 = require("Battle/Twin/Support/Vector2")

local f32, itof, ftol, fmax, fmin = T.f32, T.itof, T.ftol, T.fmax, T.fmin
-- Busy time of a unit that cannot move, when the battle has no time limit.
local FREEZE_WITHOUT_TIME_LIMIT = 1000000
local REPLAN_DISTANCE = 5.0
local CROWD_MARGIN = 5.0

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_MathCommon = T.class("CLS_MathCommon")
local BattleCommon = T.class("BattleCommon")
local BattleEventResult = T.class("BattleEventResult")
local B_ActionEvt = T.class("B_ActionEvt")
local B_ActState = T.class("B_ActState")
local B_MovState = T.class("B_MovState")
local JCSPair = T.class("JCSPair")
local NeedMoveResult = T.class("NeedMoveResult")
local CollisionPositionTimeResult = T.class("CollisionPositionTimeResult")

local function MovingTime(con)
    return itof(FC.B_UStateController_FC_getUnitMovingTime(con))
end

local function F(v)
    return (T.fstr or tostring)(v)
end

function C.B_UStateController_getTargetPosition(self)
    if self == nil then error("ArgumentNullException: self") end
    local mv = self.model.moveActionState
    if mv ~= nil and mv.tarPos ~= nil then return mv.tarPos end
    return self.model.position
end

function C.B_UStateController_getAttackRange(self)
    if self == nil then error("ArgumentNullException: self") end
    local army = self:getArmsDS()
    if army == nil then
        BattleCommon.LogError(self.model.UID .. "getDef.ArmsDS is null")
        return 0.0
    end
    return fmax(0.0, f32(BattleCommon.ExtentedAttackRange + itof(army.AttackRange)))
end

function C.B_UStateController_getDisPosByAttackRangeMod(self, targetPos, nowMyPos)
    local range = C.B_UStateController_getAttackRange(self)
    if Vector2.Distance(nowMyPos, targetPos) >= range then
        return Vector2.TowardBy(targetPos, nowMyPos, range)
    end
    return nowMyPos
end

function C.B_UStateController_getCollisionPositionTime(self, target, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local f = itof(nowTime)
    local mv = FC.B_UStateController_FC_getMoveVector(target)
    local me = C.B_UStateController_getPosition(self, f)
    local tEnd = target.model.position + mv
    local tNow = C.B_UStateController_getPosition(target, f)
    local own = MovingTime(self)
    if mv:magnitude() <= 1e-9 then
        local p = C.B_UStateController_getDisPosByAttackRangeMod(self, tEnd, me)
        return CollisionPositionTimeResult.new(f32(Vector2.Distance(p, me) * own), p, tEnd)
    end
    if own == 0 then
        return CollisionPositionTimeResult.new(0.0, me, tEnd)
    end
    local theirs = MovingTime(target)
    if theirs == 0 then
        return CollisionPositionTimeResult.new(1.0, C.B_UStateController_getDisPosByAttackRangeMod(self, tNow, me), tNow)
    end
    local hit = CLS_MathCommon.MathCommon_findSpeedLineProjectionHitTime(me, tNow, tEnd, f32(1.0 / own), f32(1.0 / theirs), C.B_UStateController_getAttackRange(self))
    if not hit.Key then
        local p = C.B_UStateController_getDisPosByAttackRangeMod(self, tEnd, me)
        return CollisionPositionTimeResult.new(f32(fmax(Vector2.Distance(p, me), 0.0) * own), p, tEnd)
    end
    local h = hit.Value
    if h < 0 then
        return CollisionPositionTimeResult.new(0.0, me, tEnd)
    end
    local q = C.B_UStateController_getPosition(target, f32(h + f))
    return CollisionPositionTimeResult.new(h, Vector2.TowardBy(me, q, f32(h / own)), q)
end

function C.B_UStateController_fixMoveDestIftooNear(self, nowMyPos, myspeed, target, tarPosOrg, tarPos, tarTime)
    if self == nil then error("ArgumentNullException: self") end
    local side = self:getSide()
    local function Standing(other)
        return not rawequal(other, self) and not rawequal(other, target) and other.model.utype == E.B_UState_UType.Normal
            and other.model.state ~= E.B_UStateStateType.Dead
    end
    local function Circle(other)
        return Standing(other) and other:getSide() == side
    end
    -- Most plans are not crowded: the circles are only gathered for those that are.
    local crowded = false
    local outside = f32(BattleCommon.UnitNearestDist - CROWD_MARGIN)
    local outsideSquare = f32(outside * outside)
    for _, other in self.parent.allUnitCons:pairs() do
        if Standing(other) then
            -- The radius is at most the nearest distance: a point that far from the spot is never inside.
            local c = C.B_UStateController_getTargetPosition(other)
            local dx = f32(c.x - tarPos.x)
            local dy = f32(c.y - tarPos.y)
            local square = f32(f32(dx * dx) + f32(dy * dy))
            if not (square >= outsideSquare or other:getSide() ~= side) then
                local near = f32(math.sqrt(square))
                if not (near >= outside) then
                    local radius = fmin(Vector2.Distance(c, tarPosOrg), BattleCommon.UnitNearestDist)
                    if near < f32(radius - CROWD_MARGIN) then
                        crowded = true
                        break
                    end
                end
            end
        end
    end
    if not crowded then
        return JCSPair.new(tarPos, tarTime)
    end
    local parent = self.parent
    local circles = parent.circleBuffer
    circles:Clear()
    for _, other in parent.allUnitCons:pairs() do
        if Circle(other) then
            local c = C.B_UStateController_getTargetPosition(other)
            circles:Add({ Centre = c, Radius = fmin(Vector2.Distance(c, tarPosOrg), BattleCommon.UnitNearestDist) })
        end
    end
    local v = CLS_MathCommon.CirclePointEsc(tarPosOrg, tarPos, circles, parent.meetingBuffer, parent.sectionBuffer)
    if v.x == tarPos.x and v.y == tarPos.y then
        BattleCommon.LogError("fixMoveDestIftooNear fail." .. self.model.UID .. "|" .. F(v.x) .. "," .. F(v.y) .. "<-" .. F(tarPos.x) .. "," .. F(tarPos.y))
    end
    return JCSPair.new(v, f32(Vector2.Distance(v, nowMyPos) * myspeed))
end

function C.B_UStateController_getTargetMovePosition(self, nowTime, nowMyPos, target, myspeed)
    if self == nil then error("ArgumentNullException: self") end
    if myspeed == 0 then return JCSPair.new(nowMyPos, 0.0) end
    local r = C.B_UStateController_getCollisionPositionTime(self, target, nowTime)
    if r.hitTime < 0 then BattleCommon.LogError("targetTime<0|" .. nowTime) end
    local fixedDest = C.B_UStateController_fixMoveDestIftooNear(self, nowMyPos, itof(myspeed), target, r.targetTpos, r.targetPosition, r.hitTime)
    if fixedDest.Value < 0 then BattleCommon.LogError("targetTime<0|" .. nowTime) end
    return fixedDest
end

function C.B_UStateController_NeedMove(self, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    local found, target = self.parent.allUnitCons:TryGetValue(self.model.target)
    if not found then return nil end
    local m = FC.B_UStateController_FC_getUnitMovingTime(self)
    if m == 0 then return nil end
    local standsWhileTargetMoves = self.model.moveActionState == nil and target.model.moveActionState ~= nil
    if self.moveVer == self.preMoveMyMoveVer and target.moveVer == self.preMoveTarMoveVer and not standsWhileTargetMoves then
        return nil
    end
    local cur = C.B_UStateController_getPosition(self, nowTime)
    local fin = FC.B_UStateController_FC_getMoveFinishTime(self, nowTime)
    local plan = C.B_UStateController_getTargetMovePosition(self, nowTime, cur, target, m)
    local ex, ey = C.ReadPosition(self, fin)
    local dx = f32(ex - plan.Key.x)
    local dy = f32(ey - plan.Key.y)
    local dist = math.sqrt(f32(f32(dx * dx) + f32(dy * dy)))
    if plan.Value > 0 and dist > REPLAN_DISTANCE then
        return NeedMoveResult.new(target, plan.Key, plan.Value)
    end
    FC.B_UStateController_FC_setMoveMemo(self, target)
    return nil
end

-- Answers of a move without events, shared: callers read them and never change them.
-- Made at load, maybe before the pair's constructor is: the fields are set here.
local function constPair(k, v)
    local p = JCSPair.new(k, v)
    p.Key = k
    p.Value = v
    return p
end
local NotMoved = constPair(nil, false)
local MovedWithoutEvents = constPair(nil, true)

-- The answer of a move step: its events when it made any, else a shared pair.
local function Answer(result, events, started)
    if events then return JCSPair.new(result, started) end
    if started then return MovedWithoutEvents end
    return NotMoved
end

function C.B_UStateController_MoveIfNeed(self, nowTime, inTimeOrder)
    local events, started, result = C.MoveIfNeedInto(self, nowTime, inTimeOrder, nil, -1)
    return Answer(result, events, started)
end

-- Keeps the moving order's plan for the unit's move in the same instant.
function C.KeepOrderPlan(self, plan, nowTime, stamp)
    self.orderPlan = plan
    self.orderPlanTime = nowTime
    self.orderPlanParent = self.parent
    self.orderPlanStamp = stamp
end

local function TakeOrderPlan(self, nowTime, stamp)
    local plan = self.orderPlan
    if plan == nil then return nil end
    self.orderPlan = nil
    if stamp >= 0 and self.orderPlanTime == nowTime and self.orderPlanStamp == stamp and rawequal(self.orderPlanParent, self.parent) then
        return plan
    end
    return nil
end

-- The move step appending to result (made on the first event when none is given); with the
-- instant's event count, a plan the moving order found at the same count is taken.
-- Answers events, started, result.
function C.MoveIfNeedInto(self, nowTime, inTimeOrder, result, stamp)
    if self == nil then error("ArgumentNullException: self") end
    local plan = TakeOrderPlan(self, nowTime, stamp)
    if plan == nil then plan = self:NeedMove(nowTime) end
    if plan == nil or plan.targetUnit == nil then
        self.needUpdateMoveInTime = false
        return false, false, result
    end
    local events, started
    events, started, result = C.MoveToTargetInto(self, plan.targetUnit, nowTime, inTimeOrder, true, plan.preCalcedPosition, plan.preCalcedTime, result)
    if started then self.moveVer = self.moveVer + 1 end
    FC.B_UStateController_FC_setMoveMemo(self, plan.targetUnit)
    return events, started, result
end

function C.FreezeSpan(self)
    local meta = self.parent.meta
    local limit = meta and meta.timeLimit or 0
    if limit ~= 0 then return limit end
    return FREEZE_WITHOUT_TIME_LIMIT
end

local function FreezeInto(self, nowTime, inTimeOrder, result)
    BattleCommon.LogError("unit can't move but need move to attack someone, freeze it  as ! included in case")
    local due
    due, result = C.BusyTimeInto(result, self, nowTime + C.FreezeSpan(self), nowTime, inTimeOrder)
    return due, false, result
end

function C.B_UStateController_moveToTarget(self, target, nowTime, inTimeOrder, plan)
    local planPos, planTime = nil, 0.0
    if plan ~= nil then
        planPos = plan.Key
        planTime = plan.Value
    end
    local events, started, result = C.MoveToTargetInto(self, target, nowTime, inTimeOrder, plan ~= nil, planPos, planTime, nil)
    return Answer(result, events, started)
end

-- The move toward the target appending to result, with the plan's point and time when planned.
function C.MoveToTargetInto(self, target, nowTime, inTimeOrder, planned, planPos, planTime, result)
    if self == nil then error("ArgumentNullException: self") end
    self.needUpdateMoveInTime = false
    if target == nil then
        BattleCommon.LogError(self.model.UID .. "|targetTime is null |" .. nowTime)
        return false, false, result
    end
    local m = FC.B_UStateController_FC_getUnitMovingTime(self)
    if m == 0 then return FreezeInto(self, nowTime, inTimeOrder, result) end
    if not planned then
        local plan = C.B_UStateController_getTargetMovePosition(self, nowTime, C.B_UStateController_getPosition(self, nowTime), target, m)
        planPos = plan.Key
        planTime = plan.Value
    end
    return C.MoveToPositionInto(self, nowTime, inTimeOrder, planPos, ftol(planTime), target.model.UID, result)
end

function C.B_UStateController_moveToPosition(self, nowTime, inTimeOrder, tarPos, targetTime, targetUID)
    local events, started, result = C.MoveToPositionInto(self, nowTime, inTimeOrder, tarPos, targetTime, targetUID, nil)
    return Answer(result, events, started)
end

-- The move to the point appending to result, which nothing reads meanwhile.
function C.MoveToPositionInto(self, nowTime, inTimeOrder, tarPos, targetTime, targetUID, result)
    if self == nil then error("ArgumentNullException: self") end
    if tarPos == nil then error("ArgumentNullException: tarPos") end
    local m = FC.B_UStateController_FC_getUnitMovingTime(self)
    if m == 0 then return FreezeInto(self, nowTime, inTimeOrder, result) end
    local unit = self.model
    -- Read only: a distance and a log line.
    local cur = C.PositionToRead(self, nowTime)
    if targetTime == -1 then
        targetTime = ftol(f32(Vector2.Distance(tarPos, cur) * itof(m)))
    end
    if targetTime < 0 then
        BattleCommon.LogError(unit.UID .. "|targetTime<0 " .. targetTime .. "|" .. nowTime)
    end
    local dur = targetTime
    if targetTime == 0 then dur = 1 end
    local running = unit.moveActionState
    if Vector2.Distance(tarPos, cur) < 1e-5 then
        if running ~= nil then
            BattleCommon.Log(unit.UID .. "|too near no need to move." .. tostring(tarPos) .. "|" .. tostring(cur))
        end
        return false, true, result
    end
    if running ~= nil and running.tarPos ~= nil and Vector2.Distance(running.tarPos, tarPos) < 1e-5 then
        local endTime = nowTime
        if running.baseAction ~= nil then endTime = running.baseAction:EndTime() end
        local due
        due, result = C.BusyTimeInto(result, self, endTime, nowTime, inTimeOrder)
        return due, true, result
    end
    if result == nil then result = BattleEventResult.new() end
    if running ~= nil then
        result:Merge(C.B_UStateController_UpdatePositionAsMoveState(self, nowTime, inTimeOrder), false)
        local ruid = 0
        if running.baseAction ~= nil then ruid = running.baseAction.uid end
        unit:AddAndApplyActionEvent(result, B_ActionEvt.new(false, ruid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
    end
    local uid = unit.actionStateUIDAI:getNextUID()
    local move = B_MovState.new()
    move.tarUID = targetUID
    move.tarPos = tarPos
    local act = B_ActState.new()
    act.uid = 0
    act.type = B_MovState.B_MovStateType.Move
    act.startTime = nowTime
    act.duration = itof(dur)
    move.baseAction = act
    unit:AddAndApplyActionEvent(result, B_ActionEvt.new(true, uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)):SetMove(move))
    C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + dur, nowTime, inTimeOrder)
    C.B_UStateController_AddNextAutoEvent(self, nowTime, nowTime + dur, E.B_UStateController_AutoActionType.moving, 0, "", {})
    for _, other in self.parent.allUnitCons:pairs() do
        if other.model.utype == E.B_UState_UType.Normal and other.model.target == unit.UID then
            other.needUpdateMoveInTime = true
        end
    end
    return true, true, result
end

function C.B_UStateController_StopMove(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local move = self.model.moveActionState
    if move == nil then return nil end
    self.moveVer = self.moveVer + 1
    local result = BattleEventResult.new()
    result:Merge(C.B_UStateController_UpdatePositionAsMoveState(self, nowTime, inTimeOrder), false)
    local uid = 0
    if move.baseAction ~= nil then uid = move.baseAction.uid end
    self.model:AddAndApplyActionEvent(result, B_ActionEvt.new(false, uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
    return result
end

return C
