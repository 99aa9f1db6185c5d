-- A unit's status: its stacks by source and stack id.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")

local B_StatusState = Records.define("B_StatusState")
local CLS = T.class("CLS_B_StatusState")

local function config()
    return T.class("BattleLogicConfig").instance
end

function CLS.B_StatusState_CompareEndTime(a, b)
    if a == b then
        return 0.0
    end
    local instant = config().InstantStatusEndTime
    local endless = T.class("BattleCommon").EndlessEndTime
    if a == instant then
        return -1.0
    end
    if a == endless then
        return 1.0
    end
    if b == instant then
        return 1.0
    end
    if b == endless then
        return -1.0
    end
    return a < b and -1.0 or 1.0
end
B_StatusState.CompareEndTime = CLS.B_StatusState_CompareEndTime

function CLS.B_StatusState_GetMinEndTime_G0(self)
    if self.stackInfo == nil then
        return 0
    end
    local current = 0
    for _, stacks in self.stackInfo:pairs() do
        if stacks ~= nil then
            for _, stack in stacks:pairs() do
                if stack ~= nil then
                    local e = stack.endTime
                    if current == 0 or (e >= 1 and e < current) then
                        current = e
                    end
                end
            end
        end
    end
    return current
end

function CLS.B_StatusState_GetMaxEndTime_G0(self)
    local current = config().InstantStatusEndTime
    if self.stackInfo == nil then
        return current
    end
    for _, stacks in self.stackInfo:pairs() do
        if stacks ~= nil then
            for _, stack in stacks:pairs() do
                if stack ~= nil and CLS.B_StatusState_CompareEndTime(stack.endTime, current) > 0 then
                    current = stack.endTime
                end
            end
        end
    end
    return current
end

function CLS.B_StatusState_printDebugInfo(self)
    if self.stackInfo == nil or self.stackInfo.Count == 0 then
        return ""
    end
    local parts = {}
    for source in self.stackInfo:pairs() do
        parts[#parts + 1] = tostring(source) .. "\n"
    end
    return table.concat(parts)
end

B_StatusState.GetMinEndTime_G0 = CLS.B_StatusState_GetMinEndTime_G0
B_StatusState.GetMaxEndTime_G0 = CLS.B_StatusState_GetMaxEndTime_G0
B_StatusState.printDebugInfo = CLS.B_StatusState_printDebugInfo

local B_StatusStack = Records.define("B_StatusStack")
local CLS_Stack = T.class("CLS_B_StatusStack")

function CLS_Stack.B_StatusStack_getStatusNextExecuteTime(self, nowTime)
    local interval = self.execInterval
    if interval < 1 then
        return 0
    end
    local r = T.imod(nowTime - self.startTime, interval)
    local nxt = nowTime - r + interval
    return nxt <= self.endTime and nxt or 0
end

function CLS_Stack.B_StatusStack_Clone(self)
    local c = B_StatusStack.new()
    c.startTime, c.endTime, c.durability, c.execInterval = self.startTime, self.endTime, self.durability, self.execInterval
    c.affectKey, c.affectValue, c.affectPercentValue = self.affectKey, self.affectValue, self.affectPercentValue
    c.source, c.notBonusAff, c.UID = self.source, self.notBonusAff, self.UID
    return c
end
B_StatusStack.getStatusNextExecuteTime = CLS_Stack.B_StatusStack_getStatusNextExecuteTime
B_StatusStack.Clone = CLS_Stack.B_StatusStack_Clone

local CLS_FC = T.class("CLS_B_StatusState_FC")
function CLS_FC.B_StatusState_FC_Clone(src)
    local copy = B_StatusState.new()
    copy.ID = src.ID
    copy.stackInfo = T.OrderedMap.new()
    if src.stackInfo == nil then
        return copy
    end
    for source, stacks in src.stackInfo:pairs() do
        if stacks ~= nil then
            local inner = T.OrderedMap.new()
            for uid, stack in stacks:pairs() do
                if stack ~= nil then
                    inner:Add(uid, stack:Clone())
                end
            end
            copy.stackInfo:Add(source, inner)
        end
    end
    return copy
end
T.class("B_StatusState_FC").Clone = CLS_FC.B_StatusState_FC_Clone

return B_StatusState
