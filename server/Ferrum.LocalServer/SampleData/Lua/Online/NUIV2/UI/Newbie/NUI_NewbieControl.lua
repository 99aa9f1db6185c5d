-- The tutorial control: the sample tutorial is one skip button. GetFinishLCB answers true when it is pressed;
-- the panel hides itself once the account is past the tutorial (step 6 or more).
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_NewbieControl = class("NUI_NewbieControl")

local FINISHED_STEP = 6

function NUI_NewbieControl:ctor(para)
    self.mainVM = para.mainVM
    -- Compiled code hides and destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
    self.waiting = {}
    self.ui.ButtonSkipLabel.Text = LuaUICreateHelper.getDescription("SYS_Newbie_Skip")
    self.ui.ButtonSkip.Clicked:Add(function() self:finish() end)
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    if account ~= nil and account.newbieStep >= FINISHED_STEP then
        self:hide()
    end
end

function NUI_NewbieControl.IsNewbieStage()
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    return account ~= nil and account.newbieStep < FINISHED_STEP
end

function NUI_NewbieControl:GetFinishLCB(onDone)
    self.waiting[#self.waiting + 1] = onDone
end

function NUI_NewbieControl:finish()
    local waiting = self.waiting
    self.waiting = {}
    for _, onDone in ipairs(waiting) do
        ClassHelper.call(onDone, true)
    end
    self:hide()
end

function NUI_NewbieControl:hide()
    if self.mainVM ~= nil then
        self.mainVM.Owner:SetSelfActive(false)
    end
end

function NUI_NewbieControl:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_NewbieControl
