-- A unit's skills: launch and apply, targets, follow-ups, passive triggers, delayed and active skills.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local List = T.List
local OrderedMap = T.OrderedMap
local F_0 = T.f32(0)
local BattleCommon = T.class("BattleCommon")
local DebugConfig = T.class("DebugConfig")
local JCSJSON = T.class("JCSJSON")
local JCSPair = T.class("JCSPair")
local CLS_BC = T.class("CLS_BC")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local CLS_BattlePofileManager = T.class("CLS_BattlePofileManager")
local BattleEventResult = T.class("BattleEventResult")
local BattleTarget = T.class("BattleTarget")
local BattleAction = T.class("BattleAction")
local B_UStateChgEvt = T.class("B_UStateChgEvt")
local B_SkillEvt = T.class("B_SkillEvt")
local B_ActionEvt = T.class("B_ActionEvt")
local B_ActState = T.class("B_ActState")
local B_DSkillState = T.class("B_DSkillState")
local SkillCalc = T.class("SkillCalc")
local SkillLaunchOption = T.class("SkillLaunchOption")
local SkillLaunchLimits = T.class("SkillLaunchLimits")
local SkillLaunchOrderDeterminer = T.class("SkillLaunchOrderDeterminer")
local BC_getMyTeamsHTB = T.class("BC_getMyTeamsHTB")
local B_SkillCondition_ValueGetter = T.class("B_SkillCondition_ValueGetter")
local SC = T.class("CLS_B_StateController")
local FC = T.class("CLS_B_UStateController_FC")
local FC2 = T.class("CLS_B_UStateController_FC2")

require("Battle/Twin/Support/JCSPair")
local C = T.class("CLS_B_UStateController")

local ST = E.B_SkillStatusTargetType
local ADS = E.SkillLaunchOrderDeterminer_AtkDefSideType
local LT = E.B_SkillLaunchTiming

local function debugPrint()
    return DebugConfig.skillDebugPrint == true
end

local function LogLaunch(self, option, nowTime, outcome)
    BattleCommon.Log(tostring(nowTime) .. "|" .. tostring(self.model.UID) .. outcome .. tostring(option.skillid))
end

local function CheckConditions(self, option, nowTime, inTimeOrder)
    return CLS_SkillCalc.SkillCalc_CheckSkillConidtion(C.B_UStateController_GetSkillCalc(self), option.skillid, option.skilllv, option.target,
        option.preSkillTarget, self.model.UID, nowTime, inTimeOrder, self.parent.parent.BP, C.B_UStateController_GetMyTeamTargetsUIDs(self),
        C.B_UStateController_GetenemyTeamTargetsUIDs(self))
end

-- Checks the conditions and, when they pass, applies the skill: (its events, true); else (none, false).
function C.B_UStateController_LaunchSkill(self, skillLaunchOption, nowTime, inTimeOrder, skillLaunchStackCount)
    if self == nil or skillLaunchOption == nil then error("B_UStateController_LaunchSkill: null argument") end
    local option = skillLaunchOption:fix()
    if skillLaunchStackCount > SkillLaunchLimits.MaxStackCount then
        BattleCommon.LogError("skill stack overflow WWWWW." .. tostring(option.skillid))
        return JCSPair.new(nil, false)
    end
    local bp = C.Profiler(self)
    if bp ~= nil then
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(bp, self.parent, nowTime, inTimeOrder.val, "條件檢查前." .. tostring(option.skillid), "")
        C.Report(bp, "技能發動前", self, "技ID." .. tostring(option.skillid), nowTime, inTimeOrder)
    end
    local passed = CheckConditions(self, option, nowTime, inTimeOrder)
    local events = nil
    if passed then
        events = C.B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, skillLaunchStackCount, nil)
    end
    if debugPrint() then
        LogLaunch(self, option, nowTime, passed and "|skill launch success." or "|skill launch fail.")
    end
    return JCSPair.new(events, passed)
end

-- Whether the skill's conditions pass now for this unit, without launching it.
function C.B_UStateController_CheckCanLaunchSkill(self, skillLaunchOption, nowTime, inTimeOrder)
    if self == nil or skillLaunchOption == nil then error("B_UStateController_CheckCanLaunchSkill: null argument") end
    local option = skillLaunchOption:fix()
    local passed = CheckConditions(self, option, nowTime, inTimeOrder)
    if debugPrint() then
        LogLaunch(self, option, nowTime, passed and "|skill chklaunch success." or "|skill chklaunch fail.")
    end
    return passed
