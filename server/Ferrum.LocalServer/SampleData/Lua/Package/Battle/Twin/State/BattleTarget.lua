-- Whom or where an attack or skill hits.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")

local BattleTarget = Records.define("BattleTarget")
BattleTarget.BattleTargetHitType = { Targets = 0, TargetsBigUnit = 1, CircleArea = 2, Line = 3 }
local CLS = T.class("CLS_BattleTarget")

function CLS.BattleTarget_setUnit(self, uid)
    self.tarUUIDs = T.List.of(uid)
    return self
end

function CLS.BattleTarget_setUnits(self, uids)
    self.tarUUIDs = uids
    return self
end

function CLS.BattleTarget_setHitType(self, type)
    self.hitType = type
    return self
end

function CLS.BattleTarget_Clone(self)
    local points = T.List.new()
    if self.hitPoint ~= nil then
        for i = 0, self.hitPoint.Count - 1 do
            local p = self.hitPoint[i]
            if p ~= nil then
                points:Add(p)
            end
        end
    end
    local c = BattleTarget.new()
    c.tarUUIDs = self.tarUUIDs == nil and T.List.new() or T.List.from(self.tarUUIDs)
    c.hitPoint = points
    c.hitRange = self.hitRange
    c.hitType = self.hitType
    return c
end

BattleTarget.setUnit = CLS.BattleTarget_setUnit
BattleTarget.setUnits = CLS.BattleTarget_setUnits
BattleTarget.setHitType = CLS.BattleTarget_setHitType
BattleTarget.Clone = CLS.BattleTarget_Clone

return BattleTarget
