-- A unit controller's initialisation and its automatic-action list: moves ending, attacks landing,
-- status ticks and ends, delayed skills.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local DirtyGetValue = T.class("DirtyGetValue")
local BattleUnitAttributesCache = T.class("BattleUnitAttributesCache")
local BattleStatusBonusCache = T.class("BattleStatusBonusCache")
local BattleEventResult = T.class("BattleEventResult")
local B_ActionEvt = T.class("B_ActionEvt")
local BattleCommon = T.class("BattleCommon")
local SkillLaunchOption = T.class("SkillLaunchOption")

local AT = E.B_UStateController_AutoActionType
local INSERTION_SORT_THRESHOLD = 16

function C.B_UStateController_init(self, model, parent)
    if self == nil then error("ArgumentNullException: self") end
    if model == nil then error("ArgumentNullException: model") end
    if parent == nil then error("ArgumentNullException: parent") end
    self.model = model
    self.parent = parent
    self.needUpdateMoveInTime = false
    self.hasInstantStatus = false
    self.attrCache = BattleUnitAttributesCache.new()
    self.bonusCache = BattleStatusBonusCache.new()
    self.preInterval = 1
    self.preInterval1Cnt = 0
    self.statusTypeHashSetCache = DirtyGetValue.new()
    self.statusFunctionTypeHashSetCache = DirtyGetValue.new()
    self.statusImmunizeFunStatusHashSetCache = DirtyGetValue.new()
    self.statusImmunizeStatusTypeHashSetCache = DirtyGetValue.new()
    self.AutoActionTSortedList = DirtyGetValue.new()
    self.MyMetaCache = DirtyGetValue.new()
    self.moveVer = 0
    self.preMoveTarMoveVer = -1
    self.preMoveMyMoveVer = -1
    self.needSortAutoActionTSortedList = false
    self:SetupCacheGetter()
end

-- A controller of an earlier computation bound to the unit's state in a new one: every field and
-- cached value as the initialisation leaves them; the getters and dependencies serve again.
function C.B_UStateController_Rebind(self, model, parent)
    self.model = model
    self.parent = parent
    self.needUpdateMoveInTime = false
    self.hasInstantStatus = false
    self.attrCache:Reset()
    self.bonusCache:Reset()
    self.preInterval = 1
    self.preInterval1Cnt = 0
    self.statusTypeHashSetCache:Reset()
    self.statusFunctionTypeHashSetCache:Reset()
    self.statusImmunizeFunStatusHashSetCache:Reset()
    self.statusImmunizeStatusTypeHashSetCache:Reset()
    self.AutoActionTSortedList:Reset()
    self.MyMetaCache:Reset()
    self.skillCalc:Reset()
    self.moveVer = 0
    self.preMoveTarMoveVer = -1
    self.preMoveMyMoveVer = -1
    self.needSortAutoActionTSortedList = false
    self.orderPlan = nil
    self.orderPlanParent = nil
end

function C.B_UStateController_SetupAutoActionTSortedList(self)
    if self == nil then error("ArgumentNullException: self") end
    self.AutoActionTSortedList:SetGetter(function(arg)
        local now = 0
        if math.type(arg) == "integer" then now = arg end
        return C.BuildAutoActionList(self, now)
    end)
end

local function Order(a, b)
    if a.t ~= b.t then
        if a.t < b.t then return -1 end
        return 1
    end
    if a.tp ~= b.tp then
        if a.tp < b.tp then return -1 end
        return 1
    end
    return 0
end

local function SortAutoList(list)
    list:Sort(Order)
end

-- The key object of an entry is held by identity; a C# boxed number is a new box every time.
local function NewEntry(endTime, tp, key, key2, obj)
    return FC.B_UStateController_FC_GetNextAutoEvent(endTime, tp, key, key2, obj)
end

