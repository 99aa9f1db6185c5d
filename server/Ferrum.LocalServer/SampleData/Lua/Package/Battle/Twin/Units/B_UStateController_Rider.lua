-- The controller of a rushing rider: it rides lane lines toward the enemy before taking a target.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")
local Vector2 = require("Battle/Twin/Support/Vector2")

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local B_BattleInitPosX = T.class("B_BattleInitPosX")
local BattleEventResult = T.class("BattleEventResult")
local B_UStateChgEvt = T.class("B_UStateChgEvt")
local JCSPair = T.class("JCSPair")
local NeedMoveResult = T.class("NeedMoveResult")
local U = T.class("B_UStateController")

local Rider = T.class("B_UStateController_Rider", "B_UStateController")
local CR = T.class("CLS_B_UStateController_Rider")
local RP = E.B_UStateController_Rider_RushingPhrase

function Rider.ctor(self, model, parent)
    U.ctor(self, model, parent)
end

function Rider:ResetTargetIfNeed(nowTime, inTimeOrder)
    return CR.B_UStateController_Rider_ResetTargetIfNeed(self, nowTime, inTimeOrder)
end

function Rider:NeedMove(nowTime)
    return CR.B_UStateController_Rider_NeedMove(self, nowTime)
end

function Rider:MoveIfNeed(nowTime, inTimeOrder)
    return CR.B_UStateController_Rider_MoveIfNeed(self, nowTime, inTimeOrder)
end

local function Rushing(self)
    return self.model.isRushing ~= 0
end

local function Moving(self)
    return FC.B_UStateController_FC_getmovingState(self) ~= nil
end

local function NearestEnemies(self, nowTime)
    return C.B_UStateController_getNearestTargets(self, nowTime, C.B_UStateController_getNowAttackableSidHTB(self).Key)
end

local function StopRushing(self, result, nowTime, inTimeOrder)
    self.model:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.isRushing, 0, 0,
        FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
end

local function SetPhase(self, phase, result, nowTime, inTimeOrder)
    self.model:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.rushingPhase, 0, phase,
        FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
end

local function EndRushOn(self, enemy, result, nowTime, inTimeOrder)
    C.B_UStateController_ChangeTarget(self, result, enemy.model.UID, nowTime, inTimeOrder)
    StopRushing(self, result, nowTime, inTimeOrder)
end

function CR.B_UStateController_Rider_ResetTargetIfNeed(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if not Rushing(self) then
        return C.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder)
    end
    if Moving(self) then return nil end
    local phase = self.model.rushingPhase
    if phase == RP.None then
        return CR.B_UStateController_Rider_StartRushRotine_TargetPhase(self, nowTime, inTimeOrder)
    elseif phase == RP.StartFromLine2 then
        return CR.B_UStateController_Rider_FinalRotine_TargetPhase(self, nowTime, inTimeOrder)
    end
    return CR.B_UStateController_Rider_SecondRotine_TargetPhase(self, nowTime, inTimeOrder)
end

function CR.B_UStateController_Rider_NeedMove(self, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    if not Rushing(self) then
        return C.B_UStateController_NeedMove(self, nowTime)
    end
    if Moving(self) then return nil end
    return NeedMoveResult.new()
end

function CR.B_UStateController_Rider_MoveIfNeed(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if not Rushing(self) then
        return C.B_UStateController_MoveIfNeed(self, nowTime, inTimeOrder)
    end
    if Moving(self) then return JCSPair.new(nil, false) end
    local x = B_BattleInitPosX.value:GetValueOrDef(self.model.rushingPhase, 0.0)
    if self:getSide() == 2 then x = -x end
    self.moveVer = self.moveVer + 1
    return C.B_UStateController_moveToPosition(self, nowTime, inTimeOrder, Vector2.new(x, self.model.position.y), -1, -1)
end

function CR.B_UStateController_Rider_StartRushRotine_TargetPhase(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local result = BattleEventResult.new()
    local enemy = CR.B_UStateController_Rider_GetSameColEnemy(self, nowTime)
    if enemy ~= nil then
        EndRushOn(self, enemy, result, nowTime, inTimeOrder)
    else
        SetPhase(self, RP.StartFromStartPoint, result, nowTime, inTimeOrder)
    end
    return result
end

function CR.B_UStateController_Rider_SecondRotine_TargetPhase(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local result = BattleEventResult.new()
    local enemy = CR.B_UStateController_Rider_GetTargetBeforeMyXIfNoOneAfter(self, nowTime)
    if enemy ~= nil then
        EndRushOn(self, enemy, result, nowTime, inTimeOrder)
    else
        SetPhase(self, self.model.rushingPhase + 1, result, nowTime, inTimeOrder)
    end
    return result
end

function CR.B_UStateController_Rider_FinalRotine_TargetPhase(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local result = BattleEventResult.new()
    StopRushing(self, result, nowTime, inTimeOrder)
    result:Merge(C.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder), false)
    return result
end

local function lane(con)
    local meta = FC.B_UStateController_FC_GetMyMeta(con)
    return T.imod(meta and meta.TSPosition or 0, 3)
end

function CR.B_UStateController_Rider_GetSameColEnemy(self, nowtime)
    if self == nil then error("ArgumentNullException: self") end
    local mine = lane(self)
    local enemies = NearestEnemies(self, nowtime)
    for i = 0, enemies.Count - 1 do
        local enemy = enemies[i]
        if lane(enemy) == mine then return enemy end
    end
    return nil
end

function CR.B_UStateController_Rider_GetTargetBeforeXIfNoOneAfter(self, nowTime, x)
    if self == nil then error("ArgumentNullException: self") end
    local enemies = NearestEnemies(self, nowTime)
    local forward = self:getSide() == 1
    for i = 0, enemies.Count - 1 do
        local ex = C.B_UStateController_getPosition(enemies[i], nowTime).x
        if forward then
            if ex > x then return nil end
        elseif ex < x then
            return nil
        end
    end
    if enemies.Count > 0 then return enemies[0] end
    return nil
end

function CR.B_UStateController_Rider_GetTargetBeforeMyXIfNoOneAfter(self, nowtime)
    if self == nil then error("ArgumentNullException: self") end
    return CR.B_UStateController_Rider_GetTargetBeforeXIfNoOneAfter(self, nowtime, C.B_UStateController_getPosition(self, nowtime).x)
end

return Rider
