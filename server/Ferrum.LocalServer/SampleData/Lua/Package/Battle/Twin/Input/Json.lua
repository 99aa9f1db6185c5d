-- JSON text to Lua values and back. Integers stay integers; numbers with a fraction or exponent
-- are floats. Objects become tables keyed by their member names; arrays become 1-based sequences
-- marked by an "n" count in their metatable.
local Json = {}

local byte, sub, char, find, format = string.byte, string.sub, string.char, string.find, string.format
local concat, tointeger, mtype = table.concat, math.tointeger, math.type

local ArrayMeta = { __name = "JsonArray" }
Json.ArrayMeta = ArrayMeta

-- An object's member names in their order in the text, under a key no member name can be.
local ORDER = setmetatable({}, { __name = "JsonOrder" })
Json.ORDER = ORDER

local function fail(text, i, what)
    error(format("JSON: %s at byte %d", what, i), 0)
end

-- Blanks, and the comments and trailing commas that hand-written case files carry.
local function skip(text, i)
    while true do
        local _, e = find(text, "^[ \t\r\n]*", i)
        i = e + 1
        local two = sub(text, i, i + 1)
        if two == "//" then
            local nl = find(text, "\n", i, true)
            i = nl and nl + 1 or #text + 1
        elseif two == "/*" then
            local _, ce = find(text, "*/", i + 2, true)
            if ce == nil then
                fail(text, i, "unterminated comment")
            end
            i = ce + 1
        else
            return i
        end
    end
end

local function utf8char(cp)
    return utf8.char(cp)
end

local escapes = { [34] = '"', [92] = "\\", [47] = "/", [98] = "\b", [102] = "\f", [110] = "\n", [114] = "\r", [116] = "\t" }

local function readString(text, i)
    -- i is just past the opening quote
    local parts, n = {}, 0
    local start = i
    while true do
        local s, e = find(text, '["\\]', i)
        if s == nil then
            fail(text, start, "unterminated string")
        end
        if s > i then
            n = n + 1
            parts[n] = sub(text, i, s - 1)
        end
        if byte(text, s) == 34 then
            return concat(parts), s + 1
        end
        local c = byte(text, s + 1)
        if c == 117 then
            local cp = tonumber(sub(text, s + 2, s + 5), 16)
            if cp == nil then
                fail(text, s, "bad \\u escape")
            end
            local nextAt = s + 6
            if cp >= 0xD800 and cp <= 0xDBFF and sub(text, nextAt, nextAt + 1) == "\\u" then
                local lo = tonumber(sub(text, nextAt + 2, nextAt + 5), 16)
                if lo ~= nil and lo >= 0xDC00 and lo <= 0xDFFF then
                    cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00)
                    nextAt = nextAt + 6
                end
            end
            n = n + 1
            parts[n] = utf8char(cp)
            i = nextAt
        else
            local r = escapes[c]
            if r == nil then
                fail(text, s, "bad escape")
            end
            n = n + 1
            parts[n] = r
            i = s + 2
        end
    end
end

local readValue

local function readNumber(text, i)
    local s, e = find(text, "^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if s == nil then
        fail(text, i, "bad number")
    end
    local lit = sub(text, s, e)
    local v
    if find(lit, "[%.eE]") then
        v = tonumber(lit) + 0.0
    else
        v = tointeger(tonumber(lit)) or (tonumber(lit) + 0.0)
    end
    return v, e + 1
end

readValue = function(text, i)
    i = skip(text, i)
    local c = byte(text, i)
    if c == 123 then
        local order = {}
        local obj = { [ORDER] = order }
        i = skip(text, i + 1)
        if byte(text, i) == 125 then
            return obj, i + 1
        end
        while true do
            i = skip(text, i)
            if byte(text, i) ~= 34 then
                fail(text, i, "member name expected")
            end
            local key
            key, i = readString(text, i + 1)
            i = skip(text, i)
            if byte(text, i) ~= 58 then
                fail(text, i, "':' expected")
            end
            local v
            v, i = readValue(text, i + 1)
            if obj[key] == nil then
                order[#order + 1] = key
            end
            obj[key] = v
            i = skip(text, i)
            c = byte(text, i)
            if c == 44 then
                i = skip(text, i + 1)
                if byte(text, i) == 125 then
                    return obj, i + 1
                end
            elseif c == 125 then
                return obj, i + 1
            else
                fail(text, i, "',' or '}' expected")
            end
        end
    elseif c == 91 then
        local arr, n = {}, 0
        i = skip(text, i + 1)
        if byte(text, i) == 93 then
            return setmetatable({ n = 0 }, ArrayMeta), i + 1
        end
        while true do
            local v
            v, i = readValue(text, i)
            n = n + 1
            arr[n] = v
            i = skip(text, i)
            c = byte(text, i)
            if c == 44 then
                i = skip(text, i + 1)
                if byte(text, i) == 93 then
                    arr.n = n
                    return setmetatable(arr, ArrayMeta), i + 1
                end
            elseif c == 93 then
                arr.n = n
                return setmetatable(arr, ArrayMeta), i + 1
            else
                fail(text, i, "',' or ']' expected")
            end
        end
    elseif c == 34 then
        return readString(text, i + 1)
    elseif c == 116 and sub(text, i, i + 3) == "true" then
        return true, i + 4
    elseif c == 102 and sub(text, i, i + 4) == "false" then
        return false, i + 5
    elseif c == 110 and sub(text, i, i + 3) == "null" then
        return Json.null, i + 4
    elseif c == 45 or (c ~= nil and c >= 48 and c <= 57) then
        return readNumber(text, i)
    end
    fail(text, i, "value expected")
end

-- The JSON null, kept apart from an absent member.
Json.null = setmetatable({}, { __name = "JsonNull", __tostring = function()
    return "null"
end })

-- The value of the text; null as Json.null.
function Json.decode(text)
    local v, i = readValue(text, 1)
    i = skip(text, i)
    if i <= #text then
        fail(text, i, "text after the value")
    end
    return v
end

local function escapeString(s)
    return '"' .. s:gsub('[%c"\\\128-\255]', function(ch)
        local b = byte(ch)
        if b == 34 then
            return '\\"'
        elseif b == 92 then
            return "\\\\"
        elseif b < 32 or b == 127 then
            return format("\\u%04x", b)
        end
        return ch
    end) .. '"'
end
Json.escapeString = escapeString

-- A number as JSON: integers in decimal, floats exactly (17 digits), non-finite ones as text.
function Json.number(v)
    if mtype(v) == "integer" then
        return format("%d", v)
    end
    if v ~= v then
        return '"NaN"'
    end
    if v == math.huge then
        return '"Infinity"'
    end
    if v == -math.huge then
        return '"-Infinity"'
    end
    if v == 0 then
        return (1 / v < 0) and "-0.0" or "0"
    end
    local i = tointeger(v)
    if i ~= nil and i > -2 ^ 53 and i < 2 ^ 53 then
        return format("%d", i)
    end
    return format("%.17g", v)
end

return Json
