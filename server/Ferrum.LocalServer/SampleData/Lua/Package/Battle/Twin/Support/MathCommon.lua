-- The engine's own math: the clamp of the geometry and deterministic double-precision cosine,
-- sine and arc cosine built only from correctly rounded operations, and the battlefield geometry.
local T = require("Battle/Twin/Base")
local f32, fmin, fmax = T.f32, T.fmin, T.fmax
local sqrt, abs = math.sqrt, math.abs
local spack, sunpack = string.pack, string.unpack

local PiO2Hi = 1.57079632679489655800e+00
local PiO2Lo = 6.12323399573676603587e-17
local Pi = 3.14159265358979311600e+00
local PS0 = 1.66666666666666657415e-01
local PS1 = -3.25565818622400915405e-01
local PS2 = 2.01212532134862925881e-01
local PS3 = -4.00555345006794114027e-02
local PS4 = 7.91534994289814532176e-04
local PS5 = 3.47933107596021167570e-05
local QS1 = -2.40339491173441421878e+00
local QS2 = 2.02094576023350569471e+00
local QS3 = -6.88283971605453293030e-01
local QS4 = 7.70381505559019352791e-02
local C1 = 4.16666666666666019037e-02
local C2 = -1.38888888888741095749e-03
local C3 = 2.48015872894767294178e-05
local C4 = -2.75573143513906633035e-07
local C5 = 2.08757232129817482790e-09
local C6 = -1.13596475577881948265e-11
local S1 = -1.66666666666666324348e-01
local S2 = 8.33333333332248946124e-03
local S3 = -1.98412698298579493134e-04
local S4 = 2.75573137070700676789e-06
local S5 = -2.50507602534068634195e-08
local S6 = 1.58969099521155010221e-10
local InvPiO2 = 6.36619772367581382433e-01
local PiO2_1 = 1.57079632673412561417e+00
local PiO2_1t = 6.07710050650619224932e-11
local PiO2_2 = 6.07710050630396597660e-11
local PiO2_2t = 2.02226624879595063154e-21
local PiO2_3 = 2.02226624871116645580e-21
local PiO2_3t = 8.47842766036889956997e-32

local NaN = 0.0 / 0.0

local function bits(x)
    return sunpack("<i8", spack("<d", x))
end

-- The high word (signed 32-bit) and the low word of a double.
local function High(x)
    return bits(x) >> 32 | (bits(x) < 0 and ~0xFFFFFFFF or 0)
end

local function Low(x)
    return bits(x) & 0xFFFFFFFF
end

local function ZeroLow(x)
    return (sunpack("<d", spack("<i8", bits(x) & ~0xFFFFFFFF)))
end

local function R(z)
    local p = z * (PS0 + (z * (PS1 + (z * (PS2 + (z * (PS3 + (z * (PS4 + (z * PS5))))))))))
    local q = 1.0 + (z * (QS1 + (z * (QS2 + (z * (QS3 + (z * QS4)))))))
    return p / q
end

local MathCommon = T.class("MathCommon")
local CLS = T.class("CLS_MathCommon")

function MathCommon.Acos(x)
    local hx = High(x)
    local ix = hx & 0x7FFFFFFF
    if ix >= 0x3FF00000 then
        if ((ix - 0x3FF00000) | Low(x)) == 0 then
            return hx > 0 and 0.0 or Pi + (2.0 * PiO2Lo)
        end
        return NaN
    end
    if ix < 0x3FE00000 then
        if ix <= 0x3C600000 then
            return PiO2Hi + PiO2Lo
        end
        local z = x * x
        return PiO2Hi - (x - (PiO2Lo - (x * R(z))))
    end
    if hx < 0 then
        local z = (1.0 + x) * 0.5
        local s = sqrt(z)
        local w = (R(z) * s) - PiO2Lo
        return 2.0 * (PiO2Hi - (s + w))
    end
    local z = (1.0 - x) * 0.5
    local s = sqrt(z)
    local df = ZeroLow(s)
    local c = (z - (df * df)) / (s + df)
    local w = (R(z) * s) + c
    return 2.0 * (df + w)
end

