-- The sample mini-map: a picture of the whole board over the map, with the player's city and the part of the board
-- in view marked on it. The compiled tap handler on its root turns a tap inside the board's outline into a jump of
-- the map's camera and closes the panel.
require_once("lib/class")

NUI_MiniMap = class("NUI_MiniMap")

function NUI_MiniMap:ctor(para)
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
    self:PlaceMarkers()
end

-- A cell's place on the picture: the board's first corner is the grid's reference point.
function NUI_MiniMap:Place(marker, x, y)
    local root = self.mainVM and self.mainVM.Owner.Placement
    local corner = root ~= nil and root:FindChild("Corner0") or nil
    if marker == nil or corner == nil then
        return
    end
    local at = CS.MapViewTouch.ConvertDsPosToScreenPos(x, y)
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
    end
end

return NUI_MiniMap
