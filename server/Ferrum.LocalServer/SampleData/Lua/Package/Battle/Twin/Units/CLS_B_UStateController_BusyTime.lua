-- A unit's busy time (nxt_ActDTime), its attack cooldown and the interval to its next instant.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32
local ATTACK_SPEED_EPSILON = f32(9.9999997e-06)

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local BattleEventResult = T.class("BattleEventResult")
local B_UStateChgEvt = T.class("B_UStateChgEvt")
local B_ActionEvt = T.class("B_ActionEvt")
local B_ActState = T.class("B_ActState")
local BattleCommon = T.class("BattleCommon")
local JCSJSON = T.class("JCSJSON")

-- The change is due unless the unit is already busy until no later than chgVal; answers the time too.
local function BusyTimeChangeDue(self, chgVal, nowTime)
    local unit = self.model
    if unit.state == E.B_UStateStateType.Dead then return false, chgVal end
    if chgVal <= nowTime then
        BattleCommon.LogError(FC.B_UStateController_FC_getID(self) .. "|changenxt_ActDTimeIfNeed.invaild time." .. chgVal .. "|now." .. nowTime)
        chgVal = nowTime + 1
    end
    return not (unit.nxt_ActDTime > nowTime and unit.nxt_ActDTime <= chgVal), chgVal
end

local function AddBusyTimeChange(into, self, chgVal, nowTime, inTimeOrder)
    self.model:AddAndApplyUnitChangeEvent(into, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.nxt_ActDTime, 0, chgVal,
        FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
end

-- A cooldown record starting at startTime for dur ms.
function C.NewAttackCD(startTime, dur)
    local s = B_ActState.new()
    s.uid = 0
    s.type = B_ActState.B_ActStateType.AttackCD
    s.startTime = startTime
    s.duration = dur
    return s
end

function C.B_UStateController_changenxt_ActDTimeIfNeed(self, chgVal, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local due
    due, chgVal = BusyTimeChangeDue(self, chgVal, nowTime)
    if not due then return nil end
    local result = BattleEventResult.new()
    AddBusyTimeChange(result, self, chgVal, nowTime, inTimeOrder)
    return result
end

-- The same change written straight into the caller's result.
function C.B_UStateController_changenxt_ActDTimeIfNeedInto(into, self, chgVal, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local due
    due, chgVal = BusyTimeChangeDue(self, chgVal, nowTime)
    if due then
        AddBusyTimeChange(into, self, chgVal, nowTime, inTimeOrder)
    end
end

-- The change into result, made first when none is given; answers whether the change was due, and the result.
function C.BusyTimeInto(result, self, chgVal, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local due
    due, chgVal = BusyTimeChangeDue(self, chgVal, nowTime)
    if not due then return false, result end
    if result == nil then result = BattleEventResult.new() end
    AddBusyTimeChange(result, self, chgVal, nowTime, inTimeOrder)
    return true, result
end

function C.B_UStateController_UpdateActDTimeAsCDTimeIfNeed(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local cd = FC.B_UStateController_FC_getAttackCDState(self)
    if cd == nil then return nil end
    local e = cd:EndTime()
    if e > nowTime then
        return C.B_UStateController_changenxt_ActDTimeIfNeed(self, e, nowTime, inTimeOrder)
    end
    return nil
end

function C.B_UStateController_ChkUpdateAtkCDTime(self, affectKey, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if affectKey ~= E.B_AffectKey.AttackSpeed then return nil end
    local cd = FC.B_UStateController_FC_getAttackCDState(self)
    if cd == nil or cd:EndTime() <= nowTime then return nil end
    local d = self.attrCache.AttackSpeed:Value()
    if not (math.abs(f32(d - cd.duration)) > ATTACK_SPEED_EPSILON) then return nil end
    local s = f32(cd.startTime + 0.0)
    local e = f32(d + s)
    if not (e > f32(nowTime + 0.0)) then
        e = f32((nowTime + 1) + 0.0)
        s = f32(e - d)
    end
    local result = BattleEventResult.new()
    local evt = B_ActionEvt.new(true, -1, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
        :SetSimple(C.NewAttackCD(T.ftol(s), d))
    self.model:AddAndApplyActionEvent(result, evt)
    C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, T.ftol(e), nowTime, inTimeOrder)
    return result
end

function C.B_UStateController_StopAtkEvents(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local result = nil
    local ends = T.List.new()
    for _, atk in self.model.atkActionState:pairs() do
        if result == nil then result = BattleEventResult.new() end
        local uid = 0
        if atk.baseAction ~= nil then uid = atk.baseAction.uid end
        ends:Add(B_ActionEvt.new(false, uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
    end
    for i = 0, ends.Count - 1 do
        self.model:AddAndApplyActionEvent(result, ends[i])
    end
    local cd = FC.B_UStateController_FC_getAttackCDState(self)
    if cd ~= nil and cd:EndTime() > nowTime then
        if result == nil then result = BattleEventResult.new() end
        local evt = B_ActionEvt.new(true, -1, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
            :SetSimple(C.NewAttackCD(nowTime, 1.0))
        self.model:AddAndApplyActionEvent(result, evt)
        C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder)
    end
    return result
end

local function isLogging()
    local v = BattleCommon.IsLogging
    if type(v) == "function" then return v() end
    return v
end

function C.B_UStateController_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
    if self == nil then error("ArgumentNullException: self") end
    local unit = self.model
    local a = self:GetNextAutoTime(nowTime)
    if unit.state ~= E.B_UStateStateType.Alive then
        if a < 0 then return maxTimePassed end
        return math.max(a - nowTime, 1)
    end
    if a < 0 or (unit.nxt_ActDTime >= nowTime and a >= unit.nxt_ActDTime) then
        a = unit.nxt_ActDTime
    end
    a = a - nowTime
    if actions ~= nil then
        for i = 0, actions.Count - 1 do
            local action = actions[i]
            if action.id == unit.UID then
                a = math.min(a, math.max(action.Time - nowTime, 1))
            end
        end
    end
    if a == 1 and self.preInterval == 1 then
        self.preInterval1Cnt = self.preInterval1Cnt + 1
        if self.preInterval1Cnt >= 3 and isLogging() then
            BattleCommon.LogError(nowTime .. "|Unit DetermineMinNextEventHappenTiming with 1." .. JCSJSON.SerializeObject(unit))
        end
    else
        self.preInterval1Cnt = 0
    end
    local result = math.max(math.min(maxTimePassed, a), 1)
    self.preInterval = result
    return result
end

return C