local function KernelCos(x, y)
    local z = x * x
    local w = z * z
    local r = (z * (C1 + (z * (C2 + (z * C3))))) + (w * w * (C4 + (z * (C5 + (z * C6)))))
    local hz = 0.5 * z
    w = 1.0 - hz
    return w + (((1.0 - w) - hz) + ((z * r) - (x * y)))
end

local function KernelSin(x, y, hasTail)
    local z = x * x
    local w = z * z
    local r = S2 + (z * (S3 + (z * S4))) + (z * w * (S5 + (z * S6)))
    local v = z * x
    if not hasTail then
        return x + (v * (S1 + (z * r)))
    end
    return x - (((z * ((0.5 * y) - (v * r))) - y) - (v * S1))
end

local function ReduceByPiO2(x)
    local t = abs(x)
    local j = (High(t) >> 20) & 0x7FF
    local n = T.ftoi((t * InvPiO2) + 0.5)
    local fn = n + 0.0
    local r = t - (fn * PiO2_1)
    local w = fn * PiO2_1t
    local y0 = r - w
    local i = j - ((High(y0) >> 20) & 0x7FF)
    if i > 16 then
        local t2 = r
        w = fn * PiO2_2
        r = t2 - w
        w = (fn * PiO2_2t) - ((t2 - r) - w)
        y0 = r - w
        i = j - ((High(y0) >> 20) & 0x7FF)
        if i > 49 then
            t2 = r
            w = fn * PiO2_3
            r = t2 - w
            w = (fn * PiO2_3t) - ((t2 - r) - w)
            y0 = r - w
        end
    end
    local y1 = (r - y0) - w
    if x < 0 then
        return -n, -y0, -y1
    end
    return n, y0, y1
end

function MathCommon.Cos(x)
    local ix = High(x) & 0x7FFFFFFF
    if ix <= 0x3FE921FB then
        if ix < 0x3E46A09E then
            return 1.0
        end
        return KernelCos(x, 0.0)
    end
    if ix >= 0x7FF00000 then
        return NaN
    end
    local n, y0, y1 = ReduceByPiO2(x)
    local q = n & 3
    if q == 0 then
        return KernelCos(y0, y1)
    elseif q == 1 then
        return -KernelSin(y0, y1, true)
    elseif q == 2 then
        return -KernelCos(y0, y1)
    end
    return KernelSin(y0, y1, true)
end

function MathCommon.Sin(x)
    local ix = High(x) & 0x7FFFFFFF
    if ix <= 0x3FE921FB then
        if ix < 0x3E500000 then
            return x
        end
        return KernelSin(x, 0.0, false)
    end
    if ix >= 0x7FF00000 then
        return NaN
    end
    local n, y0, y1 = ReduceByPiO2(x)
    local q = n & 3
    if q == 0 then
        return KernelSin(y0, y1, true)
    elseif q == 1 then
        return KernelCos(y0, y1)
    elseif q == 2 then
        return -KernelSin(y0, y1, true)
    end
    return -KernelCos(y0, y1)
end

function CLS.MathCommon_clamp(val, min, max)
    return fmin(fmax(val, min), max)
end
MathCommon.clamp = CLS.MathCommon_clamp

-- Geometry -------------------------------------------------------------------------------------

local function Vector2()
    return T.class("Vector2")
end

local PSSRES = T.class("PSSRES")
function PSSRES:ctor()
    self.pDist = 0.0
    self.inSec = nil
    self.inSecIdx = -1
end

local PointEscSection = T.class("PointEscSection")
function PointEscSection:ctor(lo, hi, loEnd, hiEnd)
    self.lo = lo or 0.0
    self.hi = hi or 0.0
    self.loEnd = loEnd or Vector2().new(0.0, 0.0)
    self.hiEnd = hiEnd or Vector2().new(0.0, 0.0)
end

local function distance(ax, ay, bx, by)
    local x = f32(ax - bx)
    local y = f32(ay - by)
    return f32(sqrt(f32(f32(x * x) + f32(y * y))))
end

