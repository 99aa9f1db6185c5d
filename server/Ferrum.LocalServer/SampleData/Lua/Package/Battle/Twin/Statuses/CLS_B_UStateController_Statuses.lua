-- Applying statuses: stored, stacked, refreshed, replaced or acted out at once, and continuous ticks.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32, itof = T.f32, T.itof
local OrderedMap = T.OrderedMap
local BattleCommon = T.class("BattleCommon")
local DebugConfig = T.class("DebugConfig")
local JCSPair = T.class("JCSPair")
local CLS_BC = T.class("CLS_BC")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local CLS_BattlePofileManager = T.class("CLS_BattlePofileManager")
local BattleEventResult = T.class("BattleEventResult")
local B_StatusChgEvt = T.class("B_StatusChgEvt")
local BS_StackInfoChgEvt = T.class("BS_StackInfoChgEvt")
local B_StatusState = T.class("B_StatusState")
local FC = T.class("CLS_B_UStateController_FC")

local C = T.class("CLS_B_UStateController")

local ET = E.B_StatusEffectType
local SF = E.B_StatusForm
local AK = E.B_AffectKey
local HT = E.BattleCommon_HitTags
local F_0 = f32(0)

local fstr = T.fstr

local function Tag(tag)
    return tostring(tag)
end

function C.StatusRow(self, statusID)
    local meta = self.parent.meta
    local rows = meta ~= nil and meta.SkillStatusDSs or nil
    if rows == nil then return nil end
    local found, row = rows:TryGetValue(statusID)
    if found then return row end
    return nil
end
local StatusRow = C.StatusRow

function C.Profiler(self)
    return self.parent.parent.BP
end
local Profiler = C.Profiler

function C.Report(bp, label, unit, msg, nowTime, inTimeOrder)
    bp:reportEvt(label, msg, unit.model.UID, nowTime, inTimeOrder.val)
end
local Report = C.Report

C.Num = fstr
local Num = fstr

function C.StatusTag(statusID)
    return BattleCommon.StatusHead .. tostring(statusID)
end
local StatusTag = C.StatusTag

function C.HoldsBanHeal(unit)
    local functions = unit.statusFunctionTypeHashSetCache:Value()
    return functions ~= nil and functions:ContainsKey(E.B_Status_Type_FunctionEffect_EffectValue.BanHeal)
end
local HoldsBanHeal = C.HoldsBanHeal

function C.StatusEvent(holder, nowTime, inTimeOrder)
    return B_StatusChgEvt.new():SetBase(FC.B_UStateController_FC_getEventBase(holder, nowTime, inTimeOrder))
end
local StatusEvent = C.StatusEvent

function C.MarkBonusStale(self, affectKey)
    local found, cell = self.bonusCache.keyMap:TryGetValue(affectKey)
    if found then
        cell:SetDirty(true, nil)
    end
end
local MarkBonusStale = C.MarkBonusStale

-- The status indexes that list statuses of the row's kind.
function C.MarkStatusIndexesStale(self, row)
    self.statusTypeHashSetCache:SetDirty(true, nil)
    local et = row.EffectType
    if et == ET.FunctionEffect then
        self.statusFunctionTypeHashSetCache:SetDirty(true, nil)
    elseif et == ET.ImmunizeFunStatus then
        self.statusImmunizeFunStatusHashSetCache:SetDirty(true, nil)
    elseif et == ET.ImmunizeBuff or et == ET.ImmunizeDebuff or et == ET.ImmunizeControl then
        self.statusImmunizeStatusTypeHashSetCache:SetDirty(true, nil)
    end
end
local MarkStatusIndexesStale = C.MarkStatusIndexesStale

