-- JSON text of a value, for log lines.
local T = require("Battle/Twin/Base")

local JCSJSON = T.class("JCSJSON")
local CLS = T.class("CLS_JCSJSON")

function CLS.JCSJSON_SerializeObject(obj)
    local ok, text = pcall(function()
        return require("Battle/Twin/Input/Records").toJson(obj)
    end)
    if not ok then
        T.class("CLS_BattleCommon").BattleCommon_LogError("JSON SerializeObjectSafe ERR:" .. tostring(text))
        return ""
    end
    return text
end
JCSJSON.SerializeObject = CLS.JCSJSON_SerializeObject

return JCSJSON
