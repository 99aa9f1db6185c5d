-- The real-name panel of the mainland rules: the player's real name and ID-card number, sent to the real-name
-- service. A verified answer stores the age (which picks the play-time bracket), closes the panel and fires the
-- chain of CreateFinishLCB; any other answer says why and leaves the entries for another try. The entries are
-- never written to the log.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_CheckRealNamePanel = class("NUI_CheckRealNamePanel")

local labels = {
    TextTitle = "SYS_RealName_Title",
    TextHint = "SYS_RealName_Hint",
    ButtonSubmitLabel = "SYS_RealName_Submit",
}

function NUI_CheckRealNamePanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.InputName.Placeholder = LuaUICreateHelper.getDescription("SYS_RealName_Name")
    self.ui.InputCard.Placeholder = LuaUICreateHelper.getDescription("SYS_RealName_Card")
    self.ui.TextMessage.Text = ""
    self.ui.ButtonSubmit.Clicked:Add(function() self:Submit() end)
    self.finished = CS.Script.Common.Lua.LuaCS.LuaChains.Any()
    NUI_CheckRealNamePanel.current = self
end

function NUI_CheckRealNamePanel:OnDestroy()
    if NUI_CheckRealNamePanel.current == self then
        NUI_CheckRealNamePanel.current = nil
    end
end

function NUI_CheckRealNamePanel:CreateFinishLCB()
    return self.finished
end

function NUI_CheckRealNamePanel:Submit()
    if self.busy then
        return
    end
    local name = self.ui.InputName.Text
    local card = self.ui.InputCard.Text
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    if account == nil or name == "" or card == "" then
        self.ui.TextMessage.Text = LuaUICreateHelper.getDescription("SYS_RealName_Missing")
        return
    end
    self.busy = true
    self.ui.TextMessage.Text = ""
    local request = CS.RealNameValidationManager.RequestRealName.Request()
    request.name = name
    request.cardno = card
    request.accountId = account.UID
    CS.RealNameValidationManager.StartRequestRealName(request):SetCB_End(function(answer)
        self.busy = false
        self:OnAnswer(answer, account.UID)
    end)
end

function NUI_CheckRealNamePanel:OnAnswer(answer, uid)
    if answer.result == 0 or not answer.isAuth then
        local key = (answer.msg ~= nil and answer.msg ~= "") and answer.msg or "SYS_RealName_Refused"
        self.ui.TextMessage.Text = LuaUICreateHelper.getDescription(key)
        return
    end
    local record = CS.RealNameValidationManager.RealNameSaveType()
    record.age = answer.age
    record.accountId = uid
    record.serverID = CS.Common.serverID
    CS.DataManager.instance:UpdateSaveRealName(record)
    self.mainVM:Remove()
    self.finished:Trigger(true)
end

function NUI_CheckRealNamePanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_CheckRealNamePanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_CheckRealNamePanel
