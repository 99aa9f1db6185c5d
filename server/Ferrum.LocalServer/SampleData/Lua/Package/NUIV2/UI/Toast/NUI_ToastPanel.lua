-- The toast panel: one label that appears, stays while the manager holds it, and goes. Show(text, onShown)
-- calls onShown(interrupted) once the text is up; a show cut by a newer one reports true. Hide(onHidden)
-- calls onHidden() once the panel is hidden. The compiled proxy turns both into bool chains.
require_once("lib/class")

NUI_ToastPanel = class("NUI_ToastPanel")

function NUI_ToastPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.pendingShown = nil
end

function NUI_ToastPanel:Show(text, onShown)
    if self.pendingShown then
        local cut = self.pendingShown
        self.pendingShown = nil
        ClassHelper.call(cut, true)
    end
    self.pendingShown = onShown
    local item = self:GetSceneItem()
    if item then
        item:SetSelfActive(true)
    end
    self.ui.TextMessage.Text = text or ""
    self.ui.Group.Alpha = 1
    if self.pendingShown == onShown then
        self.pendingShown = nil
        ClassHelper.call(onShown, false)
    end
end

function NUI_ToastPanel:Hide(onHidden)
    self.ui.Group.Alpha = 0
    local item = self:GetSceneItem()
    if item then
        item:SetSelfActive(false)
    end
    ClassHelper.call(onHidden)
end

function NUI_ToastPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_ToastPanel
