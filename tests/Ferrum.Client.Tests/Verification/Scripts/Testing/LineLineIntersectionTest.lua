-- A test panel that, when it starts, works out where two pairs of line segments cross.
local LineLineIntersectionTest = {}
LineLineIntersectionTest.__index = LineLineIntersectionTest

function LineLineIntersectionTest.new(path)
    return setmetatable({ path = path }, LineLineIntersectionTest)
end

-- Where segment p1-p2 crosses segment p3-p4, or nil when they are parallel or miss each other.
function LineLineIntersectionTest.intersect(p1, p2, p3, p4)
    local rx, ry = p2.x - p1.x, p2.y - p1.y
    local sx, sy = p4.x - p3.x, p4.y - p3.y
    local d = rx * sy - ry * sx
    if d == 0 then
        return nil
    end
    local qx, qy = p3.x - p1.x, p3.y - p1.y
    local t = (qx * sy - qy * sx) / d
    local u = (qx * ry - qy * rx) / d
    if t < 0 or t > 1 or u < 0 or u > 1 then
        return nil
    end
    return { x = p1.x + t * rx, y = p1.y + t * ry }
end

function LineLineIntersectionTest:Start()
    local intersect = LineLineIntersectionTest.intersect
    self.crossing = intersect({ x = 0, y = 0 }, { x = 4, y = 4 }, { x = 0, y = 4 }, { x = 4, y = 0 })
    self.parallel = intersect({ x = 0, y = 0 }, { x = 1, y = 0 }, { x = 0, y = 1 }, { x = 1, y = 1 })
    self.apart = intersect({ x = 0, y = 0 }, { x = 1, y = 1 }, { x = 3, y = 0 }, { x = 3, y = 5 })
end

return LineLineIntersectionTest
