-- The controller of a side's event-skill launcher: no army, no targets, launches its team's event skills.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local BattleCommon = T.class("BattleCommon")
local ArmyDS = T.class("ArmyDS")
local BattleUnit = T.class("BattleUnit")
local CharacterInstance = T.class("CharacterInstance")
local BattleStatusBonus = T.class("BattleStatusBonus")
local ATKSkillPhaseResult = T.class("ATKSkillPhaseResult")
local SkillLaunchOption = T.class("SkillLaunchOption")
local JCSPair = T.class("JCSPair")
local U = T.class("B_UStateController")

local EL = T.class("B_UStateController_EL", "B_UStateController")
local CEL = T.class("CLS_B_UStateController_EL")

function EL.ctor(self, model, parent)
    -- The team's event skills last looked up, and for which side and wave: asked at every instant.
    self.teamSkillsSide = 0
    self.teamSkillsWave = -2147483648
    self.teamSkills = nil
    U.ctor(self, model, parent)
end

function EL:getArmsDS()
    local army = ArmyDS.new()
    army.GroupID = -9999
    return army
end

function EL:GetArmyMod(target) return 100.0 end
function EL:GetAtkHpPercentageMod() return 1.0 end
function EL:SetupCacheGetter() CEL.B_UStateController_EL_SetupCacheGetter(self) end
function EL:GetActionInTime(actions, nowTime) return CEL.B_UStateController_EL_GetActionInTime(self, actions, nowTime) end
function EL:GetNextAutoTime(nowTime) return -1 end
function EL:ResetTargetIfNeed(nowTime, inTimeOrder) return nil end
function EL:resetTargetIfLost(nowTime, inTimeOrder) return nil end
function EL:DoLogArmyCount(result, nowTime, inTimeOrder) end
function EL:DoRecvHealLog(result, dealerUID, hpchg, nowTime, inTimeOrder) end
function EL:DoRecvDamageLog(result, isSkill, dealerUID, hpchg, nowTime, inTimeOrder) end
function EL:getLogEventDiff(statKey, diffVal, nowTime, inTimeOrder) return nil end

function EL:IsAutoUnit()
    local post = self.parent.parent.postMeta
    if post == nil then return false end
    local autoTeams = post.AutoTeamMap:Value()
    return autoTeams ~= nil and autoTeams:ContainsKey(self:getSide()) == true
end

function EL:getSide()
    local post = FC.B_UStateController_FC_GetMyPostMeta(self)
    if post == nil then return 0 end
    return post.side
end

function EL:ATKSkillPhase(myActions, actionList, nowTime, inTimeOrder, moved)
    return CEL.B_UStateController_EL_ATKSkillPhase(self, myActions, actionList, nowTime, inTimeOrder, moved)
end

function EL:GetBattleStatusBonusWithInitBuff()
    return CLS_SkillCalc.SkillCalc_GetBattleStatusBonus(self.model.statusState)
end

function EL:MaySkillAction(actionList, nowTime, inTimeOrder)
    return CEL.B_UStateController_EL_MaySkillAction(self, actionList, nowTime, inTimeOrder)
end

function EL:DetermineMinNextEventHappenTiming(nowTime, maxTimePassed, actions)
    return CEL.B_UStateController_EL_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
end

local function FirstKey(rows)
    if rows == nil then return 0 end
    for id, _ in rows:pairs() do
        return id
    end
    return 0
end

