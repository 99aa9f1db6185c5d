-- A unit's targets: the attackable sides, finding, keeping and dropping a target, target orders and filters.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local f32 = T.f32

local C = T.class("CLS_B_UStateController")
local FC = T.class("CLS_B_UStateController_FC")
local CLS_B_StateController = T.class("CLS_B_StateController")
local CLS_BattleEventResult = T.class("CLS_BattleEventResult")
local BC_getMyTeamsHTB = T.class("BC_getMyTeamsHTB")
local BC_getAttackableTeamsHTB = T.class("BC_getAttackableTeamsHTB")
local BC_Pos_Related = T.class("BC_Pos_Related")
local BattleCommon = T.class("BattleCommon")
local BattleEventResult = T.class("BattleEventResult")
local B_UStateChgEvt = T.class("B_UStateChgEvt")
local BattleTarget = T.class("BattleTarget")
local JCSPair = T.class("JCSPair")
local JCSJSON = T.class("JCSJSON")

local function cmpInt(a, b)
    if a < b then return -1 end
    if a > b then return 1 end
    return 0
end

local CmpFN = T.class("CLS_B_UStateController_CmpFN")

local function Desc(a, b)
    if a > b then return -1 end
    if a < b then return 1 end
    return 0
end

function CmpFN.B_UStateController_CmpFN_Str_cmpFn(a, b) return Desc(a.attrCache.Str:Value(), b.attrCache.Str:Value()) end
function CmpFN.B_UStateController_CmpFN_Intelligent_cmpFn(a, b) return Desc(a.attrCache.Intelligent:Value(), b.attrCache.Intelligent:Value()) end
function CmpFN.B_UStateController_CmpFN_Com_cmpFn(a, b) return Desc(a.attrCache.Com:Value(), b.attrCache.Com:Value()) end

function CmpFN.B_UStateController_CmpFN_Mp_cmpFn(a, b)
    if a.model.mp > b.model.mp then return -1 end
    if a.model.mp < b.model.mp then return 1 end
    return 0
end

local function hpRatio(u)
    local post = FC.B_UStateController_FC_GetMyPostMeta(u)
    return f32(u.model.hp / (post and post.P_hpMax or 0.0))
end

function CmpFN.B_UStateController_CmpFN_P_hpMax_cmpFn(a, b)
    local ra = hpRatio(a)
    local rb = hpRatio(b)
    if ra < rb then return -1 end
    if ra > rb then return 1 end
    return 0
end

function CmpFN.B_UStateController_CmpFN_Nearest_cmpFn(me, nowTime)
    if me == nil then error("ArgumentNullException: me") end
    return function(a, b)
        local da = (C.B_UStateController_getPosition(a, nowTime) - me.model.position):magnitude()
        local db = (C.B_UStateController_getPosition(b, nowTime) - me.model.position):magnitude()
        if da ~= db then
            if da < db then return -1 end
            return 1
        end
        return cmpInt(a.model.UID, b.model.UID)
    end
end

-- Answers of resetTargetIfLost that carry no events; asked by every unit at many instants.
-- Made at load, maybe before the pair's constructor is: the fields are set here.
local function constPair(k, v)
    local p = JCSPair.new(k, v)
    p.Key = k
    p.Value = v
    return p
end
local NoTarget = constPair(nil, true)
local TargetKept = constPair(nil, false)

local function Infighting(self)
    local functions = self.statusFunctionTypeHashSetCache:Value()
    return functions ~= nil and functions:ContainsKey(E.B_Status_Type_FunctionEffect_EffectValue.Infighting_AttackTargetBeMyTeam)
end

local function AttackableSides(self, infighting)
    if infighting then
        return BC_getMyTeamsHTB.getMyTeamsHTB(self:getSide())
    end
    return BC_getAttackableTeamsHTB.getAttackableTeamsHTB(self:getSide())
end

function C.B_UStateController_getNowAttackableSidHTB(self)
    if self == nil then error("ArgumentNullException: self") end
    local infighting = Infighting(self)
    return JCSPair.new(AttackableSides(self, infighting), infighting)
end

