-- One skill launch request.
local T = require("Battle/Twin/Base")

local SkillLaunchOption = T.class("SkillLaunchOption")

function SkillLaunchOption:ctor(skillid, skilllv, target, preSkillTarget, noTrigger, canLaunchFollowUpSkill, isFollowUpSkill)
    self.skillid = skillid
    self.skilllv = skilllv
    self.target = target
    self.preSkillTarget = preSkillTarget
    self.noTrigger = noTrigger
    self.canLaunchFollowUpSkill = canLaunchFollowUpSkill
    self.preSkillPath = nil
    self.isFollowUpSkill = isFollowUpSkill
end

-- Replaces a missing target list by an empty one.
function SkillLaunchOption:fix()
    if self.target == nil then self.target = T.List.new() end
    if self.preSkillTarget == nil then self.preSkillTarget = T.List.new() end
    return self
end

function SkillLaunchOption:SetPreSkillPath(path)
    self.preSkillPath = path
    return self
end

return SkillLaunchOption