-- code, first, second (points only for code 0).
local function CircleCircleIntersections(c0, r0, c1, r1)
    local d = distance(c0.x, c0.y, c1.x, c1.y)
    if d > f32(r0 + r1) then
        return 1
    end
    if d < abs(f32(r0 - r1)) then
        return 2
    end
    if r0 == r1 and d == 0 then
        return 3
    end
    local l = f32(f32(f32(f32(r0 * r0) - f32(r1 * r1)) + f32(d * d)) / f32(d + d))
    local h = sqrt(f32(f32(r0 * r0) - f32(l * l)))
    local mx = f32(c0.x + f32(f32(f32(c1.x - c0.x) * l) / d))
    local my = f32(c0.y + f32(f32(f32(c1.y - c0.y) * l) / d))
    local dy = f32(c1.y - c0.y)
    local dx = f32(c1.x - c0.x)
    local V = Vector2()
    local first = V.new(f32((h * dy / d) + mx), f32(my - (h * dx / d)))
    local second = nil
    if d ~= f32(r0 + r1) then
        second = V.new(f32(mx - (h * dy / d)), f32((h * dx / d) + my))
    end
    return 0, first, second
end
CLS.CircleCircleIntersections = CircleCircleIntersections

function CLS.MathCommon_FindCircleCircleIntersections(c0, r0, c1, r1)
    local JCSPair = T.class("JCSPair")
    local code, first, second = CircleCircleIntersections(c0, r0, c1, r1)
    return JCSPair.new(code == 0 and JCSPair.new(first, second) or nil, code)
end

local function ChordDistance(point, refPoint, directionX, directionY)
    local ox = f32(point.x - refPoint.x)
    local oy = f32(point.y - refPoint.y)
    local dist = f32(sqrt(f32(f32(ox * ox) + f32(oy * oy))))
    if f32(f32(directionX * oy) - f32(directionY * ox)) < 0 then
        dist = -dist
    end
    return dist
end

local function SectionIndex(sections, dist)
    for i = 0, sections.Count - 1 do
        local s = sections[i]
        if s.lo <= dist and dist <= s.hi then
            return i
        end
    end
    return -1
end

local function Widen(s, k, p)
    if k < s.lo then
        s.lo = k
        s.loEnd = p
    elseif k > s.hi then
        s.hi = k
        s.hiEnd = p
    end
end

-- pairs: a T.List of { First = point, Second = point or nil }.
local function PointEsc(c0, refPoint, pairs, sections)
    local pnx = f32(c0.x - refPoint.x)
    local pny = f32(c0.y - refPoint.y)
    sections:Clear()
    for pi = 0, pairs.Count - 1 do
        local p1, p2 = pairs[pi].First, pairs[pi].Second
        local k1 = ChordDistance(p1, refPoint, pnx, pny)
        local i1 = SectionIndex(sections, k1)
        local k2 = 0.0
        local i2 = -1
        if p2 ~= nil then
            k2 = ChordDistance(p2, refPoint, pnx, pny)
            i2 = SectionIndex(sections, k2)
        end
        local s1 = i1 >= 0 and sections[i1] or nil
        local s2 = i2 >= 0 and sections[i2] or nil
        if s1 == nil and s2 == nil then
            if p2 == nil then
                sections:Add(PointEscSection.new(k1, k1, p1, p1))
            elseif k1 <= k2 then
                sections:Add(PointEscSection.new(k1, k2, p1, p2))
            else
                sections:Add(PointEscSection.new(k2, k1, p2, p1))
            end
        elseif s1 == nil then
            Widen(s2, k1, p1)
        elseif s2 == nil then
            if p2 ~= nil then
                Widen(s1, k2, p2)
            end
        elseif s1 ~= s2 then
            sections:Remove(s2)
            if s2.lo < s1.lo then
                s1.lo = s2.lo
                s1.loEnd = s2.loEnd
            end
            if s2.hi > s1.hi then
                s1.hi = s2.hi
                s1.hiEnd = s2.hiEnd
            end
        end
    end
    for i = 0, sections.Count - 1 do
        local s = sections[i]
        if s.lo <= 0 and 0 <= s.hi then
            if s.hi < -s.lo then
                return s.hiEnd
            end
            return s.loEnd
        end
    end
    return refPoint
end

-- circles: a T.List of { Centre = point, Radius = float }; kept and sections are reused buffers.
function CLS.CirclePointEsc(c0, refPoint, circles, kept, sections)
    local a = distance(refPoint.x, refPoint.y, c0.x, c0.y)
    kept:Clear()
    for i = 0, circles.Count - 1 do
        local c = circles[i]
        local code, first, second = CircleCircleIntersections(c0, a, c.Centre, c.Radius)
        if code == 0 then
            kept:Add({ First = first, Second = second })
        end
    end
    return PointEsc(c0, refPoint, kept, sections)
