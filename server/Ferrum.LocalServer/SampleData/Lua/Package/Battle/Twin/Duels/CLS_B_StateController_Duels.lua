-- Duels: once a wave the strongest units of the sides may fight; the outcome gives statuses.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32

local S = T.class("CLS_B_StateController")
local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local BattleCommon = T.class("BattleCommon")
local BattleEventResult = T.class("BattleEventResult")
local B_DuelEvt = T.class("B_DuelEvt")
local DuelCheckRes = T.class("DuelCheckRes")
local JCSPair = T.class("JCSPair")

local function hasDuelChance(u)
    return C.B_UStateController_getDuelChance(u) > 0
end

function S.B_StateController_CheckDuel(self, wave)
    if self == nil then error("ArgumentNullException: self") end
    local candidates = T.List.new()
    local post = self.parent.postMeta
    local sideByWave = post and post.SideByWave
    if sideByWave == nil then return candidates end
    local found, sides = sideByWave:TryGetValue(wave)
    if not found or sides == nil then return candidates end
    local strongest = T.List.new()
    for side, _ in sides:pairs() do
        local unit = S.B_StateController_getMostStrUnitBySide(self, side, hasDuelChance)
        if unit ~= nil then
            strongest:Add(JCSPair.new(side, unit))
        end
    end
    strongest:Sort(function(x, y) return T.cmp(x.Key, y.Key) end)
    for i = 0, strongest.Count - 1 do
        local a = C.B_UStateController_getDuelChance(strongest[i].Value)
        if a ~= 0 then
            for j = i + 1, strongest.Count - 1 do
                local b = C.B_UStateController_getDuelChance(strongest[j].Value)
                if b ~= 0 then
                    a = f32(f32(a + b) + BattleCommon.DuelBaseChance)
                    candidates:Add(DuelCheckRes.new(strongest[i].Value, strongest[j].Value, a))
                end
            end
        end
    end
    return candidates
end

function S.B_StateController_getMostStrUnitBySide(self, side, condition)
    if self == nil then error("ArgumentNullException: self") end
    local chosen = nil
    local chosenStr = 0.0
    for _, con in self.allUnitCons:pairs() do
        if not (con.model.utype ~= E.B_UState_UType.Normal or con:getSide() ~= side or con.model.state ~= E.B_UStateStateType.Alive)
            and (condition == nil or condition(con)) then
            local str = con.attrCache.Str:Value()
            if chosen == nil or str > chosenStr or (str == chosenStr and con.model.UID < chosen.model.UID) then
                chosen = con
                chosenStr = str
            end
        end
    end
    return chosen
end

function S.B_StateController_DoDual(self, unitA, unitB, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if unitA == nil then error("ArgumentNullException: unitA") end
    if unitB == nil then error("ArgumentNullException: unitB") end
    if inTimeOrder == nil then error("ArgumentNullException: inTimeOrder") end
    local pow1 = unitA.attrCache.Str:Value()
    local pow2 = unitB.attrCache.Str:Value()
    local lo = f32(100.0 - BattleCommon.DuelVar)
    local hi = f32(BattleCommon.DuelVar + 100.0)
    local r1 = S.B_StateController_RandomGetRangeFloat(self, lo, hi)
    local r2 = S.B_StateController_RandomGetRangeFloat(self, lo, hi)
    local finPow1 = f32(pow1 * f32(r1 / 100.0))
    local finPow2 = f32(pow2 * f32(r2 / 100.0))
    local diff = f32(finPow1 - finPow2)

    -- The thresholds are compared in double precision.
    local diffD = diff
    local finPow2D = finPow2
    local outcome
    local winners = T.List.new()
    local losers = T.List.new()
    local giver = unitA
    if diffD > finPow2D * 0.3 then
        outcome = E.B_DuelResult.BigWin
        winners = T.List.from(S.B_StateController_getSideAlive(self, unitA:getSide()))
        losers = T.List.of(unitB)
    elseif diffD > finPow2D * 0.15 then
        outcome = E.B_DuelResult.SmallWin
        winners = T.List.from(S.B_StateController_getSideAlive(self, unitA:getSide()))
    elseif diffD < -finPow2D * 0.3 then
        outcome = E.B_DuelResult.BigLose
        winners = T.List.from(S.B_StateController_getSideAlive(self, unitB:getSide()))
        losers = T.List.of(unitA)
        giver = unitB
    elseif diffD < -finPow2D * 0.15 then
        outcome = E.B_DuelResult.SmallLose
        winners = T.List.from(S.B_StateController_getSideAlive(self, unitB:getSide()))
        giver = unitB
    else
        outcome = E.B_DuelResult.Draw
    end

    local tags = T.OrderedMap.new()
    tags:Add(tostring(E.BattleCommon_HitTags.Dual), 1)
    local result = BattleEventResult.new()
    self.model:AddAndApplyDuelEvent(result, B_DuelEvt.new(true, unitB.model.UID, outcome, pow1, pow2, finPow1, finPow2,
        FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)))
    for i = 0, winners.Count - 1 do
        result:Merge(C.B_UStateController_SingleApplyStatus(giver, winners[i], BattleCommon.DuelWinnerStatus, 1, "Duel/win", nowTime, inTimeOrder, tags), false)
    end
    for i = 0, losers.Count - 1 do
        result:Merge(C.B_UStateController_SingleApplyStatus(giver, losers[i], BattleCommon.DuelLoserStatus, 1, "Duel/lose", nowTime, inTimeOrder, tags), false)
    end
    self.model:AddAndApplyDuelEvent(result, B_DuelEvt.new(false, unitB.model.UID, outcome, 0.0, 0.0, 0.0, 0.0,
        FC.B_UStateController_FC_getEventBase(unitA, nowTime, inTimeOrder)))
    return result
end

return S
