-- The class that CSLuaBindingTest binds its proxy to: testFn counts its calls on the instance.
local LuaBindingTest = {}
LuaBindingTest.__index = LuaBindingTest
setmetatable(LuaBindingTest, { __call = function(cls) return setmetatable({ hits = 0 }, cls) end })

function LuaBindingTest:testFn()
    self.hits = self.hits + 1
end

return LuaBindingTest
