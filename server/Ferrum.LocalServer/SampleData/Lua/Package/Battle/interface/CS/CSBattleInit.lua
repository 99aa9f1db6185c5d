-- Makes the facade's three objects ("core", "battleCommon", "battleCoreCommon") over the scripted rules in
-- the environment of the chunk that requires this module, on every require, so each facade gets objects
-- of its own even when several share one VM. The environment's recordJson reads compiled records.
local BattleCommon = require("Battle/BattleCommon")
local BattleCoreCommon = require("Battle/BattleCoreCommon")
local BattleCore = require("Battle/BattleCore")

local moduleName = ...

-- The requiring chunk is two levels up (this chunk, then require); its first upvalue is its environment.
local env = _ENV
local caller = debug.getinfo(3, "f")
if caller ~= nil then
    local name, value = debug.getupvalue(caller.func, 1)
    if name == "_ENV" and type(value) == "table" then
        env = value
    end
end

local common = BattleCommon.new()
local core = BattleCore.new(common, env.recordJson)
common.core = core
env.battleCommon = common
env.battleCoreCommon = BattleCoreCommon.new(common, core)
env.core = core

-- The rules' battle input from a compiled record (read through recordJson) or a decoded JSON table.
local Json = require("Battle/Twin/Input/Json")
local T = require("Battle/Twin/Loader")
local MetaReader = {}
function MetaReader:fromTable(meta)
    local decoded = type(meta) == "userdata" and Json.decode(env.recordJson(meta)) or meta
    return T.class("BattleMetaData").new():fromTable(decoded)
end
env.BattleMetaData = setmetatable({}, { __call = function() return MetaReader end })

-- Not kept as loaded, so the next require makes the next facade's objects.
package.loaded[moduleName] = false
