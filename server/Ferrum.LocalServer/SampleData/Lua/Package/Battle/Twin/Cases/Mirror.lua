-- The rules' records as the plain tables of the compiled mirror records (64-bit ids, integer hp,
-- key paths for changed fields, stacks as a list per source), and the way back for records the
-- facade did not make itself. The mirror drops state a continuation needs, so the facade keeps
-- the rules' own records beside the ones it hands out; the way back is only the fallback.
local T = require("Battle/Twin/Loader")
local E = require("Battle/Twin/Rules/Enumerations")
local Records = require("Battle/Twin/Input/Records")
local Json = require("Battle/Twin/Input/Json")
local Schema = require("Battle/Twin/Data/Schema")

local Mirror = {}
local floor, format, mtype, getmetatable, rawget = math.floor, string.format, math.type, getmetatable, rawget

local function names(enum)
    local out = {}
    for k, v in pairs(enum) do
        out[v] = k
    end
    return out
end
local STATE_KEY, UNIT_KEY, STACK_CHANGE, AFFECT = names(E.B_StateChgEvt_Key), names(E.B_UStateChgEvt_Key),
    names(E.BS_StackInfoChgEvt_ChangeType), names(E.B_AffectKey)

-- The event lists of a result, in the order the replay and the debug text gather them.
Mirror.EventLists = {
    "actionEvents", "logEvents", "randomEvent", "duelEvents", "skillEvents",
    "stateChangeEvnets", "statusChangeChangeEvents", "unitStateChangeEvents", "addUEvents", "UDHvents",
}

local convert

local function int(v)
    if v == nil then
        return 0
    end
    if mtype(v) == "integer" then
        return v
    end
    if v ~= v or v == math.huge or v == -math.huge then
        return 0
    end
    return floor(v)
end

local function fields(obj, name, out, skip)
    for _, f in ipairs(Records.fields(name)) do
        local k = f[1]
        if skip == nil or not skip[k] then
            out[k] = convert(rawget(obj, k))
        end
    end
    return out
end

local function typed(v)
    local t = { cVF64 = 0.0, cVB = false, cVType = 0 }
    if type(v) == "number" then
        t.cVF64, t.cVType = v + 0.0, 1
    elseif type(v) == "boolean" then
        t.cVB, t.cVType = v, 2
    elseif type(v) == "string" then
        t.cVStr, t.cVType = v, 3
    elseif type(v) == "table" then
        t.cVVec2, t.cVType = { x = v.x + 0.0, y = v.y + 0.0 }, 4
    end
    return t
end

local special = {}

function special.B_UState(u)
    local out = fields(u, "B_UState", {}, { hp = true, deadHp = true })
    out.hp, out.deadHp = int(u.hp), int(u.deadHp)
    return out
end

function special.B_ActState(a)
    local out = fields(a, "B_ActState", {}, { duration = true })
    out.duration = int(a.duration)
    return out
end

function special.B_StatusStack(s)
    local out = fields(s, "B_StatusStack", {}, { affectKey = true })
    out.affectKey = AFFECT[s.affectKey] or tostring(s.affectKey)
    return out
end

