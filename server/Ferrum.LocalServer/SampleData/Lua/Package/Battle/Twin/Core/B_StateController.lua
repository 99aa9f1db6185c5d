-- One computation's view of a battle state: its unit controllers, caches and random draws.
local T = require("Battle/Twin/Base")
require("Battle/Twin/Support/DirtyGetValue")
local List, OrderedMap = T.List, T.OrderedMap

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local B_StateController = T.class("B_StateController")
local CLS = T.class("CLS_B_StateController")

function B_StateController:ctor(state, core, spare)
    local D = T.class("DirtyGetValue")
    self.model = state
    self.parent = core
    self.allUnitCons = OrderedMap.new()
    self.meta = nil
    self.isRandomUsed = false
    self.waveMax = D.new()
    self.evtSkillLauncherMap = OrderedMap.new()
    self.aliveBySide = D.new()
    self.skillCalc = D.new()
    self.decidingBuffer = List.new()
    self.decisionBuffer = List.new()
    self.aliveBuffer = List.new()
    self.needsBuffer = List.new()
    self.moveOrderBuffer = List.new()
    self.moveDueBuffer = OrderedMap.new()
    self.movePairBuffer = List.new()
    self.circleBuffer = List.new()
    self.meetingBuffer = List.new()
    self.sectionBuffer = List.new()
    self.spareUnitCons = nil
    self.nearestDistances = OrderedMap.new()
    self.moveOrderDistances = OrderedMap.new()
    CLS.B_StateController_init(self, state, core, spare)
end

function B_StateController:MarkRandomAsChange()
    CLS.B_StateController_MarkRandomAsChange(self)
end

function CLS.B_StateController_init(self, state, core, spare)
    local En = E()
    local D = T.class("DirtyGetValue")
    local UC = T.class("B_UStateController")
    local Rider = T.class("B_UStateController_Rider")
    self.model = state
    self.parent = core
    self.meta = core.metaData
    self.isRandomUsed = false
    self.allUnitCons = OrderedMap.new()
    self.waveMax = D.new()
    self.aliveBySide = D.new()
    self.evtSkillLauncherMap = OrderedMap.new()
    for uid, unit in state.UnitStates:pairs() do
        if unit.utype == En.B_UState_UType.EventSkillLauncher then
            local launcher = T.class("B_UStateController_EL").new(unit, self)
            self.allUnitCons:Add(uid, launcher)
            self.evtSkillLauncherMap:Set(launcher:getSide(), launcher)
        elseif unit.utype == En.B_UState_UType.Normal then
            local meta = self.meta
            local input = meta and meta.Units and meta.Units:GetValueOrDef(uid, nil) or nil
            local army = nil
            if input ~= nil and input.charIns ~= nil and meta.ArmsDSs ~= nil then
                army = meta.ArmsDSs:GetValueOrDef(input.charIns.ArmyID, nil)
            end
            local rider = army ~= nil and army.GroupID == En.SC_ArmyType.Rider
            local found, old = false, nil
            if spare ~= nil then
                found, old = spare:TryGetValue(uid)
            end
            if found and T.classOf(old) == (rider and Rider or UC) then
                T.class("CLS_B_UStateController").B_UStateController_Rebind(old, unit, self)
                self.allUnitCons:Add(uid, old)
            else
                self.allUnitCons:Add(uid, rider and Rider.new(unit, self) or UC.new(unit, self))
            end
        end
    end
    CLS.B_StateController_SetupCacheGetter(self)
end

function CLS.B_StateController_ReleaseUnitControllers(self, into)
    if into == nil then
        into = OrderedMap.new()
    end
    local UC, Rider = T.class("B_UStateController"), T.class("B_UStateController_Rider")
    for uid, con in self.allUnitCons:pairs() do
        local c = T.classOf(con)
        if c == UC or c == Rider then
            into:Set(uid, con)
        end
    end
    return into
end

function CLS.B_StateController_SetupCacheGetter(self)
    self.waveMax:SetGetter(function()
        local max = OrderedMap.new()
        if self.meta == nil or self.meta.Units == nil then
            return max
        end
        for _, unit in self.meta.Units:pairs() do
            local current = max:GetValueOrDef(unit.side, 0)
            max:Set(unit.side, math.max(current, unit.wave))
        end
        return max
    end)
    self.aliveBySide:SetGetter(function()
        return CLS.B_StateController_getAliveNonCache(self)
    end)
end

local function attackable(side)
    return T.class("BC_getAttackableTeamsHTB").getAttackableTeamsHTB(side)
end

local function FoesStanding(self, waveMax, side)
    local sum = 0
    for foe in attackable(side):pairs() do
        if waveMax:ContainsKey(foe) then
            sum = sum + CLS.B_StateController_getSideAlive(self, foe).Count
        end
    end
    return sum
end

local function BeatenByAWinner(self, waveMax, side)
    for other in waveMax:pairs() do
        if attackable(other):ContainsKey(side) and FoesStanding(self, waveMax, other) == 0 then
            return true
        end
    end
    return false
end

