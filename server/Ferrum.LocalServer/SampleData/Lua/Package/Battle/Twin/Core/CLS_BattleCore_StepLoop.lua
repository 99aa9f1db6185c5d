-- The step loop: instant after instant, each unit's due events, until the span or the battle ends.
local T = require("Battle/Twin/Base")
local f32, fstr = T.f32, T.fstr
local List = T.List

local CLS = T.class("CLS_BattleCore")
CLS.StepBudgetMax = 36000
CLS.ComputeTimeLimitMs = 100001
CLS.ComputeRatioWarning = f32(0.7)

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local function BattleCommon()
    return T.class("BattleCommon")
end

function CLS.BattleCore_Setup(core, meta)
    local PM = T.class("CLS_BattlePostMetaData")
    meta = PM.WithoutBrokenUnits(meta)
    core.metaData = meta
    core.spareUnitCons = nil
    core.postMeta = T.class("BattlePostMetaData").new()
    if core.BP ~= nil then
        T.class("CLS_BattlePofileManager").BattlePofileManager_InitFromInitFineBattleCore(core.BP, core)
    end
    PM.BattlePostMetaData_FC_setupWithMeta(core.postMeta, meta, core.BP)
end

function CLS.BattleCore_UseBattlePofiler(core)
    core.BP = T.class("BattlePofileManager").new()
    return core.BP
end

function CLS.BattleCore_SetTeamAuto(core, side)
    local meta = core.metaData
    if meta == nil then
        error("BattleCore.SetTeamAuto before setup.")
    end
    if meta.autoTeams == nil then
        meta.autoTeams = List.new()
    end
    if meta.autoTeams:Contains(side) then
        return
    end
    meta.autoTeams:Add(side)
    if core.postMeta ~= nil then
        core.postMeta.AutoTeamMap:SetDirty(true, nil)
    end
end

local function CloneActions(actions)
    local copies = List.new(actions and actions.Count or 0)
    if actions == nil then
        return copies
    end
    local BA = T.class("BattleAction")
    for i = 0, actions.Count - 1 do
        local a = actions[i]
        if a ~= nil then
            copies:Add(BA.new(a.Time, a.mType, a.id, a.skillID))
        end
    end
    return copies
end

local function DropDue(actions, t)
    local anyDue = false
    for i = 0, actions.Count - 1 do
        if actions[i].Time <= t then
            anyDue = true
        end
    end
    if not anyDue then
        return actions
    end
    local later = List.new(actions.Count)
    for i = 0, actions.Count - 1 do
        local a = actions[i]
        if a.Time > t then
            later:Add(a)
        end
    end
    return later
end

-- The battle or wave ends one instant after its deciding instant, with the army counts first.
local function AddEndEvents(controller, result, ending)
    local K = E().B_StateChgEvt_Key
    local SE, EB = T.class("B_StateChgEvt"), T.class("B_EvtBase")
    local state = controller.model
    state.Time = state.Time + 1
    local e = state.Time
    local counter = T.class("AutoIncreaser").new()
    for _, con in controller.allUnitCons:pairs() do
        con:DoLogArmyCount(result, e, counter)
    end
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.battleResultNumber, 0, ending.BattleResultType, EB.new(e, counter:getNextUID(), 0, "")))
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.battleWinSides, 0, ending.teamWin, EB.new(e, counter:getNextUID(), 0, "")))
    state:AddAndApplyB_StateChgEvt(result, SE.new(K.waveFinishTime, state.waveFinishTime.Count, e + 1, EB.new(e, counter:getNextUID(), 0, "waveEnd")))
end

