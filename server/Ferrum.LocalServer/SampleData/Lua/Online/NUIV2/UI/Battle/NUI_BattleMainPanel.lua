-- The battle's main panel: the info part (both sides' HP, the wave, formations and names), the count-down, one
-- skill button per unit of our team and one per event skill, and the pause, speed, auto and skip buttons. Every
-- button reaches the battle through the manager's controller. Skills show a banner: an active skill the launcher's
-- half-body picture and the skill's name across the screen, an event skill its name in a small strip at the top.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")
require_once("NUIV2/UI/Battle/NUI_BattleInfoPart")
require_once("NUIV2/UI/Common/NUI_CountDownTimer")
require_once("NUIV2/UI/Battle/NUI_MSkillButton")
require_once("NUIV2/UI/Battle/ESkill/NUI_ESkillButton")

NUI_BattleMainPanel = class("NUI_BattleMainPanel")

NUI_BattleMainPanel.PausePath = "Battle/BattlePausePanel"
-- A team holds up to six members, each with its card.
NUI_BattleMainPanel.MSkillSlots = 6
NUI_BattleMainPanel.ESkillSlots = 3
-- The speeds the speed button steps through.
NUI_BattleMainPanel.Speeds = { 1, 2 }
-- How long a skill banner stays, in seconds.
NUI_BattleMainPanel.BannerSeconds = 1.5

local function text(key, ...)
    return CS.DataManager.getDescription(key, ...)
end

function NUI_BattleMainPanel.Controller()
    local manager = CS.Ferrum.Client.Battle.Flow.BattleManager.instance
    return manager and manager.mainlogicController
end

function NUI_BattleMainPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    self.BattleInfoPart = NUI_BattleInfoPart.new(self.ui)
    self.CountDownTimer = NUI_CountDownTimer.new(self.ui.TextCountDown)
    self.mSkillButtons = {}
    self.eSkillButtons = {}
    self.autoMode = 0
    self.speed = 1
    self.skipable = false
    self.noRestart = false
    self.blocked = false
    for i = 1, NUI_BattleMainPanel.MSkillSlots do
        self.ui["MSkill" .. i].Owner:SetSelfActive(false)
    end
    for i = 1, NUI_BattleMainPanel.ESkillSlots do
        self.ui["ESkill" .. i].Owner:SetSelfActive(false)
    end
    self.ui.DeadMarks.Owner:SetSelfActive(false)
    self.ui.ButtonPauseLabel.Text = text("SYS_Battle_Pause")
    self.ui.ButtonSkipLabel.Text = text("SYS_Battle_Skip")
    self.ui.ButtonPause.Clicked:Add(function() self:OnPause() end)
    self.ui.ButtonSpeed.Clicked:Add(function() self:OnSpeed() end)
    self.ui.ButtonAuto.Clicked:Add(function() self:OnAuto() end)
    self.ui.ButtonSkip.Clicked:Add(function() self:OnSkip() end)
    self:SetSpeed(1)
    self:SetAutoMode(0)
    self:setSkipable(false)
end

function NUI_BattleMainPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_BattleMainPanel:GetBattleInfoPart()
    return self.BattleInfoPart
end

function NUI_BattleMainPanel:GetCountDownTimer()
    return self.CountDownTimer
end

function NUI_BattleMainPanel:Setup(battleManager)
    self.battleManager = battleManager
end

