-- The cloud transition between world maps: two clouds cover the screen and part again. The sample has no
-- animation: SetAni(isActive, action) shows or hides the clouds at once and calls action at that point.
require_once("lib/class")

NUI_CloudLoading = class("NUI_CloudLoading")

function NUI_CloudLoading:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
end

function NUI_CloudLoading:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_CloudLoading:SetAni(isActive, action)
    local item = self:GetSceneItem()
    if item then
        item:SetSelfActive(true)
    end
    ClassHelper.call(action)
    if not isActive and item then
        item:SetSelfActive(false)
    end
end

return NUI_CloudLoading
