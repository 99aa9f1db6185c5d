-- The instant's moving order and the moves it starts.
local T = require("Battle/Twin/Base")
local List, OrderedMap = T.List, T.OrderedMap

local CLS = T.class("CLS_BattleCore")
local FixMovePhraseDepthLimit = 100

local function E()
    return require("Battle/Twin/Rules/Enumerations")
end

local function Pair(pairs, n, con, moves)
    local JCSPair = T.class("JCSPair")
    if pairs == nil then
        return JCSPair.new(con, moves)
    end
    if n == pairs.Count then
        pairs:Add(JCSPair.new(con, moves))
    end
    local pair = pairs[n]
    pair.Key = con
    pair.Value = moves
    return pair
end

function CLS.BattleCore_GetSortedMoveUnit(core, list, nowTime, controller)
    local UC = T.class("CLS_B_UStateController")
    local distances = controller.moveOrderDistances
    distances:Clear()
    local f = T.f32(nowTime + 0.0)
    local function Distance(con)
        local found, d = distances:TryGetValue(con.model.UID)
        if found then
            return d
        end
        d = 0.0
        local has, target = controller.allUnitCons:TryGetValue(con.model.target)
        if has then
            local tx, ty = UC.ReadPosition(target, f)
            local x, y = UC.ReadPosition(con, f)
            d = T.class("Vector2").DistanceXY(tx, ty, x, y)
        end
        distances:Add(con.model.UID, d)
        return d
    end
    list:Sort(function(a, b)
        local la = a.Key.model.targetLocked
        local lb = b.Key.model.targetLocked
        if la ~= lb then
            return la < lb and -1 or 1
        end
        local da = Distance(a.Key)
        local db = Distance(b.Key)
        if da < db then
            return -1
        elseif da > db then
            return 1
        end
        return 0
    end)
    return list
end

-- order, due
function CLS.SortedNeedMove(core, alive, nowTime, controller, order, due, pairs, stamp)
    local En = E()
    local UCls = T.class("B_UStateController")
    order:Clear()
    due:Clear()
    local needsAt = controller.needsBuffer
    needsAt:Clear()
    local any = false
    for i = 0, alive.Count - 1 do
        local con = alive[i]
        if con.model.utype == En.B_UState_UType.Normal then
            local plan = nil
            if nowTime >= con.model.nxt_ActDTime then
                plan = con:NeedMove(nowTime)
            end
            local needs = plan ~= nil
            if needs and stamp >= 0 and T.classOf(con) == UCls then
                T.class("CLS_B_UStateController").KeepOrderPlan(con, plan, nowTime, stamp)
            end
            if needs then
                due:Set(con.model.UID, 1)
                any = true
            end
            needsAt:Add(needs)
        end
    end
    if not any then
        return order, due
    end
    local n = 0
    for i = 0, alive.Count - 1 do
        local con = alive[i]
        if con.model.utype == En.B_UState_UType.Normal then
            local moves = needsAt[n] or con.model.targetLocked == En.B_UState_TargetingPhrase.Approaching
            order:Add(Pair(pairs, n, con, moves))
            n = n + 1
        end
    end
    CLS.BattleCore_GetSortedMoveUnit(core, order, nowTime, controller)
    return order, due
end

function CLS.BattleCore_GetSortedNeedMoveUnit(core, alive, nowTime, controller)
    local order, due = CLS.SortedNeedMove(core, alive, nowTime, controller, List.new(), OrderedMap.new(), nil, -1)
    return T.class("JCSPair").new(order, due)
end

-- changed, started
function CLS.SubMove(unit, nowTime, inTimeOrder, result, changed)
    if T.classOf(unit) == T.class("B_UStateController") then
        local events, started = T.class("CLS_B_UStateController").MoveIfNeedInto(unit, nowTime, inTimeOrder, result,
            T.class("CLS_BattleEventResult").EventCount(result))
        return changed or events, started
    end
    local moved = unit:MoveIfNeed(nowTime, inTimeOrder)
    result:Merge(moved.Key, false)
    return changed or moved.Key ~= nil, moved.Value
end

function CLS.BattleCore_SubMovePhrase(core, unit, nowTime, inTimeOrder, result, changed)
    local a, s = CLS.SubMove(unit, nowTime, inTimeOrder, result, changed)
    return T.class("JCSPair").new(a, s)
end

-- changed, replanned
function CLS.FixMove(list, index, nowTime, inTimeOrder, result, changed, depth)
    if depth > FixMovePhraseDepthLimit then
        T.class("BattleCommon").LogError("FixMovePhrase stack over 100")
        return changed, false
    end
    local replanned = false
    for j = 0, index - 1 do
        local unit = list[j].Key
        if unit.needUpdateMoveInTime then
            local c, started = CLS.SubMove(unit, nowTime, inTimeOrder, result, changed)
            changed = c
            if started then
                changed = CLS.FixMove(list, j, nowTime, inTimeOrder, result, changed, depth + 1)
                replanned = true
            end
        end
    end
    return changed, replanned
end

function CLS.BattleCore_FixMovePhrase(core, list, index, nowTime, inTimeOrder, result, changed, depth)
    local a, r = CLS.FixMove(list, index, nowTime, inTimeOrder, result, changed, depth)
    return T.class("JCSPair").new(a, r)
end
