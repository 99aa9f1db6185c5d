-- The sides each side fights and each side's own team.
local T = require("Battle/Twin/Base")
local E = require("Battle/Twin/Rules/Enumerations")

local BattleCommon = T.class("BattleCommon")
local TeamMaps = T.class("TeamMaps")
local Attackable = T.class("BC_getAttackableTeamsHTB")
local Mine = T.class("BC_getMyTeamsHTB")

local Sides = { E.B_UState_BattleUnitSide.None, E.B_UState_BattleUnitSide.Team0, E.B_UState_BattleUnitSide.Team1 }

function TeamMaps.Build(side, mine)
    local map = T.OrderedMap.new()
    for _, s in ipairs(Sides) do
        local take
        if mine then take = s == side else take = s ~= side end
        if take then
            map:Add(s, E.name(E.B_UState_BattleUnitSide, s))
        end
    end
    return map:Freeze()
end

function TeamMaps.BuildAll(mine)
    local all = T.OrderedMap.new()
    for _, s in ipairs(Sides) do
        all:Add(s, TeamMaps.Build(s, mine))
    end
    return all:Freeze()
end

-- Every side value other than side, ascending; all three for a side outside the enumeration.
function Attackable.getAttackableTeamsHTB(side)
    local found, map = BattleCommon._cachedAttackableTeamsHTB:TryGetValue(side)
    if found then return map end
    return TeamMaps.Build(side, false)
end

-- The side alone; empty for a side outside the enumeration.
function Mine.getMyTeamsHTB(side)
    local found, map = BattleCommon._cachedMyTeamsHTB:TryGetValue(side)
    if found then return map end
    return TeamMaps.Build(side, true)
end

BattleCommon._buildTeamCaches()

return TeamMaps