function C.B_UStateController_getAvailableTarget(self, teams)
    if self == nil then error("ArgumentNullException: self") end
    if teams == nil then error("ArgumentNullException: teams") end
    local list = T.List.new()
    for _, con in self.parent.allUnitCons:pairs() do
        if con.model.utype == E.B_UState_UType.Normal and con.model.state == E.B_UStateStateType.Alive and teams:ContainsKey(con:getSide()) then
            list:Add(con)
        end
    end
    return list
end

-- The first of the nearest-first order of the available targets, without the list and the sort:
-- distance, then UID, orders them totally. A NaN distance orders nothing: then false.
local function NearestAvailable(self, nowTime, teams)
    if self == nil then error("ArgumentNullException: self") end
    if teams == nil then error("ArgumentNullException: teams") end
    local uid = -1
    local best = 0.0
    local me = self.model.position
    for _, con in self.parent.allUnitCons:pairs() do
        if not (con.model.utype ~= E.B_UState_UType.Normal or con.model.state ~= E.B_UStateStateType.Alive or not teams:ContainsKey(con:getSide())) then
            local d = C.DistanceToRead(con, nowTime, me)
            if d ~= d then return false, uid end
            if uid == -1 or d < best or (d == best and con.model.UID < uid) then
                uid = con.model.UID
                best = d
            end
        end
    end
    return true, uid
end

function C.B_UStateController_findTarget(self, nowTime, teams, isSelfAtk)
    if not isSelfAtk then
        local ok, nearest = NearestAvailable(self, nowTime, teams)
        if ok then return nearest end
    end
    local candidates = C.B_UStateController_getAvailableTarget(self, teams)
    local ordered
    if isSelfAtk then
        ordered = C.B_UStateController_getRandomTargetsFT(self, candidates)
    else
        ordered = C.B_UStateController_getNearestTargetsFT(self, nowTime, candidates)
    end
    if ordered.Count > 0 then return ordered[0].model.UID end
    return -1
end

function C.B_UStateController_getChangeTargetEvent(self, uid, nowTime, inTimeOrder)
    return B_UStateChgEvt.new(E.B_UStateChgEvt_Key.target, 0, uid, FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder))
end

function C.B_UStateController_ChangeTarget(self, result, uid, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    self.model:AddAndApplyUnitChangeEvent(result, C.B_UStateController_getChangeTargetEvent(self, uid, nowTime, inTimeOrder))
    self.preMoveTarMoveVer = -2
end

function C.B_UStateController_resetTargetIfLost(self, nowTime, inTimeOrder)
    local without, dropped, result = C.TargetLostInto(self, nowTime, inTimeOrder, nil)
    if dropped then return JCSPair.new(result, true) end
    if without then return NoTarget end
    return TargetKept
end

-- The lost-target check appending the drop to result (made for it when none is given);
-- answers the flag, whether the target was dropped, and the result.
function C.TargetLostInto(self, nowTime, inTimeOrder, result)
    if self == nil then error("ArgumentNullException: self") end
    if self.model.target < 0 then return true, false, result end
    local found, target = self.parent.allUnitCons:TryGetValue(self.model.target)
    if found and target.model.state == E.B_UStateStateType.Alive
        and AttackableSides(self, Infighting(self)):ContainsKey(target:getSide()) then
        return false, false, result
    end
    if result == nil then result = BattleEventResult.new() end
    C.B_UStateController_ChangeTarget(self, result, -1, nowTime, inTimeOrder)
    return true, true, result
end

function C.B_UStateController_ResetTargetIfNeed(self, nowTime, inTimeOrder)
    local _, result = C.ResetTargetIfNeedInto(self, nowTime, inTimeOrder, nil, false)
    return result
end

-- The target check appending to result (made on the first event when none is given); an
-- ordinary controller's own lost check may be taken without its slot. Answers whether the
-- plain answer would not be none, and the result.
function C.ResetTargetIfNeedInto(self, nowTime, inTimeOrder, result, ownLostCheck)
    if self == nil then error("ArgumentNullException: self") end
    local without, answered
    if ownLostCheck then
        without, answered, result = C.TargetLostInto(self, nowTime, inTimeOrder, result)
    else
        local lost = self:resetTargetIfLost(nowTime, inTimeOrder)
        result = CLS_BattleEventResult.BattleEventResult_lazyMerge(result, lost.Key)
        without = lost.Value
        answered = lost.Key ~= nil
    end
    if without then self.preMoveTarMoveVer = -2 end
    if self.model.target >= 0 then return answered, result end
    local attackable = C.B_UStateController_getNowAttackableSidHTB(self)
    local teams, isSelfAtk = attackable.Key, attackable.Value
    local nextUID = C.B_UStateController_findTarget(self, nowTime, teams, isSelfAtk)
    if nextUID >= 0 then
        if result == nil then result = BattleEventResult.new() end
        C.B_UStateController_ChangeTarget(self, result, nextUID, nowTime, inTimeOrder)
        return true, result
    end
    if not CLS_B_StateController.IsBattleOver(self.parent) then
        BattleCommon.LogError("unit." .. self.model.UID .. " GetNowEvents.no target found&&battle ! end,now." .. nowTime .. "|isSelfAtk." .. (isSelfAtk and "True" or "False"))
    end
    return answered, result
end

function C.B_UStateController_postBeingAttack(self, attacker, nowTime, inTimeOrder)
    if self == nil then error("ArgumentNullException: self") end
    if attacker == nil then error("ArgumentNullException: attacker") end
    local army = attacker:getArmsDS()
    if army ~= nil and army.GroupID == E.SC_ArmyType.Archer then return nil end
    local result = BattleEventResult.new()
    if self.model.isRushing == 1 then
        self.model:AddAndApplyUnitChangeEvent(result, B_UStateChgEvt.new(E.B_UStateChgEvt_Key.isRushing, 0, 0,
            FC.B_UStateController_FC_getEventBase(self, nowTime, inTimeOrder)))
    end
    C.B_UStateController_ChangeTarget(self, result, attacker.model.UID, nowTime, inTimeOrder)
    result:Merge(C.B_UStateController_StopMove(self, nowTime, inTimeOrder), false)
    C.B_UStateController_changenxt_ActDTimeIfNeedInto(result, self, nowTime + 1, nowTime, inTimeOrder)
    return result
end

function C.B_UStateController_getLowestTargetsFT(self, candidates, comparer)
    if candidates == nil then error("ArgumentNullException: candidates") end
    if candidates.Count == 0 then return T.List.new() end
    candidates:Sort(comparer)
    return candidates
end

function C.B_UStateController_getNearestTargetsFT(self, nowTime, candidates)
    if self == nil then error("ArgumentNullException: self") end
    if candidates == nil then error("ArgumentNullException: candidates") end
    if candidates.Count < 2 then
        return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_Nearest_cmpFn(self, nowTime))
    end
    local distances = self.parent.nearestDistances
    distances:Clear()
    for i = 0, candidates.Count - 1 do
        local c = candidates[i]
        distances:Set(c.model.UID, C.DistanceToRead(c, nowTime, self.model.position))
    end
    return C.B_UStateController_getLowestTargetsFT(self, candidates, function(a, b)
        local da = distances:Get(a.model.UID)
        local db = distances:Get(b.model.UID)
        if da ~= db then
            if da < db then return -1 end
            return 1
        end
        return cmpInt(a.model.UID, b.model.UID)
    end)
end

function C.B_UStateController_getHightestStrTargetsFT(self, candidates)
    return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_Str_cmpFn)
end

function C.B_UStateController_getHightestIntTargetsFT(self, candidates)
    return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_Intelligent_cmpFn)
end

function C.B_UStateController_getHightestComTargetsFT(self, candidates)
    return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_Com_cmpFn)
end

function C.B_UStateController_getHightestMPTargetsFT(self, candidates)
    return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_Mp_cmpFn)
end

function C.B_UStateController_getLowestHpPercentTargetsFT(self, candidates)
    return C.B_UStateController_getLowestTargetsFT(self, candidates, CmpFN.B_UStateController_CmpFN_P_hpMax_cmpFn)
end

function C.B_UStateController_getRandomTargetsFT(self, candidates)
    if candidates == nil then error("ArgumentNullException: candidates") end
    if candidates.Count == 0 then return candidates end
    return C.B_UStateController_shuffle(self, candidates)
end

function C.B_UStateController_getNearestTargets(self, nowTime, teams)
    return C.B_UStateController_getNearestTargetsFT(self, nowTime, C.B_UStateController_getAvailableTarget(self, teams))
end

function C.B_UStateController_limitTarget(self, list, limit)
    if list == nil then
        BattleCommon.LogError("limitTarget.res is null")
        return T.List.new()
    end
    if limit >= list.Count then return list end
    if limit <= 0 then return T.List.new() end
    local range = T.List.new(limit)
    for i = 0, limit - 1 do
        range:Add(list[i])
    end
    return range
end

local TV = E.B_SkillStatusTargetValue2

local function Keeps(me, c, filterType, id)
    local cMeta = FC.B_UStateController_FC_GetMyMeta(c)
    local pos = cMeta and cMeta.TSPosition or 0
    local myMeta = FC.B_UStateController_FC_GetMyMeta(me)
    local myPos = myMeta and myMeta.TSPosition or 0
    local charRow = FC.B_UStateController_FC_getCharDS(c)
    if filterType == TV.TeamSlotPosition then
        return BC_Pos_Related.GetTSPositionType(pos) == id
    elseif filterType == TV.ArmyGroupID then
        local army = c:getArmsDS()
        return army ~= nil and army.GroupID == id
    elseif filterType == TV.Character_Class then
        return charRow ~= nil and charRow.Class1 == id
    elseif filterType == TV.Character_Country then
        return charRow ~= nil and charRow.Country == id
    elseif filterType == TV.PositionID then
        return pos == id
    elseif filterType == TV.Character_KeyID then
        return charRow ~= nil and charRow.KeyID == id
    elseif filterType == TV.Launcher_SameCol then
        return BC_Pos_Related.GetTSPositionType(pos) == BC_Pos_Related.GetTSPositionType(myPos)
    elseif filterType == TV.Launcher_SameRow then
        return BC_Pos_Related.GetTSPositionRowType(pos) == BC_Pos_Related.GetTSPositionRowType(myPos)
    end
    -- The sex filter has no rule: nobody passes it.
    return false
end

function C.B_UStateController_SkillTargetFilter(self, candidates, filterType, filterID)
    if self == nil then error("ArgumentNullException: self") end
    if candidates == nil then error("ArgumentNullException: candidates") end
    if filterType == TV.None then return candidates end
    local kept = T.List.new()
    for i = 0, candidates.Count - 1 do
        local c = candidates[i]
        if Keeps(self, c, filterType, filterID) then kept:Add(c) end
    end
    return kept
end

function C.B_UStateController_getHitTarget(self, target)
    if self == nil then error("ArgumentNullException: self") end
    if target == nil then error("ArgumentNullException: target") end
    local list = T.List.new()
    if target.hitType ~= BattleTarget.BattleTargetHitType.Targets and target.hitType ~= BattleTarget.BattleTargetHitType.TargetsBigUnit then
        return list
    end
    if target.tarUUIDs == nil or target.tarUUIDs.Count == 0 then
        BattleCommon.LogError("#targets.targetUnitUID==0" .. JCSJSON.SerializeObject(target))
        return list
    end
    for i = 0, target.tarUUIDs.Count - 1 do
        -- A UID without a controller is skipped: the attack logic passes only existing units.
        local found, con = self.parent.allUnitCons:TryGetValue(target.tarUUIDs[i])
        if found then list:Add(con) end
    end
    return list
end

local function uidsOf(cons)
    local uids = T.List.new(cons.Count)
    for i = 0, cons.Count - 1 do
        uids:Add(cons[i].model.UID)
    end
    return uids
end

function C.B_UStateController_GetMyTeamTargetsUIDs(self)
    return uidsOf(C.B_UStateController_getAvailableTarget(self, BC_getMyTeamsHTB.getMyTeamsHTB(self:getSide())))
end

function C.B_UStateController_GetenemyTeamTargetsUIDs(self)
    return uidsOf(C.B_UStateController_getAvailableTarget(self, C.B_UStateController_getNowAttackableSidHTB(self).Key))
end

return C
