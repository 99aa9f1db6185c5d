-- The skill calculator's condition check with this unit as the launcher.
local T = require("Battle/Twin/Base")

local SkillCalc_ConditionCheck = T.class("SkillCalc_ConditionCheck")
local C = T.class("CLS_B_UStateController")

-- The targets that passed, and whether the condition holds.
function C.B_UStateController_ConditionCheck(self, targets, conditionDS, requireCnt, skillLv, skillID, nowTime, inTimeOrder)
    if self == nil or conditionDS == nil then error("B_UStateController_ConditionCheck: null argument") end
    return SkillCalc_ConditionCheck.ConditionCheck(C.B_UStateController_GetSkillCalc(self), targets, conditionDS, requireCnt, skillLv,
        skillID, nowTime, inTimeOrder, self.parent.parent.BP, self.model.UID)
end

return C
