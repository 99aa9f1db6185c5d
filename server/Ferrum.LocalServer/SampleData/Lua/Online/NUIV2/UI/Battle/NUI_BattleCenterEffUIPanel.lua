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

function NUI_BattleCenterEffUIPanel:showBattleStartEvent()
    self.ui.Banner.Owner:SetSelfActive(true)
end

function NUI_BattleCenterEffUIPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleCenterEffUIPanel
