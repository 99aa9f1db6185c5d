-- A unit's attacks and hits: hit and critical checks, damage, shields, hit points and MP.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")
local Vector2 = require("Battle/Twin/Support/Vector2")

local f32, itof, ftol, fmax, fmin, floorf = T.f32, T.itof, T.ftol, T.fmax, T.fmin, T.floorf
local NEUTRAL_RELATION = 80.0
-- Busy time of a unit banned from acting by an endless status, when the battle has no time limit.
local BAN_WITHOUT_TIME_LIMIT = 1000000
local REPLAN_DISTANCE = 5.0
local INJURY_DEAD_PERCENTAGE = f32(0.25)

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_B_StateController = T.class("CLS_B_StateController")
local CLS_BC_Formula = T.class("CLS_BC_Formula")
local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local CLS_BattlePofileManager = T.class("CLS_BattlePofileManager")
local BattleCommon = T.class("BattleCommon")
local BattleLogicConfig = T.class("BattleLogicConfig")
local BattleEventResult = T.class("BattleEventResult")
local ATKSkillPhaseResult = T.class("ATKSkillPhaseResult")
local SkillLaunchOption = T.class("SkillLaunchOption")
local B_ActionEvt = T.class("B_ActionEvt")
local B_ActState = T.class("B_ActState")
local B_AtkState = T.class("B_AtkState")
local B_StatusState = T.class("B_StatusState")
local B_UDHEvt = T.class("B_UDHEvt")
local B_UStateChgEvt = T.class("B_UStateChgEvt")
local BattleTarget = T.class("BattleTarget")
local JCSPair = T.class("JCSPair")
local B_UStateController = T.class("B_UStateController")
local B_UStateController_Rider = T.class("B_UStateController_Rider")

local FE = E.B_Status_Type_FunctionEffect_EffectValue
local NE = E.B_Status_Type_None_EffectValue
local HT = E.BattleCommon_HitTags

local function Flat(cell)
    local v = cell:Value()
    if v == nil then return 0.0 end
    return v.Key
end

local function Pct(cell)
    local v = cell:Value()
    if v == nil then return 0.0 end
    return v.Value
end

local function Tag(tag)
    return tostring(tag)
end
C.Tag = Tag

local function F(v)
    return (T.fstr or tostring)(v)
end

local function B(v)
    return v and "True" or "False"
end

local function armyGroup(con)
    local army = con:getArmsDS()
    if army == nil then return 0 end
    return army.GroupID
end

function C.B_UStateController_GetInjuryDeadPercentage(self)
    return INJURY_DEAD_PERCENTAGE
end

function C.B_UStateController_HitCheck(self, target)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0.0, 100.0)
    return CLS_BC_Formula.BC_Formula_GetHit(self.attrCache.Hit:Value(), target.attrCache.Miss:Value()) < r
end

function C.B_UStateController_CriCheck(self, target)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local r = CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0.0, 100.0)
    return r < CLS_BC_Formula.BC_Formula_GetCri(self.attrCache.Cri:Value(), target.attrCache.AntiCri:Value())
end

function C.B_UStateController_GetHitTag(self, tagTB, isCri, isMiss, damageType)
    if tagTB == nil then tagTB = T.OrderedMap.new() end
    if isCri then tagTB:Set(Tag(HT.Cri), 1) end
    if isMiss then tagTB:Set(Tag(HT.Miss), 1) end
    if damageType == NE.MagicDamage then
        tagTB:Set(Tag(HT.MagicDamage), 1)
    elseif damageType == NE.RealDamage then
        tagTB:Set(Tag(HT.RealDamage), 1)
    elseif damageType == NE.ReallyRealDamage then
        tagTB:Set(Tag(HT.ReallyRealDamage), 1)
    end
    return tagTB
end

function C.B_UStateController_TagTB2Tag(self, tagTB)
    if tagTB == nil then return T.List.new() end
    return tagTB:KeysList()
end

