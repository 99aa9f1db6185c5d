-- A cached value recomputed by its getter when stale; staleness spreads to its dependents.
local T = require("Battle/Twin/Base")

local DirtyGetValue = T.class("DirtyGetValue")
local NoDependents = T.OrderedMap.new():Freeze()

function DirtyGetValue:ctor()
    self.val = nil
    self.isDirty = true
    self.subDirty = NoDependents
    self.getterCB = nil
    self.owner = nil
    self.ownerGetterCB = nil
end

function DirtyGetValue:Value(arg)
    if not self.isDirty then
        return self.val
    end
    if self.getterCB ~= nil then
        self.val = self.getterCB(arg)
    elseif self.ownerGetterCB ~= nil then
        self.val = self.ownerGetterCB(self.owner, self)
    else
        return self.val
    end
    self.isDirty = false
    return self.val
end

-- SetGetter(fn(arg)) or SetGetter(owner, fn(owner, cell)).
function DirtyGetValue:SetGetter(a, b)
    if b ~= nil then
        self.owner = a
        self.ownerGetterCB = b
    else
        self.getterCB = a
    end
    return self
end

function DirtyGetValue:__in__value()
    return self.val
end

function DirtyGetValue:Reset()
    self.val = nil
    self.isDirty = true
end

function DirtyGetValue:SetValue(value)
    self.val = value
    self.isDirty = false
    for sub in self.subDirty:pairs() do
        sub:SetDirty(true, nil)
    end
    return self
end

function DirtyGetValue:AddSubDirty(...)
    local n = select("#", ...)
    if self.subDirty == NoDependents and n > 0 then
        self.subDirty = T.OrderedMap.new()
    end
    for i = 1, n do
        self.subDirty:Set((select(i, ...)), 1)
    end
    return self
end

local spareVisited = nil

function DirtyGetValue:SetDirty(flag, recursiveDef)
    if recursiveDef ~= nil then
        if recursiveDef:ContainsKey(self) then
            return
        end
        recursiveDef:Add(self, 1)
        self.isDirty = flag
        if flag then
            self:notifySubDirty(recursiveDef)
        end
        return
    end
    self.isDirty = flag
    if not flag or self.subDirty.Count == 0 then
        return
    end
    local visited = spareVisited or T.OrderedMap.new()
    spareVisited = nil
    visited:Add(self, 1)
    self:notifySubDirty(visited)
    visited:Clear()
    spareVisited = visited
end

function DirtyGetValue:notifySubDirty(recursiveDef)
    for sub in self.subDirty:pairs() do
        sub:SetDirty(true, recursiveDef)
    end
end

return DirtyGetValue