-- One status of a skill or duel from this caster to target: stored, or acted out at once. None when nothing happened.
function C.B_UStateController_SingleApplyStatus(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB)
    if self == nil or target == nil or inTimeOrder == nil then error("B_UStateController_SingleApplyStatus: null argument") end
    if source == nil then source = "" end
    local row = StatusRow(self, statusID)
    if row == nil then
        BattleCommon.LogError("no such skillStatus." .. tostring(statusID))
        return nil
    end
    local bp = Profiler(self)
    if bp ~= nil then
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "增減狀態前." .. tostring(statusID), source .. "/" .. tostring(statusID))
    end
    local result = C.ApplyStatusRow(self, target, row, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB)
    if bp ~= nil then
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "增減狀態後." .. tostring(statusID), source .. "/" .. tostring(statusID))
    end
    return result
end

local function ReportRemoval(caster, target, what, row, source, nowTime, inTimeOrder)
    local bp = Profiler(caster)
    if bp ~= nil then
        Report(bp, "技能攻擊", caster, what .. tostring(target.model.UID) .. "|" .. source .. "/" .. tostring(row.ID) .. "|EffectValue." .. tostring(row.EffectValue), nowTime, inTimeOrder)
    end
end

function C.ApplyStatusRow(self, target, row, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB)
    if CLS_SkillCalc.SkillCalc_isStatusGenerateBuff(row) then
        return C.B_UStateController_addStatus(target, statusID, skillLv, source, self, nowTime, inTimeOrder)
    end
    local effect = row.EffectType
    if effect == ET.RemoveFunStatus then
        ReportRemoval(self, target, "移除功能狀態| 目標.", row, source, nowTime, inTimeOrder)
        return C.B_UStateController_RemoveFunStatus(target, row.EffectValue, nowTime, inTimeOrder)
    elseif effect == ET.RemoveBuff then
        ReportRemoval(self, target, "移除Buff狀態| 目標.", row, source, nowTime, inTimeOrder)
        return C.B_UStateController_RemoveTypeStatus(target, E.B_StatusType.Buff, row.EffectValue, nowTime, inTimeOrder)
    elseif effect == ET.RemoveDebuff then
        ReportRemoval(self, target, "移除Debuff狀態| 目標.", row, source, nowTime, inTimeOrder)
        return C.B_UStateController_RemoveTypeStatus(target, E.B_StatusType.Debuff, row.EffectValue, nowTime, inTimeOrder)
    elseif effect == ET.RemoveControl then
        ReportRemoval(self, target, "移除Control狀態| 目標.", row, source, nowTime, inTimeOrder)
        return C.B_UStateController_RemoveTypeStatus(target, E.B_StatusType.Control, row.EffectValue, nowTime, inTimeOrder)
    end
    if row.Type ~= E.B_StatusType.Damage_Heal_None then
        return nil
    end
    if effect == ET.Damage then
        return C.B_UStateController_SingleApplyStatus_Damage(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, nil)
    elseif effect == ET.Heal then
        return C.B_UStateController_SingleApplyStatus_Heal(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, nil)
    elseif effect == ET.Mp then
        return C.SingleApplyStatus_Mp(self, target, statusID, skillLv, source, nowTime, inTimeOrder, row)
    end
    return nil
end

function C.SingleApplyStatus_Mp(caster, target, statusID, skillLv, source, nowTime, inTimeOrder, row)
    local amount = C.B_UStateController_GetStatusVal(caster, row, skillLv)
    local bp = Profiler(caster)
    if bp ~= nil then
        Report(bp, "技能回MP", caster, "目標." .. tostring(target.model.UID) .. "|" .. source .. "/" .. tostring(statusID) .. "|mp." .. Num(amount), nowTime, inTimeOrder)
    end
    local result = BattleEventResult.new()
    target.model:AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder):setShowOnly(statusID))
    result:Merge(C.B_UStateController_ChangeMp(target, amount, "IS" .. tostring(statusID), nowTime, inTimeOrder), false)
    return result
end

