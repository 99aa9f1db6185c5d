-- The whole battle at one instant: every unit's state, the time, the result and the random words.
local T = require("Battle/Twin/Base")
require("Battle/Twin/Randomness/SyncRandom")

local BattleState = T.class("BattleState")
local CLS = T.class("CLS_BattleState")

function BattleState:ctor()
    self.UnitStates = T.OrderedMap.new()
    self.Time = 0
    self.battleStarted = true
    self.battleResultNumber = 0
    self.battleWinSides = T.List.new()
    self.randomizer = T.class("SyncRandom").new()
    self.wave = 0
    self.waveFinishTime = T.List.new()
    self.statistics = T.OrderedMap.new()
end

function CLS.BattleState_AddUnitState(self, unit)
    self.UnitStates:Set(unit.UID, unit)
end
BattleState.AddUnitState = CLS.BattleState_AddUnitState

function CLS.BattleState_Clone(src)
    local copy = BattleState.new()
    copy.UnitStates = T.OrderedMap.new()
    copy.Time = src.Time
    copy.battleStarted = src.battleStarted
    copy.battleResultNumber = src.battleResultNumber
    copy.wave = src.wave
    copy.battleWinSides = src.battleWinSides == nil and T.List.new() or T.List.from(src.battleWinSides)
    copy.waveFinishTime = src.waveFinishTime == nil and T.List.new() or T.List.from(src.waveFinishTime)
    local r = T.class("SyncRandom").new()
    r.m_w = src.randomizer and src.randomizer.m_w or 2
    r.m_z = src.randomizer and src.randomizer.m_z or 2
    copy.randomizer = r
    copy.statistics = T.OrderedMap.new()
    if src.UnitStates ~= nil then
        local clone = T.class("CLS_B_UState_FC").B_UState_FC_Clone
        for uid, unit in src.UnitStates:pairs() do
            copy.UnitStates:Add(uid, clone(unit))
        end
    end
    if src.statistics ~= nil then
        for uid, stats in src.statistics:pairs() do
            copy.statistics:Add(uid, stats == nil and T.OrderedMap.new() or T.OrderedMap.copy(stats))
        end
    end
    return copy
end

return BattleState
