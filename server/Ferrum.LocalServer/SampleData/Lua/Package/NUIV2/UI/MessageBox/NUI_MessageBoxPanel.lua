-- The modal message box. Each answer runs exactly one of the three actions it was given, once, and the
-- panel then removes its own object. Empty button texts show the default keys.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MessageBoxPanel = class("NUI_MessageBoxPanel")

local DEFAULT_CONFIRM = "SYS_MsgBox_Confirm"
local DEFAULT_CANCEL = "SYS_MsgBox_Cancel"

function NUI_MessageBoxPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.answered = false
    self.actions = {}
    local ui = self.ui
    ui.ButtonConfirm.Clicked:Add(function() self:answer("confirm") end)
    ui.ButtonCancel.Clicked:Add(function() self:answer("cancel") end)
    ui.ButtonClose.Clicked:Add(function() self:answer("close") end)
end

function NUI_MessageBoxPanel:Init(contentText, isConfirm, isCancel, confirmAction, cancelAction, closeAction,
                                  confirmBtnType, cancelBtnType, confirmBtnText, cancelBtnText, titleText)
    self.actions = { confirm = confirmAction, cancel = cancelAction, close = closeAction }
    self.confirmBtnType = confirmBtnType
    self.cancelBtnType = cancelBtnType
    local ui = self.ui
    ui.ButtonConfirmLabel.Text = self:buttonText(confirmBtnText, DEFAULT_CONFIRM)
    ui.ButtonCancelLabel.Text = self:buttonText(cancelBtnText, DEFAULT_CANCEL)
    self:InitLayout(contentText, isConfirm, isCancel, titleText)
end

function NUI_MessageBoxPanel:InitLayout(contentText, isConfirm, isCancel, titleText)
    local ui = self.ui
    ui.TextContent.Text = contentText or ""
    ui.TextTitle.Text = titleText or ""
    ui.TextTitle.Owner:SetSelfActive(titleText ~= nil and titleText ~= "")
    ui.ButtonConfirm.Owner:SetSelfActive(isConfirm == true)
    ui.ButtonCancel.Owner:SetSelfActive(isCancel == true)
    -- Two buttons stand side by side; a lone one sits in the middle of the box.
    local both = isConfirm == true and isCancel == true
    NUI_MessageBoxPanel.placeButton(ui.ButtonConfirm, both and -NUI_MessageBoxPanel.ButtonSpread or 0)
    NUI_MessageBoxPanel.placeButton(ui.ButtonCancel, both and NUI_MessageBoxPanel.ButtonSpread or 0)
end

-- How far each of two buttons stands from the box's middle.
NUI_MessageBoxPanel.ButtonSpread = 120

function NUI_MessageBoxPanel.placeButton(button, x)
    local placement = button.Owner.Placement
    local offset = placement.OffsetFromAnchors
    offset.X = x
    placement.OffsetFromAnchors = offset
end

function NUI_MessageBoxPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_MessageBoxPanel:buttonText(text, key)
    if text == nil or text == "" then
        return LuaUICreateHelper.getDescription(key)
    end
    return text
end

function NUI_MessageBoxPanel:answer(which)
    if self.answered then
        return
    end
    self.answered = true
    local action = self.actions[which]
    self.actions = {}
    if self.mainVM then
        self.mainVM:Remove()
    end
    ClassHelper.call(action)
end

return NUI_MessageBoxPanel
