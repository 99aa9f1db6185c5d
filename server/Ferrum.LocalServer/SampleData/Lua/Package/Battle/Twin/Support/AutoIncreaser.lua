-- A counter that hands out the next id.
local T = require("Battle/Twin/Base")

local AutoIncreaser = T.class("AutoIncreaser")
local CLS = T.class("CLS_AutoIncreaser")

function AutoIncreaser:ctor()
    self.val = 0
end

function CLS.AutoIncreaser_getNextUID(self)
    self.val = self.val + 1
    return self.val
end

function CLS.AutoIncreaser_Clone(self)
    local c = AutoIncreaser.new()
    c.val = self.val
    return c
end

AutoIncreaser.getNextUID = CLS.AutoIncreaser_getNextUID
AutoIncreaser.Clone = CLS.AutoIncreaser_Clone

local DictHelper = T.class("DictHelper")
local CLS_DictHelper = T.class("CLS_DictHelper")

function CLS_DictHelper.DictHelper_GetValueOrDef(dict, key, def)
    return dict:GetValueOrDef(key, def)
end
DictHelper.GetValueOrDef = CLS_DictHelper.DictHelper_GetValueOrDef

return AutoIncreaser
