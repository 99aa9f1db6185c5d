-- Statuses leaving a unit: whole or by stack, at their end, by removal effects, by a newer shield, when used up.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local List = T.List
local OrderedMap = T.OrderedMap
local BattleCommon = T.class("BattleCommon")
local JCSJSON = T.class("JCSJSON")
local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local BattleEventResult = T.class("BattleEventResult")
local BS_StackInfoChgEvt = T.class("BS_StackInfoChgEvt")

local C = T.class("CLS_B_UStateController")

local CHG = E.BS_StackInfoChgEvt_ChangeType
local AAT = E.B_UStateController_AutoActionType
local FE = E.B_Status_Type_FunctionEffect_EffectValue
local F_0 = f32(0)

-- Removes a whole status with its registered times; an unforced removal leaves a non-removable one.
function C.B_UStateController_removeStatusAll(self, statusID, nowTime, inTimeOrder, isForce, rmReason)
    if self == nil then error("B_UStateController_removeStatusAll: null controller") end
    local row = C.StatusRow(self, statusID)
    if row == nil or (not isForce and row.Form == E.B_StatusForm.Stack_NoRefreshTime_NonRemovable) then
        return nil
    end
    local found, status = self.model.statusState:TryGetValue(statusID)
    if not found then
        return nil
    end
    C.B_UStateController_RemoveAutoEvent(self, nowTime, status)
    local keys = List.new()
    for _, stacks in status.stackInfo:pairs() do
        for _, stack in stacks:pairs() do
            C.B_UStateController_RemoveAutoEvent(self, nowTime, stack)
            if not keys:Contains(stack.affectKey) then
                keys:Add(stack.affectKey)
            end
        end
    end
    local result = BattleEventResult.new()
    self.model:AddAndApplyStatusChangeEvent(result, C.StatusEvent(self, nowTime, inTimeOrder):setRemove(statusID))
    for i = 0, keys.Count - 1 do
        local key = keys[i]
        C.MarkBonusStale(self, key)
        result:Merge(C.B_UStateController_ChkUpdateAtkCDTime(self, key, nowTime, inTimeOrder), false)
    end
    C.MarkStatusIndexesStale(self, row)
    -- A unit freed from a control status acts again from the next millisecond.
    if row.EffectType == E.B_StatusEffectType.FunctionEffect then
        C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder)
    end
    local bp = C.Profiler(self)
    if bp ~= nil then
        C.Report(bp, "狀態增減", self, "移除." .. tostring(statusID) .. "|由." .. rmReason, nowTime, inTimeOrder)
    end
    return result
end

-- Removes the stacks shouldRemove picks, each source's highest index first; the whole status when it picks all.
function C.B_UStateController_removeStatusAllPredict(self, statusID, shouldRemove, nowTime, inTimeOrder, isForce, mReason)
    if self == nil or shouldRemove == nil then error("B_UStateController_removeStatusAllPredict: null argument") end
    local found, status = self.model.statusState:TryGetValue(statusID)
    if not found then
        return nil
    end
    local picked = OrderedMap.new()
    local all = true
    for src, stacks in status.stackInfo:pairs() do
        for idx, stack in stacks:pairs() do
            if not shouldRemove(stack) then
                all = false
            else
                local has, list = picked:TryGetValue(src)
                if not has then
                    list = List.new()
                    picked:Add(src, list)
                end
                list:Add(idx)
            end
        end
    end
    if all then
        local whole = C.B_UStateController_removeStatusAll(self, statusID, nowTime, inTimeOrder, isForce, mReason)
        return CLS_BattleEventResult.BattleEventResult_lazyMerge(nil, whole)
    end
    local result = nil
    for src, indices in picked:pairs() do
        indices:Sort(function(a, b)
            if b < a then return -1 elseif b > a then return 1 end
            return 0
        end)
        for i = 0, indices.Count - 1 do
            local idx = indices[i]
            local stack = status.stackInfo:Get(src):Get(idx)
            if result == nil then result = BattleEventResult.new() end
            self.model:AddAndApplyStatusChangeEvent(result, C.StatusEvent(self, nowTime, inTimeOrder)
                :setUpdate(statusID, BS_StackInfoChgEvt.new(CHG.removeIdx, src, idx, F_0), ""))
            local hasLeft, left = status.stackInfo:TryGetValue(src)
            if hasLeft then
                local hasStill, still = left:TryGetValue(idx)
                if hasStill and still == stack then
                    BattleCommon.LogError("removeStatusAllPredict fail." .. JCSJSON.SerializeObject(status) .. "|" .. tostring(idx))
                end
            end
            local bp = C.Profiler(self)
            if bp ~= nil then
                C.Report(bp, "狀態疊加", self, "RSAP." .. tostring(statusID) .. "|" .. src .. ".移除" .. tostring(idx) .. "|由." .. mReason, nowTime, inTimeOrder)
            end
            C.B_UStateController_RemoveAutoEvent(self, nowTime, stack)
        end
    end
    if result == nil then
        return nil
    end
    C.B_UStateController_AddNextAutoEvent(self, nowTime, status:GetMinEndTime_G0(), AAT.statusEnd, statusID, "", status)
    local keys = List.new()
    for _, stacks in status.stackInfo:pairs() do
        for _, stack in stacks:pairs() do
            if not keys:Contains(stack.affectKey) then
                keys:Add(stack.affectKey)
            end
        end
    end
    for i = 0, keys.Count - 1 do
        local key = keys[i]
        C.MarkBonusStale(self, key)
        result:Merge(C.B_UStateController_ChkUpdateAtkCDTime(self, key, nowTime, inTimeOrder), false)
    end
    return result
