-- The gacha screen: a ten-draw and a one-draw of the sample gachas, sent to the server; on the reply the draw
-- panel opens over the screen and the presentation gets the results. A third button previews the four-state
-- presentation on its own panel. One draw at a time: a tap while a draw
-- is asked for or shown does nothing. An error reply (shown by the common error handling) frees the buttons.
require_once("lib/class")
require_once("lib/CS/LuaUICreateHelper")

NUI_GachaPanel = class("NUI_GachaPanel")

NUI_GachaPanel.DrawPath = "NUIV2/UI/FbxEffect/NUI_DrawAniPanel"
NUI_GachaPanel.PreviewPath = "NUIV2/UI/FbxEffect/NUI_DrawCtrlPanel"
-- The event banner the screen shows above its buttons.
NUI_GachaPanel.Banner = "event_002"
NUI_GachaPanel.TenDraw = 1
NUI_GachaPanel.OneDraw = 2

local labels = {
    TextTitle = "SYS_Gacha_Title",
    TextBannerTitle = "SYS_Gacha_BannerTitle",
    ButtonDraw10Label = "SYS_Gacha_Draw10",
    ButtonDraw1Label = "SYS_Gacha_Draw1",
    ButtonShowLabel = "SYS_Gacha_Show",
    ButtonCloseLabel = "SYS_Gacha_Close",
}

function NUI_GachaPanel:ctor(para)
    self.mainVM = para.mainVM
    self.ui = para.viewComponents
    for control, key in pairs(labels) do
        self.ui[control].Text = LuaUICreateHelper.getDescription(key)
    end
    self.ui.ButtonDraw10.Clicked:Add(function() self:Draw(NUI_GachaPanel.TenDraw) end)
    self.ui.ButtonDraw1.Clicked:Add(function() self:Draw(NUI_GachaPanel.OneDraw) end)
    self.ui.ButtonShow.Clicked:Add(function() self:Preview() end)
    self.ui.ButtonClose.Clicked:Add(function() self:Close() end)
    self.ui.Banner:setImg(NUI_GachaPanel.Banner, false)
    NUI_GachaPanel.current = self
end

function NUI_GachaPanel:OnDestroy()
    if NUI_GachaPanel.current == self then
        NUI_GachaPanel.current = nil
    end
end

function NUI_GachaPanel:Draw(gachaID)
    if self.busy then
        return
    end
    self.busy = true
    self.drawing = gachaID
    local net = CS.NetworkManager
    local reply = net.GetOneTimeRespondLCB_WithName_Type("ResponseGacha", typeof(CS.Ferrum.Protocol.ResponseGacha))
    local failed = net.GetOneTimeRespondLCB_WithName_Type("ErrorCodeData", typeof(CS.Ferrum.Protocol.ErrorCodeData))
    -- Each answer forgets both chains: a chain kept by these functions would keep the script VM from closing.
    reply:SetCB_End(function(answer)
        net.RemoveOneTimeRespondLCB_WithName("ErrorCodeData", failed)
        reply, failed = nil, nil
        self:OnReply(answer)
    end)
    failed:SetCB_End(function()
        net.RemoveOneTimeRespondLCB_WithName("ResponseGacha", reply)
        reply, failed = nil, nil
        self.busy = false
    end)
    local request = CS.Ferrum.Protocol.RequestGacha()
    request.gachaID = gachaID
    CS.NetClient.instance:SendMsg(request)
end

function NUI_GachaPanel:OnReply(reply)
    if reply == nil or reply.resultList == nil or reply.resultList.Count == 0 then
        self.busy = false
        return
    end
    local results = reply.resultList
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.topLayer, NUI_GachaPanel.DrawPath, true):SetCB_End(function(made)
        if made == nil then
            self.busy = false
            return
        end
        self.drawPanel = made:getMainLuaObj()
        self.drawPanel.onClosed = function()
            self.drawPanel = nil
            self.busy = false
        end
        CS.GachaAniControl.InitGacha(results, NUI_GachaPanel.Featured(self.drawing))
    end)
end

-- The featured characters of a gacha: the character rows that its table row names in DemoID ("|" between ids).
function NUI_GachaPanel.Featured(gachaID)
    local ids = {}
    local rows = CS.DataManager.GetGachaDSList()
    for i = 0, rows.Count - 1 do
        local row = rows[i]
        if row.ID == gachaID and row.DemoID ~= nil then
            for id in string.gmatch(row.DemoID, "[^|]+") do
                ids[tonumber(id)] = true
            end
        end
    end
    return CS.DataManager.GetCharacterDataList():FindAll(function(character)
        return ids[character.ID] == true
    end)
end

function NUI_GachaPanel:Preview()
    if self.busy then
        return
    end
    self.busy = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.topLayer, NUI_GachaPanel.PreviewPath, true):SetCB_End(function(made)
        if made == nil then
            self.busy = false
            return
        end
        made:getMainLuaObj().onClosed = function()
            self.busy = false
        end
    end)
end

function NUI_GachaPanel:Close()
    if self.busy then
        return
    end
    self.mainVM:Remove()
end

function NUI_GachaPanel:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

function NUI_GachaPanel:__OnFree()
    ClassHelper.removeAllField(self)
end

return NUI_GachaPanel
