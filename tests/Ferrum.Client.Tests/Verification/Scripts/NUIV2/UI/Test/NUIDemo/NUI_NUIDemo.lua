-- The demo panel that compiled code reaches through its proxy: testCall keeps the text it is given and answers its length.
local NUI_NUIDemo = {}
NUI_NUIDemo.__index = NUI_NUIDemo

function NUI_NUIDemo.new(path)
    return setmetatable({ path = path, calls = {} }, NUI_NUIDemo)
end

function NUI_NUIDemo:testCall(wa)
    table.insert(self.calls, wa)
    return #wa
end

return NUI_NUIDemo