function CEL.B_UStateController_EL_SetupCacheGetter(self)
    if self == nil then error("ArgumentNullException: self") end
    local meta = self.parent.meta
    local ins = CharacterInstance.new()
    ins.CharID = FirstKey(meta and meta.CharDSs)
    ins.ArmyID = FirstKey(meta and meta.ArmsDSs)
    local substitute = BattleUnit.new()
    substitute.charIns = ins
    substitute.attriBonus = BattleStatusBonus.new()
    C.B_UStateController_SetupAutoActionTSortedList(self)
    self.MyMetaCache:SetGetter(function(_) return substitute end)
    self.statusTypeHashSetCache:SetGetter(function(_) return T.OrderedMap.new() end)
    self.statusFunctionTypeHashSetCache:SetGetter(function(_) return T.OrderedMap.new() end)
    self.statusImmunizeFunStatusHashSetCache:SetGetter(function(_) return T.OrderedMap.new() end)
    self.statusImmunizeStatusTypeHashSetCache:SetGetter(function(_) return T.OrderedMap.new() end)
    local a = self.attrCache
    local function const(v) return function(_) return v end end
    a.hp:SetGetter(const(1.0))
    a.Str:SetGetter(const(0.0))
    a.Intelligent:SetGetter(const(0.0))
    a.Com:SetGetter(const(0.0))
    a.ArmyCount:SetGetter(const(1.0))
    a.Hit:SetGetter(const(100.0))
    a.Miss:SetGetter(const(0.0))
    a.Cri:SetGetter(const(0.0))
    a.AntiCri:SetGetter(const(0.0))
    a.AttackSpeed:SetGetter(const(1.0))
    a.Atk:SetGetter(const(0.0))
    a.Def:SetGetter(const(0.0))
    a.FinalAtk:SetGetter(const(0.0))
    a.FinalDef:SetGetter(const(0.0))
    a.AtkMpUp:SetGetter(const(0.0))
    a.DefMpUp:SetGetter(const(0.0))
    a.CriDam:SetGetter(const(0.0))
    a.ArmyAtk:SetGetter(const(0.0))
    a.ArmyDef:SetGetter(const(0.0))
    for _, cell in self.bonusCache.keyMap:pairs() do
        cell:SetGetter(function(_) return JCSPair.new(0.0, 0.0) end)
    end
end

function CEL.B_UStateController_EL_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
    if self == nil then error("ArgumentNullException: self") end
    if self.model.nxt_ActDTime > nowTime then
        return C.B_UStateController_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
    end
    local meta = self.parent.meta
    local limit = meta and meta.timeLimit or 0
    local a
    if limit > nowTime then
        a = math.min(maxTimePassed, limit - nowTime)
    else
        a = maxTimePassed
    end
    if actions ~= nil then
        for i = 0, actions.Count - 1 do
            local action = actions[i]
            if action.id == self.model.UID then
                a = math.min(a, math.max(action.Time - nowTime, 1))
            end
        end
    end
    self.preInterval = math.max(a, 1)
    return self.preInterval
end

function CEL.B_UStateController_EL_GetActionInTime(self, actions, nowTime)
    return C.B_UStateController_GetActionInTime(self, actions, nowTime)
end

function CEL.B_UStateController_EL_CanEventSkillLaunch(self, skillID, skillLv, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local meta = self.parent.meta
    local rows = meta and meta.SkillDetailDSs
    local row = rows and rows:GetValueOrDef(skillID, nil)
    if row == nil then
        BattleCommon.LogError("CanEventSkillLaunch.skillDS is null." .. skillID)
        return false
    end
    if row.TimeType ~= E.B_SkillTimeType.EventSkill then
        BattleCommon.LogError("CanEventSkillLaunch.skillDS  TimeType is ! EventSkill." .. skillID)
        return false
    end
    -- At most once per battle and side.
    if self.model.skillLaunched:GetValueOrDef(skillID, 0) > 0 then return false end
    if row.Condition01ID == 0 then return true end
    local conditions = meta.SkillConditionDSs
    local condition = conditions and conditions:GetValueOrDef(row.Condition01ID, nil)
    if condition == nil then
        BattleCommon.LogError("CanEventSkillLaunch.conditionDS is null." .. row.Condition01ID)
        return false
    end
    local targetKind = row.Condition01Target
    if targetKind == 0 then targetKind = 1 end
    local targets = C.B_UStateController_GetSkillConditionTarget(self, targetKind, T.List.new(), T.List.new())
    return C.B_UStateController_ConditionCheck(self, targets, condition, row.Condition01RequireNum, skillLv, skillID, nowTime, inTimeOrder).Value
end

-- The event skills of the launcher's team in the current wave; none without a team.
local function TeamSkills(self)
    local post = self.parent.parent.postMeta
    if post == nil then return nil end
    local side = self:getSide()
    local wave = self.parent.model.wave
    local launcher = T.isA(self, "B_UStateController_EL") and self or nil
    if launcher ~= nil and launcher.teamSkillsSide == side and launcher.teamSkillsWave == wave then
        return launcher.teamSkills
    end
    local team = post.TeamsMetaBySideWave:GetValueOrDef(JCSPair.new(side, wave), nil)
    local skills = team and team.eventSkills
    if launcher ~= nil then
        launcher.teamSkillsSide = side
        launcher.teamSkillsWave = wave
        launcher.teamSkills = skills
    end
    return skills
end

function CEL.B_UStateController_EL_CanAnyEventSkillLaunch(self, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local answer = T.List.new()
    local skills = TeamSkills(self)
    if skills == nil then return answer end
    for i = 0, skills.Count - 1 do
        local skill = skills[i]
        if skill ~= nil and CEL.B_UStateController_EL_CanEventSkillLaunch(self, skill.id, skill.lv, nowTime, inTimeOrder) then
            answer:Add(skill)
        end
    end
    return answer
end

function CEL.B_UStateController_EL_ATKSkillPhase(self, myActions, actionList, nowTime, inTimeOrder, moved)
    if self == nil then error("ArgumentNullException: self") end
    -- Without requests the engine's own launcher finds no action of its own: no empty list is made.
    if myActions == nil and actionList == nil and getmetatable(self) == EL then
        return C.NoPhase
    end
    if myActions == nil then myActions = self:GetActionInTime(actionList, nowTime) end
    if myActions.Count == 0 or myActions[0].skillID < 1 then return C.NoPhase end
    local answer = ATKSkillPhaseResult.new()
    local skillID = myActions[0].skillID
    local defined = nil
    local skills = TeamSkills(self)
    if skills ~= nil then
        for i = 0, skills.Count - 1 do
            local skill = skills[i]
            if skill ~= nil and skill.id == skillID then
                defined = skill
                break
            end
        end
    end
    if defined == nil or not CEL.B_UStateController_EL_CanEventSkillLaunch(self, skillID, defined.lv, nowTime, inTimeOrder) then
        return answer
    end
    local option = SkillLaunchOption.new(skillID, defined.lv, T.List.new(), T.List.new(), false, true, false)
    local tags = T.OrderedMap.new()
    tags:Set(tostring(E.BattleCommon_HitTags.ESkill), 1)
    answer.retresult = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer.retresult,
        C.B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, 0, tags))
    local meta = self.parent.meta
    answer.retresult = CLS_BattleEventResult.BattleEventResult_lazyMerge(answer.retresult,
        C.B_UStateController_changenxt_ActDTimeIfNeed(self, meta and meta.timeLimit or 0, nowTime, inTimeOrder))
    answer.skilled = true
    return answer
