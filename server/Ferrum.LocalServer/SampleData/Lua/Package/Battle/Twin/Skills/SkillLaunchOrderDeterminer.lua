-- One skill waiting to be launched in order.
local T = require("Battle/Twin/Base")

local SkillLaunchOrderDeterminer = T.class("SkillLaunchOrderDeterminer")

function SkillLaunchOrderDeterminer:ctor()
    self.skillDS = nil
    self.skillLv = 0
    self.atkDefSide = 0
    self.unit = 0
    self.targets = nil
    self.delay = 0
end

return SkillLaunchOrderDeterminer
