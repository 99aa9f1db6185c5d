-- The kinds of events a battle computation answers.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")
require("Battle/Twin/Events/B_EvtBase")
local mtype = math.type

local function define(name, ctor)
    local cls = Records.define(name)
    local base = cls.ctor
    if ctor ~= nil then
        cls.ctor = function(self, ...)
            base(self)
            if select("#", ...) > 0 then
                ctor(self, ...)
            end
        end
    end
    return cls
end

local B_ActionEvt = define("B_ActionEvt", function(self, isSt, uid, b)
    self.isSt = isSt
    self.uid = uid
    self.b_data = b
end)

function B_ActionEvt:SetMove(mov)
    self.b_e_Mov = mov
    if mov.baseAction ~= nil then
        mov.baseAction.uid = self.uid
    end
    return self
end

function B_ActionEvt:SetAttack(atk)
    self.b_e_Atk = atk
    if atk.baseAction ~= nil then
        atk.baseAction.uid = self.uid
    end
    return self
end

function B_ActionEvt:SetDSkill(dSkill)
    self.b_e_DSk = dSkill
    if dSkill.baseAction ~= nil then
        dSkill.baseAction.uid = self.uid
    end
    return self
end

function B_ActionEvt:SetSimple(act)
    self.b_e_Act = act
    act.uid = self.uid
    return self
end

define("B_AddUEvt")

define("B_DuelEvt", function(self, isSt, duelTar, result, pow1, pow2, finPow1, finPow2, b_data)
    self.isSt = isSt
    self.duelTar = duelTar
    self.result = result
    self.pow1 = pow1
    self.pow2 = pow2
    self.finPow1 = finPow1
    self.finPow2 = finPow2
    self.b_data = b_data
end)

define("B_LogEvt")

define("B_RndUpdEvt", function(self, w, z, b)
    self.m_w = w
    self.m_z = z
    self.b_data = b
end)

define("B_SkillEvt")

-- (key, idx, long or list of ints, header)
define("B_StateChgEvt", function(self, key, idx, value, b)
    self.chgKeyType = key
    self.keyIdx = idx
    if type(value) == "table" then
        self.chgVal_int_list = value
    else
        self.chgVal_long = value
    end
    self.b_data = b
end)

define("BS_StackInfoChgEvt", function(self, chgType, src, idx, value)
    self.chgType = chgType
    self.src = src
    self.idx = idx
    self.chgVal_float = value
end)

local B_StatusChgEvt = define("B_StatusChgEvt")
local function changeType()
    return require("Battle/Twin/Rules/Enumerations").BattleStausChangeType
end

function B_StatusChgEvt:setAdd(detail)
    self.type = changeType().add
    self.detailStatus = detail
    self.statusID = detail.ID
    return self
end

function B_StatusChgEvt:setUpdate(id, chg, t)
    self.type = changeType().update
    self.statusID = id
    self.stackInfoEvt = chg
    self.tag = t
    return self
end

function B_StatusChgEvt:setUpdateStackInfo(id, chg, stack, t)
    self.type = changeType().updateStackInfo
    self.statusID = id
    self.stackInfoEvt = chg
    self.cVStack = stack
    self.tag = t
    return self
end

function B_StatusChgEvt:setRemove(id)
    self.type = changeType().remove
    self.statusID = id
    return self
end

function B_StatusChgEvt:setShowOnly(id)
    self.type = changeType().showOnly
    self.statusID = id
    return self
end

function B_StatusChgEvt:SetBase(b)
    self.b_data = b
    return self
end

define("B_UDHEvt")

-- (key, idx, long | float | vector, header): an integer is the long value, a float the float one.
local B_UStateChgEvt = define("B_UStateChgEvt", function(self, key, idx, value, b)
    self:setBaseVal(key, idx, b)
    if type(value) == "table" then
        self.chgVal_Vector2 = value
    elseif mtype(value) == "integer" then
        self.chgVal_long = value
    else
        self.chgVal_float = value
    end
end)

function B_UStateChgEvt:setBaseVal(key, idx, b)
    self.chgKeyType = key
    self.chgKeyIndex = idx
    self.b_data = b
    return self
end

function B_UStateChgEvt:SetTag(tag)
    self.chgTag = tag
    return self
end

return B_ActionEvt
