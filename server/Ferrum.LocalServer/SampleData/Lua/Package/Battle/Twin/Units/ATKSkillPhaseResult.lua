-- The outcome of a unit's decision to attack or launch its active skill.
local T = require("Battle/Twin/Base")

local ATKSkillPhaseResult = T.class("ATKSkillPhaseResult")

function ATKSkillPhaseResult.ctor(self)
    self.retresult = nil
    self.attacked = false
    self.skilled = false
end

return ATKSkillPhaseResult
