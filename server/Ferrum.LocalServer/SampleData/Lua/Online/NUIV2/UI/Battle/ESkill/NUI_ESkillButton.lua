-- An event skill's button in slot i of the main panel, its icon above its level: one launch per battle.
require_once("lib/class")

NUI_ESkillButton = class("NUI_ESkillButton")

NUI_ESkillButton.MaxLaunch = 1

function NUI_ESkillButton:ctor(ui, slot, skillID, lv)
    self.skillID = skillID
    self.lv = lv
    self.button = ui["ESkill" .. slot]
    self.label = ui["ESkill" .. slot .. "Label"]
    self.launchCnt = 0
    self.button.Owner:SetSelfActive(true)
    self.label.Text = "Lv." .. tostring(lv)
    local icon = ui["ESkill" .. slot .. "Icon"]
    if icon ~= nil then
        CS.LuaCallCsCommon.ShowSkillIcon(icon, skillID)
    end
    self.button.Clicked:Add(function()
        if self:CanLaunch() and self.onLaunch then
            self.onLaunch(self.skillID)
        end
    end)
end

function NUI_ESkillButton:Restart()
    self:UpdateAsLuanchCnt(0)
end

function NUI_ESkillButton:GetSkillID()
    return self.skillID
end

function NUI_ESkillButton:CanLaunch()
    return self.launchCnt < NUI_ESkillButton.MaxLaunch
end

function NUI_ESkillButton:UpdateAsLuanchCnt(launchCnt)
    self.launchCnt = launchCnt
    self.button.AcceptsInput = self:CanLaunch()
end

function NUI_ESkillButton:UpdateAsTimePass(nowTime)
end

return NUI_ESkillButton
