-- A unit's timed actions: the plain one, attacks, moves and duel skills.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")
local f32, ftol = T.f32, T.ftol

local B_ActState = Records.define("B_ActState")
B_ActState.B_ActStateType = { AttackCD = -1 }
local CLS = T.class("CLS_B_ActState")

function CLS.B_ActState_EndTime(self)
    local e = f32(f32(self.startTime + 0.0) + self.duration)
    return ftol(e)
end

function CLS.B_ActState_Clone(self)
    local c = B_ActState.new()
    c.uid, c.type, c.startTime, c.duration = self.uid, self.type, self.startTime, self.duration
    return c
end
B_ActState.EndTime = CLS.B_ActState_EndTime
B_ActState.Clone = CLS.B_ActState_Clone

local B_AtkState = Records.define("B_AtkState")
B_AtkState.B_AtkStateType = { Attack = 0 }
local CLS_Atk = T.class("CLS_B_AtkState")
function CLS_Atk.B_AtkState_SetTarget(self, target)
    self.target = target
    return self
end
function CLS_Atk.B_AtkState_Clone(self)
    local c = B_AtkState.new()
    c.baseAction = self.baseAction and self.baseAction:Clone() or nil
    c.target = self.target and self.target:Clone() or nil
    return c
end
B_AtkState.SetTarget = CLS_Atk.B_AtkState_SetTarget
B_AtkState.Clone = CLS_Atk.B_AtkState_Clone

local B_MovState = Records.define("B_MovState")
B_MovState.B_MovStateType = { Move = 0 }
local CLS_Mov = T.class("CLS_B_MovState")
function CLS_Mov.B_MovState_Clone(self)
    local c = B_MovState.new()
    c.baseAction = self.baseAction and self.baseAction:Clone() or nil
    c.tarPos = self.tarPos and self.tarPos:Clone() or nil
    c.tarUID = self.tarUID
    return c
end
B_MovState.Clone = CLS_Mov.B_MovState_Clone

local B_DSkillState = Records.define("B_DSkillState")
local CLS_DS = T.class("CLS_B_DSkillState")
function CLS_DS.B_DSkillState_Clone(self)
    local c = B_DSkillState.new()
    c.baseAction = self.baseAction and self.baseAction:Clone() or nil
    c.id, c.lv = self.id, self.lv
    return c
end
B_DSkillState.Clone = CLS_DS.B_DSkillState_Clone

return B_ActState
