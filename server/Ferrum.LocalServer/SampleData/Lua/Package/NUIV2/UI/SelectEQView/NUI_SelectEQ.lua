-- A row of the equipment picker: six cells of equipment pieces, or of precious items through Init_Precious.
require_once("lib/class")
local NUI_SelectChar = require_once("NUIV2/UI/SelectCharView/NUI_SelectChar")

NUI_SelectEQ = class("NUI_SelectEQ", NUI_SelectChar)

function NUI_SelectEQ:ctor(para)
    self.cellCount = 6
end

function NUI_SelectEQ:Init(EQList, blockList, spEQList)
    self.mode = "equipment"
    self.blockList = blockList
    self.spList = spEQList
    self:FillCells(EQList, function(icon, e) icon:SetIconByIns(e) end)
end

function NUI_SelectEQ:Init_Precious(PreciousList, blockList, spPreciousList)
    self.mode = "precious"
    self.blockList = blockList
    self.spList = spPreciousList
    self:FillCells(PreciousList, function(icon, p) icon:SetIconByIns(p) end)
end

return NUI_SelectEQ
