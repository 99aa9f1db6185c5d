-- A row of the item picker: three cells of equipment pieces shown as items.
require_once("lib/class")
local NUI_SelectChar = require_once("NUIV2/UI/SelectCharView/NUI_SelectChar")

NUI_SelectItem = class("NUI_SelectItem", NUI_SelectChar)

function NUI_SelectItem:Init(itemList, blockList, spItemList)
    self.blockList = blockList
    self.spList = spItemList
    self:FillCells(itemList, function(icon, e) icon:SetIconByIns(e) end)
end

return NUI_SelectItem
