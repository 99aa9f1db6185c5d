-- The gacha screen: a ten-draw and a one-draw of the sample gachas, sent to the server; on the reply the draw
-- panel opens over the screen and the presentation gets the results. A third button previews the four-state
-- presentation on its own panel. One draw at a time: a tap while a draw
-- is asked for or shown does nothing. Each draw button shows its price (the gacha row's PriceCount of stack item
-- PriceID) and the screen the coins held, counted again when a draw's presentation closes. A draw the coins
-- cannot pay is not sent; an error reply frees the buttons and shows its text as a toast. onClosed, when set, is
-- called as the screen goes.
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
    self.ui.ButtonDraw10Price.Text = NUI_GachaPanel.PriceText(NUI_GachaPanel.TenDraw)
    self.ui.ButtonDraw1Price.Text = NUI_GachaPanel.PriceText(NUI_GachaPanel.OneDraw)
    self:ShowFunds()
    NUI_GachaPanel.current = self
end

-- The table row of a gacha, or nil.
function NUI_GachaPanel.Row(gachaID)
    local rows = CS.DataManager.GetGachaDSList()
    for i = 0, rows.Count - 1 do
        if rows[i].GachaID == gachaID then
            return rows[i]
        end
    end
    return nil
end

-- The price's item name, as the stack item table names it.
function NUI_GachaPanel.ItemName(itemID)
    local rows = CS.DataManager.GetStackItemDsList()
    for i = 0, rows.Count - 1 do
        if rows[i].ID == itemID then
            return CS.DataManager.getDescription(rows[i].NameID)
        end
    end
    return tostring(itemID)
end

-- "1000 金幣" for a priced draw, "" for a free one.
function NUI_GachaPanel.PriceText(gachaID)
    local row = NUI_GachaPanel.Row(gachaID)
    if row == nil or row.PriceType ~= 1 or row.PriceCount <= 0 then
        return ""
    end
    return CS.DataManager.getDescription("SYS_Gacha_Price", row.PriceCount, NUI_GachaPanel.ItemName(row.PriceID))
end

-- What the player holds of the ten-draw's price item.
function NUI_GachaPanel:ShowFunds()
    local row = NUI_GachaPanel.Row(NUI_GachaPanel.TenDraw)
    if self.ui == nil or row == nil or row.PriceType ~= 1 or row.PriceCount <= 0 then
        if self.ui ~= nil then
            self.ui.TextFunds.Text = ""
        end
        return
    end
    self.ui.TextFunds.Text = CS.DataManager.getDescription("SYS_Gacha_Funds", NUI_GachaPanel.ItemName(row.PriceID), CS.DataManager.GetStackItemCount(row.PriceID))
end

function NUI_GachaPanel:OnDestroy()
    if NUI_GachaPanel.current == self then
        NUI_GachaPanel.current = nil
    end
    local closed = self.onClosed
    self.onClosed = nil
    if closed ~= nil then
        closed()
    end
end

function NUI_GachaPanel:Draw(gachaID)
    if self.busy then
        return
    end
    -- A draw the coins cannot pay is told at once; the server would refuse it all the same.
    local row = NUI_GachaPanel.Row(gachaID)
    if row ~= nil and row.PriceType == 1 and row.PriceCount > 0 and CS.DataManager.GetStackItemCount(row.PriceID) < row.PriceCount then
        NUI_GachaPanel.Toast({ description = "SYS_Gacha_Not_Enough" })
        return
    end
    self.busy = true
    self.drawing = gachaID
    local net = CS.NetworkManager
    local reply = net.GetOneTimeRespondLCB_WithName_Type("ResponseGacha", typeof(CS.Ferrum.Protocol.ResponseGacha))
    local failed = net.GetOneTimeRespondLCB_WithName_Type("ErrorCodeData", typeof(CS.Ferrum.Protocol.ErrorCodeData))
    -- A lost connection answers only this wait (the reconnection drops the others), so the screen is not left busy.
    local lost = net.GetOneTimeRespondLCB_WithName_Type("NetworkErrorData", typeof(CS.Ferrum.Protocol.NetworkErrorData))
    -- Each answer forgets every chain: a chain kept by these functions would keep the script VM from closing.
    local function forget()
        net.RemoveOneTimeRespondLCB_WithName("ResponseGacha", reply)
        net.RemoveOneTimeRespondLCB_WithName("ErrorCodeData", failed)
        net.RemoveOneTimeRespondLCB_WithName("NetworkErrorData", lost)
        reply, failed, lost = nil, nil, nil
    end
    reply:SetCB_End(function(answer)
        forget()
        self:OnReply(answer)
    end)
    failed:SetCB_End(function(err)
        forget()
        self.busy = false
        NUI_GachaPanel.Toast(err)
    end)
    lost:SetCB_End(function()
        forget()
        self.busy = false
    end)
    local request = CS.Ferrum.Protocol.RequestGacha()
    request.gachaID = gachaID
    CS.NetClient.instance:SendMsg(request)
end

function NUI_GachaPanel.Toast(err)
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if err ~= nil and err.description ~= nil and toasts ~= nil then
        toasts:makeText(CS.DataManager.getDescription(err.description), CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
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
            self:ShowFunds()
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
