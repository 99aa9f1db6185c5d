-- The object the screens' scripts share, built once per VM after login with the logger compiled code hands in:
-- SharedCommon(logger) makes it.
require_once("lib/class")

SharedCommon = SharedCommon or class("SharedCommon")
setmetatable(SharedCommon, { __call = function(cls, logger) return cls.new(logger) end })

function SharedCommon:ctor(logger)
    self.logger = logger
end

return SharedCommon
