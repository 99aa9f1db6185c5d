-- A point or direction on the battle plane, two single-precision floats. Vectors are values:
-- nothing changes one in place, Normalize answers a new vector.
local T = require("Battle/Twin/Base")
local f32 = T.f32
local sqrt = math.sqrt

local Vector2 = T.class("Vector2")
local setmetatable = setmetatable

-- The float nearest 1e-5 and 1e-15, compared in double precision.
local NormalizeEpsilon = f32(1e-5)
local AngleEpsilon = f32(1e-15)
local Rad2Deg = f32(57.29578)

local function new(x, y)
    return setmetatable({ x = x, y = y }, Vector2)
end

function Vector2.ctor(self, x, y)
    self.x = x or 0.0
    self.y = y or 0.0
end

Vector2.zero = new(0.0, 0.0)

function Vector2:magnitude()
    local x, y = self.x, self.y
    return f32(sqrt(f32(f32(x * x) + f32(y * y))))
end

function Vector2:sqrMagnitude()
    local x, y = self.x, self.y
    return f32(f32(x * x) + f32(y * y))
end

Vector2.__add = function(a, b)
    return new(f32(a.x + b.x), f32(a.y + b.y))
end

Vector2.__sub = function(a, b)
    return new(f32(a.x - b.x), f32(a.y - b.y))
end

Vector2.__mul = function(a, f)
    return new(f32(a.x * f), f32(a.y * f))
end

Vector2.__div = function(a, f)
    return new(f32(a.x / f), f32(a.y / f))
end

Vector2.__tostring = function(v)
    return "(" .. tostring(v.x) .. ", " .. tostring(v.y) .. ")"
end

function Vector2:Clone()
    return new(self.x, self.y)
end

function Vector2:dot(b)
    return f32(f32(self.x * b.x) + f32(self.y * b.y))
end

function Vector2:cross(b)
    return f32(f32(self.x * b.y) - f32(self.y * b.x))
end

-- Length 1, or (0, 0) when too short, as a new vector.
function Vector2:Normalize()
    local m = self:magnitude()
    if m > NormalizeEpsilon then
        return new(f32(self.x / m), f32(self.y / m))
    end
    return new(0.0, 0.0)
end

Vector2.Normalized = Vector2.Normalize

function Vector2.Distance(a, b)
    return Vector2.DistanceXY(a.x, a.y, b.x, b.y)
end

function Vector2.DistanceXY(ax, ay, bx, by)
    local x = f32(ax - bx)
    local y = f32(ay - by)
    return f32(sqrt(f32(f32(x * x) + f32(y * y))))
end

-- from + (to - from).Normalized() * k, as two floats.
function Vector2.TowardByXY(from, to, k)
    local x = f32(to.x - from.x)
    local y = f32(to.y - from.y)
    local m = f32(sqrt(f32(f32(x * x) + f32(y * y))))
    if m > NormalizeEpsilon then
        x = f32(x / m)
        y = f32(y / m)
    else
        x = 0.0
        y = 0.0
    end
    return f32(from.x + f32(x * k)), f32(from.y + f32(y * k))
end

function Vector2.TowardBy(from, to, k)
    return new(Vector2.TowardByXY(from, to, k))
end

-- The angle in radians: arc cosine (double) of the clamped cosine; 0 when either is too short.
function Vector2.AngleRad(from, to)
    local e = f32(f32(f32(from.x * from.x) + f32(from.y * from.y)) * f32(f32(to.x * to.x) + f32(to.y * to.y)))
    local s = sqrt(e)
    if s < AngleEpsilon then
        return 0.0
    end
    local c = f32(from:dot(to) / s)
    c = T.fmin(T.fmax(c, -1.0), 1.0)
    local MathCommon = require("Battle/Twin/Support/MathCommon")
    return f32(MathCommon.Acos(c))
end

function Vector2.Angle(from, to)
    return f32(Vector2.AngleRad(from, to) * Rad2Deg)
end

-- The static operations under their engine names.
local CLS = T.class("CLS_Vector2")
CLS.Vector2_op_Addition = Vector2.__add
CLS.Vector2_op_Subtraction = Vector2.__sub
CLS.Vector2_op_Multiply = Vector2.__mul
CLS.Vector2_op_Division = Vector2.__div
CLS.Vector2_magnitude = Vector2.magnitude
CLS.Vector2_sqrMagnitude = Vector2.sqrMagnitude
CLS.Vector2_dot = Vector2.dot
CLS.Vector2_cross = Vector2.cross
CLS.Vector2_Normalize = Vector2.Normalize
CLS.Vector2_Normalized = Vector2.Normalize
CLS.Vector2_Distance = function(a, b, c, d)
    if c ~= nil then
        return Vector2.DistanceXY(a, b, c, d)
    end
    return Vector2.Distance(a, b)
end
CLS.Vector2_TowardBy = Vector2.TowardBy
CLS.Vector2_TowardByXY = Vector2.TowardByXY
CLS.Vector2_AngleRad = Vector2.AngleRad
CLS.Vector2_Angle = Vector2.Angle

return Vector2