-- Damage of a status at once: the hit roll, then the damage and its critical roll.
function C.B_UStateController_SingleApplyStatus_Damage(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, result)
    if self == nil or target == nil or row == nil then error("B_UStateController_SingleApplyStatus_Damage: null argument") end
    local miss = C.B_UStateController_HitCheck(self, target)
    local amount = F_0
    local cri = false
    if not miss then
        local damage = C.B_UStateController_GetCriSkillDamage(self, target, row, skillLv)
        amount = damage.Key
        cri = damage.Value
    end
    amount = T.fmax(amount, F_0)
    local bp = Profiler(self)
    if bp ~= nil then
        Report(bp, "技能攻擊", self, "目標." .. tostring(target.model.UID) .. "|" .. source .. "/" .. tostring(statusID) .. "|傷害." .. Num(amount), nowTime, inTimeOrder)
    end
    local tags = C.B_UStateController_GetHitTag(target, damTagTB, cri, miss, row.EffectValue)
    if result == nil then result = BattleEventResult.new() end
    target.model:AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder):setShowOnly(statusID))
    local hit = C.B_UStateController_DoDamage(target, row.EffectValue, amount, tags, nowTime, inTimeOrder)
    target:DoRecvDamageLog(result, true, self.model.UID, hit.Value, nowTime, inTimeOrder)
    result:Merge(hit.Key, false)
    return result
end

-- Healing of a status at once (nothing under BanHeal).
function C.B_UStateController_SingleApplyStatus_Heal(self, target, statusID, skillLv, source, nowTime, inTimeOrder, damTagTB, row, result)
    if self == nil or target == nil or row == nil then error("B_UStateController_SingleApplyStatus_Heal: null argument") end
    local tags = damTagTB
    if tags == nil then tags = OrderedMap.new() end
    local amount
    if row.EffectValue == E.B_Status_Type_Heal_EffectValue.RealHeal then
        tags:Set(Tag(HT.RealHeal), 1)
        amount = C.B_UStateController_GetStatusVal(self, row, skillLv)
    else
        tags:Set(Tag(HT.Heal), 1)
        amount = C.B_UStateController_GetSkillHealDamage(self, target, row, skillLv)
    end
    if HoldsBanHeal(target) then
        amount = F_0
    end
    amount = T.fmax(amount, F_0)
    local bp = Profiler(self)
    if bp ~= nil then
        Report(bp, "技能回復", self, "目標." .. tostring(target.model.UID) .. "|" .. source .. "/" .. tostring(statusID) .. "|"
            .. C.B_UStateController_TagTB2TagString(self, tags) .. "." .. Num(amount), nowTime, inTimeOrder)
    end
    if result == nil then result = BattleEventResult.new() end
    target.model:AddAndApplyStatusChangeEvent(result, StatusEvent(target, nowTime, inTimeOrder):setShowOnly(statusID))
    local change = C.B_UStateController_ChangeHpWithAdditionalHp(target, amount, tags, nowTime, inTimeOrder)
    result:Merge(change.Key, false)
    target:DoRecvHealLog(result, self.model.UID, change.Value, nowTime, inTimeOrder)
    return result
end