end

function CLS.MathCommon_CirclePointEsc(c0, refPoint, cirs)
    local circles = T.List.new(cirs.Count)
    for i = 0, cirs.Count - 1 do
        circles:Add({ Centre = cirs[i].Key, Radius = cirs[i].Value })
    end
    return CLS.CirclePointEsc(c0, refPoint, circles, T.List.new(), T.List.new())
end

function CLS.MathCommon_PointEsc(c0, refPoint, pairs)
    local points = T.List.new(pairs.Count)
    for i = 0, pairs.Count - 1 do
        points:Add({ First = pairs[i].Key, Second = pairs[i].Value })
    end
    return PointEsc(c0, refPoint, points, T.List.new())
end

function CLS.MathCommon_PointEsc_subPDistMod(point, refPoint, direction, sections)
    if point == nil then
        return nil
    end
    local dist = ChordDistance(point, refPoint, direction.x, direction.y)
    local res = PSSRES.new()
    res.pDist = dist
    local i = SectionIndex(sections, dist)
    if i >= 0 then
        res.inSec = sections[i]
        res.inSecIdx = i
    end
    return res
end

function CLS.MathCommon_fixSpeedLineProjectionOverRun(ps1, ps2, pe2, v1, v2, r, p2Vec, finalTime)
    local w = (ps2 + (p2Vec:Normalized() * finalTime * v2) - ps2):magnitude()
    if f32(w - p2Vec:magnitude()) > 0 then
        return f32(f32((pe2 - ps1):magnitude() - r) / v1)
    end
    return finalTime
end

function CLS.MathCommon_findSpeedLineProjectionHitTime(ps1, ps2, pe2, v1, v2, r)
    local JCSPair = T.class("JCSPair")
    local V = Vector2()
    local d = (ps2 - ps1):magnitude()
    local u = pe2 - ps2
    local rel = ps1 - ps2
    local theta = V.AngleRad(rel, u)
    local k = rel:dot(u)
    local cos = MathCommon.Cos(theta)
    local a
    if theta == 0 then
        if k > 0 then
            a = f32(f32(d - r) / f32(v1 + v2))
        else
            if v1 == v2 then
                return JCSPair.new(false, -7.0)
            end
            a = f32(f32(d - r) / abs(f32(v2 - v1)))
            if f32(a * v2) > u:magnitude() then
                return JCSPair.new(false, -8.0)
            end
        end
    elseif f32(v1 * v1) == f32(v2 * v2) then
        if v1 == v2 and (cos * f32(d * v1)) + f32(v1 * r) ~= 0.0 then
            a = f32(f32(f32(d * d) - f32(r * r)) / (((cos * d) + r) * f32(v1 + v1)))
        elseif -v2 == v1 and (cos * f32(d * v1)) - f32(v1 * r) ~= 0.0 then
            a = f32(f32(f32(r * r) - f32(d * d)) / ((r - (cos * d)) * f32(-2.0 * v1)))
        else
            return JCSPair.new(false, -2.0)
        end
    else
        local p1 = f32(f32(f32(f32(d + d) * r) * v1) * v2)
        local p2 = f32(f32(f32(d * d) * v2) * v2)
        local p3 = f32(f32(f32(d * d) * v1) * v1)
        local p4 = f32(f32(f32(r * r) * v2) * v2)
        local disc = (cos * p1) + ((cos * p2 * cos) - p2 + p3) + p4
        if disc < 0.0 then
            return JCSPair.new(false, -1.0)
        end
        local s = f32(sqrt(disc))
        local b = (cos * f32(d * v2)) + f32(v1 * r)
        local m = f32(f32(v2 * v2) - f32(v1 * v1))
        local x1 = f32((b - s) / m)
        local x2 = f32((b + s) / m)
        if x1 >= 0 then
            a = x2 >= 0 and fmin(x1, x2) or x1
        elseif x2 >= 0 then
            a = x2
        else
            return JCSPair.new(false, -4.0)
        end
    end
    return JCSPair.new(true, CLS.MathCommon_fixSpeedLineProjectionOverRun(ps1, ps2, pe2, v1, v2, r, u, a))
end

return MathCommon