end

local function Header(self, nowTime, inTimeOrder)
    return FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)
end

local function BigUnits(uids)
    local t = BattleTarget.new()
    t.hitType = BattleTarget.BattleTargetHitType.TargetsBigUnit
    return t:setUnits(uids)
end

-- A UID without a controller (-1 stands for no target) gets nothing.
local function ApplyStatusToEach(self, targets, statusID, option, path, nowTime, inTimeOrder, damTagTB, result)
    for i = 0, targets.Count - 1 do
        local found, target = self.parent.allUnitCons:TryGetValue(targets[i])
        if found then
            result:Merge(C.B_UStateController_SingleApplyStatus(self, target, statusID, option.skilllv, path, nowTime, inTimeOrder, damTagTB), false)
        end
    end
end

-- Applies a skill, each event applied as it is made; none when the stack is too deep or the skill is unknown.
function C.B_UStateController_ApplySkill(self, skillLaunchOption, nowTime, inTimeOrder, skillLaunchStackCount, damTagTB)
    if self == nil or skillLaunchOption == nil then error("B_UStateController_ApplySkill: null argument") end
    if damTagTB == nil then damTagTB = OrderedMap.new() end
    damTagTB:Set(tostring(E.BattleCommon_HitTags.Skill), 1)
    local option = skillLaunchOption:fix()
    local result = BattleEventResult.new()
    if skillLaunchStackCount > SkillLaunchLimits.MaxStackCount then
        BattleCommon.LogError("skill stack overflow WWWWW." .. tostring(option.skillid))
        return nil
    end
    local skills = self.parent.meta ~= nil and self.parent.meta.SkillDetailDSs or nil
    local found, ds = false, nil
    if skills ~= nil then found, ds = skills:TryGetValue(option.skillid) end
    if not found or ds == nil then
        BattleCommon.LogError("no such skill." .. tostring(option.skillid))
        return nil
    end
    local unit = self.model
    local targets = C.B_UStateController_FindSkillTagerts(self, nowTime, ds.Status01TargetNum, ds.Status01TargetType, ds.Status01TargetValue,
        ds.Status01TargetValue2, ds.Status01TargetValue2ID, option.target, option.preSkillTarget)

    local count = unit.skillLaunched:GetValueOrDef(ds.ID, 0)
    unit:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.skillLaunched, ds.ID, count + 1, Header(self, nowTime, inTimeOrder)))

    local groups = List.new()
    groups:Add(BigUnits(List.from(targets)))
    local status2Targets = nil
    local hasStatus2 = ds.Status02Target ~= 0 and ds.Status02ID ~= 0
    if hasStatus2 then
        if ds.Status02Target == E.B_SkillStatus_BattleTarget_TargetType.Self then
            status2Targets = List.of(unit.UID)
        else
            status2Targets = targets
        end
        groups:Add(BigUnits(List.from(status2Targets)))
    end
    local shown = ds.TimeType == E.B_SkillTimeType.ActiveSkill or ds.TimeType == E.B_SkillTimeType.EventSkill
    if shown then
        local evt = B_SkillEvt.new()
        evt.isSt = true
        evt.skillID = ds.ID
        evt.target = groups
        evt.isFUP = option.isFollowUpSkill
        evt.b_data = Header(self, nowTime, inTimeOrder)
        unit:AddAndApplySkillChangeEvent(result, evt)
    end
    if not option.noTrigger then
        C.B_UStateController_ApplySkill_Pre(self, targets, result, nowTime, inTimeOrder)
    end
    if debugPrint() then
        BattleCommon.Log(tostring(ds.ID) .. " Skill apply to.|skillTargets." .. JCSJSON.SerializeObject(targets)
            .. "|target." .. JCSJSON.SerializeObject(option.target) .. "|preSkillTarget." .. JCSJSON.SerializeObject(option.preSkillTarget))
    end

    if ds.Status01TargetType ~= 0 and ds.Status01ID ~= 0 then
        ApplyStatusToEach(self, targets, ds.Status01ID, option, CLS_BC.BC_GetSkillStatusPath(unit.UID, option.preSkillPath, ds.ID, 1), nowTime, inTimeOrder, damTagTB, result)
    end
    if hasStatus2 then
        ApplyStatusToEach(self, status2Targets, ds.Status02ID, option, CLS_BC.BC_GetSkillStatusPath(unit.UID, option.preSkillPath, ds.ID, 2), nowTime, inTimeOrder, damTagTB, result)
    end

    if option.canLaunchFollowUpSkill then
        result:Merge(C.B_UStateController_LaunchFollowUpSkill(self, ds.FollowUpSkillID, option.skilllv, ds.ID, option.target, targets, nowTime, inTimeOrder, skillLaunchStackCount), false)
    end
    if not option.noTrigger then
        C.B_UStateController_ApplySkill_Post(self, targets, result, nowTime, inTimeOrder)
        result:Merge(SC.B_StateController_RemoveInstantStatus(self.parent, nowTime, inTimeOrder), false)
    end
    if shown then
        local evt = B_SkillEvt.new()
        evt.isSt = false
        evt.skillID = ds.ID
        evt.target = nil
        evt.isFUP = option.isFollowUpSkill
        evt.b_data = Header(self, nowTime, inTimeOrder)
        unit:AddAndApplySkillChangeEvent(result, evt)
    end
    return result
