-- The sample map manager: keeps the board around the camera filled from the server's view answers. Init moves
-- the camera and preloads the templates; requestSeverResource asks for the objects around the view centre; each
-- map event loads the templates the window needs and then builds its objects (GenCity) and marches. Taps show the
-- cell or the object's name; "Follow" rides the camera on the player's own march; "Back" returns to the main scene.
require_once("lib/class")

NUI_MapCamManager = class("NUI_MapCamManager")

-- The server's "view" action (the local server's Map/world.json says the same).
local VIEW_ACTION = 1
local TERRAIN_RING = 6
local TERRAIN_MODEL = "map_terrain_grass"
local TERRAIN_ID = 1
local SAND_MODEL = "map_sand"
local SAND_ID = 2
local LABELS = { ButtonFollowLabel = "SYS_Map_Follow", ButtonBackLabel = "SYS_Map_Back", ButtonMiniMapLabel = "SYS_Map_MiniMap" }
local MINI_MAP = "NUIV2/UI/BigMap/NUI_MiniMap"

local function cellId(x, y)
    return x + y * CS.Common.MapSizeLimit + 1
end

-- Scattered sand patches, the same on every visit.
local function isSand(x, y)
    return (x * 7 + y * 13) % 11 < 2
end

function NUI_MapCamManager:ctor(para)
    NUI_MapCamManager.current = self
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
    self.objs = {}
    self.teams = {}
    self.terrain = {}
    self.centreX, self.centreY = 0, 0
    for control, key in pairs(LABELS) do
        if self.ui[control] then
            self.ui[control].Text = CS.DataManager.getDescription(key)
        end
    end
    if self.ui.ButtonFollow then
        self.ui.ButtonFollow.Clicked:Add(function() self:FollowSelfTeam() end)
    end
    if self.ui.ButtonBack then
        self.ui.ButtonBack.Clicked:Add(function() self:Back() end)
    end
    if self.ui.ButtonMiniMap then
        self.ui.ButtonMiniMap.Clicked:Add(function() self:OpenMiniMap() end)
    end
end

-- One mini-map at a time; it closes itself after a tap on the board.
function NUI_MapCamManager:OpenMiniMap()
    if self.miniMapOpening or CS.MapViewTouch.instance ~= nil then
        return
    end
    self.miniMapOpening = true
    CS.GeneralLuaCreatable.AsyncCreate(CS.UIManager.Instance.normalLayer, MINI_MAP, true):SetCB_End(function()
        self.miniMapOpening = false
    end)
end

function NUI_MapCamManager:Init(targetX, targetY)
    self:SetCamPos(targetX, targetY)
    CS.MabObjPreLoader.PreLoadObj()
    CS.MabObjPreLoader.GenResObj(TERRAIN_MODEL)
    CS.MabObjPreLoader.GenResObj(SAND_MODEL)
    local data = CS.DataManager.instance
    if data ~= nil then
        self.onMap = function() self:OnMapData() end
        data.MapObjectUpdatedEvent:Add(self.onMap)
    end
    self:requestSeverResource()
    self:GenTerrainObj()
    self.ready = true
    -- The main panel stays on the persistent UI root; the map is seen only once it is out of the way.
    local main = CS.MainGameManager.instance
    if main ~= nil then
        main:setMainUIActive(false)
    end
    -- The main panel's map button entered behind the clouds; the map takes input once they part.
    local loading = CS.LoadingManager.Instance
    if loading ~= nil then
        loading:showOrHideCloudLoading(false, nil)
    end
end

