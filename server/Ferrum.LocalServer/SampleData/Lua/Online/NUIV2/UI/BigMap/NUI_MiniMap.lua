-- The sample mini-map: a picture of the whole board over the map. The compiled tap handler on its root turns a
-- tap inside the board's outline into a jump of the map's camera and closes the panel.
require_once("lib/class")

NUI_MiniMap = class("NUI_MiniMap")

function NUI_MiniMap:ctor(para)
    self.mainVM = para and para.mainVM
    self.ui = para and para.viewComponents or {}
end

return NUI_MiniMap
