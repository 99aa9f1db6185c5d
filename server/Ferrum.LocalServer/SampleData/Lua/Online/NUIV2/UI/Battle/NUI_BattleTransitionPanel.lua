-- The cover between waves: black with the coming wave's title, shown or hidden by its group.
require_once("lib/class")

NUI_BattleTransitionPanel = class("NUI_BattleTransitionPanel")

function NUI_BattleTransitionPanel:ctor(para)
    self.mainVM = para.mainVM
    -- The battle's end destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
end

function NUI_BattleTransitionPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_BattleTransitionPanel:SetWave(wave)
    self.ui.TextWave.Text = CS.DataManager.getDescription("SYS_Battle_WaveTitle", wave)
end

function NUI_BattleTransitionPanel:FadeInOutEx(isIn)
    self:GetSceneItem():SetSelfActive(isIn)
    self.ui.Group.Alpha = isIn and 1 or 0
end

function NUI_BattleTransitionPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleTransitionPanel
