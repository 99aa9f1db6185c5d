-- The source paths of the statuses that skills apply, and the launch nesting limit.
local T = require("Battle/Twin/Base")

local CLS_BC = T.class("CLS_BC")
local SkillLaunchLimits = T.class("SkillLaunchLimits")

SkillLaunchLimits.MaxStackCount = 100

-- Launcher UID, "/" and the parent path when set, "/Skill/", skill ID, "/StatusID/", place.
function CLS_BC.BC_GetSkillStatusPath(launcherUid, preSkillPath, skillID, statusIndex)
    local head = tostring(launcherUid)
    if preSkillPath ~= nil and preSkillPath ~= "" then
        head = head .. "/" .. preSkillPath
    end
    return head .. "/Skill/" .. tostring(skillID) .. "/StatusID/" .. tostring(statusIndex)
end

-- The leading digits before the first "/", or 0 (a negative UID included).
function CLS_BC.BC_GetRootLauncherByPath(path)
    if path == nil then
        return 0
    end
    local digits = string.match(path, "^(%d+)/")
    if digits == nil then
        return 0
    end
    local uid = math.tointeger(tonumber(digits))
    if uid == nil or uid > 2147483647 then
        return 0
    end
    return uid
end

return CLS_BC