function C.B_UStateController_TagTB2TagString(self, tagTB)
    if tagTB == nil then return "" end
    local parts = {}
    for k, _ in tagTB:pairs() do
        parts[#parts + 1] = "|" .. k
    end
    return table.concat(parts)
end

function C.B_UStateController_GetADR(self, aArmy, dArmy)
    if self == nil then error("ArgumentNullException: self") end
    local post = self.parent.parent.postMeta
    local map = post and post.ArmyDamageRelationMap
    if map ~= nil then
        local ok, inner = map:TryGetValue(aArmy)
        if ok then
            local ok2, rate = inner:TryGetValue(dArmy)
            if ok2 then return itof(rate) end
        end
    end
    return 100.0
end

function C.B_UStateController_getATKHitTime(self)
    if self == nil then error("ArgumentNullException: self") end
    local army = self:getArmsDS()
    if army == nil then
        BattleCommon.LogError(self.model.UID .. "getDef.ArmsDS is null")
        return 0.0
    end
    return itof(BattleCommon.CommonATKHitTime + army.AdditionAtkDelay)
end

function C.B_UStateController_CanSkill(self)
    if self == nil then error("ArgumentNullException: self") end
    local functions = self.statusFunctionTypeHashSetCache:Value()
    return functions == nil
        or (not functions:ContainsKey(FE.Chaos_CannotAttack_UseSkill)
            and not functions:ContainsKey(FE.BanSkill_CannotUseSkill))
end

function C.B_UStateController_GetMaxStatussEnd(self, statuses)
    if statuses == nil then return -1 end
    local current = BattleLogicConfig.instance.InstantStatusEndTime
    for i = 0, statuses.Count - 1 do
        local e = statuses[i]:GetMaxEndTime_G0()
        if B_StatusState.CompareEndTime(e, current) > 0 then
            current = e
        end
    end
    return current
end

-- The phase of a unit that does nothing; and no actions, for phases that only read them.
C.NoPhase = ATKSkillPhaseResult.new()
C.NoPhase.retresult = nil
C.NoPhase.attacked = false
C.NoPhase.skilled = false
local NoActions = T.List.new()

function C.B_UStateController_ATKSkillPhase(self, myActions, actionList, nowTime, inTimeOrder, moved)
    local events, attacked, skilled, result = C.ATKSkillPhaseInto(self, myActions, actionList, nowTime, inTimeOrder, moved, nil)
    if not events and not attacked and not skilled then return C.NoPhase end
    local r = ATKSkillPhaseResult.new()
    if events then r.retresult = result end
    r.attacked = attacked
    r.skilled = skilled
    return r
end

-- Other appended to result (made first when none); false, and nothing made, when other is none.
local function MergeInto(result, other)
    if other == nil then return false, result end
    if result == nil then result = BattleEventResult.new() end
    result:Merge(other, false)
    return true, result
end
C.MergeInto = MergeInto

-- The unit reads its actions and decides its phase with the ordinary controllers' own code.
function C.IsOrdinaryController(self)
    local cls = getmetatable(self)
    return cls == B_UStateController or cls == B_UStateController_Rider
end

-- The phase appending to result (made on the first event when none is given); answers
-- events, attacked, skilled, result.
function C.ATKSkillPhaseInto(self, myActions, actionList, nowTime, inTimeOrder, moved, result)
    if self == nil then error("ArgumentNullException: self") end
    local found, target = self.parent.allUnitCons:TryGetValue(self.model.target)
    if not found then return false, false, false, result end
    local events = false
    local attacked = false
    local skilled = false
    local functions = self.statusFunctionTypeHashSetCache:Value()
    if functions == nil then functions = T.OrderedMap.new() end
    local function Has(v) return functions:ContainsKey(v) end
    local canSkill = not Has(FE.BanSkill_CannotUseSkill) and not Has(FE.Chaos_CannotAttack_UseSkill)
    local canAttack = not Has(FE.Shake_CannotAttack) and not Has(FE.Chaos_CannotAttack_UseSkill)
    if myActions == nil then
        if actionList == nil and C.IsOrdinaryController(self) then
            myActions = NoActions
        else
            myActions = self:GetActionInTime(actionList, nowTime)
        end
    end
    local unit = self.model
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    local active = meta and meta.activeSkill
    local merged
    if myActions.Count > 0 and myActions[0].skillID >= 1 and unit.mp >= BattleCommon.MPMax and active ~= nil
        and myActions[0].skillID == active.id and canSkill then
        merged, result = MergeInto(result, C.B_UStateController_UpdateActDTimeAsCDTimeIfNeed(self, nowTime, inTimeOrder))
        events = events or merged
        merged, result = MergeInto(result, C.B_UStateController_ChangeMp(self, -100.0, "ASkill", nowTime, inTimeOrder))
        events = events or merged
        local option = SkillLaunchOption.new(myActions[0].skillID, active.lv, T.List.of(target.model.UID), T.List.new(), false, true, false)
        merged, result = MergeInto(result, C.B_UStateController_ApplySkill(self, option, nowTime, inTimeOrder, 0, nil))
        events = events or merged
        skilled = true
    end
    local mv = unit.moveActionState
    local move = mv and mv.baseAction
    local moveDone = move == nil or move:EndTime() <= nowTime
    if canAttack and not moved and moveDone then
        merged, result = C.AttackInto(self, target, nowTime, inTimeOrder, result)
        events = events or merged
        attacked = true
    end
    if not canAttack and not canSkill then
        local d = math.maxinteger
        local bans = { FE.Shake_CannotAttack, FE.Chaos_CannotAttack_UseSkill, FE.BanSkill_CannotUseSkill }
        for _, ban in ipairs(bans) do
            local e = C.B_UStateController_GetMaxStatussEnd(self, functions:GetValueOrDef(ban, nil))
            if e == BattleCommon.EndlessEndTime then
                local m = self.parent.meta
                if m ~= nil and m.timeLimit > 0 then
                    e = m.timeLimit
                else
                    e = BAN_WITHOUT_TIME_LIMIT
                end
            elseif e == BattleLogicConfig.instance.InstantStatusEndTime then
                e = nowTime + 1
            end
            d = math.min(d, e)
        end
        if d <= nowTime then d = nowTime + 1 end
        merged, result = MergeInto(result, C.B_UStateController_changenxt_ActDTimeIfNeed(self, d, nowTime, inTimeOrder))
        events = events or merged
    end
    return events, attacked, skilled, result
end

function C.B_UStateController_Attack(self, target, nowTime, inTimeOrder)
    local _, result = C.AttackInto(self, target, nowTime, inTimeOrder, nil)
    return result
end

-- The attack appending to result (made on the first event when none is given); answers whether
-- the plain attack's answer would not be none, and the result.
function C.AttackInto(self, target, nowTime, inTimeOrder, result)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local cd = FC.B_UStateController_FC_getAttackCDState(self)
    if cd ~= nil and cd:EndTime() > nowTime then
        return MergeInto(result, C.B_UStateController_UpdateActDTimeAsCDTimeIfNeed(self, nowTime, inTimeOrder))
    end
    if not C.B_UStateController_IsInReach(self, target, nowTime) then
        return C.WaitForReach(self, target, nowTime, inTimeOrder, result)
    end
    local unit = self.model
    if result == nil then result = BattleEventResult.new() end
    local dur = self.attrCache.AttackSpeed:Value()
    unit:AddAndApplyActionEvent(result, B_ActionEvt.new(true, -1, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
        :SetSimple(C.NewAttackCD(nowTime, dur)))
    C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, ftol(f32(itof(nowTime) + dur)), nowTime, inTimeOrder)
    local hit = C.B_UStateController_getATKHitTime(self)
    local uid = unit.actionStateUIDAI:getNextUID()
    local atk = B_AtkState.new()
    local act = B_ActState.new()
    act.uid = 0
    act.type = B_AtkState.B_AtkStateType.Attack
    act.startTime = nowTime
    act.duration = hit
    atk.baseAction = act
    local tgt = BattleTarget.new()
    tgt.hitType = BattleTarget.BattleTargetHitType.Targets
    atk.target = tgt:setUnit(target.model.UID)
    unit:AddAndApplyActionEvent(result, B_ActionEvt.new(true, uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)):SetAttack(atk))
    C.B_UStateController_AddNextAutoEvent(self, nowTime, ftol(f32(itof(nowTime) + hit)), E.B_UStateController_AutoActionType.atkAction, uid, nil, atk)
    result:Merge(C.B_UStateController_ChangeMp(self, self.attrCache.AtkMpUp:Value(), "Atk", nowTime, inTimeOrder), false)
    return true, result
