-- The facade's engine object over the scripted rules (Battle/Twin). Table operations (…LT) work on
-- the rules' own records; record operations (…Ex) hand out mirror tables and take the compiled
-- mirror records back. The mirror drops state a continuation needs (fractional hp, stack ids,
-- counters), so every rules' record handed out is kept under the key of its mirror and a record
-- that comes back continues from the kept one; one the facade never made is read from its text.
require("lib/class")
local T = require("Battle/Twin/Loader")
local Mirror = require("Battle/Twin/Cases/Mirror")
local Json = require("Battle/Twin/Input/Json")

local CORE = T.class("CLS_BattleCore")
local STATE = T.class("CLS_BattleState")
-- Replayed states are kept only this many at a time; states the runs answer are all kept.
local RECENT = 16

local BattleCore = class("BattleCore")

function BattleCore:ctor(common, recordJson)
    self.common = common
    self.recordJson = recordJson
    self.twin = T.class("BattleCore").new()
    self.uids = {}
    self:forget()
end

function BattleCore:forget()
    self.states, self.recent, self.events, self.cursors, self.pinnedKeys = {}, {}, {}, {}, {}
end

-- Remembers the rules' state under its mirror's key; answers the mirror table.
function BattleCore:keepState(state, pinned)
    local mirror = Mirror.of(state)
    local key = Mirror.stateKey(mirror, self.uids)
    self.states[key] = state
    if not pinned then
        local recent = self.recent
        recent[#recent + 1] = key
        if #recent > RECENT then
            local old = table.remove(recent, 1)
            if old ~= key and not self.pinnedKeys[old] then
                self.states[old] = nil
            end
        end
    else
        self.pinnedKeys[key] = true
    end
    return mirror
end

-- Remembers a result's events and final state; answers the result's mirror table.
function BattleCore:keepResult(result)
    self.lastResult = result
    local out = {}
    for _, kind in ipairs(Mirror.EventLists) do
        local list = result[kind]
        local mirrors = {}
        if list ~= nil then
            for i = 0, list.Count - 1 do
                local e = list[i]
                local m = Mirror.of(e)
                local key = Mirror.eventKey(kind, m)
                local same = self.events[key]
                if same == nil then
                    self.events[key] = { e }
                else
                    same[#same + 1] = e
                end
                mirrors[i + 1] = m
            end
        end
        out[kind] = mirrors
    end
    if result.finalState ~= nil then
        out.finalState = self:keepState(result.finalState, true)
    end
    return out
end

-- The rules' state of a compiled mirror state: the kept one, else read from its text.
function BattleCore:stateOf(m)
    if m == nil then
        return nil
    end
    local kept = self.states[Mirror.stateKey(m, self.uids)]
    if kept ~= nil then
        return STATE.BattleState_Clone(kept)
    end
    return Mirror.stateFromJson(self.recordJson(m))
end

-- The rules' result holding the kept events of a compiled mirror result, list by list.
function BattleCore:resultOf(m)
    local result = T.class("BattleEventResult").new()
    local seen = {}
    local missing = 0
    for _, kind in ipairs(Mirror.EventLists) do
        local list = m[kind]
        if list ~= nil then
            local out = T.List.new()
            for i = 0, list.Count - 1 do
                local key = Mirror.eventKey(kind, list[i])
                local same = self.events[key]
                if same == nil then
                    missing = missing + 1
                else
                    -- Events that share a key are taken in the order the rules made them.
                    local n = seen[key]
                    if n == nil then
                        n = #same > 1 and (self.cursors[key] or 0) or 0
                    end
                    out:Add(same[(n % #same) + 1])
                    seen[key] = n + 1
                    self.cursors[key] = (n + 1) % #same
                end
            end
            result[kind] = out
        end
    end
    if missing > 0 then
        error("BattleCore: " .. missing .. " events were not made by this battle", 0)
    end
    return result
end

function BattleCore:setupEx(meta)
    local text = self.recordJson(meta)
    local input = T.class("BattleMetaData").new():fromTable(Json.decode(text))
    self.twin:setup(input)
    local uids = {}
    for uid in input.Units:pairs() do
        uids[#uids + 1] = uid
    end
    table.sort(uids)
    self.uids = uids
    self:forget()
end

function BattleCore:SetTeamAuto(side)
    CORE.BattleCore_SetTeamAuto(self.twin, side)
end

function BattleCore:getPostMetaLT()
    return self.twin.postMeta
end

function BattleCore:UseBattlePofiler()
    return self.twin:UseBattlePofiler()
end

-- The rules keep no calculation trace, so the traces stay empty.
function BattleCore:CalcHook()
    self.hook = { calc = {}, skill = {}, unit = {} }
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

function BattleCore:GetInitStateEx()
    return self:keepState(self.twin:GetInitState(), true)
end

function BattleCore:BattleState2LT(m)
    return self:stateOf(m)
end

-- A rules' result (or a mirror table) as the mirror table the compiled side reads.
function BattleCore:LT2BattleEventResult(evt)
    if evt == nil or getmetatable(evt) == nil then
        return evt
    end
    return self:keepResult(evt)
end

function BattleCore:CopyBattleState(state)
    return STATE.BattleState_Clone(state)
end

local function stopperOf(stopper)
    if stopper == nil then
        return nil
    end
    return function(events)
        return stopper(Mirror.of(events))
    end
end

function BattleCore:GetEventsLT(state, timePassed, actions, stopper)
    return CORE.BattleCore_GetEvents(self.twin, state, timePassed, Mirror.actions(actions), stopperOf(stopper))
end

function BattleCore:GetEvents_AutoContinue_WaveLT(state, timePassed, actions, stopper)
    return CORE.BattleCore_GetEvents_AutoContinue_Wave(self.twin, state, timePassed, Mirror.actions(actions), stopperOf(stopper))
end

function BattleCore:GetProcessNextWaveLT(state)
    return CORE.BattleCore_GetProcessNextWave(self.twin, state)
end

function BattleCore:GetEventsEx(m, timePassed, actions, stopper)
    return self:keepResult(self:GetEventsLT(self:stateOf(m), timePassed, actions, stopper))
end

function BattleCore:GetEvents_AutoContinue_WaveEx(m, timePassed, actions, stopper)
    return self:keepResult(self:GetEvents_AutoContinue_WaveLT(self:stateOf(m), timePassed, actions, stopper))
end

function BattleCore:GetProcessNextWaveEx(m)
    return self:keepResult(self:GetProcessNextWaveLT(self:stateOf(m)))
end

-- A compiled state replayed with a compiled result's events, answered as a mirror table.
-- The rules' last result as the engine's JSON text, for checks that read the rules' own records.
function BattleCore:lastResultJson()
    return self.lastResult and require("Battle/Twin/Input/Records").toJson(self.lastResult)
end

function BattleCore:ProcessStateWithEventEx(m, timePassed, events, profiler)
    local state = self:stateOf(m)
    local replayed = CORE.BattleCore_ProcessStateWithEvent(self.twin, state, timePassed, self:resultOf(events), profiler)
    return self:keepState(replayed, false)
end

return BattleCore
