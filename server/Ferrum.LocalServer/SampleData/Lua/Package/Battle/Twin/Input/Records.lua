-- The engine's records read from and written to JSON: members are found by the field lists, so a
-- record read from a file has every field of its class (absent ones at their defaults) and the
-- numbers of the field's type, and a record written holds only the fields of its class.
local T = require("Battle/Twin/Base")
local Json = require("Battle/Twin/Input/Json")
local Schema = require("Battle/Twin/Data/Schema")

local Records = {}
local f32, tointeger, mtype, format, concat = T.f32, math.tointeger, math.type, string.format, table.concat
local null = Json.null

local fromJson

local function fieldsOf(name)
    local out, chain = {}, {}
    local s = Schema[name]
    while s ~= nil do
        table.insert(chain, 1, s)
        s = s.base and Schema[s.base] or nil
    end
    for _, sc in ipairs(chain) do
        for _, f in ipairs(sc.fields) do
            out[#out + 1] = f
        end
    end
    return out
end

local fieldCache = {}
local function fields(name)
    local f = fieldCache[name]
    if f == nil then
        f = fieldsOf(name)
        fieldCache[name] = f
    end
    return f
end
Records.fields = fields

local function default(ty)
    if ty == "i" then
        return 0
    elseif ty == "f" or ty == "d" then
        return 0.0
    elseif ty == "b" then
        return false
    end
    return nil
end

local function fresh(ty)
    if type(ty) == "table" then
        if ty[1] == "list" then
            return T.List.new()
        elseif ty[1] == "map" then
            return T.OrderedMap.new()
        elseif ty[1] == "set" then
            return T.OrderedSet.new()
        end
    elseif ty == "Vector2" then
        return T.class("Vector2").new(0.0, 0.0)
    elseif ty == "AutoIncreaser" then
        return T.class("AutoIncreaser").new()
    elseif type(ty) == "string" and #ty > 1 then
        return T.class(ty).new()
    end
    return nil
end

local function keyOf(kty, text)
    if kty == "i" then
        local k = tointeger(tonumber(text))
        if k == nil then
            error("map key '" .. text .. "' is not an integer", 0)
        end
        return k
    end
    return text
end

fromJson = function(ty, v, where)
    if v == nil or v == null then
        return default(ty)
    end
    if ty == "i" then
        local i = tointeger(v)
        if i == nil then
            error(where .. ": " .. tostring(v) .. " is not an integer", 0)
        end
        return i
    elseif ty == "f" or ty == "d" then
        if type(v) == "string" then
            if v == "NaN" then
                v = 0.0 / 0.0
            elseif v == "Infinity" then
                v = math.huge
            elseif v == "-Infinity" then
                v = -math.huge
            else
                error(where .. ": '" .. v .. "' is not a number", 0)
            end
        end
        return ty == "f" and f32(v + 0.0) or (v + 0.0)
    elseif ty == "b" then
        return v == true
    elseif ty == "s" then
        return v
    elseif type(ty) == "table" then
        if ty[1] == "list" then
            local l = T.List.new(v.n or #v)
            for i = 1, (v.n or #v) do
                l:Add(fromJson(ty[2], v[i], where .. "[" .. (i - 1) .. "]"))
            end
            return l
        elseif ty[1] == "map" or ty[1] == "set" then
            -- Entries in the text's order, as the engine's reader keeps them.
            local kty = ty[2]
            local conv = {}
            for i, k in ipairs(v[Json.ORDER] or {}) do
                conv[i] = { keyOf(kty, k), k }
            end
            if ty[1] == "set" then
                local s = T.OrderedSet.new()
                for _, p in ipairs(conv) do
                    s:Add(p[1])
                end
                return s
            end
            local m = T.OrderedMap.new()
            for _, p in ipairs(conv) do
                m:Add(p[1], fromJson(ty[3], v[p[2]], where .. "." .. p[2]))
            end
            return m
        end
    end
    return Records.read(ty, v, where)
end

-- A record of the class from a decoded JSON object.
function Records.read(name, obj, where)
    where = where or name
    if obj == nil or obj == null then
        return nil
    end
    if name == "Vector2" then
        return T.class("Vector2").new(f32((obj.x or 0) + 0.0), f32((obj.y or 0) + 0.0))
    end
    local cls = T.class(name)
    -- As the runtime's reader: the parameterless constructor first, then the members present.
    local r = cls.ctor ~= nil and cls.new() or setmetatable({}, cls)
    for _, f in ipairs(fields(name)) do
        local fname, fty = f[1], f[2]
        local v = obj[fname]
        if v ~= nil then
            r[fname] = fromJson(fty, v, where .. "." .. fname)
        elseif cls.ctor == nil then
            if f.fresh then
                r[fname] = fresh(fty)
            elseif f.init ~= nil then
                r[fname] = fromJson(fty, f.init, where)
            else
                r[fname] = default(fty)
            end
        end
    end
    return r
end

-- The class of a plain record: its ctor sets every field to its default, fresh lists and maps
-- where the engine's record starts with them.
function Records.define(name)
    local cls = T.class(name)
    local fs = fields(name)
    cls.ctor = function(self)
        for _, f in ipairs(fs) do
            if f.fresh then
                self[f[1]] = fresh(f[2])
            elseif f.init ~= nil then
                self[f[1]] = fromJson(f[2], f.init, name)
            else
                self[f[1]] = default(f[2])
            end
        end
    end
    return cls
end

-- A list of records of the class from a decoded JSON array.
function Records.readList(name, arr, where)
    return fromJson({ "list", name }, arr, where or name)
end

-- Writing --------------------------------------------------------------------------------------

local write

local function writeMapKey(k)
    if mtype(k) == "integer" then
        return '"' .. format("%d", k) .. '"'
    end
    return Json.escapeString(tostring(k))
end

write = function(v, out, seen, where)
    local tv = type(v)
    if v == nil then
        out[#out + 1] = "null"
    elseif tv == "number" then
        out[#out + 1] = Json.number(v)
    elseif tv == "boolean" then
        out[#out + 1] = v and "true" or "false"
    elseif tv == "string" then
        out[#out + 1] = Json.escapeString(v)
    elseif tv == "table" then
        if seen[v] then
            error("record cycle while writing JSON", 0)
        end
        seen[v] = true
        local mt = getmetatable(v)
        if mt == T.List or mt == T.ArrayClass then
            out[#out + 1] = "["
            local n = mt == T.List and v.Count or v.Length
            for i = 0, n - 1 do
                if i > 0 then
                    out[#out + 1] = ","
                end
                write(v[i], out, seen)
            end
            out[#out + 1] = "]"
        elseif mt == T.OrderedMap then
            out[#out + 1] = "{"
            local first = true
            for k, x in v:pairs() do
                if not first then
                    out[#out + 1] = ","
                end
                first = false
                out[#out + 1] = writeMapKey(k)
                out[#out + 1] = ":"
                write(x, out, seen)
            end
            out[#out + 1] = "}"
        elseif mt == T.OrderedSet then
            out[#out + 1] = "["
            local first = true
            for x in v:items() do
                if not first then
                    out[#out + 1] = ","
                end
                first = false
                write(x, out, seen)
            end
            out[#out + 1] = "]"
        else
            local name = mt and rawget(mt, "__name")
            out[#out + 1] = "{"
            local first = true
            if name ~= nil and Schema[name] ~= nil then
                for _, f in ipairs(fields(name)) do
                    if not first then
                        out[#out + 1] = ","
                    end
                    first = false
                    out[#out + 1] = Json.escapeString(f[1])
                    out[#out + 1] = ":"
                    write(rawget(v, f[1]), out, seen, (where or "") .. "." .. f[1])
                end
            else
                local keys = {}
                for k, x in pairs(v) do
                    if type(k) == "string" and type(x) ~= "function" and k:sub(1, 1) ~= "_" then
                        keys[#keys + 1] = k
                    end
                end
                table.sort(keys)
                for _, k in ipairs(keys) do
                    if not first then
                        out[#out + 1] = ","
                    end
                    first = false
                    out[#out + 1] = Json.escapeString(k)
                    out[#out + 1] = ":"
                    write(v[k], out, seen)
                end
            end
            out[#out + 1] = "}"
        end
        seen[v] = nil
    else
        error("cannot write a " .. tv .. " as JSON" .. (where and (" at " .. where) or ""), 0)
    end
end

-- The JSON text of a record, list or map.
function Records.toJson(v)
    local out = {}
    write(v, out, {})
    return concat(out)
end

-- A record of the class from JSON text.
function Records.fromJsonText(name, text)
    return Records.read(name, Json.decode(text), name)
end

return Records