end

function C.B_UStateController_IsInReach(self, target, nowTime)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local army = self:getArmsDS()
    if army == nil then return true end
    local from = C.B_UStateController_getPosition(self, itof(nowTime))
    local to = C.B_UStateController_getPosition(target, itof(nowTime))
    local reach = fmax(itof(army.AttackRange), f32(C.B_UStateController_getAttackRange(self) + REPLAN_DISTANCE))
    return reach >= Vector2.Distance(to, from)
end

-- A target out of reach is not attacked: the unit plans again at its next decision. One not
-- otherwise busy takes it, while its target moves, when the target stops or after an attack's
-- interval, whichever comes first; at once when the target stands and it can walk; unable to
-- move, frozen like a unit that would have to move to attack.
function C.WaitForReach(self, target, nowTime, inTimeOrder, result)
    self.preMoveTarMoveVer = -2
    if self.model.nxt_ActDTime > nowTime then return false, result end
    local wake
    local tmv = target.model.moveActionState
    local move = tmv and tmv.baseAction
    if move ~= nil and move:EndTime() > nowTime then
        wake = math.max(math.min(move:EndTime(), ftol(f32(itof(nowTime) + self.attrCache.AttackSpeed:Value()))), nowTime + 1)
    elseif FC.B_UStateController_FC_getUnitMovingTime(self) ~= 0 then
        wake = nowTime + 1
    else
        wake = nowTime + C.FreezeSpan(self)
    end
    return C.BusyTimeInto(result, self, wake, nowTime, inTimeOrder)
