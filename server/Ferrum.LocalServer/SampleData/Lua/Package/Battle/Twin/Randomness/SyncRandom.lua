-- The battle's random numbers: two multiply-with-carry words, the same draws as every peer.
local T = require("Battle/Twin/Base")
local f32, i32, imod, fmin, fmax = T.f32, T.i32, T.imod, T.fmin, T.fmax

local SyncRandom = T.class("SyncRandom")
SyncRandom.hideCode1 = 3
SyncRandom.hideCode2 = 12323
SyncRandom.xorKey = 0x2545F491

local TwoPowMinus32 = f32(2.3283064365386963e-10)

function SyncRandom:ctor()
    self.m_w = 2
    self.m_z = 2
end

local CLS = T.class("CLS_SyncRandom")

function CLS.SyncRandom_SetSeed(self, seed)
    local s = seed ~ SyncRandom.xorKey
    self.m_w = s & 0xFFFFFFFF
    -- arithmetic shift, as on a signed long
    self.m_z = s // 0x100000000
    if self.m_w == 0 then
        self.m_w = 1
    end
    if self.m_z == 0 then
        self.m_z = 1
    end
end

function CLS.SyncRandom_GetRandom(self)
    self.m_w = ((self.m_w & 0xFFFF) * 18000) + (self.m_w // 0x10000)
    self.m_z = (SyncRandom.hideCode1 * SyncRandom.hideCode2 * (self.m_z & 0xFFFF)) + (self.m_z // 0x10000)
    return ((self.m_z & 0xFFFF) << 16) | (self.m_w & 0xFFFF)
end

function CLS.RangeOf(r, min, max)
    local lo = math.min(min, max)
    local hi = math.max(min, max)
    local range = i32(hi - lo)
    return i32(lo + i32(imod(r, range)))
end

function CLS.RangeFloatOf(r, min, max)
    local lo = fmin(min, max)
    local hi = fmax(min, max)
    local scale = f32(f32(hi - lo) * TwoPowMinus32)
    return f32(lo + f32(scale * f32(r + 0.0)))
end

function CLS.SyncRandom_GetRange(self, min, max)
    if min == max then
        return max
    end
    return CLS.RangeOf(CLS.SyncRandom_GetRandom(self), min, max)
end

function CLS.SyncRandom_GetRangeFloat(self, min, max)
    if max == min then
        return min
    end
    return CLS.RangeFloatOf(CLS.SyncRandom_GetRandom(self), min, max)
end

SyncRandom.SetSeed = CLS.SyncRandom_SetSeed
SyncRandom.GetRandom = CLS.SyncRandom_GetRandom
SyncRandom.GetRange = CLS.SyncRandom_GetRange
SyncRandom.GetRangeFloat = CLS.SyncRandom_GetRangeFloat

return SyncRandom