-- Stores a status on this unit, or refuses it (no row, or an immunity).
function C.B_UStateController_addStatus(self, statusID, skillLv, source, caster, nowTime, inTimeOrder)
    if self == nil or caster == nil then error("B_UStateController_addStatus: null argument") end
    if DebugConfig.skillDebugPrint == true then
        BattleCommon.Log(tostring(nowTime) .. "|addStatus." .. tostring(statusID))
    end
    local row = StatusRow(self, statusID)
    if row == nil then
        BattleCommon.LogError("addStatus fail ds ! found." .. tostring(statusID))
        return nil
    end
    if row.EffectType == ET.FunctionEffect then
        local wards = self.statusImmunizeFunStatusHashSetCache:Value()
        if wards ~= nil and (wards:ContainsKey(row.EffectValue) or wards:ContainsKey(E.B_Status_Type_ImmunizeFunStatus_EffectValue.All)) then
            return nil
        end
    end
    local typeWards = self.statusImmunizeStatusTypeHashSetCache:Value()
    if typeWards ~= nil and typeWards:ContainsKey(row.Type) then
        return nil
    end
    if source == nil then source = "" end
    if self.model.statusState:ContainsKey(statusID) and row.EffectType ~= ET.BattleVar then
        return C.B_UStateController_addStatus_mod(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
    end
    return C.B_UStateController_addStatus_add(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
end

local function StackText(stack)
    return "影響屬性." .. tostring(stack.affectKey) .. ",數值." .. Num(stack.affectValue) .. ",百份比." .. Num(stack.affectPercentValue)
end

-- The first application: a held status of the same shield kind goes first, then the new status with one stack.
function C.B_UStateController_addStatus_add(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
    if self == nil or row == nil then error("B_UStateController_addStatus_add: null argument") end
    if row.Form == SF.NoStack_RefreshTime_Removable and row.EffectType ~= ET.FunctionEffect then
        BattleCommon.LogError("invaild status found." .. tostring(statusID))
        return nil
    end
    local result = nil
    if row.EffectType == ET.BattleVar then
        result = C.B_UStateController_removeStatusAllByEffectTypeEffectValue(self, ET.BattleVar, row.EffectValue, nowTime, inTimeOrder)
    end
    local stack = C.B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source)
    local idx = self.model.statusStateStkAI:getNextUID()
    local status = B_StatusState.new()
    status.ID = statusID
    local stacks = OrderedMap.new()
    stacks:Add(idx, stack)
    status.stackInfo:Add(source, stacks)
    if stack.endTime == BattleCommon.InstantStatusEndTime then
        self.hasInstantStatus = true
    end
    local bp = Profiler(self)
    if bp ~= nil then
        Report(bp, "狀態增減", self, StackText(stack) .. "|" .. source .. "/" .. tostring(statusID), nowTime, inTimeOrder)
    end
    if result == nil then result = BattleEventResult.new() end
    self.model:AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder):setAdd(status))
    MarkBonusStale(self, stack.affectKey)
    result:Merge(C.B_UStateController_ChkUpdateAtkCDTime(self, stack.affectKey, nowTime, inTimeOrder), false)
    MarkStatusIndexesStale(self, row)
    -- The state holds a copy: the times are registered for the stored stack.
    local stored = self.model.statusState:Get(statusID).stackInfo:Get(source):Get(idx)
    C.B_UStateController_updateStatusAutoEventTime(self, nowTime, stored, statusID, source)
    return result
end

-- Only the first stack, in source order, is compared and replaced; its registered times stay.
local function RefreshStatus(self, status, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
    local bp = Profiler(self)
    if bp ~= nil then
        Report(bp, "狀態時間更新", self, source .. "/" .. tostring(statusID), nowTime, inTimeOrder)
    end
    local stack = C.B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source)
    local old, oldSource, oldIdx = nil, "", 0
    for src, stacks in status.stackInfo:pairs() do
        for i, s in stacks:pairs() do
            old, oldSource, oldIdx = s, src, i
            break
        end
        if old ~= nil then
            break
        end
    end
    local result = nil
    if old ~= nil then
        if not (B_StatusState.CompareEndTime(stack.endTime, old.endTime) > F_0) then
            return nil
        end
        result = BattleEventResult.new()
        self.model:AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder)
            :setUpdate(statusID, BS_StackInfoChgEvt.new(E.BS_StackInfoChgEvt_ChangeType.removeIdx, oldSource, oldIdx, F_0), ""))
    end
    if stack.endTime == BattleCommon.InstantStatusEndTime then
        self.hasInstantStatus = true
    end
    if result == nil then result = BattleEventResult.new() end
    local chg = BS_StackInfoChgEvt.new()
    chg.src = source
    chg.idx = 1
    self.model:AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder):setUpdateStackInfo(statusID, chg, stack, "ExT"))
    C.B_UStateController_updateStatusAutoEventTime(self, nowTime, stack, statusID, source)
    return result
end

