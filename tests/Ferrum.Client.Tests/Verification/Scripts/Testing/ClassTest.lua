-- The scripts' class system, seen from compiled code: names, fields set by constructors up the chain,
-- overridden and inherited methods, and instance checks.
local class = require("lib/class")

local function isKindOf(obj, cls)
    local c = getmetatable(obj)
    while c do
        if c == cls then
            return true
        end
        c = rawget(c, "__super")
    end
    return false
end

local function makeClasses()
    local made = 0
    local A = class("classA")
    function A:ctor() made = made + 1; self.wa = "waA" end
    function A:name() return "classA" end
    function A:wa2() return self.wa .. "2" end
    function A:getWa() return self.wa end
    function A:methodA() return "waAM" end

    local B = class("classB", A)
    function B:ctor() self.wa = "waB" end
    function B:name() return "classB" end
    return A, B, function() return made end
end

-- A base and a derived class with instances of both.
function classTest()
    local A, B, made = makeClasses()
    local a, b = A.new(), B.new()
    A.new(); B.new()
    return a:name(), A.__cname, B.__super.__cname, b:name(), a.wa, b.wa, a:wa2(), b:wa2(),
        made(), getmetatable(b) == B, isKindOf(b, A), b.wa, b:getWa(), b:methodA(), A ~= B
end

-- The same through a single extension made with setmetatable by hand.
function seclassTest()
    local A, _, made = makeClasses()
    local B = setmetatable({ __cname = "classB", __super = A }, { __index = A })
    B.__index = B
    function B:name() return "classB" end
    local a = A.new()
    local b = setmetatable({}, B)
    A.ctor(b); b.wa = "waB"
    A.new(); A.new()
    return a:name(), A.__cname, B.__super.__cname, b:name(), a.wa, b.wa, a:wa2(), b:wa2(),
        made(), getmetatable(b) == B, isKindOf(b, A), b.wa, b:getWa(), b:methodA()
end

-- Class-level (static) members: read from the class tables themselves.
function sclassTest()
    local A, B = makeClasses()
    A.label = "classA"; B.label = "classB"
    local a, b = A.new(), B.new()
    return A.label, a:name(), B.label, b:name(), a.wa, b.wa, a:wa2(), b:wa2(),
        rawget(B, "label") ~= nil, isKindOf(b, A), b.wa, b:getWa(), b:methodA()
end

-- Instances made through the class's constructor table call.
function cclassTest()
    local A, B = makeClasses()
    local a, b = A.new(), B.new()
    return a:name(), A.__cname, B.__super.__cname, b:name(), a.wa, b.wa, a:wa2(), b:wa2(),
        getmetatable(a) == A, isKindOf(b, A), b.wa, b:getWa(), b:methodA()
end

function battleClassTest()
    return 123
end

-- Light timing work of the script side; each logs its own seconds.
local function timed(label, work)
    local t = os.clock()
    work()
    print("Lua " .. label .. ":" .. tostring(os.clock() - t))
end

function speedTest() timed("speed", function() local s = 0 for i = 1, 1000 do s = s + i end end) end
function speedTest2() timed("new", function() local A = makeClasses() for i = 1, 1000 do A.new() end end) end
function speedTest3() timed("dict", function() local t = {} for i = 1, 1000 do t[i] = 1 end local s = 0 for i = 1, 2000 do s = s + (t[i] or 0) end end) end
function speedTest4() timed("tables", function() for i = 1, 1000 do local _ = {} end end) end
function speedTest5() timed("method", function() local A = makeClasses() local a = A.new() for i = 1, 1000 do a:methodA() end end) end
function speedTest6() timed("call", function() local f = function(x, y) return x end for i = 1, 1000 do f(1, 2) end end) end
function speedTest7(al, ad) timed("find", function() local _ = al.Count + ad.Count end) end
function lcbtest() timed("lcb", function() end) end
function cbtest() timed("cb", function() CS.CBTESTCLASS.setCB(function() end) end) end
function tupleGettest(ad) timed("tuple", function() local _ = ad.Count end) end
function FindAllTest(al) timed("findall", function() local _ = al.Count end) end
function WrapTest(al, aa) timed("wrap", function() local _ = al.Count local _ = aa.Length end) end
