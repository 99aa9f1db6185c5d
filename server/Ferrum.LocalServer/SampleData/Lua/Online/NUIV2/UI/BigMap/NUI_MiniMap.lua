-- The sample mini-map: a picture of the whole board over the map, with the player's city, the own marches and the
-- part of the board in view marked on it. The compiled tap handler on its root turns a tap inside the board's outline into a jump of
-- the map's camera and closes the panel.
require_once("lib/class")

NUI_MiniMap = class("NUI_MiniMap")

function NUI_MiniMap:ctor(para)
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
    self:PlaceMarkers()
end

-- A cell's place on the picture: the board's first corner is the grid's reference point. The factors are read
-- from this panel's own tap handler, which is not yet the live mini-map while the panel is being built.
function NUI_MiniMap:Grid()
    local root = self.mainVM and self.mainVM.Owner.Placement
    local corner = root ~= nil and root:FindChild("Corner0") or nil
    local touch = root ~= nil and root.Owner:Get(CS.MapViewTouch) or nil
    return corner, touch
end

function NUI_MiniMap:Place(marker, x, y)
    local corner, touch = self:Grid()
    if marker == nil or corner == nil or touch == nil then
        return
    end
    local at = CS.MapGrid.CellToMiniMap(x, y, touch.factorA, touch.factorB)
    local zero = corner.OffsetFromAnchors
    marker.Rect.OffsetFromAnchors = CS.System.Numerics.Vector2(zero.X + at.X, zero.Y + at.Y)
end

function NUI_MiniMap:PlaceMarkers()
    if NUI_MainUIPanel ~= nil and NUI_MainUIPanel.MapTarget ~= nil then
        local x, y = NUI_MainUIPanel.MapTarget()
        self:Place(self.ui.MarkerSelf, x, y)
    end
    local manager = NUI_MapCamManager ~= nil and NUI_MapCamManager.current or nil
    local cam = manager ~= nil and manager:getCam() or nil
    if cam ~= nil then
        local cell = CS.MapGrid.WorldToCell(cam.Parent.Position)
        self:Place(self.ui.MarkerView, cell.Item1, cell.Item2)
        self:FitView(cam)
    end
    self:PlaceMarches(manager)
end

-- The view marker covers the ground the map's camera sees, as the picture's box around it; a close view still
-- gets a marker large enough to find.
local VIEW_MIN = 8

function NUI_MiniMap:FitView(cam)
    local marker = self.ui.MarkerView
    local corner, touch = self:Grid()
    if marker == nil or corner == nil or touch == nil then
        return
    end
    local view = CS.MapGrid.MiniMapView(cam, touch.factorA, touch.factorB)
    if view.Width <= 0 or view.Height <= 0 then
        return
    end
    local zero = corner.OffsetFromAnchors
    marker.Rect.SizeBeyondAnchors = CS.System.Numerics.Vector2(math.max(view.Width, VIEW_MIN), math.max(view.Height, VIEW_MIN))
    marker.Rect.OffsetFromAnchors = CS.System.Numerics.Vector2(zero.X + view.X + view.Width / 2, zero.Y + view.Y + view.Height / 2)
end

-- One marker per own march where it stands now; the template stays hidden.
function NUI_MiniMap:PlaceMarches(manager)
    local template = self.ui.MarkerMarch
    if template == nil or manager == nil then
        return
    end
    template.Owner:SetSelfActive(false)
    local uids = {}
    for uid, known in pairs(manager.teams) do
        if known.isSelf then
            uids[#uids + 1] = uid
        end
    end
    table.sort(uids)
    for _, uid in ipairs(uids) do
        local known = manager.teams[uid]
        local marker = CS.Ferrum.Runtime.Objects.SceneObject.Spawn(template.Owner, template.Owner.Placement.Parent, false)
        marker.Name = "March" .. tostring(uid)
        marker:SetSelfActive(true)
        local cell = CS.MapGrid.WorldToCell(known.obj.Placement.Position)
        -- Place reads only the marker's rect, the copy's placement; the scripts may not name the image type.
        self:Place({ Rect = marker.Placement }, cell.Item1, cell.Item2)
    end
end

return NUI_MiniMap
