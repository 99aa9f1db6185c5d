-- The announcement across the middle of the screen: the start of the battle.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_BattleCenterEffUIPanel = class("NUI_BattleCenterEffUIPanel")

function NUI_BattleCenterEffUIPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TextCenter.Text = LuaUICreateHelper.getDescription("SYS_Battle_Start")
end

function NUI_BattleCenterEffUIPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

-- Seconds of real time the start announcement stays up.
NUI_BattleCenterEffUIPanel.StartSeconds = 1.5

-- Shows the announcement and takes it down again; a panel freed meanwhile is left alone.
function NUI_BattleCenterEffUIPanel:showBattleStartEvent()
    local banner = self.ui.Banner.Owner
    banner:SetSelfActive(true)
    CS.LuaCallCsCommon.DelayDo(NUI_BattleCenterEffUIPanel.StartSeconds, function()
        if self.ui ~= nil then
            banner:SetSelfActive(false)
        end
    end)
end

function NUI_BattleCenterEffUIPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleCenterEffUIPanel
