-- The start of a battle and of each wave, and the quest flags of a finished battle.
local T = require("Battle/Twin/Base")
local f32 = T.f32
local List, OrderedMap = T.List, T.OrderedMap

local CLS = T.class("CLS_BattleCore")
local SC = T.class("CLS_B_StateController")

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local function BattleCommon()
    return T.class("BattleCommon")
end

local function ArmyOf(meta, unit)
    if unit ~= nil and unit.charIns ~= nil and meta.ArmsDSs ~= nil then
        return meta.ArmsDSs:GetValueOrDef(unit.charIns.ArmyID, nil)
    end
    return nil
end

local function NewUnitState(meta, post, unit)
    local state = T.class("B_UState").new()
    local FC = T.class("CLS_B_UState_FC")
    FC.B_UState_FC_FromUnit(state, unit, meta, post.Units:Get(unit.UID))
    FC.B_UState_FC_Alive(state, ArmyOf(meta, unit))
    return state
end

function CLS.BattleCore_GetInitState(core)
    local En = E()
    BattleCommon().Log("GetInitState")
    local meta = core.metaData
    local post = core.postMeta
    if meta == nil or post == nil then
        error("BattleCore.GetInitState before setup.")
    end
    local state = T.class("BattleState").new()
    state.randomizer:SetSeed(meta.randomSeed)
    if meta.Units ~= nil then
        for _, unit in meta.Units:pairs() do
            if unit.wave == post.startWave then
                state:AddUnitState(NewUnitState(meta, post, unit))
            end
        end
    end
    state.wave = post.startWave
    for _ = 0, post.startWave - 2 do
        state.waveFinishTime:Add(0)
    end
    for uid, unit in post.Units:pairs() do
        if unit.utype == En.B_UState_UType.EventSkillLauncher then
            local s = T.class("B_UState").new()
            s.utype = En.B_UState_UType.EventSkillLauncher
            s.UID = uid
            s.state = En.B_UStateStateType.Alive
            s.nxt_ActDTime = meta.timeLimit
            state:AddUnitState(s)
        end
    end
    return state
end

function CLS.BattleCore_GetProcessNextWave(core, state)
    return CLS.BattleCore_ProcessNextWave(core, T.class("CLS_BattleState").BattleState_Clone(state))
end

function CLS.BattleCore_ProcessNextWave(core, state)
    local En = E()
    local K, UK = En.B_StateChgEvt_Key, En.B_UStateChgEvt_Key
    local SE, UE, EB = T.class("B_StateChgEvt"), T.class("B_UStateChgEvt"), T.class("B_EvtBase")
    local ER = T.class("CLS_BattleEventResult")
    local result = T.class("BattleEventResult").new()
    if state == nil then
        BattleCommon().LogError("error  preState=null")
        return result
    end
    local meta = core.metaData
    if meta == nil then
        error("BattleCore.ProcessNextWave before setup.")
    end
    local now = state.Time + 1
    -- The change's first event takes index 2.
    local counter = T.class("AutoIncreaser").new()
    counter.val = 1
    local function Base()
        return EB.new(now, counter:getNextUID(), 0, "")
    end
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.battleResultNumber, 0, En.BattleResultType.None, Base()))
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.battleWinSides, 0, List.new(), Base()))
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.wave, 0, state.wave + 1, Base()))
    local aliveBySide = OrderedMap.new()
    for _, unit in state.UnitStates:pairs() do
        local input = meta.Units and meta.Units:GetValueOrDef(unit.UID, nil) or nil
        if unit.utype == En.B_UState_UType.Normal and input ~= nil then
            local count = aliveBySide:GetValueOrDef(input.side, 0)
            aliveBySide:Set(input.side, unit.state == En.B_UStateStateType.Alive and count + 1 or count)
        end
    end
    local beaten = List.new()
    for uid, unit in state.UnitStates:pairs() do
        if unit.utype == En.B_UState_UType.Normal then
            local input = meta.Units and meta.Units:GetValueOrDef(uid, nil) or nil
            if input == nil then
                BattleCommon().LogError("no metaData." .. uid)
            elseif aliveBySide:GetValueOrDef(input.side, 0) == 0 then
                beaten:Add(uid)
            end
        end
    end
    for i = 0, beaten.Count - 1 do
        state:AddAndApplyB_StateChgEvt(result, SE.new(K.KillUnit, beaten[i], 0, Base()))
    end
    local controller = CLS.TakeController(core, state)
    ER.BattleEventResult_Merge(result, SC.B_StateController_RemoveStatusCrossWave(controller, now, counter), false, nil)
    ER.BattleEventResult_Merge(result, SC.B_StateController_resetAllBattleTarget(controller, now, counter), false, nil)
    ER.BattleEventResult_Merge(result, SC.B_StateController_removeAllMoveState(controller, now, counter), false, nil)
    ER.BattleEventResult_Merge(result, SC.B_StateController_removeAllAtkState(controller, now, counter), false, nil)
    CLS.ReleaseController(core, controller)
    local V = T.class("Vector2")
    for uid, unit in state.UnitStates:pairs() do
        if unit.utype == En.B_UState_UType.Normal then
            local input = meta.Units and meta.Units:GetValueOrDef(uid, nil) or nil
            local function UnitBase()
                return EB.new(now, counter:getNextUID(), uid, "")
            end
            local army = ArmyOf(meta, input)
            if army ~= nil and army.GroupID == En.SC_ArmyType.Rider then
                unit:AddAndApplyUnitChangeEvent(result, UE.new(UK.isRushing, 0, 1, UnitBase()))
            end
            unit:AddAndApplyUnitChangeEvent(result, UE.new(UK.waveReset, 0, 0, UnitBase()))
            local px = input and input.positionX or 0
            local py = input and input.positionY or 0
            unit:AddAndApplyUnitChangeEvent(result, UE.new(UK.position, 0, V.new(f32(px + 0.0), f32(py + 0.0)), UnitBase()))
            unit:AddAndApplyUnitChangeEvent(result, UE.new(UK.nxt_ActDTime, 0, now, UnitBase()))
        end
    end
    local post = core.postMeta
    if meta.Units ~= nil and post ~= nil then
        local AU = T.class("B_AddUEvt")
        for _, unit in meta.Units:pairs() do
            if unit.wave == state.wave then
                local e = AU.new()
                e.unitState = NewUnitState(meta, post, unit)
                e.b_data = Base()
                state:AddAndApplyAddUEvt(result, e)
            end
        end
    end
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.waveCont, 0, 0, EB.new(now, 0, 0, "waveCont" .. state.wave)))
    state.Time = now
    result.finalState = state
    return result
