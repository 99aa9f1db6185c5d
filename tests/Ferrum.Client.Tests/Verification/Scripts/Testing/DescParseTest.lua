-- The description markup: texts with markers "<*...*>" (or "{...}") that resolve to values.
-- statement = { str, tag = marker, subDescStatement = statement }
-- marker    = { mainSTag = part, subSTag = marker }      ("a.b" splits at the first top-level ".")
-- part      = { tagName = { str }, selcetor = selector } (a name followed by brackets)
-- selector  = { keyName = { str }, operator = "=", valueName = { str }, subSelect = selector }

local OPEN, CLOSE = "<*", "*>"

-- The end of the marker whose body starts at i (nested markers counted), and the length of its closer.
local function markerEnd(s, i, brace)
    if brace then
        local j = s:find("}", i, true)
        return j, 1
    end
    local depth = 1
    while i <= #s do
        if s:sub(i, i + 1) == OPEN then
            depth = depth + 1
            i = i + 2
        elseif s:sub(i, i + 1) == CLOSE then
            depth = depth - 1
            if depth == 0 then
                return i, 2
            end
            i = i + 2
        else
            i = i + 1
        end
    end
    return nil
end

-- The first position of ch in s outside brackets and nested markers, or nil.
local function topLevel(s, ch)
    local depth, i = 0, 1
    while i <= #s do
        local two = s:sub(i, i + 1)
        if two == OPEN then
            depth = depth + 1
            i = i + 2
        elseif two == CLOSE then
            depth = depth - 1
            i = i + 2
        else
            local c = s:sub(i, i)
            if c == "[" then
                depth = depth + 1
            elseif c == "]" then
                depth = depth - 1
            elseif c == ch and depth == 0 then
                return i
            end
            i = i + 1
        end
    end
    return nil
end