local function endResult(isEnd, type, teamWin)
    local r = T.class("IsBattleEndResult").new()
    r.isEnd = isEnd
    r.BattleResultType = type
    r.teamWin = teamWin
    return r
end

function CLS.B_StateController_IsBattleEnd(self)
    local R = E().BattleResultType
    local meta = self.meta
    if meta ~= nil and meta.timeLimit >= 1 and self.model.Time >= meta.timeLimit then
        return endResult(true, R.Timeout, meta.timeLimitWinTeam or List.new())
    end
    local waveMax = self.waveMax:Value()
    if waveMax == nil then
        return endResult(false, R.None, List.new())
    end
    local winner, anyWinner = 0, false
    for side in waveMax:pairs() do
        if FoesStanding(self, waveMax, side) == 0 then
            winner = anyWinner and math.max(winner, side) or side
            anyWinner = true
        end
    end
    if not anyWinner then
        return endResult(false, R.None, List.new())
    end
    local type = R.Finish
    for side, maxWave in waveMax:pairs() do
        if maxWave > self.model.wave and BeatenByAWinner(self, waveMax, side) then
            type = R.WaveContinue
            break
        end
    end
    return endResult(true, type, List.of(winner))
end

function CLS.IsBattleOver(self)
    local meta = self.meta
    if meta ~= nil and meta.timeLimit >= 1 and self.model.Time >= meta.timeLimit then
        return true
    end
    local waveMax = self.waveMax:Value()
    if waveMax == nil then
        return false
    end
    for side in waveMax:pairs() do
        if FoesStanding(self, waveMax, side) == 0 then
            return true
        end
    end
    return false
end

function CLS.B_StateController_getAliveNonCache(self)
    local En = E()
    local bySide = OrderedMap.new()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == En.B_UState_UType.Normal and con.model.state == En.B_UStateStateType.Alive then
            local side = con:getSide()
            local found, list = bySide:TryGetValue(side)
            if not found then
                list = List.new()
                bySide:Add(side, list)
            end
            list:Add(con)
        end
    end
    return bySide
end

function CLS.B_StateController_getSideAlive(self, side)
    local found, list = self.aliveBySide:Value():TryGetValue(side)
    if found then
        return list
    end
    return List.new()
end

function CLS.B_StateController_GetSomeOneNotDead(self, side)
    local En = E()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == En.B_UState_UType.Normal and con:getSide() == side and con.model.state == En.B_UStateStateType.Alive then
            return con
        end
    end
    return nil
end

function CLS.B_StateController_GetWaveStartTime(self)
    local state = self.model
    if state.waveFinishTime == nil then
        state.waveFinishTime = List.new()
    end
    if state.wave == 1 or state.wave - 2 >= state.waveFinishTime.Count or state.wave - 2 < 0 then
        return 1
    end
    return state.waveFinishTime[state.wave - 2] + 1
end

function CLS.B_StateController_getStatVal(self, unitID, statKey)
    local stats = self.model.statistics
    if stats == nil then
        return 0
    end
    local found, unit = stats:TryGetValue(unitID)
    if not found or unit == nil then
        return 0
    end
    return unit:GetValueOrDef(statKey, 0)
end

function CLS.B_StateController_RandomGetRange(self, min, max)
    self.isRandomUsed = true
    return self.model.randomizer:GetRange(min, max)
end

function CLS.B_StateController_RandomGetRangeFloat(self, min, max)
    self.isRandomUsed = true
    return self.model.randomizer:GetRangeFloat(min, max)
end

function CLS.B_StateController_MarkRandomAsChange(self)
    self.isRandomUsed = true
end

function CLS.B_StateController_RaiseRandomEvent(self, nowTime, inTimeOrder)
    if not self.isRandomUsed then
        return nil
    end
    local rnd = self.model.randomizer
    local result = T.class("BattleEventResult").new()
    result:add_B_RndUpdEvt(T.class("B_RndUpdEvt").new(rnd.m_w, rnd.m_z,
        T.class("B_EvtBase").new(nowTime, inTimeOrder:getNextUID(), 0, "")))
    self.isRandomUsed = false
    return result
end

function CLS.B_StateController_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
    local m = maxTimePassed
    if actions ~= nil and actions.Count > 0 then
        m = -99999999
        for i = 0, actions.Count - 1 do
            local d = actions[i].Time - nowTime
            if m == -99999999 or d < m then
                m = d
            end
        end
    end
    if not self.model.battleStarted then
        return m
    end
    for _, con in self.allUnitCons:pairs() do
        m = math.min(m, con:DetermineMinNextEventHappenTiming(nowTime, maxTimePassed, actions))
    end
    local w = CLS.B_StateController_GetWaveStartTime(self) + T.class("BattleCommon").DuelStartTime
    if w > nowTime and w < nowTime + m then
        m = w - nowTime
    end
    return math.max(m, 1)
end

local IsBattleEndResult = T.class("IsBattleEndResult")
function IsBattleEndResult:ctor()
    self.isEnd = false
    self.BattleResultType = 0
    self.teamWin = List.new()
end

return B_StateController
