-- Loads every module of the scripted battle rules once and answers the shared base.
local T = require("Battle/Twin/Base")
if not T.loaded then
    for _, list in ipairs({ "Battle/Twin/Files_Core", "Battle/Twin/Files_Skills", "Battle/Twin/Files_Units" }) do
        local ok, names = pcall(require, list)
        if ok and type(names) == "table" then
            for _, name in ipairs(names) do
                require(name)
            end
        end
    end
    T.loaded = true
end
return T