end

function CLS.BattleCore_GetNowEvents_Start(core, controller, actions, nowTime, inTimeOrder, wave, result)
    local En = E()
    if core.postMeta ~= nil and wave == core.postMeta.startWave then
        local start = SC.B_StateController_getTriggerSkill(controller, En.B_SkillLaunchTiming.StartBattle, 0, List.new())
        local now = List.new()
        for i = 0, start.Count - 1 do
            local entry = start[i]
            if entry.delay == 0 then
                now:Add(entry)
            else
                local found, con = controller.allUnitCons:TryGetValue(entry.unit)
                if not found then
                    BattleCommon().LogError("LaunchSkills. unit ! found " .. entry.unit)
                else
                    result:Merge(T.class("CLS_B_UStateController").B_UStateController_addDelayLaunchSkill(con, entry, nowTime, inTimeOrder), false)
                end
            end
        end
        result:Merge(SC.B_StateController_LaunchSkillsWithOrder(controller, now, nowTime, inTimeOrder), false)
    end
    result:Merge(SC.B_StateController_LaunchTeamFormationSkill(controller, nowTime, inTimeOrder), false)
    local startWave = SC.B_StateController_getTriggerSkill(controller, En.B_SkillLaunchTiming.StartWave, 0, List.new())
    result:Merge(SC.B_StateController_LaunchSkillsWithOrder(controller, startWave, nowTime, inTimeOrder), false)
end