end

function CEL.B_UStateController_EL_MaySkillAction(self, actionList, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if self:IsAutoUnit() then
        -- Most teams bring no event skill: nothing can launch, so no list is made.
        local skills = TeamSkills(self)
        if skills == nil or not (skills.Count > 0) then return C.NoSkillAction end
        local actions = nil
        local launchable = CEL.B_UStateController_EL_CanAnyEventSkillLaunch(self, nowTime, inTimeOrder)
        for i = 0, launchable.Count - 1 do
            if actions == nil then actions = self:GetActionInTime(actionList, nowTime) end
            C.B_UStateController_AddSkillLaunch_ReplaceIfExist(self, actions, launchable[i].id, nowTime)
        end
        return JCSPair.new(actions ~= nil, actions)
    end
    local mine = self:GetActionInTime(actionList, nowTime)
    local may = mine.Count > 0 and CEL.B_UStateController_EL_CanAnyEventSkillLaunch(self, nowTime, inTimeOrder).Count > 0
    return JCSPair.new(may, mine)
end

function CEL.B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(launcher, nowTime, inTimeOrder)
    if launcher == nil then error("ArgumentNullException: launcher") end
    local pending = launcher.model.nxt_ActDTime
    if pending == nowTime then return nil end
    local a = pending
    local meta = launcher.parent.meta
    local launchable = CEL.B_UStateController_EL_CanAnyEventSkillLaunch(launcher, pending, inTimeOrder)
    for i = 0, launchable.Count - 1 do
        local skill = launchable[i]
        local rows = meta and meta.SkillDetailDSs
        local row = rows and rows:GetValueOrDef(skill.id, nil)
        if row ~= nil and row.Condition01ID ~= 0 then
            local conditions = meta.SkillConditionDSs
            local condition = conditions and conditions:GetValueOrDef(row.Condition01ID, nil)
            if condition ~= nil and condition.ConditionType == E.B_SkillCondition_ConditionType.TimePassed then
                local at = T.i32(condition.ConditionNum + T.i32(condition.ConditionValueup * (skill.lv - 1)))
                a = math.max(nowTime + 1, math.min(a, at))
            end
        end
    end
    if a ~= pending then
        return C.B_UStateController_changenxt_ActDTimeIfNeed(launcher, a, nowTime, inTimeOrder)
    end
    return nil
end

return EL