function CLS.BattleCore_GetNowEvents_UserAction(core, controller, actions, nowTime, inTimeOrder, wave, result)
    local Alive = E().B_UStateStateType.Alive
    local UC = T.class("CLS_B_UStateController")
    local UCls = T.class("B_UStateController")
    local due = nil
    for i = 0, actions.Count - 1 do
        local a = actions[i]
        if a.Time <= nowTime then
            if due == nil then
                due = List.new()
            end
            due:Add(a)
        end
    end
    local deciding = controller.decidingBuffer
    local decisions = controller.decisionBuffer
    local alive = controller.aliveBuffer
    deciding:Clear()
    decisions:Clear()
    alive:Clear()
    for _, con in controller.allUnitCons:pairs() do
        if con.model.state == Alive then
            local p = con:MaySkillAction(due, nowTime, inTimeOrder)
            if nowTime >= con.model.nxt_ActDTime or p.Key then
                deciding:Add(con)
                decisions:Add(p)
            end
            alive:Add(con)
        end
    end
    local changed = false
    for i = 0, deciding.Count - 1 do
        local con = deciding[i]
        if T.classOf(con) == UCls then
            local answered
            answered, _ = UC.ResetTargetIfNeedInto(con, nowTime, inTimeOrder, result, true)
            changed = changed or answered
        else
            local reset = con:ResetTargetIfNeed(nowTime, inTimeOrder)
            result:Merge(reset, false)
            changed = changed or reset ~= nil
        end
    end
    local order, moveMap = CLS.SortedNeedMove(core, alive, nowTime, controller, controller.moveOrderBuffer,
        controller.moveDueBuffer, controller.movePairBuffer, T.class("CLS_BattleEventResult").EventCount(result))
    for i = 0, order.Count - 1 do
        local entry = order[i]
        if entry.Value then
            local c, started = CLS.SubMove(entry.Key, nowTime, inTimeOrder, result, changed)
            changed = c
            if started then
                changed = CLS.FixMove(order, i, nowTime, inTimeOrder, result, changed, 0)
            end
        end
    end
    for i = 0, deciding.Count - 1 do
        local con = deciding[i]
        local uid = con.model.UID
        local moved = moveMap:GetValueOrDef(uid, 0) == 1
        if UC.IsOrdinaryController(con) then
            local events, attacked = UC.ATKSkillPhaseInto(con, decisions[i].Value, due, nowTime, inTimeOrder, moved, result)
            changed = changed or events
            if attacked then
                moveMap:Set(uid, 2)
            end
        else
            local phase = con:ATKSkillPhase(decisions[i].Value, due, nowTime, inTimeOrder, moved)
            result:Merge(phase.retresult, false)
            changed = changed or phase.retresult ~= nil
            if phase.attacked then
                moveMap:Set(uid, 2)
            end
        end
    end
    if not changed then
        return
    end
    local EL = T.class("CLS_B_UStateController_EL")
    for _, launcher in controller.evtSkillLauncherMap:pairs() do
        if launcher:IsAutoUnit() then
            result:Merge(EL.B_UStateController_EL_ModifyNextActTimeIfEvtSkillCanLaunch(launcher, nowTime, inTimeOrder), false)
        end
    end
    CLS.AfterEventResolveInto(controller, nowTime, inTimeOrder, result)
end

local function GetNowEventsInto(core, controller, actions, nowTime, r)
    local SC = T.class("CLS_B_StateController")
    local counter = T.class("AutoIncreaser").new()
    local waveStart = SC.B_StateController_GetWaveStartTime(controller)
    local wave = controller.model.wave
    if nowTime == waveStart then
        CLS.BattleCore_GetNowEvents_Start(core, controller, actions, nowTime, counter, wave, r)
    end
    if nowTime == waveStart + BattleCommon().DuelStartTime then
        CLS.BattleCore_GetNowEvents_Duel(core, controller, actions, nowTime, counter, wave, r)
    end
    local UC = T.class("CLS_B_UStateController")
    for _, con in controller.allUnitCons:pairs() do
        local d = con:GetNextAutoTime(nowTime)
        if d > 0 and nowTime >= d then
            UC.GetNowAutoEvents(con, nowTime, counter, r)
        end
    end
    if not SC.IsBattleOver(controller) then
        CLS.BattleCore_GetNowEvents_UserAction(core, controller, actions, nowTime, counter, wave, r)
    end
    r:Merge(SC.B_StateController_RaiseRandomEvent(controller, nowTime, counter), false)
    r.finalState = controller.model