end

function C.B_UStateController_AttackHit(self, targets, nowTime, inTimeOrder, lastAction)
    local result = BattleEventResult.new()
    C.AttackHitInto(result, self, targets, nowTime, inTimeOrder, lastAction)
    return result
end

local function LaunchTriggers(self, hitUnits, uids, attack, defence, nowTime, inTimeOrder, result)
    local skills = C.B_UStateController_getTriggerSkill(self, attack, E.SkillLaunchOrderDeterminer_AtkDefSideType.Attack, uids)
    for i = 0, hitUnits.Count - 1 do
        skills:AddRange(C.B_UStateController_getTriggerSkill(hitUnits[i], defence, E.SkillLaunchOrderDeterminer_AtkDefSideType.Defense, T.List.of(self.model.UID)))
    end
    -- Most hits trigger nothing: an empty launch sorts nothing and answers no events.
    if skills.Count > 0 then
        result:Merge(CLS_B_StateController.B_StateController_LaunchSkillsWithOrder(self.parent, skills, nowTime, inTimeOrder), false)
    end
end

-- The hit appending to the caller's result, which nothing reads meanwhile.
function C.AttackHitInto(result, self, targets, nowTime, inTimeOrder, lastAction)
    if self == nil then error("ArgumentNullException: self") end
    local hitUnits
    if targets == nil then
        hitUnits = T.List.new()
    else
        hitUnits = C.B_UStateController_getHitTarget(self, targets)
    end
    local uids = T.List.new(hitUnits.Count)
    for i = 0, hitUnits.Count - 1 do
        uids:Add(hitUnits[i].model.UID)
    end
    LaunchTriggers(self, hitUnits, uids, E.B_SkillLaunchTiming.PreAttack, E.B_SkillLaunchTiming.PreDefence, nowTime, inTimeOrder, result)
    for i = 0, hitUnits.Count - 1 do
        C.SingleAttackHit(self, hitUnits[i], nowTime, inTimeOrder, lastAction, result)
    end
    LaunchTriggers(self, hitUnits, uids, E.B_SkillLaunchTiming.PostAttack, E.B_SkillLaunchTiming.PostDefence, nowTime, inTimeOrder, result)
    result:Merge(CLS_B_StateController.B_StateController_RemoveInstantStatus(self.parent, nowTime, inTimeOrder), false)
    for i = 0, hitUnits.Count - 1 do
        result:Merge(hitUnits[i]:postBeingAttack(self, nowTime, inTimeOrder), false)
    end
end

function C.B_UStateController_SingleAttackHit(self, target, nowTime, inTimeOrder, lastAction)
    local result = BattleEventResult.new()
    if C.SingleAttackHit(self, target, nowTime, inTimeOrder, lastAction, result) then return result end
    return nil
end

