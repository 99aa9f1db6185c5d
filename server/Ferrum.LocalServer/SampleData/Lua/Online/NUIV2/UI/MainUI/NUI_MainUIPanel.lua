-- The main panel of the main scene: the account's nickname and level in the title bar, and a logout button.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MainUIPanel = class("NUI_MainUIPanel")

function NUI_MainUIPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.ButtonLogoutLabel.Text = LuaUICreateHelper.getDescription("SYS_MainUI_Logout")
    self.ui.ButtonLogout.Clicked:Add(function() CS.LuaCallCsCommon.DelayLogout() end)
    self:refresh()
end

function NUI_MainUIPanel:refresh()
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    if account ~= nil then
        self.ui.TextTitle.Text = (account.Nickname or "") .. "  Lv." .. tostring(account.LV)
    else
        self.ui.TextTitle.Text = ""
    end
end

function NUI_MainUIPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_MainUIPanel
