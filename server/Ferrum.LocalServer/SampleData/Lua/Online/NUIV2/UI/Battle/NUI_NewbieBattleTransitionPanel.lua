-- The cover at the end of the tutorial battle: black with the tutorial's closing line, shown or hidden by its group.
require_once("lib/class")

NUI_NewbieBattleTransitionPanel = class("NUI_NewbieBattleTransitionPanel")

function NUI_NewbieBattleTransitionPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TextDone.Text = CS.DataManager.getDescription("SYS_Newbie_BattleDone")
end

function NUI_NewbieBattleTransitionPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_NewbieBattleTransitionPanel:FadeInOutEx(isIn)
    self:GetSceneItem():SetSelfActive(isIn)
    self.ui.Group.Alpha = isIn and 1 or 0
end

function NUI_NewbieBattleTransitionPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_NewbieBattleTransitionPanel