end

-- Removes, by force, the stacks of a status whose end has come.
function C.B_UStateController_removeStatusAllExpired(self, statusID, nowTime, inTimeOrder)
    return C.B_UStateController_removeStatusAllPredict(self, statusID, function(s) return s.endTime >= 0 and nowTime >= s.endTime end,
        nowTime, inTimeOrder, true, "AllExp")
end

-- A missing status is left to the sweep itself; an empty one is swept whole.
local function StatusToSweepOf(status, instant)
    if status == nil then
        return true
    end
    local empty = true
    for _, stacks in status.stackInfo:pairs() do
        for _, stack in stacks:pairs() do
            local hit
            if instant then hit = stack.endTime == BattleCommon.InstantStatusEndTime else hit = stack.durability == 0 end
            if hit then
                return true
            end
            empty = false
        end
    end
    return empty
end

-- The same for one status as the sweep reaches it: one the unit no longer holds is passed by.
local function StatusToSweep(self, statusID, instant)
    local found, status = self.model.statusState:TryGetValue(statusID)
    return found and StatusToSweepOf(status, instant)
end

local function AnyStatusToSweep(self, instant)
    for _, status in self.model.statusState:pairs() do
        if StatusToSweepOf(status, instant) then
            return true
        end
    end
    return false
end

local function isInstant(s)
    return s.endTime == BattleCommon.InstantStatusEndTime
end

local function isUsedUp(s)
    return s.durability == 0
end

-- Removes, by force, every instant stack of the unit, status by status in the unit's order.
function C.B_UStateController_removeAllInstantStatus(self, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_removeAllInstantStatus: null controller") end
    if self.model.statusState.Count == 0 or not AnyStatusToSweep(self, true) then
        return nil
    end
    local ids = List.new(self.model.statusState.Count)
    for id, _ in self.model.statusState:pairs() do
        ids:Add(id)
    end
    local result = nil
    for i = 0, ids.Count - 1 do
        local id = ids[i]
        if StatusToSweep(self, id, true) then
            result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, C.B_UStateController_removeStatusAllPredict(self, id,
                isInstant, nowTime, inTimeOrder, true, "AllIns"))
        end
    end
    return result
end