-- The bracket groups of s starting at i: a list of their contents.
local function brackets(s, i)
    local groups = {}
    while s:sub(i, i) == "[" do
        local depth, j = 0, i
        repeat
            local c = s:sub(j, j)
            if c == "[" then depth = depth + 1 elseif c == "]" then depth = depth - 1 end
            j = j + 1
        until depth == 0 or j > #s
        groups[#groups + 1] = s:sub(i + 1, j - 2)
        i = j
    end
    return groups
end

local function selector(groups, k)
    local text = groups[k]
    if text == nil then
        return nil
    end
    local sel = {}
    local eq = topLevel(text, "=")
    if eq then
        sel.keyName = { str = text:sub(1, eq - 1) }
        sel.operator = "="
        sel.valueName = { str = text:sub(eq + 1) }
    else
        sel.valueName = { str = text }
    end
    sel.subSelect = selector(groups, k + 1)
    return sel
end

local function part(text)
    local b = text:find("[", 1, true)
    if not b then
        return { tagName = { str = text } }
    end
    return { tagName = { str = text:sub(1, b - 1) }, selcetor = selector(brackets(text, b), 1) }
end

local function marker(text)
    local dot = topLevel(text, ".")
    if not dot then
        return { mainSTag = part(text) }
    end
    return { mainSTag = part(text:sub(1, dot - 1)), subSTag = marker(text:sub(dot + 1)) }
end

local function statement(s)
    local a = s:find(OPEN, 1, true)
    local b = s:find("{", 1, true)
    local brace = b ~= nil and (a == nil or b < a)
    local start = brace and b or a
    if not start then
        return { str = s }
    end
    local bodyStart = start + (brace and 1 or 2)
    local stop, closer = markerEnd(s, bodyStart, brace)
    if not stop then
        return { str = s }
    end
    return {
        str = s:sub(1, start - 1),
        tag = marker(s:sub(bodyStart, stop - 1)),
        subDescStatement = statement(s:sub(stop + closer)),
    }
end

function parseTest(s)
    return statement(s)
end

-- Resolution: each marker's value comes from a resolver given the marker; the text is rebuilt around it.
local function resolve(s, valueOf)
    local st = statement(s)
    local out = {}
    while st do
        out[#out + 1] = st.str
        if st.tag then
            out[#out + 1] = tostring(valueOf(st.tag, function(t) return resolve(t, valueOf) end))
        end
        st = st.subDescStatement
    end
    return table.concat(out)
end

-- Walks a table by a marker's parts: a.b.c is t.a.b.c.
local function walk(t, m)
    local v = t[m.mainSTag.tagName.str]
    if m.subSTag and type(v) == "table" then
        return walk(v, m.subSTag)
    end
    return v
end

local tags = { charname = "wtf" }
local tables = { a = { b = { c = "www" } }, WarResultValue = 60 }

function TagResolve(s)
    return resolve(s, function(m) return walk(tags, m) end)
end

function TableTagResolve(s)
    return resolve(s, function(m) return walk(tables, m) end)
end

function TableTagResResolve(s)
    return resolve(s, function(m) return walk(tables, m) end)
end

-- The text of a selector's value, markers inside it resolved first.
local function selectorText(sel, inner)
    return inner(sel.valueName.str)
end

-- The rows of a compiled list, in their order.
local function rowsOf(list)
    local rows = {}
    for _, row in pairs(list) do
        rows[#rows + 1] = row
    end
    return rows
end

-- The client's data tables by the bundle's list names.
local dataLists = {
    characterDSList = function() return CS.DataManager.GetCharacterDataList() end,
}

-- The tags of the data-table scenarios: charname names the test character's row.
local dataTags = { charname = 9901 }

-- DS.<list>[key=value][n].<field>...: the rows whose field key reads value, the n-th of them (from 1), then its fields.
local function dataValue(m, inner)
    local part = m.subSTag and m.subSTag.mainSTag
    local list = part and dataLists[part.tagName.str]
    if list == nil then
        return ""
    end
    local rows = rowsOf(list())
    local sel = part.selcetor
    local picked = nil
    while sel do
        local value = selectorText(sel, inner)
        if sel.keyName then
            local kept = {}
            for _, row in ipairs(rows) do
                if tostring(row[sel.keyName.str]) == value then
                    kept[#kept + 1] = row
                end
            end
            rows = kept
        else
            picked = rows[tonumber(value)]
        end
        sel = sel.subSelect
    end
    if picked == nil then
        return ""
    end
    local rest = m.subSTag.subSTag
    local v = picked
    while rest and v ~= nil do
        v = v[rest.mainSTag.tagName.str]
        rest = rest.subSTag
    end
    return v == nil and "" or v
end

function DSTagResolve(s)
    local function valueOf(m, inner)
        local name = m.mainSTag.tagName.str
        if name == "DS" then
            return dataValue(m, inner)
        end
        return walk(dataTags, m) or ""
    end
    return resolve(s, valueOf)
end

-- DESC[id]: the description text of id in the client's language.
function DESCTagResolve(s)
    return resolve(s, function(m, inner)
        if m.mainSTag.tagName.str == "DESC" and m.mainSTag.selcetor then
            return CS.DataManager.getDescription(selectorText(m.mainSTag.selcetor, inner))
        end
        return ""
    end)
end

-- Chinese numerals: groups of four digits under 萬 and 億 (万 and 亿 in the simplified languages);
-- one 零 for each run of zeros inside the number, a bare 十 only at its head.
local DIGITS = { "一", "二", "三", "四", "五", "六", "七", "八", "九" }
local UNITS = { "", "十", "百", "千" }

-- The language in effect: the VM's numeralLanguage when a caller set one, else the client's.
local function simplified()
    if numeralLanguage ~= nil then
        return numeralLanguage == "Lang_CN"
    end
    local ok, cn = pcall(function() return CS.Common.GetCurLang() == CS.Common.Language.Lang_CN end)
    return ok and cn
end

local function chineseNumber(n)
    local digits = tostring(math.floor(n))
    if digits == "0" then
        return "零"
    end
    local groupUnits = simplified() and { "", "万", "亿", "万亿" } or { "", "萬", "億", "萬億" }
    local out, started, pending = {}, false, false
    local len = #digits
    for i = 1, len do
        local d = tonumber(digits:sub(i, i))
        local pos = len - i
        local unit, group = pos % 4, pos // 4
        if d == 0 then
            pending = started
        else
            if pending then
                out[#out + 1] = "零"
                pending = false
            end
            if not (d == 1 and unit == 1 and not started) then
                out[#out + 1] = DIGITS[d]
            end
            out[#out + 1] = UNITS[unit + 1]
            started = true
        end
        if unit == 0 and group > 0 then
            -- A group unit follows a group that wrote a digit.
            local groupDigits = digits:sub(math.max(1, i - 3), i)
            if tonumber(groupDigits) ~= 0 then
                out[#out + 1] = groupUnits[group + 1]
            end
        end
    end
    return table.concat(out)
end

function ChiTagResolve(s)
    return resolve(s, function(m)
        if m.mainSTag.tagName.str == "CHINUM" and m.mainSTag.selcetor then
            return chineseNumber(tonumber(m.mainSTag.selcetor.valueName.str))
        end
        return ""
    end)
end