-- A further application of a held status, by its form: nothing (0), one more stack (1, 3), or a later end (2).
function C.B_UStateController_addStatus_mod(self, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
    if self == nil or row == nil then error("B_UStateController_addStatus_mod: null argument") end
    local found, status = self.model.statusState:TryGetValue(statusID)
    if not found then
        return nil
    end
    local form = row.Form
    if form == SF.Stack_NoRefreshTime_NonRemovable or form == SF.Stack_NoRefreshTime_Removable then
        -- A known source takes the action counter's next number, not the stack counter's.
        local idx
        if status.stackInfo:ContainsKey(source) then idx = self.model.actionStateUIDAI:getNextUID() else idx = 1 end
        local stack = C.B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, caster, source)
        if stack.endTime == BattleCommon.InstantStatusEndTime then
            self.hasInstantStatus = true
        end
        local bp = Profiler(self)
        if bp ~= nil then
            Report(bp, "狀態疊加", self, StackText(stack) .. "|" .. source .. "/" .. tostring(statusID) .. "|stc." .. tostring(idx), nowTime, inTimeOrder)
        end
        local result = BattleEventResult.new()
        local chg = BS_StackInfoChgEvt.new()
        chg.src = source
        chg.idx = idx
        self.model:AddAndApplyStatusChangeEvent(result, StatusEvent(self, nowTime, inTimeOrder):setUpdateStackInfo(statusID, chg, stack, "SU"))
        MarkBonusStale(self, stack.affectKey)
        result:Merge(C.B_UStateController_ChkUpdateAtkCDTime(self, stack.affectKey, nowTime, inTimeOrder), false)
        C.B_UStateController_updateStatusAutoEventTime(self, nowTime, stack, statusID, source)
        return result
    elseif form == SF.NoStack_RefreshTime_Removable then
        return RefreshStatus(self, status, statusID, skillLv, source, caster, nowTime, inTimeOrder, row)
    end
    return nil
end

-- A new stack for this holder: continuous effects fix their per-tick amount now; extra hit points capped at the missing ones.
function C.B_UStateController_getStatusBuffValue(self, row, skillLv, caster, nowTime, attrSource, source)
    if self == nil or caster == nil or attrSource == nil then error("B_UStateController_getStatusBuffValue: null argument") end
    local stack = CLS_SkillCalc.SkillCalc_getStatusBuffValue(row, skillLv, nowTime, attrSource:GetAttrMap(), source)
    local et = row.EffectType
    if et == ET.Damage or et == ET.Heal or et == ET.Mp then
        local continuous = C.B_UStateController_GetContinuousStatusValue(caster, self, row, skillLv)
        stack.affectKey = continuous.Key
        stack.affectValue = continuous.Value
        stack.notBonusAff = true
    end
    if stack.affectKey == AK.AdditionalHp then
        local post = FC.B_UStateController_FC_GetMyPostMeta(self)
        local hpMax = F_0
        if post ~= nil and post.P_hpMax ~= nil then hpMax = post.P_hpMax end
        stack.affectValue = T.fmin(stack.affectValue, f32(hpMax - self.model.hp))
        stack.durability = T.ftol(stack.affectValue)
    end
    return stack
end

-- The affect key and per-tick amount of a continuous status of this caster on target; (0, 0) for others.
function C.B_UStateController_GetContinuousStatusValue(self, target, row, skillLv)
    if self == nil or row == nil then error("B_UStateController_GetContinuousStatusValue: null argument") end
    if row.Type ~= E.B_StatusType.Damage_Heal_None then
        return JCSPair.new(0, F_0)
    end
    local et = row.EffectType
    if et == ET.Mp then
        return JCSPair.new(AK.ContinuousValue_Mp, C.B_UStateController_GetStatusVal(self, row, skillLv))
    elseif et == ET.Heal then
        if row.EffectValue == E.B_Status_Type_Heal_EffectValue.RealHeal then
            return JCSPair.new(AK.ContinuousValue_RealHeal, C.B_UStateController_GetStatusVal(self, row, skillLv))
        end
        return JCSPair.new(AK.ContinuousValue_Heal, C.B_UStateController_GetSkillHealDamage(self, target, row, skillLv))
    elseif et == ET.Damage then
        if row.EffectValue < 0 or row.EffectValue > E.B_Status_Type_None_EffectValue.ReallyRealDamage then
            return JCSPair.new(0, F_0)
        end
        local amount = C.B_UStateController_GetSkillDamage(self, target, row, skillLv, true)
        return JCSPair.new(AK.ContinuousValue_NormalDamage + row.EffectValue, amount)
    end
    return JCSPair.new(0, F_0)
