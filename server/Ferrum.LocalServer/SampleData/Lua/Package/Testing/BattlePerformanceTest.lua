-- Timed whole battles on the scripted rules, for the verification timing run: ten plain runs, and ten
-- more each held to the first one's answer. The game never requires this module.
local T = require("Battle/Twin/Loader")
local Records = require("Battle/Twin/Input/Records")

local SPAN = 180000
local RUNS = 10

-- Named wall-clock counters; printAll answers one line per counter, in name order.
ScriptTimeCounterStat = ScriptTimeCounterStat or { counters = {} }

function ScriptTimeCounterStat.add(name, ms)
    local c = ScriptTimeCounterStat.counters[name] or { count = 0, total = 0 }
    c.count, c.total = c.count + 1, c.total + ms
    ScriptTimeCounterStat.counters[name] = c
end

function ScriptTimeCounterStat.printAll()
    local names = {}
    for name in pairs(ScriptTimeCounterStat.counters) do
        names[#names + 1] = name
    end
    table.sort(names)
    local lines = {}
    for _, name in ipairs(names) do
        local c = ScriptTimeCounterStat.counters[name]
        lines[#lines + 1] = string.format("%s: %d runs, %d ms, avg %.1f ms", name, c.count, c.total, c.total / c.count)
    end
    return table.concat(lines, "\n")
end

local now = T.class("CLS_JCSDataTime").JCSDataTime_getNowMS

local function battle(meta)
    local core = T.class("BattleCore").new()
    core:setup(meta)
    return core:GetEvents_AutoContinue_Wave(core:GetInitState(), SPAN, nil, nil)
end

local function timed(name, meta, check)
    local total = 0
    for _ = 1, RUNS do
        local start = now()
        local result = battle(meta)
        local used = now() - start
        ScriptTimeCounterStat.add(name, used)
        total = total + used
        if check ~= nil then
            check(result)
        end
    end
    return total / RUNS
end

-- The average milliseconds of ten whole battles.
function battleTestRun10(meta)
    return timed("battleTestRun10", meta, nil)
end

-- The average milliseconds of ten whole battles, each of which must answer what the first answered.
function battleTestRunCompareUse10(meta)
    local expected = Records.toJson(battle(meta))
    return timed("battleTestRunCompareUse10", meta, function(result)
        if Records.toJson(result) ~= expected then
            error("battleTestRunCompareUse10: a run answered another battle", 0)
        end
    end)
end