-- The single hit appending to the caller's result; false without a target.
function C.SingleAttackHit(self, target, nowTime, inTimeOrder, lastAction, result)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then
        BattleCommon.LogError("targetUnitCon is null")
        return false
    end
    local profiler = self.parent.parent.BP
    if profiler ~= nil then
        CLS_BattlePofileManager.BattlePofileManager_CapAllUnit(profiler, self.parent, nowTime, inTimeOrder.val, "攻擊命中前", "")
    end
    local isMiss = C.B_UStateController_HitCheck(self, target)
    local isCri = false
    local damage, adr, reverseAdr
    if isMiss then
        damage = 0.0
        adr = NEUTRAL_RELATION
        reverseAdr = NEUTRAL_RELATION
    else
        local ownGroup = armyGroup(self)
        local theirGroup = armyGroup(target)
        adr = C.B_UStateController_GetADR(self, ownGroup, theirGroup)
        reverseAdr = C.B_UStateController_GetADR(self, theirGroup, ownGroup)
        local a = self.attrCache
        local t = target.attrCache
        damage = CLS_BC_Formula.BC_GetNormalAtkDamage(a.FinalAtk:Value(), t.FinalDef:Value(),
            CLS_BC_Formula.BC_Formula_GetArmyMod(a.ArmyAtk:Value(), t.ArmyDef:Value()),
            CLS_BC_Formula.BC_Formula_GetAtkHpPercentageMod(a.ArmyCount:Value()),
            Flat(self.bonusCache.NormalDamage), Pct(self.bonusCache.NormalDamage),
            Flat(target.bonusCache.DamageReduce), Pct(target.bonusCache.DamageReduce), adr)
        isCri = C.B_UStateController_CriCheck(self, target)
        if isCri then
            damage = CLS_BC_Formula.BC_Formula_GetCriDam(damage, a.CriDam:Value())
        end
    end
    damage = fmax(damage, 0.0)
    if profiler ~= nil then
        profiler:reportEvt("攻擊", "目標." .. target.model.UID .. "|傷害." .. F(damage) .. "|暴擊." .. B(isCri) .. "|閃避." .. B(isMiss) .. "|相克:" .. F(adr),
            self.model.UID, nowTime, inTimeOrder.val)
    end
    local tags = T.OrderedMap.new()
    if lastAction == E.B_UState_ActionPhrase.Run and (reverseAdr < NEUTRAL_RELATION or adr > NEUTRAL_RELATION) then
        tags:Set(Tag(HT.MoveAfterHit), 1)
        damage = f32(damage * 2.0)
    end
    local hit = C.B_UStateController_DoDamage(target, NE.NormalDamage, damage, C.B_UStateController_GetHitTag(self, tags, isCri, isMiss, 0), nowTime, inTimeOrder)
    target:DoRecvDamageLog(hit.Key, false, self.model.UID, hit.Value, nowTime, inTimeOrder)
    result:Merge(hit.Key, false)
    return true
end

function C.B_UStateController_GetStatusVal(self, row, skillLv)
    if self == nil then error("ArgumentNullException: self") end
    local attrs = T.OrderedMap.new()
    attrs:Add(1, self.attrCache.Str:Value())
    attrs:Add(2, self.attrCache.Intelligent:Value())
    attrs:Add(3, self.attrCache.Com:Value())
    return CLS_SkillCalc.SkillCalc_GetStatusVal(row, skillLv, attrs)
end

function C.B_UStateController_GetSkillDamage(self, target, row, skillLv, applyDamageReduceNum)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    if row == nil then error("ArgumentNullException: row") end
    local baseValue = C.B_UStateController_GetStatusVal(self, row, skillLv)
    local armyMod = self:GetArmyMod(target)
    local atkHpMod = self:GetAtkHpPercentageMod()
    local adr = C.B_UStateController_GetADR(self, armyGroup(self), armyGroup(target))
    local a = self.attrCache
    local t = target.attrCache
    local damage
    local ev = row.EffectValue
    if ev == NE.NormalDamage then
        damage = CLS_BC_Formula.BC_GetSkillNormalAtkDamage(baseValue, a.FinalAtk:Value(), t.FinalDef:Value(), armyMod, atkHpMod,
            Flat(self.bonusCache.NormalDamage), Pct(self.bonusCache.NormalDamage),
            applyDamageReduceNum and Flat(target.bonusCache.DamageReduce) or 0.0, Pct(target.bonusCache.DamageReduce), adr)
    elseif ev == NE.MagicDamage then
        damage = CLS_BC_Formula.BC_GetSkillMagicAtkDamage(baseValue, a.Intelligent:Value(), t.Intelligent:Value(), armyMod, atkHpMod,
            Flat(self.bonusCache.SkillMagicDamage), Pct(self.bonusCache.SkillMagicDamage),
            applyDamageReduceNum and Flat(target.bonusCache.MagicDamageReduce) or 0.0, Pct(target.bonusCache.MagicDamageReduce), adr)
    elseif ev == NE.RealDamage then
        damage = CLS_BC_Formula.BC_GetSkillRealAtkDamage(baseValue, armyMod, atkHpMod, adr)
    elseif ev == NE.ReallyRealDamage then
        damage = baseValue
    else
        damage = 0.0
    end
    return fmax(damage, 0.0)
