-- The character list: every owned character, team members first, in rows of three over the compiled list controller.
require_once("lib/class")

NUI_SelectCharPanel = class("NUI_SelectCharPanel")

function NUI_SelectCharPanel:ctor(para)
    self.ui = para.viewComponents
end

function NUI_SelectCharPanel:Start()
    self.ui.ButtonClose.Clicked:Add(function() self.ui.Self:SetSelfActive(false) end)
    self:Refresh()
end

function NUI_SelectCharPanel:Refresh()
    local chars = CS.SelectCharViewController.getSortList(CS.DataManager.GetCharInsList())
    CS.SelectCharViewController.setUpCharView(chars, nil, nil)
end

return NUI_SelectCharPanel