end

local function LaunchReactions(self, skillTargets, result, own, being, nowTime, inTimeOrder)
    if self == nil or skillTargets == nil or result == nil then error("LaunchReactions: null argument") end
    local list = C.B_UStateController_getTriggerSkill(self, own, ADS.Attack, skillTargets)
    for i = 0, skillTargets.Count - 1 do
        local uid = skillTargets[i]
        local found, target = self.parent.allUnitCons:TryGetValue(uid)
        if found then
            list:AddRange(C.B_UStateController_getTriggerSkill(target, being, ADS.Defense, List.of(self.model.UID)))
        else
            BattleCommon.Log("tarCon v." .. tostring(uid))
        end
    end
    result:Merge(SC.B_StateController_LaunchSkillsWithOrder(self.parent, list, nowTime, inTimeOrder), false)
end

-- The launcher's PreActiveSkill skills and its targets' PreBeingActiveSkill skills, in launch order.
function C.B_UStateController_ApplySkill_Pre(self, skillTargets, retBattleEventResult, nowTime, inTimeOrder)
    LaunchReactions(self, skillTargets, retBattleEventResult, LT.PreActiveSkill, LT.PreBeingActiveSkill, nowTime, inTimeOrder)
end

-- The launcher's PostActiveSkill skills and its targets' PostBeingActiveSkill skills, in launch order.
function C.B_UStateController_ApplySkill_Post(self, skillTargets, retBattleEventResult, nowTime, inTimeOrder)
    LaunchReactions(self, skillTargets, retBattleEventResult, LT.PostActiveSkill, LT.PostBeingActiveSkill, nowTime, inTimeOrder)
end

local function UIDsOf(cons)
    local uids = List.new(cons.Count)
    for i = 0, cons.Count - 1 do
        uids:Add(cons[i].model.UID)
    end
    return uids
end

local function Ranked(self, nowTime, candidates, count, sortType, filterType, filterID)
    local kept = C.B_UStateController_SkillTargetFilter(self, candidates, filterType, filterID)
    return UIDsOf(C.B_UStateController_FindSkillTagertsWithSort(self, nowTime, kept, count, sortType))
end