function C.BuildAutoActionList(self, nowTime)
    local unit = self.model
    local list = T.List.new()
    local mv = unit.moveActionState
    if mv ~= nil and mv.baseAction ~= nil then
        list:Add(NewEntry(mv.baseAction:EndTime(), AT.moving, 0, nil, {}))
    end
    for key, atk in unit.atkActionState:pairs() do
        if atk.baseAction ~= nil then
            list:Add(NewEntry(atk.baseAction:EndTime(), AT.atkAction, key, nil, atk))
        end
    end
    for key, dSkill in unit.dSkillActionState:pairs() do
        if dSkill.baseAction ~= nil then
            list:Add(NewEntry(dSkill.baseAction:EndTime(), AT.dskill, key, nil, dSkill))
        end
    end
    for key, act in unit.simpleActionState:pairs() do
        list:Add(NewEntry(act:EndTime(), AT.simpleActionState, key, nil, act))
    end
    for id, status in unit.statusState:pairs() do
        if status ~= nil and status.stackInfo ~= nil then
            for group, stacks in status.stackInfo:pairs() do
                if stacks ~= nil then
                    for _, stack in stacks:pairs() do
                        local nextT = stack:getStatusNextExecuteTime(nowTime)
                        if nextT > 0 then
                            list:Add(NewEntry(nextT, AT.executableStackInfo, id, group, stack))
                        end
                    end
                end
            end
        end
    end
    for id, status in unit.statusState:pairs() do
        if status ~= nil then
            local e = status:GetMinEndTime_G0()
            if e >= 0 then
                list:Add(NewEntry(e, AT.statusEnd, id, nil, status))
            end
        end
    end
    SortAutoList(list)
    return list
end

function C.B_UStateController_AutoActionSorter(a, b)
    if a == nil then error("ArgumentNullException: a") end
    if b == nil then error("ArgumentNullException: b") end
    return Order(a, b)
end

-- The automatic-action list; the time reaches its getter only when the getter runs.
local function AutoList(self, nowTime)
    local cache = self.AutoActionTSortedList
    if cache.isDirty and cache.getterCB ~= nil then
        return cache:Value(nowTime)
    end
    return cache.val
end

-- The list sort is not stable, but on a list already in order it moves nothing when the list is
-- short enough for its insertion sort, and any sort keeps a list without ties as it is.
local function SortLeavesAsIs(list)
    local ties = false
    for i = 1, list.Count - 1 do
        local order = Order(list[i - 1], list[i])
        if order > 0 then return false end
        if order == 0 then ties = true end
    end
    return (not ties) or list.Count <= INSERTION_SORT_THRESHOLD
end

local function SortedAutoList(self, nowTime)
    local list = AutoList(self, nowTime)
    if self.needSortAutoActionTSortedList then
        if not SortLeavesAsIs(list) then
            SortAutoList(list)
        end
        self.needSortAutoActionTSortedList = false
    end
    return list
end

function C.B_UStateController_AddNextAutoEvent(self, nowTime, endTime, tp, key, key2, obj)
    if self == nil then error("ArgumentNullException: self") end
    if endTime <= 0 then return false end
    local wasDirty = self.AutoActionTSortedList.isDirty
    local list = AutoList(self, nowTime)
    if wasDirty then return true end
    list:Add(FC.B_UStateController_FC_GetNextAutoEvent(endTime, tp, key, key2, obj))
    self.needSortAutoActionTSortedList = true
    return false
end

function C.B_UStateController_RemoveAutoEvent(self, nowTime, obj)
    if self == nil then error("ArgumentNullException: self") end
    local list = AutoList(self, nowTime)
    -- In place and in order.
    list:RemoveAll(function(e) return rawequal(e.targetInfo, obj) end)
    self.needSortAutoActionTSortedList = true
end