end

-- One tick of a continuous stack: damage (32..35) or healing (36, 37) credited to the launcher, or MP (38).
function C.B_UStateController_ExecStatusDamage(self, statusID, stack, nowTime, inTimeOrder)
    if self == nil or stack == nil then error("B_UStateController_ExecStatusDamage: null argument") end
    local result = BattleEventResult.new()
    local key = stack.affectKey
    local dealer = CLS_BC.BC_GetRootLauncherByPath(stack.source)
    if key == AK.ContinuousValue_NormalDamage or key == AK.ContinuousValue_MagicDamage or key == AK.ContinuousValue_RealDamage
            or key == AK.ContinuousValue_ReallyRealDamage then
        local bp = Profiler(self)
        if bp ~= nil then
            Report(bp, "持續傷害", self, "傷害." .. Num(stack.affectValue), nowTime, inTimeOrder)
        end
        local tags = OrderedMap.new()
        tags:Add(StatusTag(statusID), 1)
        if key == AK.ContinuousValue_MagicDamage then
            tags:Set(Tag(HT.MagicDamage), 1)
        elseif key == AK.ContinuousValue_RealDamage then
            tags:Set(Tag(HT.RealDamage), 1)
        elseif key == AK.ContinuousValue_ReallyRealDamage then
            tags:Set(Tag(HT.ReallyRealDamage), 1)
        end
        local hit = C.B_UStateController_DoDamage(self, key - AK.ContinuousValue_NormalDamage, stack.affectValue, tags, nowTime, inTimeOrder)
        self:DoRecvDamageLog(result, true, dealer, hit.Value, nowTime, inTimeOrder)
        result:Merge(hit.Key, false)
    elseif key == AK.ContinuousValue_Heal or key == AK.ContinuousValue_RealHeal then
        local amount
        if HoldsBanHeal(self) then amount = F_0 else amount = stack.affectValue end
        local bp = Profiler(self)
        if bp ~= nil then
            Report(bp, "持續回復", self, "HP." .. Num(amount), nowTime, inTimeOrder)
        end
        local tags = OrderedMap.new()
        tags:Add(Tag(key == AK.ContinuousValue_Heal and HT.Heal or HT.RealHeal), 1)
        tags:Add(StatusTag(statusID), 1)
        local change = C.B_UStateController_ChangeHpWithAdditionalHp(self, amount, tags, nowTime, inTimeOrder)
        self:DoRecvHealLog(result, dealer, change.Value, nowTime, inTimeOrder)
        result:Merge(change.Key, false)
    elseif key == AK.ContinuousValue_Mp then
        local mpBp = Profiler(self)
        if mpBp ~= nil then
            Report(mpBp, "持續回復", self, "MP." .. Num(stack.affectValue), nowTime, inTimeOrder)
        end
        result:Merge(C.B_UStateController_ChangeMp(self, stack.affectValue, StatusTag(statusID), nowTime, inTimeOrder), false)
    end
    return result
end

-- Registers a stored stack's next tick and the status's end, unless the tick registration rebuilt the list.
function C.B_UStateController_updateStatusAutoEventTime(self, nowTime, stack, statusID, source)
    if self == nil or stack == nil then error("B_UStateController_updateStatusAutoEventTime: null argument") end
    if stack.execInterval >= 1 and C.B_UStateController_AddNextAutoEvent(self, nowTime, stack:getStatusNextExecuteTime(nowTime),
            E.B_UStateController_AutoActionType.executableStackInfo, statusID, source, stack) then
        return
    end
    local found, status = self.model.statusState:TryGetValue(statusID)
    if found then
        C.B_UStateController_AddNextAutoEvent(self, nowTime, stack.endTime, E.B_UStateController_AutoActionType.statusEnd, statusID, "", status)
    end
end

return C
