-- The common data of every event: time, order within the time, the unit and a tag.
local Records = require("Battle/Twin/Input/Records")

local B_EvtBase = Records.define("B_EvtBase")
local recordCtor = B_EvtBase.ctor

function B_EvtBase:ctor(time, tIdx, tar, tag)
    recordCtor(self)
    if time ~= nil then
        self.time = time
        self.TIdx = tIdx
        self.tar = tar
        self.tag = tag
    end
end

function B_EvtBase:GetUnitUID()
    return self.tar
end

return B_EvtBase