-- The UIDs a skill's first status aims at, by target type; an unknown type gives none.
function C.B_UStateController_FindSkillTagerts(self, nowTime, count, targetType, sortType, filterType, FilterID, targets, PreSkillTarget)
    if self == nil then error("B_UStateController_FindSkillTagerts: null controller") end
    if targetType == ST.None or targetType == ST.Self then
        return List.of(self.model.UID)
    elseif targetType == ST.BattleTarget then
        return targets or List.new()
    elseif targetType == ST.MyTeamTargets then
        return Ranked(self, nowTime, C.B_UStateController_getAvailableTarget(self, BC_getMyTeamsHTB.getMyTeamsHTB(self:getSide())), count, sortType, filterType, FilterID)
    elseif targetType == ST.EnemyTeamTargets then
        return Ranked(self, nowTime, C.B_UStateController_getAvailableTarget(self, C.B_UStateController_getNowAttackableSidHTB(self).Key), count, sortType, filterType, FilterID)
    elseif targetType == ST.PreSkillTarget then
        local cons = List.new()
        local pre = PreSkillTarget or List.new()
        for i = 0, pre.Count - 1 do
            local found, con = self.parent.allUnitCons:TryGetValue(pre[i])
            if found then
                cons:Add(con)
            end
        end
        local shuffled = C.B_UStateController_shuffle(self, C.B_UStateController_SkillTargetFilter(self, cons, filterType, FilterID))
        return UIDsOf(C.B_UStateController_limitTarget(self, shuffled, count))
    end
    BattleCommon.LogError("invaild target type." .. tostring(targetType))
    return List.new()
end

-- The candidates ranked by the sort type and cut to count; types 7 to 11 and 13 reverse a ranking.
function C.B_UStateController_FindSkillTagertsWithSort(self, nowTime, candidates, count, sortType)
    if self == nil or candidates == nil then error("B_UStateController_FindSkillTagertsWithSort: null argument") end
    local ranked
    local reverse = false
    if sortType == 0 or sortType == 1 then
        ranked = C.B_UStateController_getRandomTargetsFT(self, candidates)
    elseif sortType == 2 or sortType == 7 then
        ranked = C.B_UStateController_getHightestStrTargetsFT(self, candidates)
        reverse = sortType == 7
    elseif sortType == 3 or sortType == 8 then
        ranked = C.B_UStateController_getHightestIntTargetsFT(self, candidates)
        reverse = sortType == 8
    elseif sortType == 4 or sortType == 9 then
        ranked = C.B_UStateController_getHightestComTargetsFT(self, candidates)
        reverse = sortType == 9
    elseif sortType == 5 or sortType == 11 then
        ranked = C.B_UStateController_getLowestHpPercentTargetsFT(self, candidates)
        reverse = sortType == 11
    elseif sortType == 6 or sortType == 10 then
        ranked = C.B_UStateController_getHightestMPTargetsFT(self, candidates)
        reverse = sortType == 10
    elseif sortType == 12 or sortType == 13 then
        ranked = C.B_UStateController_getNearestTargetsFT(self, nowTime, candidates)
        reverse = sortType == 13
    else
        BattleCommon.LogError("FindSkillTagertsWithSort in vaild sortType." .. tostring(sortType))
        return List.new()
    end
    if reverse then
        ranked:Reverse()
    end
    return C.B_UStateController_limitTarget(self, ranked, count)
end

-- A skill's follow-up, one level deeper; a PreSkillTarget one is checked per parent target, then applied once.
function C.B_UStateController_LaunchFollowUpSkill(self, FollowUpSkillID, skillLv, parentSkillID, target, skillTargets, nowTime, inTimeOrder, skillLaunchStackCount)
    if self == nil or skillTargets == nil then error("B_UStateController_LaunchFollowUpSkill: null argument") end
    if FollowUpSkillID == 0 then
        return nil
    end
    local skills = self.parent.meta ~= nil and self.parent.meta.SkillDetailDSs or nil
    local found, fds = false, nil
    if skills ~= nil then found, fds = skills:TryGetValue(FollowUpSkillID) end
    if not found or fds == nil then
        BattleCommon.LogError("no such followUpSkillDS." .. tostring(FollowUpSkillID))
        return nil
    end
    local path = "Skill/" .. tostring(parentSkillID)
    if fds.Status01TargetType == ST.PreSkillTarget then
        local kept = List.new()
        for i = 0, skillTargets.Count - 1 do
            local t = skillTargets[i]
            if kept.Count >= fds.Status01TargetNum then
                break
            end
            local one = SkillLaunchOption.new(FollowUpSkillID, skillLv, target, List.of(t), true, false, true):SetPreSkillPath(path)
            if C.B_UStateController_CheckCanLaunchSkill(self, one, nowTime, inTimeOrder) then
                kept:Add(t)
            end
        end
        local all = SkillLaunchOption.new(FollowUpSkillID, skillLv, target, kept, true, true, true):SetPreSkillPath(path)
        return C.B_UStateController_ApplySkill(self, all, nowTime, inTimeOrder, skillLaunchStackCount + 1, nil)
    end
    local option = SkillLaunchOption.new(FollowUpSkillID, skillLv, target, skillTargets, true, true, true):SetPreSkillPath(path)
    return C.B_UStateController_LaunchSkill(self, option, nowTime, inTimeOrder, skillLaunchStackCount + 1).Key
