-- The duel between two pilots: the introduction of both pilots and their teams, the two powers while the duel scene
-- plays, and the outcome. The introduction, the powers and the outcome each hold the screen for some frames and
-- answer a chain that fires when they are over; the black cover shows at once and answers no chain.
require_once("lib/class")

NUI_DuelPanel = class("NUI_DuelPanel")

-- Frames each part holds.
NUI_DuelPanel.IntroFrames = 45
NUI_DuelPanel.MainFrames = 90
NUI_DuelPanel.ResultFrames = 60

-- The outcome codes: big win, small win, small loss, big loss; anything else is a draw.
local results = {
    [1] = "SYS_Battle_DuelWin",
    [2] = "SYS_Battle_DuelSmallWin",
    [3] = "SYS_Battle_DuelSmallLose",
    [4] = "SYS_Battle_DuelLose",
}

local function text(key, ...)
    return CS.DataManager.getDescription(key, ...)
end

local function pilot(charDS, team)
    local name = team or ""
    if charDS ~= nil and charDS.NameID ~= nil then
        name = name .. "\n" .. text(charDS.NameID)
    end
    return name
end

local function power(value)
    return string.format("%d", math.floor((value or 0) + 0.5))
end

function NUI_DuelPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.TextTitle.Text = text("SYS_Battle_Duel")
end

function NUI_DuelPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

-- Holds for the frames given, then fires the chain it answers.
function NUI_DuelPanel:hold(frames)
    if self.pending ~= nil then
        self.pending:Trigger(nil)
    end
    self.pending = CS.Script.Common.Lua.LuaCS.LuaChains.Any()
    self.framesLeft = frames
    return self.pending
end

function NUI_DuelPanel:Update()
    if self.pending == nil then
        return
    end
    self.framesLeft = self.framesLeft - 1
    if self.framesLeft <= 0 then
        local done = self.pending
        self.pending = nil
        done:Trigger(nil)
    end
end

function NUI_DuelPanel:BlackFadeIn()
    self.ui.TextLeft.Text = ""
    self.ui.TextRight.Text = ""
    self.ui.TextPowerLeft.Text = ""
    self.ui.TextPowerRight.Text = ""
    self.ui.TextResult.Text = ""
    self.ui.Root.Owner:SetSelfActive(true)
end

function NUI_DuelPanel:PlayDuelEvent(charDS1, charIns1, charDS2, charIns2, leftName, rightName)
    self.ui.TextLeft.Text = pilot(charDS1, leftName)
    self.ui.TextRight.Text = pilot(charDS2, rightName)
    self.ui.TextResult.Text = ""
    self.ui.Root.Owner:SetSelfActive(true)
    return self:hold(NUI_DuelPanel.IntroFrames)
end

function NUI_DuelPanel:PlayDuelMain(char1Power, char2Power, fPower1, fPower2)
    self.ui.Root.Owner:SetSelfActive(true)
    self.ui.TextPowerLeft.Text = text("SYS_Battle_DuelPower", power(char1Power), power(fPower1))
    self.ui.TextPowerRight.Text = text("SYS_Battle_DuelPower", power(char2Power), power(fPower2))
    return self:hold(NUI_DuelPanel.MainFrames)
end

function NUI_DuelPanel:PlayDuelEventResult(duelResult)
    self.ui.Root.Owner:SetSelfActive(true)
    self.ui.TextResult.Text = text(results[duelResult] or "SYS_Battle_DuelDraw")
    return self:hold(NUI_DuelPanel.ResultFrames)
end

function NUI_DuelPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_DuelPanel
