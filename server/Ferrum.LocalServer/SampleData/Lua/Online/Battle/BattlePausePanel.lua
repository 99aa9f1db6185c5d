-- The battle's pause panel: resume, give up, and restart (hidden when the battle cannot restart). It closes itself
-- once a choice is made.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")
require_once("NUIV2/UI/Battle/NUI_BattleMainPanel")

BattlePausePanel = class("BattlePausePanel")

local labels = {
    TextTitle = "SYS_Battle_PauseTitle",
    ButtonResumeLabel = "SYS_Battle_Resume",
    ButtonGiveUpLabel = "SYS_Battle_GiveUp",
    ButtonRestartLabel = "SYS_Battle_Restart",
}

function BattlePausePanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.ButtonResume.Clicked:Add(function() self:choose(function(c) c:DoResume() end) end)
    self.ui.ButtonGiveUp.Clicked:Add(function() self:choose(function(c) c:DoGiveUp() end) end)
    self.ui.ButtonRestart.Clicked:Add(function() self:choose(function(c) c:DoRestart() end) end)
end

function BattlePausePanel:setNoRestart(val)
    self.ui.ButtonRestart.Owner:SetSelfActive(not val)
end

function BattlePausePanel:choose(action)
    if self.closed then
        return
    end
    self.closed = true
    local c = NUI_BattleMainPanel.Controller()
    if c ~= nil then
        action(c)
    end
    CS.Ferrum.Runtime.Objects.SceneObject.Discard(self:GetSceneItem())
end

function BattlePausePanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function BattlePausePanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return BattlePausePanel
