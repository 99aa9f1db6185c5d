-- Runs one battle case on the scripted rules, from the case files' JSON text to the result's JSON text.
local T = require("Battle/Twin/Loader")
local Json = require("Battle/Twin/Input/Json")
local Records = require("Battle/Twin/Input/Records")

local TwinRun = {}

-- The battle input, start state and actions read from their JSON texts (the last two may be nil).
function TwinRun.read(metaJson, stateJson, actionsJson)
    local meta = T.class("BattleMetaData").new():fromTable(Json.decode(metaJson))
    local state = stateJson and Records.fromJsonText("BattleState", stateJson) or nil
    local actions = actionsJson and Records.readList("BattleAction", Json.decode(actionsJson), "actions") or nil
    return meta, state, actions
end

-- A whole battle, wave after wave, each wave's span limited to span ms; answers the result.
function TwinRun.run(meta, state, actions, span)
    local core = T.class("BattleCore").new()
    core:setup(meta)
    local start = state or core:GetInitState()
    return core:GetEvents_AutoContinue_Wave(start, span, actions, nil), core, start
end

-- The result's JSON text from the case texts.
function TwinRun.runJson(metaJson, stateJson, actionsJson, span)
    local meta, state, actions = TwinRun.read(metaJson, stateJson, actionsJson)
    local result = TwinRun.run(meta, state, actions, span)
    return Records.toJson(result)
end

-- For timing the rules alone: the input read once, then whole battles that answer their final time.
local prepared = nil

function TwinRun.prepare(metaJson)
    prepared = TwinRun.read(metaJson, nil, nil)
end

function TwinRun.runPrepared(span)
    local result = TwinRun.run(prepared, nil, nil, span)
    return result.finalState.Time
end

return TwinRun
