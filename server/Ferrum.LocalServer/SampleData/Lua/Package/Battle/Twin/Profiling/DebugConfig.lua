-- Switches of the rules' debug output.
local T = require("Battle/Twin/Base")
local DebugConfig = T.class("DebugConfig")
DebugConfig.skillDebugPrint = false
return DebugConfig
