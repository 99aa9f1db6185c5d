-- The sample city panel: a tap on a facility brings the camera to it, outlines it and shows its name with
-- "Collect", "Build" and "Upgrade"; a tap on empty ground zooms back out and takes the outline away. "Back"
-- returns to the main scene. Facility n is building n + 1 of the city's anchors.
require_once("lib/class")

NUI_CityManager = class("NUI_CityManager")

-- The zoom (the camera's distance from its anchor) at which a facility is looked at.
NUI_CityManager.FocusZoom = 9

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
    self.ui.ButtonCollect.Clicked:Add(function() CS.CityMain.ShowCoinEffect() end)
    self.ui.ButtonBuild.Clicked:Add(function() self:Build() end)
    self.ui.ButtonUpgrade.Clicked:Add(function() CS.CityMain.SetUpgradeCompleteEffect(self.selected + 1) end)
    self.onClick = function(obj) self:OnCityClick(obj) end
    local clicks = CS.CityClickManager.instance
    if clicks ~= nil then
        clicks.cityClickEvent:Add(self.onClick)
    end
    self:showMainUI(false)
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
