-- A stand-in shared-common class: calling it makes an instance.
local SharedCommon = {}
SharedCommon.__index = SharedCommon
setmetatable(SharedCommon, { __call = function(cls) return setmetatable({}, cls) end })
return SharedCommon
