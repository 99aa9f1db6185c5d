-- The small loading panel: a translucent backdrop that takes every click, and one line of text.
require_once("lib/class")

NUI_MiniLoadingPanel = class("NUI_MiniLoadingPanel")

function NUI_MiniLoadingPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
end

function NUI_MiniLoadingPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_MiniLoadingPanel:SetText(text)
    self.ui.TextMessage.Text = text or ""
end

function NUI_MiniLoadingPanel:SetShow(show)
    local item = self:GetSceneItem()
    if item then
        item:SetSelfActive(show)
    end
end

return NUI_MiniLoadingPanel
