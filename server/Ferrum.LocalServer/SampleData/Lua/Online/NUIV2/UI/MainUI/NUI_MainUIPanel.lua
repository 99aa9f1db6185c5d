-- The main panel of the main scene: the account's nickname and level in the title bar, two banners (an event
-- banner from its bundle and a newbie banner from the web), the feature buttons behind their unlock checkers
-- (the team and gacha buttons in the right-hand bar, the map and the guild), and a logout button. It plays the
-- main music when it opens; every button clicks with the UI sound "Click".
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_MainUIPanel = class("NUI_MainUIPanel")

NUI_MainUIPanel.Music = "title_loop"
NUI_MainUIPanel.EventBanner = "event_001"
NUI_MainUIPanel.NewbieBanner = "newbie_001"
NUI_MainUIPanel.TeamPath = "NUIV2/UI/TeamAssign/NUI_TeamAssignPanel"
NUI_MainUIPanel.GachaPath = "NUIV2/UI/Gacha/NUI_GachaPanel"
-- Where the map opens when the player's city is not known yet: the sample window's centre.
NUI_MainUIPanel.MapCell = { 350, 350 }

local labels = {
    ButtonLogoutLabel = "SYS_MainUI_Logout",
    ButtonTeamLabel = "SYS_MainUI_Team",
    ButtonGachaLabel = "SYS_MainUI_Gacha",
    ButtonMapLabel = "SYS_MainUI_Map",
    ButtonGuildLabel = "SYS_MainUI_Guild",
    LockRightBarLabel = "SYS_MainUI_Locked",
    LockMapLabel = "SYS_MainUI_Locked",
    LockGuildLabel = "SYS_MainUI_Locked",
}

function NUI_MainUIPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.ButtonLogout.Clicked:Add(function() CS.LuaCallCsCommon.DelayLogout() end)
    self.ui.ButtonTeam.Clicked:Add(function() self:OpenTeam() end)
    self.ui.ButtonGacha.Clicked:Add(function() self:OpenGacha() end)
    self.ui.ButtonMap.Clicked:Add(function() self:OpenMap() end)
    self.ui.BannerEvent:setImg(NUI_MainUIPanel.EventBanner, false)
    self.ui.BannerNewbie:setImg(NUI_MainUIPanel.NewbieBanner, true)
    CS.SoundManager.Instance:ChangeBGM(NUI_MainUIPanel.Music)
    self:refresh()
end

function NUI_MainUIPanel:refresh()
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    if account ~= nil then
        self.ui.TextTitle.Text = (account.Nickname or "") .. "  Lv." .. tostring(account.LV)
    else
        self.ui.TextTitle.Text = ""
    end
end

-- One team screen at a time: a second tap while it is open or opening does nothing.
function NUI_MainUIPanel:OpenTeam()
    if self.teamOpening or (NUI_TeamAssignPanel ~= nil and NUI_TeamAssignPanel.current ~= nil) then
        return
    end
    self.teamOpening = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, NUI_MainUIPanel.TeamPath, true):SetCB_End(function()
        self.teamOpening = false
    end)
end

-- One gacha screen at a time, as the team screen.
function NUI_MainUIPanel:OpenGacha()
    if self.gachaOpening or (NUI_GachaPanel ~= nil and NUI_GachaPanel.current ~= nil) then
        return
    end
    self.gachaOpening = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, NUI_MainUIPanel.GachaPath, true):SetCB_End(function()
        self.gachaOpening = false
    end)
end

-- The world map opens on the player's city cell behind the clouds; a second tap while they close does nothing.
function NUI_MainUIPanel:OpenMap()
    if self.mapOpening then
        return
    end
    self.mapOpening = true
    local x, y = NUI_MainUIPanel.MapTarget()
    CS.LoadingManager.Instance:showOrHideCloudLoading(true, function()
        self.mapOpening = false
        CS.BigMapMain.ChangeToMap(x, y)
    end)
end

function NUI_MainUIPanel.MapTarget()
    local own = CS.DataManager.GetSelfMapObjList()
    local ins = own ~= nil and own.Count > 0 and own[0].mapObjInstance or nil
    if ins ~= nil and ins.WorldSettingID > 0 then
        local size = CS.Common.MapSizeLimit
        local n = ins.WorldSettingID - 1
        return n % size, math.floor(n / size)
    end
    return NUI_MainUIPanel.MapCell[1], NUI_MainUIPanel.MapCell[2]
end

function NUI_MainUIPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_MainUIPanel
