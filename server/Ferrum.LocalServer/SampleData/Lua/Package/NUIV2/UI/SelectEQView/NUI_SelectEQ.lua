-- A row of the equipment picker: six cells of equipment pieces, or of precious items through Init_Precious.
-- A piece someone wears carries a mark (the screen's wearer's own "裝備中", another's "已裝備"); a tap on a cell
-- hands its piece to the screen's pick function, when the screen set one.
require_once("lib/class")
local NUI_SelectChar = require_once("NUIV2/UI/SelectCharView/NUI_SelectChar")

NUI_SelectEQ = class("NUI_SelectEQ", NUI_SelectChar)

-- The character the picker chooses for (0: none), which tells its own pieces from another's.
NUI_SelectEQ.wearerUID = 0

function NUI_SelectEQ:ctor(para)
    self.cellCount = 6
end

function NUI_SelectEQ:Init(EQList, blockList, spEQList)
    self.mode = "equipment"
    self.blockList = blockList
    self.spList = spEQList
    self:FillCells(EQList, function(icon, e)
        icon:SetIconByIns(e)
        icon.textItemAmount.Text = NUI_SelectEQ.Mark(e)
    end)
    self:WireCells(EQList, NUI_SelectEQ)
end

function NUI_SelectEQ:Init_Precious(PreciousList, blockList, spPreciousList)
    self.mode = "precious"
    self.blockList = blockList
    self.spList = spPreciousList
    self:FillCells(PreciousList, function(icon, p) icon:SetIconByIns(p) end)
    self:WireCells(PreciousList, NUI_SelectEQ)
end

function NUI_SelectEQ.Mark(piece)
    if piece.ChaUid == 0 then
        return ""
    end
    return CS.DataManager.getDescription(piece.ChaUid == NUI_SelectEQ.wearerUID and "SYS_Equip_Own_Mark" or "SYS_Equip_Worn_Mark")
end

return NUI_SelectEQ