end

-- The unit's passive skills of a launch timing as determiners sharing targets; unknown skills logged and skipped.
function C.B_UStateController_getTriggerSkill(self, launchTiming, atkDefSide, targets)
    if self == nil then error("B_UStateController_getTriggerSkill: null controller") end
    local list = List.new()
    local post = FC.B_UStateController_FC_GetMyPostMeta(self)
    local byTiming = post ~= nil and post.passiveSkillMapByLaunchTiming or nil
    if byTiming == nil then
        return list
    end
    local found, entries = byTiming:TryGetValue(launchTiming)
    if not found or entries == nil then
        return list
    end
    local skills = self.parent.meta ~= nil and self.parent.meta.SkillDetailDSs or nil
    for i = 0, entries.Count - 1 do
        local entry = entries[i]
        local has, row = false, nil
        if skills ~= nil then has, row = skills:TryGetValue(entry.id) end
        if not has or row == nil then
            BattleCommon.LogError("no such tskill." .. tostring(entry.id))
        else
            local d = SkillLaunchOrderDeterminer.new()
            d.skillDS = row
            d.skillLv = entry.lv
            d.atkDefSide = atkDefSide
            d.unit = self.model.UID
            d.targets = targets
            d.delay = entry.launchDelay
            list:Add(d)
        end
    end
    return list
end

-- A delayed start-of-battle skill: an action holding it for its delay, and the automatic entry that launches it.
-- A launch-order entry is turned into a skill definition first.
function C.B_UStateController_addDelayLaunchSkill(self, skilldef, nowTime, inTimeOrder)
    if T.isA(skilldef, "SkillLaunchOrderDeterminer") then
        return C.B_UStateController_addDelayLaunchSkill_FromDeterminer(self, skilldef, nowTime, inTimeOrder)
    end
    if self == nil or skilldef == nil then error("B_UStateController_addDelayLaunchSkill: null argument") end
    local result = BattleEventResult.new()
    local uid = self.model.actionStateUIDAI:getNextUID()
    local dSkill = B_DSkillState.new()
    dSkill.id = skilldef.id
    dSkill.lv = skilldef.lv
    local base = B_ActState.new()
    base.uid = 0
    base.type = 0
    base.startTime = nowTime
    base.duration = skilldef.launchDelay
    dSkill.baseAction = base
    self.model:AddAndApplyActionEvent(result, B_ActionEvt.new(true, uid, Header(self, nowTime, inTimeOrder)):SetDSkill(dSkill))
    C.B_UStateController_AddNextAutoEvent(self, nowTime, nowTime + skilldef.launchDelay, E.B_UStateController_AutoActionType.dskill, uid, nil, dSkill)
    return result
end

-- The unit has the MP its active skill needs and has an active skill.
function C.B_UStateController_CanActiveSkillLaunch(self)
    if self == nil then error("B_UStateController_CanActiveSkillLaunch: null controller") end
    if not (self.model.mp >= BattleCommon.MPMax) then
        return false
    end
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    return meta ~= nil and meta.activeSkill ~= nil and meta.activeSkill.id ~= 0
end

-- The answer of most units at most instants; callers read it and never change it.
C.NoSkillAction = JCSPair.new(false, nil)

-- An automatic unit that can launch gets a skill action for its active skill; others when they act now with full MP.
function C.B_UStateController_MaySkillAction(self, actionList, nowTime)
    if self == nil then error("B_UStateController_MaySkillAction: null controller") end
    if self:IsAutoUnit() then
        if not C.B_UStateController_CanActiveSkillLaunch(self) then
            return C.NoSkillAction
        end
        local mine = self:GetActionInTime(actionList, nowTime)
        C.B_UStateController_AddSkillLaunch_ReplaceIfExist(self, mine, FC.B_UStateController_FC_GetMyMeta(self).activeSkill.id, nowTime)
        return JCSPair.new(true, mine)
    end
    local actions = self:GetActionInTime(actionList, nowTime)
    return JCSPair.new(actions.Count > 0 and self.model.mp >= BattleCommon.MPMax, actions)
