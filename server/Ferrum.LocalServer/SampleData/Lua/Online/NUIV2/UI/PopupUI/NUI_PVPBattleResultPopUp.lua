-- The result popup of arena and manual PVP battles: the outcome, and for the arena the mode, the trophies and the
-- score from the server's reply. Its one button closes it and answers the waiting chain.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_PVPBattleResultPopUp = class("NUI_PVPBattleResultPopUp")

-- The arena's lines, blank until an arena reply fills them.
local arenaLines = { "TextMode", "TextTrophy", "TextBonus", "TextScore" }

local function text(key, ...)
    return CS.DataManager.getDescription(key, ...)
end

function NUI_PVPBattleResultPopUp:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.ui.ButtonCloseLabel.Text = LuaUICreateHelper.getDescription("SYS_PVP_ResultClose")
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    self:SetupWithResult(false)
end

function NUI_PVPBattleResultPopUp:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_PVPBattleResultPopUp:SetupWithResult(isWin)
    self.ui.TextOutcome.Text = text(isWin and "SYS_Battle_ResultWin" or "SYS_Battle_ResultLose")
    for _, name in ipairs(arenaLines) do
        self.ui[name].Text = ""
    end
end

-- The manual fight's reply carries its own result, 0 for a win.
function NUI_PVPBattleResultPopUp:SetupWithResponseEndManualPvp(res)
    if res ~= nil then
        self.ui.TextOutcome.Text = text(res.result == 0 and "SYS_Battle_ResultWin" or "SYS_Battle_ResultLose")
    end
end

function NUI_PVPBattleResultPopUp:SetupWithResponseArenaBattle(res, arenaMode, isWin)
    self:SetupWithResult(isWin)
    self.ui.TextMode.Text = text("SYS_PVP_ArenaMode", arenaMode)
    if res == nil then
        return
    end
    self.ui.TextTrophy.Text = text("SYS_PVP_ResultTrophy", res.winTrophy)
    self.ui.TextBonus.Text = text("SYS_PVP_ResultBonusTrophy", res.bonusTrophy)
    self.ui.TextScore.Text = text("SYS_PVP_ResultScore", res.gainedScore, res.currentScore)
end

-- A new chain each time, answered by the next close.
function NUI_PVPBattleResultPopUp:GetOnFinish()
    self.finish = CS.Script.Common.Lua.LuaCS.LuaChains.Any()
    return self.finish
end

-- The first click hides the popup and answers the chain; later clicks find none and do nothing.
function NUI_PVPBattleResultPopUp:Close()
    local finish = self.finish
    if finish == nil then
        return
    end
    self.finish = nil
    local item = self:GetSceneItem()
    if item ~= nil then
        item:SetSelfActive(false)
    end
    finish:Trigger(true)
end

function NUI_PVPBattleResultPopUp:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_PVPBattleResultPopUp
