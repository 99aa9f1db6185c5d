-- The battle input and its parts.
local T = require("Battle/Twin/Base")
local Records = require("Battle/Twin/Input/Records")

local BattleMetaData = Records.define("BattleMetaData")
Records.define("BattleUnit")
Records.define("BattleTeamMeta")
Records.define("BattleSkillDefine")
Records.define("BattleStatusBonus")
Records.define("BattleUnitAttributes")

local BattleAction = Records.define("BattleAction")
local recordCtor = BattleAction.ctor
function BattleAction:ctor(time, type, id, skillID)
    recordCtor(self)
    if time ~= nil then
        self.Time = time
        self.mType = type
        self.id = id
        self.skillID = skillID
    end
end

function BattleMetaData:ShallowCopy()
    local c = setmetatable({}, BattleMetaData)
    for k, v in pairs(self) do
        c[k] = v
    end
    return c
end

-- The input from a decoded JSON object (or JSON text) of the case file.
function BattleMetaData:fromTable(t)
    if type(t) == "string" then
        t = require("Battle/Twin/Input/Json").decode(t)
    end
    local r = Records.read("BattleMetaData", t, "BattleMetaData")
    for k, v in pairs(r) do
        self[k] = v
    end
    return self
end

local CLS = T.class("CLS_CloneBattleTeamMeta")
function CLS.CloneBattleTeamMeta_Clone(src)
    local m = T.class("BattleTeamMeta").new()
    m.name = src.name
    m.side = src.side
    m.wave = src.wave
    m.autoPassing = src.autoPassing
    m.formationID = src.formationID
    m.formationLV = src.formationLV
    m.eventSkills = src.eventSkills
    return m
end
T.class("CloneBattleTeamMeta").Clone = CLS.CloneBattleTeamMeta_Clone

return BattleMetaData
