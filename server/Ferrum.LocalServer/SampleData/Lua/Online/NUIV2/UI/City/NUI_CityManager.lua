-- The sample city panel: a tap on a facility brings the camera to it, outlines it and shows its name, level,
-- output and upgrade price with "Collect", "Build" and "Upgrade"; a tap on empty ground zooms back out and takes
-- the outline away. "Back" returns to the main scene. Facility n is building n + 1 of the city's anchors and of
-- the building table. "Upgrade" and "Collect" ask the server; each facility's model grows with its level.
require_once("lib/class")

NUI_CityManager = class("NUI_CityManager")

-- The zoom (the camera's distance from its anchor) at which a facility is looked at.
NUI_CityManager.FocusZoom = 9
-- How much bigger a facility's model stands for each level above the first.
NUI_CityManager.ScalePerLevel = 0.12
-- The building actions the server takes, and the gold coins they pay and collect.
NUI_CityManager.Upgrade = 1
NUI_CityManager.Collect = 2
NUI_CityManager.FundsItem = 10

local LABELS = {
    ButtonBackLabel = "SYS_City_Back",
    ButtonCollectLabel = "SYS_City_Collect",
    ButtonBuildLabel = "SYS_City_Build",
    ButtonUpgradeLabel = "SYS_City_Upgrade",
}

function NUI_CityManager:ctor(para)
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
    for control, key in pairs(LABELS) do
        if self.ui[control] then
            self.ui[control].Text = CS.DataManager.getDescription(key)
        end
    end
    self.selected = -1
    self.ui.ButtonBack.Clicked:Add(function() self:Back() end)
    self.ui.ButtonCollect.Clicked:Add(function() self:Act(NUI_CityManager.Collect) end)
    self.ui.ButtonBuild.Clicked:Add(function() self:Build() end)
    self.ui.ButtonUpgrade.Clicked:Add(function() self:Act(NUI_CityManager.Upgrade) end)
    self.onClick = function(obj) self:OnCityClick(obj) end
    local clicks = CS.CityClickManager.instance
    if clicks ~= nil then
        clicks.cityClickEvent:Add(self.onClick)
    end
    self:showMainUI(false)
    self:ApplyLooks()
end

-- The table rows of a building, by level.
function NUI_CityManager.Rows(buildingID)
    local rows, list = {}, CS.DataManager.GetBuildingDataList()
    for i = 0, list.Count - 1 do
        if list[i].BuildingID == buildingID then
            rows[list[i].LV] = list[i]
        end
    end
    return rows
end

-- The building's level: its record's, or the table's first level before it has one.
function NUI_CityManager.Level(buildingID)
    local list = CS.DataManager.GetBuildingInsList()
    for i = 0, list.Count - 1 do
        if list[i].BuildingID == buildingID then
            return list[i].BuildingLV
        end
    end
    local first = nil
    for lv in pairs(NUI_CityManager.Rows(buildingID)) do
        if first == nil or lv < first then
            first = lv
        end
    end
    return first or 1
end

-- The gold coins an upgrade from level lv costs, or nil at the top.
function NUI_CityManager.UpgradeCost(buildingID, lv)
    local rows = NUI_CityManager.Rows(buildingID)
    local row = rows[lv]
    local higher = false
    for other in pairs(rows) do
        higher = higher or other > lv
    end
    if row == nil or not higher then
        return nil
    end
    local costs = CS.DataManager.GetConditionExpendDSList()
    for i = 0, costs.Count - 1 do
        if costs[i].ID == row.ConditionExpendID then
            return costs[i].NeedMoney
        end
    end
    return 0
end

-- Each facility's model at its level's size.
function NUI_CityManager:ApplyLooks()
    local outline = CS.CityFacilitiesOutlineControl.instance
    if outline == nil then
        return
    end
    local objs = outline.facilityObjs
    for i = 0, objs.Length - 1 do
        local obj = objs[i]
        if obj ~= nil then
            local scale = 1 + NUI_CityManager.ScalePerLevel * (NUI_CityManager.Level(i + 1) - 1)
            obj.Placement.LocalScale = CS.System.Numerics.Vector3(scale, scale, scale)
        end
    end
end

-- The selected facility's level, output an hour and the upgrade's price.
function NUI_CityManager:ShowDetail()
    if self.selected < 0 or self.ui.TextDetail == nil then
        return
    end
    local id = self.selected + 1
    local lv = NUI_CityManager.Level(id)
    local row = NUI_CityManager.Rows(id)[lv]
    local cost = NUI_CityManager.UpgradeCost(id, lv)
    local text = CS.DataManager.getDescription("SYS_City_Level", lv)
    if row ~= nil then
        text = text .. "　" .. CS.DataManager.getDescription("SYS_City_Output", row.FeaturesValue)
    end
    if cost == nil then
        text = text .. "　" .. CS.DataManager.getDescription("SYS_City_Top_Level")
    else
        text = text .. "　" .. CS.DataManager.getDescription("SYS_City_UpgradeCost", cost)
    end
    self.ui.TextDetail.Text = text
end

function NUI_CityManager.Toast(text)
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if toasts ~= nil and text ~= nil and text ~= "" then
        toasts:makeText(text, CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
end

-- An upgrade or a collection of the selected facility; one at a time. An upgrade the coins cannot pay, or one past
-- the top, is told at once without asking.
function NUI_CityManager:Act(action)
    if self.selected < 0 or self.acting then
        return
    end
    local id = self.selected + 1
    if action == NUI_CityManager.Upgrade then
        local cost = NUI_CityManager.UpgradeCost(id, NUI_CityManager.Level(id))
        if cost == nil then
            NUI_CityManager.Toast(CS.DataManager.getDescription("SYS_City_Top_Level"))
            return
        end
        if CS.DataManager.GetStackItemCount(NUI_CityManager.FundsItem) < cost then
            NUI_CityManager.Toast(CS.DataManager.getDescription("SYS_City_Not_Enough"))
            return
        end
    end
    self.acting = true
    local net = CS.NetworkManager
    local reply = net.GetOneTimeRespondLCB_WithName_Type("ResponseBuildingAction", typeof(CS.Ferrum.Protocol.ResponseBuildingAction))
    local failed = net.GetOneTimeRespondLCB_WithName_Type("ErrorCodeData", typeof(CS.Ferrum.Protocol.ErrorCodeData))
    -- A lost connection answers only this wait (the reconnection drops the others), so the buttons are not left dead.
    local lost = net.GetOneTimeRespondLCB_WithName_Type("NetworkErrorData", typeof(CS.Ferrum.Protocol.NetworkErrorData))
    local function forget()
        net.RemoveOneTimeRespondLCB_WithName("ResponseBuildingAction", reply)
        net.RemoveOneTimeRespondLCB_WithName("ErrorCodeData", failed)
        net.RemoveOneTimeRespondLCB_WithName("NetworkErrorData", lost)
        reply, failed, lost = nil, nil, nil
    end
    lost:SetCB_End(function()
        forget()
        self.acting = false
    end)
    reply:SetCB_End(function(answer)
        forget()
        self.acting = false
        self:OnActed(action, id, answer)
    end)
    failed:SetCB_End(function(err)
        forget()
        self.acting = false
        NUI_CityManager.Toast(err ~= nil and err.description ~= nil and CS.DataManager.getDescription(err.description) or nil)
    end)
    local request = CS.Ferrum.Protocol.RequestBuildingAction()
    request.action = action
    request.buildingID = id
    CS.NetClient.instance:SendMsg(request)
end

function NUI_CityManager:OnActed(action, id, answer)
    if self.ui == nil then
        return
    end
    local building = answer ~= nil and answer.resultIns ~= nil and answer.resultIns.Count > 0 and answer.resultIns[0] or nil
    local name = CS.DataManager.getDescription("SYS_City_Facility" .. tostring(id - 1))
    if action == NUI_CityManager.Upgrade then
        CS.CityMain.SetUpgradeCompleteEffect(id)
        self:ApplyLooks()
        if building ~= nil then
            NUI_CityManager.Toast(CS.DataManager.getDescription("SYS_City_Upgraded", name, building.BuildingLV))
        end
    elseif building ~= nil and building.ProduceValue > 0 then
        CS.CityMain.ShowCoinEffect()
        NUI_CityManager.Toast(CS.DataManager.getDescription("SYS_City_Collected", building.ProduceValue))
    else
        NUI_CityManager.Toast(CS.DataManager.getDescription("SYS_City_NothingToCollect"))
    end
    if self.selected == id - 1 then
        self:ShowDetail()
    end
end

-- The facilities' colliders are named "Facility<n>"; the outline list holds their drawn models.
function NUI_CityManager:FacilityIndex(obj)
    local n = obj ~= nil and tonumber(string.match(obj.Name, "^Facility(%d+)$")) or nil
    return n or -1
end

-- The city's release test does not look at the UI: a tap on one of this panel's buttons is the button's alone.
function NUI_CityManager:OnCityClick(obj)
    if CS.LuaCallCsCommon.IsPointerOverUi() then
        return
    end
    local index = self:FacilityIndex(obj)
    local clicks = CS.CityClickManager.instance
    if self.selected >= 0 then
        CS.CityFacilitiesOutlineControl.SetFacilityOutline(self.selected, false)
    end
    if index < 0 then
        self.selected = -1
        self.ui.Info:SetSelfActive(false)
        if clicks ~= nil then
            clicks:ReverseZooming()
        end
        return
    end
    self.selected = index
    CS.CityFacilitiesOutlineControl.SetFacilityOutline(index, true)
    if clicks ~= nil then
        clicks:MoveCameraToHitObj(obj.Placement.Position, NUI_CityManager.FocusZoom, nil)
    end
    self.ui.TextName.Text = CS.DataManager.getDescription("SYS_City_Facility" .. tostring(index))
    self:ShowDetail()
    self.ui.Info:SetSelfActive(true)
end

-- A pooled construction effect comes back inactive: the panel shows it.
function NUI_CityManager:Build()
    local effect = CS.CityMain.SetConstruction(self.selected + 1, true)
    if effect ~= nil then
        effect:SetSelfActive(true)
    end
end

function NUI_CityManager:showMainUI(isShow)
    local main = CS.MainGameManager.instance
    if main ~= nil and main.mainUI ~= nil then
        main.mainUI.Owner:SetSelfActive(isShow)
    end
end

-- The main scene makes its main panel anew; the one hidden behind the city goes.
function NUI_CityManager:Back()
    local clicks = CS.CityClickManager.instance
    if clicks ~= nil then
        clicks.cityClickEvent:Remove(self.onClick)
    end
    local main = CS.MainGameManager.instance
    if main ~= nil and main.mainUI ~= nil then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(main.mainUI.Owner)
    end
    CS.LoginManager.ChangeToGameMain()
end

function NUI_CityManager:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_CityManager