end

function C.B_UStateController_GetCriSkillDamage(self, target, row, skillLv)
    local damage = C.B_UStateController_GetSkillDamage(self, target, row, skillLv, true)
    local isCri = C.B_UStateController_CriCheck(self, target)
    if isCri then
        damage = CLS_BC_Formula.BC_Formula_GetCriDam(damage, self.attrCache.CriDam:Value())
    end
    return JCSPair.new(fmax(damage, 0.0), isCri)
end

function C.B_UStateController_GetSkillHealDamage(self, target, row, skillLv)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local functions = target.statusFunctionTypeHashSetCache:Value()
    if functions ~= nil and functions:ContainsKey(FE.BanHeal) then return 0.0 end
    local heal = CLS_BC_Formula.BC_GetSkillHealDamage(C.B_UStateController_GetStatusVal(self, row, skillLv),
        CLS_BC_Formula.BC_Formula_GetAtkHpPercentageMod(self.attrCache.ArmyCount:Value()),
        Flat(self.bonusCache.SkillHeal), Pct(self.bonusCache.SkillHeal),
        Flat(target.bonusCache.SkillHealDef), Pct(target.bonusCache.SkillHealDef))
    return fmax(heal, 0.0)
end

function C.B_UStateController_DoShield(self, damageType, dam, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local v = floorf(dam)
    local cell, key = nil, 0
    if damageType == NE.MagicDamage then
        cell, key = self.bonusCache.MagicShieldHp, E.B_AffectKey.MagicShieldHp
    elseif damageType == NE.NormalDamage then
        cell, key = self.bonusCache.ShieldHp, E.B_AffectKey.ShieldHp
    end
    if cell == nil or not (Pct(cell) > 0) then return JCSPair.new(nil, v) end
    local absorbed = fmin(v, Flat(cell))
    v = f32(v - absorbed)
    return JCSPair.new(C.B_UStateController_ReduceStatusEffectWithDurability(self, key, absorbed, nowTime, inTimeOrder), v)
end

function C.B_UStateController_DoDamage(self, damageType, dam, hitTagTB, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local result = BattleEventResult.new()
    local shield = C.B_UStateController_DoShield(self, damageType, dam, nowTime, inTimeOrder)
    result:Merge(shield.Key, false)
    local change = C.B_UStateController_ChangeHpWithAdditionalHp(self, -shield.Value, hitTagTB, nowTime, inTimeOrder)
    result:Merge(change.Key, false)
    return JCSPair.new(result, change.Value)
end

function C.B_UStateController_ChangeHpWithAdditionalHp(self, val, tagTB, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if inTimeOrder == nil then error("ArgumentNullException: inTimeOrder") end
    local v = floorf(val)
    if v >= 0 then
        return C.B_UStateController_ChangeHp(self, v, tagTB, nowTime, inTimeOrder, -1)
    end
    local extra = Flat(self.bonusCache.AdditionHp)
    if not (extra > 0) then
        return C.B_UStateController_ChangeHp(self, v, tagTB, nowTime, inTimeOrder, 0)
    end
    local d = fmin(extra, -v)
    local reduced = C.B_UStateController_ReduceStatusEffectWithDurability(self, E.B_AffectKey.AdditionalHp, d, nowTime, inTimeOrder)
    local last = nil
    if reduced ~= nil then
        local list = reduced.statusChangeChangeEvents
        if list ~= nil and list.Count > 0 then last = list[list.Count - 1].b_data end
    end
    local gp
    if last == nil or (last.time == nowTime and last.TIdx == inTimeOrder.val and last.tar == self.model.UID) then
        gp = 0
    else
        gp = inTimeOrder.val
    end
    local change = C.B_UStateController_ChangeHp(self, f32(v + d), tagTB, nowTime, inTimeOrder, gp)
    return JCSPair.new(CLS_BattleEventResult.BattleEventResult_lazyMerge(reduced, change.Key), f32(change.Value - d))
end

function C.B_UStateController_ChangeHp(self, val, tagTB, nowTime, inTimeOrder, gpID)
    if self == nil then error("ArgumentNullException: self") end
    local unit = self.model
    if unit.state == E.B_UStateStateType.Dead then return JCSPair.new(nil, 0.0) end
    local result = BattleEventResult.new()
    local a = floorf(val)
    local evt = B_UDHEvt.new()
    evt.hp = ftol(unit.hp)
    evt.deadHp = ftol(unit.deadHp)
    evt.mp = unit.mp
    evt.damHealVal = ftol(a)
    evt.mpChgVal = 0.0
    evt.chgTag = C.B_UStateController_TagTB2Tag(self, tagTB)
    evt.group = gpID
    evt.b_data = FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)
    local post = FC.B_UStateController_FC_GetMyPostMeta(self)
    local hpMax = post and post.P_hpMax or 0.0
    if a < 0 then
        if unit.hp < -a then a = -unit.hp end
        evt.deadHp = ftol(f32(floorf(f32(a * -C.B_UStateController_GetInjuryDeadPercentage(self))) + unit.deadHp))
    elseif f32(unit.hp + a) > f32(hpMax - unit.deadHp) then
        a = f32(f32(hpMax - unit.deadHp) - unit.hp)
    end
    local newHp = f32(a + unit.hp)
    evt.hp = ftol(newHp)
    if a > 0 then
        local withExtra = self.attrCache.hp:Value()
        if withExtra > hpMax then
            if Flat(self.bonusCache.AdditionHp) > 0 then
                result:Merge(C.B_UStateController_ReduceStatusEffectWithDurability(self, E.B_AffectKey.AdditionalHp, f32(withExtra - hpMax), nowTime, inTimeOrder), false)
            else
                BattleCommon.LogError(unit.UID .. "|hp > hpMax" .. F(unit.hp))
            end
        end
    end
    if newHp <= 0 then
        unit:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.state, 0, E.B_UStateStateType.Dead,
            FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
        self.parent.aliveBySide:SetDirty(true, nil)
        for _, other in self.parent.allUnitCons:pairs() do
            if other.model.utype == E.B_UState_UType.Normal and other.model.target == unit.UID then
                C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, other, nowTime + 1, nowTime, inTimeOrder)
            end
        end
    elseif tagTB == nil or not tagTB:ContainsKey(Tag(HT.Heal)) then
        local mp = C.B_UStateController_ChangeMp_NoMpChgEvt(self, self.attrCache.DefMpUp:Value(), nowTime, inTimeOrder)
        result:Merge(mp.Key, false)
        evt.mp = mp.Value
        evt.mpChgVal = mp.Value - unit.mp
    end
    unit:AddAndApplyB_UDHEvt(result, evt)
    self.attrCache.hp:SetDirty(true, nil)
    return JCSPair.new(result, a)
end

function C.B_UStateController_ChangeMp_NoMpChgEvt(self, val, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local current = self.model.mp
    if val > 0 and not C.B_UStateController_CanSkill(self) then
        return JCSPair.new(nil, f32(current))
    end
    -- Double arithmetic, as the stored MP.
    local nextMp = fmax(0.0, fmin(BattleCommon.MPMax + 0.0, current + val))
    local result = nil
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    local active = meta and meta.activeSkill
    if nextMp ~= current and nextMp >= BattleCommon.MPMax and active ~= nil and active.id ~= 0 and self:IsAutoUnit() then
        result = C.B_UStateController_changenxt_ActDTimeIfNeed(self, nowTime + 1, nowTime, inTimeOrder)
    end
    return JCSPair.new(result, f32(nextMp))
end

function C.B_UStateController_ChangeMp(self, val, tag, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local m = C.B_UStateController_ChangeMp_NoMpChgEvt(self, val, nowTime, inTimeOrder)
    if self.model.mp == m.Value then return nil end
    local result = m.Key
    if result == nil then result = BattleEventResult.new() end
    self.model:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.mp, 0, m.Value,
        FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)):SetTag(tag))
    return result
end

return C
