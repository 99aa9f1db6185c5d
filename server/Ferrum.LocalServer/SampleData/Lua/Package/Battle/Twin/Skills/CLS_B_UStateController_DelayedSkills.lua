-- A delayed start-of-battle skill started from its launch-order entry.
local T = require("Battle/Twin/Base")

local BattleSkillDefine = T.class("BattleSkillDefine")
local C = T.class("CLS_B_UStateController")

-- The entry's skill, level and delay (clamped to an int) as a skill definition.
function C.B_UStateController_addDelayLaunchSkill_FromDeterminer(self, skilldef, nowTime, inTimeOrder)
    if skilldef == nil then error("B_UStateController_addDelayLaunchSkill: null entry") end
    local define = BattleSkillDefine.new()
    define.id = skilldef.skillDS ~= nil and skilldef.skillDS.ID or 0
    define.lv = skilldef.skillLv
    define.launchDelay = math.max(-2147483648, math.min(skilldef.delay, 2147483647))
    return C.B_UStateController_addDelayLaunchSkill(self, define, nowTime, inTimeOrder)
end

return C
