-- The duel between two pilots, plain: the title, both names and the result.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_DuelPanel = class("NUI_DuelPanel")

local results = { [1] = "SYS_Battle_DuelWin", [2] = "SYS_Battle_DuelLose" }

function NUI_DuelPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TextTitle.Text = LuaUICreateHelper.getDescription("SYS_Battle_Duel")
end

function NUI_DuelPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_DuelPanel:PlayDuelEvent(charDS1, charIns1, charDS2, charIns2, leftName, rightName)
    self.ui.TextLeft.Text = leftName or ""
    self.ui.TextRight.Text = rightName or ""
    self.ui.TextResult.Text = ""
    self.ui.Root.Owner:SetSelfActive(true)
end

function NUI_DuelPanel:PlayDuelMain(char1Power, char2Power, fPower1, fPower2)
end

function NUI_DuelPanel:PlayDuelEventResult(duelResult)
    local key = results[duelResult] or "SYS_Battle_DuelDraw"
    self.ui.TextResult.Text = LuaUICreateHelper.getDescription(key)
end

function NUI_DuelPanel:BlackFadeIn()
    self.ui.Root.Owner:SetSelfActive(false)
end

function NUI_DuelPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_DuelPanel
