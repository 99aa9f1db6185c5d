-- Pre-battle skills on a calculator alone: no state, no events, only statuses aimed at the launcher.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local List = T.List
local BattleCommon = T.class("BattleCommon")
local JCSPair = T.class("JCSPair")
local CLS_BC = T.class("CLS_BC")
local CLS_SkillCalc = T.class("CLS_SkillCalc")
local SkillLaunchOption = T.class("SkillLaunchOption")
local SkillLaunchLimits = T.class("SkillLaunchLimits")
local BattleStatusResult = T.class("BattleStatusResult")

local Launch = T.class("SkillCalc_Launch")
local Apply = T.class("SkillCalc_ApplySkill_NonBattle")
local FollowUp = T.class("SkillCalc_LaunchFollowUpSkill_NonBattle")

local ST = E.B_SkillStatusTargetType
local ST2 = E.B_SkillStatus_BattleTarget_TargetType

local function statusResult(statusID, srcPath, lv)
    local r = BattleStatusResult.new()
    r.statusID = statusID
    r.srcPath = srcPath
    r.lv = lv
    return r
end

-- Launches each determiner in the list's order; their statuses in order.
function Launch.LaunchSkills_NonBattle(self, skillLODs, myTeam, bpp)
    if skillLODs == nil then error("LaunchSkills_NonBattle: null list") end
    local results = List.new()
    for i = 0, skillLODs.Count - 1 do
        local d = skillLODs[i]
        local id = d.skillDS ~= nil and d.skillDS.ID or 0
        local option = SkillLaunchOption.new(id, d.skillLv, d.targets, List.new(), true, true, false)
        results:AddRange(Launch.LaunchSkill_NonBattle(self, option, 0, d.unit, myTeam, bpp).Key)
    end
    return results
end

-- Checks the conditions at time 0 with no enemies; when they pass, the skill's statuses and true.
function Launch.LaunchSkill_NonBattle(self, skillLaunchOption, skillLaunchStackCount, launcherUid, myTeam, bpp)
    if self == nil or skillLaunchOption == nil then error("LaunchSkill_NonBattle: null argument") end
    local option = skillLaunchOption:fix()
    if skillLaunchStackCount > SkillLaunchLimits.MaxStackCount then
        BattleCommon.LogError("skill stack overflow WWWWW." .. tostring(option.skillid))
        return JCSPair.new(List.new(), false)
    end
    if not CLS_SkillCalc.SkillCalc_CheckSkillConidtion(self, option.skillid, option.skilllv, option.target, option.preSkillTarget,
            launcherUid, 0, nil, bpp, myTeam, List.new()) then
        return JCSPair.new(List.new(), false)
    end
    return JCSPair.new(Apply.ApplySkill_NonBattle(self, option, skillLaunchStackCount, launcherUid, bpp), true)
end

-- The skill's statuses aimed at the launcher, then those of its follow-up.
function Apply.ApplySkill_NonBattle(self, skillLaunchOption, skillLaunchStackCount, launcherUid, bpp)
    if self == nil or skillLaunchOption == nil then error("ApplySkill_NonBattle: null argument") end
    local option = skillLaunchOption:fix()
    local results = List.new()
    if skillLaunchStackCount > SkillLaunchLimits.MaxStackCount then
        BattleCommon.LogError("skill stack overflow WWWWW." .. tostring(option.skillid))
        return results
    end
    local found, ds = self.SkillDetailDSs:TryGetValue(option.skillid)
    if not found or ds == nil then
        BattleCommon.LogError("no such skill." .. tostring(option.skillid))
        return results
    end
    local firstIsSelf = ds.Status01TargetType == ST.Self
    if firstIsSelf then
        if ds.Status01ID ~= 0 then
            results:Add(statusResult(ds.Status01ID, CLS_BC.BC_GetSkillStatusPath(launcherUid, option.preSkillPath, ds.ID, 1), option.skilllv))
        end
    elseif ds.Status01TargetType ~= ST.None then
        BattleCommon.LogError("ApplySkill_NonBattle fail. target 1 is not self." .. tostring(ds.ID))
    end
    local second = ds.Status02Target
    if second == ST2.Self or (second == ST2.Status01Target and firstIsSelf) then
        if ds.Status02ID ~= 0 then
            results:Add(statusResult(ds.Status02ID, CLS_BC.BC_GetSkillStatusPath(launcherUid, option.preSkillPath, ds.ID, 2), option.skilllv))
        end
    elseif second ~= ST2.None then
        BattleCommon.LogError("ApplySkill_NonBattle fail. target 2 is not self." .. tostring(ds.ID))
    end
    if option.canLaunchFollowUpSkill then
        results:AddRange(FollowUp.LaunchFollowUpSkill_NonBattle(self, ds.FollowUpSkillID, option.skilllv, ds.ID, option.target,
            List.of(launcherUid), skillLaunchStackCount, List.new(), bpp))
    end
    return results
end

local NoLauncher = -1

-- Follow-ups launch as unit -1: a PreSkillTarget one on each parent target up to its count, then its own follow-up.
function FollowUp.LaunchFollowUpSkill_NonBattle(self, FollowUpSkillID, skillLv, parentSkillID, target, skillTargets, skillLaunchStackCount, myTeam, bpp)
    if self == nil or skillTargets == nil then error("LaunchFollowUpSkill_NonBattle: null argument") end
    local results = List.new()
    if FollowUpSkillID == 0 then
        return results
    end
    local found, fds = self.SkillDetailDSs:TryGetValue(FollowUpSkillID)
    if not found or fds == nil then
        BattleCommon.LogError("no such followUpSkillDS." .. tostring(FollowUpSkillID))
        return results
    end
    local path = "Skill/" .. tostring(parentSkillID)
    if fds.Status01TargetType == ST.PreSkillTarget then
        local kept = List.new()
        for i = 0, skillTargets.Count - 1 do
            local t = skillTargets[i]
            if kept.Count >= fds.Status01TargetNum then
                break
            end
            local one = SkillLaunchOption.new(FollowUpSkillID, skillLv, target, List.of(t), true, false, false):SetPreSkillPath(path)
            local launched = Launch.LaunchSkill_NonBattle(self, one, skillLaunchStackCount + 1, NoLauncher, myTeam, bpp)
            results:AddRange(launched.Key)
            if launched.Value then
                kept:Add(t)
            end
        end
        if kept.Count > 0 then
            results:AddRange(FollowUp.LaunchFollowUpSkill_NonBattle(self, fds.FollowUpSkillID, skillLv, FollowUpSkillID, target, kept,
                skillLaunchStackCount + 1, myTeam, bpp))
        end
        return results
    end
    local option = SkillLaunchOption.new(FollowUpSkillID, skillLv, target, skillTargets, true, true, false):SetPreSkillPath(path)
    return Launch.LaunchSkill_NonBattle(self, option, skillLaunchStackCount + 1, NoLauncher, myTeam, bpp).Key
end

return Launch
