-- A two-part value; two pairs of equal parts are one map key.
local T = require("Battle/Twin/Base")

local JCSPair = T.class("JCSPair")

function JCSPair:ctor(key, value)
    self.Key = key
    self.Value = value
end

local lookupKey = T.lookupKey

-- The lookup key of the ordered map: both parts, told apart by type.
function JCSPair:mapKey()
    local k, v = lookupKey(self.Key), lookupKey(self.Value)
    return "P\1" .. type(k) .. tostring(k) .. "\1" .. type(v) .. tostring(v)
end

function JCSPair:Equals(other)
    return T.classOf(other) == JCSPair and self:mapKey() == other:mapKey()
end

JCSPair.__tostring = function(p)
    return "(" .. tostring(p.Key) .. ", " .. tostring(p.Value) .. ")"
end

local CLS_JCSDataCommon = T.class("CLS_JCSDataCommon")
function CLS_JCSDataCommon.JCSDataCommon_safeEqual(a, b)
    if a == nil then
        return b == nil
    end
    if b == nil then
        return false
    end
    if type(a) == "table" and a.Equals ~= nil then
        return a:Equals(b)
    end
    return a == b
end
T.class("JCSDataCommon").safeEqual = CLS_JCSDataCommon.JCSDataCommon_safeEqual

return JCSPair
