-- The main panel's info part: both sides' HP bars, the wave, the formations and the players' names.
require_once("lib/class")

NUI_BattleInfoPart = class("NUI_BattleInfoPart")

function NUI_BattleInfoPart:ctor(ui)
    self.ui = ui
end

function NUI_BattleInfoPart:setHP(side, hp)
    local bar = side == 1 and self.ui.HpBarLeft or self.ui.HpBarRight
    bar.FillAmount = hp
end

function NUI_BattleInfoPart:setWave(wave, waveCnt)
    self.ui.TextWave.Text = CS.DataManager.getDescription("SYS_Battle_Wave", wave, waveCnt)
end

-- A formation of 0 is none: its label stays empty.
local function form(id)
    if id == nil or id == 0 then
        return ""
    end
    return CS.DataManager.getDescription("SYS_Battle_Formation", id)
end

function NUI_BattleInfoPart:setByForms(leftformID, rightformID)
    self.ui.TextFormLeft.Text = form(leftformID)
    self.ui.TextFormRight.Text = form(rightformID)
end

function NUI_BattleInfoPart:setPlayerNames(lName, rName)
    self.ui.TextNameLeft.Text = lName or ""
    self.ui.TextNameRight.Text = rName or ""
end

return NUI_BattleInfoPart