end

-- Takes over the first skill action of the skill for this unit or for -1, retimed to now; else appends one.
function C.B_UStateController_AddSkillLaunch_ReplaceIfExist(self, myActions, skillID, nowTime)
    if self == nil or myActions == nil then error("B_UStateController_AddSkillLaunch_ReplaceIfExist: null argument") end
    local uid = self.model.UID
    for i = 0, myActions.Count - 1 do
        local action = myActions[i]
        if action.mType == E.BattleActionType.Skill and action.skillID == skillID and (action.id == uid or action.id == -1) then
            action.id = uid
            action.Time = nowTime
            return
        end
    end
    myActions:Add(BattleAction.new(nowTime, E.BattleActionType.Skill, uid, skillID))
end

local function NewUnitSkillCalc(self)
    local parent = self.parent
    local function Con(uid)
        local found, con = parent.allUnitCons:TryGetValue(uid)
        if found then
            return con
        end
        BattleCommon.LogError("unit ! found." .. tostring(uid))
        return nil
    end
    local function InIndex(index, key)
        local v = index:Value()
        return v ~= nil and v:ContainsKey(key) == true
    end
    local meta = parent.meta
    return SkillCalc.new():setupDataSrc(
        meta ~= nil and meta.SkillDetailDSs or nil,
        meta ~= nil and meta.SkillConditionDSs or nil,
        meta ~= nil and meta.SkillStatusDSs or nil,
        function(uid, id)
            local con = Con(uid)
            return con ~= nil and con.model.statusState:ContainsKey(id) == true
        end,
        function(uid, type)
            local con = Con(uid)
            return con ~= nil and InIndex(con.statusTypeHashSetCache, type)
        end,
        function(uid, fn)
            local con = Con(uid)
            return con ~= nil and InIndex(con.statusFunctionTypeHashSetCache, fn)
        end,
        function(uid, type, value, skillID)
            return SC.B_StateController_GetConditionValue(parent, uid, type, value, skillID)
        end,
        function(uid)
            local m = FC2.B_UStateController_FC2_GetMeta(parent, uid)
            if m == nil or m.TSPosition == nil then return 0 end
            return m.TSPosition
        end)
end

-- The unit's calculator over the battle, made once and kept.
function C.B_UStateController_GetSkillCalc(self)
    if self == nil then error("B_UStateController_GetSkillCalc: null controller") end
    if self.skillCalc.getterCB == nil then
        self.skillCalc:SetGetter(function(_) return NewUnitSkillCalc(self) end)
    end
    return self.skillCalc:Value()
end

-- The targets of one condition group as seen by this unit, with its current target as the battle target.
function C.B_UStateController_GetSkillConditionTarget(self, targetType, preSkillTarget, preConditionTarget)
    if self == nil then error("B_UStateController_GetSkillConditionTarget: null controller") end
    return CLS_SkillCalc.SkillCalc_GetSkillConditionTarget(targetType, List.of(self.model.target), preSkillTarget, self.model.UID,
        C.B_UStateController_GetMyTeamTargetsUIDs(self), C.B_UStateController_GetenemyTeamTargetsUIDs(self), preConditionTarget)
end

-- A launch count for SkillLaunchCount, else the reader of the type and value (or the type's value 0); 0 without one.
function C.B_UStateController_GetConditionValue(self, ConditionType, ConditionValue, skillID)
    if self == nil then error("B_UStateController_GetConditionValue: null controller") end
    if ConditionType == E.B_SkillCondition_ConditionType.SkillLaunchCount then
        return T.itof(self.model.skillLaunched:GetValueOrDef(ConditionValue, 0))
    end
    local found, readers = B_SkillCondition_ValueGetter.value:TryGetValue(ConditionType)
    if not found then
        return F_0
    end
    local has, read = readers:TryGetValue(ConditionValue)
    if not has then
        has, read = readers:TryGetValue(0)
        if not has then
            return F_0
        end
    end
    return read(self)
end

return C
