-- The login panel: the servers of the gateway's list under "ServerList", one entry each labelled with its
-- name, the chosen one highlighted; a click on an entry makes that server the chosen one. The template holds
-- a fixed pool of entries, and those beyond the list are hidden. "ButtonLogin" logs in to the chosen server.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_LoginPanel = class("NUI_LoginPanel")

local ENTRY_COUNT = 6

function NUI_LoginPanel:ctor(para)
    self.mainVM = para.mainVM
    -- Compiled code hides and destroys the panel through this field.
    self.gameObject = para.mainVM and para.mainVM.Owner
    self.ui = para.viewComponents
    self.servers = {}
    self.ui.ButtonLoginLabel.Text = LuaUICreateHelper.getDescription("SYS_Login_Start")
    self.ui.ButtonLogin.Clicked:Add(function() CS.LoginManager.Login() end)
    for i = 1, ENTRY_COUNT do
        local index = i
        self.ui["ServerEntry" .. i].Clicked:Add(function() self:choose(index) end)
    end
end

function NUI_LoginPanel:SetupServerList()
    local gateway = CS.Common.lastGatewayData
    self.servers = {}
    if gateway ~= nil and gateway.serverList ~= nil then
        for i = 0, gateway.serverList.Count - 1 do
            self.servers[#self.servers + 1] = gateway.serverList[i]
        end
    end
    self:refresh()
end

function NUI_LoginPanel:choose(index)
    local server = self.servers[index]
    if server ~= nil then
        CS.Common.lastSelectedServerInstance = server
        self:refresh()
    end
end

function NUI_LoginPanel:refresh()
    local chosen = CS.Common.lastSelectedServerInstance
    for i = 1, ENTRY_COUNT do
        local server = self.servers[i]
        local entry = self.ui["ServerEntry" .. i]
        entry.Owner:SetSelfActive(server ~= nil)
        if server ~= nil then
            self.ui["ServerEntryLabel" .. i].Text = server.server_name or ""
            local isChosen = chosen ~= nil and chosen.GUID == server.GUID
            self.ui["ServerEntryMark" .. i].Owner:SetSelfActive(isChosen)
        end
    end
end

function NUI_LoginPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_LoginPanel