function CLS.BattleCore_GetSubQuestCompleteFlag(result, meta, conditionType, conditionID, conditionValue)
    local En = E()
    local Q = En.SC_Quest_WarResultType
    local final = result.finalState
    local mine = List.new()
    if meta.Units ~= nil then
        for _, unit in meta.Units:pairs() do
            if unit.side == 1 then
                mine:Add(unit)
            end
        end
    end
    local function Matches(id)
        return conditionID == 0 or id == conditionID
    end
    local function CharOf(u)
        if u.charIns ~= nil and meta.CharDSs ~= nil then
            return meta.CharDSs:GetValueOrDef(u.charIns.CharID, nil)
        end
        return nil
    end
    local function Count(pick)
        local n = 0
        for i = 0, mine.Count - 1 do
            if pick(mine[i]) then
                n = n + 1
            end
        end
        return n
    end
    if conditionType == Q.TimeLessEq then
        return final ~= nil and final.Time <= conditionValue * 1000
    elseif conditionType == Q.Team0DeadLessEq then
        return Count(function(u)
            if final == nil then
                return false
            end
            local ok, s = final.UnitStates:TryGetValue(u.UID)
            return ok and s.state == En.B_UStateStateType.Dead
        end) <= conditionValue
    elseif conditionType == Q.NonArms_GroupIDCountLessEq then
        return Count(function(u)
            local a = ArmyOf(meta, u)
            return a ~= nil and Matches(a.GroupID)
        end) <= conditionValue
    elseif conditionType == Q.NonCharacter_CountryCountLessEq then
        return Count(function(u)
            local c = CharOf(u)
            return c ~= nil and Matches(c.Country)
        end) <= conditionValue
    elseif conditionType == Q.NonCharacter_Class1CountLessEq then
        return Count(function(u)
            local c = CharOf(u)
            return c ~= nil and Matches(c.Class1)
        end) <= conditionValue
    elseif conditionType == Q.ContainCharacter_KeyID then
        return Count(function(u)
            local c = CharOf(u)
            return c ~= nil and Matches(c.KeyID)
        end) > 0
    elseif conditionType == Q.ContainCharacter_Sex then
        return Count(function(u)
            local c = CharOf(u)
            return c ~= nil and Matches(c.Sex)
        end) > 0
    end
    return false
end

function CLS.BattleCore_GetQuestCompleteFlag(result, meta, quest)
    local fs = result.finalState
    if fs == nil or fs.battleWinSides == nil or not fs.battleWinSides:Contains(1) then
        return 0
    end
    local flag = 1
    if CLS.BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult1Type, quest.WarResult1ID, quest.WarResult1Value) then
        flag = flag | 2
    end
    if CLS.BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult2Type, quest.WarResult2ID, quest.WarResult2Value) then
        flag = flag | 4
    end
    if CLS.BattleCore_GetSubQuestCompleteFlag(result, meta, quest.WarResult3Type, quest.WarResult3ID, quest.WarResult3Value) then
        flag = flag | 8
    end
    return flag
end

function SC.B_StateController_RemoveStatusCrossWave(self, nowTime, inTimeOrder)
    local Normal = E().B_UState_UType.Normal
    local ER = T.class("CLS_BattleEventResult")
    local UC = T.class("CLS_B_UStateController")
    local result = nil
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == Normal then
            result = ER.BattleEventResult_lazyMerge(result, UC.B_UStateController_RemoveStatusCrossWave(con, nowTime, inTimeOrder))
        end
    end
    return result
end

function SC.B_StateController_resetAllBattleTarget(self, nowTime, inTimeOrder)
    local Normal = E().B_UState_UType.Normal
    local UC = T.class("CLS_B_UStateController")
    local result = T.class("BattleEventResult").new()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == Normal then
            UC.B_UStateController_ChangeTarget(con, result, -1, nowTime, inTimeOrder)
            con.preMoveTarMoveVer = -2
        end
    end
    return result
end

function SC.B_StateController_removeAllMoveState(self, nowTime, inTimeOrder)
    local Normal = E().B_UState_UType.Normal
    local UC = T.class("CLS_B_UStateController")
    local result = T.class("BattleEventResult").new()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == Normal then
            result:Merge(UC.B_UStateController_StopMove(con, nowTime, inTimeOrder), false)
        end
    end
    return result
end

function SC.B_StateController_removeAllAtkState(self, nowTime, inTimeOrder)
    local Normal = E().B_UState_UType.Normal
    local UC = T.class("CLS_B_UStateController")
    local result = T.class("BattleEventResult").new()
    for _, con in self.allUnitCons:pairs() do
        if con.model.utype == Normal then
            result:Merge(UC.B_UStateController_StopAtkEvents(con, nowTime, inTimeOrder), false)
        end
    end
    return result
end

function SC.B_StateController_getTeamsMetaBySideWave(self, side, wave)
    local post = self.parent.postMeta
    local team = post and post.TeamsMetaBySideWave:GetValueOrDef(T.class("JCSPair").new(side, wave), nil) or nil
    if team ~= nil then
        return team
    end
    BattleCommon().LogError("getTeamsMetaBySideWave fail." .. side .. "|" .. wave)
    local m = T.class("BattleTeamMeta").new()
    m.side, m.wave, m.eventSkills, m.autoPassing, m.formationID, m.formationLV, m.name = side, wave, List.new(), false, 0, 1, "error!!!"
    return m
end
