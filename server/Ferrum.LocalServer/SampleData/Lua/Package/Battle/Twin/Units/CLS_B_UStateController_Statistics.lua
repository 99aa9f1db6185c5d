-- A unit's statistic events: damage, heals and army losses.
local T = require("Battle/Twin/Base")

local f32, ftol, fmax, floorf, ceilf = T.f32, T.ftol, T.fmax, T.floorf, T.ceilf

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_B_StateController = T.class("CLS_B_StateController")
local BattleCommon = T.class("BattleCommon")
local B_LogEvt = T.class("B_LogEvt")

function C.B_UStateController_getLogEventDiff(self, statKey, diffVal, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    local current = CLS_B_StateController.B_StateController_getStatVal(self.parent, self.model.UID, statKey)
    local evt = B_LogEvt.new()
    evt.key = statKey
    evt.value = current + diffVal
    evt.b_data = FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)
    return evt
end

function C.B_UStateController_DoRecvDamageLog(self, result, isSkill, dealerUID, hpchg, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if result == nil then error("ArgumentNullException: result") end
    local diff = ftol(-hpchg)
    local state = self.parent.model
    local found, dealer = self.parent.allUnitCons:TryGetValue(dealerUID)
    if found then
        local key = isSkill and "SkillHitDamage" or "NormalHitDamage"
        state:AddAndApplyLogEvent(result, dealer:getLogEventDiff(key, diff, nowTime, inTimeOrder))
    end
    state:AddAndApplyLogEvent(result, self:getLogEventDiff("ReceivedDamage", diff, nowTime, inTimeOrder))
end

function C.B_UStateController_DoRecvHealLog(self, result, dealerUID, hpchg, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if result == nil then error("ArgumentNullException: result") end
    local diff = ftol(-hpchg)
    local found, dealer = self.parent.allUnitCons:TryGetValue(dealerUID)
    if not found then
        BattleCommon.LogError("DoRecvHealLog.dealerCon ! found." .. dealerUID)
        return
    end
    self.parent.model:AddAndApplyLogEvent(result, dealer:getLogEventDiff("Heal", diff, nowTime, inTimeOrder))
end

function C.B_UStateController_DoLogArmyCount(self, result, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if result == nil then error("ArgumentNullException: result") end
    local unit = self.model
    local post = FC.B_UStateController_FC_GetMyPostMeta(self)
    local hpMax = post and post.P_hpMax or 0.0
    local perSoldier = post and post.P_ArmyHp or 0.0
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    local function Log(key, value)
        local evt = B_LogEvt.new()
        evt.key = key
        evt.value = value
        evt.b_data = FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)
        self.parent.model:AddAndApplyLogEvent(result, evt)
    end
    Log("InjuredArmyCount", ftol(floorf(f32(f32(f32(hpMax - fmax(0.0, unit.hp)) - unit.deadHp) / perSoldier))))
    Log("DeadArmyCount", ftol(ceilf(f32(unit.deadHp / perSoldier))))
    local charRow = FC.B_UStateController_FC_getCharDS(self)
    Log("CharID", charRow and charRow.ID or 0)
    local ins = FC.B_UStateController_FC_getCharIns(self)
    Log("CharUID", ins and ins.UID or 0)
    Log("Team", meta and meta.side or 0)
    Log("TSPosition", meta and meta.TSPosition or 0)
end

return C
