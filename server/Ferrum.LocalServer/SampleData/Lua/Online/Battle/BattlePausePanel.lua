-- The battle's pause panel: resume, give up, and restart, each only where the battle's mode has it. A replay has
-- neither; its give-up button leaves the replay instead, by the skip that plays it to its end. The panel closes
-- itself once a choice is made.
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
    self.ui.ButtonGiveUp.Clicked:Add(function() self:choose(function(c) self:leave(c) end) end)
    self.ui.ButtonRestart.Clicked:Add(function() self:choose(function(c) c:DoRestart() end) end)
    local c = NUI_BattleMainPanel.Controller()
    self.canRestart = c == nil or c.CanRestart
    self.leavesReplay = c ~= nil and not c.CanGiveUp and c.isReplay
    if self.leavesReplay then
        self.ui.ButtonGiveUpLabel.Text = LuaUICreateHelper.getDescription("SYS_Replay_Leave")
    end
    self.ui.ButtonGiveUp.Owner:SetSelfActive(c == nil or c.CanGiveUp or self.leavesReplay)
    self.ui.ButtonRestart.Owner:SetSelfActive(self.canRestart)
    self:layout()
end

-- The shown buttons stand one under another below the title, and the box ends below the last of them.
BattlePausePanel.ButtonOrder = { "ButtonResume", "ButtonRestart", "ButtonGiveUp" }
BattlePausePanel.FirstButtonY = -130
BattlePausePanel.ButtonStep = 80

function BattlePausePanel:layout()
    local shown = 0
    for _, name in ipairs(BattlePausePanel.ButtonOrder) do
        local button = self.ui[name]
        if button.Owner.IsSelfActive then
            button.Owner.Placement.OffsetFromAnchors = CS.System.Numerics.Vector2(0, BattlePausePanel.FirstButtonY - BattlePausePanel.ButtonStep * shown)
            shown = shown + 1
        end
    end
    local box = self.ui.Box.Rect
    box.SizeBeyondAnchors = CS.System.Numerics.Vector2(box.SizeBeyondAnchors.X, -BattlePausePanel.FirstButtonY - 10 + BattlePausePanel.ButtonStep * shown)
end

function BattlePausePanel:leave(c)
    if self.leavesReplay then
        c:DoResume()
        c:DoEndGame()
    else
        c:DoGiveUp()
    end
end

function BattlePausePanel:setNoRestart(val)
    self.ui.ButtonRestart.Owner:SetSelfActive(self.canRestart and not val)
    self:layout()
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
