-- Plain reads of a unit controller, input unit look-ups and the attribute readers of skill conditions.
local T = require("Battle/Twin/Base")

local f32 = T.f32
local Vector2 = require("Battle/Twin/Support/Vector2")
local BattleCommon = T.class("BattleCommon")
local B_EvtBase = T.class("B_EvtBase")
local NextAutoEvent = T.class("NextAutoEvent")
local CLS_B_StateController = T.class("CLS_B_StateController")

local FC = T.class("CLS_B_UStateController_FC")

function FC.B_UStateController_FC_GetMyMeta(self)
    return self.MyMetaCache:Value()
end

function FC.B_UStateController_FC_getSide(self)
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    if meta == nil then return 0 end
    return meta.side
end

function FC.B_UStateController_FC_getCharIns(self)
    local meta = FC.B_UStateController_FC_GetMyMeta(self)
    if meta == nil then return nil end
    return meta.charIns
end

function FC.B_UStateController_FC_getCharDS(self)
    local ins = FC.B_UStateController_FC_getCharIns(self)
    local meta = self.parent.meta
    local rows = meta and meta.CharDSs
    if ins == nil or rows == nil then return nil end
    return rows:GetValueOrDef(ins.CharID, nil)
end

function FC.B_UStateController_FC_getArmsDS(self)
    local ins = FC.B_UStateController_FC_getCharIns(self)
    local meta = self.parent.meta
    local rows = meta and meta.ArmsDSs
    if ins == nil or rows == nil then return nil end
    return rows:GetValueOrDef(ins.ArmyID, nil)
end

function FC.B_UStateController_FC_GetPostMeta(self, uid)
    local post = self.parent.parent.postMeta
    local units = post and post.Units
    if units == nil then return nil end
    return units:GetValueOrDef(uid, nil)
end

function FC.B_UStateController_FC_GetMyPostMeta(self)
    return FC.B_UStateController_FC_GetPostMeta(self, self.model.UID)
end

function FC.B_UStateController_FC_getmovingState(self)
    return self.model.moveActionState
end

function FC.B_UStateController_FC_getMoveFinishTime(self, nowTime)
    local move = self.model.moveActionState
    local act = move and move.baseAction
    if act == nil then return nowTime end
    return act:EndTime()
end

function FC.B_UStateController_FC_getUnitMovingTime(self)
    local army = self:getArmsDS()
    if army == nil then
        BattleCommon.LogError(self.model.UID .. "getUnitMovingTime.ArmsDS is null")
        return 0
    end
    return army.MoveSpeed
end

function FC.B_UStateController_FC_getMoveVector(self)
    local move = self.model.moveActionState
    if move == nil or move.tarPos == nil then return Vector2.new() end
    return move.tarPos - self.model.position
end

function FC.B_UStateController_FC_setMoveMemo(self, target)
    self.preMoveMyMoveVer = self.moveVer
    self.preMoveTarMoveVer = target.moveVer
end

function FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)
    return B_EvtBase.new(nowTime, inTimeOrder:getNextUID(), self.model.UID, "")
end

function FC.B_UStateController_FC_GetNextAutoEvent(endTime, tp, key, key2, obj)
    local e = NextAutoEvent.new()
    e.t = math.max(1, endTime)
    e.tp = tp
    e.key = key
    e.key2 = key2
    e.targetInfo = obj
    return e
end

function FC.B_UStateController_FC_getID(self)
    return tostring(self.model.UID)
end

function FC.B_UStateController_FC_getAttackCDState(self)
    return self.model.simpleActionState:GetValueOrDef(-1, nil)
end

function FC.B_UStateController_FC_getAttackTime(self)
    return self.attrCache.AttackSpeed:Value()
end

function FC.B_UStateController_FC_getAttMPUP(self)
    return self.attrCache.AtkMpUp:Value()
end

function FC.B_UStateController_FC_getDefMPUP(self)
    return self.attrCache.DefMpUp:Value()
end

local FC2 = T.class("CLS_B_UStateController_FC2")

function FC2.B_UStateController_FC2_GetMeta(parent, uid)
    local meta = parent.meta
    local units = meta and meta.Units
    if units == nil then return nil end
    return units:GetValueOrDef(uid, nil)
end

local AttrGet = T.class("CLS_B_UStateController_AttrGet")

function AttrGet.B_UStateController_AttrGet_GetCom(self) return self.attrCache.Com:Value() end
function AttrGet.B_UStateController_AttrGet_GetStr(self) return self.attrCache.Str:Value() end
function AttrGet.B_UStateController_AttrGet_GetInt(self) return self.attrCache.Intelligent:Value() end
function AttrGet.B_UStateController_AttrGet_GetMiss(self) return self.attrCache.Miss:Value() end
function AttrGet.B_UStateController_AttrGet_GetHit(self) return self.attrCache.Hit:Value() end
function AttrGet.B_UStateController_AttrGet_GetCri(self) return self.attrCache.Cri:Value() end
function AttrGet.B_UStateController_AttrGet_GetAtkSpeed(self) return self.attrCache.AttackSpeed:Value() end
function AttrGet.B_UStateController_AttrGet_GetHp(self) return self.attrCache.hp:Value() end
function AttrGet.B_UStateController_AttrGet_GetAntiCri(self) return self.attrCache.AntiCri:Value() end
function AttrGet.B_UStateController_AttrGet_GetDef(self) return self.attrCache.Def:Value() end
function AttrGet.B_UStateController_AttrGet_GetAtk(self) return self.attrCache.Atk:Value() end

function AttrGet.B_UStateController_AttrGet_GetRandomNum(self)
    return CLS_B_StateController.B_StateController_RandomGetRangeFloat(self.parent, 0.0, 100.0)
end

function AttrGet.B_UStateController_AttrGet_GetHPPercentage(self)
    local post = FC.B_UStateController_FC_GetMyPostMeta(self)
    local max = post and post.P_hpMax or 0.0
    if max == 0 then return 0.0 end
    return f32(f32(self.attrCache.hp:Value() / max) * 100.0)
end

return FC
