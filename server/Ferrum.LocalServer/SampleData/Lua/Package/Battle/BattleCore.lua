-- The battle twin's engine object, a deliberately small scripted battle that keeps the compiled
-- contract: every second each living unit of the current wave deals fixed damage to the first living
-- enemy and gains MP; full MP launches the unit's skill (extra damage and a short status); when the
-- enemy wave falls the next one comes in ("waveCont" + wave), and the battle ends when a side is gone
-- or the time limit passes. It is not the game's rules.
require("lib/class")
local BattleCommon = require("Battle/BattleCommon")
local BattleCoreCommon = require("Battle/BattleCoreCommon")

local copy, apply, filtered = BattleCoreCommon.copy, BattleCoreCommon.apply, BattleCoreCommon.filtered
local TICK, DAMAGE, SKILL_DAMAGE, MP_PER_HIT, HP_PER_ARMY = 1000, 40, 120, 25, 100
local STATUS_ID, STATUS_MS = 900, 2000
local MAX_UID = 9999

local BattlePofileManager = class("BattlePofileManager")

function BattlePofileManager:ctor()
    self.infos = {}
    self.events = 0
end

function BattlePofileManager:PrintbpInfos()
    local lines = {}
    for _, key in ipairs(BattleCommon.sortedKeys(self.infos)) do
        lines[#lines + 1] = string.format("%q:%d", key, self.infos[key])
    end
    return "{" .. table.concat(lines, ",") .. "}"
end

function BattlePofileManager:Printbpevt()
    return string.format('{"events":%d}', self.events)
end

local BattleCore = class("BattleCore")

function BattleCore:ctor(common)
    self.common = common
    self.units = {}
    self.order = {}
    self.auto = {}
end

-- Reads a compiled list (counted from 0) into a Lua sequence.
local function sequence(list)
    if list == nil then
        return nil
    end
    local out = {}
    for i = 0, list.Count - 1 do
        out[#out + 1] = list[i]
    end
    return out
end

-- The input is a compiled record. Scripts cannot walk a compiled map, so the units are found by
-- probing ids 1 to MAX_UID until the map's count is reached.
function BattleCore:setupEx(meta)
    self.units, self.order, self.sideOne = {}, {}, {}
    self.waves = 1
    local map = meta.Units
    local left = map and map.Count or 0
    for uid = 1, MAX_UID do
        if left == 0 then
            break
        end
        if map:ContainsKey(uid) then
            left = left - 1
            local u = map[uid]
            local skill = u.activeSkill and u.activeSkill.id or 0
            self.units[uid] = { UID = uid, side = u.side, wave = math.max(u.wave, 1), hp = math.max(u.armyCount, 1) * HP_PER_ARMY,
                skill = skill, mp = u.startMp }
            self.order[#self.order + 1] = uid
            if u.side == 1 then
                self.sideOne[#self.sideOne + 1] = uid
            else
                self.waves = math.max(self.waves, math.max(u.wave, 1))
            end
        end
    end
    if left > 0 then
        error("BattleCore.setupEx: " .. left .. " unit ids above " .. MAX_UID .. " are not supported")
    end
    self.common.sideOne = self.sideOne
    self.timeLimit = meta.timeLimit
    self.timeLimitWinTeam = sequence(meta.timeLimitWinTeam) or {}
    self.seed = meta.randomSeed
    for _, side in ipairs(sequence(meta.autoTeams) or {}) do
        self.auto[side] = true
    end
    self.postMeta = { unitCount = #self.order, waves = self.waves, timeLimit = self.timeLimit }
end

function BattleCore:SetTeamAuto(side)
    self.auto[side] = true
end

function BattleCore:getPostMetaLT()
    return self.postMeta
end

function BattleCore:UseBattlePofiler()
    self.profiler = BattlePofileManager.new()
    return self.profiler
end

function BattleCore:CalcHook()
    self.hook = { calc = {}, skill = {}, unit = {}, next = 1 }
end

function BattleCore:GetHookRes()
    return self.hook and self.hook.calc
end

function BattleCore:GetSkillHookRes()
    return self.hook and self.hook.skill
end

function BattleCore:GetUHookRes()
    return self.hook and self.hook.unit
end

local function statusOf(from, to)
    return { ID = STATUS_ID, stackInfo = { atk = { { startTime = from, endTime = to, durability = 0, execInterval = 0,
        affectKey = "atk", affectValue = -0.1, affectPercentValue = 0, source = "skill" } } } }
end

local function unitState(u)
    return { UID = u.UID, hp = u.hp, deadHp = 0, mp = u.mp, state = 0, target = 0, utype = 0,
        position = { x = 0, y = 0 }, statusState = {}, skillLaunched = {} }
end

function BattleCore:GetInitStateEx()
    local state = { UnitStates = {}, Time = 0, battleStarted = false, battleResultNumber = 0, battleWinSides = {},
        randomizer = { m_w = self.seed or 1, m_z = 362436069 }, wave = 1, waveFinishTime = {}, statistics = {} }
    for _, uid in ipairs(self.order) do
        local u = self.units[uid]
        if u.side == 1 or u.wave == 1 then
            state.UnitStates[uid] = unitState(u)
        end
    end
    return state
end

-- A compiled state record back into a table; its maps are read by the ids this input knows.
function BattleCore:BattleState2LT(m)
    local state = { UnitStates = {}, Time = m.Time, battleStarted = m.battleStarted, battleResultNumber = m.battleResultNumber,
        battleWinSides = sequence(m.battleWinSides) or {}, wave = m.wave, waveFinishTime = sequence(m.waveFinishTime) or {},
        randomizer = m.randomizer and { m_w = m.randomizer.m_w, m_z = m.randomizer.m_z }, statistics = {} }
    for _, uid in ipairs(self.order) do
        if m.UnitStates ~= nil and m.UnitStates:ContainsKey(uid) then
            local mu = m.UnitStates[uid]
            local u = { UID = uid, hp = mu.hp, deadHp = mu.deadHp, mp = mu.mp, state = mu.state, target = mu.target,
                utype = mu.utype, position = { x = 0, y = 0 }, statusState = {}, skillLaunched = {} }
            local skill = self.units[uid].skill
            if mu.skillLaunched ~= nil and mu.skillLaunched:ContainsKey(skill) then
                u.skillLaunched[skill] = mu.skillLaunched[skill]
            end
            if mu.statusState ~= nil and mu.statusState:ContainsKey(STATUS_ID) then
                local stacks = mu.statusState[STATUS_ID].stackInfo
                local s = stacks ~= nil and stacks:ContainsKey("atk") and stacks["atk"][0]
                u.statusState[STATUS_ID] = statusOf(s and s.startTime or 0, s and s.endTime or 0)
            end
            state.UnitStates[uid] = u
        end
    end
    return state
end

function BattleCore:LT2BattleEventResult(evt)
    return evt
end

function BattleCore:CopyBattleState(state)
    return copy(state)
end

-- One pass of the rules on the state itself, for timePassed ms or until the battle or the wave ends.
function BattleCore:run(state, timePassed, actions)
    local result = {}
    for _, name in ipairs(BattleCommon.EventLists) do
        result[name] = {}
    end
    local endTime = state.Time + timePassed
    local order = 0
    local function emit(kind, e, time, tar)
        e.b_data = e.b_data or { time = time, TIdx = order, tar = tar, tag = "" }
        order = order + 1
        local list = result[kind]
        list[#list + 1] = e
        apply(state, kind, e)
        if self.profiler then
            self.profiler.events = self.profiler.events + 1
            self.profiler.infos[kind] = (self.profiler.infos[kind] or 0) + 1
        end
    end
    local function calc(time, src, tar, name, value)
        if not self.hook then
            return
        end
        local id = self.hook.next
        self.hook.next = id + 1
        local ins = { id = id, name = name, callStack = "BattleCore.run",
            inVals = { { name = "src", value = { cVF64 = src, cVType = 1 } } },
            outVals = { { name = "value", value = { cVF64 = value, cVType = 1 } } } }
        self.hook.calc[id] = ins
        local perUnit = self.hook.unit[src] or {}
        perUnit[#perUnit + 1] = { [id] = ins }
        self.hook.unit[src] = perUnit
        return id, ins
    end
    local function hurt(time, src, tar, damage, tag)
        local t = state.UnitStates[tar]
        local hp = math.max(t.hp - damage, 0)
        calc(time, src, tar, tag, damage)
        emit("UDHvents", { hp = hp, deadHp = t.hp - hp, mp = t.mp, damHealVal = -damage, mpChgVal = 0, chgTag = { tag }, group = 0 }, time, tar)
        if hp == 0 then
            emit("unitStateChangeEvents", { chgKey = { "state" }, chgVal = { cVF64 = 1, cVType = 1 }, chgTag = "dead", group = 0 }, time, tar)
        end
    end
    local function alive(uid)
        local u = state.UnitStates[uid]
        return u ~= nil and u.state == 0
    end
    local function firstEnemy(side)
        for _, uid in ipairs(self.order) do
            if self.units[uid].side ~= side and alive(uid) then
                return uid
            end
        end
        return nil
    end
    local function launch(time, uid)
        local target = firstEnemy(self.units[uid].side)
        local skill = self.units[uid].skill
        if target == nil or skill == 0 then
            return
        end
        emit("skillEvents", { isSt = true, skillID = skill, isFUP = false, target = { { tarUUIDs = { target }, hitRange = 0, hitType = 0 } } }, time, uid)
        if self.hook then
            local id, ins = calc(time, uid, target, "skill", SKILL_DAMAGE)
            local perSkill = self.hook.skill[skill] or {}
            perSkill[#perSkill + 1] = { [id] = ins }
            self.hook.skill[skill] = perSkill
        end
        emit("unitStateChangeEvents", { chgKey = { "mp" }, chgVal = { cVF64 = 0, cVType = 1 }, chgTag = "skill", group = 0 }, time, uid)
        hurt(time, uid, target, SKILL_DAMAGE, "skill")
        -- The status lands at the moment of the skill's hit, so the views find it beside that HP event.
        local hit = result.UDHvents[#result.UDHvents].b_data
        local status = statusOf(time, time + STATUS_MS)
        emit("statusChangeChangeEvents", { type = 1, statusID = STATUS_ID, detailStatus = status,
            chgKey = { "atk" }, chgVal = { cVF64 = -0.1, cVType = 1 }, cVStack = copy(status.stackInfo.atk[1]), tag = "skill",
            b_data = { time = time, TIdx = hit.TIdx, tar = target, tag = "" } }, time, target)
    end
    local function finish(time, number, side)
        emit("stateChangeEvnets", { chgKey = { "battleResultNumber" }, chgVal = { cVF64 = number, cVType = 1 } }, time, 0)
        if side then
            emit("stateChangeEvnets", { chgKey = { "battleWinSides" }, chgVal = { cVF64 = side, cVType = 1 } }, time, 0)
        end
        emit("logEvents", { key = "end", value = number }, time, 0)
    end

    local time = (state.Time // TICK + 1) * TICK
    if state.battleResultNumber == 0 and not state.battleStarted then
        state.battleStarted = true
    end
    while state.battleResultNumber == 0 and time <= endTime do
        local from = state.Time
        state.Time = time
        order = 0
        local r = state.randomizer or { m_w = 1, m_z = 1 }
        emit("randomEvent", { m_w = (r.m_w * 36969 + 1) % 65536, m_z = (r.m_z * 18000 + 7) % 65536 }, time, 0)
        if actions ~= nil then
            for i = 0, actions.Count - 1 do
                local a = actions[i]
                if a.mType == 1 and a.Time > from and a.Time <= time and alive(a.id) then
                    launch(time, a.id)
                end
            end
        end
        for _, uid in ipairs(self.order) do
            local unit = state.UnitStates[uid]
            if unit ~= nil and unit.state == 0 then
                local status = unit.statusState[STATUS_ID]
                if status ~= nil and status.stackInfo.atk[1].endTime <= time then
                    emit("statusChangeChangeEvents", { type = 2, statusID = STATUS_ID, chgKey = { "atk" }, tag = "expired" }, time, uid)
                end
                local target = firstEnemy(self.units[uid].side)
                if target ~= nil then
                    hurt(time, uid, target, DAMAGE, "hit")
                    local mp = math.min(unit.mp + MP_PER_HIT, self.common.MPMax)
                    emit("unitStateChangeEvents", { chgKey = { "mp" }, chgVal = { cVF64 = mp, cVType = 1 }, chgTag = "hit", group = 0 }, time, uid)
                    if mp >= self.common.MPMax and (self.auto[self.units[uid].side] or self.units[uid].side == 2) then
                        launch(time, uid)
                    end
                end
            end
        end
        if firstEnemy(2) == nil then
            finish(time, 1, 2)
        elseif firstEnemy(1) == nil then
            if state.wave < self.waves then
                finish(time, 3, nil)
            else
                finish(time, 1, 1)
            end
        elseif self.timeLimit > 0 and time >= self.timeLimit then
            finish(time, 4, self.timeLimitWinTeam[1] or 2)
        end
        time = time + TICK
    end
    if state.battleResultNumber == 0 then
        state.Time = endTime
    end
    result.finalState = state
    return result
end

-- Turns the state itself into the first instant of the next wave.
function BattleCore:nextWave(state)
    local result = {}
    for _, name in ipairs(BattleCommon.EventLists) do
        result[name] = {}
    end
    local wave = state.wave + 1
    local time = state.Time
    local order = 1
    local function emit(kind, e, tIdx, tar, tag)
        e.b_data = { time = time, TIdx = tIdx, tar = tar, tag = tag or "" }
        result[kind][#result[kind] + 1] = e
        apply(state, kind, e)
    end
    for _, uid in ipairs(self.order) do
        local u = self.units[uid]
        if u.side == 2 and u.wave == wave then
            emit("addUEvents", { unitState = unitState(u) }, order, uid)
            order = order + 1
        end
    end
    emit("stateChangeEvnets", { chgKey = { "battleResultNumber" }, chgVal = { cVF64 = 0, cVType = 1 } }, order, 0)
    emit("stateChangeEvnets", { chgKey = { "wave" }, chgVal = { cVF64 = wave, cVType = 1 } }, order + 1, 0)
    state.battleWinSides = {}
    emit("stateChangeEvnets", { chgKey = { "waveCont" }, chgVal = { cVF64 = wave, cVType = 1 } }, 0, 0, "waveCont" .. wave)
    result.finalState = state
    return result
end

function BattleCore:GetEventsLT(state, timePassed, actions, stopper)
    return self:run(copy(state), timePassed, actions)
end

function BattleCore:GetEventsEx(m, timePassed, actions, stopper)
    return self:GetEventsLT(self:BattleState2LT(m), timePassed, actions, stopper)
end

function BattleCore:GetProcessNextWaveLT(state)
    return self:nextWave(copy(state))
end

function BattleCore:GetProcessNextWaveEx(m)
    return self:nextWave(self:BattleState2LT(m))
end

-- Passes repeat while they end at a wave change; the given state is left as it was.
function BattleCore:GetEvents_AutoContinue_WaveLT(state, timePassed, actions, stopper)
    local total = { finalState = copy(state) }
    local common = BattleCoreCommon.new(self.common)
    repeat
        local current = total.finalState
        if current.battleResultNumber == 3 then
            common:MergeBattleEventResult(total, self:nextWave(current))
        end
        common:MergeBattleEventResult(total, self:run(total.finalState, timePassed, actions))
    until total.finalState.battleResultNumber ~= 3
    return total
end

function BattleCore:GetEvents_AutoContinue_WaveEx(m, timePassed, actions, stopper)
    return self:GetEvents_AutoContinue_WaveLT(self:BattleState2LT(m), timePassed, actions, stopper)
end

BattleCore.BattlePofileManager = BattlePofileManager
BattleCore.filtered = filtered
return BattleCore