end

function CLS.BattleCore_GetNowEvents(core, controller, actions, nowTime)
    local r = T.class("BattleEventResult").new()
    r.finalState = controller.model
    GetNowEventsInto(core, controller, actions, nowTime, r)
    return r
end

function CLS.BattleCore_GetEvents(core, state, timePassed, actions, stopper)
    local SC = T.class("CLS_B_StateController")
    local result = T.class("BattleEventResult").new()
    local copy = T.class("CLS_BattleState").BattleState_Clone(state)
    local pending = CloneActions(actions)
    local t0 = copy.Time
    local t = t0 + 1
    local last = t0 + 1 + timePassed
    local controller = CLS.TakeController(core, copy)
    local budgetStart = f32(math.min(CLS.StepBudgetMax, timePassed) + 0.0)
    local budget = budgetStart
    local clock = T.class("CLS_JCSDataTime").JCSDataTime_getNowMS
    local wallStart = clock()
    local over = SC.IsBattleOver(controller)
    local timeLimit = core.metaData and core.metaData.timeLimit or 0
    while t <= last and not over do
        local events = nil
        if stopper ~= nil then
            events = CLS.BattleCore_GetNowEvents(core, controller, pending, t)
        end
        if events == nil then
            GetNowEventsInto(core, controller, pending, t, result)
        else
            result:Merge(events, false)
        end
        copy.Time = t
        pending = DropDue(pending, t)
        if events ~= nil and stopper(events) then
            break
        end
        t = t + SC.B_StateController_DetermineMinNextEventHappenTiming(controller, t, math.max(1, last - t), pending)
        if timeLimit ~= 0 and t >= timeLimit then
            t = timeLimit
        end
        over = SC.IsBattleOver(controller)
        budget = f32(budget - 1.0)
        if budget < 0 then
            if t <= last and not over then
                BattleCommon().LogError("GetEvents.over compute limit." .. timeLimit .. "|" .. t)
            end
            break
        end
        if clock() - wallStart >= CLS.ComputeTimeLimitMs then
            BattleCommon().LogError("GetEvents.over compute time limit")
            break
        end
    end
    local used = f32(budgetStart - budget)
    BattleCommon().Log("compute times." .. fstr(used))
    if over and copy.battleResultNumber == 0 then
        AddEndEvents(controller, result, SC.B_StateController_IsBattleEnd(controller))
    end
    BattleCommon().Log("end time." .. copy.Time)
    local span = math.min(timePassed, copy.Time)
    if span > 0 then
        local ratio = f32(used / f32(span + 0.0))
        if ratio > CLS.ComputeRatioWarning then
            BattleCommon().LogError("Battle computing times ratio greater than 0.7 something wrong." .. fstr(ratio))
        end
    end
    result.finalState = copy
    CLS.ReleaseController(core, controller)
    return result
end

function CLS.BattleCore_GetEvents_AutoContinue_Wave(core, state, timePassed, actions, stopper)
    local R = E().BattleResultType
    local ER = T.class("CLS_BattleEventResult")
    local total = T.class("BattleEventResult").new()
    local current = T.class("CLS_BattleState").BattleState_Clone(state)
    repeat
        if current.battleResultNumber ~= R.None and current.battleResultNumber ~= R.WaveContinue then
            total.finalState = current
            return total
        end
        if current.battleResultNumber == R.WaveContinue then
            ER.BattleEventResult_MergeTaking(total, CLS.BattleCore_ProcessNextWave(core, current))
        end
        ER.BattleEventResult_MergeTaking(total, CLS.BattleCore_GetEvents(core, current, timePassed, actions, stopper))
        current = total.finalState
    until current.battleResultNumber == R.None
    BattleCommon().LogError("unfinished Battle!!")
    total.finalState = current
    return total
end
