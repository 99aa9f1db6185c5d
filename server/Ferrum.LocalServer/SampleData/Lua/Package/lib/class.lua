-- A small class library: class(name, super) makes a class table whose instances come from cls.new(...),
-- which runs ctor up the chain (the base first).
local function construct(cls, obj, ...)
    local super = rawget(cls, "__super")
    if super then
        construct(super, obj, ...)
    end
    local ctor = rawget(cls, "ctor")
    if ctor then
        ctor(obj, ...)
    end
end

function class(name, super)
    local cls = { __cname = name, __super = super }
    cls.__index = cls
    if super then
        setmetatable(cls, { __index = super })
    end
    cls.new = function(...)
        local obj = setmetatable({}, cls)
        obj.class = cls
        construct(cls, obj, ...)
        return obj
    end
    return cls
end

ClassHelper = ClassHelper or {}

-- Drops every field of an instance, so a freed panel keeps no control or callback alive.
function ClassHelper.removeAllField(obj)
    if type(obj) ~= "table" then
        return
    end
    for k in pairs(obj) do
        obj[k] = nil
    end
end

-- Calls a callback given by a script (a function) or by compiled code (a delegate, called through Invoke).
function ClassHelper.call(fn, ...)
    if fn == nil then
        return nil
    end
    if type(fn) == "function" then
        return fn(...)
    end
    return fn:Invoke(...)
end

-- require_once(path), or require_once(cls, path): the class when it is already loaded, else its module.
require_once = require_once or function(cls, path)
    if path == nil then
        return require(cls)
    end
    if cls ~= nil then
        return cls
    end
    return require(path)
end

return class
