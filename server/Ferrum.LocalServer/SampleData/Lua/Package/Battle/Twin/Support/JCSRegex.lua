-- The few regular expressions of the rules, run as Lua patterns.
local T = require("Battle/Twin/Base")

local JCSRegex = T.class("JCSRegex")
local CLS = T.class("CLS_JCSRegex")

-- Digit classes are the only escapes the rules' patterns use.
local function toPattern(pattern)
    local p = pattern:gsub("%[\\d%]", "%%d"):gsub("\\d", "%%d")
    return p
end

function JCSRegex:ctor(pattern)
    if pattern == nil then
        error("JCSRegex: pattern is null")
    end
    self.pattern = pattern
    self.luaPattern = toPattern(pattern)
end

function CLS.JCSRegex_MatchesCount(self, text)
    local n, init = 0, 1
    while init <= #text + 1 do
        local s, e = string.find(text, self.luaPattern, init)
        if s == nil then
            break
        end
        n = n + 1
        init = (e >= s) and e + 1 or s + 1
        if self.luaPattern:sub(1, 1) == "^" then
            break
        end
    end
    return n
end

function CLS.JCSRegex_matchGp(self, text, gp)
    local r = table.pack(string.find(text, self.luaPattern))
    if r[1] == nil then
        return nil
    end
    if gp == 0 then
        return text:sub(r[1], r[2])
    end
    return r[2 + gp] or ""
end

JCSRegex.MatchesCount = CLS.JCSRegex_MatchesCount
JCSRegex.matchGp = CLS.JCSRegex_matchGp

return JCSRegex
