-- One slot of the team screen: it takes drops unless its unlock gate (slots 5 and 6) is still locked.
require_once("lib/class")

NUI_OneSlot = class("NUI_OneSlot")

function NUI_OneSlot:ctor(para)
    self.ui = para.viewComponents
    self.pos = -1
end

function NUI_OneSlot:getCanDrop()
    local gate = self.ui.Gate
    if gate ~= nil then
        gate:UpdateLock()
        return gate.isUnlocked
    end
    return true
end

function NUI_OneSlot:setSlotHighLight(on)
    self.ui.HighLight.Owner:SetSelfActive(on == true)
end

return NUI_OneSlot
