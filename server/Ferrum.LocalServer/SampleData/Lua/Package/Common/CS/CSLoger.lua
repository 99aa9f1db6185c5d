-- The scripts' logger: its lines go to the game log.
require_once("lib/class")

CSLoger = CSLoger or class("CSLoger")
setmetatable(CSLoger, { __call = function(cls) return cls.new() end })

function CSLoger:Log(text)
    print(text)
end

return CSLoger