function C.B_UStateController_GetNextAutoTime(self, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    local list = SortedAutoList(self, nowTime)
    if list.Count > 0 then return list[0].t end
    return -1
end

function C.B_UStateController_GetNowAutoEvents(self, nowTime, inTimeOrder)
    return C.GetNowAutoEvents(self, nowTime, inTimeOrder, nil)
end

local function LogOutdated(self, what, action, nowTime, e)
    BattleCommon.LogError(self.model.UID .. "|outdated " .. what .. " found." .. action.type .. "|nowTime." .. nowTime .. "|endTime." .. e)
end

local function PerformMoveEnd(self, nowTime, inTimeOrder, result)
    local mv = self.model.moveActionState
    local move = mv and mv.baseAction
    if move == nil then return result end
    local e = move:EndTime()
    if e < nowTime then LogOutdated(self, "moveActionState", move, nowTime, e) end
    if e > nowTime then return result end
    if result == nil then result = BattleEventResult.new() end
    result:Merge(C.B_UStateController_UpdatePositionAsMoveState(self, nowTime, inTimeOrder), false)
    local evt = B_ActionEvt.new(false, move.uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
    self.model:AddAndApplyActionEvent(result, evt)
    return result
end

local function PerformAttackLanding(self, entry, nowTime, inTimeOrder, result)
    local ok, atk = self.model.atkActionState:TryGetValue(entry.key)
    if not ok or atk.baseAction == nil then return result end
    local e = atk.baseAction:EndTime()
    if e < nowTime then LogOutdated(self, "atkActionState", atk.baseAction, nowTime, e) end
    if e > nowTime then return result end
    if result == nil then result = BattleEventResult.new() end
    local lastPhase = self.model.lastActionPhase
    local evt = B_ActionEvt.new(false, atk.baseAction.uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
    self.model:AddAndApplyActionEvent(result, evt)
    C.AttackHitInto(result, self, atk.target, nowTime, inTimeOrder, lastPhase)
    return result
end

local function PerformDelayedSkill(self, entry, nowTime, inTimeOrder, result)
    local ok, dSkill = self.model.dSkillActionState:TryGetValue(entry.key)
    if not ok or dSkill.baseAction == nil then return result end
    local e = dSkill.baseAction:EndTime()
    if e < nowTime then LogOutdated(self, "dSkillActionState", dSkill.baseAction, nowTime, e) end
    if e > nowTime then return result end
    if result == nil then result = BattleEventResult.new() end
    local evt = B_ActionEvt.new(false, dSkill.baseAction.uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
    self.model:AddAndApplyActionEvent(result, evt)
    local targets = T.List.new()
    targets:Add(self.model.target)
    local option = SkillLaunchOption.new(dSkill.id, dSkill.lv, targets, T.List.new(), true, true, false)
    local launched = C.B_UStateController_LaunchSkill(self, option, nowTime, inTimeOrder, 0)
    result:Merge(launched.Key, false)
    return result
end

-- GetNowAutoEvents with the events appended to into when one is given.
function C.GetNowAutoEvents(self, nowTime, inTimeOrder, into)
    if self == nil then error("ArgumentNullException: self") end
    local list = SortedAutoList(self, nowTime)
    if list.Count == 0 or list[0].t > nowTime then return nil end
    local result = into
    local handledStacks = nil
    local unit = self.model
    while list.Count > 0 and list[0].t <= nowTime do
        local entry = list[0]
        list:RemoveAt(0)
        local dead = unit.state == E.B_UStateStateType.Dead
        local tp = entry.tp
        if tp == AT.moving then
            if not dead then
                result = PerformMoveEnd(self, nowTime, inTimeOrder, result)
            end
        elseif tp == AT.atkAction then
            result = PerformAttackLanding(self, entry, nowTime, inTimeOrder, result)
        elseif tp == AT.executableStackInfo then
            if not dead then
                local stack = entry.targetInfo
                if T.isA(stack, "B_StatusStack") and unit.statusState:ContainsKey(entry.key)
                    and not (handledStacks ~= nil and handledStacks:Contains(stack)) then
                    if result == nil then result = BattleEventResult.new() end
                    result:Merge(C.B_UStateController_ExecStatusDamage(self, entry.key, stack, nowTime, inTimeOrder), false)
                    if stack.execInterval > 0 then
                        C.B_UStateController_AddNextAutoEvent(self, nowTime, stack:getStatusNextExecuteTime(nowTime), entry.tp, entry.key, entry.key2, stack)
                    end
                    if handledStacks == nil then handledStacks = T.OrderedSet.new() end
                    handledStacks:Add(stack)
                end
            end
        elseif tp == AT.statusEnd then
            if not dead then
                local ok, status = unit.statusState:TryGetValue(entry.key)
                if ok then
                    if result == nil then result = BattleEventResult.new() end
                    result:Merge(C.B_UStateController_removeStatusAllExpired(self, status.ID, nowTime, inTimeOrder), false)
                end
            end
        elseif tp == AT.dskill then
            if not dead then
                result = PerformDelayedSkill(self, entry, nowTime, inTimeOrder, result)
            end
        end
    end
    return result
end

function C.B_UStateController_GetActionInTime(self, actions, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    local mine = T.List.new()
    if actions == nil then return mine end
    for i = 0, actions.Count - 1 do
        local action = actions[i]
        if action.id == self.model.UID and action.Time <= nowTime and action.mType == E.BattleActionType.Skill then
            mine:Add(action)
        end
    end
    return mine
end

function C.B_UStateController_IsAutoUnit(self)
    if self == nil then error("ArgumentNullException: self") end
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    if meta ~= nil and meta.autoSkill == true then return true end
    local post = self.parent.parent.postMeta
    local autoTeams = post and post.AutoTeamMap:Value()
    return autoTeams ~= nil and autoTeams:ContainsKey(self:getSide())
end

return C