-- One button per unit of our team, bound to a slot when the battle first asks for it (in the team's order);
-- the slots beyond the team stay hidden. A unit without an active skill still shows its bars but is never ready.
function NUI_BattleMainPanel:SetupUnit(units)
    self.units = units
    self.mSkillButtons = {}
    self.usedSlots = 0
end

function NUI_BattleMainPanel:SetupSubUI()
end

function NUI_BattleMainPanel:SetupESkill(skillDSs, skillLvs)
    for i = 0, skillDSs.Count - 1 do
        if i >= NUI_BattleMainPanel.ESkillSlots then
            break
        end
        local ds = skillDSs[i]
        local button = NUI_ESkillButton.new(self.ui, i + 1, ds.ID, skillLvs[i])
        button.onLaunch = function(id)
            local controller = NUI_BattleMainPanel.Controller()
            if controller ~= nil and not self.blocked then
                controller:LaunchEventSkill(0, id)
            end
        end
        self.eSkillButtons[ds.ID] = button
    end
end

function NUI_BattleMainPanel:GetMSkillButton(unitID)
    local button = self.mSkillButtons[unitID]
    if button == nil and self.units ~= nil and self.units:ContainsKey(unitID) and self.usedSlots < NUI_BattleMainPanel.MSkillSlots then
        self.usedSlots = self.usedSlots + 1
        local skill = self.units[unitID].activeSkill
        button = NUI_MSkillButton.new(self.ui, self.usedSlots, unitID, skill ~= nil and skill.id ~= 0, skill ~= nil and skill.id or nil)
        button.onLaunch = function(id) return self:Launch(id) end
        self.mSkillButtons[unitID] = button
    end
    return button
end

function NUI_BattleMainPanel:GetESkillButton(skillID)
    return self.eSkillButtons[skillID]
end

-- Answers whether the battle took the launch; a tutorial holding taps back until its prompt does not.
function NUI_BattleMainPanel:Launch(uid)
    local controller = NUI_BattleMainPanel.Controller()
    if controller == nil or self.blocked then
        return false
    end
    controller:LaunchActiveSkill(uid)
    local pending = controller.pendingLaunchSkill
    return pending ~= nil and pending:ContainsKey(uid)
end

function NUI_BattleMainPanel:OnPause()
    local controller = NUI_BattleMainPanel.Controller()
    -- An ended battle (played out, or skipped to its end while its result comes) has nothing left to pause.
    if controller == nil or controller.isBattleEnd or self.pauseOpening then
        return
    end
    self.pauseOpening = true
    controller:StartPause()
    -- The battle's top canvas draws above the unit plates; the UI root's top layer only without a battle scene.
    local parent = self.battleManager ~= nil and self.battleManager.TopUIParent or nil
    if parent == nil then
        parent = CS.UIManager.Instance.topLayer
    end
    CS.GeneralLuaCreatable.AsyncCreate(parent, NUI_BattleMainPanel.PausePath, true):SetCB_End(function(made)
        self.pauseOpening = false
        local pause = made and made:getMainLuaObj()
        if pause == nil then
            return
        end
        -- Skipped to its end while the panel loaded: it would only cover the result.
        if controller.isBattleEnd then
            CS.Ferrum.Runtime.Objects.SceneObject.Discard(pause:GetSceneItem())
            return
        end
        pause:setNoRestart(self.noRestart)
    end)
end

function NUI_BattleMainPanel:OnSpeed()
    local speeds = NUI_BattleMainPanel.Speeds
    local next = speeds[1]
    for i, s in ipairs(speeds) do
        if s == self.speed then
            next = speeds[i % #speeds + 1]
        end
    end
    local controller = NUI_BattleMainPanel.Controller()
    if controller ~= nil then
        controller:setSpeed(next, false)
    end
    self:SetSpeed(next)
end

function NUI_BattleMainPanel:OnAuto()
    self:SetAutoMode(self.autoMode == 0 and 1 or 0)
end

function NUI_BattleMainPanel:OnSkip()
    local controller = NUI_BattleMainPanel.Controller()
    if self.skipable and controller ~= nil then
        controller:DoEndGame()
    end
end

-- With auto on, every ready unit skill launches itself; not while the battle is paused, nor in the tutorial,
-- whose prompts ask the player for the taps.
function NUI_BattleMainPanel:Update()
    local controller = NUI_BattleMainPanel.Controller()
    self:FollowEnd(controller)
    if self.autoMode == 0 or self.blocked or self.newbieBlock then
        return
    end
    if controller == nil or controller.isPausing then
        return
    end
    for uid, button in pairs(self.mSkillButtons) do
        if button:IsReady() then
            button.launched = self:Launch(uid)
        end
    end
end

-- A pause or a skill's freeze sets the views' speed to 0: the button keeps the player's chosen speed.
function NUI_BattleMainPanel:SetSpeed(speed)
    if speed <= 0 then
        return
    end
    self.speed = speed
    self.ui.ButtonSpeedLabel.Text = text("SYS_Battle_Speed", math.floor(speed))
end

-- Mode 2 is the battle's own: every ready skill launches, and the player has no button to turn it off.
function NUI_BattleMainPanel:SetAutoMode(mode)
    self.autoMode = mode
    self.ui.ButtonAutoLabel.Text = text(mode == 0 and "SYS_Battle_Auto" or "SYS_Battle_AutoOn")
    if mode == 2 then
        self.ui.ButtonAuto.Owner:SetSelfActive(false)
    end
end

function NUI_BattleMainPanel:setIsReplay(isReplay)
    self.isReplay = isReplay
    self.ui.ButtonAuto.Owner:SetSelfActive(not isReplay)
end

function NUI_BattleMainPanel:setSkipable(skipable)
    self.skipable = skipable
    self.ui.ButtonSkip.Owner:SetSelfActive(skipable and not self.ended)
end

-- From the battle's end until its result there is nothing to pause or skip: pause is shown off and skip goes, so
-- neither looks tappable; a restart brings both back.
function NUI_BattleMainPanel:FollowEnd(controller)
    local ended = controller ~= nil and controller.isBattleEnd == true
    if ended == (self.ended == true) then
        return
    end
    self.ended = ended
    self:ShowPauseState()
    self:setSkipable(self.skipable)
end

function NUI_BattleMainPanel:setNoRestart(val)
    self.noRestart = val
end

function NUI_BattleMainPanel:SetBlockInput(block)
    self.blocked = block
end

function NUI_BattleMainPanel:UpdateButtonStateAsSave()
    self:SetAutoMode(self.autoMode)
end

function NUI_BattleMainPanel:EnDisableNewbieBlockMsgButton(enable)
    self.newbieBlock = enable
end

-- How opaque a button is while it takes no tap, so it does not look tappable.
NUI_BattleMainPanel.DisabledAlpha = 0.4

function NUI_BattleMainPanel:EnDisableButton(name, enable)
    self.ui[name].AcceptsInput = enable
    self.ui[name .. "Group"].Alpha = enable and 1 or NUI_BattleMainPanel.DisabledAlpha
end

function NUI_BattleMainPanel:EnDisablePauseBtn(enable)
    self.pauseAllowed = enable
    self:ShowPauseState()
end

function NUI_BattleMainPanel:ShowPauseState()
    self:EnDisableButton("ButtonPause", self.pauseAllowed ~= false and not self.ended)
end

function NUI_BattleMainPanel:EnDisableAutoBtn(enable)
    self:EnDisableButton("ButtonAuto", enable)
end

function NUI_BattleMainPanel:EnDisableSpeedBtn(enable)
    self:EnDisableButton("ButtonSpeed", enable)
end

-- Not awaited: the banner hides itself. A picture that cannot be loaded leaves the name alone on the strip.
function NUI_BattleMainPanel:PlayActiveSkill(halfBodyName, skillDS, side)
    self:ShowBanner("SkillBanner", skillDS)
    CS.LuaCallCsCommon.ShowCharacterPicture(self.ui.SkillBannerPicture, halfBodyName)
end

function NUI_BattleMainPanel:PlayMiniEventSkill(skillDS, side)
    self:ShowBanner("MiniESkill", skillDS)
end

-- Shows the banner with the skill's name; a later banner of the same kind restarts its time. A row without a
-- name (the debug battle's own rows) shows the banner without one.
function NUI_BattleMainPanel:ShowBanner(name, skillDS)
    local root = self.ui[name]
    self.ui[name .. "Name"].Text = skillDS ~= nil and skillDS.NameID ~= nil and text(skillDS.NameID) or ""
    root.Owner:SetSelfActive(true)
    self.bannerShown = self.bannerShown or {}
    local shown = (self.bannerShown[name] or 0) + 1
    self.bannerShown[name] = shown
    CS.LuaCallCsCommon.DelayDo(NUI_BattleMainPanel.BannerSeconds, function()
        if self.ui ~= nil and self.bannerShown[name] == shown then
            root.Owner:SetSelfActive(false)
        end
    end)
end

-- A unit of either side fell: the marker, centred under the info part as it belongs to neither side, counts
-- both sides' fallen and names the last one (no name for a unit without a character row).
function NUI_BattleMainPanel:AddDeadIndicator(charDS)
    self.deadCount = (self.deadCount or 0) + 1
    local name = charDS ~= nil and text(charDS.NameID) or ""
    self.ui.DeadMarksText.Text = text("SYS_Battle_Fallen", self.deadCount, name)
    self.ui.DeadMarks.Owner:SetSelfActive(true)
end

-- A new fight on the same panel (a replay or a retry) starts with no fallen.
function NUI_BattleMainPanel:ClearDeadIndicator()
    self.deadCount = 0
    self.ui.DeadMarks.Owner:SetSelfActive(false)
end

function NUI_BattleMainPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_BattleMainPanel
