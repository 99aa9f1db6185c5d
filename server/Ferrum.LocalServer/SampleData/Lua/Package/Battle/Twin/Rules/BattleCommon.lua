-- The fixed numbers of the battle rules and the engine's log lines.
local T = require("Battle/Twin/Base")

local f32 = T.f32
local TeamMaps = T.class("TeamMaps")

local BattleCommon = T.class("BattleCommon")
local C = T.class("CLS_BattleCommon")

-- A skill step in a status path: "Skill/" and its digits, captured.
BattleCommon.skillPattern = "Skill/(%d+)"

BattleCommon.ExtentedAttackRange = f32(-40)
BattleCommon.UnitNearestDist = f32(25)
BattleCommon.EndlessEndTime = -1
BattleCommon.EndAtWaveEndTime = -2
BattleCommon.InstantStatusEndTime = -777
BattleCommon.MPMax = f32(100)
BattleCommon.DuelStartTime = 6000
BattleCommon.DuelBaseChance = f32(30)
BattleCommon.DuelVar = f32(10)
BattleCommon.DuelWinnerStatus = 1
BattleCommon.DuelLoserStatus = 2
BattleCommon.StatusHead = "S"
BattleCommon.CommonATKHitTime = 500

-- Whether a log sink is installed: lines that cost work to build are built only then.
function BattleCommon.IsLogging()
    return T.isLogging()
end

function BattleCommon.Log(message)
    C.BattleCommon_Log(message)
end

function BattleCommon.LogError(message)
    C.BattleCommon_LogError(message)
end

function BattleCommon.GetRootSkillByPath(path)
    return C.BattleCommon_GetRootSkillByPath(path)
end

function C.BattleCommon_Log(message)
    T.logInfo(message)
end

function C.BattleCommon_LogError(message)
    T.logError(message)
end

-- The digits after the first "Skill/" followed by digits; 0 without one or when they overflow an int.
function C.BattleCommon_GetRootSkillByPath(path)
    if path == nil then
        return 0
    end
    local digits = string.match(path, BattleCommon.skillPattern)
    if digits == nil then
        return 0
    end
    local id = math.tointeger(tonumber(digits))
    if id == nil or id > 2147483647 then
        return 0
    end
    return id
end

-- Built once every side's maps can be made (TeamMaps loads after this file).
function BattleCommon._buildTeamCaches()
    BattleCommon._cachedAttackableTeamsHTB = TeamMaps.BuildAll(false)
    BattleCommon._cachedMyTeamsHTB = TeamMaps.BuildAll(true)
end

return BattleCommon