-- Removes, by force, every stack whose capacity is used up; a result in every case, possibly empty.
function C.B_UStateController_removeStatusNoDurable(self, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_removeStatusNoDurable: null controller") end
    local result = BattleEventResult.new()
    if not AnyStatusToSweep(self, false) then
        return result
    end
    local ids = List.new()
    for id, status in self.model.statusState:pairs() do
        if status ~= nil then
            ids:Add(id)
        end
    end
    for i = 0, ids.Count - 1 do
        local id = ids[i]
        if StatusToSweep(self, id, false) then
            result:Merge(C.B_UStateController_removeStatusAllPredict(self, id, isUsedUp, nowTime, inTimeOrder, true, "NoDurable"), false)
        end
    end
    return result
end

-- Clears function statuses: one function value, or for All the values 2, 0, 1 and 3 in that order (BanHeal stays).
function C.B_UStateController_RemoveFunStatus(self, removeType, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_RemoveFunStatus: null controller") end
    local values
    if removeType >= FE.Chaos_CannotAttack_UseSkill and removeType <= FE.BanHeal then
        values = { removeType }
    elseif removeType == E.B_Status_Type_RemoveFunStatus_EffectValue.All then
        values = { FE.BanSkill_CannotUseSkill, FE.Chaos_CannotAttack_UseSkill, FE.Shake_CannotAttack, FE.Infighting_AttackTargetBeMyTeam }
    else
        values = {}
    end
    local functions = self.statusFunctionTypeHashSetCache:Value()
    local ids = List.new()
    for _, value in ipairs(values) do
        if functions ~= nil then
            local found, listed = functions:TryGetValue(value)
            if found then
                for j = 0, listed.Count - 1 do
                    local status = listed[j]
                    if not ids:Contains(status.ID) then
                        ids:Add(status.ID)
                    end
                end
            end
        end
    end
    local result = nil
    for i = 0, ids.Count - 1 do
        result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, C.B_UStateController_removeStatusAll(self, ids[i], nowTime, inTimeOrder, false, "Fun"))
    end
    return result
end

-- Clears buffs, debuffs or controls: the type's statuses in synchronised random order, the first effValue (0: all).
function C.B_UStateController_RemoveTypeStatus(self, type, effValue, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_RemoveTypeStatus: null controller") end
    local byType = self.statusTypeHashSetCache:Value()
    if byType == nil then
        return nil
    end
    local found, listed = byType:TryGetValue(type)
    if not found or listed.Count == 0 then
        return nil
    end
    local shuffled = C.B_UStateController_shuffle(self, listed)
    -- A negative count from the table removes nothing rather than failing the instant.
    if effValue ~= 0 then
        local n = math.max(0, math.min(effValue, shuffled.Count))
        local range = List.new(n)
        for i = 0, n - 1 do
            range:Add(shuffled[i])
        end
        shuffled = range
    end
    local result = nil
    for i = 0, shuffled.Count - 1 do
        result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, C.B_UStateController_removeStatusAll(self, shuffled[i].ID, nowTime, inTimeOrder, false, "Fun"))
    end
    return result
end

-- Removes, by force, every status of the unit whose row has the effect type and value.
function C.B_UStateController_removeStatusAllByEffectTypeEffectValue(self, EffectType, EffectValue, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_removeStatusAllByEffectTypeEffectValue: null controller") end
    local ids = List.new()
    for id, _ in self.model.statusState:pairs() do
        local row = C.StatusRow(self, id)
        if row ~= nil and row.EffectType == EffectType and row.EffectValue == EffectValue then
            ids:Add(id)
        end
    end
    local result = nil
    for i = 0, ids.Count - 1 do
        result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, C.B_UStateController_removeStatusAll(self, ids[i], nowTime, inTimeOrder, true, "ETEV"))
    end
    return result
end

-- Uses up to deduceValue of the capacity of the unit's stacks of one affect key; an absorbing stack drops to 0.
function C.B_UStateController_ReduceStatusEffectWithDurability(self, effectKey, deduceValue, nowTime, inTimeOrder)
    if self == nil then error("B_UStateController_ReduceStatusEffectWithDurability: null controller") end
    local result = nil
    for id, status in self.model.statusState:pairs() do
        if not (deduceValue > F_0) then
            break
        end
        if status ~= nil and status.stackInfo ~= nil then
            for src, stacks in status.stackInfo:pairs() do
                if not (deduceValue > F_0) then
                    break
                end
                for idx, stack in stacks:pairs() do
                    if not (deduceValue > F_0) then
                        break
                    end
                    if stack.affectKey == effectKey then
                        local reduce = T.fmin(itof(stack.durability), deduceValue)
                        if reduce < F_0 then
                            BattleCommon.LogError("ReduceStatusEffectWithDurability error. reduce<0" .. tostring(stack.durability) .. "|" .. C.Num(deduceValue))
                        else
                            local left = T.fmax(F_0, f32(itof(stack.durability) - reduce))
                            local value = f32(stack.affectValue - reduce)
                            if result == nil then result = BattleEventResult.new() end
                            self.model:AddAndApplyStatusChangeEvent(result, C.StatusEvent(self, nowTime, inTimeOrder)
                                :setUpdate(id, BS_StackInfoChgEvt.new(CHG.durability, src, idx, left), ""))
                            self.model:AddAndApplyStatusChangeEvent(result, C.StatusEvent(self, nowTime, inTimeOrder)
                                :setUpdate(id, BS_StackInfoChgEvt.new(CHG.affectValue, src, idx, value), ""))
                            deduceValue = f32(deduceValue - reduce)
                        end
                    end
                end
            end
        end
    end
    if result ~= nil then
        result:Merge(C.B_UStateController_removeStatusNoDurable(self, nowTime, inTimeOrder), false)
    end
    return result
end

return C
