-- The tutorial's control, as far as the team screen needs it: while a team step runs, only the move from its
-- from-position to its to-position is accepted.
require_once("lib/class")

NUI_NewbieControl = NUI_NewbieControl or class("NUI_NewbieControl")

NUI_NewbieControl.step = nil

function NUI_NewbieControl.GetInstance()
    return NUI_NewbieControl
end

-- Starts the step that asks the player to move the character in slot fromPos to slot toPos.
function NUI_NewbieControl.BeginTeamSlotStep(fromPos, toPos)
    NUI_NewbieControl.step = { from = fromPos, to = toPos }
end

function NUI_NewbieControl.EndStep()
    NUI_NewbieControl.step = nil
end

function NUI_NewbieControl.IsNewbieStage()
    return NUI_NewbieControl.step ~= nil
end

function NUI_NewbieControl.GetChangeCharTeamSlotTargetFromPos()
    local step = NUI_NewbieControl.step
    return step and step.from or -1
end

function NUI_NewbieControl.GetChangeCharTeamSlotTargetToPos()
    local step = NUI_NewbieControl.step
    return step and step.to or -1
end

return NUI_NewbieControl
