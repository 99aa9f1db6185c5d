-- The unit controller's data and virtual operations, and the automatic-action entry.
local T = require("Battle/Twin/Base")

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local BC_Formula = T.class("BC_Formula")
local DirtyGetValue = T.class("DirtyGetValue")

local DataBase = T.class("B_UStateController_DataBase")

function DataBase.ctor(self, model, parent)
    self.model = model
    self.parent = parent
    self.needUpdateMoveInTime = false
    self.attrCache = nil
    self.bonusCache = nil
    self.preInterval = 1
    self.preInterval1Cnt = 0
    self.statusTypeHashSetCache = nil
    self.statusImmunizeStatusTypeHashSetCache = nil
    self.statusFunctionTypeHashSetCache = nil
    self.statusImmunizeFunStatusHashSetCache = nil
    self.AutoActionTSortedList = nil
    self.needSortAutoActionTSortedList = false
    self.MyMetaCache = nil
    self.hasInstantStatus = false
    self.skillCalc = DirtyGetValue.new()
    self.moveVer = 0
    self.preMoveTarMoveVer = -1
    self.preMoveMyMoveVer = -1
    self.orderPlan = nil
    self.orderPlanTime = math.mininteger
    self.orderPlanParent = nil
    self.orderPlanStamp = 0
end

local U = T.class("B_UStateController", "B_UStateController_DataBase")

function U.ctor(self, model, parent)
    DataBase.ctor(self, model, parent)
    C.B_UStateController_init(self, model, parent)
end

function U:GetAttrMap()
    local map = T.OrderedMap.new()
    map:Add(1, self.attrCache.Str:Value())
    map:Add(2, self.attrCache.Intelligent:Value())
    map:Add(3, self.attrCache.Com:Value())
    return map
end

function U:getArmsDS()
    return FC.B_UStateController_FC_getArmsDS(self)
end

function U:GetArmyMod(target)
    if target == nil then error("ArgumentNullException: target") end
    return BC_Formula.GetArmyMod(self.attrCache.ArmyAtk:Value(), target.attrCache.ArmyDef:Value())
end

function U:GetAtkHpPercentageMod()
    return BC_Formula.GetAtkHpPercentageMod(self.attrCache.ArmyCount:Value())
end

function U:postBeingAttack(attacker, nowTime, inTimeOrder)
    return C.B_UStateController_postBeingAttack(self, attacker, nowTime, inTimeOrder)
end

function U:ResetTargetIfNeed(nowTime, inTimeOrder)
    return C.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder)
end

function U:resetTargetIfLost(nowTime, inTimeOrder)
    return C.B_UStateController_resetTargetIfLost(self, nowTime, inTimeOrder)
end

function U:DoLogArmyCount(result, nowTime, inTimeOrder)
    C.B_UStateController_DoLogArmyCount(self, result, nowTime, inTimeOrder)
end

function U:DoRecvHealLog(result, dealerUID, hpchg, nowTime, inTimeOrder)
    C.B_UStateController_DoRecvHealLog(self, result, dealerUID, hpchg, nowTime, inTimeOrder)
end

function U:DoRecvDamageLog(result, isSkill, dealerUID, hpchg, nowTime, inTimeOrder)
    C.B_UStateController_DoRecvDamageLog(self, result, isSkill, dealerUID, hpchg, nowTime, inTimeOrder)
end

function U:getLogEventDiff(statKey, diffVal, nowTime, inTimeOrder)
    return C.B_UStateController_getLogEventDiff(self, statKey, diffVal, nowTime, inTimeOrder)
end

function U:ATKSkillPhase(myActions, actionList, nowTime, inTimeOrder, moved)
    return C.B_UStateController_ATKSkillPhase(self, myActions, actionList, nowTime, inTimeOrder, moved)
end

function U:NeedMove(nowTime)
    return C.B_UStateController_NeedMove(self, nowTime)
end

function U:MoveIfNeed(nowTime, inTimeOrder)
    return C.B_UStateController_MoveIfNeed(self, nowTime, inTimeOrder)
end

function U:SetupCacheGetter()
    C.B_UStateController_SetupCacheGetter(self)
end

function U:GetActionInTime(actions, nowTime)
    return C.B_UStateController_GetActionInTime(self, actions, nowTime)
end

function U:MaySkillAction(actionList, nowTime, inTimeOrder)
    return C.B_UStateController_MaySkillAction(self, actionList, nowTime)
end

function U:GetNextAutoTime(nowTime)
    return C.B_UStateController_GetNextAutoTime(self, nowTime)
end

function U:IsAutoUnit()
    return C.B_UStateController_IsAutoUnit(self)
end

function U:getSide()
    return FC.B_UStateController_FC_getSide(self)
end

function U:GetBattleStatusBonusWithInitBuff()
    return C.B_UStateController_GetBattleStatusBonusWithInitBuff(self)
end

function U:DetermineMinNextEventHappenTiming(nowTime, maxTimePassed, actions)
    return C.B_UStateController_DetermineMinNextEventHappenTiming(self, nowTime, maxTimePassed, actions)
end

local NextAutoEvent = T.class("NextAutoEvent")

function NextAutoEvent.ctor(self)
    self.t = 0
    self.tp = 0
    self.key = 0
    self.key2 = nil
    self.targetInfo = nil
end

return U