-- After the first view, a jump (the mini-map's tap) fills the board at the new place as a drag's end does.
function NUI_MapCamManager:SetCamPos(x, y)
    self.centreX, self.centreY = x, y
    local cam = self:getCam()
    if cam ~= nil then
        cam.Parent.Position = CS.MapGrid.CellToWorld(x, y)
    end
    if self.ready then
        self:requestSeverResource()
        self:GenTerrainObj()
    end
end

function NUI_MapCamManager:requestSeverResource()
    local request = CS.Ferrum.Protocol.RequestMapAction()
    request.action = VIEW_ACTION
    request.targetPosIDList = { cellId(self.centreX, self.centreY) }
    local net = CS.NetClient.instance
    if net ~= nil then
        net:SendMsg(request)
    end
end

-- The window arrived: drop what it deleted, then load the templates its objects need; GenCity builds them.
function NUI_MapCamManager:OnMapData()
    local deleted = CS.DataManager.GetMapObjDelList()
    for i = 0, deleted.Count - 1 do
        self:DestroyObj(deleted[i])
    end
    local gone = CS.DataManager.GetTeamDelList()
    for i = 0, gone.Count - 1 do
        self:DestroyTeam(gone[i])
    end
    local models, count = {}, 0
    local rows = CS.DataManager.GetWorldMapObjectDSList()
    local byId = {}
    for i = 0, rows.Count - 1 do
        local row = rows[i]
        if byId[row.ID] == nil then byId[row.ID] = row end
    end
    self.pending = {}
    -- The player's own city is kept apart from the window's objects; both are built.
    for _, objs in ipairs({ CS.DataManager.GetSelfMapObjList(), CS.DataManager.GetMapObjList() }) do
        for i = 0, objs.Count - 1 do
            local obj = objs[i]
            local ins = obj.mapObjInstance
            if ins ~= nil and self.objs[ins.UID] == nil then
                self.pending[#self.pending + 1] = obj
                local own = byId[ins.WorldMapObjectID]
                local row = (own ~= nil and own.WorldType == 3 and ins.citySkin ~= 0) and byId[ins.citySkin] or own
                if row ~= nil and row.Model ~= nil and not models[row.Model] then
                    models[row.Model] = true
                    count = count + 1
                end
            end
        end
    end
    self:UpdateTeams()
    self:GenTerrainObj()
    if count == 0 then
        self:GenCity()
        return
    end
    for model in pairs(models) do
        CS.BigMapMain.GenResObj(model, count)
    end
end

function NUI_MapCamManager:GenCity()
    self:GenTerrainObj()
    local list = self.pending or {}
    self.pending = {}
    local byUid = {}
    local byObj = {}
    for _, obj in ipairs(list) do
        self.objs[obj.mapObjInstance.UID] = true
        byUid[obj.mapObjInstance.UID] = obj.mapObjInstance
        byObj[obj.mapObjInstance.UID] = obj
    end
    CS.BigMapMain.GenMapObjList(list, function(made)
        local data = made:Get(CS.BigMapObject)
        self.objs[data._UID] = made
        -- The selection marker shows on the tapped object only; the others show their labels.
        data:SetSelectObjActive(false)
        -- A protected city wears its protection until the record's end.
        local ins = byUid[data._UID]
        if ins ~= nil and data.cityProtectionTimer ~= nil then
            data.cityProtectionTimer:SetTime(ins.ProtectionEndTime)
        end
        if data.garrisonObj ~= nil then
            self:ShowGarrison(data.garrisonObj, byObj[data._UID])
        end
    end)
end

-- The teams stationed on an object: how many, under the own flag (0) when one of them is the player's, else
-- another player's (2). Clans are not told apart here.
function NUI_MapCamManager:ShowGarrison(garrison, obj)
    local owners = obj ~= nil and obj.stationingTeamOwnerUID or nil
    local count = owners ~= nil and owners.Count or 0
    local account = CS.DataManager.instance and CS.DataManager.instance.accountData
    local flag = 2
    for i = 0, count - 1 do
        if account ~= nil and owners[i] == account.UID then
            flag = 0
        end
    end
    garrison:SetGarrisonInfo(flag, count)
end

function NUI_MapCamManager:UpdateTeams()
    local function apply(dict, isSelf)
        local teams = CS.BigMapTeam.Snapshot(dict.Values)
        for i = 0, teams.Count - 1 do
            local team = teams[i]
            local known = self.teams[team.UID]
            if known ~= nil then
                known.team:updateIns(team)
            else
                local made = CS.BigMapMain.GenMapTeam(team, isSelf, false)
                if made ~= nil then
                    self.teams[team.UID] = { obj = made, team = made:Get(CS.BigMapTeam), isSelf = isSelf }
                end
            end
        end
    end
    apply(CS.DataManager.GetSelfMapTeamList(), true)
    apply(CS.DataManager.GetMapTeamList(), false)
end

function NUI_MapCamManager:DestroyObj(uid)
    local obj = self.objs[uid]
    self.objs[uid] = nil
    if type(obj) == "userdata" then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(obj)
    end
end

function NUI_MapCamManager:DestroyTeam(uid)
    local known = self.teams[uid]
    self.teams[uid] = nil
    if known ~= nil then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(known.obj)
    end
end

-- A ring of grass and sand tiles around the view centre; tiles already standing are kept. The tile templates load
-- while the view is asked for, so the ring waits for them and is tried again when the view answers.
function NUI_MapCamManager:GenTerrainObj()
    local main = CS.BigMapMain.instance
    if main == nil or not CS.MabObjPreLoader.Has(TERRAIN_MODEL) or not CS.MabObjPreLoader.Has(SAND_MODEL) then return end
    for x = self.centreX - TERRAIN_RING, self.centreX + TERRAIN_RING do
        for y = self.centreY - TERRAIN_RING, self.centreY + TERRAIN_RING do
            local key = cellId(x, y)
            if CS.Common.CheckMapRange(x) and CS.Common.CheckMapRange(y) and not self.terrain[key] then
                self.terrain[key] = true
                if isSand(x, y) then
                    main:GenTerrainObj(SAND_MODEL, SAND_ID, x, y, nil)
                else
                    main:GenTerrainObj(TERRAIN_MODEL, TERRAIN_ID, x, y, nil)
                end
            end
        end
    end
end

function NUI_MapCamManager:RemoveTerrainObjDic(x, y)
    self.terrain[cellId(x, y)] = nil
end

function NUI_MapCamManager:RemoveSandObjDic(x, y)
    self.terrain[cellId(x, y)] = nil
end

-- Moves the selection marker to data (none: only the last one goes).
function NUI_MapCamManager:Select(data)
    local last = self.selected
    if last ~= nil and last ~= data and CS.Ferrum.Runtime.Objects.SceneObject.IsAlive(last) then
        last:SetSelectObjActive(false)
    end
    self.selected = data
    if data ~= nil then
        data:SetSelectObjActive(true)
    end
end

function NUI_MapCamManager:FloorClick(posIndicator, x, y)
    self:Select(nil)
    CS.BigMapMain.setFloorSelect(true, x, y)
    self.lastClick = "(" .. x .. ", " .. y .. ")"
    if self.ui.TextCoordinate then
        self.ui.TextCoordinate.Text = self.lastClick
    end
end

function NUI_MapCamManager:MapObjClick(posIndicator, obj)
    local data = obj.Owner:Get(CS.BigMapObject)
    if data == nil then return end
    local name = data._ownerName ~= "" and data._ownerName or CS.DataManager.getDescription(data._displayNameID)
    self:Select(data)
    self.lastClick = name
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if toasts ~= nil then
        toasts:makeText(name, CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
end

-- Occupied cells of the four-cell footprint cannot take the city.
function NUI_MapCamManager:CheckCanMoveCity(x, y)
    local taken = {}
    local objs = CS.DataManager.GetMapObjList()
    for i = 0, objs.Count - 1 do
        local ins = objs[i].mapObjInstance
        if ins ~= nil then taken[ins.WorldSettingID] = true end
    end
    return { not taken[cellId(x, y)], not taken[cellId(x + 1, y)], not taken[cellId(x, y + 1)], not taken[cellId(x + 1, y + 1)] }
end

function NUI_MapCamManager:getSelfCityModel()
    return "map_city_lv1"
end

-- Without a march of the player's own on the board the button says so.
function NUI_MapCamManager:FollowSelfTeam()
    for _, known in pairs(self.teams) do
        if known.isSelf then
            known.team:setCamObj(self:getCam().Parent.Owner)
            return
        end
    end
    local toasts = CS.Script.Common.UI.ToastManager.Instance
    if toasts ~= nil then
        toasts:makeText(CS.DataManager.getDescription("SYS_Map_NoMarch"), CS.Script.Common.UI.ToastManager.SHORT_DELAY):Show()
    end
end

function NUI_MapCamManager:SetCameraParent()
    local cam = self:getCam()
    if cam ~= nil and self.mainVM ~= nil then
        cam.Parent:Reparent(self.mainVM.Owner.Placement)
    end
end

function NUI_MapCamManager:setUnSelect()
    self:Select(nil)
    self.lastClick = nil
end

function NUI_MapCamManager:showMainUI(isShow)
    if self.mainVM ~= nil then
        self.mainVM.Owner:SetSelfActive(isShow)
    end
end

function NUI_MapCamManager:Back()
    local data = CS.DataManager.instance
    if data ~= nil and self.onMap ~= nil then
        data.MapObjectUpdatedEvent:Remove(self.onMap)
    end
    CS.BigMapMain.DestroyBigMapObj()
    -- A mini-map still open lives on the UI's layer, not in the map's scene: it goes with the map, else it would
    -- wait under the main panel, take its taps as jumps of a map that is gone, and come back over the next map.
    local mini = CS.MapViewTouch.instance
    if mini ~= nil then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(mini.Owner)
    end
    -- The main scene makes its main panel anew; the one hidden behind the map goes.
    local main = CS.MainGameManager.instance
    if main ~= nil and main.mainUI ~= nil then
        CS.Ferrum.Runtime.Objects.SceneObject.Discard(main.mainUI.Owner)
    end
    CS.LoginManager.ChangeToGameMain()
end

-- The template binds the camera, the boundary and the current point as scene objects.
function NUI_MapCamManager:getCam()
    return self.ui.MapCam and self.ui.MapCam.Placement
end

function NUI_MapCamManager:getBoundary()
    return self.ui.Boundary and self.ui.Boundary.Placement
end

function NUI_MapCamManager:getCurPoint()
    return self.ui.CurPoint and self.ui.CurPoint.Placement
end

function NUI_MapCamManager:GetSceneItem()
    return self.mainVM and self.mainVM.Owner
end

return NUI_MapCamManager
