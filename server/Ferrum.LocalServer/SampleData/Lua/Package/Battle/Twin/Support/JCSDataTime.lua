-- Wall-clock milliseconds, for timing only (never for the rules).
local T = require("Battle/Twin/Base")

local JCSDataTime = T.class("JCSDataTime")
local CLS = T.class("CLS_JCSDataTime")

function CLS.JCSDataTime_getNowMS()
    return math.floor(os.clock() * 1000)
end
JCSDataTime.getNowMS = CLS.JCSDataTime_getNowMS

return JCSDataTime