function special.B_StatusState(s)
    local stacks = {}
    if s.stackInfo ~= nil then
        for src, bySlot in s.stackInfo:pairs() do
            local list = {}
            for _, stack in bySlot:pairs() do
                list[#list + 1] = convert(stack)
            end
            stacks[src] = list
        end
    end
    return { ID = s.ID, stackInfo = stacks }
end

function special.B_StateChgEvt(e)
    local key = STATE_KEY[e.chgKeyType] or tostring(e.chgKeyType)
    local value = typed(e.chgVal_long)
    if e.chgVal_int_list ~= nil and e.chgVal_int_list.Count > 0 then
        value.cVStr = Records.toJson(e.chgVal_int_list)
    end
    return { chgKey = { key }, chgVal = value, b_data = convert(e.b_data) }
end

function special.B_UStateChgEvt(e)
    local K = E.B_UStateChgEvt_Key
    local key, k = UNIT_KEY[e.chgKeyType] or tostring(e.chgKeyType), e.chgKeyType
    local value
    if k == K.position then
        value = typed(e.chgVal_Vector2 or T.class("Vector2").new(0.0, 0.0))
    elseif k == K.hp or k == K.deadHp or k == K.mp then
        value = typed(e.chgVal_float)
    else
        value = typed(e.chgVal_long)
    end
    local path = { key }
    if k == K.skillLaunched then
        path = { key, format("%d", e.chgKeyIndex) }
    end
    return { chgKey = path, chgVal = value, chgTag = e.chgTag, group = e.group, b_data = convert(e.b_data) }
end

function special.B_StatusChgEvt(e)
    local out = { type = e.type, statusID = e.statusID, detailStatus = convert(e.detailStatus), cVStack = convert(e.cVStack),
        b_data = convert(e.b_data), tag = e.tag, chgKey = {}, chgVal = typed(0) }
    local s = e.stackInfoEvt
    if s ~= nil then
        local change = STACK_CHANGE[s.chgType] or tostring(s.chgType)
        out.chgKey = { "stackInfo", s.src or "", format("%d", s.idx), change }
        out.chgVal = typed(s.chgType == E.BS_StackInfoChgEvt_ChangeType.affectValue and s.chgVal_float or s.chgVal_long)
    end
    return out
end

convert = function(v)
    if type(v) ~= "table" then
        return v
    end
    local mt = getmetatable(v)
    if mt == T.List or mt == T.ArrayClass then
        local out = {}
        local n = mt == T.List and v.Count or v.Length
        for i = 0, n - 1 do
            out[i + 1] = convert(v[i])
        end
        return out
    elseif mt == T.OrderedMap then
        local out = {}
        for k, x in v:pairs() do
            out[k] = convert(x)
        end
        return out
    elseif mt == T.OrderedSet then
        local out = {}
        for x in v:items() do
            out[#out + 1] = x
        end
        return out
    end
    local name = mt and rawget(mt, "__name")
    if name == "Vector2" then
        return { x = v.x + 0.0, y = v.y + 0.0 }
    end
    local fn = special[name]
    if fn ~= nil then
        return fn(v)
    end
    if name ~= nil and Schema[name] ~= nil then
        return fields(v, name, {})
    end
    local out = {}
    for k, x in pairs(v) do
        if type(x) ~= "function" then
            out[k] = convert(x)
        end
    end
    return out
end
Mirror.of = convert

-- Identities -----------------------------------------------------------------------------------
-- A mirror record comes back as a compiled object; these keys name it by what the mirror keeps,
-- read the same way from the plain table and from the compiled object.

local function num(v)
    if v == nil then
        return "-"
    end
    if type(v) == "boolean" then
        return v and "t" or "f"
    end
    if type(v) == "string" then
        return v
    end
    return format("%.17g", v)
end

local discriminators = {
    UDHvents = { "hp", "damHealVal" },
    unitStateChangeEvents = { "chgTag" },
    stateChangeEvnets = {},
    statusChangeChangeEvents = { "type", "statusID" },
    skillEvents = { "skillID", "isSt" },
    actionEvents = { "uid", "isSt" },
    randomEvent = { "m_w", "m_z" },
    logEvents = { "key", "value" },
    duelEvents = { "isSt", "duelTar" },
    addUEvents = {},
}

-- The key of a mirror event of the list kind, from a plain table or a compiled record.
function Mirror.eventKey(kind, e)
    local b = e.b_data
    local parts = { kind, b and num(b.time) or "0", b and num(b.TIdx) or "0", b and num(b.tar) or "0", b and num(b.tag) or "" }
    for _, f in ipairs(discriminators[kind] or {}) do
        parts[#parts + 1] = num(e[f])
    end
    if kind == "stateChangeEvnets" or kind == "unitStateChangeEvents" or kind == "statusChangeChangeEvents" then
        local v = e.chgVal
        parts[#parts + 1] = v and num(v.cVF64) or "-"
    elseif kind == "addUEvents" then
        parts[#parts + 1] = e.unitState and num(e.unitState.UID) or "-"
    end
    return table.concat(parts, "|")
end

-- The key of a mirror state over the given unit ids, from a plain table or a compiled record.
function Mirror.stateKey(s, uids)
    local r = s.randomizer
    local parts = { num(s.Time), num(s.wave), num(s.battleResultNumber), num(s.battleStarted),
        r and num(r.m_w) or "-", r and num(r.m_z) or "-" }
    local units = s.UnitStates
    local compiled = type(units) == "userdata"
    for _, uid in ipairs(uids) do
        local u
        if compiled then
            u = units ~= nil and units:ContainsKey(uid) and units[uid] or nil
        else
            u = units and units[uid]
        end
        if u == nil then
            parts[#parts + 1] = "x"
        else
            local p = u.position
            parts[#parts + 1] = num(u.hp) .. ":" .. num(u.deadHp) .. ":" .. num(T.f32(u.mp + 0.0)) .. ":" .. num(u.state) .. ":"
                .. num(u.target) .. ":" .. (p and (num(p.x) .. ":" .. num(p.y)) or "-")
        end
    end
    return table.concat(parts, "|")
end

-- The way back ---------------------------------------------------------------------------------

local function orderedObject(list)
    local obj = { [Json.ORDER] = {} }
    for i, v in ipairs(list) do
        local k = tostring(i - 1)
        obj[k] = v
        obj[Json.ORDER][i] = k
    end
    return obj
end

-- A mirror state's JSON text read as the rules' state: stacks get slots in list order, and the
-- fields the mirror lacks take their defaults.
function Mirror.stateFromJson(text)
    local obj = Json.decode(text)
    local units = obj.UnitStates
    if type(units) == "table" then
        for _, k in ipairs(units[Json.ORDER] or {}) do
            local u = units[k]
            local statuses = type(u) == "table" and u.statusState
            if type(statuses) == "table" then
                for _, sk in ipairs(statuses[Json.ORDER] or {}) do
                    local st = statuses[sk]
                    local info = type(st) == "table" and st.stackInfo
                    if type(info) == "table" then
                        for _, src in ipairs(info[Json.ORDER] or {}) do
                            local list = info[src]
                            if type(list) == "table" then
                                for _, stack in ipairs(list) do
                                    if type(stack.affectKey) == "string" then
                                        stack.affectKey = E.B_AffectKey[stack.affectKey] or 0
                                    end
                                end
                                info[src] = orderedObject(list)
                            end
                        end
                    end
                end
            end
        end
    end
    return Records.read("BattleState", obj, "BattleState")
end

-- A compiled list of actions as the rules' actions.
function Mirror.actions(list)
    if list == nil then
        return nil
    end
    local out = T.List.new()
    for i = 0, list.Count - 1 do
        local a = list[i]
        out:Add(T.class("BattleAction").new(a.Time, a.mType, a.id, a.skillID))
    end
    return out
end

return Mirror
