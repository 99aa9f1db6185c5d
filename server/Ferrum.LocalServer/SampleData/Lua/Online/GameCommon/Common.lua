-- The game common module's battle tables: the army types and the row layouts of their formations.
require("lib/class")

local Common = class("Common")

-- The names of Common.ArmType with their numbers.
local armyType = { None = 0, Lancer = 1, ShieldSoldier = 2, Rider = 3, Archer = 4, Other = 5 }

-- Largest group and row width per army type that has soldiers.
local armySizes = { [1] = { 9, 3 }, [2] = { 8, 4 }, [3] = { 6, 3 }, [4] = { 7, 4 }, [5] = { 6, 3 } }

-- Per army type, entry s is the row lengths of a group of s soldiers: full rows, then the rest.
local function positionForms()
    local forms = {}
    for armType, size in pairs(armySizes) do
        local layouts = {}
        for s = 1, size[1] do
            local rows = {}
            for _ = 1, s // size[2] do
                rows[#rows + 1] = size[2]
            end
            if s % size[2] > 0 then
                rows[#rows + 1] = s % size[2]
            end
            layouts[s] = rows
        end
        forms[armType] = layouts
    end
    return forms
end

function Common.getArmyType()
    return armyType
end

function Common.getArmyPositionForm()
    return positionForms()
end

return Common
