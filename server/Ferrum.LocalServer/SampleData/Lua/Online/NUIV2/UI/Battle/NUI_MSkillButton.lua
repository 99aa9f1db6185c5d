-- A unit's skill button in slot i of the main panel: its HP and MP bars; ready once its MP is full, when the unit
-- has an active skill at all (the battle refuses a launch without one). The skill's icon shows above its label.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MSkillButton = class("NUI_MSkillButton")

function NUI_MSkillButton:ctor(ui, slot, uid, hasSkill, skillId)
    self.uid = uid
    self.hasSkill = hasSkill
    self.button = ui["MSkill" .. slot]
    self.hp = ui["MSkill" .. slot .. "Hp"]
    self.mp = ui["MSkill" .. slot .. "Mp"]
    self.mpValue = 0
    self.alive = true
    self.launched = false
    -- A pilot without an active skill says so instead of showing an empty skill slot.
    ui["MSkill" .. slot .. "Label"].Text = LuaUICreateHelper.getDescription(hasSkill and "SYS_Battle_Skill" or "SYS_Battle_NoSkill")
    local icon = ui["MSkill" .. slot .. "Icon"]
    if icon ~= nil and hasSkill and skillId ~= nil then
        CS.LuaCallCsCommon.ShowSkillIcon(icon, skillId)
    end
    self.button.Owner:SetSelfActive(true)
    self.button.Clicked:Add(function()
        -- A tap the battle did not take leaves the button ready.
        if self:IsReady() and self.onLaunch then
            self.launched = self.onLaunch(self.uid) ~= false
        end
    end)
    self:Setmp(0, true)
end

function NUI_MSkillButton:Sethp(hp, recoverHpMax, instant)
    self.hp.FillAmount = hp
    self.alive = hp > 0
end

-- A new charge takes a new launch.
function NUI_MSkillButton:Setmp(mp, instant)
    if mp < self.mpValue then
        self.launched = false
    end
    self.mpValue = mp
    self.mp.FillAmount = mp
end

function NUI_MSkillButton:IsReady()
    return self.hasSkill and self.alive and not self.launched and self.mpValue >= 1
end

return NUI_MSkillButton
