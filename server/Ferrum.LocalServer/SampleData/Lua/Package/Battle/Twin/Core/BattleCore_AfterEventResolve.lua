-- After an instant's events: units whose target fell drop it and plan again.
local T = require("Battle/Twin/Base")

local CLS = T.class("CLS_BattleCore")

-- Appends to answer (made on the first event when nil) and answers it.
function CLS.AfterEventResolveInto(controller, nowTime, inTimeOrder, answer)
    local Alive = require("Battle/Twin/Rules/Enumerations").B_UStateStateType.Alive
    local UC = T.class("CLS_B_UStateController")
    local UCls = T.class("B_UStateController")
    local R = T.class("CLS_BattleEventResult")
    for _, con in controller.allUnitCons:pairs() do
        if con.model.state == Alive then
            if T.classOf(con) == UCls then
                local lost
                lost, _, answer = UC.TargetLostInto(con, nowTime, inTimeOrder, answer)
                if lost then
                    _, answer = UC.BusyTimeInto(answer, con, nowTime + 1, nowTime, inTimeOrder)
                end
            else
                local lost = con:resetTargetIfLost(nowTime, inTimeOrder)
                if lost ~= nil then
                    answer = R.BattleEventResult_lazyMerge(answer, lost.Key)
                    if lost.Value then
                        answer = R.BattleEventResult_lazyMerge(answer,
                            UC.B_UStateController_changenxt_ActDTimeIfNeed(con, nowTime + 1, nowTime, inTimeOrder))
                    end
                end
            end
        end
    end
    return answer
end

function CLS.BattleCore_AfterEventResolve(core, controller, nowTime, inTimeOrder)
    return CLS.AfterEventResolveInto(controller, nowTime, inTimeOrder, nil)
end
