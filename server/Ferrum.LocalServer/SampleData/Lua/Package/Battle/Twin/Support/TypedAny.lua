-- A value of one of a few kinds, for the profiler's records.
local T = require("Battle/Twin/Base")

local TypedAny = T.class("TypedAny")

function TypedAny:ctor()
    self.cVF64 = 0.0
    self.cVB = false
    self.cVStr = nil
    self.cVVec2 = nil
    self.cVType = 0
    self.cClassName = nil
    self.chgFastObj = nil
end

return TypedAny
